/*
 * Holds decoded sound in memory and mixes it in software. A ClipSamples is registered with
 * SoftwareMixer.AddClip, whose handle Play turns into a voice id; the gain, pause and stop calls
 * then look the voice up by that id. Those calls only set targets and flags under one lock, and
 * Render, under the same lock, moves each voice along and sums it into the buffer. The sum then
 * passes through a limiter whose gain carries over from one buffer to the next. Ended voices go to
 * a pool that Play draws from.
 */
namespace Zelbrik.Engine.Audio;

/// <summary>
/// Samples of a clip, 16-bit interleaved at 48 kHz. A clip may carry extra layers that play in step
/// with the first one (each a loop of its own length) and a loop start: a looping clip returns there.
/// </summary>
public sealed class ClipSamples
{
    public readonly short[] Main;
    public readonly short[][] Layers;
    public readonly int Channels;
    public readonly int SampleRate;
    public readonly int LoopStartFrame;

    public ClipSamples(short[] main, int channels, int sampleRate, int loopStartFrame = 0, short[][] layers = null)
    {
        // The array is kept, not copied, so the caller must not change it while the clip can still
        // be played.
        Main = main ?? Array.Empty<short>();
        Channels = Math.Max(1, channels);
        SampleRate = sampleRate > 0 ? sampleRate : 48000;
        Layers = layers ?? Array.Empty<short[]>();
        // Frames is computed from Main and Channels, so both must be set before this. The clamp
        // keeps the loop start on an existing frame: with 100 frames, 250 becomes 99.
        LoopStartFrame = Math.Clamp(loopStartFrame, 0, Math.Max(0, Frames - 1));
    }

    /// <summary>
    /// Integer division drops an incomplete last frame: 7 stereo samples give 3 frames.
    /// </summary>
    public int Frames => Main.Length / Channels;
    public long Bytes
    {
        get
        {
            long b = Main.Length * 2L;
            foreach (var l in Layers) b += (l?.Length ?? 0) * 2L;
            return b;
        }
    }

    /// <summary>
    /// Scales by 32767 and saturates symmetrically, so -32768 is never produced and MainAsFloat,
    /// dividing by the same number, stays within -1 to 1.
    /// </summary>
    public static short ToShort(float x)
    {
        float s = x * 32767f;
        if (s >= 32767f) return 32767;
        if (s <= -32767f) return -32767;
        return (short)MathF.Round(s);
    }

    public static short[] FromFloat(float[] interleaved)
    {
        var s = new short[interleaved?.Length ?? 0];
        for (int i = 0; i < s.Length; i++) s[i] = ToShort(interleaved[i]);
        return s;
    }

    /// <summary>The main layer as floats (for backends that take floats).</summary>
    public float[] MainAsFloat()
    {
        var f = new float[Main.Length];
        for (int i = 0; i < f.Length; i++) f[i] = Main[i] / 32767f;
        return f;
    }
}

/// <summary>
/// Mixes every voice into one stereo float stream, pulled by the sound device's own thread, and limits
/// the sum so no mix of sounds clips. Gain changes glide over a few tens of milliseconds (no clicks);
/// a stopped voice fades out over a few milliseconds. All public members are thread-safe.
/// </summary>
public sealed class SoftwareMixer
{
    public const int SampleRate = 48000;
    /// <summary>The limiter's ceiling: no output sample goes above it.</summary>
    public const float Ceiling = 0.84f;             // -1.5 dBFS
    public const float GainGlideSeconds = 0.03f;
    public const float LayerGlideSeconds = 0.6f;
    public const float StopFadeSeconds = 0.006f;
    public const int MaxVoices = 40;
    private const float ReleaseSeconds = 0.18f;

    private sealed class Clip
    {
        public short[] Main;
        public short[][] Layers;
        public int Channels, Frames, LoopStart;
    }

    private sealed class Voice
    {
        public int Id;
        public Clip Clip;
        /// <summary>
        /// Pos is the frame in the main layer and jumps back at a loop; Played counts all frames
        /// mixed and never jumps, which is what the layers follow.
        /// </summary>
        public long Pos, Played;
        public bool Loop, Paused, Stopping;
        public float Gain, Target;
        public float[] LayerGain, LayerTarget;
        public long Order;
    }

