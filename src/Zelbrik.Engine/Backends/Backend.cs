using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Backends;

/// <summary>The machine below the engine: a window and devices, or the headless stand-in.</summary>
public interface Backend
{
    void Attach(App app);
    bool IsHeadless { get; }
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Seconds since start.</summary>
    double RealTime { get; }
    /// <summary>Window, focus, close, pointer, key and text events since the last poll.</summary>
    void PollEvents(List<BackendEvent> into);
    /// <summary>Windowed: the loop waits for the frame's time slot.</summary>
    bool ShouldPaceFrames { get; }
    void BeginFrame(Color clear);
    /// <summary>Source in texture pixels, measured from the image's top-left row (as the rgba rows are laid out);
    /// dest corners in screen pixels, y up. A null texture draws a solid quad.</summary>
    void DrawQuad(Texture texture, Rect source, in Quad dest, Color tint);
    /// <summary>One line of text; topLeft in screen pixels, y up.</summary>
    void DrawText(Font font, string text, Vector2 topLeft, float sizePx, float spacingPx, Color tint);
    Vector2 MeasureText(Font font, string text, float sizePx, float spacingPx);
    void PushScissor(Rect screenRect);
    void PopScissor();
    /// <summary>Presents the frame (windowed).</summary>
    void EndFrame();
    /// <summary>rgba rows top to bottom; returns a handle.</summary>
    int CreateTexture(int width, int height, byte[] rgba);
    /// <summary>
    /// A white picture with this coverage as its alpha, one byte a pixel, rows top to bottom; returns a handle.
    /// It samples as the rgba picture of white with that alpha; by default it is made as that picture.
    /// </summary>
    int CreateCoverageTexture(int width, int height, byte[] coverage) => CreateTexture(width, height, CoverageAsRgba(width, height, coverage));

    /// <summary>White with the coverage as alpha, four bytes a pixel.</summary>
    static byte[] CoverageAsRgba(int width, int height, byte[] coverage)
    {
        int n = Math.Min(width * height, coverage?.Length ?? 0);
        var rgba = new byte[Math.Max(0, width * height) * 4];
        for (int i = 0; i < n; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = coverage[i];
        }
        return rgba;
    }
    /// <summary>Handle 0 when the file cannot be read.</summary>
    (int handle, int width, int height) LoadTexture(string path);
    (int handle, int width, int height, int frames) LoadAnimatedTexture(string path);
    /// <summary>Frees a texture's memory; its handle is not drawn again.</summary>
    void DestroyTexture(int handle) { }
    /// <summary>Replaces a texture's pixels: rgba rows top to bottom, of the size it was made with.</summary>
    void UpdateTexture(int handle, byte[] rgba) { }
    /// <summary>Handle 0 when the file cannot be read.</summary>
    int LoadFont(string path);
    int CreateAudioClip(float[] interleaved, int channels, int sampleRate);
    /// <summary>Returns a voice id; 0 when silent.</summary>
    int PlayVoice(int clip, float gain, bool loop);
    void SetVoiceGain(int voice, float gain);
    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void StopVoice(int voice);
    bool IsVoicePlaying(int voice);
    /// <summary>Once per frame (streams).</summary>
    void UpdateAudio();

    /// <summary>False when no sound device is open: nothing needs to be made or kept for sound.</summary>
    bool HasAudioDevice => true;
    /// <summary>A clip of 16-bit samples, with layers and a loop start; by default its main layer as floats.</summary>
    int CreateAudioClip(Audio.ClipSamples samples) => CreateAudioClip(samples.MainAsFloat(), samples.Channels, samples.SampleRate);
    /// <summary>Gain (0 to 1) of one of the extra layers of a playing clip.</summary>
    void SetVoiceLayerGain(int voice, int layer, float gain) { }

    /// <summary>
    /// True when the picture presented last is still in the frame buffer, every texture drawn as it was then:
    /// a frame may then begin with <see cref="BeginKeptFrame"/> and redraw only what changed. Asked every frame.
    /// </summary>
    bool KeepsFrame => false;
    /// <summary>Begins a frame on the last frame's picture, clearing nothing.</summary>
    void BeginKeptFrame() { }
    /// <summary>Sets a rectangle (screen pixels, y up) to a colour, replacing what is there, inside the scissor in force.</summary>
    void ClearRect(Rect screenRect, Color color) { }

    // Offscreen layers of the window's size: drawn into once, then drawn as one picture.
    /// <summary>A transparent layer; 0 where the backend has none (the engine then draws directly).</summary>
    int CreateLayer(int width, int height) => 0;
    /// <summary>Draws until <see cref="EndLayer"/> go into the layer, cleared first, its alpha kept premultiplied.</summary>
    void BeginLayer(int layer) { }
    void EndLayer() { }
    /// <summary>Draws the layer over the whole window at an opacity.</summary>
    void DrawLayer(int layer, float alpha) { }
    void DestroyLayer(int layer) { }
}

public enum BackendEventKind { PointerDown, PointerMove, PointerUp, Key, Text, Focus, Unfocus, Resize, CloseRequested }

public struct BackendEvent
{
    public BackendEventKind Kind;
    /// <summary>Screen pixels, y up (pointer events); the new size for Resize.</summary>
    public Vector2 Position;
    public Key Key;
    public char Char;

    public BackendEvent(BackendEventKind kind, Vector2 position = default, Key key = Key.None, char ch = '\0')
    {
        Kind = kind; Position = position; Key = key; Char = ch;
    }
}
