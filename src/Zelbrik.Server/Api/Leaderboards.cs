/*
 * Answers the leaderboard and player history requests from the database, without changing
 * anything. Top and Around check the tournament against the catalog and read a stretch of the
 * board through RowsAsync; Around first asks StandingAsync where the player stands. PlayerResults
 * combines recent results with the player's standing in each tournament that has a best score.
 * StandingAsync works out a rank by counting the rows ahead, while RowsAsync numbers rows by
 * position, so the two agree only while they use the same ordering.
 */
using Npgsql;
using Zelbrik.Server.Catalog;

namespace Zelbrik.Server.Api;

/// <summary>
/// The best verified score of each player, best first; of two equal scores the one verified earlier ranks
/// first (then the lower result id, for two in the same microsecond). Ranks are 1, 2, 3... with no shared rank.
/// </summary>
public static class Leaderboards
{
    /// <summary>
    /// StandingAsync spells out the same order as a comparison, so change both together. The result
    /// id at the end settles remaining ties; without it, equal rows could swap places between two
    /// queries. The names are unqualified and must stay unambiguous in the join in RowsAsync.
    /// </summary>
    const string Order = "score DESC, verified_at, result_id";

    /// <summary>
    /// Rank starts at 1, and Players counts the whole board, this player included. Both are long
    /// because count(*) is a bigint in PostgreSQL.
    /// </summary>
    internal sealed record Standing(int Score, long Rank, long Players);

