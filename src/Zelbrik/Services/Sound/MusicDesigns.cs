using static Zelbrik.Services.Sound.Synth;

namespace Zelbrik.Services.Sound;

/// <summary>
/// The two themes, rendered into looping buffers of a whole number of bars. Notes that ring past the
/// end wrap to the start, so the loop point is as smooth as any other moment of the music.
/// </summary>
public static class MusicDesigns
{
    private const int G2 = 43, A2 = 45, C3 = 48, D3 = 50, G3 = 55, A3 = 57, C4 = 60, D4 = 62, E4 = 64,
        G4 = 67, A4 = 69, C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81, C6 = 84;
    private const int Rest = -1;

    public const float AmbientBpm = 72f;
    public const int AmbientBars = 12;
    public const float BridgeBpm = 120f;
    public const int BridgeBars = 16;

    public static double BarSeconds(float bpm) => 4 * 60.0 / bpm;

    /// <summary>Calm: slow pads, a soft bass and a sparse bell melody with echoes, 72 bpm.</summary>
    public static Mix Ambient()
    {
        double beat = 60.0 / AmbientBpm, bar = 4 * beat;
        var mix = new Mix(Mix.ToFrames(bar * AmbientBars), true);
        var send = new Mix(mix.Frames, true);

        int[] roots = { A2, C3, D3, A2, C3, G2 };
        int[][] pads =
        {
            new[] { A3, C4, E4, G4 },
            new[] { C4, E4, G4, D5 },
            new[] { D4, G4, A4, C5 },
            new[] { E4, G4, A4, C5 },
            new[] { E4, G4, A4, D5 },
            new[] { D4, E4, G4, A4 },
        };
        // the two detuned layers of the pads render side by side (they dominate the work)
        var otherSide = new Mix(mix.Frames, true);
        void PadLayer(Mix into, int side)
        {
            for (int c = 0; c < pads.Length; c++)
            {
                foreach (int note in pads[c])
                {
                    var v = Voice.Of(WaveTable.Pad, Hz(note) * (1 + side * 0.0024), 0.11f);
                    v.Attack = 1.4f; v.Release = 1.8f; v.Pan = side * 0.5f;
                    v.VibratoHz = 0.23f + 0.05f * side; v.VibratoDepth = 0.0012f;
                    Note(into, c * 2 * bar, 2 * bar + 1.6, v);
                }
            }
        }
        void Bass(Mix into)
        {
            for (int c = 0; c < pads.Length; c++)
            {
                for (int b = 0; b < 2; b++)
                {
                    var bass = Voice.Of(WaveTable.Warm, Hz(roots[c]), 0.32f);
                    bass.Attack = 0.08f; bass.Decay = 1.4f; bass.Sustain = 0.45f; bass.Release = 0.7f;
                    bass.LowpassStart = 520f; bass.LowpassEnd = 520f;
                    Note(into, c * 2 * bar + b * bar, bar + 0.4, bass);
                }
            }
        }

        // the melody: beats within each bar and pentatonic notes, composed per two-bar chord
        int[][] melody =
        {
            new[] { E5, Rest, G5, Rest, A5, Rest, G5, Rest },
            new[] { E5, Rest, Rest, D5, Rest, Rest, C5, Rest },
            new[] { D5, Rest, E5, Rest, G5, Rest, Rest, A5 },
            new[] { G5, Rest, E5, Rest, Rest, Rest, E5, Rest },
            new[] { A4, Rest, C5, Rest, D5, Rest, E5, Rest },
            new[] { D5, Rest, Rest, E5, Rest, G5, Rest, Rest },
        };
        void Melody()
        {
            for (int c = 0; c < melody.Length; c++)
            {
                for (int step = 0; step < 8; step++)
                {
                    int note = melody[c][step];
                    if (note == Rest) continue;
                    double at = c * 2 * bar + step * beat;
                    var v = Voice.Of(WaveTable.Sine, Hz(note), 0.22f);
                    v.Attack = 0.006f; v.Decay = 0.9f; v.Release = 0.4f; v.Pan = (step % 2 == 0) ? -0.2f : 0.2f;
                    v.ModRatio = 3.5f; v.ModIndex = 0.9f; v.ModDecay = 0.35f;
                    Note(send, at, 2.6, v);
                    var octave = Voice.Of(WaveTable.Sine, Hz(note + 12), 0.04f);
                    octave.Attack = 0.01f; octave.Decay = 0.5f; octave.Release = 0.3f;
                    Note(send, at, 1.6, octave);
                }
            }
        }

        Parallel.Invoke(() => PadLayer(mix, -1), () => { PadLayer(otherSide, 1); Bass(otherSide); }, Melody);
        AddInto(otherSide, mix, 1f);
        AddInto(send, mix, 1f);
        Echo(send, mix, beat * 0.75, 0.42f, 0.6f, pingPong: true, damping: 0.45f);
        mix.NormalizeTo(-14f);
        return mix;
    }

