/*
 * Checks the GIF encoder and decoder against each other, and the ClipFrames buffer that prepares
 * frames and delays. GifTests builds RGBA frames from small colour functions, encodes them and
 * compares what the decoder returns, byte for byte where the colours fit a palette and within a
 * tolerance where they don't. ClipFramesTests uses frames of one repeated byte, so the first byte
 * of a frame is enough to tell which frame survived or how it was blended.
 */
using Zelbrik.Ui.Tutorial;


namespace Zelbrik.Tests.Tutorial;

public class GifTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each, with alpha fixed at 255. With w = 4, the pixel at x
    /// = 1, y = 2 starts at (2 * 4 + 1) * 4 = 36.
    /// </summary>
    private static byte[] Frame(int w, int h, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        var f = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                int o = (y * w + x) * 4;
                f[o] = r; f[o + 1] = g; f[o + 2] = b; f[o + 3] = 255;
            }
        return f;
    }

    // Frames whose pictures need wide LZW codes, table resets, few and many colours.
    public static IEnumerable<object[]> Pictures()
    {
        yield return new object[] { "one pixel", 1, 1, 1 };
        yield return new object[] { "flat blocks", 64, 48, 3 };
        yield return new object[] { "noise that fills the code table", 200, 160, 2 };
        yield return new object[] { "more colours than the palette", 96, 96, 2 };
    }

    private static List<byte[]> Make(string kind, int w, int h, int count)
    {
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var rnd = new Random(3);
        var frames = new List<byte[]>();
        for (int n = 0; n < count; n++)
        {
            // The noise draws from 200 values and so has at most 200 colours, which fit a
            // 256-entry palette. The gradient gives each of its 96 * 96 pixels a different colour,
            // which can't fit. "one pixel" takes the default arm.
            frames.Add(kind switch
            {
                "flat blocks" => Frame(w, h, (x, y) => ((x / 8 + y / 8 + n) % 3 == 0 ? ((byte)230, (byte)80, (byte)60) : ((byte)20, (byte)20, (byte)(40 + n)))),
                "noise that fills the code table" => Frame(w, h, (x, y) => { int v = rnd.Next(200); return ((byte)(v * 11 % 256), (byte)(v * 37 % 256), (byte)v); }),
                "more colours than the palette" => Frame(w, h, (x, y) => ((byte)(x * 2 + n), (byte)(y * 2), (byte)((x + y) % 256))),
                _ => Frame(w, h, (x, y) => ((byte)9, (byte)99, (byte)199)),
            });
        }
        return frames;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void WrittenFramesReadBackWithTheirDelays(string kind, int w, int h, int count)
    {
        var frames = Make(kind, w, h, count);
        // Each frame gets a different delay, 5, 12 and 19 hundredths for three frames, so swapped
        // or shared delays would show.
        var delays = Enumerable.Range(0, count).Select(i => 5 + i * 7).ToArray();
        var data = GifEncoder.Encode(w, h, frames, delays);

        var gif = GifDecoder.Decode(data);
        Assert.Equal((w, h), (gif.Width, gif.Height));
        Assert.True(gif.Loops);
        Assert.Equal(delays, gif.Delays);
        // ReadFrameDelays answers in seconds while Delays holds hundredths, so 5 must read back as
        // 0.05.
        Assert.Equal(delays.Select(d => d / 100f), GifDecoder.ReadFrameDelays(data));
        bool exact = kind != "more colours than the palette";
        for (int n = 0; n < count; n++)
        {
            if (exact) Assert.Equal(frames[n], gif.Frames[n]);
            else
            {
                // Quantised: every channel within a bucket's reach of the original.
                int worst = 0;
                for (int i = 0; i < frames[n].Length; i++) worst = Math.Max(worst, Math.Abs(frames[n][i] - gif.Frames[n][i]));
                Assert.InRange(worst, 0, 40);
            }
        }
    }

    [Fact]
    public void AFrameThatRepeatsTheLastCostsAlmostNothing()
    {
        var a = Make("noise that fills the code table", 120, 100, 1)[0];
        var once = GifEncoder.Encode(120, 100, new[] { a }, new[] { 10 });
        var twice = GifEncoder.Encode(120, 100, new[] { a, (byte[])a.Clone() }, new[] { 10, 10 });
        // The second copy must add at least one byte, since it still needs a frame of its own, but
        // no more than 40 for 12,000 unchanged pixels.
        Assert.InRange(twice.Length - once.Length, 1, 40);
        Assert.Equal(a, GifDecoder.Decode(twice).Frames[1]);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 4, 0, 4, 0, 0x80, 0, 0, 1, 2 })]
    public void BrokenFilesAreRefusedNotMisread(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => GifDecoder.Decode(data));
        // The same bytes that make Decode throw give an empty list here, so a caller of
        // ReadFrameDelays has to check for no delays instead of catching.
        Assert.Empty(GifDecoder.ReadFrameDelays(data));
    }

    [Fact]
    public void FileIsReplacedWholeAndNoTemporaryIsLeft()
    {
        string dir = Directory.CreateTempSubdirectory("gif").FullName;
        string path = Path.Combine(dir, "clip.gif");
        File.WriteAllText(path, "old");
        GifEncoder.Write(path, 2, 2, new[] { Frame(2, 2, (x, y) => (1, 2, 3)) }, 10);
        // The folder was new and held only the old clip, so any extra file here would be a
        // leftover of the write.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        Assert.Single(GifDecoder.Decode(File.ReadAllBytes(path)).Frames);
    }
}

