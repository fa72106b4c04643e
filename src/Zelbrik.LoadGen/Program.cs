/*
 * Drives simulated players through a tournament service over HTTP, and can also print friend codes
 * with their seeds or check accepted match ids against the database. Main picks the mode from the
 * options. A load run builds a LoadRun, whose workers draw player numbers from a shared counter
 * and take each player through PlayAsync; SendAsync carries the HTTP traffic, with signing and
 * retries. Workers share the counters and result collections, which RunAsync turns into a report
 * and an exit code. The accepted ids it gathers can be saved to a file for a later database check.
 */
using Zelbrik.Rules;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Zelbrik.Server.Security;

namespace Zelbrik.LoadGen;

/// <summary>
/// Simulated players against one or more tournament servers. Each registers, starts a friend match with the
/// code of one of the pre-recorded replays (so the server deals the seed the replay was played with), sends
/// live scores, submits the replay with the server's match id put in, and waits until its rank shows on a
/// leaderboard read through another server. A share of the players submit forged replays or bad requests.
/// </summary>
public static class Program
{
    const string Usage = """
        Zelbrik.LoadGen --servers URL[,URL...] --replays DIR --players N [--concurrency C] [--forged SHARE] [--bad SHARE]
                        [--accepted FILE] [--time-limit SECONDS]
            DIR holds CODE.json replay files: friend matches played with the seed of friend code CODE.
        Zelbrik.LoadGen --codes K          print K friend codes with their seeds ("CODE SEED"), for recording
        Zelbrik.LoadGen --check-db CONNECTION --accepted FILE
            counts the accepted match ids of FILE that have no result in the database
        """;

    /// <summary>
    /// Exit codes: 0 for success, 1 when a load run or database check finds a problem, 2 for wrong
    /// usage.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var o = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Options come strictly in pairs of name and value, so a word without the dashes, or a
            // last option without a value, ends in the usage text. A repeated option keeps its
            // last value.
            if (!args[i].StartsWith("--") || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            o[args[i][2..]] = args[++i];
        }
        try
        {
            if (o.TryGetValue("codes", out var k))
            {
                // The count is also the random seed, so asking for the same K again on the same
                // runtime prints the same codes, and replays recorded for them still match.
                var rng = new Random(int.Parse(k, CultureInfo.InvariantCulture));
                for (int i = 0; i < int.Parse(k, CultureInfo.InvariantCulture); i++)
                {
                    string code = new(Enumerable.Range(0, SeedCodes.CodeLength).Select(_ => SeedCodes.CodeAlphabet[rng.Next(SeedCodes.CodeAlphabet.Length)]).ToArray());
                    Console.WriteLine($"{code} {SeedCodes.CodeSeed(code)}");
                }
                return 0;
            }
            if (o.TryGetValue("check-db", out var connection))
                return await CheckDatabase(connection, o["accepted"]);
            var run = new LoadRun(
                o["servers"].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                o["replays"],
                int.Parse(o["players"], CultureInfo.InvariantCulture),
                int.Parse(o.GetValueOrDefault("concurrency", "64"), CultureInfo.InvariantCulture),
                double.Parse(o.GetValueOrDefault("forged", "0.05"), CultureInfo.InvariantCulture),
                double.Parse(o.GetValueOrDefault("bad", "0.05"), CultureInfo.InvariantCulture),
                TimeSpan.FromSeconds(double.Parse(o.GetValueOrDefault("time-limit", "900"), CultureInfo.InvariantCulture)));
            int rc = await run.RunAsync();
            // The file is written whatever the result code, so accepted matches can be checked in
            // the database after a run that failed too.
            if (o.TryGetValue("accepted", out var file))
                await File.WriteAllLinesAsync(file, run.Accepted);
            return rc;
        }
        catch (KeyNotFoundException)
        {
            // A missing required option, such as servers, surfaces as a failed dictionary lookup
            // and is answered with the usage text.
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    static async Task<int> CheckDatabase(string connection, string acceptedFile)
    {
        var ids = File.ReadAllLines(acceptedFile).Where(l => l.Length > 0).Select(Guid.Parse).ToArray();
        await using var conn = new NpgsqlConnection(connection);
        await conn.OpenAsync();
        // The ids travel as one array parameter and are unnested into rows, so a single query
        // covers the whole file. An id listed twice in the file and missing from the results
        // counts twice.
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM unnest(@ids) AS m(id) WHERE NOT EXISTS (SELECT 1 FROM results r WHERE r.match_id = m.id)", conn);
        cmd.Parameters.AddWithValue("ids", ids);
        // PostgreSQL's count(*) is a bigint, which arrives boxed as a long; unboxing it straight
        // to int would throw.
        long lost = (long)(await cmd.ExecuteScalarAsync())!;
        Console.WriteLine($"check: {ids.Length} accepted submissions, {lost} without a result in the database");
        return lost == 0 ? 0 : 1;
    }
}

sealed class LoadRun
{
    readonly string[] _servers;
    readonly List<(string Code, JsonObject Replay, int Score)> _replays = new();
    readonly int _players, _concurrency;
    readonly double _forgedShare, _badShare;
    readonly TimeSpan _timeLimit;
    readonly HttpClient _http;
    readonly ConcurrentBag<double> _visible = new(), _boardReads = new();
    readonly ConcurrentQueue<string> _accepted = new();
    long _lostAnswers;
    /// <summary>
    /// Workers change these at the same time, so use Interlocked for each update. _requests counts
    /// attempts, so one call that is retried twice adds three.
    /// </summary>
    long _requests, _forgedSent, _forgedAccepted, _badSent, _badAccepted, _retries, _failedPlayers, _unexpected;
    int _nextServer;

