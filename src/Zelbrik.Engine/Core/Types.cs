using System.Globalization;
using System.Numerics;

namespace Zelbrik.Engine.Core;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Bad text logs an error and gives white.</summary>
    public static Color FromHex(string hex)
    {
        if (TryParseHex(hex, out var c)) return c;
        Log.Error("Bad colour \"" + hex + "\"; using white");
        return White;
    }

    public static bool TryParseHex(string hex, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#RRGGBB" when opaque, else "#RRGGBBAA".</summary>
    public readonly string ToHex()
    {
        static int B8(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        var rgb = $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}";
        return B8(A) == 255 ? rgb : rgb + B8(A).ToString("X2", CultureInfo.InvariantCulture);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => ToHex();
}

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the lower-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the lower-left edges, exclusive of the upper-right ones.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The overlap of both rects; empty (zero size) when they do not overlap.</summary>
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})");
}

/// <summary>Four corners of a drawn quad in screen pixels, y up.</summary>
public readonly struct Quad
{
    public readonly Vector2 BottomLeft, BottomRight, TopRight, TopLeft;

    public Quad(Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft)
    {
        BottomLeft = bottomLeft; BottomRight = bottomRight; TopRight = topRight; TopLeft = topLeft;
    }

    public Quad(Rect r) : this(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax)) { }

    public Rect Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(BottomLeft.X, BottomRight.X), MathF.Min(TopRight.X, TopLeft.X));
            float x1 = MathF.Max(MathF.Max(BottomLeft.X, BottomRight.X), MathF.Max(TopRight.X, TopLeft.X));
            float y0 = MathF.Min(MathF.Min(BottomLeft.Y, BottomRight.Y), MathF.Min(TopRight.Y, TopLeft.Y));
            float y1 = MathF.Max(MathF.Max(BottomLeft.Y, BottomRight.Y), MathF.Max(TopRight.Y, TopLeft.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Axis-aligned: no rotation (the backend may then draw it as a plain rectangle).</summary>
    public bool IsAxisAligned => BottomLeft.Y == BottomRight.Y && TopLeft.Y == TopRight.Y && BottomLeft.X == TopLeft.X && BottomRight.X == TopRight.X;
}

/// <summary>A texture owned by the backend.</summary>
public sealed class Texture
{
    public string Name { get; }
    /// <summary>The backend's handle; a texture made on first use is made when this is first read.</summary>
    public int Handle
    {
        get
        {
            if (_make != null) MakeNow();
            return _handle;
        }
        private set => _handle = value;
    }
    public int Width { get; private set; }
    public int Height { get; private set; }

    private int _handle;
    private Action<Texture> _make;

    public Texture(string name, int handle, int width, int height)
    {
        Name = name; Handle = handle; Width = width; Height = height;
    }

    /// <summary>A texture of a known size whose picture is made by <paramref name="make"/> when first drawn.</summary>
    internal Texture(string name, int width, int height, Action<Texture> make) : this(name, 0, width, height) => _make = make;

    private void MakeNow()
    {
        var make = _make;
        _make = null;
        make(this);
    }

    /// <summary>Gives a texture made ahead, before anything draws from it, its picture.</summary>
    internal void Take(int handle, int width, int height)
    {
        Handle = handle; Width = width; Height = height;
    }

    /// <summary>Nine-slice border in texture pixels (left, bottom, right, top) used when an image gives none.</summary>
    public System.Numerics.Vector4 DefaultBorder { get; set; }

    /// <summary>Counts the updates of the pixels, so a frame drawn from them can tell it is out of date.</summary>
    internal int Version;
    /// <summary>True when every pixel is known to be opaque.</summary>
    internal bool Opaque;
    /// <summary>True when every pixel is known to be opaque (false: some may not be, or it is not known).</summary>
    public bool IsOpaque
    {
        get
        {
            if (_make != null) MakeNow();
            return Opaque;
        }
    }

    public override string ToString() => Name;
}

/// <summary>An animated picture held as a vertical sprite sheet: frame 0 at the top.</summary>
public sealed class AnimatedTexture
{
    public Texture Texture { get; }
    public int FrameCount { get; }
    public int FrameWidth => Texture.Width;
    public int FrameHeight => FrameCount > 0 ? Texture.Height / FrameCount : Texture.Height;
    /// <summary>Seconds per frame: the mean of the file's frame delays (0.1 when it gives none).</summary>
    public float FrameDelay { get; set; } = 0.1f;

    public AnimatedTexture(Texture texture, int frameCount)
    {
        Texture = texture; FrameCount = Math.Max(1, frameCount);
    }

    /// <summary>The normalised source rect (y up, as Image.UV) of one frame.</summary>
    public Rect FrameUV(int frame)
    {
        int n = FrameCount;
        frame = ((frame % n) + n) % n;
        float h = 1f / n;
        return new Rect(0, 1f - (frame + 1) * h, 1, h);
    }
}

/// <summary>A font owned by the backend (handle 0: the backend's built-in font).</summary>
public sealed class Font
{
    public string Name { get; }
    public int Handle { get; }

    public Font(string name, int handle)
    {
        Name = name; Handle = handle;
    }

    public override string ToString() => Name;
}

/// <summary>A sound held by the backend.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Handle { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount { get; }
    public float Length => SampleRate > 0 ? (float)FrameCount / SampleRate : 0f;

    public AudioClip(string name, int handle, int channels, int sampleRate, int frameCount)
    {
        Name = name; Handle = handle; Channels = channels; SampleRate = sampleRate; FrameCount = frameCount;
    }

    public override string ToString() => Name;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

public enum Key
{
    None,
    Escape, Enter, Space, Left, Right, Up, Down, Backspace,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Tab, and Tab with Shift held.</summary>
    Tab, BackTab,
}
