/*
 * Tests the match clock together with the screens that stop, lock or end it, using the fake
 * coordinator and round model. StartRound brings a rig to a running round; the tests then advance
 * simulated time and click fake views. Results are read from the journal, the HUD's latest value
 * and the seconds the coordinator received. The HUD counts down while the coordinator counts up,
 * so the same tick has a different number in each.
 */
using System.Collections.Generic;
using System.Linq;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Tests.Autoplay;

namespace Zelbrik.Tests.Flow
{
    public class MatchClockTests
    {
        /// <summary>
        /// The settings go in as text under their configuration keys. The round model is reset
        /// before the screens open, the order the later tests also follow when they start a round
        /// by hand.
        /// </summary>
        private static FlowRig StartRound(int matchTime = 180, int maxPause = 3)
        {
            var rig = new FlowRig(Configs.With(("match_time", matchTime.ToString()), ("max_pause", maxPause.ToString())));
            rig.RoundModel.StartNewRound();
            OpenAndStart(rig);
            return rig;
        }

        // As the app does it: the round starts once the gameplay screen has faded in.
        private static void OpenAndStart(FlowRig rig)
        {
            rig.Director.Open(ViewEnum.HUD, null);
            // StartGame is handed over as the completion callback, so it runs when opening ends
            // and not when Open is called. The wait below covers that gap.
            rig.Director.Open(ViewEnum.Gameplay, rig.GameplayMediator.StartGame);
            rig.Until(() => rig.Coordinator.IsRunning);
        }

        /// <summary>
        /// Recovers the countdown from the journal text: "HUD.SetRemainingSeconds(61)" becomes 61.
        /// Repeats are kept, which lets tests see a value being sent twice.
        /// </summary>
        private static List<int> HudSeconds(FlowRig rig) => rig.Journal.Entries
            .Where(e => e.StartsWith("HUD.SetRemainingSeconds("))
            .Select(e => int.Parse(e.Substring("HUD.SetRemainingSeconds(".Length).TrimEnd(')')))
            .ToList();

        /// <summary>
        /// Keeps time notices and their sounds in the order they happened. Beeps and warnings are
        /// matched by prefix because a step number follows the name; the expiry sound has none and
        /// is matched whole.
        /// </summary>
        private static List<string> Notices(FlowRig rig) => rig.Journal.Entries
            .Where(e => e.StartsWith("Gameplay.ShowTimeNotice") || e.StartsWith("Audio.Effect(TimeBeepCountdown")
                        || e.StartsWith("Audio.Effect(TimeIsRunningOut") || e == "Audio.Effect(TimeExpired)")
            .ToList();

        /// <summary>
        /// A 100 s round begins below two minutes, so that notice must be missing, while the later
        /// ones are the same in both cases.
        /// </summary>
        [Theory]
        [InlineData(180, true)]
        [InlineData(100, false)]
        public void A_round_counts_every_second_down_with_its_notices_and_ends_by_timeout(int matchTime, bool twoMinuteNotice)
        {
            var rig = StartRound(matchTime);
            rig.Until(() => rig.Coordinator.TimeoutEnds > 0);

            // The full time appears twice, once ahead of the countdown and once as its first
            // value. For 100 s that makes 100, 100, 99 and so on to 0, 102 entries, against 101
            // seconds at the coordinator.
            var expectedHud = new List<int> { matchTime };
            expectedHud.AddRange(Enumerable.Range(0, matchTime + 1).Reverse());
            Assert.Equal(expectedHud, HudSeconds(rig));
            Assert.Equal(Enumerable.Range(0, matchTime + 1), rig.Coordinator.Seconds);

            var expectedNotices = new List<string>();
            if (twoMinuteNotice)
            {
                expectedNotices.Add("Gameplay.ShowTimeNotice(2 minutes left,casual)");
            }

            // each notice its own sound, ever more urgent, and the last beeps each a step higher
            expectedNotices.Add("Gameplay.ShowTimeNotice(1 minute left,alerted)");
            expectedNotices.Add("Audio.Effect(TimeIsRunningOut,0)");
            expectedNotices.Add("Gameplay.ShowTimeNotice(30 seconds left,urgent)");
            expectedNotices.Add("Audio.Effect(TimeIsRunningOut,1)");
            expectedNotices.Add("Gameplay.ShowTimeNotice(10 seconds left,urgent)");
            expectedNotices.Add("Audio.Effect(TimeIsRunningOut,2)");
            // Five beeps, numbered 0 to 4.
            expectedNotices.AddRange(Enumerable.Range(0, 5).Select(i => "Audio.Effect(TimeBeepCountdown," + i + ")"));
            expectedNotices.Add("Audio.Effect(TimeExpired)");
            Assert.Equal(expectedNotices, Notices(rig));
            // and the music hears the clock every second
            Assert.Equal(Enumerable.Range(0, matchTime + 1).Reverse().Select(i => (float)i), rig.Audio.TimeLeft);
            Assert.Equal(1, rig.Coordinator.TimeoutEnds);
        }

