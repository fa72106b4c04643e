using System.IO.Compression;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Zelbrik.Desktop;

/// <summary>
/// Size bands rasterised ahead and shipped beside their font (<c>Name.bands/SIZE.bin</c>): the glyphs, their
/// places in the atlas and the atlas (coverage, one byte a pixel) with its mipmaps, exactly as the rasteriser
/// makes them. A file made from another font file, size or character set is passed over. The bands read at
/// start are stored as they are (inflating them cost about 4 ms of the start), the later one compressed.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private static readonly byte[] BandFileMagic = "ZFB3"u8.ToArray();
    /// <summary>Every band ships with its atlas; a later band's is read only a moment after start.</summary>
    private static readonly bool[] ShippedAtlas = { true, true, true };
    /// <summary>Bands whose file is compressed (zlib); the others are stored as they are.</summary>
    private static readonly bool[] Compressed = { false, false, true };
    // A zlib stream's first byte (deflate, 32 KB window); a file as it is starts with the magic instead.
    private const byte ZlibHeader = 0x78;

    public static string BandFilePath(string fontPath, int band) =>
        Path.Combine(Path.ChangeExtension(fontPath, ".bands"), BandSizes[band] + ".bin");

    public static int BandCount => BandSizes.Length;

    /// <summary>Rasterises every band of a font and writes the files the game ships beside it.</summary>
    public static void WriteBandFiles(string fontPath)
    {
        byte[] ttf = File.ReadAllBytes(fontPath);
        for (int band = 0; band < BandSizes.Length; band++)
        {
            string path = BandFilePath(fontPath, band);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            Atlas atlas = Rasterise(ttf, band) ?? throw new InvalidDataException(fontPath + " cannot be rasterised");
            try { File.WriteAllBytes(path, BandFile(ttf, band, atlas, ShippedAtlas[band])); }
            finally { Free(atlas); }
        }
    }

    /// <summary>Null when the shipped band files hold exactly what the rasteriser makes of the font now; else what differs.</summary>
    public static string BandFilesProblem(string fontPath)
    {
        byte[] ttf = File.ReadAllBytes(fontPath);
        for (int band = 0; band < BandSizes.Length; band++)
        {
            string path = BandFilePath(fontPath, band);
            if (!File.Exists(path)) return path + " is missing";
            Atlas atlas = Rasterise(ttf, band);
            try
            {
                if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(BandFile(ttf, band, atlas, ShippedAtlas[band])))
                    return path + " differs from the rasteriser's band";
            }
            finally { Free(atlas); }
        }
        return null;
    }

    /// <summary>Whether the band file beside the font would be used for these font bytes (read, then freed).</summary>
    public static bool BandFileUsable(string fontPath, byte[] ttf, int band)
    {
        Atlas atlas = ReadBandFile(fontPath, ttf, band, atlas: ShippedAtlas[band]);
        Free(atlas);
        return atlas != null;
    }

    // The file's bytes for a rasterised band.
    private static byte[] BandFile(byte[] ttf, int band, Atlas atlas, bool withAtlas)
    {
        using var ms = new MemoryStream();
        Stream target = Compressed[band] ? new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true) : ms;
        using (var w = new BinaryWriter(target, System.Text.Encoding.UTF8, leaveOpen: !Compressed[band]))
        {
            WriteKey(w, ttf, band);
            int n = Codepoints.Length;
            for (int i = 0; i < n; i++)
            {
                var g = atlas.Glyphs[i];
                w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                // the measuring sizes: each glyph's picture, as the atlas places it
                var r = atlas.Recs[i];
                w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
            }
            w.Write(withAtlas);
            if (withAtlas)
            {
                var img = atlas.Image;
                w.Write(img.Width); w.Write(img.Height); w.Write(img.Mipmaps); w.Write((int)img.Format);
                w.Write(new ReadOnlySpan<byte>(img.Data, ImageBytes(img)));
            }
        }
        return ms.ToArray();
    }

    private static void WriteKey(BinaryWriter w, byte[] ttf, int band)
    {
        w.Write(BandFileMagic);
        w.Write(FontFileHash(ttf));
        w.Write(BandSizes[band]); w.Write(BandPadding[band]); w.Write(Codepoints.Length);
        foreach (int c in Codepoints) w.Write(c);
    }

    // 64-bit FNV-1a: enough to tell one font file from another, and managed code (a cryptographic hash would
    // load and set up the system's crypto library on the start-up path, about 10 ms of CPU, for this alone).
    private static ulong FontFileHash(ReadOnlySpan<byte> ttf)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in ttf) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private static bool KeyMatches(BinaryReader r, byte[] ttf, int band)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true)) WriteKey(w, ttf, band);
        var key = ms.ToArray();
        return r.ReadBytes(key.Length).AsSpan().SequenceEqual(key);
    }

    /// <summary>
    /// A shipped band beside the font: its glyphs (native memory, freed as a raylib font frees them) and, with
    /// <paramref name="atlas"/> and where the file has one, the atlas; null when there is no usable file.
    /// </summary>
    private static Atlas ReadBandFile(string fontPath, byte[] ttf, int band, bool atlas)
    {
        if (fontPath == null) return null;
        string path = BandFilePath(fontPath, band);
        if (!File.Exists(path)) return null;
        int n = Codepoints.Length;
        GlyphInfo* glyphs = null;
        Rectangle* recs = null;
        byte* data = null;
        try
        {
            using var file = File.OpenRead(path);
            int first = file.ReadByte();
            file.Position = 0;
            using Stream zip = first == ZlibHeader ? new ZLibStream(file, CompressionMode.Decompress) : file;
            using var r = new BinaryReader(zip);
            if (!KeyMatches(r, ttf, band)) return null;
            glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
            recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
            for (int i = 0; i < n; i++)
            {
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            var result = new Atlas { Glyphs = glyphs, Recs = recs, Size = BandSizes[band], Padding = BandPadding[band] };
            bool hasAtlas = r.ReadBoolean();
            if (atlas)
            {
                if (!hasAtlas) { Free(result); glyphs = null; recs = null; return null; }
                var img = new Image { Width = r.ReadInt32(), Height = r.ReadInt32(), Mipmaps = r.ReadInt32(), Format = (PixelFormat)r.ReadInt32() };
                int bytes = ImageBytes(img);
                if (img.Width <= 0 || img.Height <= 0 || img.Width > 8192 || img.Height > 8192 || bytes <= 0) throw new InvalidDataException("a bad atlas size");
                if (img.Format != PixelFormat.UncompressedGrayscale) throw new InvalidDataException("an atlas of another kind");
                data = (byte*)Raylib.MemAlloc((uint)bytes);
                var span = new Span<byte>(data, bytes);
                zip.ReadExactly(span);
                img.Data = data;
                result.Image = img;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            if (glyphs != null) Raylib.MemFree(glyphs);
            if (recs != null) Raylib.MemFree(recs);
            if (data != null) Raylib.MemFree(data);
            Zelbrik.Engine.Core.Log.Warning($"The font band file {Path.GetFileName(path)} cannot be read ({e.Message}); the band is rasterised instead");
            return null;
        }
    }

    // Every mipmap level's pixels, as the image holds them one after another.
    private static int ImageBytes(Image img)
    {
        int total = 0, w = img.Width, h = img.Height;
        for (int level = 0; level < Math.Max(1, img.Mipmaps); level++)
        {
            total += Raylib.GetPixelDataSize(w, h, img.Format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    private static void Free(Atlas atlas)
    {
        if (atlas == null) return;
        if (atlas.Image.Data != null) Raylib.UnloadImage(atlas.Image);
        if (atlas.Glyphs != null) Raylib.UnloadFontData(atlas.Glyphs, Codepoints.Length);
        if (atlas.Recs != null) Raylib.MemFree(atlas.Recs);
    }
}
