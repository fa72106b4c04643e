/*
 * Drives the screens' mediators one at a time through the rig's fake views and checks what is
 * shown, heard, stored or requested. Screens open and close through the director, and the Open and
 * Close helpers then run half a second so that the transition can finish. The rig's journal keeps
 * calls as text in the order they happen, so tests compare positions in it, or clear it just
 * before the step they care about. The test framework creates a new instance for each case, so no
 * rig or journal is shared between them.
 */
using System.Collections.Generic;
using System.Linq;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Tests.Autoplay;

namespace Zelbrik.Tests.Flow
{
    public class ScreenMediatorTests
    {
        private readonly FlowRig _rig = new FlowRig();

        /// <summary>
        /// Passes no completion callback and lets time run instead. Tests that check the very
        /// moment of opening, or need the mediator back, call the director themselves.
        /// </summary>
        private void Open(ViewEnum view)
        {
            _rig.Director.Open(view, null);
            _rig.Seconds(0.5f);
        }

        private void Close(ViewEnum view)
        {
            _rig.Director.Close(view, null);
            _rig.Seconds(0.5f);
        }

        /// <summary>
        /// Built anew from the journal on each read, so it leaves out whatever was there before the
        /// last Clear.
        /// </summary>
        private List<string> Effects => _rig.Journal.Entries.Where(e => e.StartsWith("Audio.Effect")).ToList();

        /// <summary>
        /// Only the upper end is limited: 130 is shown as 100, while -5 goes through unchanged.
        /// </summary>
        [Theory]
        [InlineData(130, 100)]
        [InlineData(100, 100)]
        [InlineData(42, 42)]
        [InlineData(-5, -5)]
        public void Booster_progress_is_capped_at_100(int percent, int shown)
        {
            _rig.HudMediator.SetThreeSquareBoostCompletion(percent);
            Assert.Equal(shown, _rig.HudView.BoostPercent);
        }

        [Fact]
        public void The_HUD_score_adds_up_resets_and_is_masked_while_the_pause_screen_is_up()
        {
            _rig.HudMediator.IncrementScore(10);
            _rig.HudMediator.IncrementScore(25);
            Assert.Equal(35, _rig.HudView.Score);
            _rig.HudMediator.ResetScore();
            Assert.Equal(0, _rig.HudView.Score);

            // The director is called directly because the mask must be on as soon as opening
            // begins, before any time has run. The same holds for taking it off when closing
            // begins.
            _rig.Director.Open(ViewEnum.Pause, null);
            Assert.True(_rig.HudView.ScoreMasked);
            _rig.Seconds(0.5f);
            _rig.Director.Close(ViewEnum.Pause, null);
            Assert.False(_rig.HudView.ScoreMasked);
        }

        [Fact]
        public void HUD_buttons_act_only_while_the_HUD_is_open_and_the_booster_sounds_before_its_request()
        {
            int pauses = 0;
            _rig.HudMediator.OnPauseRequested += () => pauses++;
            _rig.HudMediator.OnThreeSquareBoostUseRequested += () => _rig.Journal.Add("use requested");
            // The handlers are already attached, so a count of zero below means the mediator held
            // the clicks back, not that nobody was listening.
            _rig.HudView.ClickPause();
            _rig.HudView.ClickBoost();
            _rig.HudView.CheatScore(50);
            Assert.Equal(0, pauses);
            Assert.DoesNotContain("use requested", _rig.Journal.Entries);

            Open(ViewEnum.HUD);
            _rig.HudView.ClickPause();
            _rig.HudView.ClickBoost();
            _rig.HudView.CheatScore(50);
            Assert.Equal(1, pauses);
            // The score is 50 and not 100, because the first CheatScore came while the HUD was
            // closed and added nothing.
            Assert.Equal(50, _rig.HudView.Score);
            var e = _rig.Journal.Entries;
            // The request must be the very next entry after the sound, with nothing between them.
            Assert.Equal(e.IndexOf("Audio.Effect(GoldenBlock)") + 1, e.IndexOf("use requested"));

            Close(ViewEnum.HUD);
            _rig.HudView.ClickPause();
            Assert.Equal(1, pauses);
        }

