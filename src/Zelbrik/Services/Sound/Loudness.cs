namespace Zelbrik.Services.Sound;

/// <summary>Loudness of stereo 48 kHz samples by the ITU-R BS.1770 measure (K-weighted, in LUFS).</summary>
public static class Loudness
{
    public const double Silent = -120;

    /// <summary>K-weighted power (left² + right²) summed over consecutive slices of <paramref name="slice"/> frames.</summary>
    public static double[] SlicePower(ReadOnlySpan<float> d, int slice)
    {
        int frames = d.Length / 2;
        var power = new double[(frames + slice - 1) / slice];
        for (int ch = 0; ch < 2; ch++)
        {
            // the high shelf, then the high pass, at 48 kHz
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
                power[i / slice] += z * z;
            }
        }
        return power;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 1e-15 ? Silent : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Mean square of 400 ms blocks every hop (a clip shorter than a block is one block, padded with silence).</summary>
    private static List<double> Blocks(ReadOnlySpan<float> d, int hopFrames)
    {
        int block = Mix.SampleRate * 4 / 10, per = block / hopFrames;
        var slices = SlicePower(d, hopFrames);
        var blocks = new List<double>();
        if (slices.Length == 0) return blocks;
        double sum = 0;
        for (int i = 0; i < slices.Length; i++)
        {
            sum += slices[i];
            if (i >= per) sum -= slices[i - per];
            if (i >= per - 1) blocks.Add(sum / block);
        }
        if (blocks.Count == 0) blocks.Add(sum / block);
        return blocks;
    }

    /// <summary>Integrated loudness with the absolute (-70 LUFS) and relative (-10 LU) gates.</summary>
    public static double Integrated(ReadOnlySpan<float> d)
    {
        var blocks = Blocks(d, Mix.SampleRate / 10);
        var loud = blocks.FindAll(b => Lufs(b) > -70);
        if (loud.Count == 0) return Silent;
        double gate = Lufs(Average(loud)) - 10;
        var kept = loud.FindAll(b => Lufs(b) > gate);
        return Lufs(Average(kept));
    }

    /// <summary>The loudest 400 ms (momentary loudness at its peak): the level of a short sound.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> d)
    {
        var blocks = Blocks(d, Mix.SampleRate / 100);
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
