/*
 * Tests FontCheck.Problem, which returns null for a usable font and a reason otherwise. Most bad
 * fonts are made from the shipped one: Find and LastTableEnd read its table directory to learn
 * where to cut or overwrite, and Mutated applies the change to a fresh copy. Further tests feed it
 * real fonts, many truncations and random byte changes.
 */
using System.Buffers.Binary;

namespace Zelbrik.Desktop.Tests;

public class FontCheckTests
{
    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"));

    /// <summary>The directory record of a table: where the record is, and the table's offset and length.</summary>
    private static (int Record, int Offset, int Length) Find(byte[] font, string tag)
    {
        // TrueType numbers are big-endian, and the table count sits at byte 4.
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // Records start after the 12-byte header and take 16 bytes each: tag at 0, checksum at
            // 4, offset at 8, length at 12. The third record is therefore at 44.
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
                return (at, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Takes the largest offset plus length over the records, because directory order need not be
    /// file order. Cutting one byte before this end is sure to damage a table, whereas the file's
    /// own last byte might lie outside them.
    /// </summary>
    private static int LastTableEnd(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)), end = 0;
        for (int i = 0; i < n; i++)
        {
            int at = 12 + 16 * i;
            end = Math.Max(end, (int)(BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)) + BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12))));
        }
        return end;
    }

    /// <summary>
    /// The font is read from disk again for each call, so one case's damage cannot reach another.
    /// </summary>
    private static byte[] Mutated(Action<byte[]> change)
    {
        var font = Shipped();
        change(font);
        return font;
    }

    public static TheoryData<string, byte[], string> BadFonts()
    {
        var shipped = Shipped();
        var random = new byte[8192];
        new Random(20261224).NextBytes(random);
        var head = Find(shipped, "head");
        var glyf = Find(shipped, "glyf");
        var loca = Find(shipped, "loca");
        // Byte 50 of the head table tells how glyph offsets are stored: 0 for 16-bit entries,
        // otherwise 32-bit ones.
        int locaFormat = BinaryPrimitives.ReadInt16BigEndian(shipped.AsSpan(head.Offset + 50));
        // Each row is a label, the bytes and a piece of the expected reason. The 40-byte cut
        // leaves the header, one whole record and 12 bytes of the second. An empty reason accepts
        // whatever message comes back, since random bytes behind a valid tag may fail at different
        // checks.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "too short" },
            { "random bytes", random, "not a TrueType font" },
            { "random bytes behind a TrueType tag", new byte[] { 0, 1, 0, 0 }.Concat(random).ToArray(), "" },
            { "web page", "<html>not a font</html>"u8.ToArray(), "not a TrueType font" },
            { "cut inside the directory", shipped[..40], "table directory" },
            { "cut to half", shipped[..(shipped.Length / 2)], "outside the file" },
            { "last table's last byte missing", shipped[..(LastTableEnd(shipped) - 1)], "outside the file" },
            { "glyph table renamed", Mutated(f => f[glyf.Record + 3] = (byte)'x'), "'glyf' is missing" },
            { "table offset past the end", Mutated(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(head.Record + 8), (uint)f.Length)), "outside the file" },
            { "head magic broken", Mutated(f => f[head.Offset + 12] ^= 0xFF), "magic" },
            { "glyph index past the glyph data", Mutated(f =>
                {
                    // Overwrites the second entry with the largest value its width can hold; the
                    // entry width decides whether that is at byte 2 or byte 4 of the table.
                    if (locaFormat == 0) BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca.Offset + 2), 0xFFFF);
                    else BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca.Offset + 4), uint.MaxValue);
                }), "glyph index" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_broken_font_is_refused_with_the_reason(string kind, byte[] font, string reason)
    {
        string problem = FontCheck.Problem(font);
        Assert.True(problem != null, kind + " was accepted");
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Real_fonts_pass()
    {
        Assert.Null(FontCheck.Problem(Shipped()));
        // whatever TrueType fonts the machine has
        if (!Directory.Exists("/usr/share/fonts")) return;
        // At most 40 fonts are tried, which bounds the time on a machine with many. Without the
        // folder only the shipped font is checked.
        foreach (var path in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Take(40))
            Assert.True(FontCheck.Problem(File.ReadAllBytes(path)) == null, path + ": " + FontCheck.Problem(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Every_truncation_and_many_byte_flips_are_refused_or_keep_every_read_inside_the_file()
    {
        // The check itself must never throw or read out of bounds on any input: it runs before anything else.
        var shipped = Shipped();
        // Cuts at 0, 97, 194 and so on, always short of the full length, and each must give a
        // reason.
        for (int cut = 0; cut < shipped.Length; cut += 97)
            Assert.NotNull(FontCheck.Problem(shipped.AsSpan(0, cut)));
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var font = (byte[])shipped.Clone();
            // Changes stay within the first 4096 bytes, where the header and table directory lie.
            // A new byte may equal the old one, so a font can come out still valid.
            for (int k = 0; k < 4; k++) font[random.Next(Math.Min(font.Length, 4096))] = (byte)random.Next(256);
            // Either answer is accepted; the test fails only if the call throws.
            _ = FontCheck.Problem(font);
        }
    }
}
