using System.Globalization;
using System.Text;

namespace Zelbrik.Rules;

/// <summary>
/// Match seeds: daily seeds from the date, friend seeds from short codes, fresh seeds for the rest. The local
/// platform and the server both deal from these, so a daily or friend match is the same wherever it is played.
/// </summary>
/// <remarks>
/// Seeds are folded into 0 .. 2^31 - 1 so every seed the platform prints can be given back on the command line.
/// </remarks>
public static class SeedCodes
{
    /// <summary>Characters of a friend code: no 0/O, 1/I/L, so a code read aloud or copied by hand survives.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 6;

    const ulong FnvOffset = 14695981039346656037ul;
    const ulong FnvPrime = 1099511628211ul;

    public static ulong Fnv1a64(string text)
    {
        ulong hash = FnvOffset;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= FnvPrime;
        }
        return hash;
    }

    /// <summary>Folds a 64-bit hash into a non-negative 31-bit seed.</summary>
    public static long Fold(ulong hash) => (long)((hash ^ (hash >> 31) ^ (hash >> 62)) & 0x7FFFFFFFul);

    /// <summary>The seed every player of a tournament gets on one UTC day.</summary>
    public static long DailySeed(DateTime utcNow, string tournamentId)
    {
        var day = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow;
        string date = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return Fold(Fnv1a64(date + "/" + tournamentId));
    }

    public static long CodeSeed(string normalizedCode) => Fold(Fnv1a64("code/" + normalizedCode));

    /// <summary>
    /// Upper-cases a typed code and drops spaces and dashes; false when what is left is not
    /// <see cref="CodeLength"/> characters of <see cref="CodeAlphabet"/>.
    /// </summary>
    public static bool TryNormalizeCode(string input, out string code)
    {
        code = null;
        if (string.IsNullOrWhiteSpace(input) || input.Length > 32)
            return false;
        var sb = new StringBuilder(CodeLength);
        foreach (char raw in input)
        {
            if (raw == ' ' || raw == '-' || raw == '\t')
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

    /// <summary>True when the character may appear in a friend code as typed (case-insensitive).</summary>
    public static bool IsCodeChar(char c) => CodeAlphabet.IndexOf(char.ToUpperInvariant(c)) >= 0;

    /// <summary>A code no one can guess (the server's).</summary>
    public static string NewCode()
    {
        var chars = new char[CodeLength];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = CodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>A seed no one can guess (the server's).</summary>
    public static long NewSeed() => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);

    /// <summary>A code from the given generator, where nobody gains by guessing it (local play): no crypto library is loaded.</summary>
    public static string NewCode(Random random)
    {
        var chars = new char[CodeLength];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = CodeAlphabet[random.Next(CodeAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>A seed from the given generator, where nobody gains by guessing it (local play).</summary>
    public static long NewSeed(Random random) => random.Next(int.MaxValue);
}
