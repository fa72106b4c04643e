/*
 * Builds the game's short effects in code: each public method sizes a new Mix through New, sets up
 * voices, places them in it and returns it. Bell, Pluck and Soft only return a preset voice, which
 * callers may adjust before they pass it to Note, while Chime writes two voices straight into the
 * mix. Times are in seconds from the start of the buffer, so the length given to New has to cover
 * the latest note start plus room for its tail. Variants count from 1; TileSettle and GrabTile
 * wrap larger numbers round, and the other variant methods clamp them. The class keeps no state of
 * its own beyond the note constants.
 */
using static Zelbrik.Services.Sound.Synth;

namespace Zelbrik.Services.Sound;

/// <summary>
/// The game's effects, all from the C major / A minor pentatonic (C D E G A) so overlaps stay
/// consonant. Each returns a dry buffer; the library normalises and fades it.
/// </summary>
public static class EffectDesigns
{
    // MIDI numbers of the pentatonic notes used
    private const int A2 = 45, C3 = 48, D3 = 50, E3 = 52, G3 = 55, A3 = 57, C4 = 60, D4 = 62, E4 = 64, G4 = 67,
        A4 = 69, C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81, C6 = 84, D6 = 86, E6 = 88, G6 = 91, A6 = 93,
        C7 = 96, D7 = 98, E7 = 100, G7 = 103;

    /// <summary>
    /// The false makes a one-shot buffer. The looping themes in MusicDesigns pass true instead, so
    /// that their tails wrap round to the start.
    /// </summary>
    private static Mix New(double seconds) => new(Mix.ToFrames(seconds), false);

    /// <summary>
    /// A sine voice with a modulator at 3.5 times its pitch. The modulation decays in half the time
    /// of the note, so the strike is bright and the tail purer. Up to 900 Hz the index is used as
    /// given; C7, at about 2093 Hz, scales the default 1.6 by 0.43 to roughly 0.69.
    /// </summary>
    private static Voice Bell(int midi, float amp, float decay, float pan = 0f, float index = 1.6f)
    {
        var v = Voice.Of(WaveTable.Sine, Hz(midi), amp);
        v.Attack = 0.003f; v.Decay = decay; v.Release = 0.05f; v.Pan = pan;
        // high bells get less modulation so their upper partials stay well below the Nyquist limit
        v.ModRatio = 3.5f; v.ModIndex = index * (float)Math.Min(1.0, 900.0 / v.Freq); v.ModDecay = decay * 0.5f;
        return v;
    }

    /// <summary>
    /// The low-pass closes from 7000 Hz to one and a half times the note's own pitch, so the
    /// fundamental still passes at the end: A5 at 880 Hz ends on 1320 Hz. The filter settles in 0.6
    /// of the note's decay, so the brightness goes before the level does.
    /// </summary>
    private static Voice Pluck(int midi, float amp, float decay, float pan = 0f)
    {
        var v = Voice.Of(WaveTable.Bright, Hz(midi), amp);
        v.Attack = 0.002f; v.Decay = decay; v.Release = 0.02f; v.Pan = pan;
        v.LowpassStart = 7000f; v.LowpassEnd = (float)Hz(midi) * 1.5f; v.LowpassDecay = decay * 0.6f;
        return v;
    }

    /// <summary>
    /// Sets no filter, so a caller that wants a darker tone adds its own low-pass, as Warning does.
    /// </summary>
    private static Voice Soft(int midi, float amp, float decay, float pan = 0f)
    {
        var v = Voice.Of(WaveTable.Warm, Hz(midi), amp);
        v.Attack = 0.004f; v.Decay = decay; v.Release = 0.02f; v.Pan = pan;
        return v;
    }

    /// <summary>
    /// A bell with a quiet sine an octave above it, at a quarter of the level and on the opposite
    /// side of the stereo field. Note lengths scale with the decay: a decay of 0.28 gives the bell
    /// 1.12 s and the octave 0.84 s.
    /// </summary>
    private static void Chime(Mix m, double at, int midi, float amp, float decay, float pan = 0f)
    {
        Note(m, at, decay * 4, Bell(midi, amp, decay, pan));
        var octave = Voice.Of(WaveTable.Sine, Hz(midi + 12), amp * 0.25f);
        octave.Decay = decay * 0.6f; octave.Release = 0.05f; octave.Pan = -pan;
        Note(m, at, decay * 3, octave);
    }

