using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Startup;
using Zelbrik.Ui.Menus;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// A start-up as the player gets it (the same steps as <see cref="Program.Run"/>, paced frames, the local
/// tournament platform, a fresh data folder), printing a mark when the first frame is presented, when the
/// first frame of the main menu is, and when the menu is usable (faded in, and a tap on PLAY reaches the
/// button), with the CPU time spent by then. With an idle time it then leaves the menu at rest that long
/// and prints the CPU it used. The parent process times the marks.
/// </summary>
public static class StartupProbe
{
    public const string FirstFrameMark = "bench: first frame";
    public const string MenuMark = "bench: main menu";
    public const string UsableMark = "bench: menu usable";
    public const string CpuMark = "bench: cpu ms ";
    public const string IdleMark = "bench: idle cpu pct ";
    public const string RssMark = "bench: peak rss kB ";

    /// <summary>Set to 0: a windowed trial without compiling the game's methods ahead (where there is a compiler).</summary>
    public const string PrecompileVariable = "ZELBRIK_BENCH_PRECOMPILE";

    public static int Run(string dataDir, bool headless, double idleSeconds)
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
            T("main");
            if (!headless && Environment.GetEnvironmentVariable(PrecompileVariable) != "0") Warmup.CompileAhead();
            if (headless) backend = new HeadlessBackend { RecordDraws = false, HasAudioDevice = false };
            else
            {
                var window = new RaylibBackend(fontsToPrepare: Program.FontPath) { FrameShotsDir = ShotsDir };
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
            watch.IdleSeconds = idleSeconds;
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

    /// <summary>
    /// ZELBRIK_BENCH_SHOTS=DIR: every frame to the usable mark as DIR/frame-NNNN.png (and .rgba), and the menu's alpha in
    /// each in DIR/alpha.txt, to compare what two builds show (the times of such a start are not worth reading).
    /// </summary>
    private static readonly string ShotsDir = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_SHOTS") is { Length: > 0 } d ? d : null;

    /// <summary>CPU time of the whole process (every thread, the GL driver's too) in ms.</summary>
    public static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private sealed class Watch : Component
    {
        public StartedGame Game;
        public bool MarkFirstFrame;
        public double IdleSeconds;
        private bool _menuSeen, _usableSeen;
        private Node _start;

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
            if (BenchMode.Trace && !_usableSeen)
                T($"frame {App.Time.FrameCount}: cpu {CpuMs():F1} ms, {ThreadGroups()}");
            if (_usableSeen || !Game.IsRunning) return;
            var views = Game.Scene.Views;
            if (views.MainMenuView is not MainMenuViewImpl menu || !menu.Node.ActiveInHierarchy) return;
            if (!_menuSeen)
            {
                _menuSeen = true;
                _start = Find(menu.Node, "StartButton");
                StartRoutine(AfterFrame(MenuMark));
                if (ShotsDir != null) StartRoutine(WriteAlphas(menu));
            }
            if (!Usable(menu)) return;
            _usableSeen = true;
            StartRoutine(AfterUsable());
        }

        // Faded in, and a tap on PLAY would reach the button (nothing covers it, nothing blocks it).
        private bool Usable(MainMenuViewImpl menu)
        {
            if (menu.CanvasGroup.Alpha < 1f || !menu.CanvasGroup.Interactable) return false;
            if (_start == null) return true;
            var hit = App.Raycast(_start.WorldRect.Center);
            for (var n = hit; n != null; n = n.Parent)
                if (n == _start) return true;
            return false;
        }

        // The menu's alpha as each frame drew it, with that frame's number as the shots count them.
        private IEnumerator WriteAlphas(MainMenuViewImpl menu)
        {
            var window = (RaylibBackend)App.Backend;
            Directory.CreateDirectory(ShotsDir);
            using var file = new StreamWriter(Path.Combine(ShotsDir, "alpha.txt"));
            while (window.FrameShotsDir != null)
            {
                yield return WaitForEndOfFrame.Instance;
                file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{window.FramesPresented:D4} {menu.CanvasGroup.Alpha:F4}"));
                file.Flush();
            }
        }

        private static IEnumerator AfterFrame(string mark)
        {
            yield return WaitForEndOfFrame.Instance;
            Mark(mark);
        }

        private IEnumerator AfterUsable()
        {
            yield return WaitForEndOfFrame.Instance;
            var window = App.Backend as RaylibBackend;
            if (window != null) window.FrameShotsDir = null;
            Mark(UsableMark);
            Mark(CpuMark + CpuMs().ToString("F1", CultureInfo.InvariantCulture));
            if (ShotsDir != null) window?.WriteFrameShots(ShotsDir);
            if (BenchMode.Trace)
            {
                TraceThreads();
                Console.Error.WriteLine($"  collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MB");
            }
            if (IdleSeconds > 0)
            {
                // Let what the menu set off at its start settle, then watch it at rest.
                yield return new WaitForSecondsRealtime(1f);
                double cpu0 = CpuMs();
                var wall = Stopwatch.StartNew();
                yield return new WaitForSecondsRealtime((float)IdleSeconds);
                double pct = 100.0 * (CpuMs() - cpu0) / wall.Elapsed.TotalMilliseconds;
                Mark(IdleMark + pct.ToString("F1", CultureInfo.InvariantCulture));
            }
            App.Quit();
        }
    }

    // CPU so far of the main thread, the GL driver's threads and the rest, in ms.
    private static string ThreadGroups()
    {
        double main = 0, driver = 0, rest = 0;
        foreach (var (name, id, ms) in Threads())
        {
            if (id == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) main += ms;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) driver += ms;
            else rest += ms;
        }
        return $"main {main:F1}, driver {driver:F1}, other {rest:F1}";
    }

    private static List<(string name, string id, double ms)> Threads()
    {
        var rows = new List<(string, string, double)>();
        try
        {
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string run = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0];
                rows.Add((name, Path.GetFileName(dir), long.Parse(run, CultureInfo.InvariantCulture) / 1e6));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return rows;
    }

    // CPU per thread so far (the scheduler's run time), busiest first.
    public static void TraceThreads()
    {
        var rows = Threads();
        foreach (var (name, id, ms) in rows.OrderByDescending(r => r.ms))
            if (ms >= 0.5) Console.Error.WriteLine($"  thread {name + " " + id,-24} {ms,8:F1} ms");
        Console.Error.WriteLine($"  threads {rows.Count}, total {rows.Sum(r => r.ms):F1} ms");
    }

    private static Node Find(Node node, string name)
    {
        if (node.Name == name) return node;
        for (int i = 0; i < node.ChildCount; i++)
            if (Find(node.GetChild(i), name) is Node found) return found;
        return null;
    }

    private static void T(string what)
    {
        if (BenchMode.Trace) Console.Error.WriteLine($"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds,7:F1} ms {what}");
    }

    private static void Mark(string line)
    {
        T("mark " + line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
