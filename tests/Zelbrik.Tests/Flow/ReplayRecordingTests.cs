/*
 * Plays whole rounds on the flow rig with real rules and checks that the replay recorded along the
 * way verifies to the score the platform received. The constructor wires the board, feed, round
 * and coordinator into the rig and hands the same objects to the recorder. A test then calls
 * Start, plays with Place or direct drops, and ends through Submit or the quit screen. The fake
 * view keeps animation ends in HeldCompletions, and they run only when Flush is called, so most
 * waits here flush as they go.
 */
using System.Linq;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Rules.Replay;

namespace Zelbrik.Tests.Flow
{
    /// <summary>Rounds played through the real mediators, clock, booster and rules, recorded as the game records them.</summary>
    public class ReplayRecordingTests
    {
        /// <summary>
        /// The feed is dealt from this number, while the recorder is not given it here. The
        /// verified replay must still carry the same seed, so this has to agree with the seed of
        /// the rig's match.
        /// </summary>
        private const long Seed = 1;
        private readonly FlowRig _rig;
        private readonly MatchReplayRecorder _recorder;
        private readonly FeedPieceProvider _feed;

        public ReplayRecordingTests()
        {
            // The callback below fills these in. The rig has to run it before its constructor
            // returns, because the recorder is built from them straight afterwards.
            Board board = null;
            FeedPieceProvider feed = null;
            RoundModel round = null;
            GameplayCoordinator coordinator = null;
            var config = new PlatformHardcodedConfigFactory();
            _rig = new FlowRig(config, c =>
            {
                // The platform's shared sequence for the rig's match (seed 1).
                var random = new MatchSequenceRandomNumberGenerator(Seed);
                var generator = new PieceGeneratorFactoryImpl(c.BlockGeneratorConfig, random).Create();
                round = new RoundModelImpl(c);
                // The feed gets the same random source as the generator, so both draw from one
                // sequence. With a source each, the draws would be divided differently between
                // them.
                feed = new FeedPieceProviderImpl(3, generator, random);
                board = new BoardFactoryImpl().MakeBoard(c.BoardConfig);
                coordinator = new GameplayCoordinatorImpl(board, feed, c.BoardConfig.Slide, round);
                return new FlowRig.RealRules { RoundModel = round, Feed = feed, Coordinator = coordinator };
            });
            // The recorder gets the instances the coordinator plays on, not copies of its own, so
            // what it records is the round that the drops change.
            _recorder = new MatchReplayRecorder(coordinator, board, feed, config, round, "test");
            _feed = feed;
            _recorder.Attach(_rig.Clock, _rig.Booster);
            _rig.Metagame.Recorder = _recorder;
            // The fake screen's animations end a frame later, as real ones end after their handlers have run.
            _rig.GameplayView.HeldCompletions = new System.Collections.Generic.List<System.Action>();
        }

        /// <summary>
        /// Runs the animation ends held so far and tells whether there were any. The list is copied
        /// and cleared first because an end may start another animation, which adds to the list;
        /// changing it during the loop would throw. Ends added meanwhile wait for the next Flush.
        /// </summary>
        private bool Flush()
        {
            var held = _rig.GameplayView.HeldCompletions;
            var now = held.ToList();
            held.Clear();
            foreach (var complete in now) complete();
            return now.Count > 0;
        }

        /// <summary>
        /// The condition never becomes true, so the backend runs for the full time and the
        /// condition serves only as a place to flush at each check.
        /// </summary>
        private void Run(float seconds) => _rig.Backend.RunUntil(() => { Flush(); return false; }, seconds);

        /// <summary>
        /// Brings the app from launch to a running round. The tutorial is marked as seen before the
        /// app runs, the match begins only once the platform has counted a launch, and four more
        /// seconds pass before a test may drop pieces.
        /// </summary>
        private void Start()
        {
            _rig.Storage.IsTutorialSeen = true;
            _rig.AppMediator.Run();
            Run(0.5f);
            _rig.MainMenuView.ClickStart();
            _rig.Until(() => _rig.Platform.Launches == 1);
            _rig.Platform.BeginMatch();
            _rig.Until(() => { Flush(); return _rig.Rules.IsRunning; });
            Run(4f);
        }

