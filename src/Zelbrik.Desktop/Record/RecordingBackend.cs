/*
 * Runs a demo at a fixed pace on top of a real window. Drawing, texture and text calls pass
 * straight to the inner backend, while time comes from a counter and pointer events from the queue
 * that Down, Move and Up fill. PollEvents ties the two together and belongs once in each frame,
 * since it both advances the clock and hands over the queue. EndFrame fills Captured, but only if
 * CaptureRect was set before it runs. Voice calls do nothing here, so a recorded run is silent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Zelbrik.Engine.Core.Color;
using EngineFont = Zelbrik.Engine.Core.Font;
using Image = Raylib_cs.Image;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Desktop.Record;

/// <summary>
/// Wraps the window's backend for recording: a clock that moves exactly one frame per frame whatever the
/// real time, pointer input from a script instead of the mouse, and the drawn frame read back (cropped and
/// scaled) before it is presented.
/// </summary>
public sealed unsafe class RecordingBackend : Backend, DemoPointer
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly RaylibBackend _inner;
    /// <summary>
    /// Events queued by the script since the last poll; PollEvents passes them on once, in the
    /// order they were queued.
    /// </summary>
    private readonly List<BackendEvent> _scripted = new();
    /// <summary>
    /// Scratch list reused by each poll, so that the window's events can be filtered before the
    /// caller sees them.
    /// </summary>
    private readonly List<BackendEvent> _polled = new();
    private long _frames;

    public RecordingBackend(RaylibBackend inner) { _inner = inner; }

    /// <summary>Set for a frame to read it back: the crop in window pixels (y up) and the picture size.</summary>
    public Rect? CaptureRect { get; set; }
    /// <summary>
    /// The crop is resized to exactly this width and height, so a crop of other proportions comes
    /// out stretched.
    /// </summary>
    public int CaptureWidth { get; set; }
    public int CaptureHeight { get; set; }
    /// <summary>The last frame read back (RGBA, rows top to bottom), or null.</summary>
    public byte[] Captured { get; private set; }

    public void Down(Vector2 screen) => _scripted.Add(new BackendEvent(BackendEventKind.PointerDown, screen));
    public void Move(Vector2 screen) => _scripted.Add(new BackendEvent(BackendEventKind.PointerMove, screen));
    public void Up(Vector2 screen) => _scripted.Add(new BackendEvent(BackendEventKind.PointerUp, screen));

    public void Attach(App app) => _inner.Attach(app);
    public bool IsHeadless => false;
    public Vector2 ScreenSize => _inner.ScreenSize;
    /// <summary>
    /// Computed from the count instead of summed up, so no rounding error builds up: after 90 polls
    /// it is 90 / 60 = 1.5 s, however long those frames really took.
    /// </summary>
    public double RealTime => _frames * FrameSeconds;
    public bool ShouldPaceFrames => false;

    public void PollEvents(List<BackendEvent> into)
    {
        // Counted before any event is handed out, so the events of this poll already belong to the
        // new time.
        _frames++;
        _polled.Clear();
        _inner.PollEvents(_polled);
        // The real mouse and focus play no part; closing the window still stops the run.
        foreach (var e in _polled)
            if (e.Kind is BackendEventKind.CloseRequested or BackendEventKind.Resize) into.Add(e);
        // Scripted events follow the window's own and are appended; whatever the caller already
        // had in the list stays.
        into.AddRange(_scripted);
        _scripted.Clear();
    }

    public void BeginFrame(Color clear) => _inner.BeginFrame(clear);
    public void DrawQuad(Texture texture, Rect source, in Quad dest, Color tint) => _inner.DrawQuad(texture, source, dest, tint);
    public void DrawText(EngineFont font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint) => _inner.DrawText(font, text, topLeft, sizePx, spacingPx, tint);
    public Vector2 MeasureText(EngineFont font, string text, float sizePx, float spacingPx) => _inner.MeasureText(font, text, sizePx, spacingPx);
    public void PushScissor(Rect screenRect) => _inner.PushScissor(screenRect);
    public void PopScissor() => _inner.PopScissor();

    public void EndFrame()
    {
        // Cleared first, so that a frame without a CaptureRect leaves null here and not the
        // picture of an earlier frame.
        Captured = null;
        if (CaptureRect is Rect r) Captured = ReadBack(r, CaptureWidth, CaptureHeight);
        _inner.EndFrame();
    }

    private byte[] ReadBack(Rect crop, int width, int height)
    {
        // Pending drawing has to reach the framebuffer before it is read; quads still waiting in
        // raylib's batch would be missing from the picture.
        _inner.FinishDrawing();
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int screenH = img.Height;
            // The crop counts y upwards from the bottom, image rows count downwards from the top.
            // With a screen 1024 high, a crop at Y 100 with height 200 starts at row 1024 - 100 -
            // 200 = 724.
            var box = new Rectangle(MathF.Round(crop.X), MathF.Round(screenH - crop.Y - crop.Height), MathF.Round(crop.Width), MathF.Round(crop.Height));
            Raylib.ImageCrop(&img, box);
            Raylib.ImageResize(&img, width, height);
            var rgba = new byte[width * height * 4];
            // Copied into a managed array because the native pixels are released below. The length
            // is right only after the conversion to four bytes per pixel and the resize.
            Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
            // Sets each alpha byte (3, 7, 11 and so on) to opaque, since blending can leave other
            // values in the framebuffer.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return rgba;
        }
        finally
        {
            // Format, crop and resize may each replace the pixel buffer in img, so the struct is
            // released in its latest state, also when a step throws.
            Raylib.UnloadImage(img);
        }
    }

    public int CreateTexture(int width, int height, byte[] rgba) => _inner.CreateTexture(width, height, rgba);
    public int CreateCoverageTexture(int width, int height, byte[] coverage) => _inner.CreateCoverageTexture(width, height, coverage);
    public (int handle, int width, int height) LoadTexture(string path) => _inner.LoadTexture(path);
    public (int handle, int width, int height, int frames) LoadAnimatedTexture(string path) => _inner.LoadAnimatedTexture(path);
    public void DestroyTexture(int handle) => _inner.DestroyTexture(handle);
    public void UpdateTexture(int handle, byte[] rgba) => _inner.UpdateTexture(handle, rgba);
    public int LoadFont(string path) => _inner.LoadFont(path);
    public int CreateAudioClip(float[] interleaved, int channels, int sampleRate) => _inner.CreateAudioClip(interleaved, channels, sampleRate);
    /// <summary>
    /// AudioSource treats voice 0 as no voice and then times its clip by the app's clock, so sounds
    /// still start and end for the game.
    /// </summary>
    public int PlayVoice(int clip, float gain, bool loop) => 0;
    public void SetVoiceGain(int voice, float gain) { }
    public void PauseVoice(int voice) { }
    public void ResumeVoice(int voice) { }
    public void StopVoice(int voice) { }
    public bool IsVoicePlaying(int voice) => false;
    public void UpdateAudio() { }
    public bool HasAudioDevice => false;
}
