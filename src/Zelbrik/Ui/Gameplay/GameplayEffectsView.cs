using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>What the board background needs from the effects layer while a piece is dragged or the board slides at game over.</summary>
    public interface GameplayEffectsView
    {
        void ShowDangerLocations(List<Location2D> locations);
        void ShowGameOverAnimation();
        void HideDangerousLocationsFromTop(int row);
    }
}
