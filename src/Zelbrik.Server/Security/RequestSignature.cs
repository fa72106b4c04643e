using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelbrik.Server.Security;

/// <summary>
/// How a player signs a request with the private key handed out at registration: ECDSA P-256 with SHA-256
/// over the method, the path with its query, a Unix timestamp, a one-time nonce and the SHA-256 of the body,
/// one per line. The server keeps only the public key. Shared by the server, the game and the load generator.
/// </summary>
public static class RequestSignature
{
    public const string PlayerHeader = "X-Zelbrik-Player";
    public const string TimeHeader = "X-Zelbrik-Time";
    public const string NonceHeader = "X-Zelbrik-Nonce";
    public const string SignatureHeader = "X-Zelbrik-Signature";

    /// <summary>A signature is r and s of 32 bytes each, one after the other.</summary>
    public const int SignatureBytes = 64;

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

    /// <summary>A new key pair: the private key as PKCS#8 (the player's secret) and the public key as SubjectPublicKeyInfo.</summary>
    public static (byte[] PrivateKey, byte[] PublicKey) NewKeyPair()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (ecdsa.ExportPkcs8PrivateKey(), ecdsa.ExportSubjectPublicKeyInfo());
    }

    /// <summary>True when the bytes are a P-256 private key in PKCS#8 with nothing after it.</summary>
    public static bool IsPrivateKey(byte[] privateKey)
    {
        try
        {
            using var ecdsa = ImportPrivate(privateKey);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Signs with a PKCS#8 private key; throws CryptographicException when it is not a P-256 private key.</summary>
    public static byte[] Sign(byte[] privateKey, string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        using var ecdsa = ImportPrivate(privateKey);
        return ecdsa.SignData(Encoding.UTF8.GetBytes(Canonical(method, pathAndQuery, unixSeconds, nonce, body)), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when the signature was made with the private key of this SubjectPublicKeyInfo; false for any bad input.</summary>
    public static bool Verify(byte[] publicKey, string method, string pathAndQuery, long unixSeconds, string nonce, ReadOnlySpan<byte> body,
        ReadOnlySpan<byte> signature)
    {
        if (publicKey == null || signature.Length != SignatureBytes)
            return false;
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(publicKey, out int read);
            if (read != publicKey.Length || !IsP256(ecdsa))
                return false;
            return ecdsa.VerifyData(Encoding.UTF8.GetBytes(Canonical(method, pathAndQuery, unixSeconds, nonce, body)), signature,
                HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    static bool IsP256(ECDsa ecdsa) => ecdsa.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value;

    static ECDsa ImportPrivate(byte[] privateKey)
    {
        if (privateKey == null)
            throw new CryptographicException("no private key");
        var ecdsa = ECDsa.Create();
        try
        {
            ecdsa.ImportPkcs8PrivateKey(privateKey, out int read);
            if (read != privateKey.Length || !IsP256(ecdsa))
                throw new CryptographicException("not a P-256 private key");
            return ecdsa;
        }
        catch
        {
            ecdsa.Dispose();
            throw;
        }
    }

    /// <summary>The four headers of a signed request, with a fresh nonce.</summary>
    public static (string Name, string Value)[] Headers(string playerId, byte[] privateKey, string method, string pathAndQuery,
        ReadOnlySpan<byte> body, long? unixSeconds = null, string nonce = null)
    {
        long time = unixSeconds ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        nonce ??= NewNonce();
        byte[] signature = Sign(privateKey, method, pathAndQuery, time, nonce, body);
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
