using Zelbrik.Engine;

namespace Zelbrik.Views.Gameplay
{
    /// <summary>Pictures and materials of the gameplay effects, drawn at start-up.</summary>
    public static class EffectTextures
    {
        private const int GradientWidth = 64;
        private const int GradientHeight = 16;

        /// <summary>
        /// One material per board column, each a slice of one left-to-right gradient, so the lit blocks of a row
        /// read as one bar. Each has the float "_Alpha" (1) and its own gradient texture.
        /// </summary>
        public static List<Material> CreateFilledRowMaterials(App app, int columns, Color left, Color right)
        {
            var materials = new List<Material>(columns);
            for (int c = 0; c < columns; c++)
            {
                float from = columns <= 0 ? 0f : (float)c / columns;
                float to = columns <= 0 ? 1f : (float)(c + 1) / columns;
                var texture = Gradient(app, "filled-row-gradient-" + c, Color.Lerp(left, right, from), Color.Lerp(left, right, to));
                var material = new Material("FilledRowGradient " + c) { Texture = texture };
                material.SetFloat(FilledRowVisualImpl.AlphaProperty, 1f);
                materials.Add(material);
            }
            return materials;
        }

        /// <summary>The whole-row bar: the full gradient, with "_Alpha" 1.</summary>
        public static Material CreateCompleteRowMaterial(App app, Color left, Color right)
        {
            var material = new Material("FilledRowCompleteGradient") { Texture = Gradient(app, "filled-row-gradient-complete", left, right) };
            material.SetFloat(FilledRowVisualImpl.AlphaProperty, 1f);
            return material;
        }

        /// <summary>A horizontal gradient with a slightly lighter top edge and a darker bottom edge.</summary>
        public static Texture Gradient(App app, string name, Color from, Color to)
        {
            var rgba = new byte[GradientWidth * GradientHeight * 4];
            for (int y = 0; y < GradientHeight; y++)
            {
                // Rows go top to bottom: a soft bevel, lighter above, darker below.
                float v = (float)y / (GradientHeight - 1);
                float shade = v < 0.2f ? 1.12f : v > 0.8f ? 0.9f : 1f;
                for (int x = 0; x < GradientWidth; x++)
                {
                    var c = Color.Lerp(from, to, (float)x / (GradientWidth - 1));
                    Put(rgba, (y * GradientWidth + x) * 4, c.R * shade, c.G * shade, c.B * shade, c.A);
                }
            }
            return app.CreateTexture(name, GradientWidth, GradientHeight, rgba);
        }

        /// <summary>A white diagonal shine band on a transparent square; <paramref name="bandFraction"/> is its width.</summary>
        public static Texture Shine(App app, int size = 64, float bandFraction = 0.45f)
        {
            var rgba = new byte[size * size * 4];
            float half = Math.Max(0.01f, bandFraction) * 0.5f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Distance from the rising diagonal, in fractions of the side.
                    float u = (x + 0.5f) / size;
                    float v = 1f - (y + 0.5f) / size;
                    float d = Math.Abs(u - v) / 1.4142f;
                    float a = d >= half ? 0f : 1f - d / half;
                    Put(rgba, (y * size + x) * 4, 1f, 1f, 1f, a * a * (3f - 2f * a));
                }
            }
            return app.CreateTexture("booster-shine", size, size, rgba);
        }

        /// <summary>The danger icon: a red disc with a white cross and a thin dark rim.</summary>
        public static Texture DangerIcon(App app, int size, Color disc)
        {
            size = Math.Max(8, size);
            var rgba = new byte[size * size * 4];
            float r = size * 0.5f;
            float arm = size * 0.22f;
            float stroke = size * 0.075f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float px = x + 0.5f - r;
                    float py = y + 0.5f - r;
                    float dist = MathF.Sqrt(px * px + py * py);
                    float discA = Clamp01(r - 0.5f - dist);
                    float rim = Clamp01(dist - (r - size * 0.08f));
                    // Distance to the two diagonals of the cross, limited to the arm length.
                    float along = Math.Min(MathF.Abs(px + py), MathF.Abs(px - py)) / 1.4142f;
                    float reach = Math.Max(MathF.Abs(px), MathF.Abs(py));
                    float crossA = reach > arm + stroke ? 0f : Clamp01(stroke - along + 0.5f) * Clamp01(arm + stroke - reach);
                    float cr = Lerp(disc.R * (1f - 0.35f * rim), 1f, crossA);
                    float cg = Lerp(disc.G * (1f - 0.35f * rim), 1f, crossA);
                    float cb = Lerp(disc.B * (1f - 0.35f * rim), 1f, crossA);
                    Put(rgba, (y * size + x) * 4, cr, cg, cb, discA);
                }
            }
            return app.CreateTexture("danger-icon", size, size, rgba);
        }

        /// <summary>A soft horizontal glow bar: opaque along its middle, fading to nothing at the top and bottom.</summary>
        public static Texture GlowBar(App app, int width = 128, int height = 32)
        {
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                float v = ((y + 0.5f) / height) * 2f - 1f;
                float a = MathF.Exp(-v * v * 4f);
                for (int x = 0; x < width; x++)
                {
                    float u = ((x + 0.5f) / width) * 2f - 1f;
                    float edge = Clamp01((1f - MathF.Abs(u)) * 8f);
                    Put(rgba, (y * width + x) * 4, 1f, 1f, 1f, a * edge);
                }
            }
            return app.CreateTexture("row-clear-glow", width, height, rgba);
        }

        private static void Put(byte[] rgba, int i, float r, float g, float b, float a)
        {
            rgba[i] = ToByte(r);
            rgba[i + 1] = ToByte(g);
            rgba[i + 2] = ToByte(b);
            rgba[i + 3] = ToByte(a);
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
