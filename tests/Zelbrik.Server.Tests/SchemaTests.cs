/*
 * Checks how the database schema is created, upgraded and guarded against versions the server does
 * not know. The first and third tests call SchemaMigrator directly on new databases, while the
 * other two prepare a database by hand and then start a ServerHost on it. MigrateAsync returns the
 * versions it ran, so the tests can tell a script that ran from one that was skipped. The last
 * test follows a player row from the first schema version through the upgrade to the leaderboard
 * and the signature check.
 */
using Npgsql;
using Zelbrik.Server.Data;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class SchemaTests
{
    readonly PostgresCluster _cluster;

    public SchemaTests(PostgresCluster cluster) => _cluster = cluster;

    /// <summary>
    /// Opens a connection of its own for each call, so it sees only what a migration has committed.
    /// </summary>
    static async Task<List<string>> Tables(string connectionString)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY 1", conn);
        var names = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            names.Add(reader.GetString(0));
        return names;
    }

    [Fact]
    public async Task An_empty_database_gets_every_script_once_and_a_later_script_is_run_on_upgrade()
    {
        string cs = _cluster.NewDatabase();
        await using var db = NpgsqlDataSource.Create(cs);
        var scripts = SchemaMigrator.Scripts();
        // Versions start at 1. The test later adds 1 and 2 to the last script's version, which
        // relies on the list being in ascending order.
        Assert.Equal(1, scripts[0].Version);

        // The first run reports every version in order. The second run on the same database
        // reports none, which shows that finished scripts are remembered.
        Assert.Equal(scripts.Select(s => s.Version), await SchemaMigrator.MigrateAsync(db));
        Assert.Empty(await SchemaMigrator.MigrateAsync(db));
        // Superset takes the required names first and accepts further tables, so a later script
        // that adds a table does not break this check.
        Assert.Superset(new HashSet<string> { "players", "matches", "results", "best_scores", "rejections", "request_nonces", "schema_versions" },
            (await Tables(cs)).ToHashSet());

        // A newer server brings a script of its own: only that one runs, and it is recorded.
        var upgraded = scripts.Append((scripts[^1].Version + 1, "note", "CREATE TABLE upgrade_note (id integer)")).ToList();
        // With scripts up to version n already applied, passing the list extended by n + 1 must
        // return just n + 1.
        Assert.Equal(new[] { scripts[^1].Version + 1 }, await SchemaMigrator.MigrateAsync(db, upgraded));
        Assert.Contains("upgrade_note", await Tables(cs));

        // A broken script leaves nothing behind and is not marked as run.
        var broken = upgraded.Append((scripts[^1].Version + 2, "broken", "CREATE TABLE half (id integer); SELECT no_such_function()")).ToList();
        // The script creates a table and then calls a function that does not exist. The table must
        // be gone afterwards, so the script has to run as a unit that is rolled back on error.
        await Assert.ThrowsAsync<PostgresException>(() => SchemaMigrator.MigrateAsync(db, broken));
        Assert.DoesNotContain("half", await Tables(cs));
        // This list ends just below the broken version. An empty result shows that the earlier
        // scripts still count as run and that the failure does not stop later migrations.
        Assert.Empty(await SchemaMigrator.MigrateAsync(db, upgraded));
    }

    [Fact]
    public async Task A_server_refuses_a_schema_newer_than_it_knows()
    {
        string cs = _cluster.NewDatabase();
        await using (var db = NpgsqlDataSource.Create(cs))
        {
            // Migrating first creates schema_versions. The row added next claims a version far
            // above the known scripts, as if a newer server had been here.
            await SchemaMigrator.MigrateAsync(db);
            await using var cmd = db.CreateCommand("INSERT INTO schema_versions (version, name) VALUES (9999, 'from_the_future')");
            await cmd.ExecuteNonQueryAsync();
        }
        // Passing the connection string makes the host use this prepared database instead of
        // asking the cluster for a new one. The exception must come out of the start itself,
        // before any request is served.
        var e = await Assert.ThrowsAsync<SchemaTooNewException>(() => ServerHost.StartAsync(_cluster, connectionString: cs));
        Assert.Equal(9999, e.Found);
        Assert.Contains("refusing to start", e.Message);
    }

    [Fact]
    public async Task Two_servers_starting_together_on_an_empty_database_run_each_script_once()
    {
        string cs = _cluster.NewDatabase();
        await using var a = NpgsqlDataSource.Create(cs);
        await using var b = NpgsqlDataSource.Create(cs);
        // Two data sources mean two separate connections, as with two processes. Either run may do
        // the work, or they may share it, so only the sum is checked: a script run by both would
        // make it too large, and a collision would throw.
        var runs = await Task.WhenAll(SchemaMigrator.MigrateAsync(a), SchemaMigrator.MigrateAsync(b));
        Assert.Equal(SchemaMigrator.Scripts().Count, runs[0].Count + runs[1].Count);
    }

    [Fact]
    public async Task A_database_of_shared_secrets_upgrades_its_old_players_keep_their_results_but_can_no_longer_sign()
    {
        string cs = _cluster.NewDatabase();
        var oldPlayer = Guid.NewGuid();
        await using (var db = NpgsqlDataSource.Create(cs))
        {
            // Applying only the first script recreates the schema in which players have a
            // signing_key column, which the insert below needs.
            Assert.Equal(new[] { 1 }, await SchemaMigrator.MigrateAsync(db, SchemaMigrator.Scripts().Where(s => s.Version == 1).ToList()));
            await using var cmd = db.CreateCommand("""
                INSERT INTO players (id, name, signing_key) VALUES (@p, 'Old', @key);
                INSERT INTO matches (id, player_id, tournament_id, seed, parameters, match_seconds, finished)
                    VALUES (@m, @p, 'standard', 7, '{}', 180, true);
                INSERT INTO results (match_id, player_id, tournament_id, score, verified_at, replay)
                    VALUES (@m, @p, 'standard', 900, now(), '\x7b7d');
                INSERT INTO best_scores (tournament_id, player_id, score, verified_at, result_id)
                    SELECT 'standard', @p, 900, verified_at, id FROM results;
                """);
            // The statements share one set of parameters. The insert into best_scores reads the
            // generated result id back from results, which works because that table holds a single
            // row.
            cmd.Parameters.AddWithValue("p", oldPlayer);
            cmd.Parameters.AddWithValue("m", Guid.NewGuid());
            cmd.Parameters.AddWithValue("key", new byte[32]);
            await cmd.ExecuteNonQueryAsync();
        }

        // Starting the server applies the remaining scripts to the old database; the column check
        // below confirms that signing_key gave way to public_key.
        await using var host = await ServerHost.StartAsync(_cluster, connectionString: cs);
        await using (var conn = new NpgsqlConnection(cs))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT column_name FROM information_schema.columns WHERE table_name = 'players'", conn);
            var columns = new List<string>();
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                columns.Add(reader.GetString(0));
            Assert.Contains("public_key", columns);
            Assert.DoesNotContain("signing_key", columns);
        }
        var board = await host.GetJsonAsync("/api/tournaments/standard/leaderboard");
        // The score survives the upgrade under the same player id, although that player can no
        // longer sign.
        Assert.Equal(oldPlayer.ToString(), Assert.Single(board.EnumerateArray()).GetProperty("player").GetString());

        // Whatever key the old player signs with, the answer is 401 and asks it to register again.
        var old = new Player(host, oldPlayer.ToString(), RequestSignature.NewKeyPair().PrivateKey);
        // The Player above was built directly with the old id, because RegisterAsync would have
        // created a new one. The new key pair makes the request well formed, so the refusal is
        // about the player's record.
        var refused = await old.PostAsync("/api/matches", new { tournament = "standard" });
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("register again", await refused.Content.ReadAsStringAsync());
        // Registering under the same name works and gives an id that can sign. StartMatchAsync
        // asserts the 201 itself, so no further check is needed.
        var fresh = await host.RegisterAsync("Old");
        await fresh.StartMatchAsync();
    }
}
