using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Tests;

/// <summary>The statistics page's figures from the results store, and the page's way in and out.</summary>
public class StatisticsTests
{
    static readonly DateTime Today = new(2026, 12, 24, 15, 0, 0, DateTimeKind.Utc);

    // A book whose clock the test sets before each match.
    sealed class Book
    {
        public DateTime Now = Today;
        public readonly ResultsBook Results;
        public Book() { Results = ResultsBook.InMemory(() => Now); }

        public void Finished(string tournament, int score, int daysAgo = 0)
        {
            Now = Today.AddDays(-daysAgo);
            var id = Results.Begin(tournament, 1, null).Id;
            Results.Finish(id, score);
            Now = Today;
        }

        public void Abandoned(string tournament, int liveScore)
        {
            var id = Results.Begin(tournament, 1, null).Id;
            Results.SetLiveScore(id, liveScore);
            Results.Abandon(id);
        }
    }

    [Fact]
    public void Played_best_mean_and_the_last_ten_count_what_they_say()
    {
        var book = new Book();
        var none = book.Results.Statistics("standard");
        Assert.Equal((0, (int?)null, (int?)null, 0), (none.Played, none.Best, none.Mean, none.LastTen.Count));

        foreach (var s in new[] { 100, 250, 400 }) book.Finished("standard", s);
        book.Abandoned("standard", 900);   // played, shown in the last ten, but neither best nor mean
        book.Finished("blitz", 5000);      // another tournament
        book.Results.Begin("standard", 2, null); // still playing: not counted yet

        var stats = book.Results.Statistics("standard");
        Assert.Equal(4, stats.Played);
        Assert.Equal(400, stats.Best);
        Assert.Equal(250, stats.Mean);
        Assert.Equal(new[] { 900, 400, 250, 100 }, stats.LastTen);

        for (int i = 0; i < 12; i++) book.Finished("standard", 10 * i);
        Assert.Equal(Enumerable.Range(2, 10).Select(i => 10 * i).Reverse(), book.Results.Statistics("standard").LastTen);
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 1, 2, 3 }, 3)]        // not played yet today: the streak still stands
    [InlineData(new[] { 0, 0, 1, 3 }, 2)]     // two matches a day count once; a missed day ends it
    [InlineData(new[] { 2, 3, 4 }, 0)]        // yesterday missed
    public void The_daily_streak_counts_days_in_a_row(int[] daysAgo, int expected)
    {
        var book = new Book();
        foreach (var d in daysAgo) book.Finished("daily", 100, d);
        book.Finished("standard", 100, 5); // other tournaments do not count
        Assert.Equal(expected, book.Results.DayStreak("daily"));
    }

    [Fact]
    public void The_page_opens_over_the_game_or_the_lobby_and_goes_back_where_it_came_from()
    {
        using var arena = new ArenaFixture();
        // from the game's menu: the platform is hidden
        arena.Platform.ShowStatistics();
        Assert.Equal(PlatformScreen.Statistics, arena.Platform.Screen);
        Assert.StartsWith("0 matches", arena.Platform.StatisticsText("standard"));
        arena.Tap("Statistics/StatisticsBackButton");
        Assert.Equal(PlatformScreen.Hidden, arena.Platform.Screen);
        arena.Backend.AdvanceSeconds(0.5f);
        Assert.False(arena.Find("Statistics").ActiveSelf);

        // from the lobby, after a match
        arena.Launch();
        arena.Backend.Step(2);
        arena.Tap("Lobby/Tournament_standard");
        arena.Backend.Step(2);
        arena.Platform.ReportFinalScore(1234);
        arena.Backend.Step(2);
        arena.Platform.ShowLobby();
        arena.Tap("Lobby/StatisticsButton");
        Assert.Equal(PlatformScreen.Statistics, arena.Platform.Screen);
        Assert.Equal("1 match | best 1,234 | average 1,234 | ", arena.Platform.StatisticsText("standard"));
        // one bar, full height, on the left; the other nine wait for matches
        var bars = arena.Platform.StatisticsBars("standard");
        Assert.Equal(1f, bars[0]);
        Assert.All(bars.Skip(1), b => Assert.Equal(0f, b));
        arena.Tap("Statistics/StatisticsBackButton");
        Assert.Equal(PlatformScreen.Lobby, arena.Platform.Screen);
    }
}
