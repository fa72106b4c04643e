/*
 * Starts the whole game on a headless backend and checks what is open, how the views are stacked,
 * how the back key behaves and how start-up is timed. StartedApp is the shared fixture: it builds
 * a TestHost, starts the game in a temporary data folder of its own and, unless told not to, steps
 * the clock until the game reports that it is running. The tests then move time with the backend
 * and read state through the scene and the view director. The last test leaves the fixture out and
 * drives a bare PlatformPreloader, because it has to hold back the settings signal.
 */
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Startup;
using Zelbrik.Testing;


namespace Zelbrik.Tests.Startup
{
    /// <summary>The whole game started headless the way the program starts it.</summary>
    public sealed class StartedApp : IDisposable
    {
        public readonly TestHost Host;
        public readonly HeadlessBackend Backend;
        public readonly App App;
        public readonly StartedGame Game;
        private readonly string _dataDir;

        /// <summary>
        /// Passing false for waitForStart returns straight after Start, so the caller can do the
        /// waiting and measure it. A null platform falls back to the DevTournamentPlatform.
        /// </summary>
        public StartedApp(bool waitForStart = true, Func<App, Zelbrik.Rules.TournamentPlatform> platform = null)
        {
            Host = new TestHost();
            Backend = Host.Backend;
            App = Host.App;
            _dataDir = Path.Combine(Path.GetTempPath(), "zelbrik-startup-" + Guid.NewGuid().ToString("N"));
            Game = GameStartup.Start(App, new SceneSettings
            {
                DataDir = _dataDir,
                AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
                CreatePlatform = platform ?? (a => new DevTournamentPlatform(a)),
            });
            if (waitForStart) Assert.True(Backend.RunUntil(() => Game.IsRunning, 10f));
        }

        public ViewDirectorImpl Director => (ViewDirectorImpl)Game.Scene.Runner.Factory.ViewDirector;

        public void Dispose()
        {
            // A missing folder or a file still in use raises an IOException, which is swallowed so
            // that cleaning up can't fail a test. Other exception types still get out.
            try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        }
    }

    public class StartupTests
    {
        private static readonly ViewEnum[] AllViews =
        {
            ViewEnum.MainMenu, ViewEnum.Gameplay, ViewEnum.GameOver, ViewEnum.HUD, ViewEnum.Wait, ViewEnum.PieceCarrier,
            ViewEnum.Settings, ViewEnum.Pause, ViewEnum.TimeIsUp, ViewEnum.Loading, ViewEnum.Tutorial, ViewEnum.Quit,
        };

        [Fact]
        public void AfterStartUpOnlyThePieceCarrierAndTheMainMenuAreOpen()
        {
            using var s = new StartedApp();
            s.Backend.AdvanceSeconds(1f);
            var open = AllViews.Where(v => s.Director.IsViewOpen(v)).ToArray();
            // Where keeps the order of AllViews, so the expected array follows that list and says
            // nothing about which view lies on top.
            Assert.Equal(new[] { ViewEnum.MainMenu, ViewEnum.PieceCarrier }, open);
            Assert.All(AllViews, v => Assert.True(s.Director.DoesViewExist(v)));
            Assert.False(s.Director.DoesViewExist(ViewEnum.Alert));
        }

        [Fact]
        public void ViewsStackBottomToTopByTheirSortOrder()
        {
            using var s = new StartedApp();
            var container = s.Game.Scene.ViewContainer;
            var order = new List<ViewEnum>();
            for (int i = 0; i < container.ChildCount; i++)
            {
                var view = container.GetChild(i).GetComponent<View>();
                // Children without a View component are skipped. Quit is missing from the expected
                // list because it lives in the dialog container, not in this one.
                if (view != null) order.Add(view.ViewType);
            }
            Assert.Equal(new[]
            {
                ViewEnum.Loading, ViewEnum.MainMenu, ViewEnum.Gameplay, ViewEnum.GameOver, ViewEnum.Settings, ViewEnum.HUD,
                ViewEnum.PieceCarrier, ViewEnum.TimeIsUp, ViewEnum.Pause, ViewEnum.Tutorial, ViewEnum.Wait,
            }, order);
        }

