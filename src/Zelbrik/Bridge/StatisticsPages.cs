namespace Zelbrik.Bridge;

/// <summary>A tournament platform that can show the player's statistics page over the game.</summary>
public interface StatisticsPages
{
    void ShowStatistics();
}
