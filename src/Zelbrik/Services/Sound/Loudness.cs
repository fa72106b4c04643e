namespace Zelbrik.Services.Sound;

/// <summary>Loudness of stereo 48 kHz samples by the ITU-R BS.1770 measure (K-weighted, in LUFS).</summary>
public static class Loudness
{
    public const double Silent = -120;

    /// <summary>Per-frame K-weighted power of interleaved stereo.</summary>
    public static double[] Power(ReadOnlySpan<float> d)
    {
        int frames = d.Length / 2;
        var power = new double[frames];
        for (int ch = 0; ch < 2; ch++)
        {
            double a1 = 0, a2 = 0, b1 = 0, b2 = 0, c1 = 0, c2 = 0;
            for (int i = 0; i < frames; i++)
            {
                double x = d[i * 2 + ch];
                double y = 1.53512485958697 * x - 2.69169618940638 * a1 + 1.19839281085285 * a2
                           + 1.69065929318241 * b1 - 0.73248077421585 * b2;
                a2 = a1; a1 = x;
                double z = y - 2.0 * b1 + b2 + 1.99004745483398 * c1 - 0.99007225036621 * c2;
                b2 = b1; b1 = y;
                c2 = c1; c1 = z;
                power[i] += z * z;
            }
        }
        return power;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 1e-15 ? Silent : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Mean square of 400 ms blocks every 100 ms (a clip shorter than a block is one block, padded with silence).</summary>
    private static List<double> Blocks(double[] power, int hopFrames)
    {
        int block = Mix.SampleRate * 4 / 10;
        var blocks = new List<double>();
        if (power.Length == 0) return blocks;
        var prefix = new double[power.Length + 1];
        for (int i = 0; i < power.Length; i++) prefix[i + 1] = prefix[i] + power[i];
        if (power.Length <= block) { blocks.Add(prefix[^1] / block); return blocks; }
        for (int start = 0; start + block <= power.Length; start += hopFrames)
            blocks.Add((prefix[start + block] - prefix[start]) / block);
        return blocks;
    }

    /// <summary>Integrated loudness with the absolute (-70 LUFS) and relative (-10 LU) gates.</summary>
    public static double Integrated(ReadOnlySpan<float> d)
    {
        var blocks = Blocks(Power(d), Mix.SampleRate / 10);
        var loud = blocks.FindAll(b => Lufs(b) > -70);
        if (loud.Count == 0) return Silent;
        double gate = Lufs(Average(loud)) - 10;
        var kept = loud.FindAll(b => Lufs(b) > gate);
        return Lufs(Average(kept));
    }

    /// <summary>The loudest 400 ms (momentary loudness at its peak): the level of a short sound.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> d)
    {
        var blocks = Blocks(Power(d), Mix.SampleRate / 100);
        double max = 0;
        foreach (var b in blocks) max = Math.Max(max, b);
        return Lufs(max);
    }

    private static double Average(List<double> v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return v.Count == 0 ? 0 : s / v.Count;
    }
}