    public static Mix Click()
    {
        var m = New(0.05);
        var v = Voice.Of(WaveTable.Sine, Hz(C7), 1f);
        v.Attack = 0.001f; v.Decay = 0.007f; v.Release = 0.004f;
        Note(m, 0, 0.04, v);
        // Both cutoffs are 5000, so the filter stays put here, unlike the sweeps in RowsCleared
        // and Shuffle. The last argument is the noise seed.
        Noise(m, 0, 0.03, 0.35f, 0, 0.001f, 0.004f, NoiseFilter.HighPass, 5000, 5000, 0.8f, 11);
        return m;
    }

    /// <summary>
    /// A soft, short thock with a woody knock on top (the part a small speaker carries); the four variants
    /// differ in pitch and in how hard the knock is.
    /// </summary>
    public static Mix TileSettle(int variant)
    {
        int[] roots = { A3, C4, D4, G3 };
        // Variants 1 to 4 map to indexes 0 to 3 and 5 starts again at 0. The variant must be at
        // least 1: for 0 the remainder is -1, and the array access below throws.
        int i = (variant - 1) % 4;
        int root = roots[i];
        // Variants 1 and 3 (A3 and D4) get the hard knock; 2 and 4 (C4 and G3) get a quieter one
        // whose first partial rings slightly longer.
        bool hard = i % 2 == 0;
        var m = New(0.2);
        var body = Voice.Of(WaveTable.Sine, Hz(root), 0.75f);
        body.Attack = 0.002f; body.Decay = 0.04f; body.Release = 0.03f; body.Glide = 0.7f; body.GlideTime = 0.05f;
        Note(m, 0, 0.17, body);
        var low = Voice.Of(WaveTable.Sine, Hz(root - 12), 0.35f);
        low.Attack = 0.003f; low.Decay = 0.05f; low.Release = 0.04f; low.Glide = 0.8f; low.GlideTime = 0.06f;
        Note(m, 0, 0.19, low);
        // the wooden knock: inharmonic partials between 1 and 3 kHz that die within a few tens of ms
        float knock = hard ? 0.8f : 0.62f;
        // The multipliers 5.4 and 8.9 are deliberately not whole numbers, which keeps the partials
        // from fusing with the body into one pitched note. For A3 at 220 Hz they give 1188 Hz and
        // 1958 Hz.
        var k1 = Voice.Of(WaveTable.Sine, Hz(root) * 5.4, knock);
        k1.Attack = 0.0008f; k1.Decay = hard ? 0.022f : 0.028f; k1.Release = 0.012f;
        Note(m, 0, 0.09, k1);
        var k2 = Voice.Of(WaveTable.Sine, Hz(root) * 8.9, knock * 0.5f);
        k2.Attack = 0.0008f; k2.Decay = 0.014f; k2.Release = 0.01f;
        Note(m, 0, 0.06, k2);
        // Adding the variant to the seed gives each of the four variants its own noise, with seeds
        // 21 to 24.
        Noise(m, 0, 0.05, hard ? 0.9f : 0.65f, 0, 0.0008f, 0.01f, NoiseFilter.BandPass, 2200, 1400, 2f, (uint)(20 + variant));
        return m;
    }

    /// <summary>A light pluck; variants differ in pitch and brightness.</summary>
    public static Mix GrabTile(int variant)
    {
        int[] notes = { E5, G5, A5 };
        // Wraps like TileSettle but over three notes, so variant 4 sounds as variant 1, and the
        // variant must again be at least 1.
        int i = (variant - 1) % 3;
        int note = notes[i];
        var m = New(0.24);
        var p = Pluck(note, 1f, 0.07f);
        // Replaces the 7000 Hz start set by Pluck with 5000, 6500 or 8000 Hz; the closing cutoff
        // from Pluck stays.
        p.LowpassStart = 5000f + 1500f * i;
        Note(m, 0, 0.22, p);
        var top = Voice.Of(WaveTable.Sine, Hz(note + 12), 0.12f + 0.05f * i);
        top.Attack = 0.002f; top.Decay = 0.035f; top.Release = 0.02f;
        Note(m, 0, 0.12, top);
        return m;
    }

