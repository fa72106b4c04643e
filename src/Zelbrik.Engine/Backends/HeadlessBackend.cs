using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Backends;

public enum DrawKind { Quad, Text }

/// <summary>One thing drawn in the last frame.</summary>
public struct DrawRecord
{
    public DrawKind Kind;
    public string TextureName;
    public string Text;
    /// <summary>Screen pixels, y up.</summary>
    public Rect Bounds;
    public Color Tint;
    /// <summary>The scissor in force (Clipped true), screen pixels.</summary>
    public Rect Clip;
    public bool Clipped;
    public float SizePx;
    /// <summary>The layer it was drawn into; 0: the window.</summary>
    public int Layer;
}

/// <summary>A sound started on the headless backend.</summary>
public struct SoundRecord
{
    public string ClipName;
    public float Gain;
    public bool Loop;
    /// <summary>Seconds on the virtual clock.</summary>
    public double StartedAt;
    public int Voice;
}

/// <summary>State of a headless voice.</summary>
public sealed class VoiceState
{
    public int Id;
    public int Clip;
    public string ClipName;
    public float Gain;
    public bool Loop;
    public bool Paused;
    public bool Stopped;
    public double StartedAt;
    public double Length;
    /// <summary>Gains of the clip's extra layers, as last set.</summary>
    public readonly Dictionary<int, float> LayerGains = new();
    internal double PlayedBeforePause;
    internal double ResumedAt;
}

/// <summary>No window: a virtual clock, scripted input and records of what was drawn and heard.</summary>
public sealed class HeadlessBackend : Backend
{
    private readonly double _frameSeconds;
    private App _app;
    private Vector2 _screen;
    private long _frames;
    private readonly List<BackendEvent> _pending = new();
    private List<DrawRecord> _building = new();
    private List<DrawRecord> _draws = new();
    private readonly List<Rect> _scissors = new();
    private readonly List<SoundRecord> _sounds = new();
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly Dictionary<int, string> _textureNames = new();
    private readonly Dictionary<int, (string Name, double Length)> _clips = new();
    private int _nextTexture = 1, _nextClip = 1, _nextVoice = 1, _nextFont = 1;

    public HeadlessBackend(int width = 1080, int height = 1920, float frameSeconds = 1f / 60f)
    {
        _screen = new Vector2(Math.Max(1, width), Math.Max(1, height));
        if (!(frameSeconds > 0)) frameSeconds = 1f / 60f;
        // 1/60f is not exactly a sixtieth: snap to a whole frame rate so that 60 frames make one second
        double fps = 1.0 / frameSeconds;
        _frameSeconds = Math.Abs(fps - Math.Round(fps)) < 1e-3 ? 1.0 / Math.Round(fps) : frameSeconds;
    }

    public App App => _app;
    public bool IsHeadless => true;
    public Vector2 ScreenSize => _screen;
    public double RealTime => _frames * _frameSeconds;
    public bool ShouldPaceFrames => false;
    public float FrameSeconds => (float)_frameSeconds;
    /// <summary>Record draws (off: cheaper frames for long runs).</summary>
    public bool RecordDraws { get; set; } = true;
    /// <summary>False: started voices are not kept in <see cref="Sounds"/> (long headless runs would grow it without end).</summary>
    public bool RecordSounds { get; set; } = true;
    /// <summary>Whether a voice can be heard (false: the machine has no audio device).</summary>
    public bool HasAudioDevice { get; set; } = true;

    /// <summary>Offscreen layers are made (off: the engine draws everything directly, as without them).</summary>
    public bool SupportsLayers { get; set; }
    /// <summary>Layers made and not destroyed.</summary>
    public int LiveLayers => _liveLayers.Count;

    public IReadOnlyList<DrawRecord> Draws => _draws;
    public IReadOnlyList<SoundRecord> Sounds => _sounds;
    public int TexturesCreated => _nextTexture - 1;

    public void Attach(App app) => _app = app;

    /// <summary>Called by the app at the start of each frame: the virtual clock moves one frame on.</summary>
    internal void AdvanceFrame() => _frames++;

