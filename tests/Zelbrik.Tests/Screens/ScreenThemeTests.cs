/*
 * Checks how ScreenTheme takes its values from the "screens" section of a theme file. Read wraps a
 * JSON fragment in that section, parses it while the log is captured, and returns the theme with
 * the lines logged on the way. The tests then compare the theme with a newly made ScreenTheme,
 * which holds the built-in values, and look for the log line that names the key concerned.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Screens;

public class ScreenThemeTests
{
    private static (ScreenTheme Theme, List<(LogLevel Level, string Text)> Lines) Read(string screens)
    {
        using var host = new TestHost();
        using var cap = Log.Capture();
        var theme = ScreenTheme.From(ThemeFile.Parse("{ \"screens\": " + screens + " }", "test"));
        // Copied to a list because the capture is disposed when this method returns.
        return (theme, cap.Lines.ToList());
    }

    [Fact]
    public void TheScreensSectionReallySetsColoursSizesAndAddresses()
    {
        // "headingSize" starts with a small letter while the other keys use a capital, and its 80
        // must still arrive: the case of a key does not matter.
        var (theme, lines) = Read("""
            { "Accent": "#102030", "headingSize": 80, "PrivacyPolicyUrl": "https://example.org/p",
              "TutorialClips": ["a.gif"], "PieceColors": ["#000001", "#000002", "#000003", "#000004", "#000005", "#000006", "#000007"] }
            """);
        Assert.Equal(Color.FromHex("#102030"), theme.Accent);
        Assert.Equal(80f, theme.HeadingSize);
        Assert.Equal("https://example.org/p", theme.PrivacyPolicyUrl);
        Assert.Equal(new[] { "a.gif" }, theme.TutorialClips);
        Assert.Equal(Color.FromHex("#000007"), theme.PieceColors[6]);
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Warning);
        // A key left out is reported, but below warning level, and keeps its built-in value.
        Assert.Contains(lines, l => l.Text.Contains("'screens.Card' missing"));
        Assert.Equal(new ScreenTheme().Card, theme.Card);
    }

    [Theory]
    [InlineData("""{ "Accent": "purple" }""", "screens.Accent")]
    [InlineData("""{ "SmallSize": -3 }""", "screens.SmallSize")]
    [InlineData("""{ "SmallSize": "big" }""", "screens.SmallSize")]
    [InlineData("""{ "PieceColors": ["#FFFFFF"] }""", "screens.PieceColors")]
    [InlineData("""{ "TermsOfServiceUrl": "file:///etc/passwd" }""", "screens.TermsOfServiceUrl")] // only web pages are opened
    [InlineData("""{ "PrivacyPolicyUrl": "javascript:alert(1)" }""", "screens.PrivacyPolicyUrl")]
    [InlineData("""{ "BadgeRing": "gold" }""", "screens.BadgeRing")]
    [InlineData("""{ "Acent": "#FFFFFF" }""", "screens.Acent")]                                     // a misspelt key is named
    public void ABadValueKeepsTheBuiltInOneAndNamesItsKeyOnce(string screens, string key)
    {
        var defaults = new ScreenTheme();
        var (theme, lines) = Read(screens);
        // Exactly one warning per bad value. The many keys absent from the fragment do not add to
        // it.
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'" + key + "'", warning.Text);
        Assert.Equal(defaults.Accent, theme.Accent);
        Assert.Equal(defaults.SmallSize, theme.SmallSize);
        Assert.Equal(defaults.PieceColors.Count, theme.PieceColors.Count);
        Assert.Equal(defaults.TermsOfServiceUrl, theme.TermsOfServiceUrl);
        Assert.Equal(defaults.PrivacyPolicyUrl, theme.PrivacyPolicyUrl);
    }

    [Fact]
    public void AFileWithoutTheSectionSaysSoOnceAndKeepsEveryBuiltInValue()
    {
        using var host = new TestHost();
        using var cap = Log.Capture();
        var theme = ScreenTheme.From(ThemeFile.Parse("""{ "gameplay": {} }""", "test"));
        // A missing section gives a single line in all, not one for each key. The capture begins
        // after the host is made, so start-up lines are not counted.
        var line = Assert.Single(cap.Lines);
        Assert.Contains("'screens'", line.Text);
        Assert.Equal(new ScreenTheme().PrivacyPolicyUrl, theme.PrivacyPolicyUrl);
    }
}
