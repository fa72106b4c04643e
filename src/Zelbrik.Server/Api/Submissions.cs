/*
 * Takes a match replay posted by a player and turns it into either a stored result or a recorded
 * refusal. SubmitReplay reads the body under a size limit, checks the signature, loads the match
 * with LoadMatch, runs the verifier and then asks Mismatch whether the replay belongs to that
 * match. An accepted replay writes its result, the player's best score and the match's finished
 * flag in one transaction. Refusals answered with 422 go through Reject, which uses a command of
 * its own from the data source; 401, 403 and 404 answers leave no rejection row.
 */
using Npgsql;
using Zelbrik.Rules.Replay;
using Zelbrik.Server.Catalog;
using Zelbrik.Server.Security;

namespace Zelbrik.Server.Api;

/// <summary>A finished match's replay: verified, checked against the match, stored with its result in one transaction.</summary>
public static class Submissions
{
    internal static async Task<IResult> SubmitReplay(string id, HttpContext context, NpgsqlDataSource db, ServerSettings settings,
        SignedRequests signing, TournamentCatalog catalog)
    {
        var ct = context.RequestAborted;
        // A malformed id leaves matchId as Guid.Empty. It is answered only after the signature
        // check, so an unsigned request gets 401 rather than 404.
        Guid.TryParseExact(id, "D", out var matchId);
        var body = await Http.ReadBodyAsync(context, settings.MaxReplayBytes);
        if (body == null)
        {
            // Refused unread; kept for review only when it comes from a known player, so strangers change nothing.
            var (claimed, claimProblem) = await signing.CheckClaimAsync(context.Request, ct);
            if (claimed == null)
                return Http.Error(401, claimProblem);
            long? size = context.Request.ContentLength;
            string reason = $"the replay is larger than {settings.MaxReplayBytes} bytes";
            await Reject(db, matchId, claimed, reason, size, null);
            return Http.Error(422, reason);
        }
        // A successful check uses up the request's nonce, whatever happens afterwards, so sending
        // the replay again needs newly signed headers.
        var (player, problem) = await signing.CheckAsync(context.Request, body, ct);
        if (player == null)
            return Http.Error(401, problem);
        if (matchId == Guid.Empty)
            return Http.Error(404, "no such match");

        MatchRow match = await LoadMatch(db, matchId, ct);
        if (match == null)
            return Http.Error(404, "no such match");
        if (match.Player != player.Value)
            return Http.Error(403, "the match belongs to another player");

        // The verifier is pure computation: run it before the transaction, so no lock waits on it.
        var verdict = ReplayVerifier.Verify(body);
        // Mismatch reads the replay only once the verifier has accepted it. A negative ActionIndex
        // means that no single move is to blame, and the reason then goes out without a move
        // number.
        string refusal = !verdict.Verified
            ? verdict.Reason + (verdict.ActionIndex >= 0 ? $" (move {verdict.ActionIndex})" : "")
            : Mismatch(verdict.Replay, match, settings);
        // Answers an already finished match without opening a transaction. The flag was read
        // without a lock, so it is read again under one below.
        if (refusal == null && match.Finished)
            refusal = "the match already has a result";
        if (refusal != null)
        {
            await Reject(db, matchId, player, refusal, body.Length, body);
            return Http.Error(422, refusal);
        }

        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // Two submissions for one match can both get past the earlier check. FOR UPDATE makes the
        // second wait here until the first commits, and it then reads finished as true and is
        // refused.
        await using (var lockRow = new NpgsqlCommand("SELECT finished FROM matches WHERE id = @id FOR UPDATE", conn, tx))
        {
            lockRow.Parameters.AddWithValue("id", matchId);
            if ((bool)(await lockRow.ExecuteScalarAsync(ct))!)
            {
                await tx.RollbackAsync(ct);
                const string twice = "the match already has a result";
                // Reject does not use this transaction, so its row stays although the transaction
                // was rolled back.
                await Reject(db, matchId, player, twice, body.Length, body);
                return Http.Error(422, twice);
            }
        }
        long resultId;
        DateTime verifiedAt;
        // The database sets verified_at and hands it back, so the best_scores row carries exactly
        // the same instant as its result. The reader is disposed with this block, which frees the
        // connection for the next command.
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO results (match_id, player_id, tournament_id, score, verified_at, replay)
            VALUES (@match, @player, @tournament, @score, clock_timestamp(), @replay)
            RETURNING id, verified_at
            """, conn, tx))
        {
            insert.Parameters.AddWithValue("match", matchId);
            insert.Parameters.AddWithValue("player", player.Value);
            insert.Parameters.AddWithValue("tournament", match.Tournament);
            insert.Parameters.AddWithValue("score", verdict.Score);
            insert.Parameters.AddWithValue("replay", body);
            await using var reader = await insert.ExecuteReaderAsync(ct);
            await reader.ReadAsync(ct);
            resultId = reader.GetInt64(0);
            verifiedAt = reader.GetDateTime(1);
        }
        // The best score is replaced only by a strictly higher one: against a stored 900, another
        // 900 changes nothing and keeps the earlier time and result, while 950 replaces all three.
        // The match is marked finished in either case.
        await using (var best = new NpgsqlCommand("""
            INSERT INTO best_scores (tournament_id, player_id, score, verified_at, result_id)
            VALUES (@tournament, @player, @score, @at, @result)
            ON CONFLICT (tournament_id, player_id) DO UPDATE
                SET score = EXCLUDED.score, verified_at = EXCLUDED.verified_at, result_id = EXCLUDED.result_id
                WHERE EXCLUDED.score > best_scores.score;
            UPDATE matches SET finished = true WHERE id = @match;
            """, conn, tx))
        {
            best.Parameters.AddWithValue("tournament", match.Tournament);
            best.Parameters.AddWithValue("player", player.Value);
            best.Parameters.AddWithValue("score", verdict.Score);
            best.Parameters.AddWithValue("at", verifiedAt);
            best.Parameters.AddWithValue("result", resultId);
            best.Parameters.AddWithValue("match", matchId);
            await best.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);

        // Read after the commit, so the standing includes this result. A failure from here on
        // loses the answer but not the stored result.
        var standing = await Leaderboards.StandingAsync(conn, match.Tournament, player.Value, ct);
        return Results.Json(new
        {
            match = matchId.ToString("D"),
            tournament = match.Tournament,
            score = verdict.Score,
            best = standing?.Score ?? verdict.Score,
            rank = standing?.Rank,
            players = standing?.Players,
        });
    }

    /// <summary>Why a verified replay is still not this match's, or null when it is.</summary>
    internal static string Mismatch(MatchReplay replay, MatchRow match, ServerSettings settings)
    {
        // Ids are compared without regard to case because a GUID may be written in either;
        // tournament ids must match exactly.
        if (!string.Equals(replay.MatchId, match.Id.ToString("D"), StringComparison.OrdinalIgnoreCase))
            return "the replay is of another match";
        if (!string.Equals(replay.TournamentId, match.Tournament, StringComparison.Ordinal))
            return "the replay is of another tournament";
        if (replay.Seed != match.Seed)
            return "the replay's seed is not the match's seed";
        if (!Endpoints.SameParameters(replay.Parameters, match.Parameters))
            return "the replay's parameters are not the match's";
        if (!settings.AcceptFastClients)
        {
            // A round that ended early took less than the match's length: the replay's own end is the floor.
            double played = Math.Min(match.MatchSeconds, replay.EndTime / (double)MatchReplay.TimePerSecond);
            // With a 120 s match, a replay ending at 45 s and a tolerance of 5 s, played is 45 and
            // at least 40 s must have passed since the match started.
            double needed = played - settings.EarlyTolerance.TotalSeconds;
            if (match.ElapsedSeconds < needed)
                return $"the replay arrived too early: {match.ElapsedSeconds:0.0} s after the match started, the round lasted {played:0.0} s";
        }
        return null;
    }

    /// <summary>
    /// The match as it was when LoadMatch ran; nothing refreshes it, so Finished and ElapsedSeconds
    /// can be out of date later in the request.
    /// </summary>
    internal sealed class MatchRow
    {
        public Guid Id;
        public Guid Player;
        public string Tournament;
        public long Seed;
        public Dictionary<string, string> Parameters;
        public int MatchSeconds;
        public bool Finished;
        public double ElapsedSeconds;
    }

    static async Task<MatchRow> LoadMatch(NpgsqlDataSource db, Guid matchId, CancellationToken ct)
    {
        // The elapsed time is worked out by the database, after the body has been received, so
        // upload time counts towards it. The casts give the reader types it can take with
        // GetString and GetDouble.
        await using var cmd = db.CreateCommand("""
            SELECT player_id, tournament_id, seed, parameters::text, match_seconds, finished,
                   EXTRACT(EPOCH FROM clock_timestamp() - started_at)::float8
            FROM matches WHERE id = @id
            """);
        cmd.Parameters.AddWithValue("id", matchId);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            return null;
        return new MatchRow
        {
            Id = matchId,
            Player = reader.GetGuid(0),
            Tournament = reader.GetString(1),
            Seed = reader.GetInt64(2),
            Parameters = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(3)),
            MatchSeconds = reader.GetInt32(4),
            Finished = reader.GetBoolean(5),
            ElapsedSeconds = reader.GetDouble(6),
        };
    }

    /// <summary>Keeps a refused submission for review; the replay itself only when it was within the size limit.</summary>
    static async Task Reject(NpgsqlDataSource db, Guid matchId, Guid? player, string reason, long? size, byte[] replay)
    {
        await using var cmd = db.CreateCommand("""
            INSERT INTO rejections (match_id, player_id, reason, size, replay) VALUES (@match, @player, @reason, @size, @replay)
            """);
        // A malformed match id arrives as Guid.Empty and is stored as null.
        cmd.Parameters.AddWithValue("match", matchId == Guid.Empty ? DBNull.Value : matchId);
        cmd.Parameters.AddWithValue("player", player.HasValue ? player.Value : DBNull.Value);
        cmd.Parameters.AddWithValue("reason", reason);
        // An unknown length is stored as -1, and one above int.MaxValue is cut to 2147483647 so
        // that the cast cannot overflow.
        cmd.Parameters.AddWithValue("size", (int)Math.Min(size ?? -1, int.MaxValue));
        cmd.Parameters.AddWithValue("replay", (object)replay ?? DBNull.Value);
        // Not tied to the request, so a client that hangs up cannot stop the refusal from being
        // recorded.
        await cmd.ExecuteNonQueryAsync(CancellationToken.None);
    }
}