        /// <summary>Drops feed pieces on the lowest free spots, one every half second.</summary>
        private void Place(int pieces)
        {
            for (int n = 0; n < pieces && _rig.Rules.IsRunning; n++)
            {
                // A rise of MoveCount is the sign that a drop was accepted. All three loops
                // compare with this value, so the first accepted drop ends them together. Rows are
                // outermost, which is why low spots are tried before high ones. If none of the 192
                // tries fits, the turn passes without a move.
                int before = _rig.Round.MoveCount;
                for (int row = 0; row < 8 && _rig.Round.MoveCount == before; row++)
                    for (int column = 0; column < 8 && _rig.Round.MoveCount == before; column++)
                        for (int slot = 0; slot < 3 && _rig.Round.MoveCount == before; slot++)
                        {
                            _rig.GameplayView.Drop(slot, new Location2D(column, row));
                            Flush();
                        }
                Run(0.5f);
            }
        }

        /// <summary>
        /// Waits for the round to end and its final score to arrive, then checks the recorder's
        /// replay against that score and verifies it. It does not end the round itself: the caller
        /// has done so, or the clock runs out within the 300 seconds allowed.
        /// </summary>
        private ReplayVerdict Submit()
        {
            _rig.Until(() => { Flush(); return _rig.IsOpen(ViewEnum.GameOver); }, 300f);
            _rig.Until(() => { Flush(); return _rig.Platform.FinalScores.Count == 1; }, 60f);
            var replay = _recorder.Current;
            Assert.Equal(_rig.Platform.FinalScores.Single(), replay.Score);
            // The replay goes through its JSON form, so anything lost in writing or reading would
            // fail here too.
            var verdict = ReplayVerifier.Verify(ReplayJson.Write(replay));
            Assert.True(verdict.Verified, verdict.Reason + " at move " + verdict.ActionIndex);
            return verdict;
        }

        [Fact]
        public void PausesOfBothKindsAndTheBoosterAreRecordedAndTheRoundEndedByThePlayerVerifies()
        {
            Start();
            Place(14);
            _rig.HudView.ClickBoost();
            Place(2);
            _rig.HudView.ClickPause();
            Run(2f);
            _rig.PauseView.ClickClose();
            Run(2f);
            Place(3);
            _rig.Background();
            Run(1f);
            // The pause screen is still closed by hand after the focus returns, and that click
            // gives the second resume.
            _rig.Backend.SetFocus(true);
            _rig.PauseView.ClickClose();
            Run(2f);
            Place(2);
            _rig.HudView.ClickPause();
            Run(1f);
            _rig.PauseView.ClickEndGame();

            var verdict = Submit();
            var moves = verdict.Replay.Moves;
            Assert.Equal(ReplayEndReason.Ended, verdict.Replay.EndReason);
            Assert.Contains(moves, m => m.Kind == ReplayActionKind.Booster);
            Assert.Equal(new[] { ReplayPauseKind.Player, ReplayPauseKind.Other, ReplayPauseKind.Player },
                moves.Where(m => m.Kind == ReplayActionKind.Pause).Select(m => m.PauseKind));
            // Three pauses but two resumes, since the last pause is left by ending the game.
            Assert.Equal(2, moves.Count(m => m.Kind == ReplayActionKind.Resume));
            Assert.NotEmpty(verdict.Replay.Checkpoints);
            Assert.Equal(Seed, verdict.Replay.Seed);
        }

