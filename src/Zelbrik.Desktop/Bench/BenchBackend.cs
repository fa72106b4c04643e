using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Zelbrik.Engine.Core.Color;
using EngineFont = Zelbrik.Engine.Core.Font;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Bench;

/// <summary>Where a benchmark sends its pointer input.</summary>
public interface BenchInput
{
    void PointerDown(Vector2 screen);
    void PointerMove(Vector2 screen);
    void PointerUp(Vector2 screen);
}

/// <summary>Scripted input straight into the headless backend.</summary>
public sealed class HeadlessBenchInput : BenchInput
{
    private readonly HeadlessBackend _backend;
    public HeadlessBenchInput(HeadlessBackend backend) { _backend = backend; }
    public void PointerDown(Vector2 screen) => _backend.PointerDown(screen);
    public void PointerMove(Vector2 screen) => _backend.PointerMove(screen);
    public void PointerUp(Vector2 screen) => _backend.PointerUp(screen);
}

/// <summary>
/// Wraps the window's backend for the benchmark: a fixed 1/60 s game clock whatever the wall clock does,
/// scripted pointer input in place of the mouse, the time spent presenting (rasterising and swapping), and a
/// record of the frame's draw calls that <see cref="DrawBare"/> replays straight through raylib.
/// </summary>
public sealed class BenchBackend : Backend, BenchInput
{
    private enum OpKind : byte { Quad, Text, PushScissor, PopScissor }

    private struct Op
    {
        public OpKind Kind;
        public int Texture;
        public Rect Source;
        public Quad Dest;
        public Color Tint;
        public EngineFont Font;
        public string Text;
        public Vector2 Position;
        public float Size, Spacing;
    }

    private readonly RaylibBackend _inner;
    private readonly List<BackendEvent> _pending = new(16);
    private readonly List<BackendEvent> _polled = new(16);
    private Op[] _ops = new Op[4096];
    private int _opCount;
    private long _frames;

    public BenchBackend(RaylibBackend inner) { _inner = inner; }

    public RaylibBackend Inner => _inner;
    /// <summary>
    /// Ticks of the last frame's start in raylib (BeginDrawing and the clear): none of the game's work, and
    /// on the software renderer mostly a wait for the display server to take the frame before.
    /// </summary>
    public long LastBeginTicks { get; private set; }
    /// <summary>Stopwatch ticks spent in the last frame's present (raylib's EndDrawing).</summary>
    public long LastPresentTicks { get; private set; }
    /// <summary>Ticks of the last bare frame before its present, clip flushes left out: raylib's own share of submitting.</summary>
    public long LastBareSubmitTicks { get; private set; }
    public int LastQuads { get; private set; }
    public int LastTexts { get; private set; }
    public int LastClips { get; private set; }
    public int LastTextureSwitches { get; private set; }
    private int _quads, _texts, _clips, _switches, _lastTexture = -1;
    private long _flushTicks;

    /// <summary>
    /// Ticks the last frame spent in clip changes. Raylib draws what it has batched before each one, and the
    /// software renderer then shades and bins those vertices there and then: rasterising work that would
    /// otherwise fall in the present.
    /// </summary>
    public long LastFlushTicks { get; private set; }

    public void Attach(App app) => _inner.Attach(app);
    public bool IsHeadless => false;
    public Vector2 ScreenSize => _inner.ScreenSize;
    // Game time moves one frame per frame, so every run plays the same script.
    public double RealTime => _frames / 60.0;
    public bool ShouldPaceFrames => false;

