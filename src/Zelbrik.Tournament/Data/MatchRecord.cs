namespace Zelbrik.Tournament.Data;

public enum MatchStatus
{
    /// <summary>Started; no final score yet.</summary>
    Playing,
    /// <summary>The final score was reported.</summary>
    Finished,
    /// <summary>Started and never reported (the app quit or was killed); keeps its last live score.</summary>
    Abandoned,
}

/// <summary>One match as the platform records it. Times are UTC.</summary>
public sealed record MatchRecord(
    long Id,
    string TournamentId,
    long Seed,
    string Code,
    DateTime StartedAt,
    DateTime? FinishedAt,
    int? FinalScore,
    int LastLiveScore,
    MatchStatus Status)
{
    /// <summary>The score that counts for this match: the final score, or the last live score of an abandoned one.</summary>
    public int ShownScore => FinalScore ?? LastLiveScore;
}