    public LoadRun(string[] servers, string replayDir, int players, int concurrency, double forgedShare, double badShare, TimeSpan timeLimit)
    {
        _servers = servers;
        _players = players;
        _concurrency = concurrency;
        _forgedShare = forgedShare;
        _badShare = badShare;
        _timeLimit = timeLimit;
        // Ordinal order fixes which replay a player number gets, whatever order the file system
        // lists the files in.
        foreach (string file in Directory.GetFiles(replayDir, "*.json").Order(StringComparer.Ordinal))
        {
            string code = Path.GetFileNameWithoutExtension(file);
            var replay = JsonNode.Parse(File.ReadAllBytes(file))!.AsObject();
            // A recorded game is only valid for the seed it was played with, and the server deals
            // by code, so a misnamed file stops the run here instead of failing its players later.
            if (replay["seed"]!.GetValue<long>() != SeedCodes.CodeSeed(code))
                throw new InvalidOperationException($"{file}: its seed is not the seed of code {code}");
            _replays.Add((code, replay, replay["score"]!.GetValue<int>()));
        }
        if (_replays.Count == 0)
            throw new InvalidOperationException($"no CODE.json replays in {replayDir}");
        // Each worker waits for one request at a time, so a connection limit equal to the
        // concurrency keeps workers from queueing for a connection. A request that hits the 20
        // second timeout raises TaskCanceledException, which SendAsync does not retry: that player
        // counts as failed.
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = concurrency,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        }) { Timeout = TimeSpan.FromSeconds(20) };
    }

    public IEnumerable<string> Accepted => _accepted;

    public async Task<int> RunAsync()
    {
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(_timeLimit);
        // Starts at -1 because the increment returns the new value, making the first player 0. The
        // atomic increment gives each player number to one worker only.
        int next = -1;
        var workers = Enumerable.Range(0, _concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < _players && !stop.IsCancellationRequested)
            {
                try
                {
                    await PlayAsync(i, stop.Token);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException)
                {
                    // One player's failure must not end its worker, which goes on with the next
                    // number. Players cut off by the time limit land here as well, through the
                    // cancelled token.
                    Interlocked.Increment(ref _failedPlayers);
                    if (Interlocked.Read(ref _failedPlayers) <= 5)
                        Console.Error.WriteLine($"player {i}: {e.Message}");
                }
            }
        }).ToArray();
        await Task.WhenAll(workers);
        double seconds = clock.Elapsed.TotalSeconds;

        Console.WriteLine($"load: {_players} players, {_requests} requests in {seconds:0.0} s = {_requests / seconds:0} requests/s ({_retries} retried after a failed connection or a 5xx)");
        Console.WriteLine($"load: submission to rank visible p50 {Percentile(_visible, 50):0.0} ms, p99 {Percentile(_visible, 99):0.0} ms ({_visible.Count} submissions)");
        Console.WriteLine($"load: leaderboard read p50 {Percentile(_boardReads, 50):0.0} ms, p99 {Percentile(_boardReads, 99):0.0} ms ({_boardReads.Count} reads)");
        Console.WriteLine($"load: forged replays {_forgedSent} sent, {_forgedAccepted} accepted; bad requests {_badSent} sent, {_badAccepted} accepted");
        Console.WriteLine($"load: {_accepted.Count} verified submissions accepted, {_lostAnswers} more stored whose answer was lost with a killed server, {_failedPlayers} players could not finish, {_unexpected} unexpected answers");
        // Lost answers are reported but do not fail the run; a single accepted forgery or bad
        // request, failed player or unexpected answer does.
        return _forgedAccepted == 0 && _badAccepted == 0 && _failedPlayers == 0 && _unexpected == 0 ? 0 : 1;
    }

    static double Percentile(ConcurrentBag<double> values, double p)
    {
        var sorted = values.ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        Array.Sort(sorted);
        // Nearest rank: the smallest sample with at least p percent of the samples at or below it.
        // For five samples, p50 gives ceil(2.5) - 1 = index 2 and p99 gives ceil(4.95) - 1 = index
        // 4. The clamp keeps p = 0 from giving index -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Server is the base URL that gave this answer, which may differ from the one first asked for;
    /// PlayAsync needs it to pick another server for reading. Json is null for an empty body or one
    /// that does not parse.
    /// </summary>
    sealed record Reply(HttpStatusCode Status, JsonNode Json, string Server);

    /// <summary>Sends a request, trying the next server when one cannot be reached or answers 5xx.</summary>
    async Task<Reply> SendAsync(HttpMethod method, string path, byte[] body, (string Id, byte[] Key)? signer, CancellationToken ct,
        string server = null, Func<(string, string)[], (string, string)[]> tamper = null)
    {
        // At most nine attempts, with waits of 100, 200 and so on up to 800 ms between them, 3.6 s
        // in all. On the last one a 5xx is returned as a normal reply and a connection failure is
        // thrown. The request is built inside the loop because HttpClient refuses to send the same
        // message object twice.
        for (int attempt = 0; ; attempt++)
        {
            // Round robin over the servers, shared by the workers. The cast to uint keeps the
            // index from going negative once the counter overflows int: -2147483648 becomes
            // 2147483648, and modulo 3 that is 2.
            string target = server ?? _servers[(int)((uint)Interlocked.Increment(ref _nextServer) % _servers.Length)];
            var request = new HttpRequestMessage(method, target + path);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            if (signer is { } s)
            {
                // The signature is made from the path without the server, and from the very bytes
                // sent as the body. Tampering comes after signing, so a changed header no longer
                // agrees with what was signed.
                var headers = RequestSignature.Headers(s.Id, s.Key, method.Method, path, body ?? Array.Empty<byte>());
                foreach (var (name, value) in tamper == null ? headers : tamper(headers))
                    request.Headers.TryAddWithoutValidation(name, value);
            }
            Interlocked.Increment(ref _requests);
            try
            {
                using var response = await _http.SendAsync(request, ct);
                string text = await response.Content.ReadAsStringAsync(ct);
                if ((int)response.StatusCode >= 500 && attempt < 8)
                {
                    Interlocked.Increment(ref _retries);
                    await Task.Delay(100 * (attempt + 1), ct);
                    // Drops the caller's choice of server too, so the next attempt goes to
                    // whichever is next in turn.
                    server = null;
                    continue;
                }
                JsonNode json = null;
                if (text.Length > 0)
                    try { json = JsonNode.Parse(text); } catch (JsonException) { }
                return new Reply(response.StatusCode, json, target);
            }
            catch (HttpRequestException) when (attempt < 8)
            {
                Interlocked.Increment(ref _retries);
                await Task.Delay(100 * (attempt + 1), ct);
                server = null; // another server, the same request signed afresh
            }
        }
    }

    /// <summary>
    /// A wrong status ends this player: the exception is caught in RunAsync, so one such answer
    /// adds to both _unexpected and _failedPlayers. Only the first ten are printed.
    /// </summary>
    void Expect(Reply reply, HttpStatusCode status, string what)
    {
        if (reply.Status != status)
        {
            if (Interlocked.Increment(ref _unexpected) <= 10)
                Console.Error.WriteLine($"{what}: expected {(int)status}, got {(int)reply.Status} {reply.Json?.ToJsonString()}");
            throw new InvalidOperationException($"{what} failed");
        }
    }

    async Task PlayAsync(int index, CancellationToken ct)
    {
        // Seeded from the player number alone, so a player makes the same random choices in each
        // run, whichever worker takes it: player 0 uses seed 17, player 1 uses 7936.
        var rng = new Random(index * 7919 + 17);
        var reg = await SendAsync(HttpMethod.Post, "/api/players", Utf8(new { name = $"Load {index:00000}" }), null, ct);
        Expect(reg, HttpStatusCode.Created, "register");
        // The id and key returned by registration sign this player's later requests; registering
        // itself goes unsigned because there is no key yet.
        var me = (reg.Json!["player"]!.GetValue<string>(), Convert.FromBase64String(reg.Json["key"]!.GetValue<string>()));

        var (code, template, score) = _replays[index % _replays.Count];
        var start = await SendAsync(HttpMethod.Post, "/api/matches", Utf8(new { tournament = "friend", code }), me, ct);
        Expect(start, HttpStatusCode.Created, "start match");
        string match = start.Json!["match"]!.GetValue<string>();
        if (start.Json["seed"]!.GetValue<long>() != template["seed"]!.GetValue<long>())
            throw new InvalidOperationException("the server dealt another seed");

        // Sends a quarter, a half and three quarters of the final score, rounded down: 130 gives
        // 32, 65 and 97.
        for (int i = 1; i <= 3; i++)
            Expect(await SendAsync(HttpMethod.Post, $"/api/matches/{match}/live", Utf8(new { score = score * i / 4 }), me, ct), HttpStatusCode.NoContent, "live score");

        // The template is shared by the players that use this replay, so the match id and any
        // forgery go into a private copy.
        var replay = template.DeepClone().AsObject();
        replay["matchId"] = match;
        // One roll picks the player's kind. With both shares at 0.05, below 0.05 forges and stops
        // after that, 0.05 up to 0.10 sends a bad request and then plays on normally, and the rest
        // just play.
        double roll = rng.NextDouble();
        if (roll < _forgedShare)
        {
            Forge(replay, rng);
            Interlocked.Increment(ref _forgedSent);
            var forged = await SendAsync(HttpMethod.Post, $"/api/matches/{match}/replay", Utf8(replay), me, ct);
            // Only 422 counts as a refusal. Any other status is counted as accepted and printed,
            // so even a server error that outlasts the retries fails the run.
            if (forged.Status != HttpStatusCode.UnprocessableEntity)
            {
                Interlocked.Increment(ref _forgedAccepted);
                Console.Error.WriteLine($"forged replay answered {(int)forged.Status} {forged.Json?.ToJsonString()}");
            }
            return;
        }
        if (roll < _forgedShare + _badShare)
            await BadRequestAsync(me, match, rng, ct);

        byte[] body = Utf8(replay);
        var clock = Stopwatch.StartNew();
        var submitted = await SendAsync(HttpMethod.Post, $"/api/matches/{match}/replay", body, me, ct);
        if (submitted.Status == HttpStatusCode.UnprocessableEntity
            && submitted.Json?["error"]?.GetValue<string>() == "the match already has a result")
        {
            Interlocked.Increment(ref _lostAnswers); // an earlier attempt was stored though its answer was lost with a killed server
            return;
        }
        Expect(submitted, HttpStatusCode.OK, "submit replay");
        _accepted.Enqueue(match);

        // Visible: the player's row with this score, read through another server than the one that took it.
        string other = _servers.Length > 1 ? _servers[(Array.IndexOf(_servers, submitted.Server) + 1) % _servers.Length] : null;
        // A reply other than 200, or one without the player's row, just means another poll. It
        // gives up after 202 reads, with at least 5 ms between them.
        for (int poll = 0; ; poll++)
        {
            var around = await SendAsync(HttpMethod.Get, $"/api/tournaments/friend/leaderboard/around/{me.Item1}?span=0", null, null, ct, other);
            if (around.Status == HttpStatusCode.OK && around.Json!.AsArray().Any(r => r!["player"]!.GetValue<string>() == me.Item1 && r["score"]!.GetValue<int>() >= score))
                break;
            if (poll > 200)
                throw new InvalidOperationException("the accepted score never showed on the leaderboard");
            await Task.Delay(5, ct);
        }
        // The clock started before the submission, so this time covers the submission, its retries
        // and the polling waits.
        _visible.Add(clock.Elapsed.TotalMilliseconds);

        var read = Stopwatch.StartNew();
        var board = await SendAsync(HttpMethod.Get, "/api/tournaments/friend/leaderboard?top=10", null, null, ct);
        Expect(board, HttpStatusCode.OK, "leaderboard");
        _boardReads.Add(read.Elapsed.TotalMilliseconds);

        // The same replay again is refused: a result counts once.
        if (rng.NextDouble() < 0.02)
        {
            // Counted among the bad requests, so _badSent can exceed the number of players who
            // drew that kind.
            Interlocked.Increment(ref _badSent);
            var twice = await SendAsync(HttpMethod.Post, $"/api/matches/{match}/replay", body, me, ct);
            if (twice.Status != HttpStatusCode.UnprocessableEntity)
                Interlocked.Increment(ref _badAccepted);
        }
    }

    /// <summary>
    /// Changes what the verifier must catch: the score, a placement outside the board, the seed, or a move
    /// put before the one ahead of it. (Moving a piece to another free cell is no forgery: it may be a legal
    /// round with the same score.)
    /// </summary>
    static void Forge(JsonObject replay, Random rng)
    {
        var moves = replay["moves"]!.AsArray();
        var places = moves.Where(m => m!["type"]!.GetValue<string>() == "place").ToList();
        // The first three cases raise the score by 10 to 500, set a placement's row to 40 to 49,
        // or add one to the seed. The match id is left intact, so the replay still names the
        // player's own match.
        switch (rng.Next(4))
        {
            case 0:
                replay["score"] = replay["score"]!.GetValue<int>() + 10 * (1 + rng.Next(50));
                break;
            case 1:
                places[rng.Next(places.Count)]!["row"] = 40 + rng.Next(10);
                break;
            case 2:
                replay["seed"] = replay["seed"]!.GetValue<long>() + 1;
                break;
            default:
                // Picks a move from 1 to the last, so there is one ahead of it, and sets its time
                // one below that one's: after a move at 500 it gets 499. With fewer than two moves
                // there is no such pair, and the score is raised instead.
                int i = 1 + rng.Next(Math.Max(1, moves.Count - 1));
                if (i < moves.Count)
                    moves[i]!["t"] = moves[i - 1]!["t"]!.GetValue<long>() - 1;
                else
                    replay["score"] = replay["score"]!.GetValue<int>() + 10;
                break;
        }
    }

    async Task BadRequestAsync((string Id, byte[] Key) me, string match, Random rng, CancellationToken ct)
    {
        Interlocked.Increment(ref _badSent);
        // The four kinds are a signature made with a key that is not the player's, a correctly
        // signed body of cut-off JSON, a random match id, and an unknown tournament sent with its
        // time header altered after signing.
        Reply reply = rng.Next(4) switch
        {
            0 => await SendAsync(HttpMethod.Post, $"/api/matches/{match}/live", Utf8(new { score = 5 }), (me.Id, RequestSignature.NewKeyPair().PrivateKey), ct),
            1 => await SendAsync(HttpMethod.Post, $"/api/matches/{match}/replay", Encoding.UTF8.GetBytes("{\"moves\": [tru"), me, ct),
            2 => await SendAsync(HttpMethod.Post, $"/api/matches/{Guid.NewGuid()}/live", Utf8(new { score = 5 }), me, ct),
            _ => await SendAsync(HttpMethod.Post, "/api/matches", Utf8(new { tournament = "no-such" }), me, ct,
                tamper: h => h.Select(x => x.Item1 == RequestSignature.TimeHeader ? (x.Item1, "1000") : x).ToArray()),
        };
        // Any 4xx counts as a proper refusal; success, a redirect or a 5xx left after the retries
        // counts as accepted.
        if ((int)reply.Status < 400 || (int)reply.Status >= 500)
            Interlocked.Increment(ref _badAccepted);
    }

    /// <summary>
    /// A JsonNode is written out as it stands, so a cut or altered replay keeps its edits; other
    /// values, here anonymous objects, are serialized with their property names unchanged.
    /// </summary>
    static byte[] Utf8(object value) => value is JsonNode node ? Encoding.UTF8.GetBytes(node.ToJsonString()) : JsonSerializer.SerializeToUtf8Bytes(value);
}
