using Zelbrik.Engine;

namespace Zelbrik.Views.Gameplay;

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

    /// <summary>A rounded square with a lighter top edge and a darker bottom edge, for tinting.</summary>
    public static Texture CreateBlockTexture(App app, int size = 128, float radiusFraction = 0.18f, float bevelFraction = 0.12f)
        => app.CreateTexture("block", size, size, BlockPixels(size, radiusFraction, bevelFraction));

    public static byte[] BlockPixels(int size, float radiusFraction, float bevelFraction)
    {
        var rgba = new byte[size * size * 4];
        float half = size / 2f;
        float inset = size * 0.03f; // a thin transparent margin keeps neighbouring blocks apart
        float hw = half - inset;
        float radius = size * radiusFraction;
        float bevel = MathF.Max(1f, size * bevelFraction);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f - half;
                float py = half - (y + 0.5f); // y up
                float d = RoundedBox(px, py, hw, hw, radius);
                float a = Coverage(d);
                // depth from the edge, 0 at the rim
                float depth = -d;
                float v = 0.93f;
                if (depth < bevel)
                {
                    float t = 1f - Math.Clamp(depth / bevel, 0f, 1f);
                    // light from above: the upper rim brightens, the lower rim darkens
                    float facing = py / hw; // -1 bottom .. 1 top
                    float lx = px / hw;
                    float light = facing * 0.8f - lx * 0.2f;
                    v += t * (light > 0 ? light * 0.22f : light * 0.36f);
                }
                // a faint vertical sheen
                v += 0.04f * (py / hw);
                Put(rgba, (y * size + x) * 4, v, v, v, a);
            }
        }
        return rgba;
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

    /// <summary>A red warning disc with a white exclamation mark.</summary>
    public static Texture CreateDangerIconTexture(App app, int size = 96)
    {
        var rgba = new byte[size * size * 4];
        float s = size;
        var red = Color.FromHex("#FF5A5F");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / s - 0.5f;
                float py = 0.5f - (y + 0.5f) / s;
                float disc = Coverage((MathF.Sqrt(px * px + py * py) - 0.36f) * s);
                float halo = MathF.Max(0, 1 - MathF.Sqrt(px * px + py * py) / 0.5f);
                float bar = Coverage((Segment(px, py, 0, 0.2f, 0, -0.02f) - 0.05f) * s);
                float dot = Coverage((MathF.Sqrt(px * px + (py + 0.16f) * (py + 0.16f)) - 0.055f) * s);
                float mark = MathF.Max(bar, dot);
                float r = red.R + (1 - red.R) * mark, g = red.G + (1 - red.G) * mark, b = red.B + (1 - red.B) * mark;
                float a = MathF.Max(disc, halo * halo * 0.5f);
                Put(rgba, (y * size + x) * 4, r, g, b, a);
            }
        }
        return app.CreateTexture("danger_icon", size, size, rgba);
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
}
