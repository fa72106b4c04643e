/*
 * Plays whole sessions on the tournament platform through ArenaFixture: launch, pick a tournament,
 * report scores, read the results page, then play again or leave. RecordingGame notes what the
 * platform tells the game, and Recorded collects finished matches, so each test compares those
 * with the visible page and the results file. Order matters throughout: a tapped or preselected
 * match begins on a later frame, not inside Launch, and live scores reach the file some time after
 * they are reported. Tests about restarts share one data folder between two fixtures, one after
 * the other.
 */
using Zelbrik.Rules;
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Tests;

public class PlatformFlowTests
{
    /// <summary>
    /// Reads the row through a separate read-only connection, so it reports what is in the file and
    /// not what the platform remembers. Wait for pending writes before calling it. A missing id
    /// gives 0, because ExecuteScalar returns null and Convert turns that into 0.
    /// </summary>
    internal static int StoredLiveScore(string dataDir, long id)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, ResultsBook.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT last_live_score FROM matches WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    [Fact]
    public void AMatchRunsFromTheLobbyThroughResultsAndPlayAgainToTheExit()
    {
        using var f = new ArenaFixture();
        f.Launch();

        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
        Assert.True(f.Platform.IsShowing);
        Assert.Equal(f.App.Root.ChildCount - 1, f.Platform.RootNode.SiblingIndex); // drawn above the game
        Assert.Empty(f.Game.Begun);

        f.Tap("Lobby/Tournament_blitz");
        var first = Assert.Single(f.Game.Begun);
        // The flag is set if a callback arrives while Launch is still on the stack; the match must
        // begin from a later frame.
        Assert.False(f.Game.CalledDuringLaunch);
        Assert.Equal("blitz", first.TournamentId);
        Assert.Equal("90", first.GameParameters["match_time"]);
        Assert.Equal(f.Platform.CurrentSeed, first.Seed);
        Assert.Equal(PlatformScreen.Playing, f.Platform.Screen);
        f.Backend.AdvanceSeconds(0.4f);
        Assert.False(f.Platform.IsShowing);
        Assert.False(f.Find("Lobby").ActiveSelf);

        // The game fills missing keys in place; the tournament's own map must not change with it.
        first.GameParameters["row_bonus"] = "1";
        Assert.False(f.Platform.Catalog.Find("blitz").Parameters.ContainsKey("block_bonus"));
        Assert.Equal("150", f.Platform.Catalog.Find("blitz").Parameters["row_bonus"]);

        // A second generator with the match's seed must agree draw for draw, which also shows that
        // the platform has used up no numbers before the game asks for its first.
        var expected = new MatchRandom(first.Seed);
        for (int i = 0; i < 30; i++)
            Assert.Equal(expected.Range(0, 939), f.Platform.RandomRange(0, 939));

        // A node added now becomes the root's last child and would cover the badge; the step below
        // lets the platform move itself back to the end.
        new Node("GameplayOpenedLater", f.App.Root).Stretch();
        // The repeated 240 checks that an unchanged score is accepted; the last value, 280, is the
        // one the badge and the file must show.
        foreach (int s in new[] { 40, 240, 240, 280 })
            f.Platform.UpdateLiveScore(s);
        f.Backend.Step();
        Assert.True(f.Find("ScoreBadge").ActiveInHierarchy);
        Assert.Equal(f.App.Root.ChildCount - 1, f.Platform.RootNode.SiblingIndex);
        Assert.NotNull(f.Backend.FindText("280"));
        Assert.Equal("280", f.Platform.BadgeText);
        long id = f.Platform.CurrentMatch.Id;
        // Live scores are written with a delay, so more than a second of engine time passes before
        // the test waits for the background write.
        f.Backend.AdvanceSeconds(1.1f);
        Assert.True(f.Platform.Results.WaitForWrites(TimeSpan.FromSeconds(30)));   // written off the main thread
        Assert.Equal(280, StoredLiveScore(f.Data.Path, id));

        // hooked to the HUD, the badge follows the count-up the player sees, never above this match's score
        int? hud = 120;
        // The badge takes the smaller of the two numbers: 120 against 280 shows 120, and 900
        // against 280 shows 280.
        f.Platform.ShownScore = () => hud;
        f.Backend.Step();
        Assert.Equal("120", f.Platform.BadgeText);
        hud = 900;   // the last match's, before the HUD resets
        f.Backend.Step();
        Assert.Equal("280", f.Platform.BadgeText);
        f.Platform.ShownScore = null;

        f.Platform.ReportFinalScore(300);
        var record = Assert.Single(f.Recorded);
        // The final score does not overwrite the last live one: the record keeps 300 and 280 side
        // by side.
        Assert.Equal(("blitz", first.Seed, 300, 280, MatchStatus.Finished),
            (record.TournamentId, record.Seed, record.FinalScore.Value, record.LastLiveScore, record.Status));
        Assert.Equal(PlatformScreen.Results, f.Platform.Screen);
        Assert.False(f.Find("ScoreBadge").ActiveSelf);
        // The results page needs time before its final texts can be found, hence the longer wait.
        f.Backend.AdvanceSeconds(1.2f);
        Assert.NotNull(f.Backend.FindText("300"));
        Assert.NotNull(f.Backend.FindText("New personal best!"));
        Assert.NotNull(f.Backend.FindText("#1"));

        f.Tap("Results/PlayAgainButton");
        Assert.Equal(2, f.Game.Begun.Count);
        Assert.Equal("blitz", f.Game.Begun[1].TournamentId);
        // 120 is below the earlier 300, so this match must rank second and earn no personal best.
        f.Platform.ReportFinalScore(120);
        Assert.Equal(2, f.Recorded.Count);
        f.Backend.AdvanceSeconds(1.2f);
        Assert.NotNull(f.Backend.FindText("#2"));
        Assert.Null(f.Backend.FindText("New personal best!"));

        f.Tap("Results/LobbyButton");
        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
        f.Backend.AdvanceSeconds(0.4f);
        Assert.NotNull(f.Backend.FindText("2 matches"));
        Assert.Equal(0, f.Game.Exits);

        f.Tap("Lobby/BackButton");
        Assert.Equal(1, f.Game.Exits);
        // Going back to the menu must not start another match on the way out.
        Assert.Equal(2, f.Game.Begun.Count);
        f.Backend.AdvanceSeconds(0.4f);
        Assert.False(f.Platform.IsShowing);
        Assert.False(f.Find("Lobby").ActiveSelf);
    }

