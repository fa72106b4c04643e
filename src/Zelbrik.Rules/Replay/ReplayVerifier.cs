/*
 * Judges a recorded match by simulating it and comparing what comes out with what was recorded.
 * Bytes are parsed first, then each replay gets a fresh Simulation, whose Run wraps Play. Play has
 * Build wire the board, feed, round and coordinator, then walks the moves and keeps the clock and
 * pause rules itself, while placements and booster uses go to helpers. The coordinator reports
 * back through events that set the round-over and booster fields, which later moves and the final
 * checks read. The first broken rule throws a Rejection that unwinds to Run and becomes the
 * verdict.
 */
using System.Collections.Generic;
using System.Globalization;
using Zelbrik.Rules.Config;

namespace Zelbrik.Rules.Replay;

/// <summary>The answer about one replay: verified with its score, or rejected with the first reason found.</summary>
public sealed class ReplayVerdict
{
    /// <summary>
    /// True only for a replay that passed the last check in Play. Rejecting paths leave Score at 0
    /// as well, so a score of 0 means nothing until this has been read.
    /// </summary>
    public bool Verified { get; init; }

    /// <summary>The re-played score (the recorded one when verified); 0 when the file could not be read.</summary>
    public int Score { get; init; }

    /// <summary>Why it was rejected; empty when verified.</summary>
    public string Reason { get; init; } = "";

    /// <summary>The move where the rejection happened, or -1 when it is not about one move.</summary>
    public int ActionIndex { get; init; } = -1;

    /// <summary>The replay as read; null when the file could not be read.</summary>
    public MatchReplay Replay { get; init; }

    public override string ToString() => Verified
        ? "verified score " + Score.ToString(CultureInfo.InvariantCulture)
        : "rejected: " + Reason;
}

