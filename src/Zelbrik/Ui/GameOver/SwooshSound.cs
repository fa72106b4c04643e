/*
 * Computes a 0.32 s stereo clip sample by sample: noise passes through a sweeping filter, is
 * shaped by an envelope and drifts from left to right. The fixed seed makes each call produce the
 * same sound.
 */
using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.GameOver
{
    /// <summary>A short airy swoosh for panels sliding in: filtered noise sweeping up and fading.</summary>
    public static class SwooshSound
    {
        public static AudioClip Create(App app)
        {
            const int rate = 48000;
            int n = (int)(rate * 0.32f);
            var data = new float[n * 2];
            uint s = 0x9E3779B9u;
            float low = 0f, band = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n;
                // A xorshift step; the state must start non-zero or it would stay zero.
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                float noise = (s & 0xFFFF) / 32768f - 1f;
                // State-variable band-pass whose centre sweeps from 600 Hz to 3 kHz.
                float f = 2f * MathF.Sin(MathF.PI * (600f + 2400f * t * t) / rate);
                low += f * band;
                float high = noise - low - 0.6f * band;
                band += f * high;
                // The sine reaches zero at t = 1/1.15, about 0.87, so the rest is practically
                // silent.
                float env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.15f)) * (1f - t);
                // Ramps over 240 samples (5 ms) at both ends, which avoids clicks.
                float fade = MathF.Min(1f, MathF.Min(i, n - 1 - i) / 240f);
                float v = band * env * fade * 0.35f;
                float pan = 0.5f + 0.4f * (t - 0.5f);
                data[i * 2] = v * (1f - pan) * 1.4f;
                data[i * 2 + 1] = v * pan * 1.4f;
            }
            return app.CreateAudioClip("Swoosh", data, 2, rate);
        }
    }
}
