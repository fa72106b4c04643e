using Zelbrik.Engine.Components;

namespace Zelbrik.Services.Sound;

/// <summary>
/// A stereo float buffer at 48 kHz; a looping buffer wraps what is written past its end to its loop start.
/// While <see cref="Sketching"/> is on, buffers hold no samples and every call only folds its arguments into
/// <see cref="Hash"/>: the fingerprint of a design, without rendering it.
/// </summary>
public sealed class Mix
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private static readonly AsyncLocal<bool> _sketching = new();

    /// <summary>On this flow of work new buffers only fingerprint what is written to them.</summary>
    public static bool Sketching { get => _sketching.Value; set => _sketching.Value = value; }

    public readonly float[] Data;
    public readonly int Frames;
    public readonly bool Wrap;
    /// <summary>Where a looping buffer resumes after its end.</summary>
    public readonly int WrapTo;
    public readonly bool DryRun;
    public ulong Hash = 14695981039346656037UL;

    public Mix(int frames, bool wrap, int wrapTo = 0)
    {
        Frames = Math.Max(1, frames);
        Wrap = wrap;
        WrapTo = Math.Clamp(wrapTo, 0, Frames - 1);
        DryRun = Sketching;
        Data = DryRun ? Array.Empty<float>() : new float[Frames * Channels];
        Fold(Frames); Fold(wrap ? 1 : 0); Fold(WrapTo);
    }

    public void Fold(double x)
    {
        ulong bits = (ulong)BitConverter.DoubleToInt64Bits(x);
        for (int i = 0; i < 8; i++)
        {
            Hash ^= (bits >> (i * 8)) & 0xFF;
            Hash *= 1099511628211UL;
        }
    }

    /// <summary>Index of a frame at or after the start, folded into the loop of a looping buffer.</summary>
    public int Place(int frame)
    {
        if (!Wrap || frame < Frames) return frame < 0 && Wrap ? Math.Max(0, frame) : frame;
        int body = Frames - WrapTo;
        return WrapTo + (frame - Frames) % body;
    }

    public static int ToFrames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public float Peak()
    {
        float p = 0;
        var d = Data;
        for (int i = 0; i < d.Length; i++)
        {
            float a = Math.Abs(d[i]);
            if (a > p) p = a;
        }
        return p;
    }

    public void Scale(float gain)
    {
        Fold(gain);
        var d = Data;
        for (int i = 0; i < d.Length; i++) d[i] *= gain;
    }

    /// <summary>Scales the buffer so that its peak sits at <paramref name="dbfs"/>.</summary>
    public void NormalizeTo(float dbfs)
    {
        float peak = Peak();
        if (peak <= 1e-9f) return;
        Scale(MathF.Pow(10f, dbfs / 20f) / peak);
    }

    /// <summary>Linear fades of the given length at both ends (for one-shot sounds).</summary>
    public void FadeEdges(double seconds)
    {
        Fold(seconds);
        if (DryRun) return;
        int n = Math.Min(ToFrames(seconds), Frames / 2);
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            int a = i * 2, b = (Frames - 1 - i) * 2;
            Data[a] *= g; Data[a + 1] *= g;
            Data[b] *= g; Data[b + 1] *= g;
        }
    }
}

/// <summary>Single-cycle wave tables built from a few harmonics (so nothing aliases at our pitches).</summary>
public static class WaveTable
{
    public const int Size = 4096;
    private const int Mask = Size - 1;

    public static readonly float[] Sine = Build(1f);
    /// <summary>Soft and round: pads and bass.</summary>
    public static readonly float[] Warm = Build(1f, 0.42f, 0.2f, 0.09f, 0.04f);
    /// <summary>Softer still, for long pads.</summary>
    public static readonly float[] Pad = Build(1f, 0.3f, 0.12f, 0.05f);
    /// <summary>Saw-like with a gentle roll-off: plucks and arpeggios.</summary>
    public static readonly float[] Bright = Build(1f, 0.5f, 0.3f, 0.2f, 0.13f, 0.09f, 0.06f, 0.04f, 0.025f, 0.015f);
    /// <summary>Odd harmonics: the hollow, reedy buzz.</summary>
    public static readonly float[] Hollow = Build(1f, 0f, 0.38f, 0f, 0.2f, 0f, 0.12f, 0f, 0.07f);

