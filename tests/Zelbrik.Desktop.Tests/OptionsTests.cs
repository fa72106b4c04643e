
/*
 * Tests the command line through DesktopOptions.TryParse, which yields options or a one-line
 * error, and through ResolveDataDir and the usage text. Parse is the shortcut for lines that must
 * succeed. File existence and environment variables are passed in as functions, so no test depends
 * on the machine's files or settings.
 */
namespace Zelbrik.Desktop.Tests;

public class OptionsTests
{
    private static DesktopOptions Parse(params string[] args)
    {
        // The last argument answers the file-exists question with yes for every path, so p.json
        // need not exist. A refused line fails the test with the parser's own error.
        Assert.True(DesktopOptions.TryParse(args, out var o, out var error, _ => true), error);
        return o;
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var o = Parse("--data-dir", "/tmp/z", "--exit-after", "2.5", "--screenshot", "shot.png", "--dev",
            "--tournament", "weekly", "--seed", "-17", "--params", "p.json", "--autoplay", "--matches", "3",
            "--monkey", "30", "--bench");
        Assert.Equal("/tmp/z", o.DataDir);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.True(o.Dev && o.Autoplay && o.Bench);
        Assert.False(o.Headless || o.Help);
        Assert.Equal("weekly", o.TournamentId);
        // The value -17 starts with a dash and is still taken as the seed, not as another option.
        Assert.Equal(-17, o.Seed);
        Assert.Equal("p.json", o.ParamsFile);
        Assert.Equal(3, o.Matches);
        Assert.Equal(30, o.MonkeySeconds);
    }

    [Fact]
    public void DefaultsAreEmptyAndInlineValuesWork()
    {
        // Options not given stay null, so a caller can tell a missing seed from a seed of 0.
        var none = Parse();
        Assert.Null(none.DataDir);
        Assert.Null(none.ExitAfterSeconds);
        Assert.Null(none.Seed);
        Assert.Null(none.Matches);
        Assert.False(none.Headless);

        var o = Parse("--seed=42", "--exit-after=0", "--headless", "-h");
        Assert.Equal(42, o.Seed);
        // Zero is a valid exit time, while the refusal cases below turn down -1.
        Assert.Equal(0, o.ExitAfterSeconds);
        Assert.True(o.Headless && o.Help);
    }

    /// <summary>
    /// Each line is split at spaces and must be refused with the named option in the error. The
    /// cases cover unknown names, missing or empty values, values out of range (99999999999 does
    /// not fit 32 bits), a decimal comma, a value given to a switch, and options that exclude each
    /// other, such as a screenshot without a window.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "--frobnicate")]
    [InlineData("stray", "stray")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--exit-after -1", "--exit-after")]
    [InlineData("--exit-after NaN", "--exit-after")]
    [InlineData("--exit-after 1,5", "--exit-after")]
    [InlineData("--monkey 0", "--monkey")]
    [InlineData("--matches 0", "--matches")]
    [InlineData("--matches 2.5", "--matches")]
    [InlineData("--screenshot out.jpg", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--seed=", "--seed")]
    [InlineData("--verify", "--verify")]
    [InlineData("--watch a.json --headless", "--watch")]
    public void BadOptionsAreRefusedByName(string line, string named)
    {
        Assert.False(DesktopOptions.TryParse(line.Split(' '), out var o, out var error, _ => true));
        Assert.Null(o);
        Assert.Contains(named, error);
        // The message has to fit on one line.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void MissingParamsFileIsRefused()
    {
        // Here the file-exists question is answered with no, so the name is well formed and only
        // the missing file can cause the refusal.
        Assert.False(DesktopOptions.TryParse(new[] { "--params", "nope.json" }, out _, out var error, _ => false));
        Assert.Contains("--params", error);
    }

    /// <summary>
    /// The option wins over XDG_DATA_HOME, which wins over HOME. A relative XDG path is ignored as
    /// if unset, and the program's own folder name is added except when the option names the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ann", null, "/home/ann/.local/share/zelbrik")]
    [InlineData("/xdg", "/home/ann", null, "/xdg/zelbrik")]
    [InlineData("relative/xdg", "/home/ann", null, "/home/ann/.local/share/zelbrik")]
    [InlineData("/xdg", "/home/ann", "/data/here", "/data/here")]
    public void DataFolderFollowsOptionThenXdgThenHome(string xdg, string home, string dataDir, string expected)
    {
        // The expected paths are Unix ones, so the cases pass without a check on Windows.
        if (OperatingSystem.IsWindows()) return;
        var args = dataDir == null ? Array.Empty<string>() : new[] { "--data-dir", dataDir };
        var o = Parse(args);
        string dir = o.ResolveDataDir(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void VerifyTakesEveryFileUpToTheNextOption()
    {
        // The list runs until the next word with two dashes, so -c.json counts as a file. The
        // later inline --verify adds to the list instead of replacing it.
        var o = Parse("--verify", "a.json", "b.json", "-c.json", "--data-dir", "d", "--verify=e.json", "--export-replays", "out");
        Assert.Equal(new[] { "a.json", "b.json", "-c.json", "e.json" }, o.VerifyFiles);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("out", o.ExportReplaysDir);
        Assert.Equal("w.json", Parse("--watch", "w.json").WatchFile);
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        // The names are listed by hand: a new option is checked only once it is added here.
        foreach (var name in new[] { "--data-dir", "--headless", "--exit-after", "--screenshot", "--dev", "--tournament",
                     "--seed", "--params", "--autoplay", "--matches", "--monkey", "--bench", "--help",
                     "--export-replays", "--verify", "--watch" })
            Assert.Contains(name, DesktopOptions.Usage);
    }
}
