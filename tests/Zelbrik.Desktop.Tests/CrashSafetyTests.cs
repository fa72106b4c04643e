using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Tests;

/// <summary>
/// Kills the program (SIGKILL) at random moments while it plays short matches, and checks after each kill
/// that the settings still parse and that every match whose line was printed is in the results database.
/// </summary>
public class CrashSafetyTests
{
    private static readonly Regex MatchLine = new(@"^match \d+: score (\d+) moves \d+ end \w+ seed (-?\d+) deals [0-9a-f]{8}$");

    [Fact]
    public void Killed_runs_leave_settings_that_parse_and_every_printed_match_recorded()
    {
        string dir = ProgramRunner.TempDir("zelbrik-crash");
        string data = Path.Combine(dir, "data");
        string parameters = Path.Combine(dir, "short.json");
        File.WriteAllText(parameters, "{ \"match_time\": \"10\", \"submit_delay\": \"0\" }");
        var random = new Random(20261223);
        var printed = new List<(int Score, long Seed)>();
        try
        {
            for (int run = 0; run < 20; run++)
            {
                int seed = 1000 + run;
                using (var program = new ProgramRunner("--autoplay", "--headless", "--matches", "100000", "--data-dir", data,
                           "--params", parameters, "--seed", seed.ToString()))
                {
                    Thread.Sleep(random.Next(200, 3000));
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
                if (printed.Count == 0 && !File.Exists(db)) continue;
                var finished = FinishedMatches(db);
                foreach (var group in printed.GroupBy(p => p))
                {
                    finished.TryGetValue(group.Key, out int inDb);
                    Assert.True(inDb >= group.Count(),
                        $"after kill {run}: {group.Count()} printed match(es) with score {group.Key.Score} seed {group.Key.Seed}, {inDb} in results.db");
                }
            }

            Assert.NotEmpty(printed);   // the kills did land after matches were committed
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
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