    /// <summary>
    /// The rank is the number of rows ahead plus one. With scores 900, 800 and 800, the later
    /// verified 800 has two rows ahead and ranks 3. The pair comparison looks at verified_at first
    /// and at result_id only when the times are equal. Null means the player has no best score in
    /// this tournament.
    /// </summary>
    internal static async Task<Standing> StandingAsync(NpgsqlConnection conn, string tournament, Guid player, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("""
            SELECT b.score,
                   (SELECT count(*) FROM best_scores o WHERE o.tournament_id = b.tournament_id
                        AND (o.score > b.score OR (o.score = b.score AND (o.verified_at, o.result_id) < (b.verified_at, b.result_id)))) + 1,
                   (SELECT count(*) FROM best_scores a WHERE a.tournament_id = b.tournament_id)
            FROM best_scores b WHERE b.tournament_id = @t AND b.player_id = @p
            """, conn);
        cmd.Parameters.AddWithValue("t", tournament);
        cmd.Parameters.AddWithValue("p", player);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return new Standing(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// A missing "top" means 10 rows; a value outside 1 to 100 is refused rather than pulled into
    /// range.
    /// </summary>
    internal static async Task<IResult> Top(string id, HttpContext context, NpgsqlDataSource db, TournamentCatalog catalog)
    {
        if (catalog.Find(id) == null)
            return Http.Error(404, "no such tournament");
        if (!Http.TryQueryInt(context, "top", 10, 1, 100, out int top))
            return Http.Error(400, "\"top\" must be a whole number from 1 to 100");
        await using var conn = await db.OpenConnectionAsync(context.RequestAborted);
        return Results.Json(await RowsAsync(conn, id, 0, top, context.RequestAborted));
    }

    internal static async Task<IResult> Around(string id, string player, HttpContext context, NpgsqlDataSource db, TournamentCatalog catalog)
    {
        if (catalog.Find(id) == null)
            return Http.Error(404, "no such tournament");
        // A malformed id gets the same 404 as an unknown player would, and the database is not
        // asked.
        if (!Guid.TryParseExact(player, "D", out var playerId))
            return Http.Error(404, "no such player");
        if (!Http.TryQueryInt(context, "span", 5, 0, 50, out int span))
            return Http.Error(400, "\"span\" must be a whole number from 0 to 50");
        await using var conn = await db.OpenConnectionAsync(context.RequestAborted);
        var standing = await StandingAsync(conn, id, playerId, context.RequestAborted);
        if (standing == null)
            return Http.Error(404, "the player has no verified score in this tournament");
        // The window is cut at rank 1 but not made longer below to compensate. Rank 20 with span 5
        // gives first 15, offset 14 and 11 rows, ranks 15 to 25; rank 3 gives first 1, offset 0
        // and 8 rows, ranks 1 to 8. The cast to int is harmless because the difference is at most
        // the span.
        long first = Math.Max(1, standing.Rank - span);
        return Results.Json(await RowsAsync(conn, id, first - 1, (int)(standing.Rank - first) + span + 1, context.RequestAborted));
    }

    /// <summary>
    /// The offset is zero-based, so it equals the rank just before the first row. Fewer rows than
    /// asked for come back at the end of the board.
    /// </summary>
    static async Task<List<object>> RowsAsync(NpgsqlConnection conn, string tournament, long offset, int count, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand($"""
            SELECT b.player_id, p.name, b.score, b.verified_at
            FROM best_scores b JOIN players p ON p.id = b.player_id
            WHERE b.tournament_id = @t
            ORDER BY {Order}
            OFFSET @offset LIMIT @count
            """, conn);
        cmd.Parameters.AddWithValue("t", tournament);
        cmd.Parameters.AddWithValue("offset", offset);
        cmd.Parameters.AddWithValue("count", count);
        var rows = new List<object>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        // Raised before use: an offset of 14 numbers the first row 15.
        long rank = offset;
        while (await reader.ReadAsync(ct))
            rows.Add(new
            {
                rank = ++rank,
                player = reader.GetGuid(0).ToString("D"),
                name = reader.GetString(1),
                score = reader.GetInt32(2),
                verifiedAt = DateTime.SpecifyKind(reader.GetDateTime(3), DateTimeKind.Utc),
            });
        return rows;
    }

    /// <summary>
    /// A registered player without results gets empty lists, not 404. The queries share one
    /// connection, and Npgsql allows one open reader on it at a time, so the inner blocks close
    /// each reader before the next command starts.
    /// </summary>
    internal static async Task<IResult> PlayerResults(string id, HttpContext context, NpgsqlDataSource db)
    {
        if (!Guid.TryParseExact(id, "D", out var playerId))
            return Http.Error(404, "no such player");
        var ct = context.RequestAborted;
        await using var conn = await db.OpenConnectionAsync(ct);
        string name;
        await using (var cmd = new NpgsqlCommand("SELECT name FROM players WHERE id = @p", conn))
        {
            cmd.Parameters.AddWithValue("p", playerId);
            // When no row matches, the scalar is null and stays null through the cast, which leads
            // to the 404 below.
            name = await cmd.ExecuteScalarAsync(ct) as string;
        }
        if (name == null)
            return Http.Error(404, "no such player");

        var results = new List<object>();
        // Only the newest 100 results are listed; the best scores further down are read separately
        // and are not limited by this.
        await using (var cmd = new NpgsqlCommand("""
            SELECT match_id, tournament_id, score, verified_at FROM results
            WHERE player_id = @p ORDER BY verified_at DESC, id DESC LIMIT 100
            """, conn))
        {
            cmd.Parameters.AddWithValue("p", playerId);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                results.Add(new
                {
                    match = reader.GetGuid(0).ToString("D"),
                    tournament = reader.GetString(1),
                    score = reader.GetInt32(2),
                    verifiedAt = DateTime.SpecifyKind(reader.GetDateTime(3), DateTimeKind.Utc),
                });
        }
        // The ids are collected first because StandingAsync opens its own reader on the same
        // connection.
        var tournaments = new List<string>();
        await using (var cmd = new NpgsqlCommand("SELECT tournament_id FROM best_scores WHERE player_id = @p ORDER BY tournament_id", conn))
        {
            cmd.Parameters.AddWithValue("p", playerId);
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                tournaments.Add(reader.GetString(0));
        }
        var best = new List<object>();
        foreach (string t in tournaments)
        {
            // One query per tournament; a best score gone since the list was read gives null and
            // is left out.
            var s = await StandingAsync(conn, t, playerId, ct);
            if (s != null)
                best.Add(new { tournament = t, score = s.Score, rank = s.Rank, players = s.Players });
        }
        return Results.Json(new { player = playerId.ToString("D"), name, best, results });
    }
}
