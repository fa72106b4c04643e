/*
 * Samples pixels of painted pictures to prove that their colours come from the theme. Two tests
 * give the theme keys distinct colours and look at chosen points through At and AssertRgb. The
 * last compares whole pictures painted from the shipped file with those from the built-in
 * defaults, so the two sets of colours can't drift apart unnoticed for the icons it lists and the
 * danger icon.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Screens;

/// <summary>The painted pictures (icons, the danger icon) take their colours from the theme file.</summary>
public class PaintedColourTests
{
    /// <summary>
    /// At uses this as the row width, so it has to match the width of what Icons.Pixels returns;
    /// otherwise samples land on the wrong pixels.
    /// </summary>
    private const int IconSize = 128;

    private static ThemeFile Shipped => ThemeFile.Read(Path.Combine(AppContext.BaseDirectory, "assets", ThemeFile.FileName));

    // the colour of the pixel at a point in unit space (0..1 across, y down)
    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int size, float x, float y)
    {
        // Four bytes per pixel, row by row: (0.5, 0.06) at size 128 is column 64 of row 7, so the
        // index is (7 * 128 + 64) * 4 = 3840. Keep x and y below 1, because 1 lies past the last
        // pixel.
        int i = ((int)(y * size) * size + (int)(x * size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertRgb(string hex, (byte R, byte G, byte B, byte A) pixel, string what)
    {
        var c = Color.FromHex(hex);
        // One step of slack per channel allows for rounding between float colours and bytes. Alpha
        // is not compared.
        Assert.True(Math.Abs(c.R * 255 - pixel.R) <= 1 && Math.Abs(c.G * 255 - pixel.G) <= 1 && Math.Abs(c.B * 255 - pixel.B) <= 1,
            $"{what}: expected {hex}, painted ({pixel.R}, {pixel.G}, {pixel.B})");
    }

    [Theory]
    // icon, a point inside one of its parts, the theme key that colours that part
    [InlineData("pause", 0.38f, 0.5f, "IconInk")]
    [InlineData("music_muted", 0.5f, 0.5f, "IconInk")]   // the slash
    [InlineData("badge", 0.5f, 0.06f, "BadgeDisc")]
    [InlineData("badge", 0.5f, 0.12f, "BadgeRing")]
    [InlineData("badge", 0.5f, 0.52f, "BadgeStar")]
    [InlineData("glow", 0.5f, 0.5f, "IconGlow")]
    public void EachPartOfAnIconIsPaintedInItsThemeColour(string icon, float x, float y, string key)
    {
        // every icon key a different colour, so a part painted in the wrong one shows
        var keys = new Dictionary<string, string>
        {
            ["IconInk"] = "#10E020", ["IconGlow"] = "#2030F0", ["BadgeDisc"] = "#C04010", ["BadgeRing"] = "#30A0A0", ["BadgeStar"] = "#8020B0",
        };
        using var host = new TestHost();
        // The theme is built as text and parsed, so the test also covers the way from key name to
        // colour.
        var theme = ScreenTheme.From(ThemeFile.Parse("{ \"screens\": { " + string.Join(", ", keys.Select(k => $"\"{k.Key}\": \"{k.Value}\"")) + " } }"));
        AssertRgb(keys[key], At(Icons.Pixels(icon, IconColors.From(theme)), IconSize, x, y), $"{icon} at ({x}, {y})");
    }

    [Fact]
    public void TheDangerIconTakesItsDiscAndMarkColoursFromTheGameplaySection()
    {
        using var host = new TestHost();
        var theme = PlatformVisualTheme.Parse(host.App, """{ "gameplay": { "DangerIconColor": "#2060C0", "DangerIconMarkColor": "#101010" } }""");
        // The size passed here must be the one given to At below. The disc is sampled at column
        // 72, row 48, to the right of the mark.
        var pixels = GameplayArt.DangerIconPixels(theme.DangerIconColor, theme.DangerIconMarkColor, 96);
        AssertRgb("#2060C0", At(pixels, 96, 0.75f, 0.5f), "the disc");
        AssertRgb("#101010", At(pixels, 96, 0.5f, 0.4f), "the exclamation mark");
        // AssertRgb leaves alpha out, so opacity needs its own check.
        Assert.Equal(255, At(pixels, 96, 0.5f, 0.4f).A);
    }

    [Fact]
    public void TheShippedFilePaintsExactlyWhatTheBuiltInColoursPaint()
    {
        using var host = new TestHost();
        var file = Shipped;
        var shipped = IconColors.From(ScreenTheme.From(file));
        // A theme made without a file carries the built-in colours, the other side of the
        // comparison.
        var builtIn = IconColors.From(new ScreenTheme());
        // The names are written out, so a new icon is compared only after being added here.
        foreach (var icon in new[] { "music", "music_muted", "sound", "sound_muted", "pause", "close", "play", "star", "badge", "gear", "question", "check", "clock", "glow", "swoosh", "chart" })
            Assert.True(Icons.Pixels(icon, builtIn).SequenceEqual(Icons.Pixels(icon, shipped)), icon);
        var visual = PlatformVisualTheme.From(host.App, file);
        var defaults = PlatformVisualTheme.CreateDefault(host.App);
        // Neither call gives a size, so both paint at the same default and the arrays can be
        // compared byte for byte.
        Assert.True(GameplayArt.DangerIconPixels(defaults.DangerIconColor, defaults.DangerIconMarkColor)
            .SequenceEqual(GameplayArt.DangerIconPixels(visual.DangerIconColor, visual.DangerIconMarkColor)));
    }
}
