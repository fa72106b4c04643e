/*
 * Measures the synthesised clips as sample data and then checks how they are cached, loaded and
 * played. The measuring tests take clips from a shared store that renders each name once, and
 * judge them with the helpers for loudness, tone energy, filtering, similarity and RMS. Sample
 * arrays are interleaved stereo, so frame f occupies indexes 2f and 2f+1; helper arguments named
 * as frames must not be given as array indexes. The remaining tests run the audio theme and player
 * in a headless app, stepping frames while synthesis finishes in real time.
 */
using System.Diagnostics;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Services.Sound;
using Zelbrik.Tests.Rules;

namespace Zelbrik.Tests.Services;

/// <summary>The synthesised clips checked as data.</summary>
public class SynthesisedSoundTests
{
    /// <summary>
    /// Built from the enum and the library's own names, so a clip added there is picked up by the
    /// theories without a change here.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (AudioEnum a in Enum.GetValues<AudioEnum>())
            foreach (var name in SoundLibrary.ClipNamesOf(a)) data.Add(name);
        return data;
    }

    /// <summary>
    /// GetOrAdd may call its factory more than once when threads race, but the Lazy objects that
    /// lose are never evaluated, so a clip is rendered once. The store is static because xUnit
    /// makes a new test object per case. Its arrays are shared: copy before changing samples.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Design>> _rendered = new();

    /// <summary>Each clip rendered once for all the checks here.</summary>
    private static Design Rendered(string name) =>
        _rendered.GetOrAdd(name, n => new Lazy<Design>(() => SoundLibrary.RenderDesign(n))).Value;

    private static float[] Data(string name) => Rendered(name).Main.Data;

    /// <summary>
    /// Music is judged over its whole length, an effect by its loudest moment, because a short
    /// sound has too little length for an average to describe it.
    /// </summary>
    private static double Level(string name) =>
        SoundLibrary.IsMusic(name) ? Loudness.Integrated(Data(name)) : Loudness.MaxMomentary(Data(name));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_clean_stereo_at_its_loudness_or_held_below_its_peak_cap(string name)
    {
        var d = Data(name);

        Assert.NotNull(d);
        // Left and right samples come in pairs, so an odd length would mean a broken last frame.
        Assert.Equal(0, d.Length % 2);
        Assert.All(d, x => Assert.True(float.IsFinite(x)));
        // Full scale is 0 dB and half scale about -6 dB. The 0.01 dB allowed below absorbs
        // rounding.
        float peakDb = 20f * MathF.Log10(d.Max(MathF.Abs));
        Assert.True(peakDb <= SoundLibrary.PeakCapDb + 0.01f, $"peak {peakDb:F1} dBFS");
        double level = Level(name), target = SoundLibrary.TargetLufs(name);
        // at the target, or below it only because the peak would pass the cap
        Assert.True(Math.Abs(level - target) < 0.3 || (level < target && peakDb > SoundLibrary.PeakCapDb - 0.1),
            $"{name}: {level:F1} LUFS for {target:F1}, peak {peakDb:F1} dBFS");
    }

    [Theory]
    [InlineData("RowsCleared", "TileNotFit")]             // a reward above an error
    [InlineData("RowCompleted1", "TileNotFit")]
    [InlineData("RowCompleted3", "RowCompleted1")]        // more rows, more reward
    [InlineData("RowsCleared", "Warning")]
    [InlineData("TimeIsRunningOut3", "TimeIsRunningOut1")] // the notices escalate
    [InlineData("TimeBeepCountdown5", "TimeBeepCountdown1")]
    public void Louder_than(string louder, string quieter)
    {
        // A gap of 0.9 or less fails, so a pair that is merely equal within measuring error does
        // not pass as louder.
        Assert.True(Level(louder) > Level(quieter) + 0.9, $"{louder} {Level(louder):F1} LUFS, {quieter} {Level(quieter):F1} LUFS");
    }

    [Theory]
    [InlineData("TileSettle1")]
    [InlineData("TileSettle2")]
    [InlineData("TileNotFit")]
    [InlineData("Warning")]
    [InlineData("RowsCleared")]
    public void Sounds_heard_most_carry_on_small_speakers(string name)
    {
        var d = Data(name);
        double all = Energy(d);
        // a laptop speaker gives up below about 400 Hz: what it can play is most of the sound
        double lost = 10 * Math.Log10(all / Energy(Filter.HighPass(d, 400)));
        // 6 dB is a factor of about 4 in energy, so at least roughly a quarter of it must remain
        // above 400 Hz.
        Assert.True(lost < 6, $"{lost:F1} dB lost on a small speaker");
        // and a fair part lies between 1 and 3 kHz, where the ear is keenest
        double presence = Energy(Filter.HighPass(Filter.LowPass(d, 3000), 1000)) / all;
        // The band is cut out by a low-pass at 3 kHz followed by a high-pass at 1 kHz, and must
        // hold more than 8% of the total energy.
        Assert.True(presence > 0.08, $"{presence:P0} between 1 and 3 kHz");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Effects_are_short_and_start_and_end_in_silence(string name)
    {
        // Themes are covered by their own tests; here they end early and count as passed.
        if (SoundLibrary.IsMusic(name)) return;
        var d = Data(name);
        double seconds = d.Length / 2.0 / Mix.SampleRate;

        Assert.InRange(seconds, 0.03, 4.0);
        // Four samples are two stereo frames at either end. The limit of 0.002 is about -54 dB; a
        // clip that began or ended well above it would click.
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(MathF.Abs(d[i]), 0f, 2e-3f);
            Assert.InRange(MathF.Abs(d[d.Length - 1 - i]), 0f, 2e-3f);
        }
        // and not silent in between
        Assert.True(Rms(d, 0, d.Length / 2) > 0.005f);
    }

    [Theory]
    [InlineData("AmbientTheme", MusicDesigns.AmbientBpm)]
    [InlineData("BridgeTheme", MusicDesigns.BridgeBpm)]
    public void Themes_are_whole_bars_of_30_s_or_more_and_loop_without_a_seam(string name, float bpm)
    {
        var design = Rendered(name);
        var d = design.Main.Data;
        // Playback runs from frame 0 to the end once and then repeats from the loop start, so the
        // frames before it are heard a single time.
        int frames = d.Length / 2, loop = design.LoopStartFrame;
        double barFrames = MusicDesigns.BarSeconds(bpm) * Mix.SampleRate;

        // Measured from the loop start, so a long intro cannot make up for a short repeating part.
        Assert.True(frames - loop >= 30 * Mix.SampleRate);
        // A quotient equal to its own rounding, to six decimals, means a whole number of bars. The
        // same must hold for the loop start, or the beat would slip at each repeat.
        Assert.Equal(Math.Round(frames / barFrames), frames / barFrames, 6);
        Assert.Equal(Math.Round(loop / barFrames), loop / barFrames, 6);

        // from the last frame to the loop start the signal moves no more than it does around it
        int window = Mix.SampleRate / 20;
        for (int ch = 0; ch < 2; ch++)
        {
            // The jump a listener would hear: after the last frame comes the loop start, compared
            // within one channel.
            float seam = MathF.Abs(d[loop * 2 + ch] - d[(frames - 1) * 2 + ch]);
            // Collects the largest step between neighbouring frames, over a twentieth of a second
            // after the loop start and before the end. The seam may not exceed it.
            float local = 0;
            for (int i = 1; i < window; i++)
            {
                local = MathF.Max(local, MathF.Abs(d[(loop + i) * 2 + ch] - d[(loop + i - 1) * 2 + ch]));
                int j = frames - i;
                local = MathF.Max(local, MathF.Abs(d[j * 2 + ch] - d[(j - 1) * 2 + ch]));
            }
            Assert.True(seam <= local, $"seam step {seam} exceeds the local {local}");
            // Silence on both sides would pass the seam check trivially, so both windows must
            // carry sound.
            Assert.True(Rms(d, frames - window, frames) > 0.005f && Rms(d, loop, loop + window) > 0.005f);
        }
    }

    /// <summary>
    /// Rounded to whole frames and based on the tempo of the round theme, so this and Bars do not
    /// fit the ambient theme.
    /// </summary>
    private static int BarFrames => (int)Math.Round(MusicDesigns.BarSeconds(MusicDesigns.BridgeBpm) * Mix.SampleRate);

    /// <summary>
    /// Converts bars to array indexes with a factor 2 for stereo: Bars(d, 28, 4) starts at index 56
    /// * BarFrames and takes 8 * BarFrames samples. The result is a copy that callers may change.
    /// </summary>
    private static float[] Bars(float[] d, int fromBar, int count) =>
        d.AsSpan(fromBar * BarFrames * 2, count * BarFrames * 2).ToArray();

    [Fact]
    public void The_round_theme_is_worth_three_minutes()
    {
        var design = Rendered("BridgeTheme");
        var d = design.Main.Data;
        int bars = d.Length / 2 / BarFrames;
        // Counts one full pass plus one pass from the loop start. A theme of 100 s looping from 10
        // s would give 100 + 90 = 190 s.
        double minutes = (d.Length / 2.0 + (d.Length / 2.0 - design.LoopStartFrame)) / Mix.SampleRate / 60;
        Assert.True(minutes >= 3, $"{minutes:F1} minutes before the second repeat");

        // it does not loop to the bare intro: the loop starts later, where the music is fuller than the intro
        int loopBar = design.LoopStartFrame / BarFrames;
        // At least four bars of intro are needed, so that the two stretches compared next do not
        // overlap.
        Assert.True(loopBar >= 4);
        Assert.True(Loudness.Integrated(Bars(d, loopBar, 4)) > Loudness.Integrated(Bars(d, 0, 4)) + 1);

        // no bar is the copy of the one eight bars later: every section plays differently
        for (int b = loopBar; b + 8 < bars; b += 4)
            Assert.True(Similarity(Bars(d, b, 1), Bars(d, b + 8, 1)) < 0.9, $"bar {b} and bar {b + 8} sound alike");

        // the breakdown drops the drums: far less energy in the kick's band than in the section before it
        var breakdown = MusicDesigns.BridgeSections.First(s => s.Drums == 0);
        // The factor 4 demands less than a quarter of the energy at 60 Hz found in the four bars
        // that start eight bars earlier. The breakdown must therefore begin at bar 8 or later, or
        // the slice would start before the data.
        Assert.True(ToneEnergy(Bars(d, breakdown.StartBar, 4), 60, 0, 4 * BarFrames) * 4
                    < ToneEnergy(Bars(d, breakdown.StartBar - 8, 4), 60, 0, 4 * BarFrames));
    }

    [Fact]
    public void The_round_themes_b_sections_colour_it_with_a_borrowed_chord()
    {
        var d = Rendered("BridgeTheme").Main.Data;
        // Adds the energy of one pitch in three octaves, each frequency double the one before. A
        // steady tone's result from ToneEnergy still grows with length, so dividing by the number
        // of chords, one to a bar, makes long and short sections comparable.
        double Flat(MusicDesigns.Section s) =>
            new[] { 207.65, 415.3, 830.61 }.Sum(f => ToneEnergy(Bars(d, s.StartBar, s.Chords.Length), f, 0, s.Chords.Length * BarFrames)) / s.Chords.Length;
        var b = MusicDesigns.BridgeSections.Where(s => s.Name is "B" or "B2").ToList();
        var a = MusicDesigns.BridgeSections.Where(s => s.Name.StartsWith('A')).ToList();
        // Assert.All passes on an empty list, so a renamed section would otherwise go unnoticed.
        Assert.NotEmpty(b);
        // A flat / G sharp sounds in every B section, hardly in the A sections
        double inA = a.Max(Flat);
        Assert.All(b, s => Assert.True(Flat(s) > 5 * inA, $"{s.Name}: {Flat(s):E2} against {inA:E2} in the A sections"));
    }

    [Fact]
    public void Each_section_of_the_round_theme_ends_on_a_drum_fill()
    {
        // over the last two beats of a section the snares take over from the notes: the band where they sound
        // turns from peaks (tones) to flat (noise), against the same beats of the bar before
        var d = Rendered("BridgeTheme").Main.Data;
        // Half a bar, in frames; adding it to the start of a bar gives the start of that bar's
        // last two beats.
        int half = BarFrames / 2;
        // Spectral flatness: the geometric mean of the energies divided by their arithmetic mean.
        // Two equal energies give 1, while 1 and 0.01 give 0.1 / 0.505, about 0.2, so noise scores
        // high and separate tones score low.
        double Flatness(int from)
        {
            var e = new List<double>();
            // Probes 71 frequencies, 20 Hz apart. The tiny addend keeps the logarithm finite when
            // a probe finds nothing.
            for (double f = 1200; f <= 2600; f += 20) e.Add(ToneEnergy(d, f, from, half) + 1e-12);
            return Math.Exp(e.Average(Math.Log)) / e.Average();
        }
        // Sections without drums cannot have a fill, and those shorter than four bars are left out
        // of the check.
        foreach (var s in MusicDesigns.BridgeSections.Where(s => s.Drums > 0 && s.Chords.Length >= 4))
        {
            // One chord lasts one bar, so a section that starts at bar 12 with 8 chords ends with
            // bar 19.
            int last = s.StartBar + s.Chords.Length - 1;
            double fill = Flatness(last * BarFrames + half), plain = Flatness((last - 1) * BarFrames + half);
            Assert.True(fill > 2.5 * plain, $"{s.Name}: flatness {fill:F2} in the fill, {plain:F2} before it");
        }
    }

    [Fact]
    public void The_round_theme_grows_by_layers_for_the_last_seconds()
    {
        var design = Rendered("BridgeTheme");
        Assert.Equal(2, design.Layers.Length);
        var main = Bars(design.Main.Data, 28, 4);
        double previous = Loudness.Integrated(main);
        // The share of energy above 4 kHz. Being a ratio, it does not change when the whole mix is
        // merely made louder.
        double Bright(float[] x) => Energy(Filter.HighPass(x, 4000)) / Energy(x);
        double brightBefore = Bright(main);
        // Layers are added on top of each other in a copy, so main keeps the starting mix.
        var sum = (float[])main.Clone();
        foreach (var layer in design.Layers)
        {
            // The index wraps, so a layer shorter than four bars repeats under the main part. Its
            // first sample falls on the start of bar 28.
            for (int i = 0; i < sum.Length; i++) sum[i] += layer.Data[i % layer.Data.Length];
            double now = Loudness.Integrated(sum);
            // The layers are cumulative: each has to raise the loudness by more than 0.3 over the
            // mix that already contains the earlier one.
            Assert.True(now > previous + 0.3, $"{now:F1} LUFS after {previous:F1}");
            previous = now;
        }
        // layers, not a louder copy: the balance moves toward the drums' highs
        Assert.True(Bright(sum) > 1.3 * brightBefore, $"{Bright(sum):P1} bright against {brightBefore:P1}");
    }

    [Fact]
    public void A_design_fingerprint_changes_with_the_design_and_the_cache_serves_the_same_samples()
    {
        Assert.Equal(SoundLibrary.Key("Click"), SoundLibrary.Key("Click"));
        // As many distinct keys as names means that no two effects share a fingerprint and thus a
        // cache file.
        var keys = SoundLibrary.EffectClipNames.Select(SoundLibrary.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());

        using var dir = new TempFolder();
        // The first load leaves one file in the empty folder, with the key in its name. The second
        // load must return equal samples, so storing them loses nothing.
        var made = SoundLibrary.Load("TileSettle2", dir.Path);
        var file = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Contains(SoundLibrary.Key("TileSettle2"), file);
        var read = SoundLibrary.Load("TileSettle2", dir.Path);
        Assert.Equal(made.Main, read.Main);

        // a file of an older design is replaced; a damaged one is made again
        File.Move(file, Path.Combine(dir.Path, "TileSettle2-0000000000000000.pcm"));
        SoundLibrary.Load("TileSettle2", dir.Path);
        // The renamed file carries a key that does not match the design, so loading writes the
        // proper one and removes the stale one.
        Assert.Equal(file, Assert.Single(Directory.GetFiles(dir.Path)));
        // Three bytes are shorter than the 24 that a good file holds besides its samples, so this
        // cannot pass as one.
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        using var log = Log.Capture();
        Assert.Equal(made.Main, SoundLibrary.Load("TileSettle2", dir.Path).Main);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
        // The damaged file has been rewritten in full: 2 bytes for each sample plus 24 more.
        Assert.Equal(made.Main.Length * 2 + 24, new FileInfo(file).Length);
    }

    [Fact]
    public void Nothing_is_made_without_a_sound_device()
    {
        var h = new Headless();
        // Set before the theme is created, since the theme decides from this whether there is
        // anything to synthesise.
        h.Backend.HasAudioDevice = false;
        var theme = AudioTheme.Create(h.App);
        theme.PollReadyClips();
        // Having nothing to make counts as complete, so code that waits for completion does not
        // wait forever. Clips stay null, but the mixer group exists.
        Assert.True(theme.IsComplete);
        Assert.Null(theme.Clip("AmbientTheme"));
        Assert.NotNull(theme.Music);
    }

    /// <summary>
    /// The Goertzel algorithm: the energy at one frequency without a full transform. The recurrence
    /// runs over the given frames, and its last two states yield the squared magnitude. Both from
    /// and frames count stereo frames.
    /// </summary>
    private static double ToneEnergy(float[] d, double hz, int from, int frames)
    {
        double w = 2 * Math.PI * hz / Mix.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < from + frames; i++)
        {
            // The channels are summed to mono, so parts in opposite phase cancel.
            double x = d[i * 2] + d[i * 2 + 1];
            double s0 = x + c * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / frames;
    }

    // normalised correlation of two equal-length buffers
    private static double Similarity(float[] a, float[] b)
    {
        // Gives about 1 for the same waveform at any volume and near 0 for unrelated ones. The
        // small addend keeps two silent buffers from dividing by zero.
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return ab / Math.Sqrt(aa * bb + 1e-12);
    }

    /// <summary>
    /// Sum of squares over both channels. A negative frame count means everything from the start
    /// frame to the end.
    /// </summary>
    private static double Energy(float[] d, int from = 0, int frames = -1)
    {
        if (frames < 0) frames = d.Length / 2 - from;
        double e = 0;
        for (int i = from * 2; i < (from + frames) * 2; i++) e += d[i] * d[i];
        return e;
    }

    /// <summary>Second-order filters (Butterworth, bilinear) over interleaved stereo.</summary>
    private static class Filter
    {
        public static float[] HighPass(float[] d, double hz) => Run(d, hz, high: true);
        public static float[] LowPass(float[] d, double hz) => Run(d, hz, high: false);

        /// <summary>
        /// Returns a new array and leaves the input alone, which matters because callers pass in
        /// the shared rendered clips.
        /// </summary>
        private static float[] Run(float[] d, double hz, bool high)
        {
            // Dividing the sine by the square root of 2 sets the Butterworth damping, the flattest
            // response without a bump at the cutoff.
            double w = 2 * Math.PI * hz / Mix.SampleRate, cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2);
            // At a constant input the low-pass coefficients sum to 2 - 2cos, the same as a0 + a1 +
            // a2, so the gain is 1. The high-pass ones sum to 0 and remove it.
            double b0 = high ? (1 + cos) / 2 : (1 - cos) / 2, b1 = high ? -(1 + cos) : 1 - cos, b2 = b0;
            double a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
            var o = new float[d.Length];
            for (int ch = 0; ch < 2; ch++)
            {
                // The history starts at zero for each channel; carrying it over would leak the end
                // of the left channel into the start of the right.
                double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
                for (int i = ch; i < d.Length; i += 2)
                {
                    double x = d[i], y = (b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
                    // The older value is moved on before the newer one overwrites it; the other
                    // order would put the same sample in both places.
                    x2 = x1; x1 = x; y2 = y1; y1 = y;
                    o[i] = (float)y;
                }
            }
            return o;
        }
    }

    [Fact]
    public void Variants_differ_from_each_other()
    {
        foreach (var sound in SoundLibrary.VariantSounds)
        {
            var clips = SoundLibrary.ClipNamesOf(sound).Select(Data).ToList();
            Assert.Equal(SoundLibrary.VariantCount(sound), clips.Count);
            Assert.True(clips.Count >= 3);
            // The arrays are compared element by element, each clip with the one before it.
            for (int i = 1; i < clips.Count; i++) Assert.NotEqual(clips[i - 1], clips[i]);
        }
    }

    [Fact]
    public void The_scene_layout_gives_every_sound_a_source_and_late_themes_start_when_ready()
    {
        var h = new Headless();
        using var dir = new TempFolder();
        var storage = new PlatformStorage(dir.Path);
        using var log = Log.Capture();
        var factory = PlatformAudioPlayerFactory.CreateInScene(h.Scene, storage, null);
        var player = factory.Create(null);

        player.PlayMusic(AudioEnum.AmbientTheme);   // possibly before its clip exists
        var sw = Stopwatch.StartNew();
        // Synthesis takes real time, so the loop sleeps between frames. The limit of 60 s makes a
        // stuck synthesis fail at the assertion below.
        while (!factory.AudioTheme.IsComplete && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Backend.Step();
            Thread.Sleep(1);
        }
        // Gives the requested theme a second of app time to start before the effects, so it has to
        // be the first entry in the list of sounds.
        h.Seconds(1);
        player.PlayEffect(AudioEnum.TileSettle);
        // The number counts from zero: 2 selects the third clip, RowCompleted3.
        player.PlayEffect(AudioEnum.RowCompleted, 2);

        Assert.True(factory.AudioTheme.IsComplete);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var played = h.Backend.Sounds.Select(s => s.ClipName).ToList();
        Assert.Equal("AmbientTheme", played[0]);
        // One of the four variants is picked at play time, so the test accepts each of them.
        Assert.Contains(played[1], new[] { "TileSettle1", "TileSettle2", "TileSettle3", "TileSettle4" });
        Assert.Equal("RowCompleted3", played[2]);
        var ambient = h.Backend.Sounds[0];
        Assert.True(ambient.Loop);
        foreach (AudioEnum a in Enum.GetValues<AudioEnum>())
            foreach (var name in SoundLibrary.ClipNamesOf(a))
                Assert.NotNull(factory.Node.Find(name).GetComponent<AudioSource>().Clip);
        // The music and the click must go to different mixer groups, so that the two kinds can be
        // controlled separately.
        Assert.Same(factory.AudioTheme.Music, factory.Node.Find("BridgeTheme").GetComponent<AudioSource>().OutputGroup);
        Assert.Same(factory.AudioTheme.Effects, factory.Node.Find("Click").GetComponent<AudioSource>().OutputGroup);
    }

    [Fact]
    public void Held_synthesis_makes_nothing_until_its_condition_holds_then_everything()
    {
        var h = new Headless();
        using var dir = new TempFolder();
        // The device is asked for when the synthesis starts, not before: a backend opens it on that question.
        h.Backend.HasAudioDevice = false;
        var factory = PlatformAudioPlayerFactory.CreateInScene(h.Scene, new PlatformStorage(dir.Path), null);
        bool menuUp = false;
        factory.AudioTheme.StartSynthesisWhen(() => menuUp);

        // The pauses give a worker that had started too early some real time to show itself. Had
        // the device been asked for already, the theme would count as complete, as it does without
        // a device.
        for (int i = 0; i < 30; i++) { h.Backend.Step(); Thread.Sleep(2); }
        Assert.False(factory.AudioTheme.IsComplete);
        Assert.Null(factory.AudioTheme.Clip("AmbientTheme"));
        Assert.Null(factory.AudioTheme.Clip("Click"));

        // The device appears before the condition turns true, so the question asked at the start
        // of synthesis finds one.
        h.Backend.HasAudioDevice = true;
        menuUp = true;
        var sw = Stopwatch.StartNew();
        while (!factory.AudioTheme.IsComplete && sw.Elapsed < TimeSpan.FromSeconds(60)) { h.Backend.Step(); Thread.Sleep(1); }
        Assert.True(factory.AudioTheme.IsComplete);
        Assert.NotNull(factory.Node.Find("AmbientTheme").GetComponent<AudioSource>().Clip);
    }

    /// <summary>
    /// Root mean square over both channels, with toFrame excluded. An empty range gives 0, since
    /// the divisor is at least 1.
    /// </summary>
    private static float Rms(float[] d, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (int i = fromFrame * 2; i < toFrame * 2; i++) sum += d[i] * d[i];
        return (float)Math.Sqrt(sum / Math.Max(1, (toFrame - fromFrame) * 2));
    }
}