    [Fact]
    public void APageIsBuiltWhenFirstShownBelowTheBadge()
    {
        using var f = new ArenaFixture();
        Assert.Null(f.Find("Lobby"));      // the game's first screen needs none

        f.Launch();
        Assert.True(f.Find("Lobby").ActiveInHierarchy);
        Assert.Null(f.Find("Results"));
        // The badge is still the last child after the lobby was added, so pages built on demand
        // slot in beneath it.
        Assert.Equal(f.Platform.RootNode.ChildCount - 1, f.Find("ScoreBadge").SiblingIndex);
    }

    [Fact]
    public void ATournamentGivenUpFrontStartsAtOnceWithTheFixedSeedAndTheOverrides()
    {
        var options = new TournamentOptions
        {
            TournamentId = "blitz",
            Seed = 77,
            ParamsOverride = new Dictionary<string, string> { ["match_time"] = "30", ["feature_toggle"] = "0" },
        };
        using var f = new ArenaFixture(options);
        f.Launch();
        Assert.Empty(f.Game.Begun); // not from inside the launch
        f.Backend.Step();

        var info = Assert.Single(f.Game.Begun);
        Assert.Equal(("blitz", 77L), (info.TournamentId, info.Seed));
        // Three sources meet here: match_time is 90 in the catalogue and 30 in the override, which
        // wins; feature_toggle comes from the override; row_bonus keeps the catalogue's 150.
        Assert.Equal("30", info.GameParameters["match_time"]);
        Assert.Equal("0", info.GameParameters["feature_toggle"]);
        Assert.Equal("150", info.GameParameters["row_bonus"]);
        Assert.False(f.Platform.IsShowing);

        f.Platform.ReportFinalScore(10);
        f.Tap("Results/PlayAgainButton");
        // A seed fixed in the options holds for replays too, instead of being drawn afresh.
        Assert.Equal(77L, f.Game.Begun[1].Seed);
    }