/// <summary>
/// Plays a replay again through the real rules (board, feed, generator on the match's shared sequence,
/// scoring, booster), with no window and no frame loop, and checks every move on the way: legal at its time,
/// in order, inside the match, and ending with the recorded checkpoints, end and score.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>
    /// Shared by the feed's construction, the slot check in Place and the checkpoint hash, so the
    /// three agree on which slots exist: 0 to 2.
    /// </summary>
    const int FeedSlots = 3;

    /// <summary>Longest match the verifier plays; longer parameters are refused rather than simulated.</summary>
    public const int MaxMatchSeconds = 24 * 3600;

    /// <summary>
    /// Parses, then hands over to the other overload. A format error becomes a verdict with no
    /// Replay, since there is nothing parsed to attach.
    /// </summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> utf8Json)
    {
        MatchReplay replay;
        try
        {
            replay = ReplayJson.Read(utf8Json);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayVerdict { Reason = e.Message };
        }
        return Verify(replay);
    }

    /// <summary>
    /// Rejections are already turned into verdicts inside Run, so the catch here sees only other
    /// exceptions. Those carry no move number, which leaves ActionIndex at -1.
    /// </summary>
    public static ReplayVerdict Verify(MatchReplay replay)
    {
        if (replay == null)
            return new ReplayVerdict { Reason = "no replay" };
        try
        {
            return new Simulation(replay).Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The rules met something they were never meant to meet; that is a rejection, not a crash.
            return new ReplayVerdict { Replay = replay, Reason = "cannot be re-played: " + e.Message };
        }
    }

    /// <summary>
    /// Formats a clock value for messages: whole seconds, a point, then the remainder padded to six
    /// digits, in the invariant culture so the text does not vary with the machine's locale.
    /// </summary>
    static string Seconds(long time) =>
        (time / MatchReplay.TimePerSecond).ToString(CultureInfo.InvariantCulture) + "." +
        Math.Abs(time % MatchReplay.TimePerSecond).ToString("D6", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Carries a failed check out of any depth of the simulation. The message becomes the verdict's
    /// Reason and Index its ActionIndex, with -1 for faults of the replay as a whole.
    /// </summary>
    sealed class Rejection : Exception
    {
        public Rejection(int index, string reason) : base(reason) => Index = index;
        public int Index { get; }
    }

    /// <summary>
    /// Holds the state of one run, which moves change as they are played. An instance serves a
    /// single replay, because Play does not reset all of its fields.
    /// </summary>
    sealed class Simulation
    {
        readonly MatchReplay _replay;
        /// <summary>
        /// This and the four fields below stay null until Build assigns them, so the checks ahead
        /// of Build in Play may use only the replay.
        /// </summary>
        PlatformHardcodedConfigFactory _config;
        BoardImpl _board;
        FeedPieceProviderImpl _feed;
        RoundModelImpl _round;
        GameplayCoordinatorImpl _coordinator;

        bool _roundOver;          // a slide pushed an incomplete row off the bottom
        /// <summary>
        /// Set by the failure callback given to PlacePiece and cleared before each placement.
        /// </summary>
        bool _placeFailed;
        bool _boosterFull;
        /// <summary>
        /// Score at the booster's last use, 0 at the start of the round; progress is counted from
        /// here.
        /// </summary>
        int _boosterThreshold;
        /// <summary>
        /// Latest score seen by UpdateBooster, kept so that UseBooster can move the threshold up to
        /// it.
        /// </summary>
        int _lastScore;

        public Simulation(MatchReplay replay) => _replay = replay;

        public ReplayVerdict Run()
        {
            try
            {
                return Play();
            }
            catch (Rejection r)
            {
                return new ReplayVerdict { Replay = _replay, Reason = r.Message, ActionIndex = r.Index };
            }
        }

        /// <summary>
        /// Runs in a fixed order: version and size checks, Build, the moves with their checkpoints,
        /// the end, and last the score. Each stage relies on the ones before it having passed.
        /// </summary>
        ReplayVerdict Play()
        {
            var r = _replay;
            if (r.FormatVersion < 1 || r.FormatVersion > MatchReplay.CurrentFormatVersion)
                throw new Rejection(-1, $"unsupported replay version {r.FormatVersion} (this build reads versions 1 to {MatchReplay.CurrentFormatVersion})");
            // Needs an exact match, unlike the format version, which may be any from 1 up: the
            // same moves under different rules could give another board and score.
            if (r.RulesVersion != MatchReplay.CurrentRulesVersion)
                throw new Rejection(-1, $"recorded with rules version {r.RulesVersion}; this build plays rules version {MatchReplay.CurrentRulesVersion}");
            // A missing list counts as empty, so a match without moves can still be judged by its
            // end and score.
            var moves = r.Moves ?? new List<ReplayAction>();
            var checkpoints = r.Checkpoints ?? new List<ReplayCheckpoint>();
            // Checked here because a MatchReplay can be passed in directly, without having gone
            // through ReplayJson.
            if (moves.Count > ReplayJson.MaxMoves)
                throw new Rejection(-1, $"too many moves (at most {ReplayJson.MaxMoves})");
            if (checkpoints.Count > ReplayJson.MaxCheckpoints)
                throw new Rejection(-1, $"too many checkpoints (at most {ReplayJson.MaxCheckpoints})");

            Build(r);
            // The length comes from the replay's own parameters, which Build has just applied, so
            // it is bounded before the limit is computed from it.
            int matchTime = _config.MatchTime;
            if (matchTime <= 0 || matchTime > MaxMatchSeconds)
                throw new Rejection(-1, $"match time {matchTime} s is outside what a match can last (1 to {MaxMatchSeconds} s)");
            long limit = matchTime * MatchReplay.TimePerSecond;
            int maxPause = _config.MaxPause;

            bool paused = false;
            long pauseTime = 0;
            long lastTime = 0;
            int playerPauses = 0;
            // -1 stands for no placement yet; no accepted move has a negative time.
            long lastPlacementTime = -1;
            int checkpoint = 0;

            for (int i = 0; i < moves.Count; i++)
            {
                var m = moves[i] ?? throw new Rejection(i, "an empty move");
                long t = m.Time;
                if (t < 0)
                    throw new Rejection(i, $"time {Seconds(t)} is before the match began");
                // A resume is exempt because it turns the clock back to the start of the second.
                // Its own case below demands the exact time instead.
                if (m.Kind != ReplayActionKind.Resume && t < lastTime)
                    throw new Rejection(i, $"time goes back from {Seconds(lastTime)} to {Seconds(t)}");
                if (_roundOver)
                    throw new Rejection(i, "a move after the round had ended out of bounds");

                switch (m.Kind)
                {
                    case ReplayActionKind.Place:
                        if (paused)
                            throw new Rejection(i, "a placement while the match was paused");
                        // The limit itself is already outside: in a 120 s match a placement just
                        // under 120 s counts and one at exactly 120 s does not. A pause at exactly
                        // 120 s is accepted.
                        if (t >= limit)
                            throw new Rejection(i, $"a placement at {Seconds(t)}, outside the match (0 to {matchTime} s)");
                        Place(i, m, t);
                        lastPlacementTime = t;
                        break;

                    case ReplayActionKind.Booster:
                        if (paused)
                            throw new Rejection(i, "the booster used while the match was paused");
                        if (t >= limit)
                            throw new Rejection(i, $"the booster used at {Seconds(t)}, outside the match (0 to {matchTime} s)");
                        UseBooster(i);
                        break;

                    case ReplayActionKind.Pause:
                        if (paused)
                            throw new Rejection(i, "a pause while the match was already paused");
                        if (t > limit)
                            throw new Rejection(i, $"a pause at {Seconds(t)}, outside the match (0 to {matchTime} s)");
                        // The counter rises only for player pauses, since the kind is tested
                        // first. With a maximum of 2, the third is rejected as "pause 3".
                        if (m.PauseKind == ReplayPauseKind.Player && ++playerPauses > maxPause)
                            throw new Rejection(i, $"pause {playerPauses} is one more than the {maxPause} this match allows");
                        paused = true;
                        pauseTime = t;
                        break;

                    case ReplayActionKind.Resume:
                        if (!paused)
                            throw new Rejection(i, "a resume without a pause");
                        if (pauseTime >= limit)
                            throw new Rejection(i, "a resume after the time was up");
                        // Integer division drops the fraction: a pause at 12.7 s must resume at 12
                        // s. Storing that as lastTime lets the following moves start from the
                        // earlier time.
                        long restart = pauseTime / MatchReplay.TimePerSecond * MatchReplay.TimePerSecond;
                        if (t != restart)
                            throw new Rejection(i, $"a resume at {Seconds(t)}; the clock restarts at {Seconds(restart)}, the second it stopped in");
                        paused = false;
                        break;

                    default:
                        throw new Rejection(i, "a move of unknown type");
                }
                lastTime = t;

                // Runs after the move has taken effect, so score and hash describe the state
                // following move i.
                while (checkpoint < checkpoints.Count && checkpoints[checkpoint].Move <= i)
                {
                    var c = checkpoints[checkpoint];
                    // Checkpoints must name strictly rising moves. A second one for move 9 equals
                    // its predecessor and fails, and so does one for an earlier move, which should
                    // have been used up already.
                    if (c.Move < i || (checkpoint > 0 && c.Move <= checkpoints[checkpoint - 1].Move))
                        throw new Rejection(i, $"checkpoint {checkpoint} is out of order");
                    if (c.Score != _round.Score)
                        throw new Rejection(i, $"checkpoint {checkpoint}: score {c.Score} recorded, {_round.Score} re-played");
                    if (c.Hash != ReplayHash.Of(_board, _config.BoardConfig, _feed, FeedSlots))
                        throw new Rejection(i, $"checkpoint {checkpoint}: the board or the feed differ from the recording");
                    checkpoint++;
                }
            }
            // Whatever is left names a move past the last one, as move 40 would in a replay of 40
            // moves, numbered 0 to 39.
            if (checkpoint < checkpoints.Count)
                throw new Rejection(-1, $"checkpoint {checkpoint} refers to move {checkpoints[checkpoint].Move}, which is not in the replay");

            long end = r.EndTime;
            if (end < lastTime)
                throw new Rejection(-1, $"the end at {Seconds(end)} comes before the last move at {Seconds(lastTime)}");
            switch (r.EndReason)
            {
                case ReplayEndReason.OutOfBounds:
                    if (!_roundOver)
                        throw new Rejection(-1, "the end is out of bounds, but no slide pushed an incomplete row off the bottom");
                    // No move is accepted once the round is over, so the recorded end has to
                    // coincide with the last placement.
                    if (end != lastPlacementTime)
                        throw new Rejection(-1, $"the round ended out of bounds at {Seconds(lastPlacementTime)}, not at {Seconds(end)}");
                    break;
                case ReplayEndReason.TimeUp:
                    if (_roundOver)
                        throw new Rejection(-1, "the end is time up, but the round had already ended out of bounds");
                    if (end != limit)
                        throw new Rejection(-1, $"the time ran out at {Seconds(limit)}, not at {Seconds(end)}");
                    // A stopped clock cannot reach the limit. A pause made exactly at the limit
                    // passes, because the time was already up.
                    if (paused && pauseTime < limit)
                        throw new Rejection(-1, "the time ran out while the match clock was stopped");
                    // Called before the score is read below, so any change it makes to the round's
                    // score is part of the comparison.
                    _coordinator.EndGameDueToTimeout();
                    break;
                case ReplayEndReason.Ended:
                    if (_roundOver)
                        throw new Rejection(-1, "the player ended a round that had already ended out of bounds");
                    if (!paused)
                        throw new Rejection(-1, "the player ended the round without the pause screen open");
                    // The clock stands still during a pause, so the end carries the time of the
                    // pause that is still open.
                    if (end != pauseTime)
                        throw new Rejection(-1, $"the round was ended while paused at {Seconds(pauseTime)}, not at {Seconds(end)}");
                    _coordinator.EndGame();
                    break;
                default:
                    throw new Rejection(-1, "an unknown end reason");
            }

            int score = _round.Score;
            if (score != r.Score)
                throw new Rejection(-1, $"score {r.Score} recorded, {score} re-played");
            return new ReplayVerdict { Verified = true, Score = score, Replay = r };
        }

        /// <summary>
        /// Builds a match from the replay's parameters and seeds. The parameters are copied first,
        /// so the recorded dictionary is not the one handed to the config.
        /// </summary>
        void Build(MatchReplay r)
        {
            _config = new PlatformHardcodedConfigFactory();
            var parameters = r.Parameters != null ? new Dictionary<string, string>(r.Parameters) : new Dictionary<string, string>();
            _config.Apply(RemoteGameConfig.CreateFromGameParams(parameters));
            // The generator and the feed get this same instance, so both draw from one sequence; a
            // second instance or an extra draw would shift later results. Colours use their own
            // seed.
            var random = new MatchSequenceRandomNumberGenerator(r.Seed);
            var generator = new PieceGeneratorFactoryImpl(_config.BlockGeneratorConfig, random).Create();
            _feed = new FeedPieceProviderImpl(FeedSlots, generator, random, new Random(r.ColorSeed));
            _board = new BoardImpl(_config.BoardConfig);
            _round = new RoundModelImpl(_config);
            _coordinator = new GameplayCoordinatorImpl(_board, _feed, _config.BoardConfig.Slide, _round);
            // Subscribed before the game starts, so nothing raised during the start is missed. The
            // |= keeps the flag set even if a later slide reports another status.
            _coordinator.OnSlid += (_, status) => _roundOver |= status == GameplayLifecycleStatus.game_over_out_of_bounds;
            _coordinator.OnScoreUpdated += d => UpdateBooster(d.Score);

            _round.StartNewRound();
            _coordinator.StartGame();
            _boosterThreshold = 0;
            _boosterFull = false;
            UpdateBooster(0);
            _coordinator.StartGenerating();
        }

        /// <summary>
        /// Runs on each score change. With the feature off it returns early, and the booster never
        /// becomes full.
        /// </summary>
        void UpdateBooster(int score)
        {
            if (!_config.FeatureToggle)
                return;
            _lastScore = score;
            _boosterFull = BoosterRule.IsFull(score, _boosterThreshold, _config.FeatureUnlock);
        }

        void UseBooster(int i)
        {
            if (!_config.FeatureToggle)
                throw new Rejection(i, "the booster used in a match that has it switched off");
            // With a threshold of 400, a score of 650 and an unlock of 300, the message reads "250
            // of 300".
            if (!_boosterFull)
                throw new Rejection(i, $"the booster used before it was full ({_lastScore - _boosterThreshold} of {_config.FeatureUnlock} points since its last use)");
            _boosterFull = false;
            // The threshold must move before UpdateBooster runs, or fullness would be worked out
            // again from the points just spent.
            _boosterThreshold = _lastScore;
            UpdateBooster(_lastScore);
            _feed.ConvertAllPiecesToOneSquare();
        }

        /// <summary>
        /// Checks the recorded numbers in full before the coordinator sees them, so a refusal names
        /// its cause and the cell lookup stays within the checked bounds.
        /// </summary>
        void Place(int i, ReplayAction m, long t)
        {
            if (m.Slot < 0 || m.Slot >= FeedSlots)
                throw new Rejection(i, $"feed slot {m.Slot} does not exist");
            var piece = _feed.GetPiece(m.Slot) ?? throw new Rejection(i, $"feed slot {m.Slot} is empty");
            var bc = _config.BoardConfig;
            foreach (var cell in piece.PieceConfiguration.Locations)
            {
                // Added as long, because a recorded column near the int maximum plus a cell offset
                // would wrap around and could look valid. Rows run to twice the board height: 0 to
                // 19 for a height of 10.
                long column = (long)m.Column + cell.Column, row = (long)m.Row + cell.Row;
                if (column < 0 || column >= bc.Width || row < 0 || row >= 2L * bc.Height)
                    throw new Rejection(i, $"a placement at ({m.Column}, {m.Row}) puts a block outside the board");
            }
            foreach (var cell in piece.PieceConfiguration.Locations)
            {
                // Plain int is enough here, as the loop above has bounded each sum. A group number
                // of 0 or more marks an occupied cell.
                int column = m.Column + cell.Column, row = m.Row + cell.Row;
                if (_board.BoardGroups[column, row] >= 0)
                    throw new Rejection(i, $"a placement at ({m.Column}, {m.Row}) puts a block on the occupied cell ({column}, {row})");
            }
            // Set before the placement so the coordinator has the move's time while handling it,
            // in whole seconds: 12.7 s becomes 12.
            _coordinator.CurrentSecond = (int)(t / MatchReplay.TimePerSecond);
            _placeFailed = false;
            _coordinator.PlacePiece(m.Slot, new Location2D(m.Column, m.Row), null, () => _placeFailed = true);
            if (_placeFailed)
                throw new Rejection(i, $"the board refused the placement at ({m.Column}, {m.Row})");
        }
    }
}
