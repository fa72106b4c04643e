using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PlayerTests
{
    readonly PostgresCluster _cluster;

    public PlayerTests(PostgresCluster cluster) => _cluster = cluster;

    [Fact]
    public async Task Registration_hands_out_an_id_and_a_key_and_checks_the_name()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var response = await host.Http.PostAsJsonAsync("/api/players", new { name = "  Grace  " });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("Grace", json.GetProperty("name").GetString());
        Assert.True(Guid.TryParse(json.GetProperty("player").GetString(), out _));
        Assert.Equal(32, Convert.FromBase64String(json.GetProperty("key").GetString()).Length);

        foreach (string body in new[] { "", "[]", "{", "{\"name\": 7}", "{\"name\": \"   \"}", "{\"name\": \"a\\u0000b\"}",
                     "{\"name\": \"" + new string('x', 33) + "\"}", "{\"other\": \"x\"}" })
        {
            var bad = await host.Http.PostAsync("/api/players", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True(bad.StatusCode == HttpStatusCode.BadRequest, body);
            string text = await bad.Content.ReadAsStringAsync();
            Assert.Contains("\"error\"", text);
            Assert.DoesNotContain(" at ", text);
        }
        var huge = await host.Http.PostAsync("/api/players", new StringContent("{\"name\":\"" + new string('x', 100_000) + "\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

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
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        HttpResponseMessage response;
        if (forgery == "replayed nonce")
        {
            string nonce = RequestSignature.NewNonce();
            var fixedNonce = RequestSignature.Headers(player.Id, player.Key, "POST", path, body, now, nonce);
            Assert.Equal(HttpStatusCode.Created, (await player.PostRawAsync(path, body, _ => fixedNonce)).StatusCode);
            response = await player.PostRawAsync(path, body, _ => fixedNonce);
        }
        else
        {
            response = await player.PostRawAsync(path, body, headers => forgery switch
            {
                "wrong key" => RequestSignature.Headers(player.Id, new byte[32], "POST", path, body),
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
        Assert.Equal(forgery == "replayed nonce" ? 1L : 0L, (long)(await cmd.ExecuteScalarAsync())!);
    }
}