    public void PointerDown(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerDown, screen));
    public void PointerMove(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerMove, screen));
    public void PointerUp(Vector2 screen) => _pending.Add(new BackendEvent(BackendEventKind.PointerUp, screen));

    public void PollEvents(List<BackendEvent> into)
    {
        _frames++;
        _polled.Clear();
        _inner.PollEvents(_polled);
        // The real mouse stays out of it: only the script points.
        for (int i = 0; i < _polled.Count; i++)
        {
            var kind = _polled[i].Kind;
            if (kind is BackendEventKind.PointerDown or BackendEventKind.PointerMove or BackendEventKind.PointerUp) continue;
            into.Add(_polled[i]);
        }
        for (int i = 0; i < _pending.Count; i++) into.Add(_pending[i]);
        _pending.Clear();
    }

    public void BeginFrame(Color clear)
    {
        _opCount = 0;
        _quads = _texts = _clips = _switches = 0;
        _flushTicks = 0;
        _lastTexture = -1;
        long t0 = Stopwatch.GetTimestamp();
        _inner.BeginFrame(clear);
        LastBeginTicks = Stopwatch.GetTimestamp() - t0;
    }

    public void DrawQuad(Texture texture, Rect source, in Quad dest, Color tint)
    {
        ref Op op = ref NextOp();
        op.Kind = OpKind.Quad;
        op.Texture = texture?.Handle ?? 0;
        op.Source = source;
        op.Dest = dest;
        op.Tint = tint;
        _quads++;
        if (op.Texture != _lastTexture) { _switches++; _lastTexture = op.Texture; }
        _inner.DrawQuad(texture, source, dest, tint);
    }

    public void DrawText(EngineFont font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint)
    {
        ref Op op = ref NextOp();
        op.Kind = OpKind.Text;
        op.Font = font;
        op.Text = text;
        op.Position = topLeft;
        op.Size = sizePx;
        op.Spacing = spacingPx;
        op.Tint = tint;
        _texts++;
        _switches++;
        _lastTexture = -1;
        _inner.DrawText(font, text, topLeft, sizePx, spacingPx, tint);
    }

    public Vector2 MeasureText(EngineFont font, string text, float sizePx, float spacingPx) => _inner.MeasureText(font, text, sizePx, spacingPx);

    public void PushScissor(Rect screenRect)
    {
        ref Op op = ref NextOp();
        op.Kind = OpKind.PushScissor;
        op.Source = screenRect;
        _clips++;
        long t0 = Stopwatch.GetTimestamp();
        _inner.PushScissor(screenRect);
        _flushTicks += Stopwatch.GetTimestamp() - t0;
    }

    public void PopScissor()
    {
        NextOp().Kind = OpKind.PopScissor;
        long t0 = Stopwatch.GetTimestamp();
        _inner.PopScissor();
        _flushTicks += Stopwatch.GetTimestamp() - t0;
    }

    public void EndFrame()
    {
        LastQuads = _quads;
        LastTexts = _texts;
        LastClips = _clips;
        LastTextureSwitches = _switches;
        LastFlushTicks = _flushTicks;
        if (ShotsDir != null && _frames % ShotEvery == 0) WriteShot();
        long t0 = Stopwatch.GetTimestamp();
        _inner.EndFrame();
        LastPresentTicks = Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// ZELBRIK_BENCH_SHOTS=DIR: the window's picture every ZELBRIK_BENCH_SHOT_EVERY frames (250) as
    /// DIR/frame-NNNNNN.png, to compare what two builds draw over the same script (those frames' times are not worth reading).
    /// </summary>
    private static readonly string ShotsDir = Environment.GetEnvironmentVariable("ZELBRIK_BENCH_SHOTS") is { Length: > 0 } d ? d : null;
    private static readonly int ShotEvery =
        int.TryParse(Environment.GetEnvironmentVariable("ZELBRIK_BENCH_SHOT_EVERY"), out int every) && every > 0 ? every : 250;

    private void WriteShot()
    {
        Directory.CreateDirectory(ShotsDir);
        _inner.FinishDrawing();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.Combine(ShotsDir, $"frame-{_frames:D6}.png"));
        Raylib.UnloadImage(img);
    }

    private ref Op NextOp()
    {
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        return ref _ops[_opCount++];
    }

    /// <summary>
    /// The reference frame: the last frame's quads, labels and clips sent straight to raylib, with none of
    /// the engine in between. Returns the ticks the whole frame took.
    /// </summary>
    public long DrawBare(Color clear)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibBackend.ToRl(clear));
        float h = _inner.ScreenSize.Y;
        int depth = 0;
        Span<Rect> clips = stackalloc Rect[32];
        uint white = Rlgl.GetTextureIdDefault();
        long flush = 0;
        for (int i = 0; i < _opCount; i++)
        {
            ref Op op = ref _ops[i];
            switch (op.Kind)
            {
                case OpKind.Quad:
                {
                    Texture2D tex = _inner.TextureFor(op.Texture);
                    uint id = tex.Id != 0 ? tex.Id : white;
                    float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
                    if (tex.Id != 0)
                    {
                        u0 = op.Source.X / tex.Width; u1 = (op.Source.X + op.Source.Width) / tex.Width;
                        v0 = op.Source.Y / tex.Height; v1 = (op.Source.Y + op.Source.Height) / tex.Height;
                    }
                    var c = RaylibBackend.ToRl(op.Tint);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(op.Dest.TopLeft.X, h - op.Dest.TopLeft.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(op.Dest.BottomLeft.X, h - op.Dest.BottomLeft.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(op.Dest.BottomRight.X, h - op.Dest.BottomRight.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(op.Dest.TopRight.X, h - op.Dest.TopRight.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                }
                case OpKind.Text:
                    Raylib.DrawTextEx(_inner.FontFor(op.Font, op.Size), op.Text,
                        new Vector2(MathF.Round(op.Position.X), MathF.Round(h - op.Position.Y)), op.Size, op.Spacing, RaylibBackend.ToRl(op.Tint));
                    break;
                case OpKind.PushScissor:
                {
                    Rect r = depth > 0 ? op.Source.Intersect(clips[depth - 1]) : op.Source;
                    if (depth < clips.Length) clips[depth++] = r;
                    var (x, y, w, hh) = RaylibBackend.ScissorBox(r, (int)h);
                    long f0 = Stopwatch.GetTimestamp();
                    Raylib.BeginScissorMode(x, y, w, hh);
                    flush += Stopwatch.GetTimestamp() - f0;
                    break;
                }
                case OpKind.PopScissor:
                {
                    if (depth == 0) break;
                    depth--;
                    long f0 = Stopwatch.GetTimestamp();
                    if (depth == 0) Raylib.EndScissorMode();
                    else
                    {
                        var (x, y, w, hh) = RaylibBackend.ScissorBox(clips[depth - 1], (int)h);
                        Raylib.BeginScissorMode(x, y, w, hh);
                    }
                    flush += Stopwatch.GetTimestamp() - f0;
                    break;
                }
            }
        }
        if (depth > 0) Raylib.EndScissorMode();
        LastBareSubmitTicks = Stopwatch.GetTimestamp() - t0 - flush;
        Raylib.EndDrawing();
        return Stopwatch.GetTimestamp() - t0;
    }

    public int CreateTexture(int width, int height, byte[] rgba) => _inner.CreateTexture(width, height, rgba);
    public int CreateCoverageTexture(int width, int height, byte[] coverage) => _inner.CreateCoverageTexture(width, height, coverage);
    public (int handle, int width, int height) LoadTexture(string path) => _inner.LoadTexture(path);
    public (int handle, int width, int height, int frames) LoadAnimatedTexture(string path) => _inner.LoadAnimatedTexture(path);
    public void DestroyTexture(int handle) => _inner.DestroyTexture(handle);
    public void UpdateTexture(int handle, byte[] rgba) => _inner.UpdateTexture(handle, rgba);
    public int LoadFont(string path) => _inner.LoadFont(path);
    public int CreateAudioClip(float[] interleaved, int channels, int sampleRate) => _inner.CreateAudioClip(interleaved, channels, sampleRate);
    public int PlayVoice(int clip, float gain, bool loop) => _inner.PlayVoice(clip, gain, loop);
    public void SetVoiceGain(int voice, float gain) => _inner.SetVoiceGain(voice, gain);
    public void PauseVoice(int voice) => _inner.PauseVoice(voice);
    public void ResumeVoice(int voice) => _inner.ResumeVoice(voice);
    public void StopVoice(int voice) => _inner.StopVoice(voice);
    public bool IsVoicePlaying(int voice) => _inner.IsVoicePlaying(voice);
    public void UpdateAudio() => _inner.UpdateAudio();
    public bool HasAudioDevice => _inner.HasAudioDevice;
    public int CreateAudioClip(Zelbrik.Engine.Audio.ClipSamples samples) => _inner.CreateAudioClip(samples);
    public void SetVoiceLayerGain(int voice, int layer, float gain) => _inner.SetVoiceLayerGain(voice, layer, gain);
}
