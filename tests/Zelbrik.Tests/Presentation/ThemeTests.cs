/*
 * Checks that theme data read from JSON, from the shipped file and from the built-in defaults
 * gives the same usable look, and that bad input degrades key by key with a log line. Tests that
 * judge logging open a Log.Capture before loading and read its lines afterwards. Texture tests
 * compare the backend's TexturesCreated count before and after preparing. The colour vision test
 * runs the piece colours through Linear, Simulate and Distance in turn.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Presentation;

public class ThemeTests
{
    /// <summary>
    /// Each call builds its own TestHost, so textures made by one test do not show up in another's
    /// app.
    /// </summary>
    private static App NewApp()
    {
        return new TestHost().App;
    }

    /// <summary>
    /// Resolved against the test's output folder, so the theme file has to be copied there by the
    /// build.
    /// </summary>
    private static string ShippedThemePath => Path.Combine(AppContext.BaseDirectory, "assets", PlatformVisualTheme.FileName);

    [Fact]
    public void TheShippedFileLooksLikeTheBuiltInTheme()
    {
        var app = NewApp();
        using var cap = Log.Capture();
        var shipped = PlatformVisualTheme.Load(app, ShippedThemePath);
        // Info lines are allowed here; a warning or error would mean that some value fell back,
        // and the comparisons below would then match for the wrong reason.
        Assert.DoesNotContain(cap.Lines, l => l.Level != LogLevel.Info);
        var builtIn = PlatformVisualTheme.CreateDefault(app);
        Assert.Equal(builtIn.PieceInsideColors, shipped.PieceInsideColors);
        Assert.Equal(builtIn.BackgroundCheckerColors, shipped.BackgroundCheckerColors);
        Assert.Equal(builtIn.SliderWarningColor, shipped.SliderWarningColor);
        Assert.Equal(builtIn.InitialBlockScale, shipped.InitialBlockScale);
        Assert.Equal(builtIn.SlideDuration, shipped.SlideDuration);
        Assert.Equal(builtIn.SlideDurationForGameOver, shipped.SlideDurationForGameOver);
        Assert.Equal(builtIn.FilledRowNextBlockDuration, shipped.FilledRowNextBlockDuration);
        Assert.Equal(builtIn.DefaultTopRowArrowColor, shipped.DefaultTopRowArrowColor);
        // One gradient for each of the eight board columns; the next test relies on the same
        // count.
        Assert.Equal(8, shipped.FillRowSeperateGradients.Count);
        for (int i = 0; i < 4; i++)
            Assert.Equal(builtIn.GetColor((TimeColorType)i), shipped.GetColor((TimeColorType)i));
        Assert.All(shipped.FillRowSeperateGradients, m => Assert.Equal(1f, m.GetFloat("_Alpha")));
        Assert.NotNull(shipped.BoardDownArrow);
        Assert.NotNull(shipped.DangerZoneIcon);
    }

    [Fact]
    public void ARowLitBlockByBlockAlreadyLooksLikeTheBarThatReplacesIt()
    {
        var app = NewApp();
        var theme = PlatformVisualTheme.Load(app, ShippedThemePath);
        // horizontal slices of the bar's gradient, each starting where its left neighbour ends
        Assert.All(theme.FillRowSeperateGradients, m => Assert.True(m.Texture.Width > m.Texture.Height));
        Assert.True(theme.FillRowCompleteGradient.Texture.Width > theme.FillRowCompleteGradient.Texture.Height);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(ShippedThemePath));
        var root = doc.RootElement.GetProperty(ThemeFile.GameplaySection);
        // Reads one end of a gradient straight from the JSON, so the colours are checked without
        // passing through the theme loader.
        Color At(System.Text.Json.JsonElement g, string end) => Color.FromHex(g.GetProperty(end).GetString());
        var bar = root.GetProperty("FillRowCompleteGradient");
        var columns = root.GetProperty("FillRowSeperateGradients").EnumerateArray().ToList();
        int width = 8;
        for (int c = 0; c < width; c++)
        {
            // Column c covers the part of the bar from c/8 to (c+1)/8; column 2, for example, runs
            // from 0.25 to 0.375. Neighbours share an end point, so the lit blocks show no seam.
            var from = Color.Lerp(At(bar, "From"), At(bar, "To"), c / (float)width);
            var to = Color.Lerp(At(bar, "From"), At(bar, "To"), (c + 1) / (float)width);
            // Hex colours hold whole steps of 1/255, so an interpolated colour rarely matches
            // exactly; one and a half steps absorbs the rounding.
            Assert.True(PresentationRig.Same(from, At(columns[c], "From"), 1.5f / 255f), $"column {c} starts off the bar");
            Assert.True(PresentationRig.Same(to, At(columns[c], "To"), 1.5f / 255f), $"column {c} ends off the bar");
        }
    }

    [Theory]
    [InlineData(null)]                 // missing file
    [InlineData("{ \"SlideDuration\": ")] // cut short
    [InlineData("[1, 2, 3]")]          // not an object
    public void AnUnreadableFileLogsOneLineAndUsesTheBuiltInTheme(string content)
    {
        var app = NewApp();
        // The random name keeps the theory's cases, and runs at the same time, from sharing a
        // file.
        string path = Path.Combine(Path.GetTempPath(), "zelbrik-theme-" + Guid.NewGuid().ToString("N") + ".json");
        // With null nothing is written, so the path names a file that does not exist.
        if (content != null) File.WriteAllText(path, content);
        try
        {
            using var cap = Log.Capture();
            var theme = PlatformVisualTheme.Load(app, path);
            // A file that fails as a whole must give one warning, not one for each key it could
            // not supply.
            Assert.Single(cap.Lines);
            Assert.Equal(LogLevel.Warning, cap.Lines[0].Level);
            Assert.Equal(ThemeDefaults.SlideDuration, theme.SlideDuration);
            Assert.Equal(7, theme.PieceInsideColors.Count);
            Assert.NotNull(theme.PieceBlockTexture);
        }
        finally
        {
            // Delete does nothing when the file is absent, so the missing-file case needs no check
            // of its own.
            File.Delete(path);
        }
    }

    [Fact]
    public void LoadingPaintsNoPictureAndPreparingMakesEachOnce()
    {
        var host = new TestHost();
        // Counted after the host is built, so its own textures are not charged to the theme.
        int before = host.Backend.TexturesCreated;
        var theme = PlatformVisualTheme.CreateDefault(host.App);
        Assert.Equal(before, host.Backend.TexturesCreated);

        // Each call does a share of the painting and returns false once nothing remains, so the
        // empty loop drains all of it.
        while (theme.PrepareNextBlockTexture()) { }
        int made = host.Backend.TexturesCreated;
        // A lower bound, so further pictures can be added without breaking the test.
        Assert.True(made - before >= 6 + Zelbrik.Ui.Gameplay.GameplayArt.GlyphCount);
        Assert.NotNull(theme.PieceBlockTexture);
        Assert.NotNull(theme.GlowTexture);
        Assert.NotNull(theme.NotFitMark);
        Assert.NotNull(theme.BoardDownArrow);
        Assert.NotNull(theme.DangerZoneIcon);
        Assert.NotNull(theme.FillRowCompleteGradient);
        Assert.Equal(8, theme.FillRowSeperateGradients.Count);
        Assert.NotSame(theme.BlockGlyph(0), theme.BlockGlyph(1));
        // Glyph indices wrap at GlyphCount, so a larger index reuses a picture instead of painting
        // one.
        Assert.Same(theme.BlockGlyph(2), theme.BlockGlyph(2 + Zelbrik.Ui.Gameplay.GameplayArt.GlyphCount));
        // All the reads above must have been served from prepared textures; one painted on demand
        // would raise the count.
        Assert.Equal(made, host.Backend.TexturesCreated);
    }

    [Fact]
    public void ABadValueFallsBackAloneAndNamesItsKey()
    {
        var app = NewApp();
        using var cap = Log.Capture();
        // Five entries are wrong: the duration, the short colour list, the icon colour, the arrow
        // path and the unknown effects key. Valid values stand between them to show that a bad
        // neighbour does not discard them.
        var theme = PlatformVisualTheme.Parse(app, """
            { "gameplay": { "SlideDuration": "fast", "SliderWarningColor": "#00FF00", "PieceInsideColors": ["#FFFFFF"], "DangerIconColor": "red",
                            "InitialBlockScale": [0.8, 0.8, 1], "BoardDownArrow": "missing/arrow.png" },
              "effects": { "x": 1 } }
            """);
        Assert.Equal(ThemeDefaults.SlideDuration, theme.SlideDuration);
        Assert.Equal(Color.FromHex("#00FF00"), theme.SliderWarningColor);
        Assert.Equal(7, theme.PieceInsideColors.Count);     // one colour is too few for the feed
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), theme.InitialBlockScale);
        Assert.NotNull(theme.BoardDownArrow);               // the built-in arrow
        var warnings = cap.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The exact count matters: one warning for each wrong entry, and none for the many keys
        // left out, which log at Info.
        Assert.Equal(5, warnings.Count);
        Assert.Contains(warnings, l => l.Contains("'gameplay.SlideDuration'"));
        Assert.Contains(warnings, l => l.Contains("'gameplay.DangerIconColor'"));
        Assert.Equal(PlatformVisualTheme.CreateDefault(app).DangerIconColor, theme.DangerIconColor);
        Assert.Contains(warnings, l => l.Contains("'gameplay.PieceInsideColors'"));
        Assert.Contains(warnings, l => l.Contains("missing/arrow.png"));
        Assert.Contains(warnings, l => l.Contains("'effects.x'"));
        // a key left out keeps its built-in value and says which one it was
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("'gameplay.AccentColor' missing"));
        Assert.Equal(Color.FromHex(ThemeDefaults.AccentColor), theme.AccentColor);
        // The section stays readable as raw JSON even though its key drew a warning.
        Assert.True(theme.TryGetSection("effects", out var fx));
        Assert.Equal(1, fx.GetProperty("x").GetInt32());
    }

    [Fact]
    public void TheShippedFileHoldsEveryKeyOfEverySectionAndNothingElse()
    {
        var app = NewApp();
        using var cap = Log.Capture();
        var file = ThemeFile.Read(ShippedThemePath);
        var screens = ScreenTheme.From(file);
        var visual = PlatformVisualTheme.From(app, file);
        // Stricter than a check for warnings: a missing key logs at Info and an unknown one at
        // Warning, so an empty capture rules out both.
        Assert.Empty(cap.Lines);
        Assert.Equal(new ScreenTheme().Accent, screens.Accent);
        Assert.Equal(visual.Effects.ScoreLabelColor, EffectsTheme.Defaults().ScoreLabelColor);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void AnUnknownTimeColourIsTheCasualOne(int value)
    {
        var theme = PlatformVisualTheme.CreateDefault(NewApp());
        Assert.Equal(theme.GetColor(TimeColorType.casual), theme.GetColor((TimeColorType)value));
        // Without this, the fallback check would also pass if the time colours were all the same.
        Assert.NotEqual(theme.GetColor(TimeColorType.casual), theme.GetColor(TimeColorType.booster));
    }

    [Fact]
    public void PieceColoursStayApartUnderCommonColourVisionDeficiencies()
    {
        // Machado et al. (2009) simulation matrices at full severity, on linear RGB
        var matrices = new Dictionary<string, float[]>
        {
            ["protan"] = new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
            ["deutan"] = new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
            ["tritan"] = new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
        };
        var colors = PlatformVisualTheme.CreateDefault(NewApp()).PieceInsideColors;
        foreach (var (name, m) in matrices)
            for (int i = 0; i < colors.Count; i++)
                for (int j = i + 1; j < colors.Count; j++)
                {
                    // Distance works on channels from 0 to 1, so black to white is about 1.73 and
                    // the limit of 0.1 is a small but visible gap.
                    float d = Distance(Simulate(colors[i], m), Simulate(colors[j], m));
                    Assert.True(d > 0.1f, $"{name}: colours {i} and {j} are {d:0.000} apart");
                }
    }

    /// <summary>
    /// Undoes the sRGB transfer curve, because the matrices apply to linear light and not to stored
    /// channel values.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Multiplies by a row-major 3x3 matrix. The clamp is needed because coefficients below 0 or
    /// above 1 can leave the range: pure red under protan gives a blue of -0.0039, and a negative
    /// value raised to a fractional power in Distance would be NaN.
    /// </summary>
    private static Vector3 Simulate(Color c, float[] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return new Vector3(
            Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1),
            Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1),
            Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
    }

    private static float Distance(Vector3 a, Vector3 b)
    {
        // compare in a perceptual-ish space: gamma back, then Euclidean
        static Vector3 G(Vector3 v) => new(MathF.Pow(v.X, 1 / 2.2f), MathF.Pow(v.Y, 1 / 2.2f), MathF.Pow(v.Z, 1 / 2.2f));
        return Vector3.Distance(G(a), G(b));
    }
}
