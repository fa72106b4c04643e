/*
 * Boots a whole platform on a headless backend, drives it from the lobby into a match, and returns
 * each measurement as a line of text. The stages share that one platform, so their order matters:
 * the lobby must be sampled before a tournament is picked. Timed stages collect milliseconds for a
 * summary, while frame stages average allocated bytes. Cleanup runs even when a stage throws.
 */
using System.Diagnostics;
using System.Globalization;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;
using Zelbrik.Tournament.Data;

using Zelbrik.Rules;

namespace Zelbrik.Tournament;

/// <summary>
/// The platform's figures for the program's --bench mode: per-frame allocation of the lobby and of a match,
/// the cost of the live-score and final-score writes, and of a random draw. Runs headless in a scratch folder.
/// </summary>
public static class TournamentBench
{
    sealed class SilentGame : MatchDelegate
    {
        public void OnMatchWillBegin(MatchInfo matchInfo) { }
        public void OnTournamentWillExit() { }
    }

    public static List<string> Run(string assetsDir)
    {
        var lines = new List<string>();
        string dir = Path.Combine(Path.GetTempPath(), "zelbrik-arena-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var previousApp = App.Current;
        try
        {
            var backend = new HeadlessBackend { RecordDraws = false };
            var app = new App(backend);
            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var platform = new LocalTournamentPlatform(app, dir, assetsDir, new TournamentOptions());
            _ = platform.Results;   // opened, as it is long before a player's first tap
            platform.Launch(new SilentGame());
            // These uncounted frames keep one-off start-up allocations out of the average.
            backend.Step(60);
            lines.Add(Line("arena lobby: {0:F1} bytes allocated per frame (600 frames)", BytesPerFrame(backend, 600)));

            platform.PickTournament(platform.Catalog.Find("standard") ?? platform.Catalog.Tournaments[0]);
            backend.Step(60);
            lines.Add(Line("arena match: {0:F1} bytes allocated per frame (600 frames)", BytesPerFrame(backend, 600)));

            var times = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 200; i++)
            {
                // Set before the stopwatch restarts, so only the flush is timed; the score differs
                // each round (0, 10, ... 1990).
                platform.UpdateLiveScore(i * 10);
                sw.Restart();
                platform.Results.FlushLiveScore();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            lines.Add(Summary("arena live-score write", times));

            times.Clear();
            for (int i = 0; i < 50; i++)
            {
                var record = platform.Results.Begin("bench", i, null);
                sw.Restart();
                platform.Results.Finish(record.Id, i);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            lines.Add(Summary("arena final-score write", times));

            var random = new MatchRandom(1);
            const int draws = 5_000_000;
            // A long, because 5,000,000 draws near 940 add up to about 4.7 billion, past int;
            // printing it keeps the draws from being dead code.
            long sum = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < draws; i++)
                sum += random.Range(0, 940);
            double ns = sw.Elapsed.TotalMilliseconds * 1e6 / draws;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            lines.Add(Line("arena random draw: {0:F1} ns, {1} bytes allocated over {2} draws (checksum {3})", ns, allocated, draws, sum % 1000));
        }
        finally
        {
            App.Current = previousApp;
            // A folder that cannot be deleted is left behind rather than losing the figures.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return lines;
    }

    /// <summary>
    /// Counts the calling thread's allocations only: 6,000 bytes over 600 frames gives 10.0.
    /// </summary>
    static double BytesPerFrame(HeadlessBackend backend, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        backend.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one entry; with 200 times the median is
    /// index 100, the upper middle one.
    /// </summary>
    static string Summary(string what, List<double> ms)
    {
        ms.Sort();
        return Line("{0}: median {1:F3} ms, max {2:F3} ms ({3} writes)", what, ms[ms.Count / 2], ms[^1], ms.Count);
    }

    static string Line(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
