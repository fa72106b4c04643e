/*
 * Exercises the results file while a second SQLite connection holds a lock on it, and checks that
 * frames keep running and results survive in memory. The nested Run class builds a platform on a
 * headless host and counts database calls made on the thread that created it. Tests mix two
 * clocks: backend steps move the game's time, while sleeps and spin waits give background database
 * work real time to proceed. The lock is taken either before the platform starts or in the middle
 * of a match.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Testing;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Tests;

/// <summary>Another program holding results.db must never hold the game's frames.</summary>
public class LockedResultsTests
{
    /// <summary>
    /// Another connection (as another process would) holding the file's write lock until disposed; with
    /// <paramref name="readersToo"/> (only while nobody else has the file open) readers are shut out as well.
    /// </summary>
    static SqliteConnection HoldExclusively(string path, bool readersToo)
    {
        // Pooling is off so that disposing the connection really closes the file and releases its
        // lock, instead of parking the handle in a pool.
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // The locking mode is set before the transaction begins, so the transaction takes its
        // locks under that mode. The update leaves the values as they are and serves to make the
        // transaction write; it needs the meta table, so the results file must already have been
        // created.
        var statements = readersToo
            ? new[] { "PRAGMA locking_mode=EXCLUSIVE", "BEGIN EXCLUSIVE", "UPDATE meta SET value = value" }
            : new[] { "BEGIN EXCLUSIVE", "UPDATE meta SET value = value" };
        foreach (var sql in statements)
        {
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // The transaction is left open on purpose: the lock lasts until the caller disposes the
        // connection, which rolls it back.
        return other;
    }

    static void WithEarlierResult(TempDir dir)
    {
        // The book is closed before returning, so nothing else has the file open when a test goes
        // on to lock out readers.
        using var book = ResultsBook.Open(dir.Path, () => DateTime.UtcNow);
        book.Finish(book.Begin("standard", 1, null).Id, 4321);
    }

    sealed class Run : IDisposable
    {
        public readonly TestHost Host = new TestHost(configure: b => b.RecordDraws = true);
        public HeadlessBackend Backend => Host.Backend;
        public readonly App App;
        public readonly LocalTournamentPlatform Platform;
        public readonly RecordingGame Game = new();
        public readonly List<MatchRecord> Recorded = new();
        /// <summary>
        /// Taken during construction, so a Run has to be created on the same thread that later
        /// steps its frames.
        /// </summary>
        readonly int _mainThread = Environment.CurrentManagedThreadId;
        public int DatabaseCallsOnMainThread;

        public Run(string dataDir, TournamentOptions options)
        {
            // Attached before the platform is built so that calls made in its constructor count
            // too. The event belongs to the type and outlives this object, so Dispose must detach
            // the handler or later runs would still reach it.
            ResultsDatabase.Touched += Count;
            App = Host.App;
            Platform = new LocalTournamentPlatform(App, dataDir, ArenaFixture.ShippedAssets, options);
            Platform.OnMatchRecorded += Recorded.Add;
        }

        void Count()
        {
            // The event can be raised from a background thread, so calls are filtered by the
            // thread they arrive on.
            if (Environment.CurrentManagedThreadId == _mainThread) Interlocked.Increment(ref DatabaseCallsOnMainThread);
        }

        /// <summary>Steps frames until the condition holds (at most 30 s of real time); the frames stepped.</summary>
        public int StepUntil(Func<bool> condition)
        {
            var sw = Stopwatch.StartNew();
            int frames = 0;
            while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                Backend.Step();
                frames++;
                // A stepped frame takes almost no real time; the short sleep lets the background
                // work advance between frames.
                Thread.Sleep(1);
            }
            Assert.True(condition(), "timed out after " + frames + " frames");
            return frames;
        }

        public void Dispose()
        {
            Platform.Dispose();
            ResultsDatabase.Touched -= Count;
        }
    }

    [Fact]
    public void The_results_file_opens_a_moment_after_start_or_as_soon_as_it_is_asked_for()
    {
        using var later = new TempDir();
        using (var run = new Run(later.Path, new TournamentOptions { TournamentId = "standard" }))
        {
            run.Backend.AdvanceSeconds(LocalTournamentPlatform.ResultsOpenAfterSeconds / 2);
            // Engine time stands at half the delay. The real pause gives a background open that
            // had started too early the time to create the file and be noticed.
            Thread.Sleep(100);
            Assert.False(File.Exists(later.File(ResultsBook.FileName)), "opened while the first screen appears");
            run.Backend.AdvanceSeconds(LocalTournamentPlatform.ResultsOpenAfterSeconds);
            Assert.True(SpinWait.SpinUntil(() => File.Exists(later.File(ResultsBook.FileName)), TimeSpan.FromSeconds(30)));
        }

        using var asked = new TempDir();
        WithEarlierResult(asked);
        using (var run = new Run(asked.Path, new TournamentOptions { TournamentId = "standard" }))
        {
            // No frame runs: asking is enough.
            Assert.True(SpinWait.SpinUntil(() => run.Platform.ResultsReady, TimeSpan.FromSeconds(30)));
            Assert.Equal(4321, Assert.Single(run.Platform.Results.Records).FinalScore);
        }
    }

    [Fact]
    public void A_file_locked_from_the_start_leaves_frames_running_and_the_match_is_kept_in_memory_with_a_notice()
    {
        using var dir = new TempDir();
        WithEarlierResult(dir);
        string path = dir.File(ResultsBook.FileName);
        // Declared before the run, so it is disposed after it: the platform also shuts down while
        // the file is still locked.
        using var hold = HoldExclusively(path, readersToo: true);
        using var run = new Run(dir.Path, new TournamentOptions { TournamentId = "standard" });

        run.Platform.Launch(run.Game);
        // The file takes its busy timeouts to give up; the frames go on meanwhile and the match waits for it.
        int framesWhileOpening = run.StepUntil(() => run.Platform.ResultsReady);
        // If opening blocked the stepping thread, the whole wait would fit into one or two frames;
        // ten or more shows that frames ran alongside it.
        Assert.True(framesWhileOpening >= 10, $"only {framesWhileOpening} frames while the file was opening");
        run.StepUntil(() => run.Game.Begun.Count == 1);

        run.Platform.UpdateLiveScore(50);
        run.Backend.AdvanceSeconds(1.1f);
        run.Platform.ReportFinalScore(60);
        run.Backend.AdvanceSeconds(1.2f);

        Assert.Equal(60, Assert.Single(run.Recorded).FinalScore);
        Assert.NotNull(run.Backend.FindText("Results can't be saved"));
        Assert.Equal(0, run.DatabaseCallsOnMainThread);
    }

    [Fact]
    public void A_lock_taken_mid_match_never_reaches_the_main_thread_and_the_result_stays_in_memory()
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        using var run = new Run(dir.Path, new TournamentOptions { TournamentId = "standard" });
        run.Platform.Launch(run.Game);
        run.StepUntil(() => run.Game.Begun.Count == 1);
        // The match's first write has to land before the lock is taken, so that the lock meets the
        // later score writes and not the creation of the file.
        Assert.True(run.Platform.Results.WaitForWrites(TimeSpan.FromSeconds(30)));

        using (HoldExclusively(path, readersToo: false))
        {
            run.Platform.UpdateLiveScore(70);
            run.Backend.AdvanceSeconds(1.1f);
            run.Platform.ReportFinalScore(80);
            // The notice appears after the blocked write has given up, so the frames counted here
            // ran while it was waiting. The lock must stay held until then.
            int frames = run.StepUntil(() => run.Platform.Results.Notice != null);
            Assert.True(frames >= 10, $"only {frames} frames while the write waited");
        }

        Assert.Equal(ResultsBook.SessionOnlyNotice, run.Platform.Results.Notice);
        Assert.Equal(80, run.Platform.Results.BestScore("standard"));
        Assert.Equal(0, run.DatabaseCallsOnMainThread);
    }

    [Fact]
    public void An_unwritable_file_still_shows_the_earlier_results()
    {
        using var dir = new TempDir();
        WithEarlierResult(dir);
        using (HoldExclusively(dir.File(ResultsBook.FileName), readersToo: true))
        using (var book = ResultsBook.Open(dir.Path, () => DateTime.UtcNow))
        {
            // The book gives up on saving but not on reading: the score stored before the lock is
            // still found.
            Assert.False(book.IsPersistent);
            Assert.Equal(4321, book.BestScore("standard"));
        }
    }
}
