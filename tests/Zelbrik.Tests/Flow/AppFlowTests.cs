/*
 * Walks the app from the main menu through tutorial, loading, gameplay, pause and game over, and
 * back to the menu, using fake views and a fake platform on a stepped clock. The helpers build on
 * each other: ToPlatform ends at the platform launch, ToPlaying starts a match from there, and
 * ToGameOver ends that round through the pause screen. Tests click on the fake views, let time
 * pass with Settle or Until, and then read the director's open views, the stored values and the
 * journal of calls. Checks made without stepping the clock show what happens at once.
 */
using System.Linq;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Tests.Autoplay;

namespace Zelbrik.Tests.Flow
{
    public class AppFlowTests
    {
        /// <summary>
        /// Sets the wait before an automatic submit to 10 s, which the timing tests below count on.
        /// </summary>
        private readonly FlowRig _rig = new FlowRig(Configs.With(("submit_delay", "10")));

        /// <summary>
        /// Half a second outlasts one screen fade, which the tests measure at 0.25 to 0.36 s.
        /// </summary>
        private void Settle() => _rig.Seconds(0.5f);

        private float Now => _rig.App.Time.Time;

        private void ToPlatform()
        {
            // Set before the app runs, since an unseen tutorial would come between the start click
            // and the platform.
            _rig.Storage.IsTutorialSeen = true;
            _rig.AppMediator.Run();
            Settle();
            _rig.MainMenuView.ClickStart();
            _rig.Until(() => _rig.Platform.Launches == 1);
        }

        private void ToPlaying()
        {
            ToPlatform();
            _rig.Platform.BeginMatch();
            // The round starts only after the gameplay screen has faded in, so the match start
            // alone is not enough; the extra second puts the test well inside the round.
            _rig.Until(() => _rig.Coordinator.IsRunning);
            _rig.Seconds(1f);
        }

        private void ToGameOver(int score)
        {
            ToPlaying();
            // Writes the score straight into the round model before the round ends, so that the
            // game-over flow picks it up without any moves being played.
            _rig.RoundModel.Distribution = new ScoreDistribution(score, 0, 0, 0);
            _rig.HudView.ClickPause();
            Settle();
            _rig.PauseView.ClickEndGame();
            _rig.Until(() => _rig.IsOpen(ViewEnum.GameOver));
        }

        [Fact]
        public void The_game_over_screen_says_why_the_round_ended()
        {
            // The texts must be in place before the screen opens, because the reason is looked up
            // by key on the way to it.
            _rig.Localization.Texts["game_over_reason_player"] = "You ended the round";
            _rig.Localization.Texts["game_over_reason_time"] = "Time is up";
            _rig.Localization.Texts["game_over_reason_pushed_off"] = "Pushed off";
            ToGameOver(300);
            Assert.Equal("You ended the round", _rig.GameOverView.EndReason);

            // the watcher's own rules, on the coordinator's events: a fresh round forgets the last reason
            _rig.Coordinator.StartGame();
            Assert.Equal(Zelbrik.Flow.Round.RoundEndReason.None, _rig.RoundEnd.Reason);
            // A slide that leaves the round running gives no reason; only the out-of-bounds slide
            // below does.
            _rig.Coordinator.Slide(1, GameplayLifecycleStatus.running);
            Assert.Equal(Zelbrik.Flow.Round.RoundEndReason.None, _rig.RoundEnd.Reason);
            _rig.Coordinator.Slide(2, GameplayLifecycleStatus.game_over_out_of_bounds);
            _rig.Coordinator.EndGame();
            Assert.Equal(Zelbrik.Flow.Round.RoundEndReason.PushedOff, _rig.RoundEnd.Reason);

            // the clock ran out: the time-is-up screen comes first, whatever ends the round after it
            _rig.Coordinator.StartGame();
            _rig.Director.Open(ViewEnum.TimeIsUp, null);
            _rig.Coordinator.EndGameDueToTimeout();
            Assert.Equal(Zelbrik.Flow.Round.RoundEndReason.TimeIsUp, _rig.RoundEnd.Reason);
        }

        [Fact]
        public void A_fresh_install_goes_from_the_menu_straight_to_the_tutorial_and_then_to_the_platform()
        {
            _rig.AppMediator.Run();
            Settle();
            _rig.MainMenuView.ClickStart();
            Assert.Equal("Audio.Effect(TapToStart)", _rig.Journal.Entries.Last(e => e.StartsWith("Audio.Effect")));
            // Until returns the time it waited, and that is how the fade is measured here.
            float waited = _rig.Until(() => _rig.Director.IsViewOpen(ViewEnum.Tutorial));

            // nothing to load: the tutorial opens once the menu has faded out, no loading screen in between
            Assert.InRange(waited, 0.25f, 0.36f);
            Assert.Equal(0, _rig.LoadingView.Opens);
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.MainMenu));
            Settle();

