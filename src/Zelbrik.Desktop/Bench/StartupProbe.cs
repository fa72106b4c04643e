using System.Collections;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Startup;
using Zelbrik.Ui.Menus;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// A start-up as the player gets it (the same steps as <see cref="Program.Run"/>, paced frames, the local
/// tournament platform), printing a mark when the first frame is presented and when the first frame of the
/// main menu is, then quitting. The parent process times the marks.
/// </summary>
public static class StartupProbe
{
    public const string FirstFrameMark = "bench: first frame";
    public const string MenuMark = "bench: main menu";
    public const string RssMark = "bench: peak rss kB ";

    public static int Run(string dataDir, bool headless)
    {
        if (!DesktopOptions.TryParse(headless ? new[] { "--data-dir", dataDir, "--headless" } : new[] { "--data-dir", dataDir },
                out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return Program.BadOptionExit;
        }
        using var log = LogFile.OpenInBackground(Path.Combine(options.ResolveDataDir(), "logs", "zelbrik.log"), Console.Error, echoAll: false);
        Log.Quiet = true;
        Log.AddSink(log.Write);
        Backend backend = null;
        try
        {
            void T(string what) { if (BenchMode.Trace) Console.Error.WriteLine($"{(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds,7:F1} ms {what}"); }
            T("main");
            if (!headless && Environment.GetEnvironmentVariable(PrecompileVariable) != "0") Warmup.CompileAhead();
            if (headless) backend = new HeadlessBackend { RecordDraws = false, HasAudioDevice = false };
            else
            {
                var window = new RaylibBackend(fontsToPrepare: Program.FontPath);
                window.OnFirstFramePresented += () => Mark(FirstFrameMark);
                backend = window;
            }
            T("backend");
            var app = new App(backend);
            app.DefaultFont = app.LoadFont(Program.FontPath);
            T("font");
            var game = Program.StartGame(app, options, options.ResolveDataDir(), null);
            T("start game");
            var step = game.Preloader.LoadMainSceneStep;
            game.Preloader.LoadMainSceneStep = () => { T("step begins"); bool done = step(); T("step ends"); return done; };
            var settings = game.Preloader.LoadSettings;
            game.Preloader.LoadSettings = a => { T("settings begin"); settings(a); T("settings end"); };
            var watch = new Node("StartupWatch", app.Root).AddComponent<Watch>();
            watch.Game = game;
            watch.MarkFirstFrame = headless;
            if (backend is HeadlessBackend h)
                while (!app.IsQuitting) h.Step();
            else
                app.Run();
            Console.Out.WriteLine(RssMark + BenchDriver.ReadPeakResidentKb());
            Console.Out.Flush();
            return 0;
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
            Log.RemoveSink(log.Write);
        }
    }

    private sealed class Watch : Component
    {
        public StartedGame Game;
        public bool MarkFirstFrame;
        private bool _menuSeen;

        protected override void Start()
        {
            if (MarkFirstFrame) StartRoutine(AfterFirstFrame());
        }

        private IEnumerator AfterFirstFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Mark(FirstFrameMark);
        }

        protected override void Update()
        {
            if (_menuSeen || !Game.IsRunning) return;
            var views = Game.Scene.Views;
            if (views.MainMenuView is not MainMenuViewImpl menu || !menu.Node.ActiveInHierarchy) return;
            _menuSeen = true;
            StartRoutine(AfterMenuFrame());
        }

        private IEnumerator AfterMenuFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Mark(MenuMark);
            App.Quit();
        }

    }

    /// <summary>Set to 0: a windowed trial without compiling the game's methods ahead (the program does compile them).</summary>
    public const string PrecompileVariable = "ZELBRIK_BENCH_PRECOMPILE";

    private static void Mark(string line)
    {
        if (BenchMode.Trace) Console.Error.WriteLine($"{(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds,7:F1} ms mark");
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
