/*
 * These tests drive the built program as separate processes and judge it by exit code, printed
 * lines and files left on disk. The first chains three commands over one temporary folder: play
 * two matches, export their replays, then verify the exported files against the scores the play
 * run printed. It then damages copies of one file to see verification refuse them. The second
 * plays a development match and looks for the verification result in the log. Each step feeds the
 * next, so their order matters.
 */
using System.Text.RegularExpressions;

namespace Zelbrik.Desktop.Tests;

/// <summary>Matches played headless by the built-in player, exported and verified through the command line.</summary>
public class ReplayCommandTests
{
    private static readonly Regex MatchLine = new(@"^match \d+: score (\d+) ");
    private static readonly Regex Verified = new(@"^(.+\.json): verified score (\d+)$");

    /// <summary>
    /// Waits up to three minutes before returning, so callers can read the exit code and the whole
    /// output at once. On a timeout the runner has already killed the process, and the assertion
    /// fails here.
    /// </summary>
    private static ProgramRunner RunToEnd(params string[] args)
    {
        var run = new ProgramRunner(args);
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end");
        return run;
    }

    [Fact]
    public void PlayedMatchesExportAndVerifyToTheirScoresAndTamperedFilesAreRejected()
    {
        string dir = ProgramRunner.TempDir("zelbrik-replays");
        try
        {
            string data = Path.Combine(dir, "data"), export = Path.Combine(dir, "export");
            using var play = RunToEnd("--autoplay", "--headless", "--matches", "2", "--tournament", "blitz", "--data-dir", data);
            Assert.True(play.ExitCode == 0, play.Errors);
            // The play run prints other lines too, so only those matching the score pattern are
            // kept, in the order played.
            var scores = play.Output.Select(l => MatchLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
            Assert.Equal(2, scores.Count);

            using var exported = RunToEnd("--data-dir", data, "--export-replays", export);
            Assert.Equal(0, exported.ExitCode);
            Assert.Equal(2, exported.Output.Count);
            // Directory listing order is not guaranteed, so the files are sorted by ordinal name;
            // the comparisons below rely on that order matching the order of play.
            var files = Directory.GetFiles(export, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            Assert.Equal(2, files.Length);
            Assert.All(exported.Output, line => Assert.Contains(", verified", line));

            using var verified = RunToEnd(new[] { "--verify" }.Concat(files).ToArray());
            Assert.Equal(0, verified.ExitCode);
            // A line that does not match yields an empty group rather than being dropped, so an
            // unexpected line makes the sequences differ.
            Assert.Equal(scores, verified.Output.Select(l => Verified.Match(l)).Select(m => m.Groups[2].Value));

            // One changed score and one cut file: each has its own line, and the run ends with 3.
            string text = File.ReadAllText(files[0]);
            string changed = Path.Combine(dir, "changed.json"), cut = Path.Combine(dir, "cut.json");
            File.WriteAllText(changed, Regex.Replace(text, "\"score\":(\\d+),\"endReason\"", m => $"\"score\":{int.Parse(m.Groups[1].Value) + 10},\"endReason\""));
            File.WriteAllText(cut, text[..(text.Length / 2)]);
            using var rejected = RunToEnd("--verify", files[1], changed, cut);
            Assert.Equal(3, rejected.ExitCode);
            Assert.Equal(3, rejected.Output.Count);
            Assert.Matches(Verified, rejected.Output[0]);
            // The altered copy came from the first file, hence the first score: if 120 was played,
            // the file records 130 and the re-play gives 120.
            Assert.Equal($"{changed}: rejected: score {int.Parse(scores[0]) + 10} recorded, {scores[0]} re-played", rejected.Output[1]);
            Assert.StartsWith($"{cut}: rejected: truncated", rejected.Output[2]);
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that a failed cleanup does not
            // hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void DevelopmentMatchesAreRecordedAndVerifiedToo()
    {
        string dir = ProgramRunner.TempDir("zelbrik-dev-replay");
        try
        {
            using var play = RunToEnd("--dev", "--autoplay", "--headless", "--matches", "1", "--data-dir", dir);
            Assert.True(play.ExitCode == 0, play.Errors);
            string log = File.ReadAllText(Path.Combine(dir, "logs", "zelbrik.log"));
            Assert.Contains("Replay: verified score", log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
