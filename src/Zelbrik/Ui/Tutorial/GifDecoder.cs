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
            if (d == null || d.Length < 13 || d[0] != 'G' || d[1] != 'I' || d[2] != 'F') throw new InvalidDataException("not a GIF file");
            var img = new GifImage { Width = d[6] | (d[7] << 8), Height = d[8] | (d[9] << 8) };
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0) throw new InvalidDataException("GIF without a size");
            int p = 13;
            byte[] global = null;
            if ((d[10] & 0x80) != 0)
            {
                int n = 3 * (1 << ((d[10] & 7) + 1));
                Need(d, p, n);
                global = d.AsSpan(p, n).ToArray();
                p += n;
            }
            var canvas = new byte[w * h * 4];
            int delay = 0, transparent = -1, disposal = 0;
            while (true)
            {
                Need(d, p, 1);
                byte b = d[p++];
                if (b == 0x3B) break;
                if (b == 0x21)
                {
                    Need(d, p, 1);
                    byte label = d[p++];
                    if (label == 0xF9)
                    {
                        Need(d, p, 5);
                        byte packed = d[p + 1];
                        disposal = (packed >> 2) & 7;
                        delay = d[p + 2] | (d[p + 3] << 8);
                        transparent = (packed & 1) != 0 ? d[p + 4] : -1;
                    }
                    else if (label == 0xFF && p + 12 <= d.Length && d[p] == 11 && d.AsSpan(p + 1, 8).SequenceEqual("NETSCAPE"u8))
                    {
                        img.Loops = true;
                    }
                    if (!Skip(d, ref p)) throw new InvalidDataException("GIF cut short in an extension");
                    continue;
                }
                if (b != 0x2C) throw new InvalidDataException($"unknown GIF block 0x{b:X2}");
                Need(d, p, 9);
                int fx = d[p] | (d[p + 1] << 8), fy = d[p + 2] | (d[p + 3] << 8);
                int fw = d[p + 4] | (d[p + 5] << 8), fh = d[p + 6] | (d[p + 7] << 8);
                byte fp = d[p + 8];
                p += 9;
                byte[] table = global;
                if ((fp & 0x80) != 0)
                {
                    int n = 3 * (1 << ((fp & 7) + 1));
                    Need(d, p, n);
                    table = d.AsSpan(p, n).ToArray();
                    p += n;
                }
                if (table == null) throw new InvalidDataException("GIF frame without a colour table");
                bool interlaced = (fp & 0x40) != 0;
                Need(d, p, 1);
                int minCode = d[p++];
                var data = new List<byte>();
                while (true)
                {
                    Need(d, p, 1);
                    int size = d[p++];
                    if (size == 0) break;
                    Need(d, p, size);
                    for (int i = 0; i < size; i++) data.Add(d[p + i]);
                    p += size;
                }
                var indices = Lzw(data, minCode, fw * fh);

                byte[] before = disposal == 3 ? (byte[])canvas.Clone() : null;
                for (int i = 0; i < fw * fh; i++)
                {
                    int idx = indices[i];
                    if (idx == transparent) continue;
                    int row = interlaced ? InterlacedRow(i / fw, fh) : i / fw;
                    int x = fx + i % fw, y = fy + row;
                    if (x >= w || y >= h || idx * 3 + 2 >= table.Length) continue;
                    int o = (y * w + x) * 4;
                    canvas[o] = table[idx * 3];
                    canvas[o + 1] = table[idx * 3 + 1];
                    canvas[o + 2] = table[idx * 3 + 2];
                    canvas[o + 3] = 255;
                }
                img.Frames.Add((byte[])canvas.Clone());
                img.Delays.Add(delay);
                if (disposal == 2)
                {
                    for (int y = fy; y < Math.Min(h, fy + fh); y++)
                        for (int x = fx; x < Math.Min(w, fx + fw); x++)
                            Array.Clear(canvas, (y * w + x) * 4, 4);
                }
                else if (disposal == 3) canvas = before;
                delay = 0;
                transparent = -1;
                disposal = 0;
            }
            return img;
        }

        private static byte[] Lzw(List<byte> data, int minCode, int count)
        {
            if (minCode < 2 || minCode > 8) throw new InvalidDataException("bad LZW code size");
            var output = new byte[count];
            int outPos = 0;
            int clear = 1 << minCode, end = clear + 1;
            var prefix = new int[4096];
            var suffix = new byte[4096];
            var length = new int[4096];
            for (int i = 0; i < clear; i++) { prefix[i] = -1; suffix[i] = (byte)i; length[i] = 1; }
            int codeSize = minCode + 1, next = end + 1, old = -1;
            int bitPos = 0, totalBits = data.Count * 8;
            var stack = new byte[4097];
            while (outPos < count && bitPos + codeSize <= totalBits)
            {
                int code = 0;
                for (int i = 0; i < codeSize; i++, bitPos++)
                    if ((data[bitPos >> 3] & (1 << (bitPos & 7))) != 0) code |= 1 << i;
                if (code == clear) { codeSize = minCode + 1; next = end + 1; old = -1; continue; }
                if (code == end) break;
                if (old < 0)
                {
                    if (code >= clear) throw new InvalidDataException("LZW stream starts with an unknown code");
                    output[outPos++] = (byte)code;
                    old = code;
                    continue;
                }
                int first;
                int cur = code;
                if (code < next)
                {
                    cur = code;
                }
                else if (code == next)
                {
                    cur = old;
                }
                else throw new InvalidDataException($"LZW code {code} beyond the table ({next})");
                int sp = 0;
                while (cur >= 0) { stack[sp++] = suffix[cur]; cur = prefix[cur]; }
                first = stack[sp - 1];
                while (sp > 0 && outPos < count) output[outPos++] = stack[--sp];
                if (code == next && outPos < count) output[outPos++] = (byte)first;
                if (next < 4096)
                {
                    prefix[next] = old;
                    suffix[next] = (byte)first;
                    length[next] = length[old] + 1;
                    next++;
                    if (next == 1 << codeSize && codeSize < 12) codeSize++;
                }
                old = code;
            }
            if (outPos < count) throw new InvalidDataException($"LZW data ends after {outPos} of {count} pixels");
            return output;
        }

        private static int InterlacedRow(int pass, int height)
        {
            int[] starts = { 0, 4, 2, 1 }, steps = { 8, 8, 4, 2 };
            int i = pass;
            for (int k = 0; k < 4; k++)
            {
                int rows = starts[k] >= height ? 0 : (height - starts[k] + steps[k] - 1) / steps[k];
                if (i < rows) return starts[k] + i * steps[k];
                i -= rows;
            }
            return height - 1;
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

        private static void Need(byte[] d, int p, int n)
        {
            if (p + n > d.Length) throw new InvalidDataException("GIF cut short");
        }
    }
}
