/*
 * Tests the server's HTTP interface for tournaments, matches and live scores against a real
 * PostgreSQL database. Each test starts its own ServerHost, registers players through it and sends
 * their requests, then checks status codes, answers and sometimes the stored row. One test runs
 * two servers on one database to show that the limit on live scores is kept there and not in the
 * memory of either server.
 */
using Zelbrik.Rules;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Zelbrik.Server.Catalog;

namespace Zelbrik.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class MatchTests
{
    readonly PostgresCluster _cluster;

    public MatchTests(PostgresCluster cluster) => _cluster = cluster;

    [Fact]
    public async Task The_catalogue_is_the_local_platforms_and_health_follows_the_database()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var list = await host.GetJsonAsync("/api/tournaments");
        // The expected list comes from the catalogue file itself, so ids can be added without
        // changing the test. The comparison also covers their order.
        var file = TournamentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "assets", "tournaments.json"));
        Assert.Equal(file.Tournaments.Select(t => t.Id), list.EnumerateArray().Select(t => t.GetProperty("id").GetString()));
        var blitz = list.EnumerateArray().Single(t => t.GetProperty("id").GetString() == "blitz");
        Assert.Equal(90, blitz.GetProperty("matchSeconds").GetInt32());
        // Parameters travel as strings, even those that hold numbers, while matchSeconds is a JSON
        // number.
        Assert.Equal("150", blitz.GetProperty("params").GetProperty("row_bonus").GetString());
        Assert.Equal("daily", list.EnumerateArray().Single(t => t.GetProperty("id").GetString() == "daily").GetProperty("seed").GetString());

        Assert.Equal("ready", (await host.GetJsonAsync("/health")).GetProperty("status").GetString());
        // PostgreSQL does not drop a database from a session connected to it, so this uses the
        // cluster's own connection. FORCE ends the sessions the server still holds, which would
        // otherwise block the drop.
        await using (var conn = new NpgsqlConnection(_cluster.ConnectionString))
        {
            await conn.OpenAsync();
            string name = new NpgsqlConnectionStringBuilder(host.ConnectionString).Database;
            await using var drop = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", conn);
            await drop.ExecuteNonQueryAsync();
        }
        // The server process is still running, so it must answer 503 itself instead of failing or
        // still reporting ready.
        var down = await host.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        // Any other request answers plainly too, with no trace of the exception.
        var failing = await host.Http.GetAsync("/api/tournaments/standard/leaderboard");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        string text = await failing.Content.ReadAsStringAsync();
        Assert.DoesNotContain("Npgsql", text);
        Assert.DoesNotContain(" at ", text);
    }

    [Fact]
    public async Task Matches_get_fresh_ids_and_seeds_as_their_tournament_chooses()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var ada = await host.RegisterAsync("Ada");
        var bob = await host.RegisterAsync("Bob");

        // The same player and tournament twice in a row: neither the id nor the seed may depend on
        // those two alone.
        var a = await ada.StartMatchAsync("standard");
        var b = await ada.StartMatchAsync("standard");
        Assert.NotEqual(a.Id, b.Id);
        Assert.NotEqual(a.Seed, b.Seed);
        Assert.InRange(a.Seed, 0, int.MaxValue);

        var dailyA = await ada.StartMatchAsync("daily");
        var dailyB = await bob.StartMatchAsync("daily");
        // The daily seed comes from the UTC date and the tournament id, not from the player, so
        // both get the same game.
        Assert.Equal(dailyA.Seed, dailyB.Seed);
        Assert.Equal(SeedCodes.DailySeed(DateTime.UtcNow, "daily"), dailyA.Seed);
        Assert.Equal("1", dailyA.Parameters["max_pause"]);

        // Case and the dash are ignored in a code, so "abc-def" and "ABCDEF" lead to the same
        // seed.
        var friendA = await ada.StartMatchAsync("friend", "abc-def");
        var friendB = await bob.StartMatchAsync("friend", "ABCDEF");
        Assert.Equal(friendA.Seed, friendB.Seed);
        Assert.Equal(SeedCodes.CodeSeed("ABCDEF"), friendA.Seed);

        // An unknown tournament is 404. A missing field, a wrong type, a body that is not JSON or
        // a code that is not accepted is 400.
        foreach (var (body, status) in new (object, HttpStatusCode)[]
                 {
                     (new { tournament = "nope" }, HttpStatusCode.NotFound),
                     (new { tournament = 5 }, HttpStatusCode.BadRequest),
                     (new { }, HttpStatusCode.BadRequest),
                     ("not json", HttpStatusCode.BadRequest),
                     (new { tournament = "friend", code = "0000OO" }, HttpStatusCode.BadRequest),
                 })
            Assert.Equal(status, (await ada.PostAsync("/api/matches", body)).StatusCode);
    }

    [Fact]
    public async Task Live_scores_are_limited_per_match_across_servers_sharing_the_database()
    {
        await using var first = await ServerHost.StartAsync(_cluster, s => s.LivePerSecond = 3);
        // Given the first server's connection string, the second one shares its database instead
        // of getting its own.
        await using var second = await ServerHost.StartAsync(_cluster, s => s.LivePerSecond = 3, first.ConnectionString);
        var ada = await first.RegisterAsync();
        var match = await ada.StartMatchAsync();
        // Ada's id and key also work on the second server, because the player she registered as is
        // stored in the shared database.
        var onSecond = new Player(second, ada.Id, ada.Key);
        string path = $"/api/matches/{match.Id}/live";

        // Both servers count into the same window: the fourth update within a second is refused wherever it lands.
        var statuses = new List<HttpStatusCode>();
        // Even rounds go to the first server and odd ones to the second. With a limit kept in each
        // server's memory, all six would pass, three on each.
        for (int i = 0; i < 6; i++)
            statuses.Add((await (i % 2 == 0 ? ada : onSecond).PostAsync(path, new { score = i * 10 })).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Counts the unbroken run of accepted updates from the start, which the limit keeps to
        // three.
        int accepted = statuses.TakeWhile(s => s == HttpStatusCode.NoContent).Count();
        Assert.True(accepted >= 1 && accepted <= 3, string.Join(",", statuses));

        await using var conn = new NpgsqlConnection(first.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT live_score FROM matches WHERE id = @id", conn);
        cmd.Parameters.AddWithValue("id", Guid.Parse(match.Id));
        // The last accepted update had index accepted - 1 and a score of ten times that, so three
        // accepted updates leave 20. A refused update must not change the stored score.
        Assert.Equal((accepted - 1) * 10, (int)(await cmd.ExecuteScalarAsync())!);

        // Waits a little longer than the one-second window, after which the match may be updated
        // again, here through the other server.
        await Task.Delay(1100);
        Assert.Equal(HttpStatusCode.NoContent, (await onSecond.PostAsync(path, new { score = 500 })).StatusCode);

        var bob = await first.RegisterAsync("Bob");
        // Another player's match is 403, while an unknown id and one that is not a GUID are both
        // 404. A score that is negative, fractional or missing is 400.
        foreach (var (who, target, body, status) in new (Player, string, object, HttpStatusCode)[]
                 {
                     (bob, path, new { score = 1 }, HttpStatusCode.Forbidden),
                     (ada, $"/api/matches/{Guid.NewGuid()}/live", new { score = 1 }, HttpStatusCode.NotFound),
                     (ada, "/api/matches/not-a-guid/live", new { score = 1 }, HttpStatusCode.NotFound),
                     (ada, path, new { score = -1 }, HttpStatusCode.BadRequest),
                     (ada, path, new { score = 1.5 }, HttpStatusCode.BadRequest),
                     (ada, path, new { points = 1 }, HttpStatusCode.BadRequest),
                 })
            Assert.Equal(status, (await who.PostAsync(target, body)).StatusCode);
    }
}
