/*
 * Parse moves one offset through the file's bytes and shares it by reference with SkipSubBlocks,
 * which steps over data of unknown length. Unreadable files and bad headers give the default
 * value, for which IsValid is false. Damage further in ends the walk but keeps the frames counted
 * so far.
 */
namespace Zelbrik.Engine.Core;

/// <summary>Reads a GIF's size, frame count and frame delays by walking its blocks (no pixel decoding).</summary>
public readonly struct GifInfo
{
    public readonly int Width, Height, Frames;
    /// <summary>Mean delay between frames in seconds (0.1 when the file gives none).</summary>
    public readonly float FrameDelay;

    public GifInfo(int width, int height, int frames, float frameDelay)
    {
        Width = width; Height = height; Frames = frames; FrameDelay = frameDelay;
    }

    public bool IsValid => Width > 0 && Height > 0 && Frames > 0;

    public static GifInfo Read(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (IOException) { return default; }
        catch (UnauthorizedAccessException) { return default; }
    }

    public static GifInfo Parse(ReadOnlySpan<byte> d)
    {
        if (d.Length < 13 || d[0] != 'G' || d[1] != 'I' || d[2] != 'F') return default;
        int w = d[6] | (d[7] << 8), h = d[8] | (d[9] << 8);
        int p = 13;
        // The low three bits give the colour table's size: 7 means 256 entries, so 768 bytes are
        // skipped.
        if ((d[10] & 0x80) != 0) p += 3 * (1 << ((d[10] & 7) + 1));
        int frames = 0, delaySum = 0, delays = 0;
        while (p < d.Length)
        {
            byte b = d[p++];
            if (b == 0x3B) break; // trailer
            if (b == 0x21)
            {
                if (p >= d.Length) break;
                byte label = d[p++];
                if (label == 0xF9 && p + 4 < d.Length && d[p] >= 4)
                {
                    // p stays on the block's size byte, so SkipSubBlocks can start there; the
                    // delay is little-endian hundredths of a second.
                    int delay = d[p + 2] | (d[p + 3] << 8);
                    if (delay > 0) { delaySum += delay; delays++; }
                }
                if (!SkipSubBlocks(d, ref p)) break;
            }
            else if (b == 0x2C)
            {
                if (p + 9 > d.Length) break;
                byte packed = d[p + 8];
                p += 9;
                if ((packed & 0x80) != 0) p += 3 * (1 << ((packed & 7) + 1));
                p++; // LZW minimum code size
                // A frame whose data is cut off still counts.
                if (!SkipSubBlocks(d, ref p)) { frames++; break; }
                frames++;
            }
            else break; // unknown block: stop at what was read
        }
        // Zero delays are left out of the mean: 10, 0 and 20 give 0.15 s.
        float fd = delays > 0 ? delaySum / (float)delays / 100f : 0.1f;
        return new GifInfo(w, h, frames, fd);
    }

    private static bool SkipSubBlocks(ReadOnlySpan<byte> d, ref int p)
    {
        while (p < d.Length)
        {
            int size = d[p++];
            if (size == 0) return true;
            // This may pass the end of the data; the loop then stops and returns false.
            p += size;
        }
        return false;
    }
}
