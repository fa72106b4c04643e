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
        return mix;
    }

    // ------------------------------------------------------------------ the round's theme

    /// <summary>A part of the round's theme: its first bar, its chords (one a bar) and how it is played.</summary>
    public sealed record Section(string Name, int StartBar, string[] Chords, int Arp, int Drums, int Lead);

    /// <summary>
    /// The round's theme, 64 bars: a short intro played once, then sections of eight bars (A with a lead, B
    /// on a borrowed chord, a breakdown), each closing on a drum fill; the loop returns to bar 12 (the
    /// second A, mid intensity), not to the intro. Drums: 0 none, 1 light, 2 groove, 3 half time, 4 full.
    /// </summary>
    public static readonly Section[] BridgeSections =
    {
        new("Intro", 0, new[] { "Am", "C", "D", "G" }, 0, 1, 0),
        new("A1", 4, new[] { "Am", "C", "D", "G", "Am", "C", "D", "G" }, 0, 2, 0),
        new("A2", 12, new[] { "Am", "C", "D", "G", "Am", "C", "D", "G" }, 1, 2, 1),
        new("B", 20, new[] { "F", "G", "Em", "Fm", "F", "G", "Am", "E" }, 2, 3, 2),
        new("A3", 28, new[] { "Am", "C", "D", "G", "Am", "C", "D", "G" }, 3, 4, 3),
        new("Breakdown", 36, new[] { "Am", "Am", "F", "F", "C", "C", "G", "G" }, 1, 0, 0),
        new("A4", 44, new[] { "Am", "C", "D", "G", "Am", "C", "D", "G" }, 0, 4, 1),
        new("B2", 52, new[] { "F", "Fm", "Am", "G", "F", "Fm", "E", "E" }, 3, 3, 2),
        new("Turn", 60, new[] { "F", "G", "Am", "E" }, 2, 2, 0),
    };

    public const int BridgeLoopStartBar = 12;
    /// <summary>Bars of each extra layer (they loop in step with the theme).</summary>
    public const int BridgeLayerBars = 2;

    private static readonly Dictionary<string, (int Root, int[] Arp)> _chords = new()
    {
        ["Am"] = (45, new[] { 57, 60, 64, 67, 69, 72, 76, 79 }),
        ["C"] = (48, new[] { 60, 62, 64, 67, 72, 74, 76, 79 }),
        ["D"] = (50, new[] { 62, 67, 69, 72, 74, 79, 81, 84 }),
        ["G"] = (43, new[] { 55, 57, 62, 64, 67, 69, 74, 76 }),
        ["F"] = (41, new[] { 53, 57, 60, 64, 65, 69, 72, 76 }),
        ["Em"] = (40, new[] { 52, 55, 59, 62, 64, 67, 71, 74 }),
        // borrowed from the minor mode: the A flat (and the G sharp of E) colour the B sections
        ["Fm"] = (41, new[] { 53, 56, 60, 67, 65, 68, 72, 79 }),
        ["E"] = (40, new[] { 52, 56, 59, 62, 64, 68, 71, 74 }),
    };

    private static readonly int[][] _arpPatterns =
    {
        new[] { 0, 2, 4, 6, 7, 5, 3, 1, 0, 2, 4, 6, 7, 6, 5, 3 },
        new[] { 0, 4, 2, 5, 3, 6, 4, 7, 0, 4, 2, 5, 3, 6, 4, 7 },
        new[] { 0, 1, 2, 3, 4, 5, 6, 7, 7, 6, 5, 4, 3, 2, 1, 0 },
        new[] { 0, Rest, 4, Rest, 2, 6, Rest, 5, 0, Rest, 4, 7, Rest, 6, 3, Rest },
    };

    private static readonly int[][] _leads =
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

    public static int BridgeTotalBars => BridgeSections[^1].StartBar + BridgeSections[^1].Chords.Length;

    /// <summary>Lively, 120 bpm: the theme of 64 bars and two extra layers for the end of a round.</summary>
    public static Design Bridge()
    {
        double beat = 60.0 / BridgeBpm, bar = 4 * beat;
        int total = BridgeTotalBars;
        int loopStart = Mix.ToFrames(bar * BridgeLoopStartBar);
        var mix = new Mix(Mix.ToFrames(bar * total), true, loopStart);
        var send = new Mix(mix.Frames, true, loopStart);

        void Play(Section sec)
        {
            for (int i = 0; i < sec.Chords.Length; i++)
                BridgeBar(mix, send, sec, i, (sec.StartBar + i) * bar, beat, i == sec.Chords.Length - 1);
        }
        var sections = BridgeSections;
        if (Mix.Sketching)
        {
            foreach (var sec in sections) Play(sec);
        }
        else
        {
            // sections of four bars or more and tails under two bars: sections two apart never write to the
            // same frames, so every other section renders at once; the last one rings into the loop start
            Parallel.For(0, sections.Length / 2, k => Play(sections[2 * k]));
            Parallel.For(0, (sections.Length - 1) / 2, k => Play(sections[2 * k + 1]));
            if (sections.Length % 2 == 1) Play(sections[^1]);
        }
        AddInto(send, mix, 1f);
        Echo(send, mix, beat * 0.75, 0.3f, 0.4f, pingPong: true, damping: 0.4f);

        return new Design { Main = mix, Layers = new[] { RiseLayer(beat, 1), RiseLayer(beat, 2) }, LoopStartFrame = loopStart };
    }

    private static void BridgeBar(Mix mix, Mix send, Section sec, int i, double t0, double beat, bool fill)
    {
        double eighth = beat / 2, sixteenth = beat / 4, bar = beat * 4;
        var (root, arp) = _chords[sec.Chords[i]];
        bool breakdown = sec.Drums == 0;
        int[] pattern = _arpPatterns[sec.Arp];
        // the arpeggio: an octave up in the breakdown, softer in the intro
        float arpAmp = sec.Name == "Intro" ? 0.1f : 0.13f;
        // in a fill the arpeggio stops halfway and leaves the drums the last two beats
        bool drumFill = fill && sec.Drums > 0;
        for (int s = 0; s < (drumFill ? 8 : 16); s++)
        {
            if (pattern[s] == Rest) continue;
            int note = arp[pattern[s]] + (breakdown ? 12 : 0);
            var v = Voice.Of(WaveTable.Bright, Hz(note), s % 4 == 0 ? arpAmp + 0.04f : arpAmp);
            v.Attack = 0.002f; v.Decay = 0.09f; v.Release = 0.03f; v.Pan = s % 2 == 0 ? -0.35f : 0.35f;
            v.LowpassStart = breakdown ? 3000f : 4200f; v.LowpassEnd = (float)Hz(note) * 1.6f; v.LowpassDecay = 0.06f;
            Note(send, t0 + s * sixteenth, 0.26, v);
        }

        // bass: eighths in the grooves, long notes in the breakdown and the half-time B
        int[] offsets = { 0, 0, 12, 0, 7, 0, 12, 7 };
        if (breakdown || sec.Drums == 3)
        {
            for (int h = 0; h < 2; h++)
            {
                var v = Voice.Of(WaveTable.Warm, Hz(root + (h == 1 && sec.Drums == 3 ? 7 : 0)), 0.34f);
                v.Attack = 0.01f; v.Decay = 0.5f; v.Sustain = 0.5f; v.Release = 0.1f;
                v.LowpassStart = 900f; v.LowpassEnd = 300f; v.LowpassDecay = 0.3f;
                Note(mix, t0 + h * 2 * beat, 2 * beat, v);
            }
        }
        else
        {
            for (int e = 0; e < 8; e++)
            {
                var v = Voice.Of(WaveTable.Warm, Hz(root + offsets[e]), 0.34f);
                v.Attack = 0.004f; v.Decay = 0.12f; v.Sustain = 0.3f; v.Release = 0.04f;
                v.LowpassStart = 1500f; v.LowpassEnd = 320f; v.LowpassDecay = 0.07f;
                Note(mix, t0 + e * eighth, 0.23, v);
            }
        }

        // pad: the chord's lower four notes, fuller in the B sections and the breakdown
        float padAmp = sec.Drums == 3 || breakdown ? 0.07f : 0.045f;
        foreach (int note in arp.AsSpan(0, 4))
        {
            var pad = Voice.Of(WaveTable.Warm, Hz(note), padAmp);
            pad.Attack = 0.25f; pad.Release = 0.6f; pad.LowpassStart = 1700f; pad.LowpassEnd = 1700f;
            Note(mix, t0, bar + 0.5, pad);
        }

        int beatsOfGroove = drumFill ? 2 : 4;
        // kick
        for (int k = 0; k < beatsOfGroove; k++)
        {
            bool on = sec.Drums switch { 1 or 2 => k % 2 == 0, 3 => k == 0, 4 => true, _ => false };
            if (on) Kick(mix, t0 + k * beat, 0.62f);
        }
        if (sec.Drums == 3) Kick(mix, t0 + 2.5 * beat, 0.5f);
        // clap on two and four
        if (sec.Drums >= 2)
        {
            for (int k = 1; k < beatsOfGroove; k += 2)
                Clap(mix, t0 + k * beat, 0.3f, (uint)(1000 + (int)(t0 * 8) + k));
        }
        // hats: offbeat eighths, sixteenths at full intensity
        if (sec.Drums >= 1 || breakdown)
        {
            int per = sec.Drums == 4 ? 16 : 8;
            double step = bar / per;
            for (int h = 0; h < per * beatsOfGroove / 4; h++)
            {
                bool offbeat = per == 8 ? h % 2 == 1 : h % 4 == 2;
                if (sec.Drums == 1 && !offbeat) continue;
                float amp = offbeat ? 0.16f : 0.06f;
                if (breakdown) amp *= 0.6f;
                Hat(mix, t0 + h * step, amp, h % 4 == 1 ? 0.3f : -0.2f, (uint)(5000 + (int)(t0 * 16) + h));
            }
        }
        // a fill closes every section: sixteenth snares rising over the last two beats, and falling toms
        if (drumFill)
        {
            for (int f = 0; f < 8; f++)
            {
                double at = t0 + 2 * beat + f * sixteenth;
                Clap(mix, at, 0.18f + 0.035f * f, (uint)(7000 + (int)(t0 * 8) + f));
                if (f % 2 == 0)
                {
                    var tom = Voice.Of(WaveTable.Sine, 200 - f * 12, 0.4f);
                    tom.Attack = 0.002f; tom.Decay = 0.09f; tom.Release = 0.04f; tom.Glide = 0.7f; tom.GlideTime = 0.08f;
                    Note(mix, at, 0.2, tom);
                }
            }
        }
        // a soft cymbal on the first bar of each section after the intro
        if (i == 0 && sec.StartBar > 0)
            Noise(mix, t0, 1.6, 0.12f, 0.15f, 0.002f, 0.5f, NoiseFilter.HighPass, 6000, 4000, 0.7f, (uint)(9000 + sec.StartBar));

        // lead: the bell melody, an octave up in A3; long chord tones over the B sections
        if (sec.Lead == 1 || sec.Lead == 3)
        {
            int[] line = _leads[i % 8];
            for (int e = 0; e < (drumFill ? 4 : 8); e++)
            {
                if (line[e] == Rest) continue;
                var v = Voice.Of(WaveTable.Sine, Hz(line[e] + (sec.Lead == 3 ? 12 : 0)), sec.Lead == 3 ? 0.14f : 0.2f);
                v.Attack = 0.004f; v.Decay = 0.32f; v.Release = 0.12f;
                v.ModRatio = 2f; v.ModIndex = 1.3f; v.ModDecay = 0.15f;
                Note(send, t0 + e * eighth, 0.6, v);
            }
        }
        else if (sec.Lead == 2)
        {
            for (int h = 0; h < (drumFill ? 1 : 2); h++)
            {
                int note = arp[h == 0 ? 5 : 6];
                var v = Voice.Of(WaveTable.Sine, Hz(note), 0.17f);
                v.Attack = 0.02f; v.Decay = 0.6f; v.Sustain = 0.3f; v.Release = 0.3f; v.Pan = h == 0 ? -0.25f : 0.25f;
                v.ModRatio = 3f; v.ModIndex = 0.8f; v.ModDecay = 0.3f;
                v.VibratoHz = 5f; v.VibratoDepth = 0.003f;
                Note(send, t0 + h * 2 * beat, 2 * beat, v);
            }
        }
    }

    private static void Kick(Mix mix, double at, float amp)
    {
        var kick = Voice.Of(WaveTable.Sine, 150, amp);
        kick.Attack = 0.002f; kick.Decay = 0.13f; kick.Release = 0.05f; kick.Glide = 0.32f; kick.GlideTime = 0.09f;
        Note(mix, at, 0.3, kick);
    }

    private static void Clap(Mix mix, double at, float amp, uint seed)
    {
        Noise(mix, at, 0.18, amp, 0.1f, 0.001f, 0.06f, NoiseFilter.BandPass, 1900, 1500, 0.9f, seed);
        var body = Voice.Of(WaveTable.Sine, 210, amp * 0.4f);
        body.Attack = 0.001f; body.Decay = 0.04f; body.Release = 0.03f; body.Glide = 0.8f; body.GlideTime = 0.04f;
        Note(mix, at, 0.12, body);
    }

    private static void Hat(Mix mix, double at, float amp, float pan, uint seed) =>
        Noise(mix, at, 0.06, amp, pan, 0.001f, 0.022f, NoiseFilter.HighPass, 7500, 7500, 0.8f, seed);

    /// <summary>
    /// An extra layer of two bars that lies over any part of the theme (drums only, so it fits every chord):
    /// 1 adds driving sixteenth hats, a shaker and off-beat kicks; 2 adds a snare roll that rises every two bars.
    /// </summary>
    private static Mix RiseLayer(double beat, int which)
    {
        double bar = beat * 4, sixteenth = beat / 4;
        var m = new Mix(Mix.ToFrames(bar * BridgeLayerBars), true);
        for (int b = 0; b < BridgeLayerBars; b++)
        {
            double t0 = b * bar;
            for (int s = 0; s < 16; s++)
            {
                double at = t0 + s * sixteenth;
                if (which == 1)
                {
                    Hat(m, at, s % 2 == 0 ? 0.07f : 0.12f, s % 4 < 2 ? -0.4f : 0.4f, (uint)(300 + b * 16 + s));
                    Noise(m, at, 0.09, 0.05f, 0.3f, 0.01f, 0.03f, NoiseFilter.BandPass, 5200, 4800, 1.5f, (uint)(400 + b * 16 + s));
                    if (s % 4 == 2) Kick(m, at, 0.3f);
                }
                else
                {
                    float grow = (b * 16 + s) / (16f * BridgeLayerBars);
                    if (s % 2 == 0 || b == BridgeLayerBars - 1) Clap(m, at, 0.06f + 0.14f * grow, (uint)(600 + b * 16 + s));
                    if (s % 4 == 0) Noise(m, at, 0.4, 0.06f, -0.3f, 0.002f, 0.2f, NoiseFilter.HighPass, 8000, 6000, 0.7f, (uint)(700 + b * 16 + s));
                }
            }
        }
        return m;
    }
}
