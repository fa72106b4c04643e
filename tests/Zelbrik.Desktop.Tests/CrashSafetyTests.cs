using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Tests;

/// <summary>
/// Kills the program (SIGKILL) at random moments while it plays short matches, and checks after each kill
/// that the settings still parse and that every match whose line was printed is in the results database.
/// A kill waits for the program's own match lines, not for a span of time, so the test asks the same of a
/// slow machine as of a fast one.
/// </summary>
public class CrashSafetyTests
{
    private static readonly Regex MatchLine = new(@"^match \d+: score (\d+) moves \d+ end \w+ seed (-?\d+) deals [0-9a-f]{8}$");

    [Fact]
    public void Killed_runs_leave_settings_that_parse_and_every_printed_match_recorded()
    {
        string dir = ProgramRunner.TempDir("zelbrik-crash");
        string parameters = ProgramRunner.ShortMatchParams(dir, 10);
        try
        {
            // Twenty kills in four lanes of five, each lane killing one program after another on its own data folder.
            var lanes = Enumerable.Range(0, 4)
                .Select(lane => Task.Run(() => KillRepeatedly(Path.Combine(dir, "data" + lane), parameters, lane, runs: 5)))
                .ToArray();
            Task.WaitAll(lanes);
            Assert.All(lanes, l => Assert.NotEmpty(l.Result));   // the kills did land after matches were committed
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static List<(int Score, long Seed)> KillRepeatedly(string data, string parameters, int lane, int runs)
    {
        var random = new Random(20261223 + lane);
        var printed = new List<(int Score, long Seed)>();
        for (int i = 0; i < runs; i++)
        {
            int run = lane * runs + i;
            int seed = 1000 + run;
            using (var program = new ProgramRunner("--autoplay", "--headless", "--matches", "100000", "--data-dir", data,
                       "--params", parameters, "--seed", seed.ToString()))
            {
                // Some kills land before the first match is over, the others after one to three printed
                // lines, a little after the line (as the next match starts) or at once (as the record is written).
                int lines = i % 4 == 0 ? 0 : random.Next(1, 4);
                if (lines > 0)
                    Assert.True(program.WaitForLines(MatchLine.IsMatch, lines, TimeSpan.FromMinutes(5)),
                        $"run {run}: the program printed no {lines} match lines\n{program.Errors}");
                Thread.Sleep(random.Next(0, lines == 0 ? 400 : 60));
                program.Kill();
                foreach (var line in program.Output)
                {
                    var m = MatchLine.Match(line);
                    if (m.Success) printed.Add((int.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value)));
                }
            }

            string settings = Path.Combine(data, "settings.json");
            if (File.Exists(settings))
            {
                string text = File.ReadAllText(settings);
                var ex = Xunit.Record.Exception(() => JsonDocument.Parse(text).Dispose());
                Assert.True(ex == null, $"after kill {run}: settings.json does not parse: {ex?.Message}\n{text}");
            }

            string db = Path.Combine(data, "results.db");
            if (printed.Count == 0) continue;   // nothing printed yet (a kill may even land while the database is made)
            var finished = FinishedMatches(db);
            foreach (var group in printed.GroupBy(p => p))
            {
                finished.TryGetValue(group.Key, out int inDb);
                Assert.True(inDb >= group.Count(),
                    $"after kill {run}: {group.Count()} printed match(es) with score {group.Key.Score} seed {group.Key.Seed}, {inDb} in results.db");
            }
        }
        return printed;
    }

    private static Dictionary<(int, long), int> FinishedMatches(string path)
    {
        var counts = new Dictionary<(int, long), int>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT final_score, seed FROM matches WHERE final_score IS NOT NULL";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = (reader.GetInt32(0), reader.GetInt64(1));
            counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
        }

        return counts;
    }
}
