/*
 * Checks the parts of the desktop backend that can be tested with plain values: scissor and cover
 * geometry, WAV encoding, the font sniff, X display names, key mapping and the splitting of
 * texture uploads. The tests call static methods and share no state. The upload test is the most
 * involved, since it replays the step list with its own cursor.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop.Tests;

public class BackendMathTests
{
    [Theory]
    // y-up rect in a 960 px tall window -> y-down box grown to whole pixels
    [InlineData(0, 0, 540, 960, 0, 0, 540, 960)]
    [InlineData(10, 20, 100, 50, 10, 890, 100, 50)]
    [InlineData(10.4f, 20.6f, 99.2f, 49.1f, 10, 890, 100, 50)]
    [InlineData(5, 5, 0, 30, 5, 955, 0, 0)]
    [InlineData(5, 5, -4, 30, 5, 955, 0, 0)]
    public void ScissorBoxFlipsAndCoversThePixels(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        // Edges are flipped first, then rounded outwards. For the 10.4, 20.6, 99.2, 49.1 case the
        // left edge 10.4 goes down to 10 and the right edge 109.6 up to 110, giving width 100; the
        // top, 960 - 69.7 = 890.3, goes down to 890 and the bottom 939.4 up to 940, giving height
        // 50. A width of zero or less empties both dimensions.
        Assert.Equal((ex, ey, ew, eh), RaylibBackend.ScissorBox(new Rect(x, y, w, h), 960));
    }

    [Theory]
    // a quad that leaves even a sliver of the target uncovered must not stand in for the frame's clear
    [InlineData(0, 0, 540, 960, 0, true)]
    [InlineData(-10, -20, 560, 1000, 0, true)]
    [InlineData(0, 0, 540, 959.5f, 0, false)]
    [InlineData(0.25f, 0, 539.75f, 960, 0, false)]
    [InlineData(0, 0, 270, 960, 0, false)]
    [InlineData(-200, -200, 940, 1360, 10, false)]
    public void OnlyAnUprightQuadOverTheWholeTargetCoversIt(float x, float y, float w, float h, float degrees, bool covers)
    {
        // The turn is about the centre of the 540 by 960 target. The 10 degree case is refused for
        // its angle, although its rectangle reaches 200 beyond the target on each side before
        // turning.
        var m = System.Numerics.Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new System.Numerics.Vector2(270, 480));
        var r = new Rect(x, y, w, h);
        var q = new Quad(System.Numerics.Vector2.Transform(new(r.X, r.Y), m), System.Numerics.Vector2.Transform(new(r.XMax, r.Y), m),
            System.Numerics.Vector2.Transform(new(r.XMax, r.YMax), m), System.Numerics.Vector2.Transform(new(r.X, r.YMax), m));
        Assert.Equal(covers, RaylibBackend.CoversWhole(q, 540, 960));
    }

    [Fact]
    public void WavHoldsTheSamplesClampedAndTheRightHeader()
    {
        float[] samples = { 0f, 1f, -1f, 0.5f, 2f, float.NaN, -3f };    // 3 stereo frames, one stray sample
        byte[] wav = WavEncoder.Encode16(samples, channels: 2, sampleRate: 48000);
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // A RIFF size does not count the first eight bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(48000 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        // Three frames of two channels at two bytes make 12 data bytes; the seventh sample has no
        // partner and is dropped.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Full scale is 32767 both ways, so -1 gives -32767. 0.5 gives 16383.5, rounded to 16384;
        // 2 is clamped and NaN becomes silence.
        short[] expected = { 0, 32767, -32767, 16384, 32767, 0 };
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + i * 2)..]));
        Assert.Equal(44 + 12, wav.Length);
    }

    [Fact]
    public void TheShippedFontIsAFontAndJunkIsNot()
    {
        Assert.True(RaylibBackend.LooksLikeFont(File.ReadAllBytes(Program.FontPath)));
        Assert.False(RaylibBackend.LooksLikeFont("<html>not a font</html>"u8));
        // These four bytes are the TrueType version tag, so a right tag with nothing behind it is
        // not enough.
        Assert.False(RaylibBackend.LooksLikeFont(new byte[] { 0, 1, 0, 0 }));
    }

    /// <summary>
    /// The display number picks the socket and a screen suffix such as .0 is dropped. A named
    /// remote host or a number that does not parse gives null.
    /// </summary>
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":99.0", "/tmp/.X11-unix/X99")]
    [InlineData("unix:3", "/tmp/.X11-unix/X3")]
    [InlineData("remotehost:0", null)]
    [InlineData(":x", null)]
    [InlineData("nonsense", null)]
    public void LocalDisplaysAreFoundByTheirSocket(string display, string socket) =>
        Assert.Equal(socket, DisplayCheck.LocalSocket(display));

    /// <summary>
    /// Keypad keys fold onto their main-block twins, and a key the engine has no use for gives
    /// None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Kp0, Key.D0)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    public void KeysMapOntoTheEngine(KeyboardKey from, Key to) => Assert.Equal(to, KeyMap.From(from));

    [Theory]
    // width, height, mipmap levels, bytes a step
    [InlineData(2048, 2048, 12, 1 << 20)]
    [InlineData(1024, 512, 11, 100_000)]
    [InlineData(300, 7, 1, 1000)]       // a step smaller than a row still takes a whole row
    [InlineData(64, 64, 7, 1 << 20)]    // all of it in one step
    public void UploadStepsCoverEveryRowOfEveryLevelOnceWithinTheirBudget(int width, int height, int mipmaps, int stepBytes)
    {
        var steps = RaylibBackend.UploadSteps(width, height, mipmaps, stepBytes);
        // The cursor tracks where the next slice must start: offset is the first byte of the
        // current level, y the next row in it, w and h the level's size. One pixel counts as one
        // byte.
        int offset = 0, level = 0, y = 0, w = width, h = height;
        foreach (var step in steps)
        {
            Assert.NotEmpty(step);
            // The limit rises to one row's width when a row is wider than the budget, as a slice
            // cannot hold less than a row. With 300-byte rows and a budget of 1000, a step holds
            // at most three rows.
            Assert.True(step.Sum(s => s.Rows * s.Width) <= Math.Max(stepBytes, step.Max(s => s.Width)));
            foreach (var s in step)
            {
                Assert.Equal((level, w, y, offset + y * w), (s.Level, s.Width, s.Y, s.Offset));
                Assert.InRange(s.Rows, 1, h - y);
                y += s.Rows;
                // The level is complete, so the cursor moves to the next one. Sides halve but stop
                // at 1, so 1024 by 512 ends as 2 by 1 and then 1 by 1.
                if (y == h) { offset += w * h; level++; y = 0; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
            }
        }
        // Only a finished level raises the count, so missing rows at the end would show here.
        Assert.Equal(mipmaps, level);
        // a step left nearly empty would spend a frame on little
        Assert.All(steps.SkipLast(1), step => Assert.True(step.Sum(s => s.Rows * s.Width) > stepBytes / 2 || step.Count == 1));
    }
}
