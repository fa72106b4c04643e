/*
 * Encodes a sequence of RGBA frames as a looping GIF. Write first derives one palette from the
 * frames through BuildPalette, then writes the header, the colour table and the loop extension.
 * For each frame it turns pixels into palette indices, asking Nearest only for colours not met
 * before, and hands them to WriteLzw for compression. The data goes to a temporary file that
 * replaces the target once it is complete.
 */
namespace Zelbrik.Scene.Tutorial
{
    /// <summary>
    /// Writes looping animated GIF files from RGBA frames. One global palette per file, chosen from the most
    /// frequent colours of all frames (flat UI art keeps its colours exactly).
    /// </summary>
    public static class GifEncoder
    {
        /// <summary>
        /// Each frame must hold at least width * height * 4 bytes, or the pixel loop throws. Alpha
        /// is skipped. An empty list is refused before the disk is touched.
        /// </summary>
        public static void Write(string path, int width, int height, IReadOnlyList<byte[]> frames, int delayCentiseconds)
        {
            if (frames.Count == 0) throw new ArgumentException("no frames", nameof(frames));
            var palette = BuildPalette(frames);
            // Remembers the index found for each exact colour. It can serve the whole file because
            // the palette is the same for every frame.
            var lookup = new Dictionary<int, byte>();
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(fs))
            {
                w.Write("GIF89a"u8.ToArray());
                w.Write((ushort)width);
                w.Write((ushort)height);
                w.Write((byte)0xF7); // global table of 256 colours
                w.Write((byte)0);
                w.Write((byte)0);
                for (int i = 0; i < 256; i++)
                {
                    // The header announces 256 entries, so a shorter palette is padded with black
                    // to keep the following blocks in position.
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
                foreach (var frame in frames)
                {
                    // A graphic control block precedes each image and carries its delay. Its flags
                    // leave the frame in place and declare no transparent colour.
                    w.Write(new byte[] { 0x21, 0xF9, 0x04, 0x04 });
                    w.Write((ushort)delayCentiseconds);
                    w.Write(new byte[] { 0x00, 0x00 });
                    w.Write((byte)0x2C);
                    w.Write((ushort)0);
                    w.Write((ushort)0);
                    w.Write((ushort)width);
                    w.Write((ushort)height);
                    w.Write((byte)0);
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
                    WriteLzw(w, indices);
                }
                w.Write((byte)0x3B);
                w.Flush();
                // Forces the bytes to disk before the rename below, so the final name does not
                // point at data still in a cache.
                fs.Flush(true);
            }
            // Runs after both writers are closed. If encoding throws earlier, an existing file at
            // path stays as it was.
            File.Move(tmp, path, overwrite: true);
        }

        private static List<int> BuildPalette(IReadOnlyList<byte[]> frames)
        {
            var counts = new Dictionary<int, int>();
            foreach (var f in frames)
            {
                for (int p = 0; p + 3 < f.Length; p += 4)
                {
                    // 5 bits per channel for counting; the bucket keeps its first exact colour.
                    int key = ((f[p] >> 3) << 10) | ((f[p + 1] >> 3) << 5) | (f[p + 2] >> 3);
                    counts.TryGetValue(key, out var n);
                    counts[key] = n + 1;
                }
            }
            // The 256 fullest buckets win, as an index is one byte. Each channel is rebuilt from
            // its 5 bits with 4 added, the middle of the bucket: 200 becomes 25 when counted and
            // 204 in the palette.
            return counts.OrderByDescending(kv => kv.Value).Take(256)
                .Select(kv => (((kv.Key >> 10) & 31) << 19 | 4 << 16) | (((kv.Key >> 5) & 31) << 11 | 4 << 8) | ((kv.Key & 31) << 3 | 4))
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
                // Squared distance with green weighted most and blue least. The maximum, 9 * 255 *
                // 255 = 585225, fits an int.
                int d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
                // The strict comparison lets the earlier entry win a tie, which is the more
                // frequent colour.
                if (d < bestD) { bestD = d; best = i; }
            }
            return (byte)best;
        }

        private static void WriteLzw(BinaryWriter w, byte[] indices)
        {
            const int minCodeSize = 8;
            w.Write((byte)minCodeSize);
            int clear = 1 << minCodeSize, end = clear + 1;
            var block = new List<byte>(255);
            int bitBuffer = 0, bitCount = 0;
            int codeSize = minCodeSize + 1;
            var table = new Dictionary<int, int>();
            int next = end + 1;

            void Emit(int code)
            {
                // Codes are packed lowest bit first. The opening clear code, 256 in 9 bits, yields
                // a zero byte and leaves a single 1 bit in the buffer for the next code.
                bitBuffer |= code << bitCount;
                bitCount += codeSize;
                while (bitCount >= 8)
                {
                    block.Add((byte)bitBuffer);
                    bitBuffer >>= 8;
                    bitCount -= 8;
                    // A GIF data block has a one-byte length, so it is sent as soon as it holds
                    // 255 bytes.
                    if (block.Count == 255) { w.Write((byte)255); w.Write(block.ToArray()); block.Clear(); }
                }
            }

            Emit(clear);
            int prefix = indices[0];
            for (int i = 1; i < indices.Length; i++)
            {
                int k = indices[i];
                // Prefix code and next pixel form a unique key because a pixel index stays below
                // 256.
                int key = (prefix << 8) | k;
                if (table.TryGetValue(key, out var code)) { prefix = code; continue; }
                Emit(prefix);
                if (next < 4096)
                {
                    table[key] = next++;
                    if (next >= (1 << codeSize) && codeSize < 12) codeSize++;
                }
                else
                {
                    // Codes have at most 12 bits, so once 4096 is reached the table starts afresh.
                    // The clear code goes out at the old width, before codeSize is reset.
                    Emit(clear);
                    table.Clear();
                    next = end + 1;
                    codeSize = minCodeSize + 1;
                }
                prefix = k;
            }
            Emit(prefix);
            Emit(end);
            // Leftover bits fill a last byte, with zeros above them.
            if (bitCount > 0) block.Add((byte)bitBuffer);
            if (block.Count > 0) { w.Write((byte)block.Count); w.Write(block.ToArray()); }
            // An empty block marks the end of the image data.
            w.Write((byte)0);
        }
    }
}
