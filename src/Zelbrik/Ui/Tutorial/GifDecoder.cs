namespace Zelbrik.Ui.Tutorial
{
    /// <summary>An animated GIF decoded into whole RGBA frames (rows top to bottom) with their delays.</summary>
    public sealed class GifImage
    {
        public int Width;
        public int Height;
        public List<byte[]> Frames = new List<byte[]>();
        /// <summary>Delay after each frame in hundredths of a second, as the file gives it (0 when none).</summary>
        public List<int> Delays = new List<int>();
        public bool Loops;
    }

    /// <summary>
    /// Reads GIF files: the frame delays alone (cheap block walk), or every frame composited onto the
    /// picture (local and global tables, transparency, interlacing, the three disposal methods).
    /// </summary>
    public static class GifDecoder
    {
        /// <summary>Per-frame delays in seconds; frames without a delay get <paramref name="fallbackSeconds"/>. Empty when unreadable.</summary>
        public static float[] ReadFrameDelays(string path, float fallbackSeconds = 0.1f)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return Array.Empty<float>(); }
            return ReadFrameDelays(data, fallbackSeconds);
        }

        public static float[] ReadFrameDelays(byte[] d, float fallbackSeconds = 0.1f)
        {
            var delays = new List<float>();
            if (d == null || d.Length < 13 || d[0] != 'G' || d[1] != 'I' || d[2] != 'F') return Array.Empty<float>();
            int p = 13;
            if ((d[10] & 0x80) != 0) p += 3 * (1 << ((d[10] & 7) + 1));
            int pending = 0;
            while (p < d.Length)
            {
                byte b = d[p++];
                if (b == 0x3B) break;
                if (b == 0x21)
                {
                    if (p >= d.Length) break;
                    byte label = d[p++];
                    if (label == 0xF9 && p + 3 < d.Length && d[p] >= 4) pending = d[p + 2] | (d[p + 3] << 8);
                    if (!Skip(d, ref p)) break;
                }
                else if (b == 0x2C)
                {
                    if (p + 9 > d.Length) break;
                    byte packed = d[p + 8];
                    p += 9;
                    if ((packed & 0x80) != 0) p += 3 * (1 << ((packed & 7) + 1));
                    p++;
                    bool whole = Skip(d, ref p);
                    delays.Add(pending > 0 ? pending / 100f : fallbackSeconds);
                    pending = 0;
                    if (!whole) break;
                }
                else break;
            }
            return delays.ToArray();
        }

        public static GifImage Decode(byte[] d)
        {
            var reader = new GifFrameReader(d);
            var img = new GifImage { Width = reader.Width, Height = reader.Height };
            while (reader.Next())
            {
                img.Frames.Add((byte[])reader.Canvas.Clone());
                img.Delays.Add(reader.Delay);
            }
            img.Loops = reader.Loops;
            return img;
        }

        private static bool Skip(byte[] d, ref int p)
        {
            while (p < d.Length)
            {
                int size = d[p++];
                if (size == 0) return true;
                p += size;
            }
            return false;
        }
    }
}
