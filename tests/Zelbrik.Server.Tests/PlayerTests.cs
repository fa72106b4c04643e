/*
 * Checks player registration, request signing and key storage by driving a running server over
 * HTTP and then reading its database directly. Each test starts its own ServerHost, which makes a
 * fresh database in the shared PostgresCluster, so exact row counts can be asserted. RegisterAsync
 * yields a Player holding an id and a private key; PostRawAsync signs a request with them and lets
 * a test swap the headers just before sending. The HTTP status shows what the server decided, and
 * the SQL that follows shows what it kept.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Tests;

/// <summary>
/// Joining the collection gives the constructor the one shared cluster and keeps these tests from
/// running in parallel with the collection's other classes.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PlayerTests
{
    readonly PostgresCluster _cluster;

    public PlayerTests(PostgresCluster cluster) => _cluster = cluster;

    [Fact]
    public async Task Registration_hands_out_an_id_and_a_key_and_checks_the_name()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        // The name is sent with two spaces on either side and must come back as "Grace", so the
        // server trims before it stores or answers.
        var response = await host.Http.PostAsJsonAsync("/api/players", new { name = "  Grace  " });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("Grace", json.GetProperty("name").GetString());
        Assert.True(Guid.TryParse(json.GetProperty("player").GetString(), out _));
        Assert.True(RequestSignature.IsPrivateKey(Convert.FromBase64String(json.GetProperty("key").GetString())));

        // These bodies cover no JSON, JSON that is not an object, broken JSON, a name of the wrong
        // type, a blank name, an embedded NUL, a name of 33 characters and a missing name. All
        // must end in 400, not in a server error.
        foreach (string body in new[] { "", "[]", "{", "{\"name\": 7}", "{\"name\": \"   \"}", "{\"name\": \"a\\u0000b\"}",
                     "{\"name\": \"" + new string('x', 33) + "\"}", "{\"other\": \"x\"}" })
        {
            var bad = await host.Http.PostAsync("/api/players", new StringContent(body, Encoding.UTF8, "application/json"));
            // The body doubles as the assertion message, so a failure names the input that got
            // through.
            Assert.True(bad.StatusCode == HttpStatusCode.BadRequest, body);
            string text = await bad.Content.ReadAsStringAsync();
            Assert.Contains("\"error\"", text);
            // Stack trace lines contain " at ", so this catches exception details leaking into the
            // answer.
            Assert.DoesNotContain(" at ", text);
        }
        // A body of about 100 KB is refused for its size with 413, a different answer from the 400
        // that the 33-character name gets.
        var huge = await host.Http.PostAsync("/api/players", new StringContent("{\"name\":\"" + new string('x', 100_000) + "\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

    /// <summary>
    /// Each name selects one way to spoil a request in the test below. A new name needs its own arm
    /// in the switch there, or the test throws ArgumentException; only "replayed nonce" is handled
    /// outside the switch.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "wrong key", "unknown player", "stale timestamp", "future timestamp", "other body", "other path", "no signature",
        "malformed signature", "short nonce", "replayed nonce",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_request_whose_signature_does_not_hold_gets_401_and_changes_nothing(string forgery)
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var player = await host.RegisterAsync();
        byte[] body = Encoding.UTF8.GetBytes("{\"tournament\":\"standard\"}");
        const string path = "/api/matches";
        // Unix time in seconds. The stale and future cases move it an hour either way and sign the
        // moved value, so the signature itself fits and only the time is off.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        HttpResponseMessage response;
        if (forgery == "replayed nonce")
        {
            // One set of headers is sent twice. The first request must succeed, which proves the
            // headers valid, so the 401 for the second can only come from their reuse.
            string nonce = RequestSignature.NewNonce();
            var fixedNonce = RequestSignature.Headers(player.Id, player.Key, "POST", path, body, now, nonce);
            Assert.Equal(HttpStatusCode.Created, (await player.PostRawAsync(path, body, _ => fixedNonce)).StatusCode);
            response = await player.PostRawAsync(path, body, _ => fixedNonce);
        }
        else
        {
            // The callback receives the correctly signed headers. Most arms ignore them and sign
            // anew with one wrong ingredient, while the two arms about the signature header remove
            // or replace it and keep the rest.
            response = await player.PostRawAsync(path, body, headers => forgery switch
            {
                "wrong key" => RequestSignature.Headers(player.Id, RequestSignature.NewKeyPair().PrivateKey, "POST", path, body),
                "unknown player" => RequestSignature.Headers(Guid.NewGuid().ToString(), player.Key, "POST", path, body),
                "stale timestamp" => RequestSignature.Headers(player.Id, player.Key, "POST", path, body, now - 3600),
                "future timestamp" => RequestSignature.Headers(player.Id, player.Key, "POST", path, body, now + 3600),
                "other body" => RequestSignature.Headers(player.Id, player.Key, "POST", path, Encoding.UTF8.GetBytes("{\"tournament\":\"blitz\"}")),
                "other path" => RequestSignature.Headers(player.Id, player.Key, "POST", "/api/players", body),
                "no signature" => headers.Where(h => h.Item1 != RequestSignature.SignatureHeader).ToArray(),
                "malformed signature" => headers.Select(h => h.Item1 == RequestSignature.SignatureHeader ? (h.Item1, "!!notbase64") : h).ToArray(),
                "short nonce" => RequestSignature.Headers(player.Id, player.Key, "POST", path, body, nonce: "abc"),
                _ => throw new ArgumentException(forgery),
            });
        }
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());

        await using var conn = new NpgsqlConnection(host.ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM matches", conn);
        // PostgreSQL's count(*) is a bigint, hence the cast to long. The replay case expects 1
        // because its first request did create a match; every other case must leave the table
        // empty.
        Assert.Equal(forgery == "replayed nonce" ? 1L : 0L, (long)(await cmd.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task The_database_holds_no_player_secret_only_the_public_key()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var player = await host.RegisterAsync();
        // Using the key once before the search means that anything the server stores while
        // checking a signature is searched too.
        Assert.Equal(HttpStatusCode.Created, (await player.PostAsync("/api/matches", new { tournament = "standard" })).StatusCode);
        byte[] privateScalar, publicKey;
        using (var ecdsa = ECDsa.Create())
        {
            // The key is a PKCS#8 private key, so importing it also gives the public half,
            // exported here in the form the players row is expected to contain.
            ecdsa.ImportPkcs8PrivateKey(player.Key, out _);
            privateScalar = ecdsa.ExportParameters(true).D;
            publicKey = ecdsa.ExportSubjectPublicKeyInfo();
        }
        // Both the whole PKCS#8 blob and the bare private scalar are sought, since a column
        // holding only the scalar would not contain the blob.
        var secrets = new[] { player.Key, privateScalar };

        await using var conn = new NpgsqlConnection(host.ConnectionString);
        await conn.OpenAsync();
        // Every column of the player's row, as bytes where it holds bytes and as text otherwise.
        var columns = new List<(string Name, byte[] Bytes, string Text)>();
        await using (var cmd = new NpgsqlCommand("SELECT * FROM players WHERE id = @id", conn))
        {
            cmd.Parameters.AddWithValue("id", Guid.Parse(player.Id));
            await using var reader = await cmd.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            for (int i = 0; i < reader.FieldCount; i++)
            {
                object value = reader.GetValue(i);
                // Binary columns are kept as they are. Other values become invariant text and its
                // UTF-8 bytes, and a database null becomes empty text. For a binary column the
                // text is just the type name, so there the byte search does the work.
                columns.Add((reader.GetName(i), value as byte[] ?? Encoding.UTF8.GetBytes(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!),
                    Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        // The scan sees a key where one is stored: the public half is there.
        Assert.Contains(columns, c => c.Bytes.AsSpan().IndexOf(publicKey) >= 0);
        foreach (var (name, bytes, text) in columns)
            foreach (byte[] secret in secrets)
            {
                Assert.False(bytes.AsSpan().IndexOf(secret) >= 0, $"players.{name} holds the player's private key");
                // Base64 is case-sensitive and compared exactly; hex may be written in either
                // case, so the check after this one ignores case.
                Assert.DoesNotContain(Convert.ToBase64String(secret), text);
                Assert.DoesNotContain(Convert.ToHexStringLower(secret), text, StringComparison.OrdinalIgnoreCase);
            }

        // Nor does any other table, in any form a dump would show.
        var tables = new List<string>();
        await using (var cmd = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = 'public'", conn))
        await using (var reader = await cmd.ExecuteReaderAsync())
            while (await reader.ReadAsync())
                tables.Add(reader.GetString(0));
        Assert.Contains("players", tables);
        foreach (string table in tables)
        {
            // Each table is flattened to one string with a line of JSON per row, in which bytea
            // values appear as hex. Over no rows string_agg gives null, which coalesce turns into
            // empty text so that the cast to string holds. A table name cannot be a parameter, so
            // it is quoted into the SQL.
            await using var cmd = new NpgsqlCommand($"SELECT coalesce(string_agg(row_to_json(t)::text, E'\\n'), '') FROM \"{table}\" t", conn);
            string dump = (string)(await cmd.ExecuteScalarAsync())!;
            foreach (byte[] secret in secrets)
            {
                Assert.DoesNotContain(Convert.ToHexStringLower(secret), dump, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain(Convert.ToBase64String(secret), dump);
            }
        }
    }
}
