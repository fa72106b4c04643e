using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelbrik.Server.Security;

/// <summary>
/// How a player signs a request with the secret key the server handed out at registration:
/// HMAC-SHA256 over the method, the path with its query, a Unix timestamp, a one-time nonce and the
/// SHA-256 of the body, one per line. Shared by the server, the game and the load generator.
/// </summary>
public static class RequestSignature
{
    public const string PlayerHeader = "X-Zelbrik-Player";
    public const string TimeHeader = "X-Zelbrik-Time";
    public const string NonceHeader = "X-Zelbrik-Nonce";
    public const string SignatureHeader = "X-Zelbrik-Signature";
    public const int KeyBytes = 32;

    public static string Canonical(string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        var sb = new StringBuilder(160);
        sb.Append("zelbrik-request-1\n");
        sb.Append(method.ToUpperInvariant()).Append('\n');
        sb.Append(pathAndQuery).Append('\n');
        sb.Append(unixSeconds.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(nonce).Append('\n');
        sb.Append(Convert.ToHexStringLower(SHA256.HashData(body)));
        return sb.ToString();
    }

    public static byte[] Sign(byte[] key, string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Canonical(method, pathAndQuery, unixSeconds, nonce, body)));

    /// <summary>The four headers of a signed request, with a fresh nonce.</summary>
    public static (string Name, string Value)[] Headers(string playerId, byte[] key, string method, string pathAndQuery,
        ReadOnlySpan<byte> body, long? unixSeconds = null, string nonce = null)
    {
        long time = unixSeconds ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        nonce ??= NewNonce();
        byte[] signature = Sign(key, method, pathAndQuery, time, nonce, body);
        return new[]
        {
            (PlayerHeader, playerId),
            (TimeHeader, time.ToString(CultureInfo.InvariantCulture)),
            (NonceHeader, nonce),
            (SignatureHeader, Convert.ToBase64String(signature)),
        };
    }

    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A nonce is 16 to 64 characters of letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormedNonce(string nonce)
    {
        if (nonce == null || nonce.Length < 16 || nonce.Length > 64)
            return false;
        foreach (char c in nonce)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return false;
        return true;
    }
}
