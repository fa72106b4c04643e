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
    // Bands are rasterised (or read) ahead on worker threads from the first frame on (or the first time a size
    // needs them) and uploaded on first use or at the end of the frame they are ready in, whichever comes first.
    // The largest band's glyph sizes are ready at once (text is measured at canvas sizes), its atlas only once
    // text is drawn that large or a moment after start.
    // An atlas holds coverage alone, one byte a pixel: the texture reads it as white with that alpha, as the
    // two-channel atlas raylib makes does, at half the memory; the glyphs' own pictures go once it is made.
    private static readonly int[] BandSizes = { 32, 80, 176 };
    private static readonly int[] BandPadding = { 4, 6, 8 };
    private const int FirstBand = 1;
    private const int FirstLaterBand = 2;
    /// <summary>Frames presented before the atlases nobody has drawn from yet are read.</summary>
    private const int LaterBandsAfterFrames = 90;

    private sealed class FontEntry
    {
        public string Name;
        public string Path;                              // the full path, for its band files; null: none
        public byte[] Ttf;
        public Task<Atlas>[] Prepared;                   // rasterised ahead on worker threads, or null
        public Task<Glyphs>[] Measured;                  // later bands: their glyphs, waiting for the atlas
        public readonly RlFont[] Metrics = new RlFont[BandSizes.Length];   // measuring only: no texture
        public readonly RlFont[] Bands = new RlFont[BandSizes.Length];
        public readonly bool[] Tried = new bool[BandSizes.Length];
    }

    /// <summary>The glyphs of one band and their sizes, enough to measure text.</summary>
    private sealed class Glyphs
    {
        public GlyphInfo* Info;
        public Rectangle* Recs;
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
    private readonly Dictionary<string, (byte[] ttf, Task<Atlas>[] bands, Task<Glyphs>[] glyphs)> _preparedFonts = new();
    // Made ahead, started once the first frame is out so they do not compete with it on a machine of few cores.
    private readonly List<Task> _afterFirstFrame = new();

    private void StartPreparedFonts()
    {
        foreach (var task in _afterFirstFrame)
            if (task.Status == TaskStatus.Created) task.Start();
        _afterFirstFrame.Clear();
    }

    // A task made ahead, finished: one not started yet runs here and now.
    private static T Finished<T>(Task<T> task)
    {
        if (task.Status == TaskStatus.Created)
        {
            try { task.RunSynchronously(); }
            catch (InvalidOperationException) { }     // started meanwhile
        }
        return task.Result;
    }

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
    /// Readies every size band of a font to be rasterised on worker threads from the first frame on, so that
    /// a later <see cref="LoadFont"/> of the same file only uploads. Only once the window is open:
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
        var glyphs = new Task<Glyphs>[BandSizes.Length];
        for (int i = 0; i < bands.Length; i++)
        {
            int band = i;
            // A band shipped beside the font is read; one that is not is rasterised.
            if (band < FirstLaterBand)
                _afterFirstFrame.Add(bands[i] = new Task<Atlas>(() => ReadBandFile(full, ttf, band, atlas: true) ?? Rasterise(ttf, band)));
            else
                _afterFirstFrame.Add(glyphs[i] = new Task<Glyphs>(() => ReadBandFile(full, ttf, band, atlas: false) is Atlas read
                    ? new Glyphs { Info = read.Glyphs, Recs = read.Recs }
                    : LoadGlyphs(ttf, band)));
        }
        if (FramesPresented > 0) StartPreparedFonts();
        lock (_preparedFonts) _preparedFonts[full] = (ttf, bands, glyphs);
    }

    public int LoadFont(string path)
    {
        var entry = new FontEntry { Name = Path.GetFileName(path) };
        try
        {
            string full = Path.GetFullPath(path);
            lock (_preparedFonts)
            {
                entry.Path = full;
                if (_preparedFonts.Remove(full, out var prepared))
                {
                    entry.Ttf = prepared.ttf;
                    entry.Prepared = prepared.bands;
                    entry.Measured = prepared.glyphs;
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
        // Checked by our own reading before any native code sees the bytes (prepared ones were, when prepared).
        string problem = entry.Prepared != null ? null : FontCheck.Problem(entry.Ttf);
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

    internal RlFont FontFor(EngineFont font, float sizePx, bool measuring = false)
    {
        int handle = font?.Handle ?? 0;
        if (handle <= 0 || handle >= _fonts.Count) return Raylib.GetFontDefault();
        FontEntry entry = _fonts[handle];
        int band = BandSizes.Length - 1;
        for (int i = 0; i < BandSizes.Length; i++)
            if (sizePx <= BandSizes[i] * BandReach) { band = i; break; }
        if (measuring && !entry.Tried[band] && MetricsOf(entry, band) is { Glyphs: not null } metrics) return metrics;
        // Text is measured with its own band, waited for if need be: a stand-in would lay it out otherwise.
        RlFont f = Band(entry, band, wait: measuring);
        if (f.Texture.Id != 0) return f;
        f = Band(entry, FirstBand);
        return f.Texture.Id != 0 ? f : Raylib.GetFontDefault();
    }

    // A band also serves sizes slightly above its own; beyond that the next band is sharper.
    private const float BandReach = 1.15f;

    // The band's glyph sizes without its atlas, where they were loaded apart; default otherwise.
    private static RlFont MetricsOf(FontEntry entry, int band)
    {
        if (entry.Metrics[band].Glyphs != null) return entry.Metrics[band];
        Task<Glyphs> pending = entry.Measured?[band];
        if (pending == null) return default;
        Glyphs g = Finished(pending);
        if (g == null) return default;
        // raylib measures nothing with a font without a texture: the 1x1 white one stands in, never drawn.
        var stand = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        entry.Metrics[band] = new RlFont
        {
            BaseSize = BandSizes[band], GlyphCount = Codepoints.Length, GlyphPadding = BandPadding[band], Recs = g.Recs, Glyphs = g.Info,
            Texture = stand,
        };
        return entry.Metrics[band];
    }

    // The atlases of later bands nobody has drawn from yet, read (or rasterised) now on worker threads.
    private void PrepareLaterBands()
    {
        foreach (var entry in _fonts)
            for (int band = FirstLaterBand; entry?.Measured != null && band < BandSizes.Length; band++)
                StartAtlas(entry, band);
    }

    private static void StartAtlas(FontEntry entry, int band)
    {
        if (entry.Measured?[band] == null || entry.Prepared[band] != null || entry.Tried[band]) return;
        byte[] ttf = entry.Ttf;
        string path = entry.Path;
        entry.Prepared[band] = Task.Run(() => ReadBandFile(path, ttf, band, atlas: true) ?? Rasterise(ttf, band));
    }

    // At the end of a frame: atlases ready on the CPU go to the GPU now, so their CPU copy goes too.
    private void UploadReadyBands()
    {
        for (int i = 1; i < _fonts.Count; i++)
        {
            var entry = _fonts[i];
            if (entry?.Prepared == null) continue;
            for (int band = 0; band < BandSizes.Length; band++)
                if (!entry.Tried[band] && entry.Prepared[band] is { IsCompleted: true }) Band(entry, band);
        }
    }

    private static RlFont Band(FontEntry entry, int band, bool wait = false)
    {
        if (entry.Tried[band]) return entry.Bands[band];
        StartAtlas(entry, band);
        Task<Atlas> pending = entry.Prepared?[band];
        // Still rasterising: the first band stands in until it is done.
        if (pending != null && !pending.IsCompleted && band != FirstBand && !wait) return default;
        entry.Tried[band] = true;
        Atlas atlas = (pending == null ? null : Finished(pending)) ?? Rasterise(entry.Ttf, band);
        if (entry.Prepared != null) entry.Prepared[band] = null;
        if (entry.Metrics[band].Glyphs != null)
        {
            // The atlas brings its own glyphs: the ones measured with so far go.
            Raylib.UnloadFontData(entry.Metrics[band].Glyphs, Codepoints.Length);
            Raylib.MemFree(entry.Metrics[band].Recs);
            entry.Metrics[band] = default;
        }
        if (atlas == null)
        {
            Log.Error($"{entry.Name} is not a font that can be read");
            return default;
        }
        AtlasUploads++;
        Texture2D tex = UploadCoverage(atlas.Image);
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
        GlyphInfo* glyphs = LoadGlyphInfo(ttf, band);
        return glyphs == null ? null : BuildAtlas(glyphs, BandSizes[band], BandPadding[band]);
    }

    private static GlyphInfo* LoadGlyphInfo(byte[] ttf, int band)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            return Raylib.LoadFontData(data, ttf.Length, BandSizes[band], cps, Codepoints.Length, FontType.Default);
    }

    // The glyphs with the sizes the atlas will give them (each glyph's picture), for measuring.
    private static Glyphs LoadGlyphs(byte[] ttf, int band)
    {
        GlyphInfo* glyphs = LoadGlyphInfo(ttf, band);
        if (glyphs == null) return null;
        int n = Codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++) recs[i] = new Rectangle(0, 0, glyphs[i].Image.Width, glyphs[i].Image.Height);
        FreeGlyphPictures(glyphs);
        return new Glyphs { Info = glyphs, Recs = recs };
    }

    private static Atlas BuildAtlas(GlyphInfo* glyphs, int size, int padding)
    {
        int n = Codepoints.Length;
        Rectangle* recs;
        Image image = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, padding, 0);
        FreeGlyphPictures(glyphs);
        image = CoverageOnly(image);
        // Mipmaps made here rather than by the driver, whose first mipmap pass costs a tenth of a second.
        Raylib.ImageMipmaps(&image);
        return new Atlas { Glyphs = glyphs, Recs = recs, Image = image, Size = size, Padding = padding };
    }

    // Text is drawn from the atlas and measured by the glyphs' places, advances and offsets: their pictures are not needed.
    private static void FreeGlyphPictures(GlyphInfo* glyphs)
    {
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>raylib's atlas is white with the glyphs' coverage as alpha; this keeps the alpha alone (the image is replaced).</summary>
    private static Image CoverageOnly(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return image;
        int pixels = image.Width * image.Height;
        byte* alpha = (byte*)Raylib.MemAlloc((uint)pixels);
        byte* from = (byte*)image.Data;
        for (int i = 0; i < pixels; i++) alpha[i] = from[2 * i + 1];
        Raylib.UnloadImage(image);
        return new Image { Data = alpha, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    // A coverage atlas as a texture that reads white with the coverage as alpha. Where the driver cannot be told
    // so, the two-channel picture raylib would have made is uploaded instead.
    private static Texture2D UploadCoverage(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale) return Raylib.LoadTextureFromImage(image);
        if (!_swizzleFailed)
        {
            Texture2D tex = Raylib.LoadTextureFromImage(image);
            if (tex.Id == 0) return tex;
            try
            {
                int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
                GlBindTexture(GlTexture2D, tex.Id);
                GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
                GlBindTexture(GlTexture2D, 0);
                return tex;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _swizzleFailed = true;
                Raylib.UnloadTexture(tex);
            }
        }
        Image two = TwoChannels(image);
        try { return Raylib.LoadTextureFromImage(two); }
        finally { Raylib.UnloadImage(two); }
    }

    private static bool _swizzleFailed;

    // Every mipmap level of a coverage image as white with that alpha.
    private static Image TwoChannels(Image image)
    {
        int pixels = ImageBytes(image);
        byte* ga = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        byte* from = (byte*)image.Data;
        for (int i = 0; i < pixels; i++) { ga[2 * i] = 255; ga[2 * i + 1] = from[i]; }
        return new Image { Data = ga, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static extern void GlTexParameteriv(uint target, uint name, int* values);

    private void UnloadFonts()
    {
        foreach (var entry in _fonts)
        {
            if (entry == null) continue;
            for (int i = 0; i < entry.Bands.Length; i++)
            {
                if (entry.Bands[i].Texture.Id != 0) Raylib.UnloadFont(entry.Bands[i]);
                // Measured but never drawn from.
                else if (entry.Metrics[i].Glyphs != null)
                {
                    Raylib.UnloadFontData(entry.Metrics[i].Glyphs, Codepoints.Length);
                    Raylib.MemFree(entry.Metrics[i].Recs);
                }
            }
        }
        _fonts.Clear();
    }
}
