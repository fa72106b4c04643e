/*
 * Tests how a match's replay travels with its result: into the results file, through verification
 * by the platform, and out again to the results page, the replays list and the watch hook. The
 * storage tests use ResultsBook and ResultsDatabase directly on a temporary directory, while the
 * others drive the whole platform through ArenaFixture and its buttons. RowOfSquaresReplay
 * supplies moves whose true score is known, so a test chooses the verdict by the score it claims.
 * A verdict has three states: true, false, and null when no replay was checked.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Zelbrik.Bridge;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;
using Zelbrik.Rules.Replay;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Tests;

/// <summary>Replays kept with their results, verified when recorded, and the file's upgrade that brings them.</summary>
public class ReplayStorageTests
{
    static readonly DateTime T0 = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Runs raw SQL on its own connection, apart from the code under test. Pooling is off so that
    /// disposing the connection really closes the file, and nothing stays open when the book opens
    /// it next.
    /// </summary>
    static void Exec(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A results file as the first version wrote it, with one finished match.</summary>
    static void WriteFirstVersionFile(string path) => Exec(path, @"
        CREATE TABLE matches (id INTEGER PRIMARY KEY AUTOINCREMENT, tournament TEXT NOT NULL, seed INTEGER NOT NULL,
            code TEXT, started_at TEXT NOT NULL, finished_at TEXT, final_score INTEGER,
            last_live_score INTEGER NOT NULL DEFAULT 0, status TEXT NOT NULL);
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        INSERT INTO meta VALUES ('schema_version', '1');
        INSERT INTO matches (tournament, seed, started_at, finished_at, final_score, last_live_score, status)
            VALUES ('standard', 42, '2026-12-01T10:00:00.000Z', '2026-12-01T10:03:00.000Z', 1234, 1200, 'finished');");

    [Fact]
    public void AFirstVersionFileIsUpgradedKeepingItsMatchesAndThenKeepsReplaysWithResults()
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        WriteFirstVersionFile(path);
        byte[] replay = Encoding.UTF8.GetBytes("{\"format\":\"zelbrik-replay\"}");

        // Read-only, the old file is read as it is.
        var old = Assert.Single(ResultsDatabase.ReadAllReadOnly(path));
        // This read must come before ResultsBook.Open, which upgrades the file; afterwards the old
        // layout could no longer be tested.
        Assert.False(old.HasReplay);

        long id;
        using (var book = ResultsBook.Open(dir.Path, () => T0))
        {
            Assert.True(book.IsPersistent);
            var kept = Assert.Single(book.Records);
            // The old row has no replay, so its verdict is null and not false: false would say
            // that a replay was checked and failed.
            Assert.Equal((1234, false, (bool?)null), (kept.FinalScore, kept.HasReplay, kept.ReplayVerified));
            id = book.Begin("standard", 7, null).Id;
            book.Finish(id, 500, replay, false, "rejected: score 500 recorded, 490 re-played");
        }

        // A second book on the same directory has to load from disk, so the checks below cover
        // what was stored and not what the first book held in memory.
        using var again = ResultsBook.Open(dir.Path, () => T0);
        var match = again.Find(id);
        Assert.Equal((500, true, (bool?)false), (match.FinalScore, match.HasReplay, match.ReplayVerified));
        Assert.Equal("rejected: score 500 recorded, 490 re-played", match.ReplayNote);
        Assert.Equal(replay, again.LoadReplay(id));
        // Id 1 is the row inserted by the first-version file. A match without a replay gives null
        // rather than an empty array.
        Assert.Null(again.LoadReplay(1));
        // The file now holds two matches, but the export returns only the one that has a replay.
        var exported = Assert.Single(ResultsDatabase.ReadReplaysReadOnly(path));
        Assert.Equal(id, exported.Record.Id);
        Assert.Equal(replay, exported.Replay);
    }

    [Fact]
    public void AReplayWhoseWriteFailsIsKeptForTheSessionWithItsResult()
    {
        using var dir = new TempDir();
        string path = dir.File(ResultsBook.FileName);
        using var book = ResultsBook.Open(dir.Path, () => T0);
        long id = book.Begin("standard", 9, null).Id;
        // The write is meant to fail, so its log lines are captured here.
        using var quiet = Log.Capture();
        // The exclusive transaction is held until this block ends. Waiting for the writes inside
        // the block matters: once the lock is released, the pending write could succeed and the
        // failure path would not be tested.
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            book.Finish(id, 640, new byte[] { 1, 2, 3 }, true, "verified score 640");
            Assert.True(book.WaitForWrites(TimeSpan.FromSeconds(30)));   // written off the main thread
        }
        // The book has stopped being persistent, yet the replay bytes and the verdict are still
        // served from memory.
        Assert.False(book.IsPersistent);
        Assert.Equal(new byte[] { 1, 2, 3 }, book.LoadReplay(id));
        Assert.True(book.Find(id).ReplayVerified);
    }

    /// <summary>
    /// Builds eight placements, one per second from 1 s to 8 s, with the third argument of Place
    /// running from 0 to 7. The score argument is only the claim written into the replay and does
    /// not alter the moves. Played to time-up at 180 s they are worth 430, so a claim of 430
    /// verifies and 440 does not.
    /// </summary>
    static MatchReplay RowOfSquaresReplay(int score)
    {
        var p = new Dictionary<string, string>();
        // Each of the five weight lists has its only non-zero entry in first place, which leaves
        // the draw a single choice.
        for (int i = 0; i < 5; i++)
            p["difficulty_block_weights_" + i] = "1,0,0,0,0,0,0,0,0,0,0,0,0,0";
        var r = new MatchReplay { TournamentId = "standard", Parameters = p, Score = score, EndReason = ReplayEndReason.TimeUp, EndTime = 180 * MatchReplay.TimePerSecond };
        for (int c = 0; c < 8; c++)
            r.Moves.Add(ReplayAction.Place((c + 1) * MatchReplay.TimePerSecond, c % 3, c, 0));
        return r;
    }

    [Fact]
    public void ThePlatformVerifiesEachReplayWhenItRecordsItAndTheResultsSayWhetherItVerified()
    {
        using var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" });
        f.Launch();
        f.Backend.Step(2);
        using var cap = Log.Capture();

        f.Platform.ReportFinalScore(430, RowOfSquaresReplay(430));
        var good = f.Recorded[^1];
        Assert.Equal((true, (bool?)true, "verified score 430"), (good.HasReplay, good.ReplayVerified, good.ReplayNote));
        // The replay was built without a match number. The stored copy carries the record's id, so
        // the platform fills it in before saving.
        Assert.Equal(good.Id, ReplayJson.Read(f.Platform.Results.LoadReplay(good.Id)).MatchNumber);
        Assert.StartsWith("Verified replay", f.Platform.ResultsReplayMark);

        // Starts a second match, since a match takes only one final score.
        f.Tap("Results/PlayAgainButton");
        f.Platform.ReportFinalScore(440, RowOfSquaresReplay(440));
        var bad = f.Recorded[^1];
        Assert.Equal((true, (bool?)false), (bad.HasReplay, bad.ReplayVerified));
        Assert.Equal(440, bad.FinalScore); // the result is kept; the failure is ours to look into
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("score 440 recorded, 430 re-played"));
        Assert.StartsWith("Replay check failed", f.Platform.ResultsReplayMark);
    }

    // The player leaves at 9.5 s through the quit confirmation: the clock stops there and the round ends.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]     // the game's replay is of another match: the row keeps no replay rather than a wrong one
    public void AMatchLeftDuringItsRoundIsRecordedAsAbandonedWithItsReplayAndVerdict(bool ofThisMatch)
    {
        // Declared outside both fixtures so that the second one opens the results left by the
        // first.
        using var data = new TempDir();
        long id;
        using (var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" }, data))
        {
            f.Launch();
            f.Backend.Step();
            id = f.Platform.CurrentMatch.Id;
            var left = RowOfSquaresReplay(180);
            // Half a second is added as an integer division of the time unit, giving 9.5 s. The
            // pause and the end share this moment, after the last placement at 8 s.
            long at = 9 * MatchReplay.TimePerSecond + MatchReplay.TimePerSecond / 2;
            left.Moves.Add(ReplayAction.PauseAt(at, ReplayPauseKind.Other));
            (left.EndReason, left.EndTime, left.MatchNumber) = (ReplayEndReason.Ended, at, ofThisMatch ? id : id + 1);
            // The platform gets a callback instead of a finished replay, because a match left
            // midway never reports one. It must be set before Quit, which is when the match is
            // abandoned.
            f.Platform.SetReplaySoFar(() => left);
            f.Platform.UpdateLiveScore(180);
            f.App.Quit();
        }
        using var next = new ArenaFixture(null, data);
        var r = next.Platform.Results.Find(id);
        // An abandoned match keeps its live score of 180 and has no final score. The same eight
        // moves are worth 180 here and 430 at time-up, so the way a round ends is part of what
        // gets verified.
        Assert.Equal((MatchStatus.Abandoned, 180, (int?)null), (r.Status, r.LastLiveScore, r.FinalScore));
        if (ofThisMatch)
        {
            Assert.Equal((true, (bool?)true, "verified score 180"), (r.HasReplay, r.ReplayVerified, r.ReplayNote));
            var stored = ReplayJson.Read(next.Platform.Results.LoadReplay(id));
            // Writes the loaded replay out again and verifies that, so a field lost in reading or
            // writing would show as another score.
            Assert.Equal((ReplayEndReason.Ended, 180), (stored.EndReason, ReplayVerifier.Verify(ReplayJson.Write(stored)).Score));
        }
        else
        {
            // The replay carries id + 1 and is dropped before any verdict, hence null rather than
            // false.
            Assert.Equal((false, (bool?)null), (r.HasReplay, r.ReplayVerified));
            Assert.Null(next.Platform.Results.LoadReplay(id));
        }
    }

    [Fact]
    public void TheResultsAndTheReplaysListOpenRecordedMatchesInTheWatch()
    {
        using var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" });
        var watched = new List<MatchReplay>();
        // Collects what would be watched, so the test can see which replay each button opens.
        f.Platform.WatchReplay = watched.Add;
        f.Launch();
        f.Backend.Step(2);
        f.Platform.ReportFinalScore(430, RowOfSquaresReplay(430));
        long first = f.Recorded[^1].Id;

        f.Tap("Results/WatchButton");
        Assert.Equal(430, Assert.Single(watched).Score);
        Assert.Equal(first, watched[0].MatchNumber);

        f.Tap("Results/PlayAgainButton");
        f.Platform.ReportFinalScore(430, RowOfSquaresReplay(430));
        f.Tap("Results/LobbyButton");
        f.Tap("Lobby/ReplaysButton");
        Assert.Equal(PlatformScreen.Replays, f.Platform.Screen);
        // Both matches scored 430. One of them is the tournament's best and also among the latest,
        // but it is listed once, giving two rows and not three.
        Assert.Equal(2, f.Platform.ListedReplays.Count);
        f.Tap("Replays/List/Row1");
        Assert.Equal(2, watched.Count);
        // Row names count from zero, so Row1 is the second entry of ListedReplays.
        Assert.Equal(f.Platform.ListedReplays[1].Id, watched[1].MatchNumber);
        f.Tap("Replays/BackButton");
        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
    }

    /// <summary>
    /// Gives a finished record whose verdict follows the replay flag: verified when there is a
    /// replay, null when there is none.
    /// </summary>
    static MatchRecord Finished(long id, string tournament, int score, bool replay = true) =>
        new(id, tournament, 1, null, T0, T0, score, score, MatchStatus.Finished, replay, replay ? true : null, null);

    [Fact]
    public void TheListHasTheBestOfEachTournamentThenTheLastTenWithoutRepeats()
    {
        var catalog = TournamentCatalog.Load(Path.Combine(ArenaFixture.ShippedAssets, LocalTournamentPlatform.CatalogueFileName));
        var records = new List<MatchRecord>
        {
            Finished(1, "standard", 900),
            Finished(2, "blitz", 300),
            Finished(3, "standard", 100, replay: false), // no replay: never listed
            new(4, "standard", 1, null, T0, T0, null, 5000, MatchStatus.Abandoned),
        };
        // Scores 5 to 16 stay below the 900 of match 1, so these twelve can enter the list only as
        // recent matches.
        for (int i = 5; i <= 16; i++)
            records.Add(Finished(i, "standard", i));
        // Left during the round: listed among the last when its replay verifies, never as a tournament's best.
        records.Add(new(17, "standard", 1, null, T0, T0, null, 9000, MatchStatus.Abandoned, true, true, null));
        // The newest match, but its replay failed the check; it must not take one of the ten
        // recent places.
        records.Add(new(18, "standard", 1, null, T0, T0, null, 9000, MatchStatus.Abandoned, true, false, null));
        var picked = Zelbrik.Tournament.Ui.ReplaysPage.Pick(records, catalog);
        // Matches 1 and 2 lead as the bests of standard and blitz. Then come ten recent ones,
        // newest first: 18 is skipped for its failed verdict, 17 down to 8 fill the places, and 7,
        // 6 and 5 fall off the end.
        Assert.Equal(new long[] { 1, 2, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8 }, picked.Select(r => r.Id));
    }
}
