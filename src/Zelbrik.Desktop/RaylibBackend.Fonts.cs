using Raylib_cs;
using EngineFont = Zelbrik.Engine.Core.Font;
using RlFont = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Text stays crisp at every size: each font is rasterised in a few size bands, each band with
    // mipmaps and trilinear filtering, and a size is drawn from the smallest band at least as large.
    // Bands are rasterised ahead on worker threads (or the first time a size needs them) and uploaded on first use.
    private static readonly int[] BandSizes = { 32, 80, 176 };
    private static readonly int[] BandPadding = { 4, 6, 8 };
    private const int FirstBand = 1;

    private sealed class FontEntry
    {
        public string Name;
        public byte[] Ttf;
        public Task<Atlas>[] Prepared;                   // rasterised ahead on worker threads, or null
        public readonly RlFont[] Bands = new RlFont[BandSizes.Length];
        public readonly bool[] Tried = new bool[BandSizes.Length];
    }

    /// <summary>One band rasterised on the CPU, waiting for its upload.</summary>
    private sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Size, Padding;
    }

    private readonly List<FontEntry> _fonts = new() { null };    // handle = index; 0: raylib's own font
    private readonly Dictionary<string, (byte[] ttf, Task<Atlas>[] bands)> _preparedFonts = new();

    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) list.Add(c);      // ASCII
        for (int c = 0xA0; c < 0x100; c++) list.Add(c);     // Latin-1
        list.AddRange(new[] { 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x2013, 0x2014, 0x2018, 0x2019,
            0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212 });
        return list.ToArray();
    }

    /// <summary>
    /// Starts rasterising every size band of a font on worker threads, so that a later
    /// <see cref="LoadFont"/> of the same file only uploads. Only once the window is open:
    /// beside the window's own start the native side can crash.
    /// </summary>
    public void PrepareFont(string path)
    {
        string full;
        byte[] ttf;
        try
        {
            full = Path.GetFullPath(path);
            lock (_preparedFonts) if (_preparedFonts.ContainsKey(full)) return;
            ttf = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;     // LoadFont reports it
        }
        if (FontCheck.Problem(ttf) != null) return;     // never handed to the native rasteriser; LoadFont reports it
        var bands = new Task<Atlas>[BandSizes.Length];
        for (int i = 0; i < bands.Length; i++)
        {
            int band = i;
            bands[i] = Task.Run(() => Rasterise(ttf, band));
        }
        lock (_preparedFonts) _preparedFonts[full] = (ttf, bands);
    }

    public int LoadFont(string path)
    {
        var entry = new FontEntry { Name = Path.GetFileName(path) };
        try
        {
            string full = Path.GetFullPath(path);
            lock (_preparedFonts)
            {
                if (_preparedFonts.Remove(full, out var prepared))
                {
                    entry.Ttf = prepared.ttf;
                    entry.Prepared = prepared.bands;
                }
            }
            if (entry.Ttf == null)
            {
                if (!File.Exists(full)) return 0;
                entry.Ttf = File.ReadAllBytes(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not read the font {path}: {e.Message}");
            return 0;
        }
        // Checked by our own reading before any native code sees the bytes.
        string problem = FontCheck.Problem(entry.Ttf);
        if (problem != null)
        {
            Log.Warning($"The font {Log.Clean(entry.Name)} cannot be used ({problem}); the built-in font is used instead");
            return 0;
        }
        // Its bands are uploaded when text first needs them; rasterising goes on meanwhile.
        _fonts.Add(entry);
        return _fonts.Count - 1;
    }

    public static bool LooksLikeFont(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && (file[..4].SequenceEqual("\0\u0001\0\0"u8) || file[..4].SequenceEqual("OTTO"u8)
                              || file[..4].SequenceEqual("true"u8) || file[..4].SequenceEqual("ttcf"u8));

    // Counts the atlases uploaded: text drawn before one came may look different now.
    private static int AtlasUploads;

    internal RlFont FontFor(EngineFont font, float sizePx)
    {
        int handle = font?.Handle ?? 0;
        if (handle <= 0 || handle >= _fonts.Count) return Raylib.GetFontDefault();
        FontEntry entry = _fonts[handle];
        int band = BandSizes.Length - 1;
        for (int i = 0; i < BandSizes.Length; i++)
            if (sizePx <= BandSizes[i] * BandReach) { band = i; break; }
        RlFont f = Band(entry, band);
        if (f.Texture.Id != 0) return f;
        f = Band(entry, FirstBand);
        return f.Texture.Id != 0 ? f : Raylib.GetFontDefault();
    }

    // A band also serves sizes slightly above its own; beyond that the next band is sharper.
    private const float BandReach = 1.15f;

    private static RlFont Band(FontEntry entry, int band)
    {
        if (entry.Tried[band]) return entry.Bands[band];
        Task<Atlas> pending = entry.Prepared?[band];
        // Still rasterising: the first band stands in until it is done.
        if (pending != null && !pending.IsCompleted && band != FirstBand) return default;
        entry.Tried[band] = true;
        Atlas atlas = pending?.Result ?? Rasterise(entry.Ttf, band);
        if (entry.Prepared != null) entry.Prepared[band] = null;
        if (atlas == null)
        {
            Log.Error($"{entry.Name} is not a font that can be read");
            return default;
        }
        AtlasUploads++;
        Texture2D tex = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        entry.Bands[band] = new RlFont
        {
            BaseSize = atlas.Size, GlyphCount = Codepoints.Length, GlyphPadding = atlas.Padding,
            Texture = tex, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
        };
        return entry.Bands[band];
    }

    // CPU only (no graphics calls), so it may run on any thread.
    private static Atlas Rasterise(byte[] ttf, int band)
    {
        int size = BandSizes[band], padding = BandPadding[band], n = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, n, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        Image image = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, padding, 0);
        // Mipmaps made here rather than by the driver, whose first mipmap pass costs a tenth of a second.
        Raylib.ImageMipmaps(&image);
        return new Atlas { Glyphs = glyphs, Recs = recs, Image = image, Size = size, Padding = padding };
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
