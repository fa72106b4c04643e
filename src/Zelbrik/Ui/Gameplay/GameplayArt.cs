using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;


namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// Pictures the game draws for itself at start-up: bevelled blocks, the slide-zone arrow, the danger icon,
/// the feed glow and the gradient materials. All are white or near-white where they are meant to be tinted.
/// </summary>
public static class GameplayArt
{
    /// <summary>Signed distance from a point to a rounded rectangle centred at the origin (negative inside).</summary>
    private static float RoundedBox(float px, float py, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(px) - halfW + radius;
        float qy = MathF.Abs(py) - halfH + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static void Put(byte[] rgba, int index, float r, float g, float b, float a)
    {
        rgba[index] = (byte)(Math.Clamp(r, 0, 1) * 255 + 0.5f);
        rgba[index + 1] = (byte)(Math.Clamp(g, 0, 1) * 255 + 0.5f);
        rgba[index + 2] = (byte)(Math.Clamp(b, 0, 1) * 255 + 0.5f);
        rgba[index + 3] = (byte)(Math.Clamp(a, 0, 1) * 255 + 0.5f);
    }

    /// <summary>Sides of a block with no block of the same piece beyond them.</summary>
    [Flags]
    public enum OpenSides
    {
        None = 0,
        Top = 1,
        Right = 2,
        Bottom = 4,
        Left = 8,
        All = Top | Right | Bottom | Left,
    }

    /// <summary>A block picture for tinting: see <see cref="BlockPixels"/>.</summary>
    public static Texture CreateBlockTexture(App app, int size = 128, float radiusFraction = 0.18f, float bevelFraction = 0.12f,
        OpenSides open = OpenSides.All)
        => app.CreateTexture(BlockTextureName(open), size, size, BlockPixels(size, radiusFraction, bevelFraction, open));

    /// <summary>"block" for a block open on every side, "block-" and the closed sides' letters otherwise.</summary>
    public static string BlockTextureName(OpenSides open)
    {
        if (open == OpenSides.All) return "block";
        var closed = OpenSides.All & ~open;
        return "block-" + ((closed & OpenSides.Top) != 0 ? "t" : "") + ((closed & OpenSides.Right) != 0 ? "r" : "")
            + ((closed & OpenSides.Bottom) != 0 ? "b" : "") + ((closed & OpenSides.Left) != 0 ? "l" : "");
    }

    /// <summary>
    /// One block of a piece. It fills its whole cell so that the blocks of a piece join into one shape; a corner
    /// is rounded only where both of its sides are open (a corner of the piece's outline); open sides carry the
    /// bevel (light from above); a side shared with another block of the piece carries only a faint seam, so the
    /// cells stay countable.
    /// </summary>
    public static byte[] BlockPixels(int size, float radiusFraction, float bevelFraction, OpenSides open = OpenSides.All)
    {
        var rgba = new byte[size * size * 4];
        float half = size / 2f;
        float far = size; // a shared side is pushed this far out: no rim, no rounding there
        float left = (open & OpenSides.Left) != 0 ? -half : -half - far;
        float right = (open & OpenSides.Right) != 0 ? half : half + far;
        float bottom = (open & OpenSides.Bottom) != 0 ? -half : -half - far;
        float top = (open & OpenSides.Top) != 0 ? half : half + far;
        float radius = size * radiusFraction;
        float bevel = MathF.Max(1f, size * bevelFraction);
        float seam = MathF.Max(1f, size * 0.02f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - half;
                float py = half - (y + 0.5f); // y up
                float d = Box(px, py, left, right, bottom, top, radius);
                float a = Coverage(d);
                float v = 0.92f;
                float depth = -d;
                if (depth < bevel)
                {
                    // the outward normal of the nearest open edge, from the distance field
                    float nx = Box(px + 0.5f, py, left, right, bottom, top, radius) - Box(px - 0.5f, py, left, right, bottom, top, radius);
                    float ny = Box(px, py + 0.5f, left, right, bottom, top, radius) - Box(px, py - 0.5f, left, right, bottom, top, radius);
                    float len = MathF.Sqrt(nx * nx + ny * ny);
                    if (len > 1e-4f)
                    {
                        nx /= len;
                        ny /= len;
                    }
                    float t = 1f - Math.Clamp(depth / bevel, 0f, 1f);
                    t *= t * (3f - 2f * t);
                    float light = ny * 0.85f - nx * 0.25f; // from above, a little from the left
                    v += t * (light > 0 ? light * 0.2f : light * 0.3f);
                }
                // faint seams along the sides shared with the piece's other blocks
                float seamShade = 0;
                if ((open & OpenSides.Left) == 0) seamShade = MathF.Max(seamShade, 1f - Math.Clamp((px + half) / seam, 0f, 1f));
                if ((open & OpenSides.Right) == 0) seamShade = MathF.Max(seamShade, 1f - Math.Clamp((half - px) / seam, 0f, 1f));
                if ((open & OpenSides.Bottom) == 0) seamShade = MathF.Max(seamShade, 1f - Math.Clamp((py + half) / seam, 0f, 1f));
                if ((open & OpenSides.Top) == 0) seamShade = MathF.Max(seamShade, 1f - Math.Clamp((half - py) / seam, 0f, 1f));
                v -= seamShade * 0.1f;
                Put(rgba, (y * size + x) * 4, v, v, v, a);
            }
        }
        return rgba;
    }