    [Fact]
    public void AnUnknownTournamentShowsTheLobby()
    {
        using var f = new ArenaFixture(new TournamentOptions { TournamentId = "nope" });
        f.Launch();
        // A preselected match would begin on the first frame, so three frames are enough to show
        // that an unknown id starts nothing.
        f.Backend.Step(3);
        Assert.Empty(f.Game.Begun);
        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
    }

    [Fact]
    public void TheSameSeedDealsTheSameSequenceInTwoRuns()
    {
        // Each call builds and disposes a platform of its own, so the seed is the one thing that
        // can make the two lists equal.
        List<int> Run()
        {
            using var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard", Seed = 4242 });
            f.Launch();
            f.Backend.Step();
            var draws = new List<int>();
            for (int i = 0; i < 60; i++)
                draws.Add(f.Platform.RandomRange(0, 969));
            return draws;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TheDailyChallengeDealsOneSeedADay()
    {
        var now = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable itself, so assigning to now later moves the platform's
        // clock.
        using var f = new ArenaFixture(new TournamentOptions { TournamentId = "daily", UtcNow = () => now });
        f.Launch();
        f.Backend.Step();
        f.Platform.ReportFinalScore(100);
        // 08:00 plus 15 hours is 23:00 on the same UTC day, so the replay must get the same seed.
        now = now.AddHours(15);
        f.Tap("Results/PlayAgainButton");
        f.Platform.ReportFinalScore(100);
        now = now.AddHours(1); // past midnight UTC
        f.Tap("Results/PlayAgainButton");

        var seeds = f.Game.Begun.ConvertAll(i => i.Seed);
        // The expected seed is computed for midnight though the match began at 08:00: the date
        // counts, not the time of day.
        Assert.Equal(SeedCodes.DailySeed(new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc), "daily"), seeds[0]);
        Assert.Equal(seeds[0], seeds[1]);
        Assert.NotEqual(seeds[0], seeds[2]);
    }

    [Fact]
    public void AFriendMatchPlaysTheTypedCodeAndItsSeedAgain()
    {
        using var f = new ArenaFixture();
        f.Launch();
        f.Tap("Lobby/Tournament_friend");
        Assert.Equal(PlatformScreen.Friend, f.Platform.Screen);
        string shared = f.Platform.FriendCode; // a fresh code to share is ready
        Assert.NotNull(shared);
        f.Tap("Friend/NewCodeButton");
        Assert.NotEqual(shared, f.Platform.FriendCode);
        f.Tap("Friend/FriendBackButton");
        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
        f.Tap("Lobby/Tournament_friend");

        // Typing starts a new code in place of the ready one. Three characters are not a full
        // code, so FriendCode becomes null.
        f.Backend.TypeText("k7p");
        f.Backend.Step();
        Assert.Null(f.Platform.FriendCode);
        f.Tap("Friend/PlayCodeButton");            // an incomplete code plays nothing
        Assert.Empty(f.Game.Begun);
        // K7P plus 2QX makes the full six characters and the z is dropped. Backspace then leaves
        // K7P2Q, and the x completes K7P2QX again.
        f.Backend.TypeText("2qxz");                // one character too many is dropped
        f.Backend.Step();
        f.Backend.PressKey(Key.Backspace);
        f.Backend.Step();
        f.Backend.TypeText("x");
        f.Backend.Step();
        Assert.Equal("K7P2QX", f.Platform.FriendCode);
        f.Backend.PressKey(Key.Enter);
        f.Backend.Step(2);

        var info = Assert.Single(f.Game.Begun);
        // The code was typed in lower case, but the seed must be that of its upper-case form.
        Assert.Equal(("friend", SeedCodes.CodeSeed("K7P2QX")), (info.TournamentId, info.Seed));
        f.Platform.ReportFinalScore(500);
        Assert.Equal("K7P2QX", f.Recorded[0].Code);
        f.Backend.AdvanceSeconds(0.5f);
        Assert.NotNull(f.Backend.FindText("K7P2QX"));
        f.Tap("Results/PlayAgainButton");
        Assert.Equal(info.Seed, f.Game.Begun[1].Seed);
    }

    [Fact]
    public void KeysGoToTheDialogOverTheFriendPageNotToTheCodeUnderIt()
    {
        using var f = new ArenaFixture();
        f.Launch();
        f.Tap("Lobby/Tournament_friend");
        f.Backend.TypeText("k7p2qx");
        f.Backend.Step();
        Assert.Equal("K7P2QX", f.Platform.FriendCode);

        // the game's quit question comes up over the page, as Escape brings it
        var dialog = new Node("QuitView", f.App.Root);
        dialog.Stretch();
        dialog.AddComponent<Zelbrik.Engine.Components.Image>();
        dialog.AddComponent<InputScope>();
        // Tells the platform to stand back for as long as the dialog is active, so hiding the
        // dialog later is enough to give the keys back.
        f.Platform.YieldToGame = () => dialog.ActiveSelf;
        f.Backend.Step();
        // The code is already full, so these letters would be dropped in any case. Backspace and
        // Enter below are the telling keys: one would shorten the code, the other would start the
        // match.
        f.Backend.TypeText("XYZ");
        f.Backend.Step();
        f.Backend.PressKey(Key.Backspace);
        f.Backend.Step();
        f.Backend.PressKey(Key.Enter);
        f.Backend.Step(2);
        Assert.Equal("K7P2QX", f.Platform.FriendCode);
        Assert.Empty(f.Game.Begun);

        // with the question gone the page types and plays again
        dialog.SetActive(false);
        f.Backend.PressKey(Key.Enter);
        f.Backend.Step(2);
        Assert.Single(f.Game.Begun);
    }

    [Fact]
    public void ScoresOutsideAMatchAreIgnored()
    {
        using var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" });
        using var cap = Log.Capture();
        // No match exists yet, so this score must leave neither a record nor an error behind.
        f.Platform.ReportFinalScore(999);
        f.Launch();
        f.Backend.Step();
        f.Platform.ReportFinalScore(50);
        f.Platform.ReportFinalScore(60); // a second report of the same match
        f.Platform.UpdateLiveScore(70);

        var only = Assert.Single(f.Recorded);
        Assert.Equal(50, only.FinalScore);
        Assert.Single(f.Platform.Results.Records);
        // Three calls fall outside a match, yet two log lines are expected, so one of them is
        // dropped without such a line.
        Assert.Equal(2, cap.Lines.Count(l => l.Text.Contains("ignored")));
    }

    [Fact]
    public void AKilledMatchIsAbandonedWithItsLastLiveScoreAtTheNextStart()
    {
        // Owned by the test and passed in, so the fixture leaves the folder alone and the second
        // start finds the same file.
        using var data = new TempDir();
        long id;
        using (var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" }, data))
        {
            f.Launch();
            f.Backend.Step();
            id = f.Platform.CurrentMatch.Id;
            f.Platform.UpdateLiveScore(350);
            // Enough time for 350 to be written; the 410 that follows gets no frames and so stays
            // unwritten.
            f.Backend.AdvanceSeconds(1.1f);
            f.Platform.UpdateLiveScore(410); // newer than the last write, lost with the process
            // Closing the results before the fixture disposes the platform keeps its normal
            // shutdown from recording an end to the match, which leaves the row open as a killed
            // process would.
            f.Platform.Results.Dispose();    // killed: nothing more reaches the file
        }

        using var next = new ArenaFixture(null, data);
        // Opening the file at the next start finds the unfinished row, marks it abandoned and
        // counts it.
        Assert.Equal(1, next.Platform.Results.RecoveredAbandoned);
        var r = next.Platform.Results.Find(id);
        Assert.Equal((MatchStatus.Abandoned, 350), (r.Status, r.LastLiveScore));
        next.Launch();
        next.Backend.AdvanceSeconds(0.4f);
        // An abandoned match still counts towards the number shown in the lobby.
        Assert.NotNull(next.Backend.FindText("1 match"));
    }

    [Fact]
    public void QuittingDuringAMatchRecordsItAsAbandonedAtOnce()
    {
        using var data = new TempDir();
        using (var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" }, data))
        {
            f.Launch();
            f.Backend.Step();
            f.Platform.UpdateLiveScore(120);
            f.App.Quit();
        }
        using var next = new ArenaFixture(null, data);
        // Zero recovered means the row was already closed as abandoned during the quit, so the
        // next start had nothing to repair. The score of 120 got there without the usual wait for
        // a live write.
        Assert.Equal(0, next.Platform.Results.RecoveredAbandoned);
        var r = Assert.Single(next.Platform.Results.Records);
        Assert.Equal((MatchStatus.Abandoned, 120), (r.Status, r.LastLiveScore));
    }

    [Fact]
    public void ACorruptResultsFileIsKeptAsideAndTheNextMatchIsRecordedInAFreshOne()
    {
        using var data = new TempDir();
        // Written before the fixture is built, because the platform opens the file as soon as it
        // is asked for its results.
        string path = data.Write(ResultsBook.FileName, "garbage, not a database");
        using (var f = new ArenaFixture(new TournamentOptions { TournamentId = "standard" }, data))
        {
            f.Launch();
            f.Backend.Step();
            f.Platform.UpdateLiveScore(10);
            f.Backend.AdvanceSeconds(1.1f);
            f.Platform.ReportFinalScore(20);
            f.Backend.AdvanceSeconds(1.2f);

            Assert.Equal(20, Assert.Single(f.Recorded).FinalScore);
            Assert.NotNull(f.Backend.FindText("results file was damaged"));
            Assert.NotNull(f.Backend.FindText("#1"));
        }

        string aside = Assert.Single(Directory.GetFiles(data.Path, ResultsBook.FileName + ".corrupt-*"));
        // The damaged file is moved aside with its content unchanged, so whatever it held can
        // still be examined.
        Assert.Equal("garbage, not a database", File.ReadAllText(aside));
        using var next = new ArenaFixture(null, data);
        Assert.Equal(20, Assert.Single(next.Platform.Results.Records).FinalScore);
        // The notice belongs to the session that found the damage; the fresh file opens normally
        // with the match in it.
        Assert.Null(next.Platform.Results.Notice);
    }

    [Fact]
    public void AMissingCatalogueStillOffersTheStandardMatch()
    {
        // An empty folder stands in for the assets, so the catalogue file cannot be found and the
        // built-in standard tournament is the one on offer.
        using var assets = new TempDir();
        using var f = new ArenaFixture(null, null, assets.Path);
        f.Launch();
        Assert.NotNull(f.Find("Lobby/Tournament_standard"));
        Assert.Null(f.Find("Lobby/Tournament_blitz"));
        f.Tap("Lobby/Tournament_standard");
        Assert.Equal("standard", Assert.Single(f.Game.Begun).TournamentId);
    }
}
