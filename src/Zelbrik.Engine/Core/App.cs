using System.Diagnostics;
using System.Numerics;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Core;

/// <summary>One engine instance: the node tree, the clocks, input, tweens, routines, audio and the frame loop.</summary>
public sealed class App
{
    [ThreadStatic] public static App Current;

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    // room for a busy frame's events, so that the first press grows nothing
    private readonly List<BackendEvent> _events = new(16);
    private readonly List<BackendEvent> _injected = new(16);
    private readonly List<Component> _updateList = new();
    private readonly List<Component> _startQueue = new();
    private readonly Dictionary<int, Texture> _rounded = new();
    private readonly Renderer _renderer;
    private bool _updateHoles;
    private bool _stopRequested;
    private bool _quitRaised;
    private bool _focused = true;
    private double _lastRealTime;
    private bool _firstFrame = true;
    private int _liveNodes;
    private Texture _white;
    private Font _defaultFont;

    public App(Backend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Current = this;
        Time = new FrameClock();
        Input = new Input(this);
        Focus = new KeyboardFocus(this);
        Tweens = new TweenManager();
        Routines = new RoutineScheduler(this);
        Audio = new AudioSystem(this);
        _renderer = new Renderer(this);
        _hitTest = _renderer.HitTest;
        _defaultFont = new Font("default", 0);
        Root = new Node(this, "Canvas");
        Root.SizeDelta = ReferenceResolution;
        backend.Attach(this);
        _lastRealTime = backend.RealTime;
        ApplyScreenSize(backend.ScreenSize);
    }

    public Backend Backend { get; }
    public Node Root { get; }
    public float CanvasScale { get; private set; } = 1f;
    public Vector2 ScreenSize { get; private set; }
    public FrameClock Time { get; }
    public Input Input { get; }
    /// <summary>Moves a focus ring over the buttons by keys.</summary>
    public KeyboardFocus Focus { get; }
    public TweenManager Tweens { get; }
    public RoutineScheduler Routines { get; }
    public AudioSystem Audio { get; }
    public Font DefaultFont { get => _defaultFont; set => _defaultFont = value ?? new Font("default", 0); }
    public string Version { get; set; } = "1.0.0";
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>The player asked for less motion: shakes, flying notices, particles and screen-wide fades shorten or go.</summary>
    public bool ReducedMotion { get; set; }
    public bool IsQuitting { get; private set; }
    /// <summary>The colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.Black;
    public int LiveNodeCount => _liveNodes;
    /// <summary>True while the loop runs (Run) and no quit has ended it.</summary>
    public bool IsRunning { get; private set; }

    public event Action<bool> OnApplicationPause;
    public event Action OnApplicationQuit;
    /// <summary>Raised after the window size changed (new size in pixels).</summary>
    public event Action<Vector2> OnScreenResized;

    /// <summary>
    /// True: the backend's own pointer, key and text events are dropped; injected ones still pass
    /// (a built-in player drives the app without a person's mouse getting in the way).
    /// </summary>
    public bool BlockBackendInput { get; set; }

    /// <summary>Pointer events injected so far.</summary>
    public int InjectedPointerCount { get; private set; }

    /// <summary>Queues a pointer event (down, move or up, screen pixels, y up) for the start of the next frame.</summary>
    public void InjectPointer(BackendEventKind kind, Vector2 screen)
    {
        InjectedPointerCount++;
        if (kind != BackendEventKind.PointerDown && kind != BackendEventKind.PointerMove && kind != BackendEventKind.PointerUp)
            throw new ArgumentException("not a pointer event: " + kind, nameof(kind));
        _injected.Add(new BackendEvent(kind, screen));
    }

    /// <summary>Queues a loss or return of the window's focus for the start of the next frame.</summary>
    public void InjectFocus(bool focused) => _injected.Add(new BackendEvent(focused ? BackendEventKind.Focus : BackendEventKind.Unfocus));

    /// <summary>Queues a key press for the start of the next frame.</summary>
    public void InjectKey(Key key) => _injected.Add(new BackendEvent(BackendEventKind.Key, default, key));

    /// <summary>Injected events waiting for the next frame.</summary>
    public int InjectedCount => _injected.Count;

    internal void NodeCreated() => _liveNodes++;
    internal void NodeDestroyed() => _liveNodes--;