        [Fact]
        public void The_first_feed_of_a_round_stays_locked_and_later_feeds_unlock_once_shown()
        {
            Open(ViewEnum.Gameplay);
            _rig.GameplayMediator.StartGame();
            _rig.Coordinator.DealFeed();

            var shows = _rig.Journal.Entries.Where(e => e.StartsWith("Gameplay.ShowFeedPieces")).ToList();
            // Two feeds are shown although the test deals only once, so the first comes from the
            // steps before DealFeed. The flag is False for that locked feed and True for the later
            // one.
            Assert.Equal(new[] { "Gameplay.ShowFeedPieces(3,False)", "Gameplay.ShowFeedPieces(3,True)" }, shows);
        }

        [Theory]
        [InlineData(true, "Audio.Effect(TileSettle)", "Gameplay.PiecePlacedOnBoard(1)")]
        [InlineData(false, "Audio.Effect(TileNotFit)", "Gameplay.PutBackPieceToFeed(1)")]
        public void A_drop_is_settled_or_sent_back(bool accepted, string effect, string viewCall)
        {
            Open(ViewEnum.Gameplay);
            _rig.GameplayMediator.StartGame();
            // Sets the answer of the fake coordinator, so the case decides whether the drop is
            // accepted without needing a real board.
            _rig.Coordinator.AcceptPlacements = accepted;
            _rig.Journal.Clear();
            _rig.GameplayView.Drop(1, new Location2D(3, 4));

            // The coordinator is asked first, then the sound plays, then the view moves the piece.
            // Only three entries are compared because an accepted drop adds more, such as the row
            // count checked next.
            Assert.Equal(new[] { "Coordinator.PlacePiece(1)", effect, viewCall }, _rig.Journal.Entries.Take(3));
            Assert.Equal(accepted, _rig.Journal.Entries.Contains("Gameplay.CompletedRowsAtBottom=0"));
        }

        [Fact]
        public void Drops_before_the_first_round_are_ignored()
        {
            // Neither the gameplay screen nor a game has been started, so the drop must not reach
            // the coordinator.
            _rig.GameplayView.Drop(0, new Location2D(0, 0));
            Assert.DoesNotContain("Coordinator.PlacePiece(0)", _rig.Journal.Entries);
        }

        /// <summary>
        /// The status outranks the row count. Two rows pushed out while running play the cleared
        /// sound, but the same two rows with an out-of-bounds end play only the game over sound.
        /// When time is up, one row still plays the cleared sound and no game over sound follows.
        /// </summary>
        [Theory]
        [InlineData(GameplayLifecycleStatus.running, 0, false, false, true)]
        [InlineData(GameplayLifecycleStatus.running, 2, false, true, true)]
        [InlineData(GameplayLifecycleStatus.game_over_out_of_bounds, 2, true, false, false)]
        [InlineData(GameplayLifecycleStatus.game_over_time_is_up, 1, false, true, false)]
        [InlineData(GameplayLifecycleStatus.game_over_time_is_up, 0, false, false, false)]
        public void A_slide_plays_the_sounds_of_its_status_and_reopens_the_feed_only_while_running(
            GameplayLifecycleStatus status, int rows, bool gameOverSound, bool clearedSound, bool feedAfter)
        {
            Open(ViewEnum.Gameplay);
            _rig.GameplayMediator.StartGame();
            var slideEvents = new List<string>();
            _rig.GameplayMediator.OnSlideStarted += () => slideEvents.Add("started");
            _rig.GameplayMediator.OnSlideCompleted += () => slideEvents.Add("completed");
            _rig.Journal.Clear();

            _rig.Coordinator.Slide(rows, status);

            Assert.Equal(gameOverSound, Effects.Contains("Audio.Effect(GameOver)"));
            Assert.Equal(clearedSound, Effects.Contains("Audio.Effect(RowsCleared)"));
            // Either way of ending pauses the music, while a slide in a running round leaves it
            // playing.
            Assert.Equal(status != GameplayLifecycleStatus.running, _rig.Journal.Entries.Contains("Audio.PauseMusic(BridgeTheme)"));
            // Comparing the whole list also proves that each event came exactly once, whatever the
            // status.
            Assert.Equal(new[] { "started", "completed" }, slideEvents);
            Assert.Equal(feedAfter, _rig.GameplayView.FeedInteractable);
        }

