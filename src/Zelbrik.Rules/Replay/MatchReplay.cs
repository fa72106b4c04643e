using System.Collections.Generic;

namespace Zelbrik.Rules.Replay;

/// <summary>What the player did, in the order it happened.</summary>
public enum ReplayActionKind
{
    /// <summary>A feed piece dropped on the board: <see cref="ReplayAction.Slot"/> onto the cell (Column, Row).</summary>
    Place,
    /// <summary>The full booster was used: the feed became three single squares.</summary>
    Booster,
    /// <summary>The match clock stopped: the player's pause (it uses the allowance) or another interruption.</summary>
    Pause,
    /// <summary>The match clock started again after a pause.</summary>
    Resume,
}

/// <summary>Why the match clock stopped.</summary>
public enum ReplayPauseKind
{
    /// <summary>The player pressed pause; counts against the match's pause allowance.</summary>
    Player,
    /// <summary>The app went to the background, or the quit confirmation opened; uses no allowance.</summary>
    Other,
}

/// <summary>How the round ended.</summary>
public enum ReplayEndReason
{
    /// <summary>The match clock ran out (the complete rows at the bottom were then pushed off).</summary>
    TimeUp,
    /// <summary>A slide pushed an incomplete row off the bottom.</summary>
    OutOfBounds,
    /// <summary>The player ended the round from the pause screen.</summary>
    Ended,
}

/// <summary>
/// One action of the player. <see cref="Time"/> is the match clock's own time in microseconds: the match
/// second the clock shows times a million plus the time since that second began. It never goes back, except
/// that a resume restarts the clock at the whole second that was showing when it stopped.
/// </summary>
public sealed class ReplayAction
{
    public ReplayActionKind Kind { get; set; }
    public long Time { get; set; }

    /// <summary>Feed slot 0 to 2 of a placement.</summary>
    public int Slot { get; set; }

    /// <summary>Board cell of the placed shape's origin (its lower-left corner).</summary>
    public int Column { get; set; }
    public int Row { get; set; }

    /// <summary>Why the clock stopped, for a pause.</summary>
    public ReplayPauseKind PauseKind { get; set; }

    public static ReplayAction Place(long time, int slot, int column, int row) =>
        new() { Kind = ReplayActionKind.Place, Time = time, Slot = slot, Column = column, Row = row };

    public static ReplayAction UseBooster(long time) => new() { Kind = ReplayActionKind.Booster, Time = time };

    public static ReplayAction PauseAt(long time, ReplayPauseKind kind) =>
        new() { Kind = ReplayActionKind.Pause, Time = time, PauseKind = kind };

    public static ReplayAction ResumeAt(long time) => new() { Kind = ReplayActionKind.Resume, Time = time };

    public ReplayAction Clone() => (ReplayAction)MemberwiseClone();
}

/// <summary>The round's state after a move: the score so far and a hash of the board and the feed.</summary>
public sealed class ReplayCheckpoint
{
    /// <summary>Index into <see cref="MatchReplay.Moves"/> of the placement after which this was taken.</summary>
    public int Move { get; set; }
    public int Score { get; set; }

    /// <summary><see cref="ReplayHash"/> of the board and the feed after that move.</summary>
    public ulong Hash { get; set; }

    public ReplayCheckpoint Clone() => (ReplayCheckpoint)MemberwiseClone();
}

/// <summary>
/// One recorded match: who dealt it (tournament, match, seed and parameters as the game received them) and
/// what the player did, enough for the rules to play it again and arrive at the same score.
/// </summary>
public sealed class MatchReplay
{
    /// <summary>The version of the file format this build writes.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>The version of the rules this build plays; a replay of other rules cannot be re-played here.</summary>
    public const int CurrentRulesVersion = 1;

    /// <summary>Microseconds per match second in <see cref="ReplayAction.Time"/>.</summary>
    public const long TimePerSecond = 1_000_000;

    public int FormatVersion { get; set; } = CurrentFormatVersion;

    /// <summary>The game build that recorded the match (informative; not checked).</summary>
    public string Build { get; set; } = "";
    public int RulesVersion { get; set; } = CurrentRulesVersion;

    public string TournamentId { get; set; } = "";

    /// <summary>The server's id of the match; null for a local match.</summary>
    public string MatchId { get; set; }

    /// <summary>The platform's number of the match (the local results' match number).</summary>
    public long MatchNumber { get; set; }
    public long Seed { get; set; }

    /// <summary>Seed of the feed colours; only what the feed looks like depends on it.</summary>
    public int ColorSeed { get; set; }

    /// <summary>The match parameters exactly as the platform handed them over; missing keys take their defaults.</summary>
    public Dictionary<string, string> Parameters { get; set; } = new();

    /// <summary>The final score the game reported.</summary>
    public int Score { get; set; }

    public List<ReplayAction> Moves { get; set; } = new();
    public ReplayEndReason EndReason { get; set; }

    /// <summary>Match-clock time of the end, in microseconds.</summary>
    public long EndTime { get; set; }

    public List<ReplayCheckpoint> Checkpoints { get; set; } = new();

    /// <summary>
    /// Played with a development build's debug controls (the booster filled by hand): the moves do not re-play,
    /// so the round is no result. Known only to the game that recorded it; never written to the file.
    /// </summary>
    public bool DevelopmentRound { get; set; }

    /// <summary>A deep copy, for changing one thing while keeping the original.</summary>
    public MatchReplay Clone()
    {
        var copy = (MatchReplay)MemberwiseClone();
        copy.Parameters = new Dictionary<string, string>(Parameters);
        copy.Moves = Moves.ConvertAll(m => m.Clone());
        copy.Checkpoints = Checkpoints.ConvertAll(c => c.Clone());
        return copy;
    }
}

/// <summary>A replay file that cannot be read; the message says why.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
    public ReplayFormatException(string message, Exception inner) : base(message, inner) { }
}