    private static float[] Build(params float[] harmonics)
    {
        var t = new float[Size + 1];
        double peak = 0;
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size, v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            t[i] = (float)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        for (int i = 0; i < Size; i++) t[i] = (float)(t[i] / peak);
        t[Size] = t[0];
        return t;
    }

    /// <summary>Linear-interpolated read; <paramref name="phase"/> in cycles (any value).</summary>
    public static float Read(float[] table, float phase)
    {
        // offset keeps the truncation a floor for phases down to -8 cycles
        float p = (phase + 8f) * Size;
        int i = (int)p;
        float f = p - i;
        i &= Mask;
        return table[i] + (table[i + 1] - table[i]) * f;
    }
}

/// <summary>A tone: wave table, envelope, optional pitch glide, vibrato, phase modulation and low-pass.</summary>
public struct Voice
{
    public float[] Table;
    public double Freq;
    public float Amp;
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan;
    public float Attack;
    /// <summary>Time constant of the exponential decay toward <see cref="Sustain"/>; 0 = none.</summary>
    public float Decay;
    public float Sustain;
    public float Release;
    /// <summary>End/start frequency ratio reached after <see cref="GlideTime"/> (1 = none).</summary>
    public float Glide;
    public float GlideTime;
    public float VibratoHz, VibratoDepth;
    /// <summary>Amplitude wobble: rate and depth (0..1).</summary>
    public float TremoloHz, TremoloDepth;
    /// <summary>Phase modulation by a sine at Freq * ModRatio; index decays with ModDecay (s).</summary>
    public float ModRatio, ModIndex, ModDecay;
    /// <summary>Two-pole low-pass cutoff gliding from LowpassStart to LowpassEnd with LowpassDecay (s); 0 = open.</summary>
    public float LowpassStart, LowpassEnd, LowpassDecay;

    public static Voice Of(float[] table, double freq, float amp)
    {
        return new Voice
        {
            Table = table, Freq = freq, Amp = amp, Attack = 0.004f, Release = 0.01f, Glide = 1f,
            Sustain = 0f,
        };
    }
}

/// <summary>Deterministic noise (xorshift), so every build of the sounds is identical.</summary>
public struct NoiseSource
{
    private uint _state;
    public NoiseSource(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public int NextInt(int maxExclusive) => (int)((Next() * 0.5f + 0.5f) * maxExclusive) % Math.Max(1, maxExclusive);
}

public enum NoiseFilter { LowPass, BandPass, HighPass }

/// <summary>The primitives every sound of the game is made of.</summary>
public static class Synth
{
    public static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    private static void PanGains(float pan, out float l, out float r)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        l = (float)Math.Cos(a);
        r = (float)Math.Sin(a);
    }