        /// <summary>
        /// The first round runs to its timeout so that the clock ends on a non-zero second. A value
        /// carried over would show up as the second entry, because one entry is recorded per round.
        /// </summary>
        [Fact]
        public void The_next_round_deals_its_first_feed_at_second_0_not_where_the_last_round_ended()
        {
            var rig = StartRound(matchTime: 5);
            rig.Until(() => rig.Coordinator.TimeoutEnds > 0);
            rig.Seconds(1f);
            rig.Director.Close(ViewEnum.Gameplay, null);
            rig.Director.Close(ViewEnum.HUD, null);
            rig.Seconds(1f);

            rig.RoundModel.StartNewRound();
            OpenAndStart(rig);
            Assert.Equal(new[] { 0, 0 }, rig.Coordinator.SecondsAtGenerating);
        }

        /// <summary>
        /// The view holds the countdown's callback, so the test decides when the countdown ends.
        /// The first feed is already dealt by then, but no second has been counted.
        /// </summary>
        [Fact]
        public void The_feed_and_pause_button_unlock_only_after_the_opening_countdown()
        {
            var rig = new FlowRig();
            rig.GameplayView.HeldCompletions = new List<System.Action>();
            rig.RoundModel.StartNewRound();
            OpenAndStart(rig);
            // Waiting shows that play is unlocked by the callback and not by time passing.
            rig.Seconds(3f);

            Assert.False(rig.HudView.PauseInteractable);
            Assert.False(rig.GameplayView.FeedInteractable);
            Assert.Empty(rig.Coordinator.Seconds);
            Assert.Equal(1, rig.Coordinator.Generations);

            // Single also checks that exactly one callback is being held.
            rig.GameplayView.HeldCompletions.Single()();
            rig.Frames(2);
            Assert.True(rig.HudView.PauseInteractable);
            Assert.True(rig.GameplayView.FeedInteractable);
            Assert.Equal(new[] { 0 }, rig.Coordinator.Seconds);
        }

        /// <summary>
        /// Losing focus brings up the pause screen and pressing back the quit screen. Closing
        /// either normally lets play go on, which must not happen while the countdown is
        /// unfinished.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Closing_a_pause_or_quit_screen_during_the_opening_countdown_keeps_play_locked(bool background)
        {
            var rig = new FlowRig();
            rig.GameplayView.HeldCompletions = new List<System.Action>();
            rig.RoundModel.StartNewRound();
            OpenAndStart(rig);
            if (background)
            {
                rig.Background();
            }
            else
            {
                rig.PressBack();
            }

            rig.Seconds(1f);
            rig.Director.Close(background ? ViewEnum.Pause : ViewEnum.Quit, null);
            rig.Seconds(3f);
            Assert.False(rig.GameplayView.FeedInteractable);
            Assert.False(rig.HudView.PauseInteractable);
            Assert.Empty(rig.Coordinator.Seconds);

            rig.GameplayView.HeldCompletions.Single()();
            // Half a second past the last expected tick keeps the check away from a tick's edge:
            // 0, 1 and 2 have been counted, 3 has not.
            rig.Seconds(2.5f);
            Assert.True(rig.GameplayView.FeedInteractable);
            Assert.Equal(new[] { 0, 1, 2 }, rig.Coordinator.Seconds);
        }

        /// <summary>
        /// 61 is the last value before the one-minute notice, so a second lost or repeated on
        /// resuming would show in the notice count too. One of the three pauses is used, leaving 2.
        /// </summary>
        [Fact]
        public void A_pause_at_61_seconds_left_stops_the_clock_and_resumes_at_61()
        {
            var rig = StartRound();
            rig.Until(() => rig.HudView.Seconds == 61);
            rig.HudView.ClickPause();
            rig.Seconds(5f);
            Assert.Equal(61, rig.HudView.Seconds);
            Assert.Equal(2, rig.PauseView.RemainingPauses);

            rig.PauseView.ClickClose();
            rig.Until(() => rig.HudView.Seconds == 60);

            var tail = HudSeconds(rig).SkipWhile(s => s != 61).ToList();
            // The second 61 comes from resuming: the clock sends the value it stopped at again,
            // then goes on to 60.
            Assert.Equal(new[] { 61, 61, 60 }, tail);
            Assert.Equal(1, rig.Journal.Count("Gameplay.ShowTimeNotice(1 minute left,alerted)"));
        }

        /// <summary>
        /// Unlike a click on the pause button, this leaves all 3 pauses in place, though the same
        /// pause screen opens and the clock stops at 170.
        /// </summary>
        [Fact]
        public void Going_to_the_background_pauses_without_using_the_allowance()
        {
            var rig = StartRound();
            rig.Until(() => rig.HudView.Seconds == 170);
            rig.Background();
            rig.Seconds(3f);

            Assert.True(rig.IsOpen(ViewEnum.Pause));
            Assert.Equal(3, rig.RoundModel.RemainingPauses);
            Assert.Equal(170, rig.HudView.Seconds);
            Assert.Contains("Gameplay.PutBackPieceToFeed(2)", rig.Journal.Entries);

            rig.PauseView.ClickClose();
            rig.Until(() => rig.HudView.Seconds == 169);
        }