        /// <summary>
        /// The variant is the row count less one, so one row plays variant 0 and three rows play
        /// variant 2.
        /// </summary>
        [Theory]
        [InlineData(1, 0)]
        [InlineData(3, 2)]
        public void Filled_rows_play_the_variant_of_their_count_and_report_their_animation(int count, int variant)
        {
            List<int> reported = null;
            _rig.GameplayMediator.OnRowsFillAnimationCompleted += rows => reported = rows;
            var filled = Enumerable.Range(0, count).ToArray();
            // The fake view ends the animation at once here, as no list for held ends has been
            // set, so the report can be checked straight after.
            _rig.Coordinator.FillRows(filled);

            Assert.Contains("Audio.Effect(RowCompleted," + variant + ")", Effects);
            Assert.Equal(filled, reported);
        }

        [Fact]
        public void Fills_that_overlap_each_report_their_own_rows_when_their_animation_ends()
        {
            var reported = new List<string>();
            _rig.GameplayMediator.OnRowsFillAnimationCompleted += rows => reported.Add(string.Join(",", rows));
            // With this list set, the fake view keeps each animation's end for the test to call,
            // which lets two fills overlap.
            _rig.GameplayView.HeldCompletions = new List<Action>();
            _rig.Coordinator.FillRows(0, 1);
            _rig.Coordinator.FillRows(4);          // the next placement, while the first fill still plays
            // This is the list itself and not a copy, so the end added by the third fill appears
            // in it as held[2].
            var held = _rig.GameplayView.HeldCompletions;
            held[0]();
            // This end must report row 4 alone. If the fills shared one record of their rows, the
            // second would have overwritten the first, and held[0] could not have reported 0 and
            // 1.
            held[1]();
            held[0]();                             // told once only
            _rig.Coordinator.FillRows(2, 3, 5);    // an end that has told is used again
            held[2]();
            Assert.Equal(new[] { "0,1", "4", "2,3,5" }, reported);
        }

        [Fact]
        public void Going_to_the_background_returns_held_pieces_only_during_a_round()
        {
            Open(ViewEnum.Gameplay);
            // The screen is open but no game has started, so there is nothing to return to the
            // feed.
            _rig.Background();
            Assert.DoesNotContain("Gameplay.PutBackPieceToFeed(0)", _rig.Journal.Entries);

            _rig.Backend.SetFocus(true);
            _rig.Seconds(0.5f);
            _rig.GameplayMediator.StartGame();
            _rig.Background();
            // Distinct allows a slot to be put back more than once on the way to the background.
            // What matters is that all three slots are covered, in order.
            var putBack = _rig.Journal.Entries.Where(e => e.StartsWith("Gameplay.PutBackPieceToFeed")).Distinct();
            Assert.Equal(new[] { "Gameplay.PutBackPieceToFeed(0)", "Gameplay.PutBackPieceToFeed(1)", "Gameplay.PutBackPieceToFeed(2)" }, putBack);
        }

