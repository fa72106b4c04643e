/*
 * Checks the icon sheet shipped with the game and what happens when a sheet can't be used. The
 * first test compares the sheet with a fresh painting in the shipped theme's colours, or, when the
 * environment variable is set, paints it anew into the source tree. The second writes unusable
 * sheets to a temporary folder, expects IconSheet.Read to return null with the right log line, and
 * then asks Icons for an icon from the same folder. Resize and SourceAssets serve these two tests.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Screens;

/// <summary>The pre-painted icon sheet the game reads at start-up instead of painting.</summary>
public class IconSheetTests
{
    /// <summary>Set to 1: the first test writes the sheet into the source assets instead of checking it.</summary>
    private const string RewriteVariable = "ZELBRIK_WRITE_ICON_SHEET";

    /// <summary>
    /// Points to the assets beside the test binaries, not to the source folder that the rewrite
    /// fills.
    /// </summary>
    private static string ShippedSheet => Path.Combine(AppContext.BaseDirectory, "assets", Icons.SheetFile);

    /// <summary>
    /// Derived from the theme file on each use, so editing an icon colour there makes the sheet
    /// stale until it is painted again.
    /// </summary>
    private static IconColors ShippedColors =>
        IconColors.From(ScreenTheme.From(ThemeFile.Read(Path.Combine(AppContext.BaseDirectory, "assets", ThemeFile.FileName))));

    [Fact]
    public void TheShippedSheetHoldsExactlyWhatThePainterPaintsInTheShippedColours()
    {
        // In this mode the test writes and returns without checking. A later run without the
        // variable does the check, once the new sheet has reached the assets beside the binaries.
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            string source = SourceAssets();
            IconSheet.Write(Path.Combine(source, Icons.SheetFile), ShippedColors, Icons.Size, Icons.Names);
            return;
        }
        var sheet = IconSheet.Read(ShippedSheet, ShippedColors, Icons.Size);
        Assert.True(sheet != null, $"the shipped icon sheet is missing or stale: run this test with {RewriteVariable}=1 to paint it again");
        // Sorted on both sides because dictionary order is not guaranteed; a missing name and a
        // surplus one both fail.
        Assert.Equal(Icons.Names.OrderBy(n => n), sheet.Keys.OrderBy(n => n));
        foreach (var name in Icons.Names)
            Assert.True(sheet[name].AsSpan().SequenceEqual(Icons.Pixels(name, ShippedColors)),
                $"{name} differs from its painting: run this test with {RewriteVariable}=1 to paint the sheet again");
    }

    /// <summary>
    /// The level tells the cases apart: a sound sheet for other colours or another size is worth
    /// Info, a damaged one a Warning, and a missing file must log nothing about the sheet.
    /// </summary>
    public static TheoryData<string, LogLevel?> Unusable => new()
    {
        { "other colours", LogLevel.Info },
        { "another size", LogLevel.Info },
        { "not a sheet", LogLevel.Warning },
        { "cut short", LogLevel.Warning },
        { "missing", null },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableSheetIsPassedOverAndTheIconsArePainted(string what, LogLevel? logged)
    {
        using var host = new TestHost();
        string dir = Path.Combine(Path.GetTempPath(), "zelbrik-icons-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, Icons.SheetFile);
        // Creates the folder of the sheet itself, so it also works if the sheet's file name
        // includes a subfolder.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        try
        {
            var colors = ShippedColors;
            // One differing colour has to be enough to turn the sheet down.
            var other = colors with { Ink = new Color(0.1f, 0.9f, 0.2f) };
            // The missing case has no branch here: no file is written, and that is the condition
            // under test.
            switch (what)
            {
                case "other colours": IconSheet.Write(path, other, Icons.Size, new[] { "star" }); break;
                case "another size": IconSheet.Write(path, colors, Icons.Size, new[] { "star" }); Resize(path); break;
                case "not a sheet": File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }); break;
                case "cut short":
                    IconSheet.Write(path, colors, Icons.Size, new[] { "star", "gear" });
                    var bytes = File.ReadAllBytes(path);
                    // Half of the compressed bytes keep a plausible start, so the failure only
                    // shows while reading on.
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                    break;
            }
            Assert.Null(IconSheet.Read(path, colors, Icons.Size));
            if (logged is LogLevel level) Assert.Contains(host.Log.Lines, l => l.Level == level && l.Text.Contains("icon sheet"));
            else Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("icon sheet"));

            // The icon still comes out, painted.
            var star = new Icons(host.App, colors, dir).Get("star");
            Assert.Equal((Icons.Size, Icons.Size), (star.Width, star.Height));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder stays behind.
            Directory.Delete(dir, true);
        }
    }

    // A sheet of the same icons said to be painted one size smaller.
    private static void Resize(string path)
    {
        using var ms = new MemoryStream();
        // The block form closes the input before File.Create opens the same path below; with the
        // file still open for reading, that call would fail on Windows.
        using (var inflate = new System.IO.Compression.ZLibStream(File.OpenRead(path), System.IO.Compression.CompressionMode.Decompress))
            inflate.CopyTo(ms);
        var raw = ms.ToArray();
        // Overwrites the four bytes at offset 4, where the sheet keeps its icon size. The pixels
        // stay as they were, so only the stated size differs.
        BitConverter.GetBytes(Icons.Size - 1).CopyTo(raw, 4);
        using var file = File.Create(path);
        // Declared after the file so that it is disposed first and can still write its last
        // compressed bytes to it.
        using var deflate = new System.IO.Compression.ZLibStream(file, System.IO.Compression.CompressionLevel.Fastest);
        deflate.Write(raw);
    }

    private static string SourceAssets()
    {
        // Climbs from the test binaries towards the root until a folder contains
        // src/Zelbrik/Assets. The root's parent is null, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string assets = Path.Combine(dir.FullName, "src", "Zelbrik", "Assets");
            if (Directory.Exists(assets)) return assets;
        }
        throw new DirectoryNotFoundException("src/Zelbrik/Assets above " + AppContext.BaseDirectory);
    }
}
