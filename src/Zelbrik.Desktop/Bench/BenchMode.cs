/*
 * Measures this program from outside and from inside. Run prints tables as it goes, gathers the
 * same results in a Figures list and prints that list last. Start-up, idle and first-launch
 * numbers come from children: Child starts this same executable with a switch, TryRunChild
 * recognises the switch in the new process, and the child reports through marked lines on its
 * standard output. Trials repeats such a child and keeps medians. Frame numbers come from
 * RunFrames, which drives the game in this process through BenchDriver and sums up its samples.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// <c>--bench</c>: start-up (the game and a bare raylib window of the same size and flags, each started
/// afresh several times, on every core and on two), the main menu at rest, the memory of a real first
/// launch, and frame times and allocations in every moment of play from the first match on. Windowed it
/// also draws a bare pass of the same draws after each measured frame. Every figure stands beside its
/// floor from the same run; the last lines give them one a line as <c>bench: NAME VALUE UNIT</c>.
/// </summary>
public static class BenchMode
{
    /// <summary>
    /// The switches are used on both sides: the parent passes them to Child, and TryRunChild
    /// compares them with the first argument in the new process.
    /// </summary>
    public const string StartupSwitch = "--bench-startup";
    public const string BareSwitch = "--bench-bare";
    public const string FirstLaunchSwitch = "--bench-first-launch";
    public const string IdleSwitch = "--idle";
    /// <summary>
    /// With an even number of runs the median is the mean of the two middle ones: for 10 reported
    /// values, the fifth and sixth smallest.
    /// </summary>
    public const int StartupRuns = 10;
    public const int TwoCpuRuns = 6;
    public const int IdleRuns = 3;
    public const double IdleSeconds = 3;

    /// <summary>Frames measured per moment (ZELBRIK_BENCH_FRAMES overrides).</summary>
    public static readonly int FramesPerMoment =
        int.TryParse(Environment.GetEnvironmentVariable("ZELBRIK_BENCH_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 600;

    /// <summary>ZELBRIK_BENCH_TRACE=1: details on stderr (start-up phases, each placement, allocating frames, memory).</summary>
    public static readonly bool Trace = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_TRACE") == "1";

    /// <summary>ZELBRIK_BENCH_FRAMES_ONLY=1: windowed, only the frames are measured (start-up, idle and first launch left out).</summary>
    public static readonly bool FramesOnly = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_FRAMES_ONLY") == "1";

    /// <summary>
    /// Used both to format figures and to parse the numbers children print, so the decimal
    /// separator does not change with the user's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The child programs the benchmark starts; true when args named one (it has then run).</summary>
    public static bool TryRunChild(string[] args, out int exitCode)
    {
        // The exit code means something only when the method returns true; it stays 0 when no
        // child switch was found.
        exitCode = 0;
        if (args.Length == 0) return false;
        double idle = 0;
        int at = Array.IndexOf(args, IdleSwitch);
        // A missing or unreadable number leaves idle at 0: "--idle 3" gives 3, a closing "--idle"
        // gives 0.
        if (at >= 0 && at + 1 < args.Length) double.TryParse(args[at + 1], NumberStyles.Float, Inv, out idle);
        if (args[0] == BareSwitch) { exitCode = BareWindow.Run(idle); return true; }
        // The second argument is the data folder. Without it the switch is not taken as a child
        // run, and the method ends up returning false.
        if (args[0] == StartupSwitch && args.Length >= 2)
        {
            // IndexOf gives -1 when the flag is absent, and index 0 is already taken by the
            // switch, so a flag that is present is found above 0.
            exitCode = StartupProbe.Run(args[1], Array.IndexOf(args, "--headless") > 0, idle);
            return true;
        }
        if (args[0] == FirstLaunchSwitch && args.Length >= 2) { exitCode = FirstLaunch.Run(args[1]); return true; }
        return false;
    }

    /// <summary>
    /// Keeps the results in the order they were added, so they can be printed together after all
    /// the tables.
    /// </summary>
    private sealed class Figures
    {
        public readonly List<(string name, double value, string unit)> Lines = new();
        public void Add(string name, double value, string unit) => Lines.Add((name, value, unit));
    }

    /// <summary>
    /// Returns 1 when a window is needed but the display check names a problem, and 0 once every
    /// step has run. An exception goes on to the caller after the temporary folder has been cleaned
    /// up.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        if (!options.Headless && DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine($"Zelbrik: --bench: {problem}; --bench --headless measures without a window");
            return 1;
        }
        Log.Quiet = true;
        // The process id in the name keeps benchmarks that run at the same time out of each
        // other's folders. All data folders of the children and of the frame run lie below this
        // one.
        string root = Path.Combine(Path.GetTempPath(), "zelbrik-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        var fig = new Figures();
        try
        {
            // Where the runtime cannot generate code, the build is reported as compiled ahead.
            bool native = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;
            Out($"Zelbrik benchmark ({(options.Headless ? "headless" : "windowed")}; {Environment.ProcessorCount} cores, "
                + $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {(native ? "native build compiled ahead" : "compiled at run time")})");
            Out("");
            // FramesOnly leaves out the start-up trials in both modes. A headless run has no bare
            // window to compare with, so it measures only the game's own start-up.
            if (!options.Headless) { if (!FramesOnly) Startup(root, fig); }
            else if (!FramesOnly)
            {
                var head = Trials(root, new[] { StartupSwitch, "DIR", "--headless" }, StartupRuns, false);
                Out($"Start-up headless, median of {StartupRuns}: first frame {head.First:F0} ms, main menu usable {head.Usable:F0} ms");
                fig.Add("headless_menu_usable_ms", head.Usable, "ms");
                Out("");
            }
            RunFrames(root, options, fig);
            Out("");
            // Values of 100 and more keep one decimal and smaller ones three: 123.456 is printed
            // as 123.5 and 12.3456 as 12.346.
            foreach (var (name, value, unit) in fig.Lines)
                Out(string.Format(Inv, "bench: {0} {1} {2}", name, Math.Round(value, value >= 100 ? 1 : 3), unit));
            return 0;
        }
        finally
        {
            // A file that is still held or protected leaves the folder behind, but does not turn a
            // finished benchmark into a failed one.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Compares children showing the bare window with children running the game, first on every
    /// core, then on two, then at rest, and ends with a single first launch. The children run one
    /// after another, so they do not compete with each other for the processor.
    /// </summary>
    private static void Startup(string root, Figures fig)
    {
        Out($"Start-up, median of {StartupRuns} fresh processes, each on a fresh data folder (ms from process start; CPU: every thread's, ms):");
        var bare = Trials(root, new[] { BareSwitch }, StartupRuns, false);
        var game = Trials(root, new[] { StartupSwitch, "DIR" }, StartupRuns, false);
        Out(string.Format(Inv, "  {0,-24} {1,12} {2,12} {3,12} {4,12} {5,12}", "", "first frame", "main menu", "menu usable", "CPU to menu", "peak RSS MB"));
        Out(string.Format(Inv, "  {0,-24} {1,12:F0} {2,12} {3,12} {4,12:F0} {5,12:F1}", "bare raylib window", bare.First, "", "", bare.Cpu, bare.RssKb / 1024.0));
        Out(string.Format(Inv, "  {0,-24} {1,12:F0} {2,12:F0} {3,12:F0} {4,12:F0} {5,12:F1}", "game", game.First, game.Menu, game.Usable, game.Cpu, game.RssKb / 1024.0));
        fig.Add("first_frame_ms", game.First, "ms");
        fig.Add("bare_first_frame_ms", bare.First, "ms");
        fig.Add("menu_shown_ms", game.Menu, "ms");
        fig.Add("menu_usable_ms", game.Usable, "ms");
        fig.Add("startup_cpu_ms", game.Cpu, "ms");
        fig.Add("bare_startup_cpu_ms", bare.Cpu, "ms");

        // Without taskset at this path the three figures with 2cpu in their names are not written,
        // so whoever reads the closing lines has to accept their absence.
        if (File.Exists("/usr/bin/taskset"))
        {
            var bare2 = Trials(root, new[] { BareSwitch }, TwoCpuRuns, true);
            var game2 = Trials(root, new[] { StartupSwitch, "DIR" }, TwoCpuRuns, true);
            Out($"On two CPUs (taskset -c 0,1), median of {TwoCpuRuns}:");
            Out(string.Format(Inv, "  {0,-24} {1,12:F0} {2,12} {3,12} {4,12:F0}", "bare raylib window", bare2.First, "", "", bare2.Cpu));
            Out(string.Format(Inv, "  {0,-24} {1,12:F0} {2,12:F0} {3,12:F0} {4,12:F0}", "game", game2.First, game2.Menu, game2.Usable, game2.Cpu));
            fig.Add("first_frame_2cpu_ms", game2.First, "ms");
            fig.Add("menu_usable_2cpu_ms", game2.Usable, "ms");
            fig.Add("bare_first_frame_2cpu_ms", bare2.First, "ms");
        }

        // Written with the invariant culture because TryRunChild parses it that way in the child.
        string idle = IdleSeconds.ToString(Inv);
        var bareIdle = Trials(root, new[] { BareSwitch, IdleSwitch, idle }, IdleRuns, false);
        var gameIdle = Trials(root, new[] { StartupSwitch, "DIR", IdleSwitch, idle }, IdleRuns, false);
        Out($"Main menu at rest, {IdleSeconds:F0} s after a second's settling, median of {IdleRuns} (% of one core, every thread):");
        Out(string.Format(Inv, "  bare window redrawing at 60 fps {0,6:F1} %   game {1,6:F1} %", bareIdle.Idle, gameIdle.Idle));
        fig.Add("idle_cpu_pct", gameIdle.Idle, "%");
        fig.Add("bare_idle_cpu_pct", bareIdle.Idle, "%");

        // This one runs once, not as a median, and gets ten minutes where each trial gets one,
        // since it plays through a whole match.
        var first = Child(new[] { FirstLaunchSwitch, Path.Combine(root, "first-launch") }, false, 600_000);
        Out(string.Format(Inv, "First launch (fresh data: menu, tutorial page by page, lobby, one match by the built-in player): peak RSS {0:F1} MB, bare window {1:F1} MB",
            first.RssKb / 1024.0, bare.RssKb / 1024.0));
        // FirstLaunch prints its memory line only just before it returns 0, so a value of 0 here
        // means that the child failed, or was stopped at the time limit, before that point.
        if (first.RssKb == 0) Out("! the first launch did not finish");
        fig.Add("peak_rss_mb", first.RssKb / 1024.0, "MB");
        fig.Add("bare_peak_rss_mb", bare.RssKb / 1024.0, "MB");
        Out("");
    }

    /// <summary>
    /// Runs BenchDriver once and derives each table and figure from its samples. The backend is
    /// disposed in the finally block, even when the driver throws.
    /// </summary>
    private static void RunFrames(string root, DesktopOptions options, Figures fig)
    {
        string dataDir = Path.Combine(root, "frames");
        string assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        Backend backend;
        // Stays null in a headless run; the code below tests it to decide whether the whole-frame
        // and bare columns exist.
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
            // One object serves as both the game's backend and the driver's input, so the driver
            // feeds its input into the same window it measures.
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
            // Problems are printed with a leading "!" but do not alter the exit code, so a script
            // has to look for these lines itself.
            foreach (var p in driver.Problems) Out("! " + p);

            Out($"Frames: every frame of {driver.Matches} matches ({driver.Placements} placements), nothing warmed up; the first match (cold) apart from the later ones (warm). ms; own = the frame but raylib's start of the frame, rasterising and presenting; bare = the same draws straight to raylib:");
            var header = window != null
                ? string.Format(Inv, "  {0,-20} {1,-4} {2,6} {3,6} {4,6} {5,9} {6,9} {7,9} {8,10} {9,10} {10,9} {11,9} {12,7} {13,18}",
                    "moment", "", "frames", "quads", "labels", "own med", "own p99", "own max", "whole med", "whole p99", "bare med", "bare sub", "ratio", "B/frame; allocating")
                : string.Format(Inv, "  {0,-20} {1,-4} {2,6} {3,9} {4,9} {5,9} {6,18}", "moment", "", "frames", "own med", "own p99", "own max", "B/frame; allocating");
            Out(header);
            // Match numbers up to 1 count as cold and those from 2 on as warm, so each sample
            // falls into exactly one of the two rows.
            foreach (var name in BenchDriver.MomentNames)
                foreach (var (tag, pick) in new (string, Func<FrameSample, bool>)[] { ("cold", x => x.Match <= 1), ("warm", x => x.Match > 1) })
                {
                    // The resting menu gets a single row without a tag, made from its samples with
                    // match numbers up to 1.
                    if (name == BenchDriver.MenuIdle && tag == "warm") continue;
                    var s = driver.Samples[name].Where(pick).ToList();
                    string label = name == BenchDriver.MenuIdle ? "" : tag;
                    // The averages and the last-element lookup below would throw on an empty list,
                    // so an empty row is printed and skipped here.
                    if (s.Count == 0) { Out($"  {name,-20} {label,-4} (none)"); continue; }
                    // Ms returns the times in ascending order, which Percentile requires and which
                    // makes own[^1] the maximum.
                    var own = Ms(s, x => x.OwnTicks);
                    // Gives the mean bytes per frame and then the number of frames that allocated:
                    // frames of 0, 0 and 300 bytes print as "100; 1".
                    string alloc = string.Format(Inv, "{0:F0}; {1}", s.Average(x => x.Bytes), s.Count(x => x.Bytes > 0));
                    if (window != null)
                    {
                        // The ratio column divides the median whole frame by the median bare pass:
                        // 4 ms over 3.2 ms prints 1.25. The divisor is kept at 1e-9 or more, so a
                        // median of 0 cannot cause a division by zero.
                        var whole = Ms(s, x => x.FrameTicks);
                        var bare = Ms(s, x => x.BareTicks);
                        var submit = Ms(s, x => x.BareSubmitTicks);
                        Out(string.Format(Inv, "  {0,-20} {1,-4} {2,6} {3,6:F0} {4,6:F0} {5,9:F3} {6,9:F3} {7,9:F3} {8,10:F3} {9,10:F3} {10,9:F3} {11,9:F3} {12,7:F2} {13,18}",
                            name, label, s.Count, s.Average(x => x.Quads), s.Average(x => x.Labels), Percentile(own, 50), Percentile(own, 99), own[^1],
                            Percentile(whole, 50), Percentile(whole, 99), Percentile(bare, 50), Percentile(submit, 50),
                            Percentile(whole, 50) / Math.Max(1e-9, Percentile(bare, 50)), alloc));
                    }
                    else
                        Out(string.Format(Inv, "  {0,-20} {1,-4} {2,6} {3,9:F3} {4,9:F3} {5,9:F3} {6,18}", name, label, s.Count, Percentile(own, 50), Percentile(own, 99), own[^1], alloc));
                }

            // Pools the frames of all gameplay moments before taking percentiles, so a moment with
            // more frames weighs more in the result.
            var play = BenchDriver.GameplayMoments.SelectMany(m => driver.Samples[m]).ToList();
            var drops = driver.Samples[BenchDriver.Drop];
            var warm = play.Where(x => x.Match > 1).ToList();
            var cold = play.Where(x => x.Match <= 1).ToList();
            // Keeps headless times from being mistaken for windowed ones. Only the time figures
            // carry it; the allocation counts below have the same names in both modes.
            string prefix = options.Headless ? "headless_" : "";
            fig.Add(prefix + "own_p99_ms", Percentile(Ms(play, x => x.OwnTicks), 99), "ms");
            fig.Add(prefix + "own_median_ms", Percentile(Ms(play, x => x.OwnTicks), 50), "ms");
            fig.Add(prefix + "first_match_own_p99_ms", Percentile(Ms(cold, x => x.OwnTicks), 99), "ms");
            fig.Add(prefix + "warm_own_p99_ms", Percentile(Ms(warm, x => x.OwnTicks), 99), "ms");
            fig.Add(prefix + "drop_own_p99_ms", Percentile(Ms(drops, x => x.OwnTicks), 99), "ms");
            fig.Add(prefix + "drop_own_median_ms", Percentile(Ms(drops, x => x.OwnTicks), 50), "ms");
            // Max throws on an empty sequence of numbers, so DefaultIfEmpty supplies a 0 when the
            // first match has no drop samples.
            fig.Add(prefix + "first_match_drop_own_max_ms", drops.Where(x => x.Match <= 1).Select(x => x.OwnTicks * 1000.0 / Stopwatch.Frequency).DefaultIfEmpty(0).Max(), "ms");
            // Counts frames and not bytes: one allocated byte makes a frame count. The next figure
            // is the total this count is to be read against.
            fig.Add("alloc_frames_nonzero", warm.Count(x => x.Bytes > 0), "frames");
            fig.Add("gameplay_frames_after_first_match", warm.Count, "frames");
            fig.Add("first_match_alloc_frames_nonzero", cold.Count(x => x.Bytes > 0), "frames");
            if (window != null)
            {
                var menu = driver.Samples[BenchDriver.MenuIdle];
                fig.Add("menu_own_p99_ms", Percentile(Ms(menu, x => x.OwnTicks), 99), "ms");
                // This is a ratio of two medians over the pooled frames, not a mean of the ratios
                // in the table rows.
                fig.Add("whole_over_bare", Percentile(Ms(play, x => x.FrameTicks), 50) / Math.Max(1e-9, Percentile(Ms(play, x => x.BareTicks), 50)), "x");
            }

            if (Trace)
                foreach (var name in BenchDriver.MomentNames)
                {
                    var s = driver.Samples[name];
                    // Each entry is the position in the moment's sample list and the bytes
                    // allocated, as in "17:96". The first match is left out, and the list stops at
                    // 60 entries per moment.
                    var idx = Enumerable.Range(0, s.Count).Where(i => s[i].Bytes > 0 && s[i].Match != 1).Take(60).Select(i => i + ":" + s[i].Bytes);
                    Console.Error.WriteLine(name + ": " + string.Join(" ", idx));
                }
            if (Trace) TracePhases(driver);
            if (Trace)
            {
                // The heap and committed sizes describe the state at the last garbage collection,
                // while the total and the resident size are read now, so they need not agree.
                var info = GC.GetGCMemoryInfo();
                Console.Error.WriteLine($"heap {info.HeapSizeBytes / 1048576.0:F1} MB committed {info.TotalCommittedBytes / 1048576.0:F1} MB total {GC.GetTotalMemory(false) / 1048576.0:F1} MB rss-now {Environment.WorkingSet / 1048576.0:F1}");
            }
            // A collection of a higher generation also counts for the lower ones: gen0 12 with
            // gen1 3 means nine collections that stopped at gen0. The counts cover this process
            // only, not the children.
            Out($"Peak resident memory of this run (the game without the tutorial, {driver.Matches} matches): {driver.PeakResidentKb / 1024.0:F1} MB; "
                + $"garbage collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        }
        finally
        {
            (window?.Inner as IDisposable)?.Dispose();
        }
    }

    /// <summary>Mean time per phase of each moment, and the slowest gameplay frames phase by phase (stderr).</summary>
    private static void TracePhases(BenchDriver driver)
    {
        // Stopwatch ticks depend on the platform's timer frequency: at 10,000,000 ticks a second,
        // 25,000 ticks are 2.5 ms.
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // The time of clip flushes is subtracted from the draw phase and the present phase is not
        // printed, so the phases of a row do not add up to the whole frame.
        static string Row(in FrameSample x) => string.Format(Inv,
            "input {0:F3} updates {1:F3} routines {2:F3} tweens {3:F3} audio {4:F3} begin {5:F3} draw {6:F3} end-of-frame {7:F3} | quads {8} switches {9} clips {10} cpu {11:F3} preempted {12}",
            Ms(x.Phases.Input), Ms(x.Phases.Updates), Ms(x.Phases.Routines), Ms(x.Phases.Tweens), Ms(x.Phases.Audio), Ms(x.Phases.Begin),
            Ms(x.Phases.Draw - x.FlushTicks), Ms(x.Phases.EndOfFrame), x.Quads, x.TextureSwitches, x.Clips, x.CpuNanos / 1e6, x.Preempted);
        Console.Error.WriteLine("phases, mean ms (begin: the backend's start of the frame; draw: the renderer's walk and the backend's submitting, clip flushes left out;");
        Console.Error.WriteLine("  cpu: the thread's CPU time over the whole frame, presenting included; preempted: times it was switched out against its will):");
        foreach (var name in BenchDriver.MomentNames)
            foreach (var (tag, pick) in new (string, Func<FrameSample, bool>)[] { ("cold", x => x.Match <= 1), ("warm", x => x.Match > 1) })
            {
                var s = driver.Samples[name].Where(pick).ToList();
                if (s.Count == 0) continue;
                // The sample fields are whole numbers, so means are cut to whole ticks or counts.
                // Preempted is rounded instead: a mean of 0.6 shows as 1 where cutting would show
                // 0.
                long A(Func<FrameSample, long> f) => (long)s.Average(f);
                var mean = new FrameSample
                {
                    FlushTicks = A(x => x.FlushTicks),
                    Phases = new FramePhases(A(x => x.Phases.Input), A(x => x.Phases.Updates), A(x => x.Phases.Routines), A(x => x.Phases.Tweens),
                        A(x => x.Phases.Audio), A(x => x.Phases.Begin), A(x => x.Phases.Draw), A(x => x.Phases.Present), A(x => x.Phases.EndOfFrame)),
                    Quads = (int)A(x => x.Quads), TextureSwitches = (int)A(x => x.TextureSwitches), Clips = (int)A(x => x.Clips),
                    CpuNanos = A(x => x.CpuNanos), Preempted = (int)Math.Round(s.Average(x => x.Preempted)),
                };
                Console.Error.WriteLine($"  {name,-20} {tag} {Row(mean)}");
            }
        var all = BenchDriver.GameplayMoments.SelectMany(m => driver.Samples[m]).ToList();
        Console.Error.WriteLine($"gameplay frames switched out against their will: {all.Count(x => x.Preempted > 0)} of {all.Count}");
        Console.Error.WriteLine("slowest gameplay frames (own ms; match, placements before):");
        // Each sample is paired with its moment's name before sorting, because the order by own
        // time mixes the moments.
        foreach (var (m, x) in BenchDriver.GameplayMoments.SelectMany(m => driver.Samples[m].Select(x => (m, x))).OrderByDescending(p => p.x.OwnTicks).Take(30))
            Console.Error.WriteLine(string.Format(Inv, "  {0,7:F3} {1,-20} m{2} #{3,-4} {4}", Ms(x.OwnTicks), m, x.Match, x.Placement, Row(x)));
    }

    private struct Trial
    {
        /// <summary>
        /// First, Menu and Usable are read from the parent's clock when the child's line arrives;
        /// Cpu, Idle and RssKb are numbers the child measured and printed. A field that was not
        /// reported stays 0.
        /// </summary>
        public double First, Menu, Usable, Cpu, Idle;
        public long RssKb;
    }

    /// <summary>Starts a child program afresh several times ("DIR" in the arguments: a fresh data folder each); medians.</summary>
    private static Trial Trials(string root, string[] args, int runs, bool twoCpus)
    {
        var all = new List<Trial>();
        for (int i = 0; i < runs; i++)
        {
            // A new folder name for each run keeps a run from finding data left by the one before.
            string dir = Path.Combine(root, "startup-" + Guid.NewGuid().ToString("N"));
            all.Add(Child(args.Select(a => a == "DIR" ? dir : a).ToArray(), twoCpus, 60_000));
        }
        // Zeros mean "not reported" and are dropped field by field. If one of 10 children never
        // shows the menu, Menu is the median of 9 values while First may still rest on 10. With
        // nothing reported the median is 0.
        double M(Func<Trial, double> f) => Median(all.Select(f).Where(v => v > 0).ToList());
        return new Trial { First = M(t => t.First), Menu = M(t => t.Menu), Usable = M(t => t.Usable), Cpu = M(t => t.Cpu), Idle = M(t => t.Idle), RssKb = (long)M(t => t.RssKb) };
    }

    /// <summary>Runs this program with the given arguments; ms from the start to each reported moment.</summary>
    private static Trial Child(string[] args, bool twoCpus, int timeoutMs)
    {
        // Output can only be redirected when the process is started without the shell.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath;
        var command = new List<string>();
        // With taskset in front, taskset becomes the program to start and this executable turns
        // into one of its arguments.
        if (twoCpus) command.AddRange(new[] { "/usr/bin/taskset", "-c", "0,1" });
        command.Add(self);
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly has to come before the benchmark's own arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") command.Add(Path.Combine(AppContext.BaseDirectory, "Zelbrik.Desktop.dll"));
        command.AddRange(args);
        psi.FileName = command[0];
        // ArgumentList passes each argument separately, so a path with spaces needs no quoting.
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        // The output handler below captures this variable itself, not a copy, so what it stores is
        // in the value returned at the end.
        var t = new Trial();
        var sw = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        // The first three marks must match the whole line and take the time of arrival; the other
        // three are prefixes followed by a number. A null line only signals the end of the stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            double ms = sw.Elapsed.TotalMilliseconds;
            if (e.Data == StartupProbe.FirstFrameMark) t.First = ms;
            else if (e.Data == StartupProbe.MenuMark) t.Menu = ms;
            else if (e.Data == StartupProbe.UsableMark) t.Usable = ms;
            else if (Value(e.Data, StartupProbe.CpuMark) is double cpu) t.Cpu = cpu;
            else if (Value(e.Data, StartupProbe.IdleMark) is double idle) t.Idle = idle;
            else if (Value(e.Data, StartupProbe.RssMark) is double kb) t.RssKb = (long)kb;
        };
        // The error stream is read even when nothing is printed, because a child that fills a
        // redirected pipe nobody reads would block.
        p.ErrorDataReceived += (_, e) => { if (Trace && e.Data != null) Console.Error.WriteLine("  child: " + e.Data); };
        // Started before the process, so the cost of creating it is part of each reported time.
        sw.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A child that overruns its time is killed; the moments it had reported by then are kept.
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
        }
        // The overload with a time limit can return before the last output lines have been
        // handled. This one waits for the handlers too, so t is complete when it is returned.
        p.WaitForExit();
        return t;
    }

    /// <summary>
    /// Gives null when the line has another prefix or no valid number after it, which lets the
    /// chain in Child try the next mark.
    /// </summary>
    private static double? Value(string line, string mark) =>
        line.StartsWith(mark, StringComparison.Ordinal) && double.TryParse(line.AsSpan(mark.Length), NumberStyles.Float, Inv, out double v) ? v : null;

    /// <summary>
    /// Converts one tick field of each sample to milliseconds and sorts the result ascending.
    /// </summary>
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
        // For 250 values and p = 99 the rank is 247.5 rounded up to 248, hence index 247. The
        // clamp covers p = 0, where the index would be -1.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle pair:
    /// 1, 2, 4, 9 gives 3, whereas Percentile at 50 picks the measured value 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// Flushing after each line puts finished results out before the next long step begins.
    /// </summary>
    private static void Out(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