        [Fact]
        public void The_privacy_page_opens_once_however_often_settings_was_opened_before()
        {
            // Handlers left attached after a close would pile up over these three rounds, and one
            // request below would then open the same address several times.
            for (int i = 0; i < 3; i++)
            {
                Open(ViewEnum.Settings);
                Close(ViewEnum.Settings);
            }

            Open(ViewEnum.Settings);
            _rig.SettingsView.ClickPrivacy();
            _rig.SettingsView.AskOnline();
            _rig.SettingsView.ClickTerms();
            _rig.SettingsView.AskOnline();

            // The whole list is compared, so a repeated address fails as well as a missing one.
            Assert.Equal(new[] { FlowRig.PrivacyUrl, FlowRig.TermsUrl }, _rig.Urls.Opened);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Privacy_and_terms_are_pages_of_the_game_and_a_link_that_fails_is_told(bool browserFails)
        {
            _rig.Localization.Texts["settings_privacy_policy"] = "Privacy policy";
            _rig.Localization.Texts["link_failed"] = "No browser: {0}";
            _rig.Urls.Fails = browserFails;
            Open(ViewEnum.Settings);
            _rig.SettingsView.ClickPrivacy();
            Assert.Equal("Privacy policy", _rig.SettingsView.Page.Title);
            // the shipped text, read from the assets beside the program
            Assert.StartsWith("Privacy statement", _rig.SettingsView.Page.Text);
            Assert.Equal(FlowRig.PrivacyUrl, _rig.SettingsView.Page.Address);
            // Choosing the page shows its text inside the game. The browser is tried only when the
            // player asks for the online version.
            Assert.Empty(_rig.Urls.Opened);

            _rig.SettingsView.AskOnline();
            // The address fills the {0} of the localized text. When the browser opens, no notice
            // is shown.
            Assert.Equal(browserFails ? "No browser: " + FlowRig.PrivacyUrl : null, _rig.SettingsView.PageNotice);

            // The other page must still open after a failed link.
            _rig.SettingsView.ClickTerms();
            Assert.StartsWith("Terms of use", _rig.SettingsView.Page.Text);
        }

        [Fact]
        public void Settings_show_the_stored_accessibility_switches_and_store_a_flip_before_announcing_it()
        {
            _rig.Storage.IsShapesOnBlocks = true;
            _rig.Localization.Texts["settings_shapes_on_blocks"] = "Shapes on blocks";
            Open(ViewEnum.Settings);
            // The pair holds shapes first and reduced motion second, so only the stored shapes
            // switch is on.
            Assert.Equal((true, false), _rig.SettingsView.Accessibility);
            Assert.Equal("Shapes on blocks", _rig.SettingsView.AccessibilityTexts[0]);

            var seen = new List<string>();
            // The handler reads the storage while the event is being raised. Had the event come
            // before the store, the entry would read \"motion True stored False\".
            _rig.SettingsMediator.OnReducedMotionChanged += on => seen.Add($"motion {on} stored {_rig.Storage.IsReducedMotion}");
            _rig.SettingsMediator.OnShapesOnBlocksChanged += on => seen.Add($"shapes {on} stored {_rig.Storage.IsShapesOnBlocks}");
            _rig.SettingsView.FlipMotion(true);
            _rig.SettingsView.FlipShapes(false);
            Assert.Equal(new[] { "motion True stored True", "shapes False stored False" }, seen);
            Assert.Equal(2, _rig.Journal.Count("Audio.Effect(Click)"));

            // closed, the screen no longer changes anything
            Close(ViewEnum.Settings);
            // The value was stored as true while the screen was open. It stays true, which shows
            // that this flip was ignored.
            _rig.SettingsView.FlipMotion(false);
            Assert.True(_rig.Storage.IsReducedMotion);
        }

        [Fact]
        public void Settings_show_the_version_after_its_localized_label()
        {
            _rig.Localization.Texts["settings_version"] = "Version";
            _rig.Localization.Texts["settings_title"] = "Settings";
            Open(ViewEnum.Settings);
            // The localized text holds only the word, so the colon and the space come from the
            // game.
            Assert.Equal("Version: 1.2.0", _rig.SettingsView.Version);
            Assert.Equal("Settings", _rig.SettingsView.Title);
        }

        [Fact]
        public void A_mute_flipped_on_the_pause_screen_is_stored_applied_and_shown_by_settings()
        {
            Open(ViewEnum.Pause);
            // Clears the entries made by opening the screen, so the next check can demand that the
            // flip journals one click and nothing else.
            _rig.Journal.Clear();
            _rig.PauseView.FlipMusic(true);
            Assert.Equal(new[] { "Audio.Effect(Click)" }, _rig.Journal.Entries);
            Assert.True(_rig.Storage.IsMusicMuted);
            Assert.True(_rig.Audio.IsMusicMuted);
            Close(ViewEnum.Pause);

            Open(ViewEnum.Settings);
            // The pair is music first, then effects. Settings shows the mute made on the pause
            // screen although it was not open at the time.
            Assert.Equal((true, false), _rig.SettingsView.Mutes);
            _rig.SettingsView.FlipSfx(true);
            Assert.True(_rig.Storage.IsSFXMuted && _rig.Audio.IsSFXMuted);
        }

        [Fact]
        public void Continue_on_the_quit_screen_clicks_once_and_closes_only_that_screen()
        {
            Open(ViewEnum.MainMenu);
            // The quit screen opens over the menu, so both are open when Continue is clicked and
            // only the upper one may go.
            Open(ViewEnum.Quit);
            _rig.Journal.Clear();
            // The capture has to begin before the click, or the logged line would be missed.
            using var capture = Log.Capture();
            _rig.QuitView.ClickContinue();
            _rig.Seconds(0.5f);

            Assert.Equal(1, _rig.Journal.Count("Audio.Effect(Click)"));
            Assert.False(_rig.Director.IsViewOpen(ViewEnum.Quit));
            Assert.True(_rig.Director.IsViewOpen(ViewEnum.MainMenu));
            Assert.Contains(capture.Lines, l => l.Text == "Close Clicked");
        }

        [Fact]
        public void Quit_ends_the_session_through_the_engine_before_the_app_stops()
        {
            var order = new List<string>();
            _rig.App.OnApplicationQuit += () => order.Add("app quitting");
            _rig.Lifecycle.OnSessionEnded += () => order.Add("session ended");
            _rig.Lifecycle.OnAppKilled += () => order.Add("app killed");
            Open(ViewEnum.Quit);
            using var capture = Log.Capture();
            _rig.QuitView.ClickQuit();

            Assert.True(_rig.App.IsQuitting);
            Assert.Contains("session ended", order);
            // IndexOf gives -1 for a missing entry, so this also fails if the app was never
            // killed. The check above rules out a pass caused by a missing session end.
            Assert.True(order.IndexOf("session ended") < order.IndexOf("app killed"));
            Assert.Contains(capture.Lines, l => l.Text == "Quit Clicked");
        }

        [Fact]
        public void The_game_over_screen_submits_the_score_of_the_moment_of_submission()
        {
            int submitted = -1;
            // The generic Open returns the mediator, so the handler can be attached before the
            // score changes. The starting -1 cannot be mistaken for either score used here.
            _rig.Director.Open<Zelbrik.Flow.Mediators.GameOverMediator>(ViewEnum.GameOver, null).OnSubmitScoreClicked += s => submitted = s;
            _rig.RoundModel.Distribution = new ScoreDistribution(10, 0, 0, 0);
            _rig.Seconds(1f);
            // The round's score changes from 10 to 70 while the screen is open. Submitting 70
            // shows that it is read at the click and not kept from the opening.
            _rig.RoundModel.Distribution = new ScoreDistribution(70, 0, 0, 0);
            _rig.GameOverView.ClickSubmit();
            Assert.Equal(70, submitted);
        }

        /// <summary>
        /// A tie is enough: 400 against a best of 400 celebrates, and so does 0 against 0, while
        /// 300 against 400 does not.
        /// </summary>
        [Theory]
        [InlineData(0, 0, true)]
        [InlineData(400, 400, true)]
        [InlineData(300, 400, false)]
        public void A_round_that_equals_the_stored_best_is_celebrated(int score, int best, bool celebrate)
        {
            _rig.Storage.HighScore = best;
            _rig.RoundModel.Distribution = new ScoreDistribution(score, 0, 0, 0);
            Open(ViewEnum.GameOver);
            Assert.Equal(celebrate, _rig.GameOverView.Celebrate);
        }

        [Fact]
        public void The_small_screens_do_their_one_thing_on_opening_and_closing()
        {
            var wait = new Zelbrik.Flow.Mediators.WaitDisplayerImpl(_rig.Director);
            bool shown = false;
            wait.ShowWait(() => shown = true);
            _rig.Seconds(0.5f);
            Assert.True(shown);
            wait.HideWait(null);
            // The half second that Open runs also gives the wait screen time to finish hiding
            // before the journal is read.
            Open(ViewEnum.TimeIsUp);

            var e = _rig.Journal.Entries;
            Assert.True(e.IndexOf("Wait.Play") < e.IndexOf("Wait.Stop"));
            Assert.Contains("Audio.PauseMusic(BridgeTheme)", e);
        }
    }
}
