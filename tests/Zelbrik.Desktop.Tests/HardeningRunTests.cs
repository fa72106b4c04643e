/*
 * Runs the real program as child processes and judges it by what it leaves behind: exit code,
 * error output, log, lock file and results database. WaitFor polls HasStarted, SchemaWritten or
 * Status until the program has reached the state a test needs, and only then does the test start a
 * second copy or send signals. The font test instead runs a window to its end with a damaged font.
 * Each test works in its own temporary folder and deletes it afterwards.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Zelbrik.Desktop.Tests;

/// <summary>Whole-program runs against hostile conditions: a second copy on the folder, repeated signals, bad fonts.</summary>
public class HardeningRunTests
{
    /// <summary>
    /// The limit for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        // One last look after the limit, so a condition that came true during the final sleep
        // still counts.
        return condition();
    }

    // The write-ahead log's shared-memory index changes whenever anyone reads the results (the first copy
    // itself, or this test), so only its presence is compared; the data it indexes is compared in full.
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "zelbrik.lock")
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => f.EndsWith("-shm") ? Array.Empty<byte>() : File.ReadAllBytes(f));

    private static bool HasStarted(string data)
    {
        string log = Path.Combine(data, "logs", "zelbrik.log");
        // The log may be held by the running program; a failed read counts as not started, and the
        // caller polls again.
        try { return File.Exists(log) && File.ReadAllText(log).Contains(">>>> Starting"); }
        catch (IOException) { return false; }
    }

    private static bool SchemaWritten(string db)
    {
        if (!File.Exists(db)) return false;
        // Read-only mode keeps this probe from creating or changing the database it watches, and
        // without pooling the connection does not linger after the check.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE key = 'schema_version'";
            return cmd.ExecuteScalar() != null;
        }
        catch (SqliteException) { return false; }     // not made yet, or being made
    }

    /// <summary>
    /// Sends the signal through the system's kill command and returns when that command has ended,
    /// which can be before the target has reacted.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", new[] { "-" + signal, pid.ToString() })!;
        kill.WaitForExit();
    }

    /// <summary>
    /// Joins the status of all matches with commas, so comparing with a single word also proves
    /// there is exactly one match. With no rows the SQL result is null, and the cast turns that
    /// into a null string.
    /// </summary>
    private static string Status(string db)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT group_concat(status) FROM matches";
        try { return cmd.ExecuteScalar() as string; }
        catch (SqliteException) { return null; }     // not made yet
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_refuses_and_changes_nothing()
    {
        string dir = ProgramRunner.TempDir("zelbrik-two");
        string data = Path.Combine(dir, "data");
        try
        {
            // The huge exit time keeps the first copy alive for the whole comparison, until the
            // test kills it.
            using var first = new ProgramRunner("--headless", "--exit-after", "100000", "--data-dir", data);
            // A first start writes no settings; it is up once its game has started and its results book has
            // committed its schema (the book opens on a worker, so the file appears well before that).
            Assert.True(WaitFor(() => File.Exists(Path.Combine(data, "zelbrik.lock")) && HasStarted(data) && SchemaWritten(Path.Combine(data, "results.db")), Timeout),
                "the first copy started: " + first.Errors);
            // Taken only once the first copy has settled; earlier, files it was still creating
            // would look like changes made by the second.
            var before = Snapshot(data);

            using (var second = new ProgramRunner("--headless", "--exit-after", "5", "--data-dir", data))
            {
                Assert.True(second.WaitForExit(Timeout));
                Assert.Equal(Program.AlreadyRunningExit, second.ExitCode);
                Assert.Contains("already running with the data folder", second.Errors);
            }

            var after = Snapshot(data);
            // Names are compared before contents, so a file that was added or removed fails here,
            // and the lookup by name below cannot miss.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " was changed by the second copy");

            // Once the first copy is gone (even killed), the folder is free again.
            first.Kill();
            // The lock file may still lie in the folder after the kill, so a start with exit code
            // 0 shows that its mere presence does not block a new copy.
            using var third = new ProgramRunner("--headless", "--exit-after", "2", "--data-dir", data);
            Assert.True(third.WaitForExit(Timeout));
            Assert.Equal(0, third.ExitCode);
        }
        finally
        {
            // Lets go of any pooled database connections in this process before the folder is
            // deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_termination_signals_at_once_still_quit_the_normal_way()
    {
        string dir = ProgramRunner.TempDir("zelbrik-sig");
        string data = Path.Combine(dir, "data");
        string parameters = Path.Combine(dir, "long.json");
        // A long match time keeps the first match running until the signals arrive; a match that
        // ended by itself would not be recorded as abandoned.
        File.WriteAllText(parameters, "{ \"match_time\": \"3600\" }");
        try
        {
            using var program = new ProgramRunner("--autoplay", "--headless", "--matches", "5", "--data-dir", data, "--params", parameters);
            string db = Path.Combine(data, "results.db");
            // The signals must wait for a match in play, since the last check is about how that
            // match gets recorded.
            Assert.True(WaitFor(() => File.Exists(db) && Status(db) == "playing", Timeout), "a match began: " + program.Errors);

            // as timeout does: the process, then its group, a moment apart
            Signal(program.Id, "TERM");
            Signal(program.Id, "TERM");

            Assert.True(program.WaitForExit(Timeout));
            // ended by itself (autoplay reports the run cut short with 1), not by the signal (143)
            Assert.True(program.ExitCode is 0 or 1, "exit " + program.ExitCode);
            string log = File.ReadAllText(Path.Combine(data, "logs", "zelbrik.log"));
            // Both lines are needed: the first shows the signal was noticed, the second that
            // shutdown ran to its end.
            Assert.Contains("Quitting on a signal", log);
            Assert.Contains("Zelbrik stopped", log);
            Assert.Equal("abandoned", Status(db));      // the quit recorded the running match
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static TheoryData<string> BrokenFonts => new() { "random", "half", "last-table-cut" };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_falls_back_to_the_built_in_one_in_the_window(string kind)
    {
        string dir = ProgramRunner.TempDir("zelbrik-font");
        string data = Path.Combine(dir, "data");
        byte[] shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"));
        // The three kinds fail differently: no font structure at all, a sound directory whose
        // tables lie past the cut, and a file short of just its last 2000 bytes.
        byte[] font = kind switch
        {
            "random" => RandomBytes(8192),
            "half" => shipped[..(shipped.Length / 2)],
            _ => shipped[..(shipped.Length - 2000)],
        };
        string fontPath = Path.Combine(dir, "broken.ttf");
        File.WriteAllBytes(fontPath, font);
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // The environment variable points the program at the broken file. This run opens a
            // window, because the fallback is checked where text is really drawn.
            using var program = new ProgramRunner(new Dictionary<string, string> { ["ZELBRIK_FONT"] = fontPath }, windowed: true,
                "--exit-after", "2", "--data-dir", data, "--screenshot", shot);
            Assert.True(program.WaitForExit(Timeout));
            Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}: {program.Errors}");
            string log = File.ReadAllText(Path.Combine(data, "logs", "zelbrik.log"));
            // Exactly one line must carry both texts, so a warning repeated for the same font
            // would fail too.
            Assert.Single(log.Split('\n'), l => l.Contains("broken.ttf cannot be used") && l.Contains("built-in font"));
            Assert.Contains(">>>> Starting", log);     // the game went on to the main menu
            // A size above 1000 bytes shows that a picture was written, not what is on it.
            Assert.True(new FileInfo(shot).Length > 1000);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The length doubles as the seed, so each run tests the same bytes.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new Random(n).NextBytes(bytes);
        return bytes;
    }
}
