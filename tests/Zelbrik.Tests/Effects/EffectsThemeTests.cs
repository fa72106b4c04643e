/*
 * Checks how effects settings are read from JSON: valid values replace the defaults, while bad or
 * missing input leaves the defaults in place and writes to the log. Each test that expects or
 * forbids complaints opens a log capture before loading, then compares the result with literals or
 * with a fresh set of defaults.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;


namespace Zelbrik.Tests.Effects;

public class EffectsThemeTests
{
    [Fact]
    public void The_shipped_theme_file_reads_without_complaint()
    {
        // The theme must be copied beside the test binaries. If it were absent, Load would fall
        // back to defaults and log a line, so the empty-log check also proves the file was found.
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "theme.json");
        using var log = Log.Capture();

        var fx = EffectsTheme.Load(path);

        Assert.Empty(log.Lines);
        Assert.True(fx.ScoreLabelMinScore < fx.ScoreLabelMaxScore);
        Assert.Equal(4, fx.CountdownColors.Length);
    }

    [Fact]
    public void Values_in_the_effects_object_replace_the_defaults()
    {
        // The lower-case "countdownStepSeconds" shows that key case is ignored, and the one-colour
        // list shows that an array replaces the default list instead of extending it.
        var fx = EffectsTheme.FromJson("""{ "effects": { "ScoreLabelMaxFont": 150, "countdownStepSeconds": 1, "ScoreLabelColor": "#102030", "RowClearParticleColors": ["#FFFFFF"] } }""");

        Assert.Equal(150f, fx.ScoreLabelMaxFont);
        Assert.Equal(1f, fx.CountdownStepSeconds);
        // Compares only "#" and six digits, ignoring whatever ToHex appends after them.
        Assert.Equal("#102030", fx.ScoreLabelColor.ToHex()[..7]);
        Assert.Single(fx.RowClearParticleColors);
    }

    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("""{ "gameplay": {} }""", true)]                              // no effects section: defaults, and one line saying so
    [InlineData("""{ "effects": 3 }""", true)]
    [InlineData("""{ "effects": { "ScoreLabelMaxFont": "big" } }""", true)]
    [InlineData("""{ "effects": { "ScoreLabelMinScore": 1.5 } }""", true)]
    [InlineData("""{ "effects": { "ScoreLabelColor": "#12" } }""", true)]
    [InlineData("""{ "effects": { "CountdownColors": [] } }""", true)]
    [InlineData("""{ "effects": { "NoSuchKey": 1 } }""", true)]
    [InlineData("""{ "effects": { "ScoreLabelMinScore": 700 } }""", true)]    // not below the max
    [InlineData("""{ "effects": { "ScoreLabelMaxFont": -5 } }""", true)]
    public void A_broken_theme_keeps_the_built_in_values_and_says_so(string json, bool logs)
    {
        var defaults = EffectsTheme.Defaults();
        using var log = Log.Capture();

        var fx = EffectsTheme.FromJson(json);

        Assert.Equal(logs, log.Lines.Count > 0);
        Assert.Equal(defaults.ScoreLabelMaxFont, fx.ScoreLabelMaxFont);
        Assert.Equal(defaults.ScoreLabelMinScore, fx.ScoreLabelMinScore);
        Assert.Equal(defaults.ScoreLabelColor, fx.ScoreLabelColor);
        Assert.Equal(defaults.CountdownColors.Length, fx.CountdownColors.Length);
    }

    [Fact]
    public void A_missing_theme_file_gives_the_defaults()
    {
        using var log = Log.Capture();

        // The GUID makes the path one that cannot already exist in the temp folder.
        var fx = EffectsTheme.Load(Path.Combine(Path.GetTempPath(), "no-such-theme-" + Guid.NewGuid() + ".json"));

        Assert.Single(log.Lines);
        Assert.Equal(EffectsTheme.Defaults().CountdownStepSeconds, fx.CountdownStepSeconds);
    }
}
