/*
 * Covers loading the tournament catalogue and working with a tournament's match parameters. The
 * catalogue tests load either the shipped JSON or a file written to a temporary folder, with the
 * log captured first so that warnings raised during the load can be checked. A file that cannot be
 * used falls back to a lone standard tournament, whereas a bad entry costs just that entry. The
 * parameter tests need no file: they pass string maps to the rules description and to the merge.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;


namespace Zelbrik.Tournament.Tests;

public class CatalogTests
{
    static string ShippedCatalogue => Path.Combine(AppContext.BaseDirectory, "assets", "tournaments.json");

    [Fact]
    public void ShippedCatalogueOffersTheFourTournaments()
    {
        using var cap = Log.Capture();
        var catalog = TournamentCatalog.Load(ShippedCatalogue);

        // The comparison is ordered, so rearranging the shipped file fails here as well as adding
        // or removing an entry.
        Assert.Equal(new[] { "standard", "daily", "blitz", "friend" }, catalog.Tournaments.ConvertAll(t => t.Id));
        Assert.Empty(cap.Lines);
        Assert.Equal(SeedMode.Daily, catalog.Find("daily").SeedMode);
        Assert.Equal(SeedMode.Code, catalog.Find("friend").SeedMode);
        Assert.Empty(catalog.Find("standard").Parameters);
        Assert.Equal("90", catalog.Find("blitz").Parameters["match_time"]);
    }

    [Theory]
    [InlineData(null)]                                    // missing file
    [InlineData("{ \"tournaments\": [ { \"id\": ")]        // cut short
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"tournaments\": 5 }")]
    [InlineData("{ \"tournaments\": [ { \"id\": \"BAD ID\", \"name\": \"x\" } ] }")]
    [InlineData("\0\0\0\0")]
    public void MissingOrBrokenCatalogueLeavesTheStandardTournamentWithALogLine(string content)
    {
        using var dir = new TempDir();
        // Null content means the path is never created; other cases write their text, so the load
        // meets a real but unusable file.
        string path = content == null ? dir.File("absent.json") : dir.Write("tournaments.json", content);
        using var cap = Log.Capture();

        var catalog = TournamentCatalog.Load(path);

        var only = Assert.Single(catalog.Tournaments);
        Assert.Equal("standard", only.Id);
        Assert.Empty(only.Parameters);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path));
    }

    [Fact]
    public void ABadEntryIsSkippedAndTheRestKept()
    {
        using var dir = new TempDir();
        // Three of the five entries are unusable: "numbers" gives match_time as a number instead
        // of a text, "odd" names an unknown seed mode, and the second "standard" repeats an id.
        // The first "standard" and "sprint" remain, in file order.
        string path = dir.Write("tournaments.json", @"{ ""tournaments"": [
            { ""id"": ""standard"", ""name"": ""Standard"" },
            { ""id"": ""numbers"", ""name"": ""Numbers"", ""params"": { ""match_time"": 90 } },
            { ""id"": ""odd"", ""name"": ""Odd"", ""seed"": ""weekly"" },
            { ""id"": ""standard"", ""name"": ""Again"" },
            { ""id"": ""sprint"", ""name"": ""Sprint"", ""seed"": ""daily"", ""params"": { ""match_time"": ""60"" } } ] }");
        using var cap = Log.Capture();

        var catalog = TournamentCatalog.Load(path);

        Assert.Equal(new[] { "standard", "sprint" }, catalog.Tournaments.ConvertAll(t => t.Id));
        Assert.Equal(3, cap.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal("60", catalog.Find("sprint").Parameters["match_time"]);
    }

    /// <summary>
    /// Lengths in whole minutes read as minutes, so 60 gives "1 minute" while 90 stays "90
    /// seconds". A value that cannot be parsed counts as the default, and one equal to the default
    /// after trimming is not mentioned. Turning the feature off gives "no booster" and suppresses
    /// its unlock interval.
    /// </summary>
    [Theory]
    [InlineData("{}", "3 minutes · standard rules")]
    [InlineData("{\"match_time\":\"90\",\"row_bonus\":\"150\",\"max_pause\":\"0\"}", "90 seconds · 150 points a line · no pauses")]
    [InlineData("{\"match_time\":\"60\",\"multirow_bonus_2\":\"300\",\"multirow_bonus_3\":\"450\"}", "1 minute · 300 for two lines at once · 450 for three at once")]
    [InlineData("{\"feature_toggle\":\"0\",\"feature_unlock\":\"50\"}", "3 minutes · no booster")]
    [InlineData("{\"feature_unlock\":\"50\",\"max_pause\":\"1\"}", "3 minutes · 1 pause · booster every 50 points")]
    [InlineData("{\"row_bonus\":\" 100 \",\"match_time\":\"x\"}", "3 minutes · standard rules")] // same as defaults
    [InlineData("{\"difficulty_time_step_4\":\"170\"}", "3 minutes · its own mix of pieces")]
    public void RulesLineNamesTheLengthAndWhatDiffersFromTheDefaults(string json, string expected)
    {
        var parameters = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json);
        Assert.Equal(expected, MatchParameters.DescribeRules(parameters));
    }

    [Fact]
    public void OverridesWinAndNeitherInputIsChanged()
    {
        var tournament = new Dictionary<string, string> { ["match_time"] = "90", ["row_bonus"] = "150" };
        var overrides = new Dictionary<string, string> { ["match_time"] = "30" };

        var merged = MatchParameters.Merge(tournament, overrides);
        // Adding a key after the merge shows that the result is a separate map: the tournament's
        // map must still hold two entries.
        merged["block_bonus"] = "1";

        Assert.Equal("30", merged["match_time"]);
        Assert.Equal("150", merged["row_bonus"]);
        Assert.Equal(2, tournament.Count);
        Assert.Equal("90", tournament["match_time"]);
    }
}
