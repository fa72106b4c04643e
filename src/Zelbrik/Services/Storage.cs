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
    /// <summary>Blocks carry a small glyph per colour, so colour is never the only cue.</summary>
    bool IsShapesOnBlocks { get; set; }
    /// <summary>Shakes, flying notices, particles and screen-wide fades shorten or go.</summary>
    bool IsReducedMotion { get; set; }

    /// <summary>Deletes every stored key.</summary>
    void Clear();
}