    /// <summary>A rising chime: a pickup note and then one more note per completed row.</summary>
    public static Mix RowCompleted(int variant)
    {
        int[] ladder = { E5, A5, C6, E6 };
        // Gives two to four notes. The clamp also keeps the loop inside the four entries of the
        // ladder.
        int count = Math.Clamp(variant, 1, 3) + 1;
        double step = 0.075;
        // Grows with the number of notes, so the last chime has 1.1 s after its start in each
        // variant: 1.175 s in all for two notes, 1.325 s for four.
        var m = New(step * (count - 1) + 1.1);
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            // The pan is centred on the middle of the run, so the spread is symmetrical for any
            // count: -0.125 and 0.125 for two notes, -0.375 to 0.375 for four.
            Chime(m, i * step, ladder[i], last ? 0.9f : 0.6f, last ? 0.28f : 0.12f, (i - (count - 1) * 0.5f) * 0.25f);
        }
        return m;
    }

    /// <summary>
    /// Two noise bands fall from 2 kHz or above to about 200 Hz. The second starts 20 ms later, off
    /// centre and with another seed, so it does not simply double the first. The thump and the low
    /// A enter together at 0.14 s, once the whoosh is under way.
    /// </summary>
    public static Mix RowsCleared()
    {
        var m = New(0.85);
        Noise(m, 0, 0.75, 0.8f, 0, 0.09f, 0.28f, NoiseFilter.BandPass, 2600, 220, 1.6f, 31);
        Noise(m, 0.02, 0.7, 0.5f, 0.4f, 0.12f, 0.25f, NoiseFilter.BandPass, 2000, 180, 1.6f, 32);
        var thump = Voice.Of(WaveTable.Sine, 95, 1f);
        thump.Attack = 0.003f; thump.Decay = 0.12f; thump.Release = 0.08f; thump.Glide = 0.5f; thump.GlideTime = 0.12f;
        Note(m, 0.14, 0.5, thump);
        var under = Soft(A2, 0.3f, 0.25f);
        under.Attack = 0.02f;
        Note(m, 0.14, 0.6, under);
        // a glassy fall over the whoosh, where small speakers carry it
        int[] glass = { C7, A6, E6, C6 };
        for (int i = 0; i < glass.Length; i++)
            Note(m, 0.03 + i * 0.06, 0.6, Bell(glass[i], 0.5f - 0.05f * i, 0.16f, (i - 1.5f) * 0.3f, 0.7f));
        return m;
    }

    public static Mix TileNotFit()
    {
        var m = New(0.3);
        for (int i = 0; i < 2; i++)
        {
            // The second voice is 1.2% sharp, 111.3 Hz against 110 Hz. The slow drift between the
            // two, on opposite sides, makes the buzz sound rough.
            var v = Voice.Of(WaveTable.Hollow, Hz(A2) * (i == 0 ? 1.0 : 1.012), 0.4f);
            v.Attack = 0.006f; v.Decay = 0.16f; v.Sustain = 0.2f; v.Release = 0.06f;
            v.VibratoHz = 9f; v.VibratoDepth = 0.012f; v.Pan = i == 0 ? -0.2f : 0.2f;
            v.LowpassStart = 1100f; v.LowpassEnd = 500f; v.LowpassDecay = 0.15f;
            Note(m, 0, 0.28, v);
        }
        // a muted, nasal edge around 1 to 2 kHz so the buzz reads on a small speaker, not a harsh one
        for (int i = 0; i < 2; i++)
        {
            // These two are different notes, A4 and an E5 raised by 0.6%, so the edge is a
            // slightly sour fifth above the low pair.
            var edge = Voice.Of(WaveTable.Hollow, Hz(i == 0 ? A4 : E5) * (i == 0 ? 1.0 : 1.006), i == 0 ? 0.7f : 0.45f);
            edge.Attack = 0.006f; edge.Decay = 0.12f; edge.Sustain = 0.25f; edge.Release = 0.05f; edge.Pan = i == 0 ? 0.15f : -0.15f;
            edge.LowpassStart = 3600f; edge.LowpassEnd = 2000f; edge.LowpassDecay = 0.12f;
            edge.VibratoHz = 9f; edge.VibratoDepth = 0.01f;
            Note(m, 0, 0.25, edge);
        }
        return m;
    }

    /// <summary>
    /// The last note starts at 0.15 s and runs 0.12 s, which ends it inside the 0.34 s buffer.
    /// </summary>
    public static Mix NewTiles()
    {
        var m = New(0.34);
        int[] notes = { C6, D6, E6 };
        for (int i = 0; i < 3; i++)
        {
            var v = Soft(notes[i], 0.8f - i * 0.1f, 0.03f, (i - 1) * 0.3f);
            Note(m, i * 0.075, 0.12, v);
        }
        return m;
    }

    public static Mix TapToStart()
    {
        var m = New(1.0);
        Chime(m, 0, G5, 0.8f, 0.18f, -0.2f);
        Chime(m, 0.12, C6, 1f, 0.3f, 0.2f);
        return m;
    }

    /// <summary>Beeps at 0, 1 and 2 s and a higher "go" at 3 s.</summary>
    public static Mix Countdown()
    {
        var m = New(3.75);
        for (int i = 0; i < 3; i++)
        {
            Note(m, i, 0.16, Soft(A5, 0.7f, 0.09f));
            Note(m, i, 0.12, Bell(A5, 0.25f, 0.05f, 0, 0.8f));
        }
        Chime(m, 3, E6, 0.8f, 0.22f, -0.15f);
        Chime(m, 3, A6, 0.7f, 0.22f, 0.15f);
        // Keeps the pitch of the three beeps under the higher chimes, which ties the "go" to the
        // count.
        Note(m, 3, 0.5, Soft(A5, 0.4f, 0.15f));
        return m;
    }

    /// <summary>The time notices: 1 at 60 s (two calm tones), 2 at 30 s (three, brighter), 3 at 10 s (four, fast and high).</summary>
    public static Mix TimeIsRunningOut(int variant)
    {
        int v = Math.Clamp(variant, 1, 3);
        int[][] lines = { new[] { A5, E5 }, new[] { A5, E5, A5 }, new[] { C6, A5, C6, A5 } };
        int[] notes = lines[v - 1];
        // The shorter step fits the four tones of variant 3 into 0.52 s, less than the 0.57 s that
        // variant 2 takes for three.
        double step = v == 3 ? 0.13 : 0.19;
        var m = New(step * notes.Length + 0.3);
        for (int i = 0; i < notes.Length; i++)
        {
            var t = Voice.Of(WaveTable.Hollow, Hz(notes[i]), 0.5f + 0.08f * v);
            t.Attack = 0.005f; t.Decay = 0.12f; t.Sustain = 0.3f + 0.05f * v; t.Release = 0.04f;
            t.LowpassStart = 2600f + 600f * v; t.LowpassEnd = 1800f + 300f * v; t.LowpassDecay = 0.1f;
            // The tone is 20 ms shorter than the step, which sets it apart from the next one. The
            // bell below may overlap its neighbours, and the 0.3 s added to the buffer covers the
            // last one.
            Note(m, i * step, step - 0.02, t);
            Note(m, i * step, 0.3, Bell(notes[i], 0.3f, 0.08f, v == 1 ? 0 : (i % 2 == 0 ? -0.2f : 0.2f), 0.9f));
        }
        return m;
    }

    /// <summary>The last five seconds: variant 1 at five seconds left up to 5 at one, each a step higher.</summary>
    public static Mix TimeBeepCountdown(int variant)
    {
        int[] notes = { C6, D6, E6, G6, A6 };
        // Variants outside 1 to 5 take the nearest end, C6 or A6, so the index stays valid.
        int note = notes[Math.Clamp(variant, 1, 5) - 1];
        var m = New(0.16);
        Note(m, 0, 0.13, Soft(note, 0.8f, 0.05f));
        Note(m, 0, 0.1, Bell(note, 0.25f, 0.04f, 0, 0.7f));
        return m;
    }

    public static Mix TimeExpired()
    {
        var m = New(1.2);
        int[] notes = { E5, C5, A4 };
        for (int i = 0; i < 3; i++)
        {
            bool last = i == 2;
            Note(m, i * 0.18, last ? 0.8 : 0.2, Soft(notes[i], 0.8f, last ? 0.25f : 0.08f));
            Note(m, i * 0.18, last ? 0.8 : 0.25, Bell(notes[i], 0.3f, last ? 0.2f : 0.07f, 0, 1f));
        }
        return m;
    }

    public static Mix GameOver()
    {
        var m = New(1.9);
        int[] notes = { A4, E4, C4, A3 };
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            var v = Pluck(notes[i], 0.8f, last ? 0.45f : 0.16f, (1.5f - i) * 0.15f);
            v.LowpassStart = 3000f;
            Note(m, i * 0.17, last ? 1.3 : 0.5, v);
        }
        // The slow attack and release replace the short ones from Soft, so this swells under the
        // plucks instead of striking. It and the fifth below start 50 ms apart but both end at
        // 1.85 s, just before the buffer does.
        var pad = Soft(A2, 0.35f, 0f);
        pad.Attack = 0.25f; pad.Release = 0.6f;
        Note(m, 0.1, 1.75, pad);
        var fifth = Soft(E3, 0.2f, 0f);
        fifth.Attack = 0.3f; fifth.Release = 0.6f;
        Note(m, 0.15, 1.7, fifth);
        return m;
    }

    public static Mix HighScore()
    {
        var m = New(2.4);
        int[] run = { C5, E5, G5, C6 };
        for (int i = 0; i < run.Length; i++) Note(m, i * 0.09, 0.3, Pluck(run[i], 0.6f, 0.12f, (i - 1.5f) * 0.2f));
        int[] chord = { C5, E5, G5, C6 };
        for (int i = 0; i < chord.Length; i++)
        {
            // The chord repeats the notes of the run and enters at 0.38 s, 0.11 s after the run's
            // last pluck starts, so it catches the plucks while they still ring. Four voices sound
            // at once, hence the low level of each.
            var v = Voice.Of(WaveTable.Bright, Hz(chord[i]), 0.28f);
            v.Attack = 0.01f; v.Decay = 0.5f; v.Sustain = 0.35f; v.Release = 0.45f;
            v.VibratoHz = 5.5f; v.VibratoDepth = 0.003f; v.Pan = (i - 1.5f) * 0.3f;
            v.LowpassStart = 5000f; v.LowpassEnd = 1800f; v.LowpassDecay = 0.5f;
            Note(m, 0.38, 1.5, v);
        }
        int[] sparkle = { C7, E7, G6, D7, A6, G7, E7, C7 };
        for (int i = 0; i < sparkle.Length; i++)
            Note(m, 0.45 + i * 0.13, 0.35, Bell(sparkle[i], 0.18f, 0.08f, (i % 2 == 0 ? -0.5f : 0.5f), 0.9f));
        return m;
    }

    public static Mix GoldenBlock()
    {
        var m = New(1.3);
        var a = Bell(A5, 0.8f, 0.35f, -0.15f, 2.2f);
        // The tremolo rates of the two bells, 9 and 11 Hz, differ by 2 Hz, so their pulses drift
        // in and out of step twice a second and the sound shimmers.
        a.TremoloHz = 9f; a.TremoloDepth = 0.35f;
        Note(m, 0, 1.2, a);
        var e = Bell(E6, 0.55f, 0.3f, 0.15f, 2f);
        e.TremoloHz = 11f; e.TremoloDepth = 0.35f;
        Note(m, 0.05, 1.1, e);
        int[] sparkle = { A6, C7, E7, D7, G7 };
        for (int i = 0; i < sparkle.Length; i++)
            Note(m, 0.1 + i * 0.1, 0.3, Bell(sparkle[i], 0.15f, 0.06f, (i % 2 == 0 ? 0.5f : -0.5f), 0.9f));
        return m;
    }

    /// <summary>Light ticks over the 0.9 s score count-up.</summary>
    public static Mix ScoreCounter()
    {
        var m = New(0.95);
        int ticks = 20;
        for (int i = 0; i < ticks; i++)
        {
            // The level falls in a straight line from 0.9 to about 0.56 on the last tick. The
            // float factor comes before the division by ticks, so no integer division cuts the
            // fraction to zero.
            var v = Voice.Of(WaveTable.Sine, Hz(i % 2 == 0 ? E7 : D7), 0.9f * (1f - 0.4f * i / ticks));
            v.Attack = 0.001f; v.Decay = 0.006f; v.Release = 0.004f; v.Pan = i % 2 == 0 ? -0.15f : 0.15f;
            // Twenty ticks 45 ms apart fill the 0.9 s; the last starts at 0.855 s and ends at 0.88
            // s. A change to the count-up time needs a new spacing and buffer length here.
            Note(m, i * 0.045, 0.025, v);
        }
        return m;
    }

    /// <summary>
    /// Two pulses 0.42 s apart on the same low A. Only the pings on top change, from E6 with A6 to
    /// A5 with E6, so the second pulse seems to fall.
    /// </summary>
    public static Mix Warning()
    {
        var m = New(0.95);
        for (int i = 0; i < 2; i++)
        {
            var v = Soft(A2, 0.55f, 0.16f);
            v.Attack = 0.04f; v.Release = 0.1f;
            v.LowpassStart = 700f; v.LowpassEnd = 300f; v.LowpassDecay = 0.2f;
            Note(m, i * 0.42, 0.4, v);
            var o = Voice.Of(WaveTable.Sine, Hz(A3), 0.3f);
            o.Attack = 0.04f; o.Decay = 0.12f; o.Release = 0.1f;
            Note(m, i * 0.42, 0.35, o);
            // a soft glassy ping carries the pulse on small speakers
            Note(m, i * 0.42 + 0.01, 0.4, Bell(i == 0 ? E6 : A5, 0.45f, 0.12f, 0, 0.6f));
            Note(m, i * 0.42 + 0.01, 0.3, Bell(i == 0 ? A6 : E6, 0.2f, 0.08f, 0, 0.4f));
        }
        return m;
    }

    public static Mix Reward()
    {
        var m = New(1.2);
        int[] notes = { C5, E5, G5, C6, E6 };
        for (int i = 0; i < notes.Length; i++) Chime(m, i * 0.08, notes[i], 0.6f, i == notes.Length - 1 ? 0.25f : 0.1f, (i - 2) * 0.2f);
        return m;
    }

    /// <summary>
    /// The noise bands sweep upwards, opposite to RowsCleared, with different seeds and on opposite
    /// sides, so the rush sounds wide. The three rising notes start at 0.12 s, inside the rush.
    /// </summary>
    public static Mix Shuffle()
    {
        var m = New(0.5);
        Noise(m, 0, 0.45, 0.7f, -0.3f, 0.12f, 0.2f, NoiseFilter.BandPass, 700, 4200, 1.4f, 41);
        Noise(m, 0.05, 0.4, 0.5f, 0.3f, 0.1f, 0.2f, NoiseFilter.BandPass, 900, 5000, 1.4f, 42);
        int[] notes = { G5, A5, C6 };
        for (int i = 0; i < 3; i++) Note(m, 0.12 + i * 0.08, 0.1, Soft(notes[i], 0.3f, 0.03f));
        return m;
    }

    /// <summary>
    /// Two knocks 0.13 s apart, C4 then E4, built like the body of TileSettle but without its lower
    /// octave and woody partials. Each has its own noise seed, 50 and 51.
    /// </summary>
    public static Mix ShuffleTileSettle()
    {
        var m = New(0.36);
        int[] roots = { C4, E4 };
        for (int i = 0; i < 2; i++)
        {
            var body = Voice.Of(WaveTable.Sine, Hz(roots[i]), 0.9f);
            body.Attack = 0.002f; body.Decay = 0.04f; body.Release = 0.03f; body.Glide = 0.65f; body.GlideTime = 0.05f;
            Note(m, i * 0.13, 0.16, body);
            Noise(m, i * 0.13, 0.04, 0.3f, 0, 0.001f, 0.01f, NoiseFilter.BandPass, 1200, 500, 1.2f, (uint)(50 + i));
        }
        return m;
    }
}
