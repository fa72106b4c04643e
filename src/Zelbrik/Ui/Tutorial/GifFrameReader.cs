/*
 * Steps through a GIF's blocks with one cursor, _p, and paints each image over the same picture.
 * Next gathers delay, transparency and disposal from a control block, loads a colour table into
 * _table, and has Lzw expand the pixels into _indices. DisposePrevious then tidies up after the
 * frame before, and Draw paints the new one. Disposal and box are kept between calls because they
 * take effect only when the following frame arrives. Frames build on each other, so going back
 * means Rewind and decoding again from the first.
 */
namespace Zelbrik.Ui.Tutorial
{
    /// <summary>
    /// Decodes an animated GIF one frame at a time onto one RGBA picture (rows top to bottom), so a clip
    /// costs its file and a frame or two of pixels rather than every frame at once. Local and global
    /// tables, transparency, interlacing and the three disposal methods. After the first frame, decoding
    /// the next one allocates nothing.
    /// </summary>
    public sealed class GifFrameReader
    {
        /// <summary>
        /// The caller's array itself, not a copy: it must stay unchanged while the reader is in
        /// use.
        /// </summary>
        private readonly byte[] _d;
        private readonly byte[] _global;
        private readonly int _firstBlock;
        /// <summary>
        /// Room for the largest table, 256 colours of 3 bytes.
        /// </summary>
        private readonly byte[] _table = new byte[768];
        /// <summary>
        /// The LZW table as linked chains: _prefix[c] is the code for the string without its last
        /// index (-1 for a single index), _suffix[c] that last index. Codes have at most 12 bits,
        /// hence 4096.
        /// </summary>
        private readonly short[] _prefix = new short[4096];
        private readonly byte[] _suffix = new byte[4096];
        private readonly byte[] _stack = new byte[4097];
        /// <summary>
        /// Only grows, so it can be longer than the current frame; go by the frame's own pixel
        /// count, not by its length.
        /// </summary>
        private byte[] _indices = Array.Empty<byte>();
        private byte[] _saved;
        private int _p;
        // what the last frame asks to be done with its box before the next one is drawn
        private int _disposal, _boxX, _boxY, _boxW, _boxH;

        /// <summary>Reads the header; throws <see cref="InvalidDataException"/> when it is not a GIF.</summary>
        public GifFrameReader(byte[] file)
        {
            var d = file;
            if (d == null || d.Length < 13 || d[0] != 'G' || d[1] != 'I' || d[2] != 'F') throw new InvalidDataException("not a GIF file");
            // Numbers are stored low byte first: 0x40, 0x01 is 320.
            Width = d[6] | (d[7] << 8);
            Height = d[8] | (d[9] << 8);
            if (Width <= 0 || Height <= 0) throw new InvalidDataException("GIF without a size");
            _d = d;
            int p = 13;
            if ((d[10] & 0x80) != 0)
            {
                // The low three bits give the table size: 0 means 2 colours (6 bytes), 7 means 256
                // (768 bytes).
                int n = 3 * (1 << ((d[10] & 7) + 1));
                Need(p, n);
                _global = d.AsSpan(p, n).ToArray();
                p += n;
            }
            _firstBlock = p;
            Canvas = new byte[Width * Height * 4];
            // Needs _firstBlock and Canvas, so it comes last.
            Rewind();
        }

        public int Width { get; }
        public int Height { get; }
        /// <summary>The picture as of the frame last decoded.</summary>
        public byte[] Canvas { get; }
        /// <summary>The frame on the canvas (-1 before the first).</summary>
        public int Index { get; private set; }
        /// <summary>The delay after the frame on the canvas, in hundredths of a second (0 when none).</summary>
        public int Delay { get; private set; }
        /// <summary>The file asks to be played in a loop (seen once its block has been read).</summary>
        public bool Loops { get; private set; }

        /// <summary>Back before the first frame, with a clear canvas.</summary>
        public void Rewind()
        {
            _p = _firstBlock;
            Index = -1;
            Delay = 0;
            // Without this the old frame's disposal would be applied to the freshly cleared
            // canvas. _saved may stay stale, as it is written again before any restore.
            _disposal = 0;
            Array.Clear(Canvas);
        }

