namespace Zelbrik.Ui.Tutorial
{
    /// <summary>
    /// Writes looping animated GIF files from RGBA frames (rows top to bottom). One global palette per file:
    /// the exact colours when the frames hold 255 or fewer, otherwise the means of the most frequent
    /// 5-bit-per-channel buckets; the last slot marks pixels left as they were. Each frame may have its own delay.
    /// </summary>
    public static class GifEncoder
    {
        public static void Write(string path, int width, int height, IReadOnlyList<byte[]> frames, int delayCentiseconds)
        {
            var delays = new int[frames?.Count ?? 0];
            Array.Fill(delays, delayCentiseconds);
            Write(path, width, height, frames, delays);
        }

        /// <summary>Writes the file through a temporary file beside it, so a failed run leaves the old file whole.</summary>
        public static void Write(string path, int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delaysCentiseconds)
        {
            byte[] data = Encode(width, height, frames, delaysCentiseconds);
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            string tmp = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }

        public static byte[] Encode(int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delaysCentiseconds)
        {
            if (width <= 0 || height <= 0 || width > 65535 || height > 65535)
                throw new ArgumentOutOfRangeException(nameof(width), $"bad frame size {width}x{height}");
            if (frames == null || frames.Count == 0) throw new ArgumentException("no frames", nameof(frames));
            if (delaysCentiseconds == null || delaysCentiseconds.Count != frames.Count)
                throw new ArgumentException("one delay per frame", nameof(delaysCentiseconds));
            foreach (var f in frames)
                if (f == null || f.Length < width * height * 4) throw new ArgumentException("a frame is smaller than its size", nameof(frames));

            var palette = BuildPalette(frames, width * height);
            var lookup = new Dictionary<int, byte>();
            using var ms = new MemoryStream();
            using var w = new BinaryWriter(ms);
            w.Write("GIF89a"u8.ToArray());
            w.Write((ushort)width);
            w.Write((ushort)height);
            w.Write((byte)0xF7); // global table of 256 colours, 8 bits per primary
            w.Write((byte)0);
            w.Write((byte)0);
            for (int i = 0; i < 256; i++)
            {
                int c = i < palette.Count ? palette[i] : 0;
                w.Write((byte)(c >> 16));
                w.Write((byte)(c >> 8));
                w.Write((byte)c);
            }
            // Loop forever.
            w.Write(new byte[] { 0x21, 0xFF, 0x0B });
            w.Write("NETSCAPE2.0"u8.ToArray());
            w.Write(new byte[] { 0x03, 0x01, 0x00, 0x00, 0x00 });
            var indices = new byte[width * height];
            var previous = new byte[width * height];
            var part = new byte[width * height];
            for (int n = 0; n < frames.Count; n++)
            {
                var frame = frames[n];
                int delay = Math.Clamp(delaysCentiseconds[n], 1, 65535);
                for (int p = 0; p < indices.Length; p++)
                {
                    int rgb = (frame[p * 4] << 16) | (frame[p * 4 + 1] << 8) | frame[p * 4 + 2];
                    if (!lookup.TryGetValue(rgb, out var idx))
                    {
                        idx = Nearest(palette, rgb);
                        lookup[rgb] = idx;
                    }
                    indices[p] = idx;
                }

                // After the first frame only the box of changed pixels is stored; unchanged ones inside it are transparent.
                int x0 = 0, y0 = 0, x1 = width - 1, y1 = height - 1;
                if (n > 0) ChangedBox(indices, previous, width, height, out x0, out y0, out x1, out y1);
                int bw = x1 - x0 + 1, bh = y1 - y0 + 1, k = 0;
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int p = y * width + x;
                        part[k++] = n > 0 && indices[p] == previous[p] ? Transparent : indices[p];
                    }
                }

