/*
 * Starts the whole program headless in autoplay and checks the match lines it prints. Run launches
 * one process, demands exit code 0 and returns the output lines that parse. The test launches
 * three processes on separate data folders under one temporary folder, then compares their last
 * field, the deals, across seeds.
 */
using System.Text.RegularExpressions;

namespace Zelbrik.Desktop.Tests;

public class AutoplayRunTests
{
    /// <summary>
    /// Groups 1 to 6 are match number, score, moves, end reason, seed and deals. The anchors make a
    /// line with extra text fail to match, so Run drops it.
    /// </summary>
    private static readonly Regex MatchLine = new(@"^match (\d+): score (\d+) moves (\d+) end (timeout|slide|request) seed (-?\d+) deals ([0-9a-f]{8})$");

    private static List<Match> Run(string dataDir, params string[] args)
    {
        using var run = new ProgramRunner(args.Concat(new[] { "--autoplay", "--headless", "--data-dir", dataDir }).ToArray());
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not end");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return run.Output.Select(l => MatchLine.Match(l)).Where(m => m.Success).ToList();
    }

    [Fact]
    public void Three_matches_print_three_lines_and_one_seed_deals_the_same_shapes_every_time()
    {
        string dir = ProgramRunner.TempDir("zelbrik-autoplay");
        try
        {
            // Short matches: what is checked is the lines and the deal, not a full round's length.
            string quick = ProgramRunner.ShortMatchParams(dir, 10);
            var first = Run(Path.Combine(dir, "a"), "--matches", "3", "--tournament", "standard", "--seed", "4242", "--params", quick);
            Assert.Equal(new[] { "1", "2", "3" }, first.Select(m => m.Groups[1].Value));
            Assert.All(first, m => Assert.Equal("4242", m.Groups[5].Value));
            Assert.All(first, m => Assert.True(int.Parse(m.Groups[3].Value) > 0, m.Value));

            // A second program with the same seed, and with another: same deal, different deal.
            var again = Run(Path.Combine(dir, "b"), "--matches", "1", "--tournament", "standard", "--seed", "4242", "--params", quick);
            var other = Run(Path.Combine(dir, "c"), "--matches", "1", "--tournament", "standard", "--seed", "4243", "--params", quick);
            // The first match of the first run is the yardstick: its two later matches and the
            // second process must repeat it, and seed 4243 must differ.
            string deals = first[0].Groups[6].Value;
            Assert.All(first, m => Assert.Equal(deals, m.Groups[6].Value));
            Assert.Equal(deals, again.Single().Groups[6].Value);
            Assert.NotEqual(deals, other.Single().Groups[6].Value);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
