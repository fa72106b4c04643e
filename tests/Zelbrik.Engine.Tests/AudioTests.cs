/*
 * Checks that an AudioSource passes the right gain and state to the backend, which records the
 * sounds played and their voices. A source plays through a group, groups may have a parent, and
 * each group's level is set in decibels through an exposed parameter name. The tests set up that
 * chain, play silent sample buffers, and read back what the backend was given. They also cover
 * changes made during playback, very short clips and a missing audio device.
 */
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;


namespace Zelbrik.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Turns decibels into a linear factor: 0 gives 1, -6 about 0.501 and -20 gives 0.1.
    /// </summary>
    private static float Db(float db) => MathF.Pow(10f, db / 20f);

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, -6f, 0f)]
    [InlineData(0.8f, -6f, -10f)]
    [InlineData(1f, -80f, 0f)]    // the floor is silence
    public void Gain_is_volume_times_the_group_chain(float volume, float musicDb, float masterDb)
    {
        var t = new TestApp();
        var audio = t.App.Audio;
        var master = audio.CreateGroup("Master");
        var music = audio.CreateGroup("Music", master);
        // SetFloat finds a group by its exposed name, so both names are registered before the
        // levels are set.
        audio.ExposeParameter("MasterVolume", master);
        audio.ExposeParameter("MusicVolume", music);
        Assert.True(audio.SetFloat("MusicVolume", musicDb));
        Assert.True(audio.SetFloat("MasterVolume", masterDb));

        var source = new Node("music", t.Root).AddComponent<AudioSource>();
        source.Clip = t.App.CreateAudioClip("theme", new float[48000], 1, 48000);
        source.OutputGroup = music;
        source.Volume = volume;
        source.Play();

        // The formula would give 0.0001 at -80 dB, which still differs from zero at four decimals,
        // so silence needs its own case. For the third row the product is 0.8 × 0.501 × 0.316,
        // about 0.127.
        float expected = musicDb <= -80f ? 0f : volume * Db(musicDb) * Db(masterDb);
        Assert.Equal(expected, t.Backend.Sounds[^1].Gain, 4);
        Assert.Equal("theme", t.Backend.Sounds[^1].ClipName);
        // GroupGain covers the group and its parents but not the source's own volume, which is
        // multiplied in here.
        Assert.Equal(expected, audio.GroupGain(music) * volume, 4);
    }

    [Fact]
    public void Changing_volume_or_a_group_updates_the_playing_voice()
    {
        var t = new TestApp();
        var audio = t.App.Audio;
        var sfx = audio.CreateGroup("Sfx");
        audio.ExposeParameter("SfxVolume", sfx);
        var source = new Node("s", t.Root).AddComponent<AudioSource>();
        source.Clip = t.App.CreateAudioClip("click", new float[4800], 1, 48000);
        source.OutputGroup = sfx;
        source.Loop = true;
        source.Play();
        int voice = t.Backend.Sounds[^1].Voice;

        // No frame is stepped in this test, so each change has to reach the voice within the call
        // that makes it.
        source.Volume = 0.5f;
        Assert.Equal(0.5f, t.Backend.Voice(voice).Gain, 4);
        audio.SetFloat("SfxVolume", -20f);
        // Half volume times 0.1 for -20 dB gives 0.05, so the earlier volume change must survive
        // the group change.
        Assert.Equal(0.05f, t.Backend.Voice(voice).Gain, 4);
        Assert.True(audio.GetFloat("SfxVolume", out var db));
        Assert.Equal(-20f, db);
        // An unknown parameter name is reported by a false return, not by an exception.
        Assert.False(audio.SetFloat("Nope", 0));

        source.Pause();
        Assert.True(t.Backend.Voice(voice).Paused);
        source.UnPause();
        source.Stop();
        Assert.True(t.Backend.Voice(voice).Stopped);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_shorter_than_a_frame_still_plays_and_then_ends()
    {
        var t = new TestApp();
        var source = new Node("s", t.Root).AddComponent<AudioSource>();
        // 100 samples at 48000 per second last about 2 ms, well under one frame of a sixtieth of a
        // second.
        source.Clip = t.App.CreateAudioClip("tick", new float[100], 1, 48000);
        source.Play();
        t.Backend.Step();
        Assert.Single(t.Backend.Sounds);
        t.Backend.Step(2);
        Assert.False(source.IsPlaying);

        t.Backend.HasAudioDevice = false; // no device: silently dropped
        source.Play();
        t.Backend.Step(2);
        // Without a device the last recorded sound has voice 0, and the source still stops
        // reporting that it plays, so code waiting for its end is not left hanging.
        Assert.Equal(0, t.Backend.Sounds[^1].Voice);
        Assert.False(source.IsPlaying);
    }
}
