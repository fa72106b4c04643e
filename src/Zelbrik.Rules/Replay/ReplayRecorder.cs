using System.Collections.Generic;

namespace Zelbrik.Rules.Replay;

/// <summary>
/// Writes down one match as it is played: the match's identity, then each move in order with its match-clock
/// time, a checkpoint after every few placements, and the end.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Placements between two checkpoints.</summary>
    public const int DefaultCheckpointEvery = 10;

    readonly int _checkpointEvery;
    int _placements;

    public ReplayRecorder(int checkpointEvery = DefaultCheckpointEvery)
    {
        _checkpointEvery = Math.Max(1, checkpointEvery);
    }

    /// <summary>The match being recorded; null before <see cref="Begin"/>.</summary>
    public MatchReplay Replay { get; private set; }

    public bool IsRecording => Replay != null && !IsEnded;
    public bool IsEnded { get; private set; }

    public void Begin(string build, string tournamentId, string matchId, long matchNumber, long seed, int colorSeed,
        Dictionary<string, string> parametersAsReceived)
    {
        Replay = new MatchReplay
        {
            Build = build ?? "",
            TournamentId = tournamentId ?? "",
            MatchId = matchId,
            MatchNumber = matchNumber,
            Seed = seed,
            ColorSeed = colorSeed,
            Parameters = parametersAsReceived != null
                ? new Dictionary<string, string>(parametersAsReceived)
                : new Dictionary<string, string>(),
        };
        _placements = 0;
        IsEnded = false;
    }

    /// <summary>Records a placement; true when a checkpoint is due now (see <see cref="Checkpoint"/>).</summary>
    public bool Place(long time, int slot, int column, int row)
    {
        if (!IsRecording)
            return false;
        Replay.Moves.Add(ReplayAction.Place(time, slot, column, row));
        _placements++;
        return _placements % _checkpointEvery == 0;
    }

    /// <summary>The score and the hash of board and feed after the last move.</summary>
    public void Checkpoint(int score, ulong hash)
    {
        if (!IsRecording || Replay.Moves.Count == 0)
            return;
        Replay.Checkpoints.Add(new ReplayCheckpoint { Move = Replay.Moves.Count - 1, Score = score, Hash = hash });
    }

    public void Booster(long time)
    {
        if (IsRecording)
            Replay.Moves.Add(ReplayAction.UseBooster(time));
    }

    public void Pause(long time, ReplayPauseKind kind)
    {
        if (IsRecording)
            Replay.Moves.Add(ReplayAction.PauseAt(time, kind));
    }

    public void Resume(long time)
    {
        if (IsRecording)
            Replay.Moves.Add(ReplayAction.ResumeAt(time));
    }

    /// <summary>The round is over; later moves are not recorded.</summary>
    public void End(ReplayEndReason reason, long time)
    {
        if (!IsRecording)
            return;
        Replay.EndReason = reason;
        Replay.EndTime = time;
        IsEnded = true;
    }

    /// <summary>The finished replay with the score the game reported.</summary>
    public MatchReplay Finish(int score)
    {
        if (Replay == null)
            return null;
        Replay.Score = score;
        return Replay;
    }
}
