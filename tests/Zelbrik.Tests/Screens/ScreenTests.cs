/*
 * Drives the game's screens on a headless backend, with no window and with time that moves only
 * when a test advances it. A test makes a ScreenFixture, has a builder create a view from the
 * fixture's Screens context, and puts the view under the app root and opens it, either through
 * Show or by hand when the opening fade itself matters. It then sends taps, keys or drags through
 * the backend, moves the clock on, and checks raised events, label texts, component states and the
 * focus ring. The keyboard tests share one table of screen keys and expected button names, which a
 * switch turns into built views.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Tests.Autoplay;
using Zelbrik.Tests.Flow;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Loading;
using Zelbrik.Ui.Menus;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;
using Zelbrik.Engine.Kit;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Screens
{
    /// <summary>Each screen built as the game builds it, on the headless clock.</summary>
    public sealed class ScreenFixture
    {
        public readonly TestHost Host;
        public readonly HeadlessBackend Backend;
        public readonly App App;
        /// <summary>
        /// Passed to the builders in these tests, so a view gets its app, theme and texts from the
        /// same fixture that later steps the clock.
        /// </summary>
        public readonly ScreenContext Screens;

        /// <summary>
        /// The default size gives a canvas of 1080 by 1920, and tests that tap or drag at fixed
        /// points such as (540, 960) count on it. Pass another size only to test layout.
        /// </summary>
        public ScreenFixture(int width = 1080, int height = 1920, LocalizationService texts = null)
        {
            Host = new TestHost(width, height);
            Backend = Host.Backend;
            App = Host.App;
            // Built last because it needs the app. When no texts are passed the shipped ones are
            // loaded, so captions and line widths are those of the real wording.
            Screens = new ScreenContext(App, new ScreenTheme(), Path.GetTempPath(), texts ?? new LocalizationServiceImpl(ShippedTexts.Load()));
        }

        /// <summary>Puts a built view under the canvas and opens it to the end of its fade.</summary>
        public T Show<T>(T view) where T : AbstractPlatformView
        {
            // The view must hang under the app root before it opens, so that it takes part in
            // drawing, input and focus during the steps that follow.
            view.Node.SetParent(App.Root, false);
            view.Open(null);
            // Half a second outlasts the fade. The main menu test below shows why it matters: a
            // tap three steps after opening is ignored, while one after this wait counts.
            Backend.AdvanceSeconds(0.5f);
            return view;
        }
    }

    /// <summary>
    /// Covers the score reveal, the high score badge, the submit bar and the ways to leave. The
    /// timings in these tests follow the view's own clips, so a change to the length of the reveal
    /// or the count-up means changing them too.
    /// </summary>
    public class GameOverScreenTests
    {
        [Fact]
        public void A_tap_anywhere_on_the_screen_goes_on_at_once()
        {
            var f = new ScreenFixture();
            var view = f.Show(GameOverBuilder.Build(f.Screens, null, null));
            int submits = 0;
            view.OnSubmitScoreClicked += () => submits++;
            // Added to the half second in Show, this makes one full second of open time before the
            // tap.
            f.Backend.AdvanceSeconds(0.5f);
            // an empty stretch between the breakdown and the submit button
            f.Backend.Tap(f.Backend.CanvasToScreen(new Vector2(540, 960 - 400)));
            f.Backend.Step(2);
            // Exactly one: a tap that reached both the whole screen and a button would raise the
            // event twice.
            Assert.Equal(1, submits);
            // the ring never lands on the whole screen: Tab goes to the submit button
            f.Backend.PressKey(Key.Tab);
            f.Backend.Step();
            Assert.Equal("SubmitButton", f.App.Focus.Current?.Node.Name);
        }

        [Fact]
        public void Leaving_before_the_reveal_ends_starts_no_count_up_on_the_closed_screen()
        {
            var f = new ScreenFixture();
            using var log = Log.Capture();
            var view = GameOverBuilder.Build(f.Screens, null, null);
            // Attached and opened by hand, since Show would let half a second pass and this test
            // has to leave only 0.1 s after the score is set.
            view.Node.SetParent(f.App.Root, false);
            view.Open(null);
            view.ShowScore(new ScoreDistribution());
            f.Backend.AdvanceSeconds(0.1f);
            view.Close(null);
            // Three seconds is longer than the whole reveal and count-up, which the next test sees
            // finished after about 1.85 s. Anything still scheduled by the closed view gets its
            // chance to run here.
            f.Backend.AdvanceSeconds(3f);
            // A callback that fails on the closed screen shows up as an error line in the log, so
            // the log is what gets checked. Warnings do not fail the test.
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }

        /// <summary>
        /// The four parts passed to ShowScore add up to the score: 500 is 400 + 60 + 20 + 20, and
        /// 300 is 200 + 60 + 20 + 20. The final total is therefore computed from the parts and not
        /// handed over.
        /// </summary>
        [Theory]
        [InlineData(500, 400, 500, true)]   // beats the old best: previous best first, new best after the count-up
        [InlineData(300, 400, 400, false)]  // below the best
        [InlineData(2700, 1500, 2700, true)] // thousands are grouped as on every other screen
        public void CountUpEndsOnTheTotalAndCelebratesOnlyANewBest(int score, int previous, int best, bool celebrate)
        {
            var f = new ScreenFixture();
            var audio = new FakeAudio { Journal = new Journal() };
            var view = GameOverBuilder.Build(f.Screens, null, null);
            view.AudioPlayer = audio;
            view.Node.SetParent(f.App.Root, false);
            view.Open(null);
            f.Backend.Step();
            // Set before ShowHighScore because the label is checked right after: with 500 over an
            // old best of 400 it must still read 400, so that the new best is not given away
            // before the count-up ends.
            view.ShouldCelebrateHighScore = celebrate;
            view.ShowHighScore(previous, best, score);
            view.ShowScore(new ScoreDistribution(score - 100, 60, 20, 20));
            Assert.Equal(celebrate ? ScoreFormatter.Format(previous) : ScoreFormatter.Format(best), view.HighScore.Text);
            Assert.Equal("60", view.RowsCompletedScore.Text);

            // The reveal clip fires the count-up; half-way through it shows a partial value.
            f.Backend.AdvanceSeconds(0.8f + 0.45f);
            // Thousands have to be allowed, as the 2700 row can already show a grouped number at
            // this point.
            int midway = int.Parse(view.Score.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
            // Both ends are shut out on purpose: 0 would mean the count-up has not begun, and the
            // full score that it has already ended or was skipped. For a score of 300 the range is
            // 1 to 299.
            Assert.InRange(midway, 1, score - 1);
            Assert.Equal(celebrate ? ScoreFormatter.Format(previous) : ScoreFormatter.Format(best), view.HighScore.Text);
            // Brings the time since the score was shown to 1.85 s, past the end of the count-up.
            f.Backend.AdvanceSeconds(0.6f);

            Assert.Equal(ScoreFormatter.Format(score), view.Score.Text);
            // In the first row the label has now changed from 400 to 500. In the second it has
            // stayed at 400 all along.
            Assert.Equal(ScoreFormatter.Format(best), view.HighScore.Text);
            Assert.Equal(celebrate, view.NewHighScoreImage.Node.ActiveSelf);
            Assert.Equal(celebrate, view.NewHighScoreParticleSystem.IsPlaying);
            Assert.Contains("Audio.Effect(ScoreCounter)", audio.Journal.Entries);
            // Compares two booleans, so the row without a new best also proves that the fanfare
            // was not played.
            Assert.Equal(celebrate, audio.Journal.Entries.Contains("Audio.Effect(HighScore)"));
        }

        [Fact]
        public void ZeroScoreStillCountsAndTheBarDrainsAfterItsDelay()
        {
            var f = new ScreenFixture();
            var audio = new FakeAudio { Journal = new Journal() };
            var view = GameOverBuilder.Build(f.Screens, null, null);
            view.AudioPlayer = audio;
            f.Show(view);
            view.ShowScore(new ScoreDistribution(0, 0, 0, 0));
            view.HandleScoreShown();
            // The bar is sampled on both sides of the 3.5 s delay: still full at 3.4 s and empty
            // at 3.6 s. The drain itself has to fit into the 0.1 s after the delay.
            view.AnimatedSubmitFilter(0, 0, 3.5f);
            f.Backend.AdvanceSeconds(3.4f);
            Assert.Equal("0", view.Score.Text);
            Assert.Contains("Audio.Effect(ScoreCounter)", audio.Journal.Entries);
            Assert.Equal(1f, view.Filter.FillAmount);
            f.Backend.AdvanceSeconds(0.2f);
            Assert.Equal(0f, view.Filter.FillAmount);
            // Refills the bar in the same call, with no step needed before the check.
            view.ResetSubmitFilter();
            Assert.Equal(1f, view.Filter.FillAmount);
        }

        [Fact]
        public void ReopeningResetsLabelsAndHidesTheBadge()
        {
            var f = new ScreenFixture();
            var view = GameOverBuilder.Build(f.Screens, null, null);
            view.AudioPlayer = new FakeAudio();
            f.Show(view);
            // The badge and a score of 999 are leftovers put there on purpose. Without them the
            // checks after reopening would also pass on a view that resets nothing.
            view.CelebrateHighScore();
            view.Score.Text = "999";
            view.Close(null);
            f.Backend.AdvanceSeconds(0.5f);
            view.Open(null);
            // One step after opening is enough, so the reset belongs to the opening and does not
            // wait for the fade.
            f.Backend.Step();
            Assert.Equal("0", view.Score.Text);
            Assert.False(view.NewHighScoreImage.Node.ActiveSelf);
        }
    }

    /// <summary>
    /// Covers the main menu, pause and settings screens: input during a fade, captions, and the
    /// events that buttons and switches raise.
    /// </summary>
    public class MenuScreenTests
    {
        [Fact]
        public void StartTapDuringTheFadeIsIgnored()
        {
            var f = new ScreenFixture();
            var view = MainMenuBuilder.Build(f.Screens);
            int starts = 0;
            view.OnStartGameRequested += () => starts++;
            // Opened by hand, because Show would return only after the fade that this test wants
            // to tap into.
            view.Node.SetParent(f.App.Root, false);
            view.Open(null);
            f.Backend.Step(3);
            f.Backend.TapNode(view.Node.Find("StartButton"));
            Assert.Equal(0, starts);
            f.Backend.AdvanceSeconds(0.5f);
            // The same tap on the same button now counts. This shows that the earlier zero came
            // from the fade and not from a button that is not wired.
            f.Backend.TapNode(view.Node.Find("StartButton"));
            Assert.Equal(1, starts);
        }

        [Theory]
        [InlineData(1, "1 Pauses Left")]
        [InlineData(2, "2 Pauses Left")]
        public void PauseShowsRemainingPausesWithoutSingular(int amount, string text)
        {
            var f = new ScreenFixture();
            var view = PauseBuilder.Build(f.Screens);
            // The view is neither attached nor opened, so the caption has to be set by this call
            // alone. The plural wording stays even for 1, which gives "1 Pauses Left".
            view.SetRemainingPauses(amount);
            Assert.Equal(text, view.RemainingPauses.Text);
        }

        [Fact]
        public void TwoTapsOnAMuteToggleRaiseTrueThenFalse()
        {
            var f = new ScreenFixture();
            var view = f.Show(PauseBuilder.Build(f.Screens));
            // Starts from a known state with both sounds on, so the first tap must report true
            // (muted) and the second false.
            view.SetupSoundMutes(false, false);
            var raised = new List<bool>();
            view.OnIsMusicMutedChanged += raised.Add;
            var toggle = view.Node.Find("PauseCard/Switches/Music/MusicToggle");
            f.Backend.TapNode(toggle);
            f.Backend.Step(2);
            f.Backend.TapNode(toggle);
            f.Backend.Step(2);
            Assert.Equal(new[] { true, false }, raised);
            // After two taps the icon is back to the one for sound on. Events and picture are
            // checked separately because either could change without the other.
            Assert.Same(view.MusicNotMuted, view.Music.Texture);
        }

        [Fact]
        public void SettingsButtonsRaiseTheirEvents()
        {
            var f = new ScreenFixture();
            var view = f.Show(SettingsBuilder.Build(f.Screens, "1.0.0"));
            var seen = new List<string>();
            view.OnPrivacyPolicyClicked += () => seen.Add("privacy");
            view.OnTermsOfServiceClicked += () => seen.Add("terms");
            view.OnCloseClicked += () => seen.Add("close");
            // Names are paths below SettingsCard. The taps come in the same order as the expected
            // list, so two swapped handlers fail just as a missing one does.
            foreach (var name in new[] { "Links/PrivacyButton", "Links/TermsButton", "CloseButton" })
            {
                f.Backend.TapNode(view.Node.Find("SettingsCard/" + name));
                f.Backend.Step(2);
            }
            Assert.Equal(new[] { "privacy", "terms", "close" }, seen);
        }

        [Fact]
        public void SettingsSwitchesShowTheirStateAndFlipByPointerOrKeys()
        {
            var f = new ScreenFixture();
            var view = f.Show(SettingsBuilder.Build(f.Screens, "1.0.0"));
            // The caption is put together from these pieces as label, colon and state word:
            // "Shapes on blocks" with "On" gives "Shapes on blocks: On".
            view.SetAccessibilityTexts("Shapes on blocks", "Reduced motion", "On", "Off");
            view.SetupAccessibility(true, false);
            Assert.Equal("Shapes on blocks: On", view.ShapesCaption.Text);
            Assert.Equal("Reduced motion: Off", view.MotionCaption.Text);
            var shapes = new List<bool>();
            var motion = new List<bool>();
            view.OnShapesOnBlocksChanged += shapes.Add;
            view.OnReducedMotionChanged += motion.Add;

            f.Backend.TapNode(view.Node.Find("SettingsCard/Links/ShapesToggle"));
            f.Backend.Step(2);
            // The event carries the new state and not the old one: the switch began as on, so one
            // tap raises false.
            Assert.Equal(new[] { false }, shapes);
            Assert.Equal("Shapes on blocks: Off", view.ShapesCaption.Text);

            // by keys: the ring walks the card in reading order to the motion switch
            var motionButton = view.Node.Find("SettingsCard/Links/MotionToggle").GetComponent<Button>();
            // Stops as soon as the motion switch has the focus. The limit of 10 presses covers
            // more than one round of the seven buttons, so an unreachable switch fails the next
            // check instead of looping for ever.
            for (int i = 0; i < 10 && f.App.Focus.Current != motionButton; i++) { f.Backend.PressKey(Key.Tab); f.Backend.Step(); }
            Assert.Same(motionButton, f.App.Focus.Current);
            f.Backend.PressKey(Key.Space);
            f.Backend.Step(2);
            Assert.Equal(new[] { true }, motion);
            Assert.Equal("Reduced motion: On", view.MotionCaption.Text);
            Assert.Null(view.Node.Find("SettingsCard/Links/RateButton"));
        }
    }

    /// <summary>
    /// Covers the tutorial, the wait dots and the insets for tall screens.
    /// </summary>
    public class TutorialAndSmallScreenTests
    {
        [Fact]
        public void TwoQuickTapsOnProceedRaiseOnce()
        {
            var f = new ScreenFixture();
            var view = f.Show(TutorialBuilder.Build(f.Screens));
            int next = 0;
            view.OnNextClicked += () => next++;
            var button = view.Node.Find("ProceedButton/NextButton");
            f.Backend.TapNode(button);
            // Six steps later the button still swallows the second tap, which keeps a hasty double
            // tap from skipping a page.
            f.Backend.Step(6);
            f.Backend.TapNode(button);
            Assert.Equal(1, next);
            f.Backend.AdvanceSeconds(0.6f);
            f.Backend.TapNode(button);
            // Two and not three: the swallowed tap is dropped, not kept and delivered once the
            // button accepts input again.
            Assert.Equal(2, next);
        }

        [Fact]
        public void ReopenedTutorialPlaysNoClipUntilAsked()
        {
            var f = new ScreenFixture();
            var view = f.Show(TutorialBuilder.Build(f.Screens));
            // Leaves the scoring page up and a clip asked for before closing, so there is
            // something that reopening has to clear.
            view.ShowScoreScreen();
            view.PlayVideo(0);
            f.Backend.AdvanceSeconds(0.3f);
            view.Close(null);
            f.Backend.AdvanceSeconds(0.5f);
            view.Open(null);
            f.Backend.Step();
            Assert.False(view.GifPlayer.Enabled);
            Assert.All(view.ScoringGifPlayers, p => Assert.False(p.Enabled));
        }

        [Fact]
        public void WaitDotsPulseInARoundOfOnePointZeroFiveSeconds()
        {
            var f = new ScreenFixture();
            var view = f.Show(WaitBuilder.Build(f.Screens));
            // Sampled at 0.3 s, 1.05 s and 1.35 s after this call. The first and last samples are
            // one round apart, so the first dot has the same scale of 0.6 in both.
            view.Play();
            f.Backend.AdvanceSeconds(0.3f);
            Assert.Equal(0.6f, view.Images[0].Node.LocalScale.X, 2);
            // At 0.3 s the pulse has not reached the fourth dot, which shows that the dots run one
            // after another and not together.
            Assert.Equal(1f, view.Images[3].Node.LocalScale.X, 2);
            f.Backend.AdvanceSeconds(0.75f);    // one round later the first dot starts again
            // One decimal is enough here, so a sample that lands slightly off the start of the
            // round still passes.
            Assert.Equal(1f, view.Images[0].Node.LocalScale.X, 1);
            f.Backend.AdvanceSeconds(0.3f);
            Assert.Equal(0.6f, view.Images[0].Node.LocalScale.X, 2);
            view.Stop();
            f.Backend.AdvanceSeconds(0.2f);
            Assert.All(view.Images, i => Assert.Equal(Vector3.One, i.Node.LocalScale));
        }

        /// <summary>
        /// At a width of 1080, a height of 2160 is a ratio of exactly 2 and gets the insets, while
        /// 2159 is about 1.999 and does not. The limit itself counts as tall.
        /// </summary>
        [Theory]
        [InlineData(1080, 2160, true)]
        [InlineData(1080, 2159, false)]
        public void TallScreensGetTheInsets(int width, int height, bool insets)
        {
            var f = new ScreenFixture(width, height);
            var main = UiKit.Fill(f.App.Root, "Main");
            var particles = new Node("Particles", f.App.Root);
            var fixerNode = new Node("Fixer", f.App.Root);
            // Kept inactive until Attach has handed over both targets, so that activating the node
            // is what sets the fixer to work.
            fixerNode.SetActive(false);
            var fixer = PlatformIPhoneXFixer.Attach(fixerNode, main, particles);
            fixerNode.SetActive(true);
            f.Backend.Step();
            Assert.Equal(insets, fixer.MatchWidthOnly);
            Assert.Equal(insets ? 0.6f : 1f, particles.LocalScale.X, 3);
            // A tall screen makes the main area 250 units shorter and the particles 0.6 of their
            // size. On others both keep their values.
            Assert.Equal(insets ? -250f : 0f, main.SizeDelta.Y, 3);
        }
    }
}

namespace Zelbrik.Tests.Screens
{
    public class TextPageTests
    {
        [Fact]
        public void A_long_page_wraps_to_the_card_and_scrolls_by_keys_and_drags_within_its_text()
        {
            var f = new ScreenFixture();
            var view = f.Show(Zelbrik.Ui.Menus.SettingsBuilder.Build(f.Screens, "1.0.0"));
            // 400 copies joined by spaces make one run of 5999 characters without a line break, so
            // the breaks found later must come from the page's own wrapping.
            var words = string.Join(" ", Enumerable.Repeat("scrolling text", 400));
            // The null leaves the page without its online button, as the check on OnlineButton
            // shows.
            view.ShowTextPage("Terms", "First line\n\n" + words, null);
            f.Backend.Step();
            var page = view.Page;
            Assert.True(page.IsOpen);
            Assert.False(view.Node.Find("TextPage/PageCard/OnlineButton").ActiveSelf);
            Assert.All(page.Body.Split('\n'), line => Assert.True(line.Length < 80, "unwrapped: " + line));
            // Makes sure there is room to scroll. On a page that fits its card, the offset checks
            // below would say nothing.
            Assert.True(page.MaxOffset > 500f);

            f.Backend.PressKey(Key.Down);
            f.Backend.Step();
            Assert.Equal(Zelbrik.Ui.Menus.TextPage.ScrollStep, page.Offset);
            f.Backend.PressKey(Key.Up);
            // One step down followed by two up would end one ScrollStep above the start, so the
            // offset must be held at 0.
            f.Backend.PressKey(Key.Up);
            f.Backend.Step();
            Assert.Equal(0f, page.Offset);   // not above the first line

            var centre = f.Backend.CanvasToScreen(new Vector2(540, 960));
            // 20000 units is more than ten times the height of the screen, far beyond the text, so
            // only the upper limit can decide where the page stops.
            f.Backend.Drag(centre, centre + new Vector2(0, 20000), 10);
            f.Backend.Step();
            Assert.Equal(page.MaxOffset, page.Offset); // not past the last line

            // the close button is the one the ring reaches, and it closes the page
            f.Backend.PressKey(Key.Tab);
            f.Backend.Step();
            Assert.Equal("PageCloseButton", f.App.Focus.Current?.Node.Name);
            f.Backend.PressKey(Key.Enter);
            f.Backend.Step();
            Assert.False(page.IsOpen);
        }
    }
}

namespace Zelbrik.Tests.Screens
{
    /// <summary>Every screen by keys: the ring walks its buttons in reading order and Enter presses the one it is on.</summary>
    public class KeyboardOrderTests
    {
        /// <summary>
        /// The first string selects the view in Build and the array holds the node names in the
        /// order the ring should visit them. A button added to a screen has to be added here too,
        /// in its place on the screen.
        /// </summary>
        public static TheoryData<string, string[]> Screens => new()
        {
            { "menu", new[] { "StartButton", "TutorialButton", "SettingsButton" } },
            { "pause", new[] { "MusicToggle", "SfxToggle", "CloseButton", "PauseEndGameButton" } },
            { "quit", new[] { "ContinueButton", "QuitButton" } },
            { "settings", new[] { "CloseButton", "MusicToggle", "SfxToggle", "ShapesToggle", "MotionToggle", "TermsButton", "PrivacyButton" } },
            // the first key lands on the page's main action, then the ring goes round in reading order
            { "tutorial", new[] { "NextButton", "SkipButton" } },
            { "gameover", new[] { "SubmitButton" } },
        };

        /// <summary>
        /// Only builds the view, the caller opens it. An unknown key throws, so a misspelt row in
        /// the table fails instead of testing nothing.
        /// </summary>
        private static Zelbrik.Flow.Views.AbstractPlatformView Build(ScreenFixture f, string screen) => screen switch
        {
            "menu" => MainMenuBuilder.Build(f.Screens),
            "pause" => PauseBuilder.Build(f.Screens),
            "quit" => QuitBuilder.Build(f.Screens),
            "settings" => SettingsBuilder.Build(f.Screens, "1.0.0"),
            "tutorial" => TutorialBuilder.Build(f.Screens),
            "gameover" => GameOverBuilder.Build(f.Screens, null, null),
            _ => throw new ArgumentException(screen),
        };

        [Theory]
        [MemberData(nameof(Screens))]
        public void Tab_walks_every_button_in_reading_order_and_round_again(string screen, string[] order)
        {
            var f = new ScreenFixture();
            f.Show(Build(f, screen));
            var seen = new List<string>();
            // One press more than there are buttons: on the pause screen the fifth press has to
            // come back to MusicToggle.
            for (int i = 0; i < order.Length + 1; i++)
            {
                f.Backend.PressKey(Key.Tab);
                // The focus is read after a step, since that is when the key press is handled.
                f.Backend.Step();
                seen.Add(f.App.Focus.Current?.Node.Name);
            }
            Assert.Equal(order.Append(order[0]), seen);
            // Shift+Tab goes the other way
            f.Backend.PressKey(Key.BackTab);
            f.Backend.Step();
            // The extra press left the ring on the first button, so one step back has to wrap
            // round to the last. On the game over screen with its single button both are
            // SubmitButton.
            Assert.Equal(order[^1], f.App.Focus.Current?.Node.Name);
        }

        [Theory]
        [MemberData(nameof(Screens))]
        public void Enter_and_space_press_the_button_in_the_ring(string screen, string[] order)
        {
            foreach (var key in new[] { Key.Enter, Key.Space })
            {
                // Each key gets a new fixture, because the press may change the screen and would
                // leave the second key a different start.
                var f = new ScreenFixture();
                f.Show(Build(f, screen));
                int clicks = 0;
                // As many presses as there are buttons bring the ring to the last one, for example
                // PauseEndGameButton on the pause screen.
                for (int i = 0; i < order.Length; i++)
                {
                    f.Backend.PressKey(Key.Tab);
                    f.Backend.Step();
                }
                var button = f.App.Focus.Current;
                Assert.Equal(order[^1], button.Node.Name);
                button.OnClick += () => clicks++;
                f.Backend.PressKey(key);
                f.Backend.Step(2);
                // Exactly one click, so a key that acted on two steps in a row would fail.
                Assert.Equal(1, clicks);
            }
        }
    }
}