        /// <summary>
        /// Draws the next frame onto the canvas; false at the file's end (the canvas keeps the last frame).
        /// Throws <see cref="InvalidDataException"/> when the file is damaged there.
        /// </summary>
        public bool Next()
        {
            var d = _d;
            // Fresh for each call, so a control block affects only the image that follows it.
            int delay = 0, transparent = -1, disposal = 0;
            while (true)
            {
                if (_p >= d.Length) return false;
                byte b = d[_p++];
                // Steps back onto the end marker so that further calls return false as well.
                if (b == 0x3B) { _p--; return false; }
                if (b == 0x21)
                {
                    Need(_p, 1);
                    byte label = d[_p++];
                    if (label == 0xF9)
                    {
                        // Covers the size byte, flags, two delay bytes and transparent index. _p
                        // stays on the size byte, because Skip below starts from there.
                        Need(_p, 5);
                        byte packed = d[_p + 1];
                        // Flags 0x05, for example, give disposal 1 with transparency on.
                        disposal = (packed >> 2) & 7;
                        delay = d[_p + 2] | (d[_p + 3] << 8);
                        transparent = (packed & 1) != 0 ? d[_p + 4] : -1;
                    }
                    else if (label == 0xFF && _p + 12 <= d.Length && d[_p] == 11 && d.AsSpan(_p + 1, 8).SequenceEqual("NETSCAPE"u8))
                    {
                        // The repeat count in the block is not read; the block's presence is
                        // enough.
                        Loops = true;
                    }
                    if (!Skip(ref _p)) throw new InvalidDataException("GIF cut short in an extension");
                    continue;
                }
                if (b != 0x2C) throw new InvalidDataException($"unknown GIF block 0x{b:X2}");
                break;
            }

            Need(_p, 9);
            int fx = d[_p] | (d[_p + 1] << 8), fy = d[_p + 2] | (d[_p + 3] << 8);
            int fw = d[_p + 4] | (d[_p + 5] << 8), fh = d[_p + 6] | (d[_p + 7] << 8);
            byte fp = d[_p + 8];
            _p += 9;
            int tableLength;
            if ((fp & 0x80) != 0)
            {
                tableLength = 3 * (1 << ((fp & 7) + 1));
                Need(_p, tableLength);
                d.AsSpan(_p, tableLength).CopyTo(_table);
                _p += tableLength;
            }
            else if (_global != null)
            {
                tableLength = _global.Length;
                _global.CopyTo(_table, 0);
            }
            else throw new InvalidDataException("GIF frame without a colour table");
            Need(_p, 1);
            int minCode = d[_p++];
            int count = fw * fh;
            // Reused from frame to frame and replaced only when a larger frame comes.
            if (_indices.Length < count) _indices = new byte[count];
            // Must run before the canvas is touched: if the data is damaged this throws, and
            // Canvas and Index still describe the last good frame.
            Lzw(minCode, count);

            DisposePrevious();
            // The copy is taken after the previous frame's disposal and before drawing, so
            // restoring it removes exactly this frame.
            if (disposal == 3)
            {
                _saved ??= new byte[Canvas.Length];
                Canvas.CopyTo(_saved, 0);
            }
            Draw(fx, fy, fw, fh, (fp & 0x40) != 0, transparent, tableLength);
            _disposal = disposal;
            (_boxX, _boxY, _boxW, _boxH) = (fx, fy, fw, fh);
            Delay = delay;
            // Advances only once the frame is fully drawn; callers compare it with the frame they
            // want.
            Index++;
            return true;
        }

        private void DisposePrevious()
        {
            // 2 clears the box to transparent black and 3 puts back the saved picture; other
            // values leave the canvas alone.
            if (_disposal == 2)
            {
                int w = Width;
                for (int y = _boxY; y < Math.Min(Height, _boxY + _boxH); y++)
                {
                    // Clipped to the picture: in a width of 100, a box at 90 of width 20 clears
                    // columns 90 to 99, and one wholly to the right clears nothing.
                    int x0 = Math.Min(w, _boxX), x1 = Math.Min(w, _boxX + _boxW);
                    if (x1 > x0) Array.Clear(Canvas, (y * w + x0) * 4, (x1 - x0) * 4);
                }
            }
            else if (_disposal == 3 && _saved != null) _saved.CopyTo(Canvas, 0);
        }

        private void Draw(int fx, int fy, int fw, int fh, bool interlaced, int transparent, int tableLength)
        {
            var canvas = Canvas;
            var table = _table;
            var indices = _indices;
            int w = Width, h = Height;
            int i = 0;
            for (int r = 0; r < fh; r++)
            {
                int y = fy + (interlaced ? InterlacedRow(r, fh) : r);
                // A row below the picture still has its indices, so they are stepped over to keep
                // later rows aligned.
                if (y >= h) { i += fw; continue; }
                int o = (y * w + fx) * 4;
                for (int c = 0; c < fw; c++, i++, o += 4)
                {
                    int idx = indices[i];
                    // Skipped pixels keep what the canvas shows. The column test stops a wide
                    // frame from wrapping into the next row, and an index past the table is
                    // ignored: with 4 colours (12 bytes), index 4 is left out.
                    if (idx == transparent || fx + c >= w || idx * 3 + 2 >= tableLength) continue;
                    canvas[o] = table[idx * 3];
                    canvas[o + 1] = table[idx * 3 + 1];
                    canvas[o + 2] = table[idx * 3 + 2];
                    canvas[o + 3] = 255;
                }
            }
        }

