using Raylib_cs;
using Zelbrik.Engine;
using EngineFont = Zelbrik.Engine.Font;
using RlFont = Raylib_cs.Font;
using Image = Raylib_cs.Image;

namespace Zelbrik.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Text stays crisp at every size: each font is rasterised in a few size bands, each band with
    // mipmaps and trilinear filtering, and a size is drawn from the smallest band at least as large.
    // Bands beyond the first are made the first time a size needs them.
    private static readonly int[] BandSizes = { 32, 96, 192 };
    private static readonly int[] BandPadding = { 4, 6, 8 };
    private const int FirstBand = 1;

    private sealed class FontEntry
    {
        public string Name;
        public byte[] Ttf;
        public readonly RlFont[] Bands = new RlFont[BandSizes.Length];
        public readonly bool[] Tried = new bool[BandSizes.Length];
    }

    private readonly List<FontEntry> _fonts = new() { null };    // handle = index; 0: raylib's own font

    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) list.Add(c);      // ASCII
        for (int c = 0xA0; c < 0x180; c++) list.Add(c);     // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212 });
        return list.ToArray();
    }

    public int LoadFont(string path)
    {
        byte[] ttf;
        try
        {
            if (!File.Exists(path)) return 0;
            ttf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the font {path}: {e.Message}");
            return 0;
        }
        var entry = new FontEntry { Name = Path.GetFileName(path), Ttf = ttf };
        if (Band(entry, FirstBand).Texture.Id == 0) return 0;   // not a font
        _fonts.Add(entry);
        return _fonts.Count - 1;
    }

    private RlFont FontFor(EngineFont font, float sizePx)
    {
        int handle = font?.Handle ?? 0;
        if (handle <= 0 || handle >= _fonts.Count) return Raylib.GetFontDefault();
        FontEntry entry = _fonts[handle];
        int band = BandSizes.Length - 1;
        for (int i = 0; i < BandSizes.Length; i++)
            if (sizePx <= BandSizes[i]) { band = i; break; }
        RlFont f = Band(entry, band);
        if (f.Texture.Id != 0) return f;
        f = Band(entry, FirstBand);
        return f.Texture.Id != 0 ? f : Raylib.GetFontDefault();
    }

    private static RlFont Band(FontEntry entry, int band)
    {
        if (entry.Tried[band]) return entry.Bands[band];
        entry.Tried[band] = true;
        int size = BandSizes[band], padding = BandPadding[band], n = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = entry.Ttf)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, entry.Ttf.Length, size, cps, n, FontType.Default);
        if (glyphs == null)
        {
            Log.Error($"{entry.Name} is not a font that can be read");
            return default;
        }
        Rectangle* recs;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, padding, 0);
        // Mipmaps made here rather than on the GPU: the driver's first mipmap pass costs a tenth of a second.
        Raylib.ImageMipmaps(&atlas);
        Texture2D tex = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        entry.Bands[band] = new RlFont
        {
            BaseSize = size, GlyphCount = n, GlyphPadding = padding, Texture = tex, Recs = recs, Glyphs = glyphs,
        };
        return entry.Bands[band];
    }

    private void UnloadFonts()
    {
        foreach (var entry in _fonts)
        {
            if (entry == null) continue;
            for (int i = 0; i < entry.Bands.Length; i++)
                if (entry.Bands[i].Texture.Id != 0) Raylib.UnloadFont(entry.Bands[i]);
        }
        _fonts.Clear();
    }
}
