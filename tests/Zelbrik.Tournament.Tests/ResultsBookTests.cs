/*
 * Tests the book that records matches from Begin through live scores to Finish or Abandon, and
 * what remains when it is opened again. Records change in memory at once while the file is written
 * in the background, so tests that compare the two call WaitForWrites first. Several tests spoil
 * the file, make it read-only or lock it, and check that play goes on with a notice. The last one
 * covers the figures worked out from the records: best, rank, recent and number played.
 */
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Tests;

public class ResultsBookTests
{
    static readonly DateTime T0 = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Moves on 30 seconds before each answer, so the first reading is T0 + 30 s. Times in a record
    /// then tell how often the clock was read.
    /// </summary>
    sealed class Clock
    {
        public DateTime Now = T0;
        public DateTime Read() { Now = Now.AddSeconds(30); return Now; }
    }

    /// <summary>
    /// Asks through a separate read-only connection. WAL mode is stored in the database file, so it
    /// can still be seen after the book has closed.
    /// </summary>
    static string JournalMode(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        return (string)cmd.ExecuteScalar();
    }

    [Fact]
    public void FinishedMatchesSurviveAReopenWithEveryField()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        // The quote and the SQL inside this id come back unchanged only if the value is bound as a
        // parameter and not pasted into the statement.
        const string odd = "x'); DROP TABLE matches; --";
        long id;
        using (var book = ResultsBook.Open(dir.Path, clock.Read))
        {
            Assert.True(book.IsPersistent);
            Assert.Null(book.Notice);
            id = book.Begin(odd, 987654321, "K7P2QX").Id;
            book.SetLiveScore(id, 40);
            book.SetLiveScore(id, 280);
            book.FlushLiveScore();
            Assert.NotNull(book.Finish(id, 300));
            Assert.Null(book.Finish(id, 999)); // one final score per match
        }

