using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Bench;

/// <summary>
/// A first launch as a new player has it, for its peak memory: a fresh data folder, the window, the main
/// menu, the tutorial read page by page, the local tournament's lobby and one match played by the built-in
/// player through the same input a person uses, to the submitted score. Frames run back to back on a
/// 1/60 s clock; the match is shortened (ZELBRIK_BENCH_MATCH_SECONDS, 60 s by default) to keep it quick.
/// </summary>
public static class FirstLaunch
{
    private static IEnumerable<string> OpenViews(Zelbrik.Startup.StartedGame game)
    {
        var director = game.Scene?.Runner?.Factory?.ViewDirector;
        if (director == null) yield break;
        foreach (var v in Enum.GetValues<Zelbrik.Flow.Director.ViewEnum>())
            if (director.IsViewOpen(v)) yield return v.ToString();
    }

    public static int Run(string dataDir)
    {
        if (!DesktopOptions.TryParse(new[] { "--data-dir", dataDir, "--autoplay", "--matches", "1" }, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return Program.BadOptionExit;
        }
        string seconds = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_MATCH_SECONDS") is string s && s.Length > 0 ? s : "60";
        var parameters = new Dictionary<string, string> { ["match_time"] = seconds };
        using var log = LogFile.OpenInBackground(Path.Combine(dataDir, "logs", "zelbrik.log"), Console.Error, echoAll: false);
        Log.Quiet = true;
        Log.AddSink(log.Write);
        BenchBackend backend = null;
        try
        {
            backend = new BenchBackend(new RaylibBackend(fontsToPrepare: Program.FontPath));
            if (BenchMode.Trace) Console.Error.WriteLine("window: " + MemoryTrace.Line());
            var app = new App(backend);
            app.DefaultFont = app.LoadFont(Program.FontPath);
            if (BenchMode.Trace) Console.Error.WriteLine("font: " + MemoryTrace.Line());
            var game = Program.StartGame(app, options, dataDir, parameters);
            if (BenchMode.Trace) Console.Error.WriteLine("started: " + MemoryTrace.Line());
            var player = AutoplayHost.Attach(app, game, options, TextWriter.Null);
            long limit = 60L * 60 * 20;     // twenty minutes of game time: stuck
            long lastPeak = 0;
            for (long frame = 0; !app.IsQuitting && frame < limit; frame++)
            {
                app.RunFrame();
                long peak = BenchMode.Trace ? BenchDriver.ReadPeakResidentKb() : 0;
                if (BenchMode.Trace && peak - lastPeak >= 512)
                {
                    lastPeak = peak;
                    Console.Error.WriteLine($"frame {frame}: peak up: {MemoryTrace.Line()} " + string.Join(",", OpenViews(game)));
                }
                if (BenchMode.Trace && frame % 120 == 0)
                    Console.Error.WriteLine($"frame {frame}: {MemoryTrace.Line()} "
                        + (player.PlatformScreen?.Invoke() ?? "") + " " + string.Join(",", OpenViews(game)));
            }
            if (!app.IsQuitting || player.ExitCode != 0)
            {
                Console.Error.WriteLine($"first launch: the match did not end cleanly (exit code {player.ExitCode})");
                return 1;
            }
            if (BenchMode.Trace) Console.Error.WriteLine("end: " + MemoryTrace.Line());
            if (BenchMode.Trace) MemoryTrace.TopMappings();
            Console.Out.WriteLine(StartupProbe.RssMark + BenchDriver.ReadPeakResidentKb());
            Console.Out.Flush();
            return 0;
        }
        finally
        {
            (backend?.Inner as IDisposable)?.Dispose();
            Log.RemoveSink(log.Write);
        }
    }
}