    /// <summary>Rethrow exceptions from game code instead of logging them and going on (for tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Logs an exception thrown by game code; the frame goes on (unless RethrowExceptions).</summary>
    public static void ReportException(Exception e, string where)
    {
        Log.Error("Exception in " + where + ": " + e);
        if (Current != null && Current.RethrowExceptions)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    public void Quit()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        IsQuitting = true;
        var h = OnApplicationQuit;
        if (h != null)
        {
            try { h(); }
            catch (Exception e) { ReportException(e, "OnApplicationQuit"); }
        }
        _stopRequested = true;
    }

    private void ApplyScreenSize(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        ScreenSize = size;
        float s = MathF.Min(size.X / ReferenceResolution.X, size.Y / ReferenceResolution.Y);
        CanvasScale = s;
        Root.LocalScale = new Vector3(s, s, 1);
        Root.AnchoredPosition = size * 0.5f;
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Stopwatch ticks the last frame spent in each phase of the loop.</summary>
    public FramePhases LastPhases => _phases;
    private FramePhases _phases;

    public void RunFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        Current = this;
        if (Backend is HeadlessBackend headless) headless.AdvanceFrame();
        double now = Backend.RealTime;
        double dt = _firstFrame ? (Backend.IsHeadless ? now - _lastRealTime : 0) : now - _lastRealTime;
        _firstFrame = false;
        _lastRealTime = now;
        if (!Backend.IsHeadless && dt > 0.25) dt = 0.25;
        Time.BeginFrame(dt, now);

        // backend events: window first, then input
        Input.BeginFrame();
        _events.Clear();
        Backend.PollEvents(_events);
        if (BlockBackendInput) DropBackendInput();
        if (_injected.Count > 0)
        {
            _events.AddRange(_injected);
            _injected.Clear();
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            switch (ev.Kind)
            {
                case BackendEventKind.Resize:
                    ApplyScreenSize(ev.Position);
                    var rs = OnScreenResized;
                    if (rs != null) { try { rs(ScreenSize); } catch (Exception e) { ReportException(e, "OnScreenResized"); } }
                    break;
                case BackendEventKind.Focus:
                case BackendEventKind.Unfocus:
                    bool focused = ev.Kind == BackendEventKind.Focus;
                    if (focused == _focused) break;
                    _focused = focused;
                    var ph = OnApplicationPause;
                    if (ph != null) { try { ph(!focused); } catch (Exception e) { ReportException(e, "OnApplicationPause"); } }
                    break;
                case BackendEventKind.CloseRequested:
                    Quit();
                    break;
            }
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            switch (ev.Kind)
            {
                case BackendEventKind.PointerDown: Input.HandlePointerDown(ev.Position); break;
                case BackendEventKind.PointerMove: Input.HandlePointerMove(ev.Position); break;
                case BackendEventKind.PointerUp: Input.HandlePointerUp(ev.Position); break;
                case BackendEventKind.Key: Input.HandleKey(ev.Key); break;
                case BackendEventKind.Text: Input.HandleText(ev.Char); break;
            }
        }

        long t1 = Stopwatch.GetTimestamp();
        RunUpdates();
        long t2 = Stopwatch.GetTimestamp();
        Routines.RunFramePhase();
        long t3 = Stopwatch.GetTimestamp();
        Tweens.Step(Time.DeltaTimeExact, Time.UnscaledDeltaTimeExact);
        long t4 = Stopwatch.GetTimestamp();
        Audio.Update();
        Backend.UpdateAudio();

        long t5 = Stopwatch.GetTimestamp();
        _renderer.BeginFrame(ClearColor);
        long t6 = Stopwatch.GetTimestamp();
        _renderer.Draw(Root);
        Focus.Draw(_renderer);
        // on a kept frame the backend's begin and the drawing happen here
        _renderer.EndFrame();
        long t7 = Stopwatch.GetTimestamp();
        Backend.EndFrame();
        long t8 = Stopwatch.GetTimestamp();

        Routines.RunEndOfFramePhase();
        _phases = new FramePhases(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, t6 - t5, t7 - t6, t8 - t7, Stopwatch.GetTimestamp() - t8);
    }

    private void DropBackendInput()
    {
        int w = 0;
        for (int i = 0; i < _events.Count; i++)
        {
            var kind = _events[i].Kind;
            if (kind is BackendEventKind.PointerDown or BackendEventKind.PointerMove or BackendEventKind.PointerUp
                or BackendEventKind.Key or BackendEventKind.Text)
                continue;
            _events[w++] = _events[i];
        }
        if (w < _events.Count) _events.RemoveRange(w, _events.Count - w);
    }