        using (var again = ResultsBook.Open(dir.Path, clock.Read))
        {
            var r = Assert.Single(again.Records);
            Assert.Equal(id, r.Id);
            Assert.Equal(odd, r.TournamentId);
            Assert.Equal(987654321, r.Seed);
            Assert.Equal("K7P2QX", r.Code);
            // Begin takes the first clock reading and Finish the second, so neither opening the
            // book nor setting and flushing live scores reads the clock.
            Assert.Equal(T0.AddSeconds(30), r.StartedAt);
            Assert.Equal(T0.AddSeconds(60), r.FinishedAt);
            Assert.Equal(300, r.FinalScore);
            // The last live score stays at 280 beside the final 300; finishing does not overwrite
            // it.
            Assert.Equal(280, r.LastLiveScore);
            Assert.Equal(MatchStatus.Finished, r.Status);
            Assert.Equal(0, again.RecoveredAbandoned);
        }
        Assert.Equal("wal", JournalMode(dir.File(ResultsBook.FileName)));
    }

    [Fact]
    public void AMatchNeverReportedIsRecordedAsAbandonedWithItsLastLiveScoreAtTheNextStart()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        // Not in a using block, because the test disposes it by hand at the moment the process is
        // supposed to die.
        var first = ResultsBook.Open(dir.Path, clock.Read);
        long done = first.Begin("standard", 1, null).Id;
        first.Finish(done, 500);
        long killed = first.Begin("standard", 2, null).Id;
        first.SetLiveScore(killed, 480);
        first.FlushLiveScore();
        first.SetLiveScore(killed, 520); // not flushed before the "kill": the last written one counts
        first.Dispose();                 // no Finish, no Abandon: the process died

        using var book = ResultsBook.Open(dir.Path, clock.Read);

        Assert.Equal(1, book.RecoveredAbandoned);
        var r = book.Find(killed);
        Assert.Equal(MatchStatus.Abandoned, r.Status);
        Assert.Equal(480, r.LastLiveScore);
        Assert.Null(r.FinalScore);
        Assert.Equal(MatchStatus.Finished, book.Find(done).Status);
        Assert.Equal(500, book.BestScore("standard"));  // an abandoned match has no final score to rank
        // Abandoned matches count as played although they are left out of the best score.
        Assert.Equal(2, book.MatchesPlayed("standard"));
    }

    [Fact]
    public void A_live_score_is_written_once_and_the_record_shows_the_latest()
    {
        using var dir = new TempDir();
        using var book = ResultsBook.Open(dir.Path, new Clock().Read);
        long id = book.Begin("standard", 3, null).Id;
        Assert.False(book.HasPendingLiveScore);
        book.SetLiveScore(id, 120);
        Assert.True(book.HasPendingLiveScore);
        book.FlushLiveScore();
        Assert.False(book.HasPendingLiveScore);      // nothing new: the next flush writes nothing
        // Flushing only hands the score to the background writer. Without this wait the next line
        // could read the file too early.
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(5)));
        Assert.Equal(120, PlatformFlowTests.StoredLiveScore(dir.Path, id));
        Assert.Equal(120, book.Find(id).LastLiveScore);

        book.SetLiveScore(id, 160);
        book.FlushLiveScore();
        book.SetLiveScore(id, 170);                  // kept in memory only, until the next flush
        Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(5)));
        // The file holds the flushed 160 while the record already shows 170: memory leads, and the
        // file follows at each flush.
        Assert.Equal(160, PlatformFlowTests.StoredLiveScore(dir.Path, id));
        Assert.Equal(170, book.Find(id).LastLiveScore);
        Assert.Equal(170, Assert.Single(book.Records).LastLiveScore);
    }

    /// <summary>
    /// Three ways for a file to be no database: plain text, nothing but zero bytes, and a correct
    /// 16-byte SQLite signature followed by a filler pattern. The last one gets past a check that
    /// looks only at the signature.
    /// </summary>
    public static IEnumerable<object[]> BadFiles => new[]
    {
        new object[] { "text", System.Text.Encoding.ASCII.GetBytes("this is not a results file, just some text\n") },
        new object[] { "zeros", new byte[8192] },
        new object[] { "torn header", Enumerable.Range(0, 4096).Select(i => i < 16 ? (byte)"SQLite format 3\0"[i] : (byte)(i * 7)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ACorruptFileIsKeptAsideAndAFreshOneRecordsTheNextMatch(string kind, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        File.WriteAllBytes(path, content);
        using var cap = Log.Capture();

        using (var book = ResultsBook.Open(dir.Path, new Clock().Read))
        {
            Assert.True(book.IsPersistent, kind);
            // The damage is reported through Notice, yet the book is persistent because a fresh
            // file has taken the old one's place.
            Assert.Equal(ResultsBook.DamagedNotice, book.Notice);
            long id = book.Begin("standard", 5, null).Id;
            book.SetLiveScore(id, 100);
            book.FlushLiveScore();
            book.Finish(id, 120);
            Assert.Equal((1, 1), book.Rank(id));
        }

        // said once, and the damaged file is kept whole under a new name
        var said = Assert.Single(cap.Lines, l => l.Text.Contains("damaged"));
        Assert.Equal(LogLevel.Warning, said.Level);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, ResultsBook.FileName + ".corrupt-*"));
        Assert.Contains(aside, said.Text);
        Assert.Equal(content, File.ReadAllBytes(aside));

        using var again = ResultsBook.Open(dir.Path, new Clock().Read);
        // The replacement file is sound, so the second opening gives no notice and sets nothing
        // else aside.
        Assert.Null(again.Notice);
        Assert.Equal(120, again.BestScore("standard"));
        Assert.Single(Directory.GetFiles(dir.Path, ResultsBook.FileName + ".corrupt-*"));
    }

    [Fact]
    public void AReadOnlyFileShowsItsHistoryKeepsNewResultsInMemoryAndIsLeftUntouched()
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        var clock = new Clock();
        using (var book = ResultsBook.Open(dir.Path, clock.Read))
            book.Finish(book.Begin("blitz", 3, null).Id, 700);
        File.SetAttributes(path, FileAttributes.ReadOnly);
        // Taken after the first book has closed, so it holds the finished state to compare with
        // later.
        byte[] before = File.ReadAllBytes(path);

        using (var book = ResultsBook.Open(dir.Path, clock.Read))
        {
            Assert.False(book.IsPersistent);
            Assert.NotNull(book.Notice);
            Assert.Equal(700, book.BestScore("blitz"));
            long id = book.Begin("blitz", 4, null).Id;
            Assert.NotNull(book.Finish(id, 900));
            Assert.Equal(900, book.BestScore("blitz"));
            // Rank counts the match on file and the one in memory together: 900 is first of two.
            Assert.Equal((1, 2), book.Rank(id));
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        // The attribute has to be cleared before the book can open the file for writing again. The
        // single 700 found below shows that the 900 never reached the disk.
        File.SetAttributes(path, FileAttributes.Normal);
        using var later = ResultsBook.Open(dir.Path, clock.Read);
        Assert.Equal(700, Assert.Single(later.Records).FinalScore);
    }

    [Fact]
    public void AWriteThatFailsMidSessionKeepsTheResultInMemoryWithTheNotice()
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        using var book = ResultsBook.Open(dir.Path, new Clock().Read);
        // The match begins before the lock is taken, so only the write made by Finish meets the
        // locked file.
        long id = book.Begin("standard", 9, null).Id;
        using var cap = Log.Capture();

        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery(); // another process holds the file: writes time out
            // Finish returns the scored record without waiting for the disk; the failure appears
            // only once the writes have been waited for.
            var record = book.Finish(id, 640);
            Assert.Equal(640, record.FinalScore);
            Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(30)));
        }

        Assert.False(book.IsPersistent);
        Assert.Equal(ResultsBook.SessionOnlyNotice, book.Notice);
        Assert.Equal(640, book.BestScore("standard"));
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        // After the failure new ids come without the file's help, and they must not collide with
        // ids already given out.
        long next = book.Begin("standard", 10, null).Id;
        Assert.NotEqual(id, next);
        Assert.NotNull(book.Finish(next, 700));
        Assert.Equal((1, 2), book.Rank(next));
    }

    [Fact]
    public void BestRankAndRecentAreCountedPerTournament()
    {
        using var dir = new TempDir();
        using var book = ResultsBook.Open(dir.Path, new Clock().Read);
        // Plays one whole match and returns its id, so the ids below follow the order of play.
        long Play(string t, int score) { long id = book.Begin(t, 0, null).Id; book.Finish(id, score); return id; }
        long a = Play("standard", 500);
        long b = Play("standard", 900);
        long c = Play("standard", 700);
        long d = book.Begin("standard", 0, null).Id;
        book.SetLiveScore(d, 300);
        book.Abandon(d);
        long e = Play("standard", 700);
        Play("blitz", 5000);
        long running = book.Begin("standard", 0, null).Id;

        Assert.Equal(900, book.BestScore("standard"));
        Assert.Null(book.BestScore("daily"));
        Assert.Equal(5, book.MatchesPlayed("standard"));        // the running match is not counted yet
        // Rank gives the place and the number of finished matches. Only the 900 beats 700, so both
        // 700s are second of four, and the 500, with three above it, is fourth; no one is third.
        Assert.Equal((2, 4), book.Rank(c));
        Assert.Equal((2, 4), book.Rank(e));                     // ties share a place
        Assert.Equal((4, 4), book.Rank(a));
        Assert.Equal((1, 4), book.Rank(b));
        // An abandoned match has no place, which is shown as (0, 0).
        Assert.Equal((0, 0), book.Rank(d));
        // Newest first: the abandoned match is included, while the running one and the other
        // tournament's are not.
        Assert.Equal(new[] { e, d, c }, book.Recent("standard", 3).ConvertAll(r => r.Id));
        // With no final score, the last live score of 300 is shown instead.
        Assert.Equal(300, book.Find(d).ShownScore);
        Assert.Equal(MatchStatus.Playing, book.Find(running).Status);
    }
}