    /// <summary>Adds one tone of <paramref name="dur"/> seconds (release included) from <paramref name="start"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Note(Mix mix, double start, double dur, in Voice v)
    {
        const float sr = Mix.SampleRate;
        int frames = mix.Frames;
        int n = Mix.ToFrames(dur);
        if (n <= 0 || v.Table == null) return;
        FoldVoice(mix, start, dur, v);
        if (mix.DryRun) return;
        int idx = mix.Place(Mix.ToFrames(start));
        if (idx >= frames) return;

        PanGains(v.Pan, out float gl, out float gr);
        gl *= v.Amp; gr *= v.Amp;
        float attackN = Math.Max(1f, v.Attack * sr);
        float releaseN = Math.Max(1f, v.Release * sr);
        float decayMul = v.Decay > 0 ? MathF.Exp(-1f / (v.Decay * sr)) : 1f;
        float dec = 1f, sus = v.Decay > 0 ? v.Sustain : 1f;
        float inc = (float)(v.Freq / sr);
        int glideN = v.Glide != 1f && v.GlideTime > 0 ? (int)(v.GlideTime * sr) : 0;
        float glideMul = glideN > 0 ? MathF.Pow(v.Glide, 1f / glideN) : 1f;
        float vibInc = v.VibratoHz / sr, tremInc = v.TremoloHz / sr;
        float modInc = inc * v.ModRatio;
        float modEnv = v.ModIndex, modMul = v.ModDecay > 0 ? MathF.Exp(-1f / (v.ModDecay * sr)) : 1f;
        bool lowpass = v.LowpassStart > 0;
        float lpEnv = 1f, lpMul = v.LowpassDecay > 0 ? MathF.Exp(-1f / (v.LowpassDecay * sr)) : 1f;
        float lp1 = 0, lp2 = 0;
        float phase = 0, vib = 0, trem = 0, mod = 0;
        var table = v.Table;
        var data = mix.Data;

        const int Mask = WaveTable.Size - 1;
        const float TableSize = WaveTable.Size;
        var sine = WaveTable.Sine;
        bool fm = v.ModIndex > 0;
        int attackEnd = (int)MathF.Ceiling(attackN), releaseStart = (int)MathF.Ceiling(releaseN);
        float attackRecip = 1f / attackN, releaseRecip = 1f / releaseN;
        float vibFactor = 1f, tremFactor = 1f, k = 0f;
        for (int i = 0; i < n; i++)
        {
            if (idx >= frames)
            {
                if (!mix.Wrap) break;
                idx = mix.WrapTo;
            }
            // slow modulations move at a control rate of one update per 32 samples
            if ((i & 31) == 0)
            {
                if (vibInc > 0) { vibFactor = 1f + v.VibratoDepth * WaveTable.Read(sine, vib); vib += vibInc * 32; if (vib > 1f) vib -= 1f; }
                if (tremInc > 0) { tremFactor = 1f - v.TremoloDepth * (0.5f + 0.5f * WaveTable.Read(sine, trem)); trem += tremInc * 32; if (trem > 1f) trem -= 1f; }
                if (lowpass)
                {
                    float fc = v.LowpassEnd + (v.LowpassStart - v.LowpassEnd) * lpEnv;
                    k = Math.Min(0.95f, 6.2831853f * fc / sr);
                }
            }
            float e = (sus + (1f - sus) * dec) * tremFactor;
            if (i < attackEnd) e *= i * attackRecip;
            int left = n - i;
            if (left < releaseStart) e *= left * releaseRecip;
            dec *= decayMul;

            float ph = phase;
            if (fm && modEnv > 0.0001f)
            {
                float mp = mod * TableSize;
                int mi = (int)mp;
                float mf = mp - mi;
                mi &= Mask;
                ph += modEnv * (sine[mi] + (sine[mi + 1] - sine[mi]) * mf) * 0.159f;
                mod += modInc; if (mod >= 1f) mod -= 1f;
                modEnv *= modMul;
            }
            float p = (ph + 8f) * TableSize;
            int ti = (int)p;
            float tf = p - ti;
            ti &= Mask;
            float s = (table[ti] + (table[ti + 1] - table[ti]) * tf) * e;
            if (lowpass)
            {
                lpEnv *= lpMul;
                lp1 += k * (s - lp1);
                lp2 += k * (lp1 - lp2);
                s = lp2;
            }
            data[idx * 2] += s * gl;
            data[idx * 2 + 1] += s * gr;

            phase += inc * vibFactor;
            if (phase >= 1f) phase -= 1f;
            if (i < glideN) { inc *= glideMul; modInc = inc * v.ModRatio; }
            idx++;
        }
    }

    private static void FoldVoice(Mix mix, double start, double dur, in Voice v)
    {
        var t = v.Table;
        foreach (double x in stackalloc double[]
        {
            start, dur, t[WaveTable.Size / 7], t[WaveTable.Size / 3], t[WaveTable.Size / 11], v.Freq, v.Amp, v.Pan,
            v.Attack, v.Decay, v.Sustain, v.Release, v.Glide, v.GlideTime, v.VibratoHz, v.VibratoDepth, v.TremoloHz,
            v.TremoloDepth, v.ModRatio, v.ModIndex, v.ModDecay, v.LowpassStart, v.LowpassEnd, v.LowpassDecay, 3,
        })
            mix.Fold(x);
    }

