using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Zelbrik.Engine.Core.Color;
using EngineFont = Zelbrik.Engine.Core.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

/// <summary>
/// The engine's backend on a real window: drawing, text, textures, mouse and keys, focus, close and sound.
/// The engine's world is y up in screen pixels; everything is flipped to the window's y down here.
/// </summary>
public sealed unsafe partial class RaylibBackend : Backend, IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private App _app;
    private bool _disposed;

    private bool _focused = true;
    private bool _focusSettled;
    private const double FocusGraceSeconds = 1.0;
    private bool _closeSent;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _width, _height;

    // handle = index; 0 unused. Room for every texture a session makes, so a picture made in play grows nothing.
    private readonly List<Texture2D> _textures = new(512) { default };
    private readonly Rect[] _scissors = new Rect[32];
    private int _scissorDepth;

    /// <summary>PNG written from the last frame drawn once the app is quitting; null: none.</summary>
    public string ScreenshotPath { get; set; }
    /// <summary>True once the screenshot has been attempted.</summary>
    public bool ScreenshotWritten { get; private set; }
    /// <summary>True when writing the screenshot failed.</summary>
    public bool ScreenshotFailed { get; private set; }
    public long FramesPresented { get; private set; }
    /// <summary>While set, every frame presented is kept, to be written by <see cref="WriteFrameShots"/>; null: none.</summary>
    public string FrameShotsDir { get; set; }
    /// <summary>Raised once, right after the first frame has been presented.</summary>
    public event Action OnFirstFramePresented;

    /// <param name="fontsToPrepare">TTF files to rasterise on worker threads while the rest starts up.</param>
    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string title = "Zelbrik", params string[] fontsToPrepare)
    {
        string problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException(problem + "; --headless runs without a window");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a desktop with OpenGL 3.3?)");
        // Only now: opening the window makes and frees a few hundred blocks just over the large-block size,
        // which glibc's own moving threshold serves from the heap instead of a fresh mapping each.
        NativeHeap.Tune();
        foreach (string font in fontsToPrepare) PrepareFont(font);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
    }

    public void Attach(App app) => _app = app;
    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(_width, _height);
    public double RealTime => _clock.Elapsed.TotalSeconds;
    public bool ShouldPaceFrames => true;

    // ---- events ------------------------------------------------------------------------------

    public void PollEvents(List<BackendEvent> into)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            _pictureLost = true;
            into.Add(new BackendEvent(BackendEventKind.Resize, new Vector2(w, h)));
        }

        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        // A window manager may hand focus over a moment after the window appears: that is no pause.
        if (!_focusSettled) _focusSettled = focused || RealTime > FocusGraceSeconds;
        if (_focusSettled && focused != _focused)
        {
            _focused = focused;
            into.Add(new BackendEvent(focused ? BackendEventKind.Focus : BackendEventKind.Unfocus));
        }

        if (!_closeSent && Raylib.WindowShouldClose())
        {
            _closeSent = true;
            into.Add(new BackendEvent(BackendEventKind.CloseRequested));
        }

        Vector2 m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, _height - m.Y);
        if (p != _lastPointer)
        {
            _lastPointer = p;
            into.Add(new BackendEvent(BackendEventKind.PointerMove, p));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) into.Add(new BackendEvent(BackendEventKind.PointerDown, p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) into.Add(new BackendEvent(BackendEventKind.PointerUp, p));

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Key key = KeyMap.From((KeyboardKey)k, ShiftHeld());
            if (key != Key.None) into.Add(new BackendEvent(BackendEventKind.Key, p, key));
        }
        // Held down, Backspace, Tab and the arrows repeat like the characters do.
        foreach (var held in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(held)) into.Add(new BackendEvent(BackendEventKind.Key, p, KeyMap.From(held, ShiftHeld())));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000 && !char.IsSurrogate((char)c))
                into.Add(new BackendEvent(BackendEventKind.Text, p, Key.None, (char)c));
        }
    }

    private static bool ShiftHeld() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    // ---- frames ------------------------------------------------------------------------------

    public void BeginFrame(Color clear)
    {
        FinishQuads();
        Raylib.BeginDrawing();
        CheckKept();
        _scissorDepth = 0;
        _clearPending = true;
        _pendingClear = ToRl(clear);
        _targetWidth = _width;
        _targetHeight = _height;
    }

    // ---- the clear a frame or layer begins with --------------------------------------------------
    // It waits for the first draw: where that is a quad painting the whole target opaquely (a screen's
    // background), or the frame's flattened layer over the clear colour, the clear would be painted over and
    // is left out. The software renderer pays for a clear about as much as for a full-screen quad.

    private bool _clearPending;
    private RlColor _pendingClear;
    private int _targetWidth, _targetHeight;

    /// <summary>Clears the target now, if its clear is still waiting (before anything but such a quad draws).</summary>
    private void ClearNow()
    {
        if (!_clearPending) return;
        _clearPending = false;
        Raylib.ClearBackground(_pendingClear);
    }

    // True when the quad paints every pixel of the target opaquely, so nothing drawn before it shows.
    private bool CoversTarget(Texture texture, in Quad dest, Color tint)
    {
        if (_scissorDepth > 0 || To8(tint.A) != 255) return false;
        // a texture unknown here draws as raylib's white one
        if (texture != null && texture.Handle > 0 && texture.Handle < _textures.Count && _textures[texture.Handle].Id != 0 && !texture.IsOpaque) return false;
        return CoversWhole(dest, _targetWidth, _targetHeight);
    }

    /// <summary>True when the quad is an upright rectangle over every pixel of a width x height target.</summary>
    public static bool CoversWhole(in Quad q, int width, int height)
    {
        var b = q.Bounds;
        return q.IsAxisAligned && b.X <= 0 && b.Y <= 0 && b.XMax >= width && b.YMax >= height;
    }

    public void EndFrame()
    {
        FinishQuads();
        while (_scissorDepth > 0) PopScissor();
        ClearNow();
        if (ScreenshotPath != null && !ScreenshotWritten && _app != null && _app.IsQuitting) WriteScreenshot();
        if (FrameShotsDir != null) WriteFrameShot();
        MarkProbe();
        Raylib.EndDrawing();
        _pictureLost = false;
        if (++FramesPresented == 1)
        {
            OnFirstFramePresented?.Invoke();
            // What the first frame does not need waits for it: the fonts' rasterising. The sound device opens
            // when sound is first asked for (see OpenAudio).
            StartPreparedFonts();
        }
        if (FramesPresented == LaterBandsAfterFrames) PrepareLaterBands();
        UploadReadyBands();
    }

    // ---- keeping the picture between frames ------------------------------------------------------
    // A software renderer pays for every pixel it fills, and most of a screen at rest stays as it was. Where
    // the frame buffer still holds the last picture after presenting, the engine redraws only what changed.
    // Whether it does is seen, not assumed: for the first frames one corner pixel is set to a colour of its
    // own before presenting and read back before the next frame draws; a frame buffer that was swapped for
    // another (or cleared) shows a different colour, and every frame is then drawn whole.

    private const int ProbeFrames = 4;
    private int _probeMatches;
    private bool _probeWritten, _probeFailed;
    private (byte r, byte g, byte b) _probeColour;
    private bool _keeps;
    private bool _pictureLost = true;
    private int _atlasesSeen;

    public bool KeepsFrame => _keeps && !_pictureLost && _atlasesSeen == AtlasUploads;

    public void BeginKeptFrame()
    {
        FinishQuads();
        Raylib.BeginDrawing();
        CheckKept();
        _scissorDepth = 0;
        _clearPending = false;
    }

    public void ClearRect(Rect screenRect, Color color)
    {
        FinishQuads();
        ClearNow();
        if (_scissorDepth > 0) screenRect = screenRect.Intersect(_scissors[_scissorDepth - 1]);
        if (color.A >= 1f)
        {
            // An opaque colour: a quad over the same whole pixels, drawn as every other quad is.
            var (x, y, w, h) = ScissorBox(screenRect, _height);
            FillOpaque(x, y, w, h, ToRl(color));
            return;
        }
        ApplyScissor(screenRect);
        Raylib.ClearBackground(ToRl(color));
        if (_scissorDepth > 0) ApplyScissor(_scissors[_scissorDepth - 1]);
        else Raylib.EndScissorMode();
    }

    // A 1 x 1 white texture filtered and wrapped as the game's own textures are, so that a quad drawn with it
    // needs no program the driver has not made already. A clear limited to a rectangle would: the driver
    // draws it as a quad of its own, with shaders it compiles on first use (3 to 5 ms on the first frame).
    private Texture2D _fillTexture;

    /// <summary>Sets whole pixels (window coordinates, y down) to an opaque colour, in the batch's order.</summary>
    private void FillOpaque(int x, int y, int w, int h, RlColor c)
    {
        if (w <= 0 || h <= 0) return;
        FinishQuads();
        ClearNow();
        if (_fillTexture.Id == 0)
        {
            Image white = Raylib.GenImageColor(1, 1, new RlColor((byte)255, (byte)255, (byte)255, (byte)255));
            _fillTexture = Raylib.LoadTextureFromImage(white);
            Raylib.UnloadImage(white);
            Raylib.SetTextureFilter(_fillTexture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_fillTexture, TextureWrap.Clamp);
        }
        Rlgl.SetTexture(_fillTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, (byte)255);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // At the start of a frame, before anything is drawn: did the probe's pixel stay?
    private void CheckKept()
    {
        _atlasesSeen = AtlasUploads;
        if (!_probeWritten) return;
        _probeWritten = false;
        if (ReadCornerPixel() != _probeColour) { _probeFailed = true; return; }
        if (++_probeMatches >= ProbeFrames) _keeps = true;
    }

    // Before presenting: one corner pixel in a colour of its own each time, so no older frame buffer shows it by chance.
    private void MarkProbe()
    {
        if (_keeps || _probeFailed) return;
        int k = _probeMatches + 1;
        _probeColour = ((byte)(17 * k), (byte)(29 * k), (byte)(41 * k));
        _probeWritten = true;
        FillOpaque(0, _height - 1, 1, 1, new RlColor(_probeColour.r, _probeColour.g, _probeColour.b, (byte)255));
    }

    private (byte, byte, byte) ReadCornerPixel()
    {
        try
        {
            uint px = 0;
            GlReadPixels(0, 0, 1, 1, 0x1908 /* RGBA */, 0x1401 /* unsigned byte */, &px);
            return ((byte)px, (byte)(px >> 8), (byte)(px >> 16));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _probeFailed = true;
            return default;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    private void WriteScreenshot()
    {
        ScreenshotWritten = true;
        try
        {
            string full = Path.GetFullPath(ScreenshotPath);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            Image img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            ScreenshotFailed = !ok;
            if (ok) Log.Info("Screenshot written to " + full);
            else Log.Error("Could not write the screenshot " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailed = true;
            Log.Error("Could not write the screenshot " + ScreenshotPath + ": " + e.Message);
        }
    }

    // Kept in memory while frames are timed, written out by WriteFrameShots.
    private readonly List<(long frame, int width, int height, byte[] rgba)> _frameShots = new();

    private void WriteFrameShot()
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        _frameShots.Add((FramesPresented + 1, img.Width, img.Height, rgba));
        Raylib.UnloadImage(img);
    }

    /// <summary>Writes the frames kept under <see cref="FrameShotsDir"/> as PNG and raw RGBA files into dir.</summary>
    public void WriteFrameShots(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (frame, width, height, rgba) in _frameShots)
        {
            string name = Path.Combine(dir, $"frame-{frame:D4}");
            File.WriteAllBytes(name + ".rgba", rgba);
            fixed (byte* p = rgba)
                Raylib.ExportImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, name + ".png");
        }
        _frameShots.Clear();
    }

    // ---- drawing -----------------------------------------------------------------------------

    public void DrawQuad(Texture texture, Rect source, in Quad dest, Color tint)
    {
        if (_clearPending)
        {
            if (CoversTarget(texture, dest, tint)) _clearPending = false;
            else ClearNow();
        }
        uint id;
        float u0, v0, u1, v1;
        Texture2D tex = texture != null && texture.Handle > 0 && texture.Handle < _textures.Count ? _textures[texture.Handle] : default;
        if (tex.Id != 0)
        {
            id = tex.Id;
            u0 = source.X / tex.Width;
            u1 = (source.X + source.Width) / tex.Width;
            v0 = source.Y / tex.Height;
            v1 = (source.Y + source.Height) / tex.Height;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            u0 = v0 = 0;
            u1 = v1 = 1;
        }

        RlColor c = ToRl(tint);
        float h = _height;
        if (id != _runTexture)
        {
            FinishQuads();
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, 1);
            _runTexture = id;
            _runColourSet = false;
        }
        uint packed = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        if (!_runColourSet || packed != _runColour)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            _runColour = packed;
            _runColourSet = true;
        }
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dest.TopLeft.X, h - dest.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dest.BottomLeft.X, h - dest.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dest.BottomRight.X, h - dest.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dest.TopRight.X, h - dest.TopRight.Y);
    }

    // Quads go to raylib in runs: a texture is set and begun once, then its quads' vertices follow one
    // another (the colour given again only when it changes), and anything else drawn ends the run first.
    // Raylib's batch comes out as it did quad by quad: it splits only where the texture changes.
    private uint _runTexture;     // 0: no run open
    private uint _runColour;
    private bool _runColourSet;

    /// <summary>Ends the open run of quads, before raylib is asked to draw (or flush) anything else.</summary>
    public void FinishQuads()
    {
        if (_runTexture == 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runTexture = 0;
    }

    /// <summary>Everything drawn so far handed to raylib, the frame's clear too: before the picture is read back.</summary>
    public void FinishDrawing()
    {
        FinishQuads();
        ClearNow();
    }

    public void DrawText(EngineFont font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return;
        FinishQuads();
        ClearNow();
        RlFont f = FontFor(font, sizePx);
        // Whole pixels keep the glyphs sharp.
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(_height - topLeft.Y));
        fixed (byte* utf8 = Utf8(text)) Raylib.DrawTextEx(f, (sbyte*)utf8, pos, sizePx, spacingPx, ToRl(tint));
    }

    public Vector2 MeasureText(EngineFont font, string text, float sizePx, float spacingPx)
    {
        if (string.IsNullOrEmpty(text) || sizePx <= 0) return new Vector2(0, Math.Max(0, sizePx));
        RlFont f = FontFor(font, sizePx, measuring: true);
        fixed (byte* utf8 = Utf8(text)) return Raylib.MeasureTextEx(f, (sbyte*)utf8, sizePx, spacingPx);
    }

    // Texts go to raylib through one kept buffer instead of a native copy made and freed for every call.
    private byte[] _utf8 = new byte[512];

    /// <summary>The text as NUL-terminated UTF-8 in the kept buffer (valid until the next call).</summary>
    private byte[] Utf8(string text)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _utf8.Length) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void PushScissor(Rect screenRect)
    {
        FinishQuads();
        // a clear inside a scissor clears only its box
        ClearNow();
        if (_scissorDepth > 0) screenRect = screenRect.Intersect(_scissors[_scissorDepth - 1]);
        if (_scissorDepth == _scissors.Length) throw new InvalidOperationException("masks nested too deeply");
        _scissors[_scissorDepth++] = screenRect;
        ApplyScissor(screenRect);
    }

    public void PopScissor()
    {
        FinishQuads();
        if (_scissorDepth == 0) return;
        _scissorDepth--;
        if (_scissorDepth == 0) Raylib.EndScissorMode();
        else ApplyScissor(_scissors[_scissorDepth - 1]);
    }

    private void ApplyScissor(Rect r)
    {
        var (x, y, w, h) = ScissorBox(r, _height);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>A y-up rect in screen pixels as the window's y-down scissor box, grown to whole pixels.</summary>
    public static (int x, int y, int w, int h) ScissorBox(Rect r, int screenHeight)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (r.Width <= 0 || r.Height <= 0) { x1 = x0; y1 = y0; }
        return (x0, screenHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- textures ----------------------------------------------------------------------------

    public int CreateTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < width * height * 4)
        {
            Log.Error($"Texture data does not match its size {width}x{height}");
            return 0;
        }
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return AddTexture(Raylib.LoadTextureFromImage(img));
        }
    }

    public int CreateCoverageTexture(int width, int height, byte[] coverage)
    {
        if (width <= 0 || height <= 0 || coverage == null || coverage.Length < width * height)
        {
            Log.Error($"Texture data does not match its size {width}x{height}");
            return 0;
        }
        fixed (byte* p = coverage)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            return AddTexture(UploadCoverage(img));
        }
    }

    public (int handle, int width, int height) LoadTexture(string path)
    {
        if (!File.Exists(path)) return (0, 0, 0);
        Image img = Raylib.LoadImage(path);
        if (img.Data == null) return (0, 0, 0);
        int handle = AddTexture(Raylib.LoadTextureFromImage(img));
        Raylib.UnloadImage(img);
        return handle == 0 ? (0, 0, 0) : (handle, img.Width, img.Height);
    }

    public (int handle, int width, int height, int frames) LoadAnimatedTexture(string path)
    {
        if (!File.Exists(path)) return (0, 0, 0, 0);
        int frames = 0;
        Image img = Raylib.LoadImageAnim(path, out frames);
        if (img.Data == null || frames < 1) return (0, 0, 0, 0);
        // The frames lie one after another in memory: as a sheet they stack from the top.
        img.Height *= frames;
        int max = SpriteSheetLimit;
        if (img.Height > max)
        {
            float k = (float)max / img.Height;
            int fw = Math.Max(1, (int)(img.Width * k)), fh = Math.Max(1, max / frames);
            Log.Warning($"{Path.GetFileName(path)}: {frames} frames are too tall for one texture; scaled to {fw}x{fh}");
            Raylib.ImageResize(&img, fw, fh * frames);
        }
        int handle = AddTexture(Raylib.LoadTextureFromImage(img));
        Raylib.UnloadImage(img);
        return handle == 0 ? (0, 0, 0, 0) : (handle, img.Width, img.Height, frames);
    }

    // Every OpenGL 3.3 driver takes this; llvmpipe takes more.
    private const int SpriteSheetLimit = 16384;

    private int AddTexture(Texture2D tex)
    {
        if (tex.Id == 0) return 0;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        return _textures.Count - 1;
    }

    public void UpdateTexture(int handle, byte[] rgba)
    {
        if (handle <= 0 || handle >= _textures.Count || _textures[handle].Id == 0) return;
        var tex = _textures[handle];
        if (rgba == null || rgba.Length < tex.Width * tex.Height * 4) return;
        fixed (byte* p = rgba) Raylib.UpdateTexture(tex, p);
    }

    public void DestroyTexture(int handle)
    {
        if (handle <= 0 || handle >= _textures.Count || _textures[handle].Id == 0) return;
        Raylib.UnloadTexture(_textures[handle]);
        _textures[handle] = default;
    }

    /// <summary>The raylib texture behind a handle (default when unknown); for the bare reference pass.</summary>
    internal Texture2D TextureFor(int handle) => handle > 0 && handle < _textures.Count ? _textures[handle] : default;

    internal static RlColor ToRl(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    // ---- shutdown ----------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseAudio();
        for (int i = 1; i < _textures.Count; i++)
            if (_textures[i].Id != 0) Raylib.UnloadTexture(_textures[i]);
        _textures.Clear();
        UnloadLayers();
        if (_fillTexture.Id != 0) Raylib.UnloadTexture(_fillTexture);
        UnloadFonts();
        Raylib.CloseWindow();
    }
}
