namespace Zelbrik.Rules;

/// <summary>
/// The shared random sequence of one match: xoshiro128** seeded through SplitMix64.
/// The algorithm is fixed here so a seed deals the same sequence on every machine and runtime.
/// The uniform value is v = (next32 >> 8) * 2^-24, exact in a double and always below 1.
/// </summary>
public sealed class MatchRandom
{
    const double ValueScale = 1.0 / 16777216.0; // 2^-24

    uint _s0, _s1, _s2, _s3;

    public MatchRandom(long seed)
    {
        Seed = seed;
        ulong mix = (ulong)seed;
        ulong a = SplitMix64(ref mix);
        ulong b = SplitMix64(ref mix);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 0x9E3779B9u; // the all-zero state would repeat zeros forever
    }

    public long Seed { get; }

    /// <summary>How many values this match has drawn so far.</summary>
    public long DrawCount { get; private set; }

    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        DrawCount++;
        return result;
    }

    /// <summary>The next uniform value in [0, 1).</summary>
    public double NextValue() => (NextUInt() >> 8) * ValueScale;

    /// <summary>lower + trunc(v * (upper - lower)) with the next value v.</summary>
    public int Range(int lower, int upper) => RangeFromValue(NextValue(), lower, upper);

    /// <summary>
    /// lower + the truncation toward zero of v * (upper - lower), computed without overflow; with v in [0, 1)
    /// the result lies between the bounds, never on upper unless lower == upper.
    /// </summary>
    public static int RangeFromValue(double v, int lower, int upper)
    {
        long span = (long)upper - lower;
        long offset = (long)Math.Truncate(v * span);
        return (int)(lower + offset);
    }

    static ulong SplitMix64(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15ul;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>
/// The shape draws of a match taken straight from its shared sequence, exactly as the tournament generator
/// takes them through the platform: bounds 0 and maxExclusive - 1.
/// </summary>
public sealed class MatchSequenceRandomNumberGenerator : RandomNumberGenerator
{
    readonly MatchRandom _random;

    public MatchSequenceRandomNumberGenerator(long seed) => _random = new MatchRandom(seed);

    public int GetNext(int maxExclusive) => _random.Range(0, Math.Max(maxExclusive - 1, 0));
}