            // Seven clicks finish the tutorial. No time passes afterwards, so marking it seen,
            // launching the platform and swapping the screens must all happen within the last
            // click.
            for (int step = 0; step < 7; step++)
            {
                _rig.TutorialView.ClickNext();
            }

            Assert.True(_rig.Storage.IsTutorialSeen);
            Assert.Equal(1, _rig.Platform.Launches);
            Assert.True(_rig.Director.IsViewOpen(ViewEnum.Loading));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Tutorial));
        }

        [Fact]
        public void With_the_tutorial_seen_start_hands_over_to_the_platform_at_once_over_the_loading_backdrop()
        {
            _rig.Storage.IsTutorialSeen = true;
            _rig.AppMediator.Run();
            Settle();
            _rig.MainMenuView.ClickStart();

            // Launch and loading screen are checked before any frame runs: the start click does
            // both itself, while the menu is still on its way out.
            Assert.Equal(1, _rig.Platform.Launches);
            Assert.Equal(1, _rig.LoadingView.Opens);
            Settle();
            Assert.Equal(0, _rig.TutorialView.Opens);
            Assert.True(_rig.IsOpen(ViewEnum.Loading));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.MainMenu));
        }

        [Fact]
        public void A_match_start_swaps_loading_for_gameplay_and_HUD_at_once_and_starts_the_round_when_gameplay_is_up()
        {
            ToPlatform();
            Settle();
            // Leaves only this match in the journal, so the positions compared below cannot come
            // from earlier screens.
            _rig.Journal.Clear();
            _rig.Platform.BeginMatch();
            Assert.Equal(1, _rig.RoundModel.Rounds);
            // Read again below after more time has passed, so it has to show entries added later,
            // such as the start of the round.
            var e = _rig.Journal.Entries;
            int gameplayOpen = e.IndexOf("Gameplay.Open");
            // IndexOf gives -1 for a missing entry, which would pass a plain "comes before" check;
            // the pattern demands that the close was really recorded.
            Assert.True(e.IndexOf("Loading.Close") is >= 0 and var close && close < gameplayOpen);
            Assert.Equal("HUD.Open", e[gameplayOpen + 1]);
            Assert.False(_rig.Coordinator.IsRunning);

            // the round starts as soon as the gameplay screen has faded in
            float waited = _rig.Until(() => _rig.Coordinator.IsRunning);
            Assert.InRange(waited, 0.25f, 0.36f);
            Assert.True(e.IndexOf("HUD.SetScore(0)") < e.IndexOf("Coordinator.StartGame"));
            Assert.True(_rig.IsOpen(ViewEnum.Gameplay));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Loading));
        }

        [Fact]
        public void Pauses_run_out_the_button_shows_none_left_and_a_tap_then_says_so()
        {
            ToPlaying();
            Assert.Equal(3, _rig.HudView.RemainingPauses);
            for (int pause = 1; pause <= 3; pause++)
            {
                _rig.HudView.ClickPause();
                Settle();
                // The count drops as the pause opens: 2, 1, then 0 left.
                Assert.Equal(3 - pause, _rig.PauseView.RemainingPauses);
                _rig.PauseView.ClickClose();
                Settle();
                Assert.Equal(3 - pause, _rig.HudView.RemainingPauses);
                // The button stays usable even at zero, because the tap that follows has to reach
                // the mediator to bring up the message.
                Assert.True(_rig.HudView.PauseInteractable);
            }

            Assert.Empty(_rig.HudView.PauseMessages);
            _rig.HudView.ClickPause();
            Settle();
            // Still three: the fourth tap opened no pause screen.
            Assert.Equal(3, _rig.PauseView.Opens);
            Assert.Equal(new[] { _rig.Localization.GetValue(HudMediatorImpl.NoPausesLeftKey) }, _rig.HudView.PauseMessages);
        }

        [Fact]
        public void A_second_press_while_paused_keeps_the_pause_it_would_have_used()
        {
            ToPlaying();
            _rig.HudView.ClickPause();
            // Comes while the pause screen is still opening, and the third press when it is fully
            // up. Neither may cost anything, so 3 - 1 = 2 pauses remain.
            _rig.HudView.ClickPause();
            Settle();
            _rig.HudView.ClickPause();
            Assert.Equal(2, _rig.RoundModel.RemainingPauses);
        }

        /// <summary>
        /// Beating 400 with 500 moves the old best to the previous score. Equalling it changes
        /// nothing, so the previous score stays at 0, yet the screen celebrates in both cases.
        /// </summary>
        [Theory]
        [InlineData(500, 400, 400, 500)]
        [InlineData(400, 400, 0, 400)]
        public void Game_over_stores_a_strictly_better_score_as_the_best(int score, int best, int expectPrevious, int expectBest)
        {
            _rig.Storage.HighScore = best;
            ToGameOver(score);

            Assert.Equal(expectPrevious, _rig.Storage.PreviousHighScore);
            Assert.Equal(expectBest, _rig.Storage.HighScore);
            Assert.True(_rig.GameOverView.Celebrate);
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.HUD));
            // Gameplay stays open behind the game-over screen; only the HUD goes.
            Assert.True(_rig.Director.IsViewOpen(ViewEnum.Gameplay));
            Assert.Contains("Audio.PauseMusic(BridgeTheme)", _rig.Journal.Entries);
        }

        [Fact]
        public void An_idle_player_submits_by_itself_after_the_delay_and_the_score_reaches_the_platform_once_loading_is_up()
        {
            ToGameOver(300);
            float opened = _rig.App.Time.Time - 0.3f; // the game-over screen started opening one fade ago
            // Counted beforehand because earlier clicks are in the journal too; the automatic
            // submit must add one click sound, as a real press would.
            int clicks = _rig.Journal.Count("Audio.Effect(Click)");
            _rig.Until(() => _rig.Journal.Entries.Contains("GameOver.Close"));

            Assert.InRange(Now - opened, 13.45f, 13.6f);
            Assert.Equal(clicks + 1, _rig.Journal.Count("Audio.Effect(Click)"));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Gameplay));
            float closing = Now;
            // Loading was already shown before the match, so the test waits for one more opening
            // and not for the first.
            int loadingOpens = _rig.LoadingView.Opens;

            _rig.Until(() => _rig.LoadingView.Opens > loadingOpens);
            Assert.InRange(Now - closing, 0.28f, 0.36f);
            // The score is held back until the loading screen has finished opening.
            Assert.Empty(_rig.Platform.FinalScores);
            _rig.Until(() => _rig.Platform.FinalScores.Count > 0);
            Assert.True(_rig.IsOpen(ViewEnum.Loading));
            // Longer than the 10 s submit delay, so a timer left running would send the score a
            // second time and show up here.
            _rig.Seconds(15f);
            Assert.Equal(new[] { 300 }, _rig.Platform.FinalScores);
        }

        [Fact]
        public void Pressing_submit_sends_once_and_the_next_game_over_starts_with_a_full_filter()
        {
            ToGameOver(120);
            _rig.GameOverView.ClickSubmit();
            _rig.GameOverView.ClickSubmit();
            // Runs past the 10 s delay, so neither the second click nor the automatic submit may
            // add another score.
            _rig.Seconds(20f);

            Assert.Equal(new[] { 120 }, _rig.Platform.FinalScores);
            Assert.True(_rig.Journal.IndexOf("GameOver.StopSubmitFilter") < _rig.Journal.IndexOf("GameOver.ResetSubmitFilter"));
        }

        [Fact]
        public void The_next_match_resets_the_HUD_right_as_it_opens_before_it_fades_in()
        {
            ToGameOver(120);
            _rig.GameOverView.ClickSubmit();
            _rig.Seconds(20f);
            _rig.Journal.Clear();
            _rig.Platform.BeginMatch();
            var e = _rig.Journal.Entries;
            int open = e.IndexOf("HUD.Open");
            // On failure the message prints the whole journal, since a bare false would not tell
            // what was opened instead.
            Assert.True(open >= 0, string.Join(", ", e));
            // The reset must be the entry right after the opening, and no frame has run since the
            // match began, so old values are never seen fading in.
            Assert.Equal("HUD.ResetForNewMatch(" + _rig.Config.MatchTime + ")", e[open + 1]);
        }

        [Fact]
        public void Leaving_the_platform_closes_loading_and_then_opens_the_main_menu()
        {
            ToPlatform();
            _rig.Journal.Clear();
            _rig.Platform.Exit();
            _rig.Until(() => _rig.IsOpen(ViewEnum.MainMenu));

            var e = _rig.Journal.Entries;
            Assert.True(e.IndexOf("Loading.Close") < e.IndexOf("MainMenu.Open"));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Loading));
        }

        [Fact]
        public void The_menu_tutorial_returns_to_the_menu_without_marking_the_tutorial_seen()
        {
            _rig.AppMediator.Run();
            Settle();
            _rig.MainMenuView.ClickTutorial();
            // Waits for the tutorial to be fully up, as the steps are clicked on its view.
            _rig.Until(() => _rig.IsOpen(ViewEnum.Tutorial));
            for (int step = 0; step < 7; step++)
            {
                _rig.TutorialView.ClickNext();
            }

            _rig.Until(() => _rig.IsOpen(ViewEnum.MainMenu));
            // The same seven steps as on a fresh install, but entered from the tutorial button, so
            // the end leads back to the menu and not to the platform.
            Assert.False(_rig.Storage.IsTutorialSeen);
            Assert.Equal(0, _rig.Platform.Launches);
        }

        [Fact]
        public void Settings_open_over_the_menu_and_close_on_request()
        {
            _rig.AppMediator.Run();
            Settle();
            _rig.MainMenuView.ClickSettings();
            Settle();
            // Settings lie over the menu, which stays open beneath them.
            Assert.True(_rig.IsOpen(ViewEnum.Settings) && _rig.IsOpen(ViewEnum.MainMenu));
            _rig.SettingsView.ClickClose();
            Settle();
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Settings));
        }
    }
}
