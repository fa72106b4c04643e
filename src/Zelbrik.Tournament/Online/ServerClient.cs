/*
 * Sends a game's requests to a tournament server over HTTP and turns the JSON answers into plain
 * records. The public async methods build a path and perhaps a body, hand both to SendAsync, and
 * read the document it returns before disposing it. SendAsync does the signing, the deadline and
 * the sorting of failures into ServerUnavailableException (retry later) or ServerRefusedException
 * (do not repeat). Identity must be set before a match is started, a live score sent or a replay
 * submitted; registering and reading leaderboards work without it.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelbrik.Server.Security;

namespace Zelbrik.Tournament.Online;

/// <summary>The server could not be reached, timed out, or answered 5xx: worth trying again later.</summary>
public sealed class ServerUnavailableException : Exception
{
    public ServerUnavailableException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>The server answered 4xx: trying the same request again will not help.</summary>
public sealed class ServerRefusedException : Exception
{
    /// <summary>
    /// The reason becomes the exception's message: the server's own error text when it gave one,
    /// otherwise a text such as "status 404".
    /// </summary>
    public ServerRefusedException(int status, string reason) : base(reason)
    {
        Status = status;
    }

    public int Status { get; }
}

/// <summary>
/// Code is null when the server's answer has no "code" string.
/// </summary>
public sealed record ServerMatch(string Id, string Tournament, long Seed, Dictionary<string, string> Parameters, string Code);

public sealed record BoardRow(long Rank, string Player, string Name, int Score);

/// <summary>
/// Rank and Players are null when the answer leaves them out or gives something other than a
/// number, so null means unknown, not zero.
/// </summary>
public sealed record SubmissionAnswer(int Score, int Best, long? Rank, long? Players);

/// <summary>The tournament server's API as the game uses it; every call signs with the player's key where needed.</summary>
public sealed class ServerClient : IDisposable
{
    /// <summary>
    /// A body larger than this is sent only once the server asks for it ("Expect: 100-continue"): a server that
    /// refuses it unread (too large, say) then answers before any of it is sent, where sending it regardless
    /// would end in a connection closed mid-send and no answer at all.
    /// </summary>
    internal const int ExpectContinueAbove = 4 * 1024;

    /// <summary>How long to wait for the go-ahead before sending the body anyway (a proxy may never give one).</summary>
    static readonly TimeSpan ContinueWait = TimeSpan.FromSeconds(3);

    readonly HttpClient _http;
    readonly TimeSpan _timeout;

    public ServerClient(string baseUrl, TimeSpan? timeout = null)
    {
        // Paths passed to SendAsync begin with a slash, so a trailing one here would double it in
        // the request address.
        BaseUrl = baseUrl.TrimEnd('/');
        _timeout = timeout ?? TimeSpan.FromSeconds(5);
        var handler = new SocketsHttpHandler { Expect100ContinueTimeout = ContinueWait };
        // Each request has its own deadline (see SendAsync), longer when it waits for the go-ahead.
        _http = new HttpClient(handler) { BaseAddress = new Uri(BaseUrl + "/"), Timeout = Timeout.InfiniteTimeSpan };
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Read afresh for each signed request, so a new value takes effect from the next call.
    /// RegisterAsync only returns an identity; the caller has to assign it here.
    /// </summary>
    public ServerIdentity Identity { get; set; }

    /// <summary>
    /// Unsigned, because the player has no key until this answer arrives. A missing, non-string or
    /// badly encoded key leaves null, which ends in ServerUnavailableException along with keys of
    /// the wrong kind.
    /// </summary>
    public async Task<ServerIdentity> RegisterAsync(string name, CancellationToken ct = default)
    {
        using var doc = await SendAsync(HttpMethod.Post, "/api/players", Json(w => w.WriteString("name", name)), signed: false, ct);
        var root = doc.RootElement;
        byte[] key = null;
        if (root.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
            key = Base64OrNull(k.GetString());
        // A server of an older kind hands out a shared secret this game cannot sign with: try again once it is upgraded.
        if (!RequestSignature.IsPrivateKey(key))
            throw new ServerUnavailableException($"{BaseUrl} handed out a key that is not a P-256 private key (an older server?)");
        // The name is taken from the answer rather than from the argument, so the server's version
        // of it is the one kept.
        return new ServerIdentity(root.GetProperty("player").GetString(), key, root.GetProperty("name").GetString());
    }

    public async Task<ServerMatch> StartMatchAsync(string tournament, string code, CancellationToken ct = default)
    {
        using var doc = await SendAsync(HttpMethod.Post, "/api/matches", Json(w =>
        {
            // The "code" property is left out altogether when null, not written as a JSON null.
            w.WriteString("tournament", tournament);
            if (code != null)
                w.WriteString("code", code);
        }), signed: true, ct);
        var root = doc.RootElement;
        // Values are copied out as strings because the JSON elements become unusable once the
        // document is disposed. If a name occurs twice, the later value replaces the earlier.
        var parameters = new Dictionary<string, string>();
        foreach (var p in root.GetProperty("params").EnumerateObject())
            parameters[p.Name] = p.Value.GetString();
        string matchCode = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        return new ServerMatch(root.GetProperty("match").GetString(), root.GetProperty("tournament").GetString(),
            root.GetProperty("seed").GetInt64(), parameters, matchCode);
    }

    public async Task SendLiveAsync(string match, int score, CancellationToken ct = default)
    {
        // The answer's content is ignored, but awaiting it still surfaces refusals and outages as
        // exceptions.
        using var _ = await SendAsync(HttpMethod.Post, $"/api/matches/{Uri.EscapeDataString(match)}/live", Json(w => w.WriteNumber("score", score)), signed: true, ct);
    }

    public async Task<SubmissionAnswer> SubmitReplayAsync(string match, byte[] replay, CancellationToken ct = default)
    {
        using var doc = await SendAsync(HttpMethod.Post, $"/api/matches/{Uri.EscapeDataString(match)}/replay", replay, signed: true, ct);
        var root = doc.RootElement;
        return new SubmissionAnswer(root.GetProperty("score").GetInt32(), root.GetProperty("best").GetInt32(),
            root.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt64() : null,
            root.TryGetProperty("players", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt64() : null);
    }

    public async Task<List<BoardRow>> LeaderboardAsync(string tournament, int top, CancellationToken ct = default)
    {
        using var doc = await SendAsync(HttpMethod.Get,
            $"/api/tournaments/{Uri.EscapeDataString(tournament)}/leaderboard?top={top.ToString(CultureInfo.InvariantCulture)}", null, false, ct);
        return Rows(doc.RootElement);
    }

    /// <summary>The player's row and its neighbours; empty when the player has no verified score there.</summary>
    public async Task<List<BoardRow>> AroundAsync(string tournament, string player, int span, CancellationToken ct = default)
    {
        try
        {
            using var doc = await SendAsync(HttpMethod.Get,
                $"/api/tournaments/{Uri.EscapeDataString(tournament)}/leaderboard/around/{Uri.EscapeDataString(player)}?span={span.ToString(CultureInfo.InvariantCulture)}",
                null, false, ct);
            return Rows(doc.RootElement);
        }
        catch (ServerRefusedException e) when (e.Status == 404)
        {
            // A 404 is the one refusal taken as an ordinary result; other refusals and outages
            // still reach the caller.
            return new List<BoardRow>();
        }
    }

    /// <summary>
    /// Fills a complete list before returning, so the caller may dispose the document straight
    /// afterwards. The server's row order is kept.
    /// </summary>
    static List<BoardRow> Rows(JsonElement array)
    {
        var rows = new List<BoardRow>();
        foreach (var r in array.EnumerateArray())
            rows.Add(new BoardRow(r.GetProperty("rank").GetInt64(), r.GetProperty("player").GetString(),
                r.GetProperty("name").GetString(), r.GetProperty("score").GetInt32()));
        return rows;
    }

    /// <summary>
    /// Turns malformed text into null so that RegisterAsync handles it in the same check as a key
    /// of the wrong kind.
    /// </summary>
    static byte[] Base64OrNull(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// The callback writes only the properties; the enclosing braces are added here.
    /// </summary>
    static byte[] Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        // Must come after the writer is disposed, since disposal flushes its pending bytes into
        // the buffer; earlier, the array could be incomplete.
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns a document the caller must dispose. Cancellation through ct passes through as
    /// OperationCanceledException, while an expired deadline becomes ServerUnavailableException.
    /// </summary>
    async Task<JsonDocument> SendAsync(HttpMethod method, string path, byte[] body, bool signed, CancellationToken ct)
    {
        var request = new HttpRequestMessage(method, BaseUrl + path);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // A body of exactly 4096 bytes goes out at once; one of 4097 waits for the go-ahead.
            if (body.Length > ExpectContinueAbove)
                request.Headers.ExpectContinue = true;
        }
        if (signed)
        {
            var identity = Identity ?? throw new InvalidOperationException("no player registered on the server");
            // The signature is computed from the same method, escaped path with query, and body
            // bytes that are sent, with BaseUrl left out of the path. Changing any of them after
            // this point would make the signature no longer match.
            foreach (var (name, value) in RequestSignature.Headers(identity.Player, identity.Key, method.Method, path, body ?? Array.Empty<byte>()))
                request.Headers.TryAddWithoutValidation(name, value);
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One deadline covers both sending and reading the answer. With the default timeout that
        // is 5 seconds, or 8 when the request may first spend 3 waiting for the go-ahead.
        deadline.CancelAfter(request.Headers.ExpectContinue == true ? _timeout + ContinueWait : _timeout);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, deadline.Token);
        }
        catch (HttpRequestException e)
        {
            throw new ServerUnavailableException($"{BaseUrl} cannot be reached ({e.Message})", e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new ServerUnavailableException($"{BaseUrl} did not answer in time", e);
        }
        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(deadline.Token);
            }
            catch (HttpRequestException e)
            {
                throw new ServerUnavailableException($"{BaseUrl} broke off its answer ({e.Message})", e);
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                throw new ServerUnavailableException($"{BaseUrl} did not finish its answer in time", e);
            }
            int status = (int)response.StatusCode;
            // 429 is tested before the general 4xx case because the same request can succeed
            // later, so it counts as unavailable, not refused.
            if (status >= 500 || response.StatusCode == HttpStatusCode.TooManyRequests)
                throw new ServerUnavailableException($"{BaseUrl} answered {status}");
            if (status >= 400)
                throw new ServerRefusedException(status, ErrorText(text) ?? $"status {status}");
            // An empty string is not valid JSON, so a successful answer without a body is given as
            // an empty object.
            if (text.Length == 0)
                return JsonDocument.Parse("{}");
            try
            {
                return JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                throw new ServerUnavailableException($"{BaseUrl} answered something that is not JSON");
            }
        }
    }

    /// <summary>
    /// Gives null when the body is empty or not JSON, or when "error" is absent or not a string;
    /// SendAsync then falls back to the status number.
    /// </summary>
    static string ErrorText(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