        [Fact]
        public void TheQuitQuestionLiesAboveEveryScreenAndWhateverIsDrawnOverTheGame()
        {
            using var s = new StartedApp();
            s.Backend.AdvanceSeconds(1f);
            var dialogs = s.Game.Scene.DialogContainer;
            // something drawn over the game later, as the tournament platform's pages are
            var above = new Node("PlatformPages", s.App.Root);
            above.Stretch();
            // Stretched over the root and open to raycasts, this node would catch the hit at the
            // screen's centre if the dialogs were not above it.
            above.AddComponent<Zelbrik.Engine.Components.Image>().RaycastTarget = true;
            s.Backend.PressKey(Key.Escape);
            s.Backend.AdvanceSeconds(0.5f);

            var quit = dialogs.GetChild(0);
            Assert.Equal(ViewEnum.Quit, quit.GetComponent<View>().ViewType);
            Assert.True(quit.ActiveSelf);
            // The page node was added to the root after start-up, so the dialogs are last only if
            // opening the question moved them there.
            Assert.Equal(s.App.Root.ChildCount - 1, dialogs.SiblingIndex);
            Assert.True(s.App.Raycast(s.App.ScreenSize / 2f).IsDescendantOf(quit));
        }

        [Fact]
        public void BackKeyOpensTheQuitConfirmationOnceFromTheMenu()
        {
            using var s = new StartedApp();
            s.Backend.AdvanceSeconds(1f);
            int openings = 0;
            // Openings are counted rather than reading the open state at the end, because a second
            // opening of the same view would leave that state looking the same.
            s.Director.OnViewOpening += v => { if (v == ViewEnum.Quit) openings++; };
            s.Backend.PressKey(Key.Escape);
            s.Backend.AdvanceSeconds(0.5f);
            Assert.True(s.Director.IsViewOpen(ViewEnum.Quit));
            s.Backend.PressKey(Key.Escape);
            s.Backend.AdvanceSeconds(0.5f);
            Assert.Equal(1, openings);
            Assert.True(s.Director.IsViewOpen(ViewEnum.MainMenu));
        }

        [Fact]
        public void StartUpWritesItsTwoLogLinesAndDoesNotWaitForTheTimeout()
        {
            // The capture has to begin before the app is built, or the lines written during Start
            // would be missed.
            using var cap = Log.Capture();
            using var s = new StartedApp(waitForStart: false);
            Assert.True(s.Backend.RunUntil(() => s.Game.IsRunning, 10f));
            // The preloader's fallback takes five seconds, as the next test shows, so a start
            // within one second must have come from the settings signal.
            Assert.True(s.App.Time.RealtimeSinceStartup < 1.0, "started after " + s.App.Time.RealtimeSinceStartup + " s");
            var lines = cap.Lines.Select(l => l.Text).ToList();
            // IndexOf gives -1 for a missing line. The first check stops a missing ">>>> Awaking"
            // from counting as earlier; a missing ">>>> Starting" fails the comparison by itself.
            Assert.True(lines.IndexOf(">>>> Awaking") >= 0 && lines.IndexOf(">>>> Awaking") < lines.IndexOf(">>>> Starting"));
        }

        [Fact]
        public void WithoutTheSettingsSignalTheMainSceneLoadsAfterFiveSeconds()
        {
            var host = new TestHost();
            var backend = host.Backend;
            var app = host.App;
            var node = new Node("Preloader", app.Root);
            var preloader = node.AddComponent<Zelbrik.Startup.PlatformPreloader>();
            bool loaded = false;
            preloader.LoadSettings = _ => { };            // the signal never comes
            preloader.LoadMainSceneStep = () => loaded = true;
            // The two advances bracket the limit: nothing may have loaded at 4.9 s, and the scene
            // must have loaded by 5.1 s.
            backend.AdvanceSeconds(4.9f);
            Assert.False(loaded);
            backend.AdvanceSeconds(0.2f);
            Assert.True(loaded);
        }
    }
}