    // ---------------------------------------------------------------- clock

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_app == null) throw new InvalidOperationException("Create the App with this backend first");
            _app.RunFrame();
        }
    }

    /// <summary>Runs whole frames covering the given seconds (rounded to the nearest frame).</summary>
    public void AdvanceSeconds(float s) => Step(Math.Max(0, (int)Math.Round(s / _frameSeconds)));

    /// <summary>Steps until the condition holds; false if it did not within maxSeconds.</summary>
    public bool RunUntil(Func<bool> cond, float maxSeconds)
    {
        int max = (int)Math.Ceiling(maxSeconds / _frameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (cond()) return true;
            Step();
        }
        return cond();
    }

    // ---------------------------------------------------------------- scripted input (screen pixels, y up)

    public void PointerDown(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerDown, screen));
    public void PointerMove(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerMove, screen));
    public void PointerUp(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerUp, screen));

    /// <summary>Down, one frame, up, one frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void TapNode(Node n) => Tap(n.WorldRect.Center);

    /// <summary>Down at from, moves over the frames, up at to.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    /// <summary>Converts a canvas point (units from the canvas's lower-left corner) to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var root = _app.Root;
        return root.LocalToWorld(canvas - App.ReferenceResolution * 0.5f);
    }

    public void PressKey(Key k) => _pending.Add(new BackendEvent(BackendEventKind.Key, default, k));
    public void TypeText(string s) { foreach (var c in s) _pending.Add(new BackendEvent(BackendEventKind.Text, default, Key.None, c)); }
    public void SetFocus(bool focused) => _pending.Add(new BackendEvent(focused ? BackendEventKind.Focus : BackendEventKind.Unfocus));
    public void RequestClose() => _pending.Add(new BackendEvent(BackendEventKind.CloseRequested));

    public void Resize(int w, int h)
    {
        _screen = new Vector2(Math.Max(1, w), Math.Max(1, h));
        _pending.Add(new BackendEvent(BackendEventKind.Resize, _screen));
    }

    public void PollEvents(List<BackendEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    // ---------------------------------------------------------------- drawing

    public void BeginFrame(Color clear)
    {
        _building.Clear();
        _scissors.Clear();
        _clearing.Clear();
        _keptBuilding = false;
    }

    /// <summary>
    /// True: the picture counts as kept between frames, so the engine redraws only what changed; <see cref="Draws"/>
    /// then holds only the calls of the redrawn rectangles (<see cref="Cleared"/>).
    /// </summary>
    public bool KeepsFrame { get; set; }
    /// <summary>True when the last frame was drawn on the one before (not whole).</summary>
    public bool LastFrameKept { get; private set; }
    /// <summary>The rectangles the last frame cleared and redrew (empty when it was drawn whole).</summary>
    public IReadOnlyList<Rect> Cleared => _cleared;
    private List<Rect> _cleared = new(), _clearing = new();
    private bool _keptBuilding;

    public void BeginKeptFrame()
    {
        BeginFrame(Color.Clear);
        _keptBuilding = true;
    }

    public void ClearRect(Rect screenRect, Color color)
    {
        if (_scissors.Count > 0) screenRect = screenRect.Intersect(_scissors[^1]);
        _clearing.Add(screenRect);
    }

    public void DrawQuad(Texture texture, Rect source, in Quad dest, Color tint)
    {
        if (!RecordDraws) return;
        var r = new DrawRecord { Kind = DrawKind.Quad, TextureName = texture?.Name, Bounds = dest.Bounds, Tint = tint };
        AddClip(ref r);
        _building.Add(r);
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint)
    {
        if (!RecordDraws) return;
        var size = MeasureText(font, text, sizePx, spacingPx);
        var r = new DrawRecord
        {
            Kind = DrawKind.Text, Text = text, TextureName = font?.Name,
            Bounds = new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), Tint = tint, SizePx = sizePx,
        };
        AddClip(ref r);
        _building.Add(r);
    }

    private readonly HashSet<int> _liveLayers = new();
    private int _nextLayer = 1, _intoLayer;

    public int CreateLayer(int width, int height)
    {
        if (!SupportsLayers) return 0;
        _liveLayers.Add(_nextLayer);
        return _nextLayer++;
    }

    public void BeginLayer(int layer) => _intoLayer = layer;
    public void EndLayer() => _intoLayer = 0;
    public void DestroyLayer(int layer) => _liveLayers.Remove(layer);

    public void DrawLayer(int layer, float alpha)
    {
        if (!RecordDraws) return;
        _building.Add(new DrawRecord
        {
            Kind = DrawKind.Quad, TextureName = "layer", Bounds = new Rect(0, 0, _screen.X, _screen.Y), Tint = new Color(1, 1, 1, alpha),
        });
    }

    private void AddClip(ref DrawRecord r)
    {
        r.Layer = _intoLayer;
        if (_scissors.Count == 0) return;
        r.Clipped = true;
        r.Clip = _scissors[^1];
    }

    /// <summary>0.55 x size per character plus spacing between characters; one line is size high.</summary>
    /// <summary>Widths of single characters as parts of the text size (unset: every character is 0.55).</summary>
    public Func<char, float> CharacterWidth { get; set; }

    public Vector2 MeasureText(Font font, string text, float sizePx, float spacingPx)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, sizePx);
        if (CharacterWidth != null)
        {
            float w = 0;
            foreach (char c in text) w += CharacterWidth(c) * sizePx;
            return new Vector2(w + (text.Length - 1) * spacingPx, sizePx);
        }
        int n = text.Length;
        return new Vector2(n * 0.55f * sizePx + (n - 1) * spacingPx, sizePx);
    }

    public void PushScissor(Rect screenRect) => _scissors.Add(screenRect);
    public void PopScissor() { if (_scissors.Count > 0) _scissors.RemoveAt(_scissors.Count - 1); }

    public void EndFrame()
    {
        (_draws, _building) = (_building, _draws);
        (_cleared, _clearing) = (_clearing, _cleared);
        LastFrameKept = _keptBuilding;
    }

    /// <summary>The first text draw of the last frame containing the text, or null.</summary>
    public DrawRecord? FindText(string text)
    {
        for (int i = 0; i < _draws.Count; i++)
            if (_draws[i].Kind == DrawKind.Text && _draws[i].Text != null && _draws[i].Text.Contains(text, StringComparison.Ordinal)) return _draws[i];
        return null;
    }

    /// <summary>Quads of the last frame drawn with the named texture.</summary>
    public int CountQuads(string textureName)
    {
        int n = 0;
        for (int i = 0; i < _draws.Count; i++)
            if (_draws[i].Kind == DrawKind.Quad && _draws[i].TextureName == textureName) n++;
        return n;
    }

    // ---------------------------------------------------------------- resources

    public int CreateTexture(int width, int height, byte[] rgba) => _nextTexture++;
    public int CreateCoverageTexture(int width, int height, byte[] coverage) => _nextTexture++;

    public (int handle, int width, int height) LoadTexture(string path)
    {
        if (!File.Exists(path)) return (0, 0, 0);
        var (w, h) = ReadPngSize(path);
        if (w <= 0) return (0, 0, 0);
        return (_nextTexture++, w, h);
    }

    public (int handle, int width, int height, int frames) LoadAnimatedTexture(string path)
    {
        if (!File.Exists(path)) return (0, 0, 0, 0);
        var gif = GifInfo.Read(path);
        if (!gif.IsValid) return (0, 0, 0, 0);
        return (_nextTexture++, gif.Width, gif.Height * gif.Frames, gif.Frames);
    }

    public int LoadFont(string path) => File.Exists(path) ? _nextFont++ : 0;

    /// <summary>The handles of the textures freed so far.</summary>
    public HashSet<int> DestroyedTextures { get; } = new();

    public void DestroyTexture(int handle) => DestroyedTextures.Add(handle);

    /// <summary>How many times each texture's pixels were replaced.</summary>
    public Dictionary<int, int> TextureUpdates { get; } = new();

    public void UpdateTexture(int handle, byte[] rgba) => TextureUpdates[handle] = TextureUpdates.GetValueOrDefault(handle) + 1;

    public int CreateAudioClip(float[] interleaved, int channels, int sampleRate)
    {
        int id = _nextClip++;
        double len = channels > 0 && sampleRate > 0 ? (double)interleaved.Length / channels / sampleRate : 0;
        _clips[id] = ($"clip{id}", len);
        return id;
    }

    public int CreateAudioClip(Audio.ClipSamples samples)
    {
        int id = _nextClip++;
        _clips[id] = ($"clip{id}", samples == null ? 0 : (double)samples.Frames / samples.SampleRate);
        return id;
    }

    public void SetVoiceLayerGain(int voice, int layer, float gain)
    {
        if (_voices.TryGetValue(voice, out var v)) v.LayerGains[layer] = gain;
    }

    /// <summary>Names a clip handle for the sound records (the App names clips at creation).</summary>
    internal void NameClip(int handle, string name)
    {
        if (_clips.TryGetValue(handle, out var c)) _clips[handle] = (name, c.Length);
    }

    public int PlayVoice(int clip, float gain, bool loop)
    {
        _clips.TryGetValue(clip, out var c);
        var name = c.Name ?? "?";
        if (RecordSounds) _sounds.Add(new SoundRecord { ClipName = name, Gain = gain, Loop = loop, StartedAt = RealTime, Voice = HasAudioDevice ? _nextVoice : 0 });
        if (!HasAudioDevice) return 0;
        int id = _nextVoice++;
        _voices[id] = new VoiceState { Id = id, Clip = clip, ClipName = name, Gain = gain, Loop = loop, StartedAt = RealTime, ResumedAt = RealTime, Length = c.Length };
        return id;
    }

    public VoiceState Voice(int id) => _voices.TryGetValue(id, out var v) ? v : null;

    public void SetVoiceGain(int voice, float gain) { if (_voices.TryGetValue(voice, out var v)) v.Gain = gain; }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused || v.Stopped) return;
        v.Paused = true;
        v.PlayedBeforePause += RealTime - v.ResumedAt;
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused || v.Stopped) return;
        v.Paused = false;
        v.ResumedAt = RealTime;
    }

    public void StopVoice(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Stopped = true; }

    /// <summary>Playing: started, not stopped, and (unless looping) not yet past its length; a paused voice counts as playing.</summary>
    public bool IsVoicePlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Stopped) return false;
        if (v.Loop || v.Paused) return true;
        double played = v.PlayedBeforePause + (RealTime - v.ResumedAt);
        // a clip shorter than a frame still counts as played for the frame it started in
        return played < Math.Max(v.Length, _frameSeconds * 0.5);
    }

    public void UpdateAudio() { }

    // ---------------------------------------------------------------- image headers

    private static (int w, int h) ReadPngSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> b = stackalloc byte[24];
            if (f.Read(b) < 24 || b[0] != 0x89 || b[1] != (byte)'P') return (0, 0);
            int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return (w, h);
        }
        catch (IOException) { return (0, 0); }
    }
}
