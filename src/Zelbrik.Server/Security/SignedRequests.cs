using System.Globalization;
using Npgsql;

namespace Zelbrik.Server.Security;

/// <summary>Checks a signed request against the player's public key in the database and takes its nonce.</summary>
public sealed class SignedRequests
{
    /// <summary>How far a request's timestamp may be from the server's clock, either way.</summary>
    public static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(5);

    /// <summary>A public key nobody holds the private key of.</summary>
    static readonly Lazy<byte[]> StandIn = new(() => RequestSignature.NewKeyPair().PublicKey);

    readonly NpgsqlDataSource _db;
    readonly TimeProvider _clock;

    public SignedRequests(NpgsqlDataSource db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    /// <summary>
    /// For a body too large to hash: the headers are well formed, fresh, and name a known player. The signature
    /// itself cannot be checked without the body, so this is only enough to keep a record of the refusal.
    /// </summary>
    public async Task<(Guid? Player, string Problem)> CheckClaimAsync(HttpRequest request, CancellationToken ct)
    {
        string player = request.Headers[RequestSignature.PlayerHeader];
        string time = request.Headers[RequestSignature.TimeHeader];
        if (player == null || time == null || !Guid.TryParseExact(player, "D", out var playerId)
            || !long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long unix)
            || !RequestSignature.IsWellFormedNonce(request.Headers[RequestSignature.NonceHeader])
            || string.IsNullOrEmpty(request.Headers[RequestSignature.SignatureHeader]))
            return (null, "the request is not signed");
        if (Math.Abs(_clock.GetUtcNow().ToUnixTimeSeconds() - unix) > (long)MaxSkew.TotalSeconds)
            return (null, "the timestamp is too far from the server's clock");
        await using var cmd = _db.CreateCommand("SELECT 1 FROM players WHERE id = @id AND public_key IS NOT NULL");
        cmd.Parameters.AddWithValue("id", playerId);
        return await cmd.ExecuteScalarAsync(ct) == null ? (null, "unknown player") : (playerId, null);
    }

    /// <summary>The player id when the signature holds; otherwise null and why.</summary>
    public async Task<(Guid? Player, string Problem)> CheckAsync(HttpRequest request, ReadOnlyMemory<byte> body, CancellationToken ct)
    {
        string player = request.Headers[RequestSignature.PlayerHeader];
        string time = request.Headers[RequestSignature.TimeHeader];
        string nonce = request.Headers[RequestSignature.NonceHeader];
        string signature = request.Headers[RequestSignature.SignatureHeader];
        if (player == null || time == null || nonce == null || signature == null)
            return (null, "the request is not signed");
        if (!Guid.TryParseExact(player, "D", out var playerId))
            return (null, "the player id is malformed");
        if (!long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long unix))
            return (null, "the timestamp is malformed");
        if (!RequestSignature.IsWellFormedNonce(nonce))
            return (null, "the nonce is malformed");
        byte[] given = new byte[RequestSignature.SignatureBytes];
        if (!Convert.TryFromBase64String(signature, given, out int length) || length != RequestSignature.SignatureBytes)
            return (null, "the signature is malformed");
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - unix) > (long)MaxSkew.TotalSeconds)
            return (null, "the timestamp is too far from the server's clock");

        await using var conn = await _db.OpenConnectionAsync(ct);
        object found;
        await using (var cmd = new NpgsqlCommand("SELECT public_key FROM players WHERE id = @id", conn))
        {
            cmd.Parameters.AddWithValue("id", playerId);
            found = await cmd.ExecuteScalarAsync(ct);
        }
        byte[] publicKey = found as byte[];
        string pathAndQuery = request.PathBase.Add(request.Path).Value + request.QueryString.Value;
        // A player without a key is checked against a throw-away key so every failure takes the same time.
        bool holds = RequestSignature.Verify(publicKey ?? StandIn.Value, request.Method, pathAndQuery, unix, nonce, body.Span, given);
        if (found == null)
            return (null, "unknown player");
        if (publicKey == null)
            return (null, "the player was registered with a key of an older kind, which can no longer sign; register again");
        if (!holds)
            return (null, "the signature does not hold");

        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO request_nonces (player_id, nonce) VALUES (@p, @n) ON CONFLICT DO NOTHING", conn))
        {
            cmd.Parameters.AddWithValue("p", playerId);
            cmd.Parameters.AddWithValue("n", nonce);
            if (await cmd.ExecuteNonQueryAsync(ct) == 0)
                return (null, "the request was already received");
        }
        if (Random.Shared.Next(500) == 0)
            await PurgeNoncesAsync(conn, ct);
        return (playerId, null);
    }

    static async Task PurgeNoncesAsync(NpgsqlConnection conn, CancellationToken ct)
    {
        // Twice the skew: a nonce older than that belongs to a timestamp no longer accepted.
        await using var cmd = new NpgsqlCommand("DELETE FROM request_nonces WHERE seen_at < now() - @age", conn);
        cmd.Parameters.AddWithValue("age", MaxSkew * 2);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
