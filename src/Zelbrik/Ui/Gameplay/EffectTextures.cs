using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Pictures of the gameplay effects that the theme does not supply, drawn at start-up.</summary>
    public static class EffectTextures
    {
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
