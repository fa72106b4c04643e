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
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (AudioEnum a in Enum.GetValues<AudioEnum>())
            foreach (var name in SoundLibrary.ClipNamesOf(a)) data.Add(name);
        return data;
    }

    private static float DbOf(float v) => 20f * MathF.Log10(v);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_clean_stereo_within_its_level(string name)
    {
        var d = SoundLibrary.Samples(name);

        Assert.NotNull(d);
        Assert.Equal(0, d.Length % 2);
        Assert.All(d, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 1f));
        float peak = d.Max(MathF.Abs);
        float target = SoundLibrary.IsMusic(name) ? SoundLibrary.MusicPeakDb : SoundLibrary.EffectPeakDb;
        Assert.InRange(DbOf(peak), target - 0.5f, target + 0.5f);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Effects_are_short_and_start_and_end_in_silence(string name)
    {
        if (SoundLibrary.IsMusic(name)) return;
        var d = SoundLibrary.Samples(name);
        double seconds = d.Length / 2.0 / Mix.SampleRate;

        Assert.InRange(seconds, 0.03, 4.0);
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
        var d = SoundLibrary.Samples(name);
        int frames = d.Length / 2;
        double barFrames = MusicDesigns.BarSeconds(bpm) * Mix.SampleRate;

        Assert.True(frames >= 30 * Mix.SampleRate);
        double bars = frames / barFrames;
        Assert.Equal(Math.Round(bars), bars, 6);

        // across the loop point the signal moves no more than it does just before and after it
        int window = Mix.SampleRate / 20;
        for (int ch = 0; ch < 2; ch++)
        {
            float seam = MathF.Abs(d[ch] - d[(frames - 1) * 2 + ch]);
            float local = 0;
            for (int i = 1; i < window; i++)
            {
                local = MathF.Max(local, MathF.Abs(d[i * 2 + ch] - d[(i - 1) * 2 + ch]));
                int j = frames - i;
                local = MathF.Max(local, MathF.Abs(d[j * 2 + ch] - d[(j - 1) * 2 + ch]));
            }
            Assert.True(seam <= local, $"seam step {seam} exceeds the local {local}");
            // and the music plays through the seam (no gap of silence)
            Assert.True(Rms(d, frames - window, frames) > 0.005f && Rms(d, 0, window) > 0.005f);
        }
    }

    [Fact]
    public void Variants_differ_from_each_other()
    {
        foreach (var sound in SoundLibrary.VariantSounds)
        {
            var clips = SoundLibrary.ClipNamesOf(sound).Select(SoundLibrary.Samples).ToList();
            Assert.Equal(3, clips.Count);
            Assert.NotEqual(clips[0], clips[1]);
            Assert.NotEqual(clips[1], clips[2]);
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
        while (!factory.AudioTheme.IsComplete && sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Backend.Step();
            Thread.Sleep(1);
        }
        h.Seconds(1);
        player.PlayEffect(AudioEnum.TileSettle);
        player.PlayEffect(AudioEnum.RowCompleted, 2);

        Assert.True(factory.AudioTheme.IsComplete);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var played = h.Backend.Sounds.Select(s => s.ClipName).ToList();
        Assert.Equal("AmbientTheme", played[0]);
        Assert.Contains(played[1], new[] { "TileSettle1", "TileSettle2", "TileSettle3" });
        Assert.Equal("RowCompleted3", played[2]);
        var ambient = h.Backend.Sounds[0];
        Assert.True(ambient.Loop);
        foreach (AudioEnum a in Enum.GetValues<AudioEnum>())
            foreach (var name in SoundLibrary.ClipNamesOf(a))
                Assert.NotNull(factory.Node.Find(name).GetComponent<AudioSource>().Clip);
        Assert.Same(factory.AudioTheme.Music, factory.Node.Find("BridgeTheme").GetComponent<AudioSource>().OutputGroup);
        Assert.Same(factory.AudioTheme.Effects, factory.Node.Find("Click").GetComponent<AudioSource>().OutputGroup);
    }

    [Fact]
    public void Held_synthesis_makes_nothing_until_its_condition_holds_then_everything()
    {
        var h = new Headless();
        using var dir = new TempFolder();
        var factory = PlatformAudioPlayerFactory.CreateInScene(h.Scene, new PlatformStorage(dir.Path), null);
        bool menuUp = false;
        factory.AudioTheme.StartSynthesisWhen(() => menuUp);

        for (int i = 0; i < 30; i++) { h.Backend.Step(); Thread.Sleep(2); }
        Assert.False(factory.AudioTheme.IsComplete);
        Assert.Null(factory.AudioTheme.Clip("AmbientTheme"));
        Assert.Null(factory.AudioTheme.Clip("Click"));

        menuUp = true;
        var sw = Stopwatch.StartNew();
        while (!factory.AudioTheme.IsComplete && sw.Elapsed < TimeSpan.FromSeconds(60)) { h.Backend.Step(); Thread.Sleep(1); }
        Assert.True(factory.AudioTheme.IsComplete);
        Assert.NotNull(factory.Node.Find("AmbientTheme").GetComponent<AudioSource>().Clip);
    }

    private static float Rms(float[] d, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (int i = fromFrame * 2; i < toFrame * 2; i++) sum += d[i] * d[i];
        return (float)Math.Sqrt(sum / Math.Max(1, (toFrame - fromFrame) * 2));
    }
}
