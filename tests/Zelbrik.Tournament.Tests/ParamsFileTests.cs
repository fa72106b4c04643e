/*
 * Tests reading match parameters from a JSON file whose values must be texts. Each test writes a
 * file to a temporary folder and loads it through TournamentOptions. Doubtful keys and overlong
 * values are logged and the load goes on, while a file of the wrong form is refused as a whole,
 * either by exception or through the Try variant.
 */
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Tests;

public class ParamsFileTests
{
    [Fact]
    public void AJsonObjectOfTextsIsRead()
    {
        using var dir = new TempDir();
        string path = dir.Write("p.json", "{ \"match_time\": \"60\", \"difficulty_block_weights_2\": \"1,2,3\" }");

        var map = TournamentOptions.LoadParamsFile(path);

        Assert.Equal(2, map.Count);
        Assert.Equal("60", map["match_time"]);
        Assert.Equal("1,2,3", map["difficulty_block_weights_2"]);
    }

    [Fact]
    public void DuplicateAndUnknownKeysAreWarnedWithOutsideTextMadeSafe()
    {
        using var dir = new TempDir();
        string longName = new string('k', 100_000);
        // Four problems in file order, matching warnings[0] to warnings[3]: a repeated key, a key
        // with an escaped control character, a 100,000-character key and a 5,000-character value.
        string path = dir.Write("p.json", "{ \"match_time\": \"60\", \"match_time\": \"90\", \"\\u001b[31mred\": \"1\", \"" + longName + "\": \"2\", \"row_bonus\": \"" + new string('9', 5000) + "\" }");
        using var log = Log.Capture();

        var map = TournamentOptions.LoadParamsFile(path);

        Assert.Equal("90", map["match_time"]);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains("\"match_time\" is given more than once; the last one (\"90\") is used", warnings[0]);
        Assert.Contains("unknown match parameter \"?[31mred\"", warnings[1]);
        // The JSON escape decodes to a real control character, which must reach the log as "?" so
        // that a key cannot affect a terminal showing the log.
        Assert.DoesNotContain(warnings, w => w.Any(char.IsControl));
        Assert.True(warnings[2].Length < 1000, "a long key is cut");
        Assert.Contains("100000 characters", warnings[2]);
        Assert.False(map.ContainsKey("row_bonus"));      // too long to be a value: its default is used
        Assert.Contains("\"row_bonus\" is too long (5000 characters)", warnings[3]);
    }

    [Theory]
    [InlineData(null, "no such file")]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"match_time\": ", "not valid JSON")]
    [InlineData("[\"match_time\"]", "not a JSON object")]
    [InlineData("\"match_time\"", "not a JSON object")]
    [InlineData("{ \"match_time\": 60 }", "\"match_time\" is not a text")]
    [InlineData("{ \"match_time\": null }", "\"match_time\" is not a text")]
    [InlineData("{ \"weights\": { \"a\": \"1\" } }", "\"weights\" is not a text")]
    public void ABadFileIsRefusedWithAMessageNamingIt(string content, string problem)
    {
        using var dir = new TempDir();
        string path = content == null ? dir.File("missing.json") : dir.Write("p.json", content);

        var e = Assert.Throws<ParamsFileException>(() => TournamentOptions.LoadParamsFile(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);

        // Both ways of loading must agree: the Try variant returns false with a null map and the
        // very message the exception carries.
        Assert.False(TournamentOptions.TryLoadParamsFile(path, out var map, out var error));
        Assert.Null(map);
        Assert.Equal(e.Message, error);
    }
}