        // Decodes the frame's LZW data (its sub-blocks read in place) into _indices.
        private void Lzw(int minCode, int count)
        {
            if (minCode < 2 || minCode > 8) throw new InvalidDataException("bad LZW code size");
            var d = _d;
            var output = _indices;
            var prefix = _prefix;
            var suffix = _suffix;
            var stack = _stack;
            int outPos = 0;
            int clear = 1 << minCode, end = clear + 1;
            // Single-index strings end the chains. The clear and end codes get no entry, as both
            // are handled before any lookup.
            for (int i = 0; i < clear; i++) { prefix[i] = -1; suffix[i] = (byte)i; }
            // With minCode 8, clear is 256, end 257, the first free code 258 and the width 9 bits.
            // old is -1 while there is no previous code.
            int codeSize = minCode + 1, next = end + 1, old = -1;
            int bits = 0, bitCount = 0;
            int blockLeft = 0;
            bool ended = false;
            while (outPos < count)
            {
                // Codes are packed lowest bit first and may straddle two sub-blocks, so bits are
                // gathered until one is complete.
                while (bitCount < codeSize && !ended)
                {
                    if (blockLeft == 0)
                    {
                        Need(_p, 1);
                        blockLeft = d[_p++];
                        // The terminator has been consumed here; ended keeps the tail from
                        // skipping into the next block.
                        if (blockLeft == 0) { ended = true; break; }
                        // One check for the whole sub-block, so the byte reads below need none.
                        Need(_p, blockLeft);
                    }
                    bits |= d[_p++] << bitCount;
                    bitCount += 8;
                    blockLeft--;
                }
                if (bitCount < codeSize) break;
                int code = bits & ((1 << codeSize) - 1);
                bits >>= codeSize;
                bitCount -= codeSize;
                if (code == clear) { codeSize = minCode + 1; next = end + 1; old = -1; continue; }
                if (code == end) break;
                // The first code after a clear has nothing before it to extend, so it adds no
                // table entry and must be a single index.
                if (old < 0)
                {
                    if (code >= clear) throw new InvalidDataException("LZW stream starts with an unknown code");
                    output[outPos++] = (byte)code;
                    old = code;
                    continue;
                }
                // A code equal to next is not in the table yet: its string is the previous one
                // plus that string's own first index. After old = 5, code 258 with next = 258
                // writes 5, 5.
                int cur;
                if (code < next) cur = code;
                else if (code == next) cur = old;
                else throw new InvalidDataException($"LZW code {code} beyond the table ({next})");
                int sp = 0;
                // The chain runs from last index to first, so it is stacked and popped to get
                // reading order. The top of the stack is the string's first index.
                while (cur >= 0) { stack[sp++] = suffix[cur]; cur = prefix[cur]; }
                byte first = stack[sp - 1];
                while (sp > 0 && outPos < count) output[outPos++] = stack[--sp];
                if (code == next && outPos < count) output[outPos++] = first;
                // A full table stays as it is, and decoding goes on with it until a clear code.
                if (next < 4096)
                {
                    prefix[next] = (short)old;
                    suffix[next] = first;
                    next++;
                    // Widens as soon as the next free code needs another bit: at 512, 9 bits
                    // become 10. It stops at 12.
                    if (next == 1 << codeSize && codeSize < 12) codeSize++;
                }
                old = code;
            }
            if (outPos < count) throw new InvalidDataException($"LZW data ends after {outPos} of {count} pixels");
            // the rest of the frame's sub-blocks (the end code's padding)
            if (!ended)
            {
                // Finishes the current sub-block, then the rest up to the terminator, leaving _p
                // on the next block.
                if (blockLeft > 0) { Need(_p, blockLeft); _p += blockLeft; }
                if (!Skip(ref _p)) throw new InvalidDataException("GIF cut short");
            }
        }

        /// <summary>
        /// Maps a row's place in the stored order to its row in the frame. For height 10 the order
        /// is 0, 8, 4, 2, 6, 1, 3, 5, 7, 9, so stored row 3 lands on row 2.
        /// </summary>
        private static int InterlacedRow(int pass, int height)
        {
            // rows 0, 8, 16...; then 4, 12...; then 2, 6...; then 1, 3...
            int i = pass;
            int rows = (height + 7) / 8;
            if (i < rows) return i * 8;
            i -= rows;
            rows = height > 4 ? (height - 4 + 7) / 8 : 0;
            if (i < rows) return 4 + i * 8;
            i -= rows;
            rows = height > 2 ? (height - 2 + 3) / 4 : 0;
            if (i < rows) return 2 + i * 4;
            i -= rows;
            rows = height > 1 ? (height - 1 + 1) / 2 : 0;
            if (i < rows) return 1 + i * 2;
            return height - 1;
        }

        /// <summary>
        /// Hops over length-prefixed sub-blocks to just past the zero-length one. A length that
        /// leads beyond the data ends the loop with false.
        /// </summary>
        private bool Skip(ref int p)
        {
            var d = _d;
            while (p < d.Length)
            {
                int size = d[p++];
                if (size == 0) return true;
                p += size;
            }
            return false;
        }

        private void Need(int p, int n)
        {
            if (p + n > _d.Length) throw new InvalidDataException("GIF cut short");
        }
    }
}
