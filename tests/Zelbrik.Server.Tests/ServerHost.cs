/*
 * Runs the server inside the test process and offers clients that talk to it over real HTTP.
 * StartAsync picks or creates a database, builds the settings, starts the application and points
 * an HttpClient at the address it was given. RegisterAsync turns the registration answer into a
 * Player, which signs each of its requests and sends them through the host's client, so a Player
 * is usable only while its host lives. StartMatchAsync then yields a Match with the seed and
 * parameters a test needs to play a round.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Tests;

/// <summary>The real server on a free loopback port over its own fresh database.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    /// <summary>
    /// Stays null if CreateAsync throws, for instance on a schema that is too new, so DisposeAsync
    /// checks it.
    /// </summary>
    WebApplication _app;

    public string ConnectionString { get; private set; }
    public HttpClient Http { get; private set; }
    public ServerSettings Settings { get; private set; }

    /// <summary>
    /// A null connection string asks the cluster for a new database; a given one is used as it is,
    /// which lets a test prepare old or odd data first.
    /// </summary>
    public static async Task<ServerHost> StartAsync(PostgresCluster cluster, Action<ServerSettings> configure = null, string connectionString = null,
        string url = "http://127.0.0.1:0")
    {
        var host = new ServerHost { ConnectionString = connectionString ?? cluster.NewDatabase() };
        host.Settings = new ServerSettings { ConnectionString = host.ConnectionString, AcceptFastClients = true };
        // Runs before the application is created, so a test's changes are in place when the server
        // reads its settings. Fast clients are accepted unless a test turns that off, because
        // tests submit rounds at once instead of waiting out their length.
        configure?.Invoke(host.Settings);
        host._app = await ServerApp.CreateAsync(new[] { "--urls", url }, host.Settings);
        await host._app.StartAsync();
        // Port 0 in the default address lets the system choose a free port, so the real address
        // can be read only after StartAsync has returned.
        string address = host._app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        // As a careful client does: a body goes out only once the server asks for it, so a body refused
        // unread (too large, from a stranger) gets its answer instead of a connection closed mid-send.
        // The wait for the server's go-ahead is long so a slow machine never sends before the answer.
        var handler = new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromMinutes(2) };
        host.Http = new HttpClient(handler) { BaseAddress = new Uri(address) };
        host.Http.DefaultRequestHeaders.ExpectContinue = true;
        return host;
    }

    /// <summary>
    /// The client goes first, then the server stops and is disposed of. The database is left in
    /// place and disappears with the cluster.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    /// <summary>
    /// Registration is sent unsigned, as there is no key yet. The private key comes back as Base64
    /// and is kept as bytes in the Player.
    /// </summary>
    public async Task<Player> RegisterAsync(string name = "Ada")
    {
        var response = await Http.PostAsJsonAsync("/api/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(this, json.GetProperty("player").GetString(), Convert.FromBase64String(json.GetProperty("key").GetString()));
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        var response = await Http.GetAsync(path);
        // On failure the message carries the path, status and body, so a broken request is not
        // reported merely as false.
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }
}

/// <summary>A registered player that signs its requests.</summary>
public sealed class Player
{
    readonly ServerHost _host;

    /// <summary>
    /// Does not contact the server, so a test can build a player with an id or key that the server
    /// does not know.
    /// </summary>
    public Player(ServerHost host, string id, byte[] key)
    {
        _host = host;
        Id = id;
        Key = key;
    }

    public string Id { get; }
    public byte[] Key { get; }

    /// <summary>
    /// A string is sent unchanged as the body, while any other object is serialized to JSON.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, object body) =>
        PostRawAsync(path, Encoding.UTF8.GetBytes(body is string s ? s : JsonSerializer.Serialize(body)));

    /// <summary>
    /// Signs first, then hands the headers to tamper, whose result replaces them entirely. The key
    /// argument signs with another key while still claiming this player's id.
    /// </summary>
    public async Task<HttpResponseMessage> PostRawAsync(string path, byte[] body, Func<(string, string)[], (string, string)[]> tamper = null,
        byte[] key = null)
    {
        // The signature covers the same path and bytes that are sent below, so changing either
        // after this call would make the server refuse the request.
        var headers = RequestSignature.Headers(Id, key ?? Key, "POST", path, body);
        if (tamper != null)
            headers = tamper(headers);
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Added without validation so that malformed values, such as a signature that is not
        // Base64, reach the server instead of failing in the client.
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value);
        return await _host.Http.SendAsync(request);
    }

    public async Task<Match> StartMatchAsync(string tournament = "standard", string code = null)
    {
        // Without a code the property is left out of the JSON altogether, not sent as null.
        var response = await PostAsync("/api/matches", code == null ? new { tournament } : new { tournament, code });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        var parameters = new Dictionary<string, string>();
        // Each parameter must be a JSON string; GetString throws on a number.
        foreach (var p in json.GetProperty("params").EnumerateObject())
            parameters[p.Name] = p.Value.GetString();
        return new Match(json.GetProperty("match").GetString(), tournament, json.GetProperty("seed").GetInt64(), parameters);
    }
}

/// <summary>
/// As a record it can be copied with one value changed, for example another seed. Such a copy
/// shares the Parameters dictionary with its source.
/// </summary>
public sealed record Match(string Id, string Tournament, long Seed, Dictionary<string, string> Parameters);
