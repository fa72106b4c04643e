/*
 * Maps the HTTP routes of the game server and answers those for health, player registration, match
 * start and live scores; replay and leaderboard routes go to Submissions and Leaderboards.
 * Registration creates the key pair with which a player signs later requests. StartMatch and
 * LiveScore read the capped body, check its signature, and only then parse the JSON, so an
 * unsigned request never gets as far as the match tables. StartMatch fixes the seed and stores the
 * match row that LiveScore later updates.
 */
using Zelbrik.Rules;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Zelbrik.Rules.Config;
using Zelbrik.Server.Catalog;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Api;

public static class Endpoints
{
    /// <summary>
    /// Route values bind to handler parameters by name, so {id} and {player} must keep the same
    /// names as the parameters of handlers such as LiveScore and Leaderboards.Around.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", Health);
        // The listed fields form the public contract. The @ only escapes a C# keyword, so the JSON
        // name is "params".
        app.MapGet("/api/tournaments", (TournamentCatalog catalog) => Results.Json(catalog.Tournaments.Select(t => new
        {
            id = t.Id,
            name = t.Name,
            tagline = t.Tagline,
            seed = t.Seed,
            @params = t.Parameters,
            matchSeconds = t.MatchSeconds,
        })));
        app.MapPost("/api/players", RegisterPlayer);
        app.MapPost("/api/matches", StartMatch);
        app.MapPost("/api/matches/{id}/live", LiveScore);
        app.MapPost("/api/matches/{id}/replay", Submissions.SubmitReplay);
        app.MapGet("/api/tournaments/{id}/leaderboard", Leaderboards.Top);
        app.MapGet("/api/tournaments/{id}/leaderboard/around/{player}", Leaderboards.Around);
        app.MapGet("/api/players/{id}/results", Leaderboards.PlayerResults);
    }

    /// <summary>
    /// The linked token ends the query when the caller goes away or after three seconds, whichever
    /// comes first. Without the limit, a hanging database would hang the health check too instead
    /// of giving 503.
    /// </summary>
    static async Task<IResult> Health(NpgsqlDataSource db, CancellationToken ct)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(3));
            await using var cmd = db.CreateCommand("SELECT 1");
            await cmd.ExecuteScalarAsync(timeout.Token);
            return Results.Json(new { status = "ready" });
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            return Results.Json(new { status = "database unavailable" }, statusCode: 503);
        }
    }

    static async Task<IResult> RegisterPlayer(HttpContext context, NpgsqlDataSource db, ServerSettings settings)
    {
        var body = await Http.ReadBodyAsync(context, settings.MaxBodyBytes);
        if (body == null)
            return Http.Error(413, "the request body is too large");
        var json = Http.ParseObject(body);
        if (json == null)
            return Http.Error(400, "the body must be a JSON object");
        if (!Http.TryGetString(json.Value, "name", out string raw))
            return Http.Error(400, "\"name\" must be a text");
        string name = Http.CleanName(raw);
        if (name == null)
            return Http.Error(400, "\"name\" must be 1 to 32 characters, none of them control characters");

        // The id is made here rather than by the database, so it can be returned without reading
        // the row back.
        var id = Guid.NewGuid();
        // Only the public half is kept: whoever reads the database still cannot sign as the player.
        var (privateKey, publicKey) = RequestSignature.NewKeyPair();
        await using var cmd = db.CreateCommand("INSERT INTO players (id, name, public_key) VALUES (@id, @name, @key)");
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("key", publicKey);
        await cmd.ExecuteNonQueryAsync(context.RequestAborted);
        // The private key leaves the server in this answer and is not stored, so a client that
        // loses it cannot get it again from the players table.
        return Results.Json(new { player = id.ToString("D"), key = Convert.ToBase64String(privateKey), name }, statusCode: 201);
    }

    static async Task<IResult> StartMatch(HttpContext context, NpgsqlDataSource db, ServerSettings settings,
        TournamentCatalog catalog, SignedRequests signing)
    {
        var body = await Http.ReadBodyAsync(context, settings.MaxBodyBytes);
        if (body == null)
            return Http.Error(413, "the request body is too large");
        // The signature is checked against the raw bytes, before parsing; JSON written out again
        // could differ in spacing or order and no longer match.
        var (player, problem) = await signing.CheckAsync(context.Request, body, context.RequestAborted);
        if (player == null)
            return Http.Error(401, problem);
        var json = Http.ParseObject(body);
        if (json == null)
            return Http.Error(400, "the body must be a JSON object");
        if (!Http.TryGetString(json.Value, "tournament", out string tournamentId))
            return Http.Error(400, "\"tournament\" must be a text");
        var tournament = catalog.Find(tournamentId);
        if (tournament == null)
            return Http.Error(404, "no such tournament");

        // Stays null for tournaments that do not use codes, and the answer then carries a null
        // code.
        string code = null;
        long seed;
        switch (tournament.Seed)
        {
            case "daily":
                // The day comes from the server's clock in UTC, so players in different time zones
                // get the same seed until midnight UTC.
                seed = SeedCodes.DailySeed(settings.Clock.GetUtcNow().UtcDateTime, tournament.Id);
                break;
            case "code":
                // A missing "code" asks for a new one, while a "code" that is present but null or
                // not a text is refused. A typed "abc-234" is normalised to "ABC234".
                if (json.Value.TryGetProperty("code", out var given))
                {
                    if (given.ValueKind != JsonValueKind.String || !SeedCodes.TryNormalizeCode(given.GetString(), out code))
                        return Http.Error(400, $"\"code\" must be {SeedCodes.CodeLength} characters of {SeedCodes.CodeAlphabet}");
                }
                else
                    code = SeedCodes.NewCode();
                // The seed depends on the normalised code alone, so a friend who sends the
                // returned code gets the same seed.
                seed = SeedCodes.CodeSeed(code);
                break;
            // Any other seed kind, including an unknown one, gets a fresh random seed.
            default:
                seed = SeedCodes.NewSeed();
                break;
        }

        var id = Guid.NewGuid();
        await using var cmd = db.CreateCommand("""
            INSERT INTO matches (id, player_id, tournament_id, seed, parameters, match_seconds)
            VALUES (@id, @player, @tournament, @seed, @parameters, @seconds)
            RETURNING started_at
            """);
        cmd.Parameters.AddWithValue("id", id);
        cmd.Parameters.AddWithValue("player", player.Value);
        cmd.Parameters.AddWithValue("tournament", tournament.Id);
        cmd.Parameters.AddWithValue("seed", seed);
        // The type is named because Npgsql would otherwise send the string as text rather than
        // jsonb. The row keeps its own copy of the parameters and the match length, so a later
        // catalog change does not alter a match already started.
        cmd.Parameters.AddWithValue("parameters", NpgsqlDbType.Jsonb, JsonSerializer.Serialize(tournament.Parameters));
        cmd.Parameters.AddWithValue("seconds", tournament.MatchSeconds);
        // The insert gives no started_at, so the database supplies it and RETURNING brings it back
        // in the same round trip.
        var startedAt = (DateTime)(await cmd.ExecuteScalarAsync(context.RequestAborted))!;
        return Results.Json(new
        {
            match = id.ToString("D"),
            tournament = tournament.Id,
            seed,
            code,
            @params = tournament.Parameters,
            matchSeconds = tournament.MatchSeconds,
            startedAt = DateTime.SpecifyKind(startedAt, DateTimeKind.Utc),
        }, statusCode: 201);
    }

    /// <summary>
    /// Ownership, the unfinished state and the rate limit are all handled inside one UPDATE, so no
    /// other request can slip in between a check and the write. A window opens with the first
    /// update that finds none, or one at least a second old, and later updates do not extend it.
    /// </summary>
    static async Task<IResult> LiveScore(string id, HttpContext context, NpgsqlDataSource db, ServerSettings settings, SignedRequests signing)
    {
        var body = await Http.ReadBodyAsync(context, settings.MaxBodyBytes);
        if (body == null)
            return Http.Error(413, "the request body is too large");
        var (player, problem) = await signing.CheckAsync(context.Request, body, context.RequestAborted);
        if (player == null)
            return Http.Error(401, problem);
        if (!Guid.TryParseExact(id, "D", out var matchId))
            return Http.Error(404, "no such match");
        var json = Http.ParseObject(body);
        // TryGetInt32 also turns away fractions such as 1.5 and numbers beyond the int range, so
        // these get 400 instead of being rounded or cut.
        if (json == null || !json.Value.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number
            || !s.TryGetInt32(out int score) || score < 0)
            return Http.Error(400, "the body must be {\"score\": a whole number of 0 or more}");

        // The window and count live in the match's row, so every server counts the same updates.
        await using var cmd = db.CreateCommand("""
            UPDATE matches SET
                live_window = CASE WHEN live_window IS NULL OR live_window <= now() - interval '1 second' THEN now() ELSE live_window END,
                live_count  = CASE WHEN live_window IS NULL OR live_window <= now() - interval '1 second' THEN 1 ELSE live_count + 1 END,
                live_score  = CASE WHEN live_window IS NULL OR live_window <= now() - interval '1 second' OR live_count < @limit THEN @score ELSE live_score END,
                live_at     = CASE WHEN live_window IS NULL OR live_window <= now() - interval '1 second' OR live_count < @limit THEN now() ELSE live_at END
            WHERE id = @id AND player_id = @player AND NOT finished
            RETURNING live_count
            """);
        cmd.Parameters.AddWithValue("id", matchId);
        cmd.Parameters.AddWithValue("player", player.Value);
        cmd.Parameters.AddWithValue("score", score);
        cmd.Parameters.AddWithValue("limit", settings.LivePerSecond);
        var count = await cmd.ExecuteScalarAsync(context.RequestAborted);
        // No row came back, so the WHERE clause matched nothing; a second query finds out which
        // condition failed.
        if (count == null)
            return await MatchProblem(db, matchId, player.Value, context.RequestAborted);
        // SQL reads the old column values on the right of SET, so the stored count runs one ahead
        // of the tested one. With a limit of 5, the fifth update sees 4, is stored and returns 5;
        // the sixth sees 5, leaves the score as it was, returns 6 and gets 429.
        if ((int)count > settings.LivePerSecond)
        {
            context.Response.Headers.RetryAfter = "1";
            return Http.Error(429, $"at most {settings.LivePerSecond} live scores a second");
        }
        return Results.NoContent();
    }

    /// <summary>Why a match of this player cannot take an update: unknown, someone else's, or finished.</summary>
    internal static async Task<IResult> MatchProblem(NpgsqlDataSource db, Guid matchId, Guid player, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT player_id, finished FROM matches WHERE id = @id");
        cmd.Parameters.AddWithValue("id", matchId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return Http.Error(404, "no such match");
        if (reader.GetGuid(0) != player)
            return Http.Error(403, "the match belongs to another player");
        // The match exists and belongs to the player, so being finished is the one condition of
        // the update left to have failed.
        return Http.Error(409, "the match is over");
    }

    /// <summary>Two parameter maps mean the same match when they agree once every missing key has its default.</summary>
    internal static bool SameParameters(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
    {
        // Copies are filled in, so the defaults do not leak into the caller's maps; a null map
        // counts as empty.
        var left = new Dictionary<string, string>(a ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        var right = new Dictionary<string, string>(b ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        RemoteGameConfig.PopulateForMissingValues(left);
        RemoteGameConfig.PopulateForMissingValues(right);
        // With equal counts, finding each left key on the right proves that both maps have the
        // same keys, so one loop is enough.
        if (left.Count != right.Count)
            return false;
        foreach (var (key, value) in left)
            if (!right.TryGetValue(key, out var other) || !string.Equals(Normalise(value), Normalise(other), StringComparison.Ordinal))
                return false;
        return true;
    }

    /// <summary>
    /// Spaces around list items are ignored, so "1, 2" equals "1,2", and null equals an empty text.
    /// The comparison is still textual: "1" and "1.0" differ.
    /// </summary>
    static string Normalise(string value) => string.Join(",", (value ?? "").Split(',').Select(p => p.Trim()));
}
