/*
 * Holds a float point for drawing space and the board's size settings, both compared by value
 * rather than by reference. The point's operators and Clone build new objects and leave their
 * operands unchanged. Fields and properties stay writable and feed the hashes, so an object must
 * not change while it is a key in a hash set or dictionary.
 */
using System.Globalization;

namespace Zelbrik.Rules
{
    /// <summary>A point in the board's local drawing space; equal within 0.0001.</summary>
    public class Coordinates
    {
        public float x;
        public float y;

        public Coordinates(float x, float y)
        {
            this.x = x;
            this.y = y;
        }

        public override bool Equals(object obj)
        {
            if (obj is not Coordinates other)
            {
                return false;
            }

            float dx = x - other.x;
            float dy = y - other.y;
            // Both differences must be strictly below 0.0001: 1 and 1.00005 match, 1 and 1.0002 do
            // not. A NaN coordinate fails the test, so such a point does not even equal itself.
            return (double)Math.Abs(dx) < 0.0001 && (double)Math.Abs(dy) < 0.0001;
        }

        public override int GetHashCode()
        {
            unchecked
            {
                return 17 + 23 * Bits(x) + 31 * Bits(y);
            }
        }

        public override string ToString()
        {
            return x.ToString("G7", CultureInfo.InvariantCulture) + " x " + y.ToString("G7", CultureInfo.InvariantCulture);
        }

        public Coordinates Clone()
        {
            return new Coordinates(x, y);
        }

        /// <summary>
        /// 0f and -0f compare equal but have different bits, so both are mapped to 0 before
        /// hashing.
        /// </summary>
        private static int Bits(float f)
        {
            return f == 0f ? 0 : BitConverter.SingleToInt32Bits(f);
        }

        public static Coordinates operator *(Coordinates a, float coefficient)
        {
            return new Coordinates(a.x * coefficient, a.y * coefficient);
        }

        public static Coordinates operator +(Coordinates a, Coordinates b)
        {
            return new Coordinates(a.x + b.x, a.y + b.y);
        }

        public static Coordinates operator -(Coordinates a, Coordinates b)
        {
            return new Coordinates(a.x - b.x, a.y - b.y);
        }
    }

    /// <summary>The board's size and the height of its slide zone.</summary>
    public class BoardConfig
    {
        public BoardConfig(int width, int height, int slide)
        {
            Width = width;
            Height = height;
            Slide = slide;
        }

        public int Width { get; set; }
        public int Height { get; set; }
        public int Slide { get; set; }

        public override bool Equals(object obj)
        {
            return obj is BoardConfig other && other.Height == Height && other.Width == Width && other.Slide == Slide;
        }

        public override int GetHashCode()
        {
            unchecked
            {
                // Overflow wraps instead of throwing. A board of 8 by 10 with slide 2 gives 17 +
                // 56 + 190 + 46 = 309.
                return 17 + 7 * Width + 19 * Height + 23 * Slide;
            }
        }
    }
}