        /// <summary>
        /// The game over screen must be fully open before focus is lost, so the test first gives it
        /// a second to fade in.
        /// </summary>
        [Fact]
        public void Going_to_the_background_with_the_game_over_screen_up_does_nothing()
        {
            var rig = StartRound();
            rig.Seconds(2f);
            rig.Coordinator.EndGame();
            rig.Seconds(1f);
            Assert.True(rig.IsOpen(ViewEnum.GameOver));

            rig.Background();
            rig.Seconds(1f);
            Assert.False(rig.Director.IsViewOpen(ViewEnum.Pause));
        }

        [Fact]
        public void Time_up_shows_its_screen_for_two_seconds_then_ends_the_round()
        {
            var rig = StartRound(matchTime: 3);
            rig.Until(() => rig.Director.IsViewOpen(ViewEnum.TimeIsUp));
            // The screen starts opening before the expiry sound plays.
            Assert.True(rig.Journal.IndexOf("TimeIsUp.Open") < rig.Journal.IndexOf("Audio.Effect(TimeExpired)"));
            Assert.Contains("Gameplay.PutBackPieceToFeed(0)", rig.Journal.Entries);
            Assert.False(rig.HudView.InteractionEnabled);

            // Measuring begins once the fade-in is over, so the two seconds cover the time the
            // screen is fully shown.
            rig.Until(() => rig.IsOpen(ViewEnum.TimeIsUp));
            float shown = rig.Until(() => rig.Coordinator.TimeoutEnds > 0);

            Assert.InRange(shown, 1.95f, 2.05f);
            Assert.False(rig.Director.IsViewOpen(ViewEnum.TimeIsUp));
        }

        /// <summary>
        /// The pause interrupts the two-second display at zero. Resuming must finish that display
        /// without ticking zero again, which would open the screen and end the round a second time.
        /// </summary>
        [Fact]
        public void A_background_pause_during_time_up_does_not_count_zero_again()
        {
            var rig = StartRound(matchTime: 3);
            rig.Until(() => rig.IsOpen(ViewEnum.TimeIsUp));
            rig.Background();
            rig.Seconds(0.5f);
            rig.PauseView.ClickClose();
            rig.Seconds(5f);

            Assert.Equal(1, rig.Coordinator.TimeoutEnds);
            Assert.Equal(1, rig.TimeIsUpView.Opens);
        }

        /// <summary>
        /// Quit is opened on top of pause, so two screens hold the clock. Closing the upper one
        /// leaves it at 150, and it moves on to 149 only after the pause screen closes too.
        /// </summary>
        [Fact]
        public void Closing_the_quit_screen_over_the_pause_screen_keeps_the_clock_stopped()
        {
            var rig = StartRound();
            rig.Until(() => rig.HudView.Seconds == 150);
            rig.HudView.ClickPause();
            rig.Seconds(1f);
            rig.PressBack();
            rig.Seconds(1f);
            rig.QuitView.ClickContinue();
            rig.Seconds(3f);

            Assert.Equal(150, rig.HudView.Seconds);
            rig.PauseView.ClickClose();
            rig.Until(() => rig.HudView.Seconds == 149);
        }

        /// <summary>
        /// The round ends while the pause screen is up, so closing that screen finds nothing to
        /// resume and the HUD stays at 170.
        /// </summary>
        [Fact]
        public void Closing_the_pause_screen_after_the_round_ended_out_of_bounds_does_not_restart_the_clock()
        {
            var rig = StartRound();
            rig.Until(() => rig.HudView.Seconds == 170);
            rig.HudView.ClickPause();
            rig.Seconds(1f);
            rig.Coordinator.Slide(2, GameplayLifecycleStatus.game_over_out_of_bounds);
            rig.PauseView.ClickClose();
            rig.Seconds(3f);

            Assert.Equal(170, rig.HudView.Seconds);
        }

        /// <summary>
        /// The drop from 175 to 173 over the two seconds after the tap shows that the clock kept
        /// running. The expected message is looked up by key, so the test does not depend on its
        /// wording.
        /// </summary>
        [Fact]
        public void With_no_pauses_allowed_the_button_shows_none_left_and_a_tap_says_so_without_stopping_the_clock()
        {
            var rig = StartRound(maxPause: 0);
            Assert.Equal(0, rig.HudView.RemainingPauses);
            rig.Until(() => rig.HudView.Seconds == 175);
            Assert.True(rig.GameplayView.FeedInteractable);

            rig.HudView.ClickPause();
            rig.Seconds(2f);
            Assert.False(rig.Director.IsViewOpen(ViewEnum.Pause));
            Assert.Equal(new[] { rig.Localization.GetValue(HudMediatorImpl.NoPausesLeftKey) }, rig.HudView.PauseMessages);
            Assert.Equal(173, rig.HudView.Seconds);
        }
    }
}