    private readonly object _lock = new();
    /// <summary>
    /// The null at index 0 makes the first real handle 1, leaving 0 to mean no clip.
    /// </summary>
    private readonly List<Clip> _clips = new() { null };
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<int, Voice> _byId = new();
    private readonly Stack<Voice> _pool = new();
    private int _nextId = 1;
    private long _order;
    private float _env = 1f;
    /// <summary>
    /// Gain change per frame for a full 0 to 1 move: 0.03 s is 1440 frames, so 1/1440. The steps
    /// are linear, so a smaller change ends sooner; a stop from gain 0.5 takes 144 frames, not 288.
    /// </summary>
    private readonly float _glideStep = 1f / (GainGlideSeconds * SampleRate);
    private readonly float _layerStep = 1f / (LayerGlideSeconds * SampleRate);
    private readonly float _stopStep = 1f / (StopFadeSeconds * SampleRate);
    /// <summary>
    /// Share of the remaining distance to 1 that the limiter regains each frame. After 0.18 s (8640
    /// frames) about 37% of the distance is left.
    /// </summary>
    private readonly float _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * SampleRate));

    /// <summary>Bytes of samples held by all clips.</summary>
    public long SampleBytes { get; private set; }

    /// <summary>
    /// SampleRate is not carried over, as nothing here resamples: one clip frame becomes one output
    /// frame, so the samples must already be at 48 kHz.
    /// </summary>
    public int AddClip(ClipSamples samples)
    {
        if (samples == null) return 0;
        var c = new Clip
        {
            Main = samples.Main, Layers = samples.Layers, Channels = samples.Channels,
            Frames = samples.Frames, LoopStart = samples.LoopStartFrame,
        };
        lock (_lock)
        {
            _clips.Add(c);
            SampleBytes += samples.Bytes;
            return _clips.Count - 1;
        }
    }

    public int Play(int clip, float gain, bool loop)
    {
        lock (_lock)
        {
            if (clip <= 0 || clip >= _clips.Count || _clips[clip] == null || _clips[clip].Frames == 0) return 0;
            if (_voices.Count >= MaxVoices) StealOldest();
            var c = _clips[clip];
            var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
            v.Id = _nextId++;
            if (_nextId == int.MaxValue) _nextId = 1;
            v.Clip = c;
            v.Pos = 0; v.Played = 0;
            v.Loop = loop; v.Paused = false; v.Stopping = false;
            // Gain starts at its target, so the attack of a sound is not softened by a glide.
            v.Gain = v.Target = Sane(gain);
            int layers = c.Layers.Length;
            // A pooled voice may hold gains from its last clip. Both branches leave every layer
            // silent until SetLayerGain raises it.
            if (v.LayerGain == null || v.LayerGain.Length != layers) { v.LayerGain = new float[layers]; v.LayerTarget = new float[layers]; }
            else { Array.Clear(v.LayerGain); Array.Clear(v.LayerTarget); }
            v.Order = ++_order;
            _voices.Add(v);
            _byId[v.Id] = v;
            return v.Id;
        }
    }

    /// <summary>
    /// Looping voices are passed over, so if all voices loop, none is removed. The removal waits
    /// until after the loop because changing the list during foreach would throw.
    /// </summary>
    private void StealOldest()
    {
        Voice oldest = null;
        foreach (var v in _voices)
            if (!v.Loop && (oldest == null || v.Order < oldest.Order)) oldest = v;
        if (oldest != null) Remove(oldest);
    }

    /// <summary>
    /// NaN and infinities become 0, as one such gain would spoil the whole sum.
    /// </summary>
    private static float Sane(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 4f) : 0f;

    public void SetGain(int voice, float gain)
    {
        lock (_lock) if (_byId.TryGetValue(voice, out var v) && !v.Stopping) v.Target = Sane(gain);
    }

    public void SetLayerGain(int voice, int layer, float gain)
    {
        lock (_lock)
            if (_byId.TryGetValue(voice, out var v) && layer >= 0 && layer < v.LayerTarget.Length)
                v.LayerTarget[layer] = Math.Clamp(Sane(gain), 0f, 1f);
    }

    public void Pause(int voice) { lock (_lock) if (_byId.TryGetValue(voice, out var v)) v.Paused = true; }

    public void Resume(int voice) { lock (_lock) if (_byId.TryGetValue(voice, out var v)) v.Paused = false; }

    /// <summary>Stops a voice; it fades out over a few milliseconds.</summary>
    public void Stop(int voice)
    {
        lock (_lock)
        {
            if (!_byId.TryGetValue(voice, out var v)) return;
            // The id is dropped at once, so IsPlaying turns false while ActiveVoices still counts
            // the fading voice.
            _byId.Remove(voice);
            // Render skips paused voices, so a fade would never advance here; the voice is removed
            // directly.
            if (v.Paused) Remove(v);
            else { v.Stopping = true; v.Target = 0f; }
        }
    }

    public bool IsPlaying(int voice)
    {
        lock (_lock) return _byId.ContainsKey(voice);
    }

    public int ActiveVoices
    {
        get { lock (_lock) return _voices.Count; }
    }

    private void Remove(Voice v)
    {
        _voices.Remove(v);
        // Ids start over at 1 after a very long run, so the entry is removed only if it still
        // belongs to this voice.
        if (_byId.TryGetValue(v.Id, out var same) && same == v) _byId.Remove(v.Id);
        v.Clip = null;
        _pool.Push(v);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) with the next frames of the mix.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_lock)
        {
            // Runs backwards so that removing a voice does not shift those still to be visited.
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Paused) continue;
                if (MixVoice(v, output, frames)) Remove(v);
            }
        }
        Limit(output, frames);
    }

    // true when the voice has ended
    private bool MixVoice(Voice v, Span<float> output, int frames)
    {
        var c = v.Clip;
        short[] main = c.Main;
        int ch = c.Channels;
        const float k = 1f / 32767f;
        int layers = c.Layers.Length;
        for (int f = 0; f < frames; f++)
        {
            if (v.Pos >= c.Frames)
            {
                if (!v.Loop) return true;
                v.Pos = c.LoopStart;
            }
            // gain glides toward its target
            float g = v.Gain, t = v.Target;
            if (g != t)
            {
                float step = v.Stopping ? _stopStep : _glideStep;
                g = g < t ? MathF.Min(t, g + step) : MathF.Max(t, g - step);
                v.Gain = g;
            }
            if (v.Stopping && g <= 0f) return true;
            long p = v.Pos * ch;
            float l = main[p] * k, r = ch > 1 ? main[p + 1] * k : l;
            for (int j = 0; j < layers; j++)
            {
                float lg = v.LayerGain[j], lt = v.LayerTarget[j];
                // The glide runs before the silence check below, otherwise a layer at gain 0 could
                // never rise.
                if (lg != lt) v.LayerGain[j] = lg = lg < lt ? MathF.Min(lt, lg + _layerStep) : MathF.Max(lt, lg - _layerStep);
                if (lg <= 0f) continue;
                short[] layer = c.Layers[j];
                int lf = layer.Length / ch;
                if (lf == 0) continue;
                // With 100 main frames, loop start 20 and a 30-frame layer, the 101st frame has
                // Pos 20 but Played 100, so the layer reads frame 10 and keeps its own cycle.
                long q = (v.Played % lf) * ch;
                l += layer[q] * k * lg;
                r += (ch > 1 ? layer[q + 1] : layer[q]) * k * lg;
            }
            output[f * 2] += l * g;
            output[f * 2 + 1] += r * g;
            v.Pos++;
            v.Played++;
        }
        return false;
    }

    // A peak limiter: the gain drops at once to keep a frame under the ceiling, and recovers slowly.
    private void Limit(Span<float> output, int frames)
    {
        float env = _env;
        for (int f = 0; f < frames; f++)
        {
            float l = output[f * 2], r = output[f * 2 + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // A peak of 1.68 at env 1 needs 0.84 / 1.68 = 0.5. A silent frame fails the test, so
            // there is no division by zero.
            float need = peak * env > Ceiling ? Ceiling / peak : 1f;
            if (need < env) env = need;
            else env += (1f - env) * _release;
            // The recovery step may lift env just over the limit: at env 0.5 a second peak of 1.68
            // is exactly at the ceiling, env rises slightly, and this sets it back to 0.5.
            if (peak * env > Ceiling) env = Ceiling / peak;
            output[f * 2] = l * env;
            output[f * 2 + 1] = r * env;
        }
        _env = env;
    }
}
