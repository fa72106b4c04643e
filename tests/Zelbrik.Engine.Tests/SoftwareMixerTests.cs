/*
 * Renders mixer voices offline and compares the samples with values worked out from the clips.
 * Tone and Constant build stereo clips, Render pulls the mix out in blocks, and each test makes
 * its own mixer, so no voice leaks between tests. A voice moves on only when frames are rendered,
 * so the order of Play, Render and the control calls fixes exactly which frame is heard.
 */
using Zelbrik.Engine.Audio;

namespace Zelbrik.Engine.Tests;

/// <summary>The mixer behind the sound device, rendered offline.</summary>
public class SoftwareMixerTests
{
    /// <summary>
    /// Writes the same sine sample to both channels, so an output sample can be compared with Main
    /// at the same index.
    /// </summary>
    private static ClipSamples Tone(float amplitude, double seconds, double hz = 440, int loopStart = 0, short[][] layers = null)
    {
        int frames = (int)(seconds * SoftwareMixer.SampleRate);
        var s = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            short v = ClipSamples.ToShort(amplitude * (float)Math.Sin(2 * Math.PI * hz * i / SoftwareMixer.SampleRate));
            s[i * 2] = v; s[i * 2 + 1] = v;
        }
        return new ClipSamples(s, 2, SoftwareMixer.SampleRate, loopStart, layers);
    }

    /// <summary>
    /// Takes one value per frame and doubles it for stereo; a constant level makes any gain change
    /// directly visible in the output.
    /// </summary>
    private static ClipSamples Constant(params short[] frames)
    {
        var s = new short[frames.Length * 2];
        for (int i = 0; i < frames.Length; i++) { s[i * 2] = frames[i]; s[i * 2 + 1] = frames[i]; }
        return new ClipSamples(s, 2, SoftwareMixer.SampleRate);
    }

    /// <summary>
    /// Offsets and lengths are doubled because samples are interleaved left and right. The last
    /// block is shortened: 1000 frames render as 480, 480 and 40. The mixer keeps its position
    /// between calls.
    /// </summary>
    private static float[] Render(SoftwareMixer m, int frames, int block = 480)
    {
        var all = new float[frames * 2];
        for (int at = 0; at < frames; at += block)
            m.Render(all.AsSpan(at * 2, Math.Min(block, frames - at) * 2));
        return all;
    }

    [Fact]
    public void No_sum_of_loud_voices_passes_the_ceiling_and_a_lone_quiet_voice_is_untouched()
    {
        var m = new SoftwareMixer();
        int loud = m.AddClip(Tone(0.7f, 0.5));
        // Six voices in phase at 0.7 would peak near 4.2 if merely added up.
        for (int i = 0; i < 6; i++) m.Play(loud, 1f, false);
        var sum = Render(m, 24000);
        Assert.True(sum.Max(MathF.Abs) <= SoftwareMixer.Ceiling + 1e-6f);
        Assert.True(sum.Max(MathF.Abs) > SoftwareMixer.Ceiling * 0.95f);    // limited, not muted

        var quiet = new SoftwareMixer();
        int q = quiet.AddClip(Tone(0.3f, 0.5));
        quiet.Play(q, 1f, false);
        var alone = Render(quiet, 12000);
        var expected = Tone(0.3f, 0.5).Main;
        for (int i = 0; i < alone.Length; i++) Assert.Equal(expected[i] / 32767f, alone[i], 4);
    }

    [Theory]
    [InlineData(0f)]      // a mute
    [InlineData(1f)]      // an un-mute
    public void A_gain_change_glides_over_20_to_50_ms(float to)
    {
        var m = new SoftwareMixer();
        int clip = m.AddClip(Constant(Enumerable.Repeat((short)16384, 48000).ToArray()));
        int v = m.Play(clip, 1f - to, true);
        Render(m, 480);
        m.SetGain(v, to);
        var r = Render(m, 4800);
        // 16384 / 32767 is about 0.5, so the output settles at 0.5 after the un-mute and at 0
        // after the mute.
        float target = to * 0.5f;
        // The index counts samples, so half of it is the frame. If the target is never reached, -1
        // / 2 gives 0, which is below the range of 960 to 2400 frames and fails.
        int reached = Array.FindIndex(r, x => MathF.Abs(x - target) < 1e-4f) / 2;
        Assert.InRange(reached, 0.02 * 48000, 0.05 * 48000);
        float maxStep = 0;
        // Steps of two compare neighbouring frames of the left channel. An even glide of 0.5 over
        // 960 frames moves about 0.0005 per frame, so a jump would stand out.
        for (int i = 2; i < r.Length; i += 2) maxStep = MathF.Max(maxStep, MathF.Abs(r[i] - r[i - 2]));
        Assert.True(maxStep < 0.001f, $"a step of {maxStep}");
    }

    [Fact]
    public void A_stopped_voice_fades_out_and_ends()
    {
        var m = new SoftwareMixer();
        int clip = m.AddClip(Constant(Enumerable.Repeat((short)16384, 48000).ToArray()));
        int v = m.Play(clip, 1f, false);
        Render(m, 480);
        m.Stop(v);
        // The voice counts as stopped at once, although its fade is still to be rendered;
        // ActiveVoices is read only after the fade.
        Assert.False(m.IsPlaying(v));
        var r = Render(m, 960);
        Assert.True(r[0] > 0.4f);                      // no cut to zero
        Assert.Equal(0f, r[^1]);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void A_loop_returns_to_its_loop_start_and_a_layer_loops_in_step()
    {
        var m = new SoftwareMixer();
        // main: 0 1 2 3 4 5, loop from frame 2; layer: two frames, 1000 and 2000
        var main = new short[12];
        for (int i = 0; i < 6; i++) { main[i * 2] = (short)(i * 100); main[i * 2 + 1] = (short)(i * 100); }
        var layer = new short[] { 1000, 1000, 2000, 2000 };
        int clip = m.AddClip(new ClipSamples(main, 2, SoftwareMixer.SampleRate, 2, new[] { layer }));
        int v = m.Play(clip, 1f, true);
        // Takes the left channel and scales it back to 16-bit values. The layer is silent until
        // its gain is set, so only the main samples show.
        var dry = Render(m, 10, 10).Where((_, i) => i % 2 == 0).Select(x => (int)MathF.Round(x * 32767f)).ToArray();
        Assert.Equal(new[] { 0, 100, 200, 300, 400, 500, 200, 300, 400, 500 }, dry);

        m.SetLayerGain(v, 0, 1f);
        var withLayer = Render(m, 48000, 480).Where((_, i) => i % 2 == 0).ToArray();
        // once the layer has glided in, each frame is the main loop's plus the layer's (which loops every two frames)
        static int MainAt(int n) => 100 * (n < 6 ? n : 2 + (n - 6) % 4);
        // The voice has already played 10 frames, so output frame k is its frame 10 + k. For k =
        // 47990, n is 48000: the main loop is at frame 4 (400), the layer at its first (1000), and
        // the sum is 1400.
        for (int k = 47990; k < 48000; k++)
        {
            int n = 10 + k;
            Assert.Equal(MainAt(n) + (n % 2 == 0 ? 1000 : 2000), withLayer[k] * 32767f, 0);
        }
    }

    [Fact]
    public void A_paused_voice_keeps_its_place_and_silence_is_exact_zero()
    {
        var m = new SoftwareMixer();
        int clip = m.AddClip(Tone(0.5f, 1.0));
        int v = m.Play(clip, 1f, false);
        var before = Render(m, 1000);
        m.Pause(v);
        // Unlike Stop, Pause gives zero from the very next frame.
        Assert.All(Render(m, 2000), x => Assert.Equal(0f, x));
        m.Resume(v);
        var after = Render(m, 10);
        var expected = Tone(0.5f, 1.0).Main;
        // Index 2000 is the left sample of frame 1000, the first one not yet played, so the 2000
        // silent frames did not move the voice.
        Assert.Equal(expected[2000] / 32767f, after[0], 4);
        Assert.True(before.Length > 0);
    }
}
