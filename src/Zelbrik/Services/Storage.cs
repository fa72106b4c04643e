namespace Zelbrik.Services;

/// <summary>The few values the game keeps across launches.</summary>
public interface Storage
{
    bool IsTutorialSeen { get; set; }
    bool IsMusicMuted { get; set; }
    bool IsSFXMuted { get; set; }
    int PreviousHighScore { get; set; }
    int HighScore { get; set; }
    int RemainingMilliseconds { get; set; }

    /// <summary>Deletes every stored key.</summary>
    void Clear();
}