    /// <summary>Adds filtered noise with an attack/decay envelope and a cutoff sweep.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Noise(Mix mix, double start, double dur, float amp, float pan, float attack, float decay,
        NoiseFilter filter, float cutoffStart, float cutoffEnd, float q, uint seed)
    {
        const float sr = Mix.SampleRate;
        int frames = mix.Frames;
        int n = Mix.ToFrames(dur);
        if (n <= 0) return;
        foreach (double x in stackalloc double[] { start, dur, amp, pan, attack, decay, (int)filter, cutoffStart, cutoffEnd, q, seed, 7 })
            mix.Fold(x);
        if (mix.DryRun) return;
        int idx = mix.Place(Mix.ToFrames(start));
        if (idx >= frames) return;

        PanGains(pan, out float gl, out float gr);
        gl *= amp; gr *= amp;
        var rng = new NoiseSource(seed);
        float attackN = Math.Max(1f, attack * sr), releaseN = Math.Max(1f, 0.004f * sr);
        float decayMul = decay > 0 ? MathF.Exp(-1f / (decay * sr)) : 1f, dec = 1f;
        float damp = 1f / Math.Max(0.5f, q);
        float low = 0, band = 0, soft = 0;
        float sweepMul = cutoffEnd > 0 && cutoffStart > 0 ? MathF.Pow(cutoffEnd / cutoffStart, 1f / n) : 1f;
        float fc = cutoffStart;
        var data = mix.Data;
        for (int i = 0; i < n; i++)
        {
            if (idx >= frames)
            {
                if (!mix.Wrap) break;
                idx = mix.WrapTo;
            }
            float e = dec;
            dec *= decayMul;
            if (i < attackN) e *= i / attackN;
            int left = n - i;
            if (left < releaseN) e *= left / releaseN;

            float x = rng.Next();
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(fc, sr * 0.2f) / sr);
            fc *= sweepMul;
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            float s = filter switch { NoiseFilter.LowPass => low, NoiseFilter.BandPass => band, _ => high } * e;
            if (filter == NoiseFilter.BandPass)
            {
                // tame the band-pass's gentle upper skirt so a whoosh is airy, not hissy
                float kk = Math.Min(0.9f, 6.2831853f * 2.5f * fc / sr);
                soft += kk * (s - soft);
                s = soft;
            }
            data[idx * 2] += s * gl;
            data[idx * 2 + 1] += s * gr;
            idx++;
        }
    }

    /// <summary>
    /// Adds a feedback echo of <paramref name="send"/> into <paramref name="target"/>: each repeat
    /// <paramref name="feedback"/> times the last, alternating sides when <paramref name="pingPong"/>,
    /// slightly darker each time. On a looping buffer the echoes wrap, so the loop stays seamless.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Mix send, Mix target, double delay, float feedback, float wet, bool pingPong, float damping = 0.35f)
    {
        int frames = send.Frames, d = Math.Max(1, Mix.ToFrames(delay));
        target.Fold(send.Hash);
        foreach (double x in stackalloc double[] { delay, feedback, wet, pingPong ? 1 : 0, damping, 11 }) target.Fold(x);
        if (target.DryRun || send.DryRun) return;
        var s = send.Data;
        var t = target.Data;
        int count = Math.Min(frames, target.Frames);
        // the echo's own last d frames, in a ring: the whole echo is never held at once
        var ringL = new float[d];
        var ringR = new float[d];
        long n = 0;
        float lpl = 0, lpr = 0;
        void Run(int from, bool loopPass, int writeFrom, int writeTo)
        {
            for (int i = from; i < frames; i++, n++)
            {
                int m = i - d;
                // in the loop, what lies before the loop start is the loop's own end
                if (loopPass && m < send.WrapTo) m += frames - send.WrapTo;
                int r = (int)(n % d);
                float inL = 0, inR = 0;
                if (m >= 0 && n >= d) { inL = s[m * 2] + ringL[r]; inR = s[m * 2 + 1] + ringR[r]; }
                else if (m >= 0) { inL = s[m * 2]; inR = s[m * 2 + 1]; }
                float nl = feedback * (pingPong ? inR : inL);
                float nr = feedback * (pingPong ? inL : inR);
                lpl += (1f - damping) * (nl - lpl);
                lpr += (1f - damping) * (nr - lpr);
                ringL[r] = lpl;
                ringR[r] = lpr;
                if (i >= writeFrom && i < writeTo) { t[i * 2] += wet * lpl; t[i * 2 + 1] += wet * lpr; }
            }
        }
        if (!send.Wrap)
        {
            Run(0, false, 0, count);
            return;
        }
        // the first pass writes the intro (heard once) and lets the echo of the loop's end build up;
        // the second writes the loop with the echo that runs into it from its own end
        Run(0, false, 0, Math.Min(send.WrapTo, count));
        Run(send.WrapTo, true, send.WrapTo, count);
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> with a gain.</summary>
    public static void AddInto(Mix source, Mix target, float gain)
    {
        target.Fold(source.Hash); target.Fold(gain);
        var s = source.Data; var t = target.Data;
        int n = Math.Min(s.Length, t.Length);
        for (int i = 0; i < n; i++) t[i] += s[i] * gain;
    }
}