public class ClipFramesTests
{
    /// <summary>
    /// Every byte of the 4 by 4 frame is v, alpha included.
    /// </summary>
    private static byte[] Solid(byte v) { var f = new byte[4 * 4 * 4]; Array.Fill(f, v); return f; }

    [Fact]
    public void ThinningKeepsTheTimeAndTheBudgetAndDropsStillFramesFirst()
    {
        var clip = new ClipFrames(4, 4);
        byte[] values = { 0, 0, 0, 100, 200, 201, 202, 50 };
        foreach (var v in values) clip.Add(Solid(v), 0.1f);

        clip.FitTo(4);

        Assert.Equal(4, clip.Count);
        Assert.Equal(0.8f, clip.TotalSeconds, 3);
        // The three equal frames became one long one; the three near-equal ones too.
        Assert.Equal(0.3f, clip.Seconds[0], 3);
        // A merged run keeps its first picture: 200, 201 and 202 leave 200.
        Assert.Equal(new byte[] { 0, 100, 200, 50 }, clip.Frames.Select(f => f[0]).ToArray());
    }

    [Fact]
    public void ClosingTheLoopFadesTheLastFrameIntoTheFirst()
    {
        var clip = new ClipFrames(4, 4);
        clip.Add(Solid(0), 0.1f);
        clip.Add(Solid(200), 0.1f);
        clip.CloseLoop(3, 0.05f);
        // Three added frames split the way back to the first into quarters: 200 * 3/4 = 150, 200 *
        // 2/4 = 100 and 200 * 1/4 = 50. The first frame itself is not repeated at the end.
        Assert.Equal(new byte[] { 0, 200, 150, 100, 50 }, clip.Frames.Select(f => f[0]).ToArray());
    }

    [Fact]
    public void DelaysCarryTheirRoundingSoTheLoopKeepsItsLength()
    {
        var clip = new ClipFrames(4, 4);
        for (int i = 0; i < 15; i++) clip.Add(Solid((byte)(i * 10)), 1f / 15f);
        var delays = clip.DelaysCentiseconds();
        // A fifteenth of a second is 6.67 hundredths. Rounding each frame alone would give 15 * 7
        // = 105; carrying the remainder gives ten sevens and five sixes, exactly 100.
        Assert.Equal(100, delays.Sum());
        Assert.All(delays, d => Assert.InRange(d, 6, 7));
    }
}
