using System.Globalization;
using System.Text;

namespace Zelbrik.Server.Catalog;

/// <summary>
/// Match seeds as the local platform makes them (same folding, same daily and code seeds), so a daily or
/// friend match deals the same shapes whether it is played locally or through the server.
/// </summary>
public static class MatchSeeds
{
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 6;

    static ulong Fnv1a64(string text)
    {
        ulong hash = 14695981039346656037ul;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211ul;
        }
        return hash;
    }

    static long Fold(ulong hash) => (long)((hash ^ (hash >> 31) ^ (hash >> 62)) & 0x7FFFFFFFul);

    public static long Daily(DateTime utcNow, string tournamentId) =>
        Fold(Fnv1a64(utcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "/" + tournamentId));

    public static long FromCode(string normalizedCode) => Fold(Fnv1a64("code/" + normalizedCode));

    public static long Fresh() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    public static string NewCode()
    {
        var chars = new char[CodeLength];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = CodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>Upper-cases a code and drops spaces and dashes; false unless six characters of the alphabet are left.</summary>
    public static bool TryNormalizeCode(string input, out string code)
    {
        code = null;
        if (input == null || input.Length > 32)
            return false;
        var sb = new StringBuilder(CodeLength);
        foreach (char raw in input)
        {
            if (raw is ' ' or '-')
                continue;
            char c = char.ToUpperInvariant(raw);
            if (CodeAlphabet.IndexOf(c) < 0 || sb.Length == CodeLength)
                return false;
            sb.Append(c);
        }
        if (sb.Length != CodeLength)
            return false;
        code = sb.ToString();
        return true;
    }
}