        // Leaving through the quit confirmation while the clock runs; the platform may ask for the replay before
        // or after the game has heard that the app is quitting.
        [Theory]
        [InlineData(false, false)]
        [InlineData(true, false)]
        [InlineData(false, true)]
        public void ARoundLeftThroughTheQuitConfirmationVerifiesToItsScoreSoFar(bool askedFirst, bool pausedBefore)
        {
            Start();
            Place(5);
            if (pausedBefore)
            {
                _rig.HudView.ClickPause();
                Run(1f);
                _rig.PauseView.ClickClose();
                Run(2f);
                Place(2);
            }
            Run(0.3f);
            _rig.PressBack();
            Run(0.7f);
            Assert.True(_rig.IsOpen(ViewEnum.Quit));
            // No time is run between here and either request for the replay, so its end time must
            // equal this value exactly.
            long leftAt = _rig.Clock.ClockTime;
            MatchReplay replay = null;
            if (askedFirst)
            {
                replay = _rig.Platform.ReplaySoFar();
            }
            _rig.QuitView.ClickQuit();
            Assert.True(_rig.App.IsQuitting);
            // Asks only if the replay was not already taken before the quit click.
            replay ??= _rig.Platform.ReplaySoFar();

            Assert.Empty(_rig.Platform.FinalScores);
            // No final score is sent on this way out, so the last live score is what the replay
            // has to match.
            Assert.Equal(_rig.Platform.LiveScores.Last(), replay.Score);
            Assert.True(replay.Score > 0);
            Assert.Equal((ReplayEndReason.Ended, leftAt), (replay.EndReason, replay.EndTime));
            // Start runs four seconds, and five placements plus the last second add 3.5 more, so
            // an end time near zero would show that the clock was not recorded.
            Assert.True(leftAt > 4 * MatchReplay.TimePerSecond);
            var verdict = ReplayVerifier.Verify(ReplayJson.Write(replay));
            Assert.True(verdict.Verified, verdict.Reason + " at move " + verdict.ActionIndex);
            Assert.Equal(replay.Score, verdict.Score);
        }

        [Fact]
        public void ARoundPlayedToItsTimeoutVerifies()
        {
            Start();
            Place(6);
            // No more pieces are dropped, so the wait inside Submit lets the clock run out.
            var verdict = Submit();
            Assert.Equal(ReplayEndReason.TimeUp, verdict.Replay.EndReason);
            Assert.Equal(180 * MatchReplay.TimePerSecond, verdict.Replay.EndTime);
        }

        [Fact]
        public void ARoundEndedOutOfBoundsVerifies()
        {
            Start();
            // A piece dropped into the slide zone over an incomplete bottom row ends the round.
            Place(1);
            // The first piece may not be accepted at this spot, so each slot is tried until the
            // round stops. Row 8 is the first above the eight that Place fills.
            for (int slot = 0; slot < 3 && _rig.Rules.IsRunning; slot++)
            {
                _rig.GameplayView.Drop(slot, new Location2D(0, 8));
                Flush();
            }
            var verdict = Submit();
            Assert.Equal(ReplayEndReason.OutOfBounds, verdict.Replay.EndReason);
        }

        /// <summary>Every cell of the board and the slide zone above it, from each feed slot.</summary>
        private void DropEverywhere()
        {
            // These 480 drops are made without a Flush, so animation ends already held stay held
            // throughout.
            for (int slot = 0; slot < 3; slot++)
                for (int row = 0; row < 20; row++)
                    for (int column = 0; column < 8; column++)
                        _rig.GameplayView.Drop(slot, new Location2D(column, row));
        }

        [Theory]
        [InlineData("out-of-bounds slide")]
        [InlineData("time is up")]
        public void TheBoosterAndPiecesLetGoWhileTheRoundEndsScoreNothingAndTheReplayVerifies(string moment)
        {
            Start();
            Place(14);   // fills the booster
            if (moment == "out-of-bounds slide")
            {
                // A piece dropped into the slide zone ends the round; its slide is still playing.
                for (int column = 0; column < 8 && !_recorder.IsEnded; column++)
                    for (int slot = 0; slot < 3 && !_recorder.IsEnded; slot++)
                        _rig.GameplayView.Drop(slot, new Location2D(column, 8));
                Assert.True(_recorder.IsEnded);
            }
            else
            {
                _rig.Until(() => _rig.Director.IsViewOpen(ViewEnum.TimeIsUp), 300f);
            }

            _rig.HudView.ClickBoost();
            // The booster swaps in single blocks, so a piece with one location would show that the
            // click had been honoured.
            Assert.All(_feed.Pieces, p => Assert.NotEqual(1, p.PieceConfiguration.Locations.Count));
            int score = _rig.Round.Score;
            DropEverywhere();
            Assert.Equal(score, _rig.Round.Score);

            var verdict = Submit();
            Assert.Equal(moment == "time is up" ? ReplayEndReason.TimeUp : ReplayEndReason.OutOfBounds,
                verdict.Replay.EndReason);
            // The score found by the verifier must equal the one noted before the late drops,
            // which shows that they left no scoring move in the replay.
            Assert.Equal(score, verdict.Score);
        }
    }
}