    /// <summary>Signed distance to the box [left, right] x [bottom, top] with its corners rounded by <paramref name="radius"/>.</summary>
    private static float Box(float px, float py, float left, float right, float bottom, float top, float radius)
    {
        float cx = (left + right) / 2f, cy = (bottom + top) / 2f;
        return RoundedBox(px - cx, py - cy, (right - left) / 2f, (top - bottom) / 2f, radius);
    }

    /// <summary>Two soft chevrons pointing down.</summary>
    public static Texture CreateDownArrowTexture(App app, int size = 96)
    {
        var rgba = new byte[size * size * 4];
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / s - 0.5f;
                float py = 0.5f - (y + 0.5f) / s;
                float a = 0;
                a = MathF.Max(a, Chevron(px, py - 0.1f, s) * 0.55f);
                a = MathF.Max(a, Chevron(px, py + 0.08f, s));
                Put(rgba, (y * size + x) * 4, 1, 1, 1, a);
            }
        }
        return app.CreateTexture("down_arrow", size, size, rgba);
    }

    private static float Chevron(float px, float py, float size)
    {
        // a "v" whose tip is at (0, -0.1): distance to two segments, with a thickness
        float d1 = Segment(px, py, -0.2f, 0.06f, 0f, -0.1f);
        float d2 = Segment(px, py, 0.2f, 0.06f, 0f, -0.1f);
        float d = MathF.Min(d1, d2) - 0.045f;
        return Coverage(d * size);
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A warning disc with an exclamation mark: the theme's danger icon colours, red and white by default.</summary>
    public static Texture CreateDangerIconTexture(App app, Color disc, Color mark, int size = 96)
        => app.CreateTexture("danger_icon", size, size, DangerIconPixels(disc, mark, size));

    /// <summary>The pixels of <see cref="CreateDangerIconTexture"/>; the disc's soft halo shares its colour.</summary>
    public static byte[] DangerIconPixels(Color disc, Color mark, int size = 96)
    {
        var rgba = new byte[size * size * 4];
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / s - 0.5f;
                float py = 0.5f - (y + 0.5f) / s;
                float discCover = Coverage((MathF.Sqrt(px * px + py * py) - 0.36f) * s);
                float halo = MathF.Max(0, 1 - MathF.Sqrt(px * px + py * py) / 0.5f);
                float bar = Coverage((Segment(px, py, 0, 0.2f, 0, -0.02f) - 0.05f) * s);
                float dot = Coverage((MathF.Sqrt(px * px + (py + 0.16f) * (py + 0.16f)) - 0.055f) * s);
                float m = MathF.Max(bar, dot);
                float r = disc.R + (mark.R - disc.R) * m, g = disc.G + (mark.G - disc.G) * m, b = disc.B + (mark.B - disc.B) * m;
                float a = MathF.Max(discCover, halo * halo * 0.5f);
                Put(rgba, (y * size + x) * 4, r, g, b, a);
            }
        }
        return rgba;
    }

    /// <summary>A soft diagonal band of light, for the shine that sweeps over a feed piece.</summary>
    public static Texture CreateGlowTexture(App app, int size = 64)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f;
                float v = 0.5f - (y + 0.5f) / size;
                float across = (u - v * 0.4f) / 0.18f;
                float a = MathF.Exp(-across * across) * 0.85f;
                Put(rgba, (y * size + x) * 4, 1, 1, 1, a);
            }
        }
        return app.CreateTexture("glow", size, size, rgba);
    }

    /// <summary>A soft upright line of light, brightest in its middle: the booster's glow line.</summary>
    public static Texture CreateGlowLineTexture(App app, int width = 16, int height = 64)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = ((x + 0.5f) / width) * 2f - 1f;
                float v = ((y + 0.5f) / height) * 2f - 1f;
                float across = MathF.Exp(-u * u * 5f);
                float along = 1f - v * v * v * v;
                Put(rgba, (y * width + x) * 4, 1, 1, 1, across * along);
            }
        }
        return app.CreateTexture("glow_line", width, height, rgba);
    }

    /// <summary>A two-stop gradient picture: top to bottom, or left to right when horizontal.</summary>
    public static Texture CreateGradientTexture(App app, string name, Color from, Color to, bool horizontal = false, int length = 64)
    {
        int w = horizontal ? length : 2, h = horizontal ? 2 : length;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float t = horizontal ? x / (float)(w - 1) : y / (float)(h - 1);
                var c = Color.Lerp(from, to, t);
                Put(rgba, (y * w + x) * 4, c.R, c.G, c.B, c.A);
            }
        }
        return app.CreateTexture(name, w, h, rgba);
    }

    public static Material CreateGradientMaterial(App app, string name, ThemeGradient gradient, bool horizontal = false)
    {
        var m = new Material(name);
        m.Texture = CreateGradientTexture(app, name, gradient.From, gradient.To, horizontal);
        m.SetFloat("_Alpha", gradient.Alpha);
        return m;
    }

    /// <summary>Three small rounded squares in a row, the booster's mark.</summary>
    public static Texture CreateThreeSquaresTexture(App app, int width = 120, int height = 48)
    {
        var rgba = new byte[width * height * 4];
        float sq = height * 0.62f;
        float gap = (width - 3 * sq) / 4f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = height - (y + 0.5f);
                float a = 0;
                for (int i = 0; i < 3; i++)
                {
                    float cx = gap + sq / 2 + i * (sq + gap), cy = height / 2f;
                    a = MathF.Max(a, Coverage(RoundedBox(px - cx, py - cy, sq / 2, sq / 2, sq * 0.22f)));
                }
                Put(rgba, (y * width + x) * 4, 1, 1, 1, a);
            }
        }
        return app.CreateTexture("three_squares", width, height, rgba);
    }

    /// <summary>A bold diagonal cross, white on clear: the mark of a cell where the held piece does not fit.</summary>
    public static Texture CreateCrossTexture(App app, int size = 96)
    {
        var painter = new Zelbrik.Ui.Kit.IconPainter(size);
        painter.Fill(Zelbrik.Ui.Kit.IconPainter.Capsule(0.28f, 0.28f, 0.72f, 0.72f, 0.075f), Color.White);
        painter.Fill(Zelbrik.Ui.Kit.IconPainter.Capsule(0.72f, 0.28f, 0.28f, 0.72f, 0.075f), Color.White);
        return painter.ToTexture(app, "not_fit_cross");
    }

    /// <summary>The number of distinct block glyphs, one per piece colour.</summary>
    public const int GlyphCount = 7;

    /// <summary>
    /// A small white glyph for blocks of one piece colour (dot, square, triangle, diamond, star, plus, ring),
    /// so colours can be told apart by shape.
    /// </summary>
    public static Texture CreateBlockGlyphTexture(App app, int colorIndex, int size = 64)
        => app.CreateTexture("block_glyph_" + colorIndex, size, size, BlockGlyphPixels(colorIndex, size));

    public static byte[] BlockGlyphPixels(int colorIndex, int size = 64)
    {
        var painter = new Zelbrik.Ui.Kit.IconPainter(size);
        var ink = Color.White;
        switch (((colorIndex % GlyphCount) + GlyphCount) % GlyphCount)
        {
            case 0: painter.Fill(Zelbrik.Ui.Kit.IconPainter.Circle(0.5f, 0.5f, 0.2f), ink); break;
            case 1: painter.Fill(Zelbrik.Ui.Kit.IconPainter.Box(0.5f, 0.5f, 0.19f, 0.19f, 0.03f), ink); break;
            case 2:
                painter.Fill(Zelbrik.Ui.Kit.IconPainter.Polygon(new Vector2(0.5f, 0.24f), new Vector2(0.76f, 0.72f), new Vector2(0.24f, 0.72f)), ink);
                break;
            case 3:
                painter.Fill(Zelbrik.Ui.Kit.IconPainter.Polygon(new Vector2(0.5f, 0.22f), new Vector2(0.78f, 0.5f), new Vector2(0.5f, 0.78f), new Vector2(0.22f, 0.5f)), ink);
                break;
            case 4: painter.Fill(Zelbrik.Ui.Kit.IconPainter.Star(0.5f, 0.52f, 0.29f, 0.13f), ink); break;
            case 5:
                painter.Fill(Zelbrik.Ui.Kit.IconPainter.Box(0.5f, 0.5f, 0.26f, 0.08f, 0.02f), ink);
                painter.Fill(Zelbrik.Ui.Kit.IconPainter.Box(0.5f, 0.5f, 0.08f, 0.26f, 0.02f), ink);
                break;
            default: painter.Fill(Zelbrik.Ui.Kit.IconPainter.Ring(0.5f, 0.5f, 0.2f, 0.075f), ink); break;
        }
        return painter.ToPixels();
    }
}