                // Graphic control: keep the picture under the next frame; transparency after the first frame.
                w.Write(new byte[] { 0x21, 0xF9, 0x04, (byte)(n > 0 ? 0x05 : 0x04) });
                w.Write((ushort)delay);
                w.Write(new byte[] { n > 0 ? Transparent : (byte)0, 0x00 });
                w.Write((byte)0x2C);
                w.Write((ushort)x0);
                w.Write((ushort)y0);
                w.Write((ushort)bw);
                w.Write((ushort)bh);
                w.Write((byte)0);
                WriteLzw(w, part, bw * bh);
                (previous, indices) = (indices, previous);
            }
            w.Write((byte)0x3B);
            w.Flush();
            return ms.ToArray();
        }

        /// <summary>The palette slot kept free for "unchanged since the last frame".</summary>
        private const byte Transparent = 255;

        private static void ChangedBox(byte[] current, byte[] previous, int width, int height, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = width; y0 = height; x1 = -1; y1 = -1;
            for (int y = 0; y < height; y++)
            {
                int row = y * width;
                for (int x = 0; x < width; x++)
                {
                    if (current[row + x] == previous[row + x]) continue;
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    y1 = y;
                }
            }
            if (x1 < 0) { x0 = y0 = x1 = y1 = 0; }
        }

        private static List<int> BuildPalette(IReadOnlyList<byte[]> frames, int pixels)
        {
            var exact = new Dictionary<int, int>();
            bool fits = true;
            foreach (var f in frames)
            {
                for (int p = 0; p < pixels && fits; p++)
                {
                    int rgb = (f[p * 4] << 16) | (f[p * 4 + 1] << 8) | f[p * 4 + 2];
                    exact[rgb] = 1;
                    if (exact.Count > 255) fits = false;
                }
            }
            if (fits) return exact.Keys.OrderBy(c => c).ToList();

            // Buckets of 5 bits per channel, each represented by the mean of the colours that fell in it.
            var count = new Dictionary<int, long[]>();
            foreach (var f in frames)
            {
                for (int p = 0; p < pixels; p++)
                {
                    int r = f[p * 4], g = f[p * 4 + 1], b = f[p * 4 + 2];
                    int key = ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);
                    if (!count.TryGetValue(key, out var acc)) count[key] = acc = new long[4];
                    acc[0]++; acc[1] += r; acc[2] += g; acc[3] += b;
                }
            }
            return count.Values.OrderByDescending(a => a[0]).Take(255)
                .Select(a => (int)(a[1] / a[0]) << 16 | (int)(a[2] / a[0]) << 8 | (int)(a[3] / a[0]))
                .ToList();
        }

        private static byte Nearest(List<int> palette, int rgb)
        {
            int r = (rgb >> 16) & 255, g = (rgb >> 8) & 255, b = rgb & 255;
            int best = 0, bestD = int.MaxValue;
            for (int i = 0; i < palette.Count; i++)
            {
                int c = palette[i];
                int dr = ((c >> 16) & 255) - r, dg = ((c >> 8) & 255) - g, db = (c & 255) - b;
                int d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
                if (d < bestD) { bestD = d; best = i; }
            }
            return (byte)best;
        }

        /// <summary>
        /// Variable-width LZW as GIF readers expect it: the code width grows once the code just added
        /// needs one more bit, and the table starts again with a clear code when it is full.
        /// </summary>
        private static void WriteLzw(BinaryWriter w, byte[] indices, int length)
        {
            const int minCodeSize = 8;
            const int maxCode = 4096;
            w.Write((byte)minCodeSize);
            int clear = 1 << minCodeSize, end = clear + 1;
            var block = new byte[255];
            int blockLength = 0;
            int bitBuffer = 0, bitCount = 0;
            int codeSize = minCodeSize + 1;
            var table = new Dictionary<int, int>();
            int next = end + 1;

            void Emit(int code)
            {
                bitBuffer |= code << bitCount;
                bitCount += codeSize;
                while (bitCount >= 8)
                {
                    block[blockLength++] = (byte)bitBuffer;
                    bitBuffer >>= 8;
                    bitCount -= 8;
                    if (blockLength == 255) Flush();
                }
            }

            void Flush()
            {
                w.Write((byte)blockLength);
                w.Write(block, 0, blockLength);
                blockLength = 0;
            }

            Emit(clear);
            int prefix = indices[0];
            for (int i = 1; i < length; i++)
            {
                int k = indices[i];
                int key = (prefix << 8) | k;
                if (table.TryGetValue(key, out var code)) { prefix = code; continue; }
                Emit(prefix);
                if (next < maxCode)
                {
                    int added = next++;
                    table[key] = added;
                    if (added == 1 << codeSize && codeSize < 12) codeSize++;
                }
                else
                {
                    Emit(clear);
                    table.Clear();
                    next = end + 1;
                    codeSize = minCodeSize + 1;
                }
                prefix = k;
            }
            Emit(prefix);
            // The reader adds one more entry on the last code; it reads the end code at the width that gives.
            if (next < maxCode && next == 1 << codeSize && codeSize < 12) codeSize++;
            Emit(end);
            if (bitCount > 0) block[blockLength++] = (byte)bitBuffer;
            if (blockLength > 0) Flush();
            w.Write((byte)0);
        }
    }
}
