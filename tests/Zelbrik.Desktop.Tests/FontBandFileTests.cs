/*
 * Guards the prebuilt size bands that lie beside the shipped font. One test compares them with
 * fresh rasteriser output, or rewrites them in the source tree when the environment variable is
 * set. The other copies font and bands to a temporary folder and checks when a band file is
 * accepted and when a warning is logged.
 */
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Tests;

/// <summary>The font's size bands shipped beside it, read at start-up instead of rasterised.</summary>
public class FontBandFileTests
{
    /// <summary>Set to 1: the first test writes the band files into the source assets instead of checking them.</summary>
    private const string RewriteVariable = "ZELBRIK_WRITE_FONT_BANDS";

    private static string ShippedFont => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");

    [Fact]
    public void TheShippedBandsHoldExactlyWhatTheRasteriserMakesOfTheFont()
    {
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            // Rewriting goes to the source tree, not the build output, and returns without
            // checking, so a second run without the variable is needed to verify the result.
            RaylibBackend.WriteBandFiles(SourceFont());
            return;
        }
        string problem = RaylibBackend.BandFilesProblem(ShippedFont);
        Assert.True(problem == null, $"{problem}: run this test with {RewriteVariable}=1 to rasterise the bands again");
    }

    /// <summary>
    /// A band file for a different font is passed over silently; only a damaged one logs a warning.
    /// </summary>
    [Theory]
    [InlineData("the font", true, false)]
    [InlineData("another font", false, false)]
    [InlineData("a damaged file", false, true)]
    public void ABandFileIsUsedOnlyForTheFontItWasMadeFrom(string what, bool used, bool warned)
    {
        using var log = Log.Capture();
        string dir = Path.Combine(Path.GetTempPath(), "zelbrik-bands-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string font = Path.Combine(dir, "Font.ttf");
            byte[] ttf = File.ReadAllBytes(ShippedFont);
            File.WriteAllBytes(font, ttf);
            string bands = Path.GetDirectoryName(RaylibBackend.BandFilePath(font, 0));
            Directory.CreateDirectory(bands);
            foreach (var file in Directory.GetFiles(Path.ChangeExtension(ShippedFont, ".bands")))
                File.Copy(file, Path.Combine(bands, Path.GetFileName(file)));
            // One flipped bit in the last byte is enough to make it another font. Only the array
            // passed to the check changes; the copy on disk keeps the shipped bytes.
            if (what == "another font") ttf[^1] ^= 1;
            if (what == "a damaged file")
            {
                var bytes = File.ReadAllBytes(RaylibBackend.BandFilePath(font, 0));
                // Keeping the first third leaves a file that exists but ends too early.
                File.WriteAllBytes(RaylibBackend.BandFilePath(font, 0), bytes[..(bytes.Length / 3)]);
            }
            Assert.Equal(used, RaylibBackend.BandFileUsable(font, ttf, 0));
            // the first band is stored as it is, the last compressed: both are read
            if (what != "a damaged file") Assert.Equal(used, RaylibBackend.BandFileUsable(font, ttf, RaylibBackend.BandCount - 1));
            Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("font band file")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string SourceFont()
    {
        // Climbs from the build output through its parents until one holds the source font;
        // running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string font = Path.Combine(dir.FullName, "src", "Zelbrik", "Assets", "fonts", "Quicksand-Bold.ttf");
            if (File.Exists(font)) return font;
        }
        throw new FileNotFoundException("src/Zelbrik/Assets/fonts/Quicksand-Bold.ttf above " + AppContext.BaseDirectory);
    }
}
