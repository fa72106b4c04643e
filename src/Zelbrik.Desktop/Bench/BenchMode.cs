using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// <c>--bench</c>: start-up times (the game windowed and headless, and a bare raylib window, each started
/// afresh several times), frame times and allocations in the moments of play, and peak resident memory.
/// Windowed it also draws a bare pass of the same draws after each measured frame and prints the ratio.
/// </summary>
public static class BenchMode
{
    public const string StartupSwitch = "--bench-startup";
    public const string BareSwitch = "--bench-bare";
    public const int StartupRuns = 10;
    /// <summary>Frames measured per moment (ZELBRIK_BENCH_FRAMES overrides).</summary>
    public static readonly int FramesPerMoment =
        int.TryParse(Environment.GetEnvironmentVariable("ZELBRIK_BENCH_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 600;

    /// <summary>ZELBRIK_BENCH_TRACE=1: details on stderr (start-up phases, each placement, allocating frames, memory).</summary>
    public static readonly bool Trace = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_TRACE") == "1";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The child programs the benchmark starts; true when args named one (it has then run).</summary>
    public static bool TryRunChild(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        if (args[0] == BareSwitch) { exitCode = BareWindow.Run(); return true; }
        if (args[0] == StartupSwitch && args.Length >= 2)
        {
            exitCode = StartupProbe.Run(args[1], args.Length > 2 && args[2] == "--headless");
            return true;
        }
        return false;
    }

    public static int Run(DesktopOptions options)
    {
        if (!options.Headless && DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine($"Zelbrik: --bench: {problem}; --bench --headless measures without a window");
            return 1;
        }
        Log.Quiet = true;
        string root = Path.Combine(Path.GetTempPath(), "zelbrik-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var report = new StringBuilder();
        try
        {
            var sys = $"{Environment.ProcessorCount} cores, {RuntimeInfo()}";
            Out(report, $"Zelbrik benchmark ({(options.Headless ? "headless" : "windowed")}; {sys})");
            Out(report, "");
            Out(report, $"Start-up, median of {StartupRuns} fresh processes (ms from process start):");
            if (!options.Headless)
            {
                var bare = Trials(root, BareSwitch, null);
                Out(report, Line("  bare raylib window", "first frame", bare.first, null, null));
                var win = Trials(root, StartupSwitch, null, precompile: true);
                Out(report, Line("  game, windowed", "first frame", win.first, "main menu", win.menu));
                var cold = Trials(root, StartupSwitch, null);
                Out(report, Line("  game, no compiling ahead", "first frame", cold.first, "main menu", cold.menu)
                    + "   (for comparison: without the workers that compile the game's methods while the window opens)");
                var head = Trials(root, StartupSwitch, "--headless");
                Out(report, Line("  game, headless", "first frame", head.first, "main menu", head.menu));
                Out(report, "");
                if (bare.rss > 0) Out(report, $"Peak resident memory of the bare window: {bare.rss / 1024.0:F1} MB");
                RunFrames(report, root, options, bare.rss);
            }
            else
            {
                var head = Trials(root, StartupSwitch, "--headless");
                Out(report, Line("  game, headless", "first frame", head.first, "main menu", head.menu));
                Out(report, "");
                RunFrames(report, root, options, 0);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void RunFrames(StringBuilder report, string root, DesktopOptions options, long bareRssKb)
    {
        string dataDir = Path.Combine(root, "frames");
        string assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        Backend backend;
        BenchBackend window = null;
        BenchInput input;
        if (options.Headless)
        {
            var headless = new HeadlessBackend { RecordDraws = false, HasAudioDevice = false };
            backend = headless;
            input = new HeadlessBenchInput(headless);
        }
        else
        {
            window = new BenchBackend(new RaylibBackend(fontsToPrepare: Program.FontPath));
            backend = window;
            input = window;
        }
        try
        {
            var app = new App(backend);
            app.DefaultFont = app.LoadFont(Program.FontPath);
            var driver = new BenchDriver(app, input, window, FramesPerMoment);
            driver.Run(dataDir, assetsDir);
            foreach (var p in driver.Problems) Out(report, "! " + p);

            Out(report, $"Frames ({FramesPerMoment} per moment, {driver.Placements} placements in {driver.Matches} match(es); ms; own = the frame but raylib's rasterising and presenting; bare = the same draws straight to raylib):");
            var header = window != null
                ? string.Format(Inv, "  {0,-18} {1,6} {2,6} {3,9} {4,9} {5,10} {6,10} {7,9} {8,9} {9,9} {10,7} {11,16}",
                    "moment", "quads", "labels", "own med", "own p99", "whole med", "whole p99", "bare med", "bare p99", "bare sub", "ratio", "B/frame / at 0 B")
                : string.Format(Inv, "  {0,-18} {1,9} {2,9} {3,16}", "moment", "own med", "own p99", "B/frame / at 0 B");
            Out(report, header);
            foreach (var name in BenchDriver.MomentNames)
            {
                var s = driver.Samples[name];
                if (s.Count == 0) { Out(report, $"  {name,-18} (not reached)"); continue; }
                if (Trace && window != null)
                    Console.Error.WriteLine($"{name}: clips {s.Average(x => x.Clips):F1}, texture switches {s.Average(x => x.TextureSwitches):F1}");
                var own = Ms(s, x => x.FrameTicks - x.PresentTicks - x.FlushTicks);
                var bytes = s.Select(x => x.Bytes).ToArray();
                string alloc = string.Format(Inv, "{0:F0} / {1:F0}%", bytes.Average(), 100.0 * bytes.Count(b => b == 0) / bytes.Length);
                if (window != null)
                {
                    var whole = Ms(s, x => x.FrameTicks);
                    var bare = Ms(s, x => x.BareTicks);
                    var submit = Ms(s, x => x.BareSubmitTicks);
                    Out(report, string.Format(Inv, "  {0,-18} {1,6:F0} {2,6:F0} {3,9:F3} {4,9:F3} {5,10:F3} {6,10:F3} {7,9:F3} {8,9:F3} {9,9:F3} {10,7:F2} {11,16}",
                        name, s.Average(x => x.Quads), s.Average(x => x.Labels), Percentile(own, 50), Percentile(own, 99),
                        Percentile(whole, 50), Percentile(whole, 99), Percentile(bare, 50), Percentile(bare, 99), Percentile(submit, 50),
                        Percentile(whole, 50) / Percentile(bare, 50), alloc));
                }
                else
                {
                    Out(report, string.Format(Inv, "  {0,-18} {1,9:F3} {2,9:F3} {3,16}", name, Percentile(own, 50), Percentile(own, 99), alloc));
                }
            }
            if (Trace)
                foreach (var name in BenchDriver.MomentNames)
                {
                    var s = driver.Samples[name];
                    var idx = Enumerable.Range(0, s.Count).Where(i => s[i].Bytes > 0).Take(60).Select(i => i + ":" + s[i].Bytes);
                    Console.Error.WriteLine(name + ": " + string.Join(" ", idx));
                }
            Out(report, "");
            string over = driver.ReachedGameOver ? "at the game-over screen" : "at the end of the run";
            Out(report, $"Peak resident memory over the matches played ({over}): {driver.PeakResidentKb / 1024.0:F1} MB"
                + (bareRssKb > 0 ? string.Format(Inv, ", {0:F2} x the bare window", driver.PeakResidentKb / (double)bareRssKb) : ""));
            if (Trace)
            {
                var info = GC.GetGCMemoryInfo();
                var srcs = new List<AudioSource>();
                app.Root.GetComponentsInChildren(srcs, true);
                var clips = srcs.Select(x => x.Clip).Where(c => c != null).Distinct().ToList();
                Console.Error.WriteLine($"audio clips {clips.Count}: {clips.Sum(c => (long)c.FrameCount * c.Channels * 4) / 1048576.0:F1} MB; longest {clips.Max(c => c.Length):F1} s");
                Console.Error.WriteLine($"heap {info.HeapSizeBytes / 1048576.0:F1} MB committed {info.TotalCommittedBytes / 1048576.0:F1} MB total {GC.GetTotalMemory(false) / 1048576.0:F1} MB rss-now {Environment.WorkingSet / 1048576.0:F1}");
            }
            Out(report, $"Garbage collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        }
        finally
        {
            (window?.Inner as IDisposable)?.Dispose();
        }
    }

    /// <summary>Starts a child program afresh several times; medians of its reported moments.</summary>
    private static (double first, double menu, long rss) Trials(string root, string mode, string extra, bool precompile = false)
    {
        var firsts = new List<double>();
        var menus = new List<double>();
        var rss = new List<long>();
        for (int i = 0; i < StartupRuns; i++)
        {
            string dir = Path.Combine(root, "startup-" + i + (extra ?? "") + (precompile ? "-ahead" : ""));
            var (first, menu, kb) = Child(mode == BareSwitch ? new[] { mode } : extra == null ? new[] { mode, dir } : new[] { mode, dir, extra }, precompile);
            if (first > 0) firsts.Add(first);
            if (menu > 0) menus.Add(menu);
            if (kb > 0) rss.Add(kb);
        }
        return (Median(firsts), Median(menus), rss.Count == 0 ? 0 : (long)Median(rss.Select(x => (double)x).ToList()));
    }

    /// <summary>Runs this program with the given arguments; ms from the start to each reported moment.</summary>
    private static (double first, double menu, long rssKb) Child(string[] args, bool precompile)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[StartupProbe.PrecompileVariable] = precompile ? "1" : "0";
        string self = Environment.ProcessPath;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.FileName = self;
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zelbrik.Desktop.dll"));
        }
        else psi.FileName = self;
        foreach (var a in args) psi.ArgumentList.Add(a);
        double first = 0, menu = 0;
        long rss = 0;
        var sw = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double ms = sw.Elapsed.TotalMilliseconds;
            if (e.Data == StartupProbe.FirstFrameMark) first = ms;
            else if (e.Data == StartupProbe.MenuMark) menu = ms;
            else if (e.Data.StartsWith(StartupProbe.RssMark, StringComparison.Ordinal))
                long.TryParse(e.Data.AsSpan(StartupProbe.RssMark.Length), NumberStyles.None, Inv, out rss);
        };
        p.ErrorDataReceived += (_, _) => { };
        sw.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(30000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        return (first, menu, rss);
    }

    private static string Line(string what, string aName, double a, string bName, double? b)
    {
        string s = string.Format(Inv, "{0,-22} {1} {2,6:F0}", what, aName, a);
        if (bName != null) s += string.Format(Inv, "   {0} {1,6:F0}", bName, b ?? 0);
        return s;
    }

    private static double[] Ms(List<FrameSample> s, Func<FrameSample, long> ticks)
    {
        var a = s.Select(x => ticks(x) * 1000.0 / Stopwatch.Frequency).ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    private static void Out(StringBuilder report, string line)
    {
        report.AppendLine(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
