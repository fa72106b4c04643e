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

    /// <summary>
    /// Moves a round is given room for when it begins: their records are made then, so that recording a move
    /// during play makes nothing new until a round has more moves than this.
    /// </summary>
    public const int ReservedMoves = 384;

    readonly int _checkpointEvery;
    int _placements;
    // records made at the start of the round, handed out one per move
    ReplayAction[] _spareMoves = System.Array.Empty<ReplayAction>();
    int _spareMoveCount;
    ReplayCheckpoint[] _spareCheckpoints = System.Array.Empty<ReplayCheckpoint>();
    int _spareCheckpointCount;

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
        Replay.Moves = new List<ReplayAction>(ReservedMoves);
        int checkpoints = ReservedMoves / _checkpointEvery + 1;
        Replay.Checkpoints = new List<ReplayCheckpoint>(checkpoints);
        _spareMoves = new ReplayAction[ReservedMoves];
        for (int i = 0; i < _spareMoves.Length; i++) _spareMoves[i] = new ReplayAction();
        _spareMoveCount = _spareMoves.Length;
        _spareCheckpoints = new ReplayCheckpoint[checkpoints];
        for (int i = 0; i < _spareCheckpoints.Length; i++) _spareCheckpoints[i] = new ReplayCheckpoint();
        _spareCheckpointCount = _spareCheckpoints.Length;
        _placements = 0;
        IsEnded = false;
    }

    // a record of the round's reserve (each is used once), or a new one when the reserve is spent
    ReplayAction NewMove(ReplayActionKind kind, long time)
    {
        var move = _spareMoveCount > 0 ? _spareMoves[--_spareMoveCount] : new ReplayAction();
        move.Kind = kind;
        move.Time = time;
        move.Slot = 0;
        move.Column = 0;
        move.Row = 0;
        move.PauseKind = default;
        return move;
    }

    /// <summary>Records a placement; true when a checkpoint is due now (see <see cref="Checkpoint"/>).</summary>
    public bool Place(long time, int slot, int column, int row)
    {
        if (!IsRecording)
            return false;
        var move = NewMove(ReplayActionKind.Place, time);
        move.Slot = slot;
        move.Column = column;
        move.Row = row;
        Replay.Moves.Add(move);
        _placements++;
        return _placements % _checkpointEvery == 0;
    }

    /// <summary>The score and the hash of board and feed after the last move.</summary>
    public void Checkpoint(int score, ulong hash)
    {
        if (!IsRecording || Replay.Moves.Count == 0)
            return;
        var checkpoint = _spareCheckpointCount > 0 ? _spareCheckpoints[--_spareCheckpointCount] : new ReplayCheckpoint();
        checkpoint.Move = Replay.Moves.Count - 1;
        checkpoint.Score = score;
        checkpoint.Hash = hash;
        Replay.Checkpoints.Add(checkpoint);
    }

    public void Booster(long time)
    {
        if (IsRecording)
            Replay.Moves.Add(NewMove(ReplayActionKind.Booster, time));
    }

    public void Pause(long time, ReplayPauseKind kind)
    {
        if (IsRecording)
        {
            var move = NewMove(ReplayActionKind.Pause, time);
            move.PauseKind = kind;
            Replay.Moves.Add(move);
        }
    }

    public void Resume(long time)
    {
        if (IsRecording)
            Replay.Moves.Add(NewMove(ReplayActionKind.Resume, time));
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