    public void Run()
    {
        IsRunning = true;
        var sw = Stopwatch.StartNew();
        double next = 0;
        while (!_stopRequested)
        {
            RunFrame();
            if (_stopRequested) break;
            if (Backend.ShouldPaceFrames && TargetFrameRate > 0)
            {
                double slot = 1.0 / TargetFrameRate;
                next += slot;
                double now = sw.Elapsed.TotalSeconds;
                if (next < now - slot) next = now; // fell behind: do not try to catch up
                FrameWait.Until(sw, next);
            }
        }
        IsRunning = false;
    }

    internal void QueueStart(Component c)
    {
        if (c._startQueued) return;
        c._startQueued = true;
        _startQueue.Add(c);
    }

    internal void RegisterUpdate(Component c)
    {
        if (c._updateIndex >= 0) return;
        c._updateIndex = _updateList.Count;
        _updateList.Add(c);
    }

    internal void UnregisterUpdate(Component c)
    {
        int i = c._updateIndex;
        if (i < 0) return;
        if (i < _updateList.Count && _updateList[i] == c) _updateList[i] = null;
        c._updateIndex = -1;
        _updateHoles = true;
    }

    private void RunUpdates()
    {
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            try { c.RunStart(); }
            catch (Exception e) { ReportException(e, c.GetType().Name + ".Start"); }
        }
        _startQueue.RemoveRange(0, n);

