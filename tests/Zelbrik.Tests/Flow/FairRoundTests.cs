/*
 * Interrupts a round at awkward moments, such as lost focus, escape, an early click or the end of
 * time, and checks that clock, pauses and screens come out right. ToPlatform and BeginMatch bring
 * the shared rig into a running round. Holding the gameplay view's completion callbacks then
 * freezes a countdown or slide until ReleaseHeld lets it finish. Results are read from the seconds
 * sent to the HUD, the fake coordinator and the director. One test builds its own rig with the
 * real rules, as it needs real scoring.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;

namespace Zelbrik.Tests.Flow
{
    /// <summary>
    /// A player's timelines around a round, through the whole flow on the headless clock: every player of a
    /// match gets the same time, and nothing of a round survives it.
    /// </summary>
    public class FairRoundTests
    {
        private readonly FlowRig _rig;

        public FairRoundTests()
        {
            // Short times let a test run through the end of the round and the automatic submit
            // within seconds of game time.
            _rig = new FlowRig(Configs.With(("match_time", "20"), ("submit_delay", "2")));
            _rig.Storage.IsTutorialSeen = true;
        }

        private void ToPlatform()
        {
            _rig.AppMediator.Run();
            _rig.Seconds(0.5f);
            _rig.MainMenuView.ClickStart();
            _rig.Until(() => _rig.Platform.Launches == 1);
        }

        /// <summary>The platform starts a match; returns once the round runs (the countdown, if held, still playing).</summary>
        private void BeginMatch()
        {
            // IsRunning alone would not tell: a round that ended by a slide leaves it true, as the real rules do
            int started = _rig.Journal.Count("Coordinator.StartGame");
            // The match brings its own settings, given here with the same values as the rig's
            // configuration so that both agree.
            _rig.Platform.BeginMatch(new Dictionary<string, string> { ["match_time"] = "20", ["submit_delay"] = "2" });
            _rig.Until(() => _rig.Journal.Count("Coordinator.StartGame") > started);
        }

        private void FocusBack()
        {
            // The frame after it gives the app a chance to react to the regained focus before the
            // test goes on.
            _rig.Backend.SetFocus(true);
            _rig.Frames(1);
        }

        /// <summary>
        /// Reads the seconds shown on the HUD from the journal, in order and with repeats, so a
        /// second counted twice can be seen. Clearing the journal starts the list afresh.
        /// </summary>
        private List<int> HudSeconds() => _rig.Journal.Entries
            .Where(e => e.StartsWith("HUD.SetRemainingSeconds("))
            .Select(e => int.Parse(e.Substring("HUD.SetRemainingSeconds(".Length).TrimEnd(')')))
            .ToList();

        /// <summary>
        /// Counts a screen in mid-fade as present, so a screen that is still opening or closing
        /// cannot pass as gone.
        /// </summary>
        private bool Up(ViewEnum view) => _rig.Director.IsViewOpen(view) || _rig.Director.IsViewInTransition(view);

        /// <summary>
        /// Copies and empties the list before running anything, because a callback may start
        /// another animation whose completion is held in turn. It would otherwise change the list
        /// during the loop or be cleared unrun.
        /// </summary>
        private void ReleaseHeld()
        {
            var held = _rig.GameplayView.HeldCompletions.ToList();
            _rig.GameplayView.HeldCompletions.Clear();
            foreach (var done in held) done();
        }

        /// <summary>
        /// The names must match the cases of the switch below; an unknown one would run the test
        /// without any interruption.
        /// </summary>
        public static IEnumerable<object[]> EndMoments => new[]
        {
            new object[] { "time-is-up screen" },
            new object[] { "round-ending slide" },
            new object[] { "wait after the slide" },
        };

        [Theory]
        [MemberData(nameof(EndMoments))]
        public void Focus_lost_at_any_moment_of_the_rounds_end_leaves_no_screen_of_the_round_for_the_next_match(string moment)
        {
            ToPlatform();
            BeginMatch();
            _rig.Seconds(2f);

            switch (moment)
            {
                case "time-is-up screen":
                    _rig.Until(() => _rig.Director.IsViewOpen(ViewEnum.TimeIsUp));
                    _rig.Seconds(0.5f);
                    _rig.Background();
                    break;
                case "round-ending slide":
                    // Holding the completion keeps the slide unfinished while focus is lost, and
                    // it is released only half a second later.
                    _rig.GameplayView.HeldCompletions = new List<Action>();
                    _rig.Coordinator.Slide(2, GameplayLifecycleStatus.game_over_out_of_bounds);
                    _rig.Background();
                    _rig.Seconds(0.5f);
                    ReleaseHeld();
                    _rig.GameplayView.HeldCompletions = null;
                    break;
                case "wait after the slide":
                    // cleared rows make the observer wait a second after the slide before game over
                    _rig.Coordinator.Score(new ScoreDistribution(40, 10, 0, 20));
                    _rig.GameplayView.HeldCompletions = new List<Action>();
                    _rig.Coordinator.Slide(1, GameplayLifecycleStatus.game_over_out_of_bounds);
                    _rig.Seconds(0.4f);
                    ReleaseHeld();
                    _rig.GameplayView.HeldCompletions = null;
                    // Half of the one-second wait has passed when focus goes, so the loss falls
                    // inside it.
                    _rig.Seconds(0.5f);
                    _rig.Background();
                    break;
            }

            Assert.False(Up(ViewEnum.Pause), moment + ": a pause screen opened after the round was over");
            FocusBack();
            _rig.Until(() => _rig.IsOpen(ViewEnum.GameOver));
            // Nobody presses submit; the score goes out by itself after the 2 s delay.
            _rig.Until(() => _rig.Platform.FinalScores.Count == 1);
            _rig.Seconds(1f);

            foreach (var view in new[] { ViewEnum.Pause, ViewEnum.TimeIsUp, ViewEnum.HUD, ViewEnum.Gameplay, ViewEnum.GameOver })
            {
                Assert.False(Up(view), moment + ": " + view + " left open after the match");
            }

            Assert.False(_rig.HudView.ScoreMasked);

            // the next match starts in the open and its clock counts
            _rig.Journal.Clear();
            BeginMatch();
            _rig.Seconds(3.5f);
            Assert.False(Up(ViewEnum.Pause));
            // After 3.5 s three whole seconds have gone from 20. The starting value is shown
            // twice, and a clock still held by the last round would stop there.
            Assert.Equal(new[] { 20, 20, 19, 18, 17 }, HudSeconds());
        }

        public static IEnumerable<object[]> CountdownInterruptions => new[]
        {
            // what comes over the countdown, and whether it is closed before the countdown has ended
            new object[] { "focus lost", true },
            new object[] { "focus lost", false },
            new object[] { "escape", true },
            new object[] { "escape", false },
        };

        [Theory]
        [MemberData(nameof(CountdownInterruptions))]
        public void A_countdown_that_ends_under_pause_or_quit_waits_for_it_and_then_plays_again(string interruption, bool endsUnderIt)
        {
            ToPlatform();
            // With the callbacks held, the countdown ends only when the test says so, before or
            // after the screen over it is closed.
            _rig.GameplayView.HeldCompletions = new List<Action>();
            BeginMatch();
            _rig.Seconds(1f);
            Assert.Equal(1, _rig.Journal.Count("Gameplay.ShowInitialCountdown"));

            if (interruption == "focus lost")
            {
                _rig.Background();
            }
            else
            {
                _rig.PressBack();
            }

            _rig.Seconds(0.5f);
            var screen = interruption == "focus lost" ? ViewEnum.Pause : ViewEnum.Quit;
            Assert.True(_rig.Director.IsViewOpen(screen));
            Action close = interruption == "focus lost" ? _rig.PauseView.ClickClose : _rig.QuitView.ClickContinue;

            // When the countdown ends under the screen, play must not begin: no tick, no usable
            // feed or pause button, and only 20 on the HUD.
            if (endsUnderIt)
            {
                ReleaseHeld();
                _rig.Seconds(3f);
                Assert.Empty(_rig.Coordinator.Seconds);
                Assert.False(_rig.GameplayView.FeedInteractable);
                Assert.False(_rig.HudView.PauseInteractable);
                Assert.Equal(new[] { 20 }, HudSeconds().Distinct());

                close();
                _rig.Seconds(1f);
                // a fresh 3-2-1 before play
                Assert.Equal(2, _rig.Journal.Count("Gameplay.ShowInitialCountdown"));
                // The second countdown is held as well, so the clock still may not run.
                Assert.Empty(_rig.Coordinator.Seconds);
                Assert.False(_rig.GameplayView.FeedInteractable);
            }
            else
            {
                close();
                _rig.Seconds(1f);
                // The countdown was still playing when the screen closed, so it simply goes on and
                // is not shown again.
                Assert.Equal(1, _rig.Journal.Count("Gameplay.ShowInitialCountdown"));
            }

            ReleaseHeld();
            _rig.Seconds(2.5f);
            Assert.True(_rig.GameplayView.FeedInteractable);
            Assert.True(_rig.HudView.PauseInteractable);
            // The first tick is 0 at the start itself, so 2.5 s of play give 0, 1 and 2.
            Assert.Equal(new[] { 0, 1, 2 }, _rig.Coordinator.Seconds);
            // Losing focus during the countdown costs no pause.
            Assert.Equal(3, _rig.RoundModel.RemainingPauses);
        }

        /// <summary>
        /// Both frame counts fall inside the fade, as the transition check in the test confirms
        /// before the end button is pressed.
        /// </summary>
        [Theory]
        [InlineData(2)]
        [InlineData(10)]
        public void End_round_pressed_while_the_pause_screen_still_fades_in_closes_it(int framesAfterOpening)
        {
            ToPlatform();
            BeginMatch();
            _rig.Seconds(2f);
            _rig.HudView.ClickPause();
            _rig.Frames(framesAfterOpening);
            Assert.True(_rig.Director.IsViewInTransition(ViewEnum.Pause));
            _rig.PauseView.ClickEndGame();

            _rig.Until(() => _rig.IsOpen(ViewEnum.GameOver));
            _rig.Seconds(1f);
            Assert.False(Up(ViewEnum.Pause));
            Assert.False(_rig.HudView.ScoreMasked);
            _rig.Until(() => _rig.Platform.FinalScores.Count == 1);
        }

        [Fact]
        public void Escape_during_a_round_neither_stops_the_clock_nor_spends_a_pause()
        {
            ToPlatform();
            BeginMatch();
            _rig.Until(() => _rig.HudView.Seconds == 15);
            _rig.PressBack();
            _rig.Seconds(0.5f);
            Assert.Equal(_rig.Localization.GetValue(QuitMediatorImpl.RoundMessageKey), _rig.QuitView.Message);

            // With the 0.5 s above this makes 5 s under the question, so 15 becomes 10.
            _rig.Seconds(4.5f);
            Assert.Equal(10, _rig.HudView.Seconds);
            _rig.QuitView.ClickContinue();
            _rig.Until(() => _rig.HudView.Seconds == 5);

            // no second was counted twice: closing the question did not restart the clock
            var tail = HudSeconds().SkipWhile(s => s != 15).ToList();
            // Eleven values from 15 down to 5, each once; a restarted clock would repeat one.
            Assert.Equal(Enumerable.Range(5, 11).Reverse(), tail);
            Assert.Equal(3, _rig.RoundModel.RemainingPauses);

            // a pause still stops it, under the question or not
            _rig.PressBack();
            _rig.Seconds(0.5f);
            _rig.HudView.ClickPause();
            // Taken right at the press, so any later tick would show as a difference after the 3
            // s.
            int atPause = _rig.HudView.Seconds;
            _rig.Seconds(3f);
            Assert.Equal(atPause, _rig.HudView.Seconds);
            Assert.Equal(2, _rig.RoundModel.RemainingPauses);
        }

        [Fact]
        public void Time_runs_out_under_the_quit_question_and_the_round_ends_as_usual()
        {
            ToPlatform();
            BeginMatch();
            _rig.Until(() => _rig.HudView.Seconds == 3);
            _rig.PressBack();
            // Waits for the timeout while the question is still open, with a limit of 10 s for the
            // 3 s left.
            _rig.Until(() => _rig.Coordinator.TimeoutEnds == 1, 10f);
            _rig.Until(() => _rig.IsOpen(ViewEnum.GameOver));
            Assert.True(_rig.Director.IsViewOpen(ViewEnum.Quit));
            // Checked again at game over, since the open question must not make the round end a
            // second time.
            Assert.Equal(1, _rig.Coordinator.TimeoutEnds);
        }

        [Fact]
        public void Nothing_scores_once_the_time_is_up()
        {
            // Real rules replace the fake coordinator here, since only they would turn a drop into
            // points. The round is opened directly through the director, without menu or platform.
            var rig = new FlowRig(Configs.With(("match_time", "10")), FlowRig.RealRules.Build);
            rig.RoundModel.StartNewRound();
            rig.Round.StartNewRound();
            rig.Director.Open(ViewEnum.HUD, null);
            rig.Director.Open(ViewEnum.Gameplay, rig.GameplayMediator.StartGame);
            rig.Until(() => rig.Director.IsViewOpen(ViewEnum.TimeIsUp), 30f);
            Assert.False(rig.GameplayView.FeedInteractable);

            // Taken with the time already up, before the drops, so any later change comes from
            // them. Eight columns are tried so that the result does not hang on whether a piece
            // fits in one place.
            int score = rig.Round.Score, moves = rig.Round.MoveCount;
            for (int column = 0; column < 8; column++)
            {
                rig.GameplayView.Drop(0, new Location2D(column, 0));   // under the time-is-up screen
            }

            // The second series of drops must come after the rules have stopped, which is a
            // different state from the time-is-up screen before it.
            rig.Until(() => !rig.Rules.IsRunning, 5f);
            for (int column = 0; column < 8; column++)
            {
                rig.GameplayView.Drop(1, new Location2D(column, 0));   // after the round ended by timeout
            }

            Assert.Equal((score, moves), (rig.Round.Score, rig.Round.MoveCount));
        }

        [Fact]
        public void Outside_a_round_the_quit_question_says_only_that_the_best_score_is_kept()
        {
            _rig.AppMediator.Run();
            _rig.Seconds(0.5f);
            _rig.PressBack();
            _rig.Seconds(0.5f);
            // No round is running, so the general message is expected and not the one used during
            // a round.
            Assert.Equal(_rig.Localization.GetValue(QuitMediatorImpl.MessageKey), _rig.QuitView.Message);
        }
    }
}