    /// <summary>Lively: arpeggios, bass, light kick, clap and hats, and a bell lead later on, 120 bpm.</summary>
    public static Mix Bridge()
    {
        double beat = 60.0 / BridgeBpm, bar = 4 * beat, eighth = beat / 2, sixteenth = beat / 4;
        var mix = new Mix(Mix.ToFrames(bar * BridgeBars), true);
        var send = new Mix(mix.Frames, true);

        int[] roots = { A2, C3, D3, G2 };
        int[][] arps =
        {
            new[] { A3, C4, E4, G4, A4, C5, E5, G5 },
            new[] { C4, D4, E4, G4, C5, D5, E5, G5 },
            new[] { D4, G4, A4, C5, D5, G5, A5, C6 },
            new[] { G3, A3, D4, E4, G4, A4, D5, E5 },
        };
        int[] arpOrder = { 0, 2, 4, 6, 7, 5, 3, 1, 0, 2, 4, 6, 7, 6, 5, 3 };
        int[] bassOffsets = { 0, 0, 12, 0, 7, 0, 12, 7 };
        int[][] lead =
        {
            new[] { E5, Rest, G5, A5, Rest, G5, E5, Rest },
            new[] { D5, Rest, E5, G5, Rest, E5, D5, C5 },
            new[] { A4, Rest, C5, D5, Rest, C5, A4, Rest },
            new[] { G4, A4, Rest, D5, Rest, E5, D5, Rest },
            new[] { A5, Rest, G5, E5, Rest, D5, E5, Rest },
            new[] { G5, Rest, E5, D5, Rest, C5, D5, E5 },
            new[] { D5, Rest, C5, A4, Rest, C5, D5, Rest },
            new[] { E5, Rest, D5, Rest, A4, Rest, G4, Rest },
        };

        for (int b = 0; b < BridgeBars; b++)
        {
            int chord = b % 4;
            double t0 = b * bar;

            for (int s = 0; s < 16; s++)
            {
                int note = arps[chord][arpOrder[s]];
                var v = Voice.Of(WaveTable.Bright, Hz(note), s % 4 == 0 ? 0.17f : 0.13f);
                v.Attack = 0.002f; v.Decay = 0.09f; v.Release = 0.03f; v.Pan = s % 2 == 0 ? -0.35f : 0.35f;
                v.LowpassStart = 4200f; v.LowpassEnd = (float)Hz(note) * 1.6f; v.LowpassDecay = 0.06f;
                Note(send, t0 + s * sixteenth, 0.26, v);
            }

            for (int e = 0; e < 8; e++)
            {
                var v = Voice.Of(WaveTable.Warm, Hz(roots[chord] + bassOffsets[e]), 0.34f);
                v.Attack = 0.004f; v.Decay = 0.12f; v.Sustain = 0.3f; v.Release = 0.04f;
                v.LowpassStart = 1500f; v.LowpassEnd = 320f; v.LowpassDecay = 0.07f;
                Note(mix, t0 + e * eighth, 0.23, v);
            }

            foreach (int note in arps[chord].AsSpan(0, 4))
            {
                var pad = Voice.Of(WaveTable.Warm, Hz(note), 0.045f);
                pad.Attack = 0.25f; pad.Release = 0.6f; pad.LowpassStart = 1700f; pad.LowpassEnd = 1700f;
                Note(mix, t0, bar + 0.5, pad);
            }

            for (int k = 0; k < 2; k++)
            {
                var kick = Voice.Of(WaveTable.Sine, 150, 0.62f);
                kick.Attack = 0.002f; kick.Decay = 0.13f; kick.Release = 0.05f; kick.Glide = 0.32f; kick.GlideTime = 0.09f;
                Note(mix, t0 + k * 2 * beat, 0.3, kick);
            }
            if (b >= 4)
            {
                for (int k = 0; k < 2; k++)
                {
                    double at = t0 + (1 + 2 * k) * beat;
                    Noise(mix, at, 0.18, 0.3f, 0.1f, 0.001f, 0.06f, NoiseFilter.BandPass, 1900, 1500, 0.9f, (uint)(1000 + b * 4 + k));
                    var body = Voice.Of(WaveTable.Sine, 210, 0.12f);
                    body.Attack = 0.001f; body.Decay = 0.04f; body.Release = 0.03f; body.Glide = 0.8f; body.GlideTime = 0.04f;
                    Note(mix, at, 0.12, body);
                }
            }
            for (int h = 0; h < 8; h++)
            {
                bool offbeat = h % 2 == 1;
                if (!offbeat && b < 8) continue;
                float amp = offbeat ? 0.16f : 0.07f;
                Noise(mix, t0 + h * eighth, 0.06, amp, h % 4 == 1 ? 0.3f : -0.2f, 0.001f, 0.022f, NoiseFilter.HighPass,
                    7500, 7500, 0.8f, (uint)(5000 + b * 8 + h));
            }

            if (b >= 8)
            {
                int[] line = lead[b - 8];
                for (int e = 0; e < 8; e++)
                {
                    if (line[e] == Rest) continue;
                    var v = Voice.Of(WaveTable.Sine, Hz(line[e]), 0.2f);
                    v.Attack = 0.004f; v.Decay = 0.32f; v.Release = 0.12f;
                    v.ModRatio = 2f; v.ModIndex = 1.3f; v.ModDecay = 0.15f;
                    Note(send, t0 + e * eighth, 0.6, v);
                }
            }
        }
        AddInto(send, mix, 1f);
        Echo(send, mix, beat * 0.75, 0.3f, 0.4f, pingPong: true, damping: 0.4f);
        mix.NormalizeTo(-14f);
        return mix;
    }
}