        int count = _updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updateList[i];
            if (c == null || !c.IsStarted) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { ReportException(e, c.GetType().Name + ".Update"); }
        }
        if (_updateHoles)
        {
            int w = 0;
            for (int i = 0; i < _updateList.Count; i++)
            {
                var c = _updateList[i];
                if (c == null) continue;
                c._updateIndex = w;
                _updateList[w++] = c;
            }
            _updateList.RemoveRange(w, _updateList.Count - w);
            _updateHoles = false;
        }
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>
    /// The topmost active raycast target under a screen point, or null. Inside the rectangle of the top
    /// <see cref="InputScope"/> only that screen's own targets count.
    /// </summary>
    /// <summary>What the last frame redrew, on a backend that keeps its frame.</summary>
    internal FrameDiff FrameDiff => _renderer.Diff;

    public Node Raycast(Vector2 screen) => Input.Raycast(screen, _hitTest, Root);

    private readonly Func<Node, Vector2, Node> _hitTest;

    // ---------------------------------------------------------------- assets

    public Texture WhiteTexture
    {
        get
        {
            if (_white == null)
            {
                var px = new byte[] { 255, 255, 255, 255 };
                _white = new Texture("white", Backend.CreateTexture(1, 1, px), 1, 1) { Opaque = true };
            }
            return _white;
        }
    }

    public Texture CreateTexture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < width * height * 4)
        {
            Log.Error("Texture \"" + name + "\": bad size or pixel data; using white");
            return WhiteTexture;
        }
        return new Texture(name ?? "texture", Backend.CreateTexture(width, height, rgba), width, height) { Opaque = AllOpaque(rgba, width * height) };
    }

    /// <summary>
    /// A texture whose pixels are made, and handed to the backend, when it is first drawn (its handle first
    /// read): for pictures a screen built ahead may show only later, or never. Bad pixels give white.
    /// </summary>
    public Texture CreateTextureOnFirstUse(string name, int width, int height, Func<byte[]> pixels)
    {
        if (width <= 0 || height <= 0 || pixels == null) return CreateTexture(name, width, height, null);
        return new Texture(name ?? "texture", width, height, t =>
        {
            byte[] rgba = pixels();
            if (rgba == null || rgba.Length < width * height * 4)
            {
                Log.Error("Texture \"" + name + "\": bad size or pixel data; drawn white");
                t.Take(WhiteTexture.Handle, WhiteTexture.Width, WhiteTexture.Height);
                t.Opaque = true;
                return;
            }
            t.Take(Backend.CreateTexture(width, height, rgba), width, height);
            t.Opaque = AllOpaque(rgba, width * height);
        });
    }

    /// <summary>Replaces the pixels of a texture made here (rgba rows top to bottom, its own size).</summary>
    public void UpdateTexture(Texture texture, byte[] rgba)
    {
        if (texture == null || texture == _white || texture.Handle == 0) return;
        if (rgba == null || rgba.Length < texture.Width * texture.Height * 4)
        {
            Log.Error("Texture \"" + texture.Name + "\": pixel data smaller than the texture; not updated");
            return;
        }
        Backend.UpdateTexture(texture.Handle, rgba);
        texture.Version++;
        texture.Opaque = false;
    }

    // Small pictures only: larger ones are not looked through and count as translucent.
    private static bool AllOpaque(byte[] rgba, int pixels)
    {
        if (pixels > 1 << 16) return false;
        for (int i = 3; i < pixels * 4; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Frees a texture made or loaded here (the white one stays); it must not be drawn again.</summary>
    public void DestroyTexture(Texture texture)
    {
        if (texture == null || texture == _white || texture.Handle == 0) return;
        Backend.DestroyTexture(texture.Handle);
    }

    public Texture LoadTexture(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("Texture not found: " + path);
            return WhiteTexture;
        }
        var (h, w, ht) = Backend.LoadTexture(path);
        if (h == 0 || w <= 0 || ht <= 0)
        {
            Log.Error("Texture could not be read: " + path);
            return WhiteTexture;
        }
        return new Texture(Path.GetFileNameWithoutExtension(path), h, w, ht);
    }

    public AnimatedTexture LoadAnimatedTexture(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("Animated texture not found: " + path);
            return new AnimatedTexture(WhiteTexture, 1);
        }
        var (h, w, ht, frames) = Backend.LoadAnimatedTexture(path);
        if (h == 0 || w <= 0 || ht <= 0)
        {
            Log.Error("Animated texture could not be read: " + path);
            return new AnimatedTexture(WhiteTexture, 1);
        }
        var anim = new AnimatedTexture(new Texture(Path.GetFileNameWithoutExtension(path), h, w, ht), Math.Max(1, frames));
        var gif = GifInfo.Read(path);
        if (gif.IsValid) anim.FrameDelay = gif.FrameDelay;
        return anim;
    }

    public Font LoadFont(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error("Font not found: " + path);
            return DefaultFont;
        }
        int h = Backend.LoadFont(path);
        if (h == 0) return DefaultFont;     // the backend has said why
        return new Font(Path.GetFileNameWithoutExtension(path), h);
    }

    public AudioClip CreateAudioClip(string name, float[] interleaved, int channels, int sampleRate)
    {
        if (interleaved == null || channels <= 0 || sampleRate <= 0)
        {
            Log.Error("Audio clip \"" + name + "\": bad samples; using silence");
            interleaved = new float[Math.Max(1, channels)];
            channels = Math.Max(1, channels);
            sampleRate = sampleRate > 0 ? sampleRate : 48000;
        }
        int h = Backend.CreateAudioClip(interleaved, channels, sampleRate);
        if (Backend is HeadlessBackend hb) hb.NameClip(h, name ?? "clip");
        return new AudioClip(name ?? "clip", h, channels, sampleRate, interleaved.Length / channels);
    }

    /// <summary>A clip of 16-bit samples (layers and loop start kept); the backend holds the samples, nothing is copied.</summary>
    public AudioClip CreateAudioClip(string name, Audio.ClipSamples samples)
    {
        if (samples == null || samples.Frames == 0)
        {
            Log.Error("Audio clip \"" + name + "\": no samples; using silence");
            samples = new Audio.ClipSamples(new short[2], 2, 48000);
        }
        int h = Backend.CreateAudioClip(samples);
        if (Backend is HeadlessBackend hb) hb.NameClip(h, name ?? "clip");
        return new AudioClip(name ?? "clip", h, samples.Channels, samples.SampleRate, samples.Frames);
    }

    private const int MaxShapes = 96;
    private readonly Dictionary<long, Texture> _shapes = new(MaxShapes);
    private const long MaxShapeTexels = 2 << 20;    // 2 MB of coverage pictures at most (8 MB as rgba)
    private long _shapeTexels;
    private byte[] _shapePixels = Array.Empty<byte>();
    private const long MaxShapePixelsBytes = 8L * 256 * 256;   // the longest shape: 8 x 256 texels

    /// <summary>
    /// A white rounded rect of this shape (aspect and corner, a little rounded off) at about its size on
    /// screen, drawn as one quad; null when the shape is too long or the pictures made so far are many or
    /// large (the caller nine-slices then).
    /// </summary>
    public Texture RoundedShape(float width, float height, float radius, float screenScale)
    {
        if (!(width > 0 && height > 0 && radius > 0 && screenScale > 0)) return null;
        float shortSide = MathF.Min(width, height);
        float aspect = width / height;
        if (aspect > 8f || aspect < 0.125f) return null;
        int aspectKey = (int)MathF.Round(MathF.Log2(aspect) * 32f);                                 // steps of about 2 %
        int radiusKey = (int)MathF.Round(Math.Clamp(radius / shortSide, 0f, 0.5f) * 128f);          // of the short side
        float px = shortSide * screenScale;
        int sizeKey = px <= 24 ? 24 : px <= 48 ? 48 : px <= 96 ? 96 : px <= 160 ? 160 : 256;         // short side, texels
        long key = ((long)(aspectKey + 512) << 24) | ((long)radiusKey << 12) | (uint)sizeKey;
        if (_shapes.TryGetValue(key, out var t)) return t;
        if (_shapes.Count >= MaxShapes) return null;

        float k = MathF.Pow(2f, aspectKey / 32f);
        int w = k >= 1f ? (int)MathF.Round(sizeKey * k) : sizeKey, h = k >= 1f ? sizeKey : (int)MathF.Round(sizeKey / k);
        if (_shapeTexels + (long)w * h > MaxShapeTexels) return null;
        _shapeTexels += (long)w * h;
        float r = radiusKey / 128f * MathF.Min(w, h);
        // the coverage is made in one kept buffer: a large new array for every shape would wake the collector mid-frame
        if (_shapePixels.Length < w * h) _shapePixels = new byte[(int)Math.Min(MaxShapePixelsBytes, Math.Max((long)w * h, _shapePixels.Length * 2L))];
        RoundedCoverage(w, h, r, _shapePixels);
        t = SpareShape();
        t.Take(Backend.CreateCoverageTexture(w, h, _shapePixels), w, h);
        _shapes[key] = t;
        return t;
    }

    // The textures of the pictures, made all at once with the first: a picture made later makes no object.
    private Texture[] _spareShapes;
    private int _spareShapesUsed;

    private Texture SpareShape()
    {
        if (_spareShapes == null)
        {
            _spareShapes = new Texture[MaxShapes];
            for (int i = 0; i < MaxShapes; i++) _spareShapes[i] = new Texture("rounded:500", 0, 1, 1);
        }
        return _spareShapesUsed < MaxShapes ? _spareShapes[_spareShapesUsed++] : new Texture("rounded:500", 0, 1, 1);
    }

    /// <summary>
    /// The coverage (one byte a pixel) of a w x h rect with corners of radius r (at most half the short side),
    /// antialiased over one pixel, at the start of <paramref name="into"/> (or a new array). Only the four
    /// r x r corners are worked out; every other pixel is wholly inside.
    /// </summary>
    internal static byte[] RoundedCoverage(int w, int h, float r, byte[] into = null)
    {
        var coverage = into ?? new byte[w * h];
        coverage.AsSpan(0, w * h).Fill(255);
        for (int y = 0; y < h; y++)
        {
            float cy = Math.Clamp(y + 0.5f, r, h - r), dy = y + 0.5f - cy;
            if (dy == 0) continue;
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r), dx = x + 0.5f - cx;
                // between the corners a row is inside
                if (dx == 0) { x = Math.Max(x, (int)MathF.Floor(w - r - 0.5f)); continue; }
                float a = Math.Clamp(0.5f - (MathF.Sqrt(dx * dx + dy * dy) - r), 0f, 1f);
                coverage[y * w + x] = (byte)MathF.Round(a * 255f);
            }
        }
        return coverage;
    }

    /// <summary>A white rounded rect (256 px, corner radius = fraction of the side, antialiased) for nine-slicing.</summary>
    public Texture RoundedTexture(float radiusFraction)
    {
        radiusFraction = Math.Clamp(float.IsNaN(radiusFraction) ? 0.5f : radiusFraction, 0.01f, 0.5f);
        int key = (int)MathF.Round(radiusFraction * 1000f);
        if (_rounded.TryGetValue(key, out var t)) return t;
        const int size = 256;
        float r = radiusFraction * size;
        t = new Texture("rounded:" + key, Backend.CreateCoverageTexture(size, size, RoundedCoverage(size, size, r)), size, size)
        {
            DefaultBorder = new Vector4(r, r, r, r),
        };
        _rounded[key] = t;
        return t;
    }
}

/// <summary>Stopwatch ticks of one frame's phases, in the order the loop runs them.</summary>
public readonly record struct FramePhases(long Input, long Updates, long Routines, long Tweens, long Audio, long Begin, long Draw, long Present, long EndOfFrame);
