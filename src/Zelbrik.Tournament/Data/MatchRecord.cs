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

/// <summary>
/// One match as the platform records it. Times are UTC. A finished match keeps its replay (read on demand) and
/// whether the replay verified; ReplayNote is the verifier's answer ("verified score S" or the reason it failed).
/// </summary>
public sealed record MatchRecord(
    long Id,
    string TournamentId,
    long Seed,
    string Code,
    DateTime StartedAt,
    DateTime? FinishedAt,
    int? FinalScore,
    int LastLiveScore,
    MatchStatus Status,
    bool HasReplay = false,
    bool? ReplayVerified = null,
    string ReplayNote = null)
{
    /// <summary>The score that counts for this match: the final score, or the last live score of an abandoned one.</summary>
    public int ShownScore => FinalScore ?? LastLiveScore;
}
