/*
 * Draws pictures in memory as RGBA bytes: a Shape gives the distance to an outline, Fill and Cut
 * sample it at each pixel centre, and ToPixels or ToTexture hands out a copy of the result. Fill
 * and Cut change the same buffer and return the painter, so calls chain and their order decides
 * the picture: a Cut removes only from what was filled before it. The static factories build
 * shapes as closures in unit space, so a shape does not depend on the picture's size.
 */
using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Kit
{
    /// <summary>
    /// Paints small antialiased pictures (icons, badges) into RGBA textures from signed-distance shapes,
    /// so every picture of the game is drawn by the game itself.
    /// </summary>
    public sealed class IconPainter
    {
        private readonly int _size;
        private readonly float[] _coverage;
        /// <summary>
        /// Four bytes per pixel, rows from the top. Colour is not multiplied by alpha, which is why
        /// Blend divides by the resulting alpha.
        /// </summary>
        private readonly byte[] _rgba;

        public IconPainter(int size)
        {
            _size = size;
            _coverage = new float[size * size];
            _rgba = new byte[size * size * 4];
        }

        public int Size => _size;

        /// <summary>Shape distance in unit space (0..1 across the picture, y down); negative inside.</summary>
        public delegate float Shape(Vector2 p);

        /// <summary>Adds a shape in the given colour over what is painted already.</summary>
        public IconPainter Fill(Shape shape, Color color)
        {
            float px = 1f / _size;
            for (int y = 0; y < _size; y++)
            {
                for (int x = 0; x < _size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    float d = shape(p) / px;
                    // With d in pixels, coverage falls from 1 at half a pixel inside to 0 at half
                    // a pixel outside: d = 0 gives 0.5, d = 0.25 gives 0.25. This ramp is the
                    // antialiasing.
                    float a = Math.Clamp(0.5f - d, 0f, 1f) * color.A;
                    if (a <= 0f) continue;
                    int i = (y * _size + x) * 4;
                    float da = _rgba[i + 3] / 255f;
                    float oa = a + da * (1f - a);
                    if (oa <= 0f) continue;
                    _rgba[i] = Blend(_rgba[i], color.R, a, da, oa);
                    _rgba[i + 1] = Blend(_rgba[i + 1], color.G, a, da, oa);
                    _rgba[i + 2] = Blend(_rgba[i + 2], color.B, a, da, oa);
                    _rgba[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0f, 255f);
                }
            }
            return this;
        }

        /// <summary>Removes coverage where the shape lies (for cut-outs).</summary>
        public IconPainter Cut(Shape shape)
        {
            float px = 1f / _size;
            for (int y = 0; y < _size; y++)
            {
                for (int x = 0; x < _size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                    float a = Math.Clamp(0.5f - shape(p) / px, 0f, 1f);
                    if (a <= 0f) continue;
                    int i = (y * _size + x) * 4 + 3;
                    // Only alpha shrinks. The colour bytes stay, but a later Fill weighs them by
                    // the alpha left, so at alpha 0 they no longer count.
                    _rgba[i] = (byte)(_rgba[i] * (1f - a));
                }
            }
            return this;
        }

        private static byte Blend(byte dst, float src, float a, float da, float oa)
        {
            float d = dst / 255f;
            // White at a = 0.5 over opaque black: oa = 0.5 + 1 * 0.5 = 1, c = 0.5, stored as 128.
            // Needs oa above 0, which Fill checks first.
            float c = (src * a + d * da * (1f - a)) / oa;
            return (byte)Math.Clamp(c * 255f + 0.5f, 0f, 255f);
        }

        public byte[] ToPixels() => (byte[])_rgba.Clone();

        public Texture ToTexture(App app, string name) => app.CreateTexture(name, _size, _size, (byte[])_rgba.Clone());

        // Shapes, in unit space with y down.
        public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

        public static Shape Ring(float cx, float cy, float r, float width) =>
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width * 0.5f;

        public static Shape Box(float cx, float cy, float hw, float hh, float radius = 0f) => p =>
        {
            // hw and hh are half extents that include the rounding: the core is shrunk by the
            // radius here and grown back at the end, so hw 0.07 with radius 0.04 is a core of 0.03
            // plus 0.04 of rounding.
            var q = new Vector2(MathF.Abs(p.X - cx) - hw + radius, MathF.Abs(p.Y - cy) - hh + radius);
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };

        public static Shape Capsule(float ax, float ay, float bx, float by, float r) => p =>
        {
            var a = new Vector2(ax, ay);
            var ba = new Vector2(bx, by) - a;
            var pa = p - a;
            // Clamping the projection to 0..1 keeps the nearest point on the segment, which rounds
            // the ends. The two ends must differ, or this divides zero by zero.
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - ba * h).Length() - r;
        };

        /// <summary>A convex or concave polygon (even-odd inside test).</summary>
        public static Shape Polygon(params Vector2[] v) => p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // Nearest point on this edge, as in Capsule; neighbouring vertices must differ for
                // the same reason.
                float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, (w - e * h).Length());
                // An edge counts when its ends lie on different sides of the point's row and it
                // crosses to the right of the point; an odd count means inside. A level edge fails
                // the first test, so the division never meets a zero height.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        };

        public static Shape Star(float cx, float cy, float outer, float inner, int points = 5)
        {
            var v = new Vector2[points * 2];
            for (int i = 0; i < v.Length; i++)
            {
                // Starts at -90 degrees, which is up because y points down, and alternates outer
                // and inner corners: 5 points give 10 vertices, 36 degrees apart.
                float ang = -MathF.PI / 2f + i * MathF.PI / points;
                float r = (i % 2 == 0) ? outer : inner;
                v[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
            }
            return Polygon(v);
        }

        /// <summary>An arc of a ring between two angles (radians, 0 = right, y down).</summary>
        public static Shape Arc(float cx, float cy, float r, float width, float from, float to) => p =>
        {
            var d = p - new Vector2(cx, cy);
            float ang = MathF.Atan2(d.Y, d.X);
            // Atan2 answers within -pi..pi, so from and to must lie in that range with from <= to;
            // a sweep across the left side cannot be given as one arc. Outside the sweep the
            // distance to the nearer end point gives round caps.
            if (ang >= from && ang <= to) return MathF.Abs(d.Length() - r) - width * 0.5f;
            var e1 = new Vector2(cx + MathF.Cos(from) * r, cy + MathF.Sin(from) * r);
            var e2 = new Vector2(cx + MathF.Cos(to) * r, cy + MathF.Sin(to) * r);
            return MathF.Min(Vector2.Distance(p, e1), Vector2.Distance(p, e2)) - width * 0.5f;
        };
    }
}
