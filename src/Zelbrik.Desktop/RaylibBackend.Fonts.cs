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
    // text is drawn that large or a moment after start. A large atlas that nothing waits for goes up in strips, one
    // step a frame, so no frame pays for all of it; until its last strip is in, it serves as one not ready yet.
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
        public readonly Upload[] Uploads = new Upload[BandSizes.Length];   // going up in strips
        public readonly bool[] StoodIn = new bool[BandSizes.Length];       // text of this band was drawn from another
    }

    /// <summary>An atlas going to a texture made for it, step after step.</summary>
    private sealed class Upload
    {
        public Atlas Atlas;
        public Texture2D Texture;
        public List<List<Strip>> Steps;
        public int Next;
    }

    /// <summary>Rows Y to Y + Rows of one mipmap level, Width pixels wide, at Offset in the picture's bytes.</summary>
    public readonly record struct Strip(int Level, int Width, int Y, int Rows, int Offset);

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

    // Counts the atlases uploaded that text was drawn without: that text may look different now.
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
        entry.StoodIn[band] = true;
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
        if (entry.Measured?[band] == null || entry.Prepared[band] != null || entry.Tried[band] || entry.Uploads[band] != null) return;
        byte[] ttf = entry.Ttf;
        string path = entry.Path;
        entry.Prepared[band] = Task.Run(() => ReadBandFile(path, ttf, band, atlas: true) ?? Rasterise(ttf, band));
    }

    // At the end of a frame: atlases ready on the CPU go to the GPU now, so their CPU copy goes too. Of the
    // large ones, one step a frame in all: a strip of one, or the texture a next one goes into.
    private void UploadReadyBands()
    {
        bool stepped = false;
        for (int i = 1; i < _fonts.Count && !stepped; i++)
            for (int band = 0; _fonts[i] != null && band < BandSizes.Length && !stepped; band++)
                if (_fonts[i].Uploads[band] is { } up) stepped = UploadStep(_fonts[i], band, up);
        for (int i = 1; i < _fonts.Count; i++)
        {
            var entry = _fonts[i];
            if (entry?.Prepared == null) continue;
            for (int band = 0; band < BandSizes.Length; band++)
            {
                if (entry.Tried[band] || entry.Uploads[band] != null || entry.Prepared[band] is not { IsCompleted: true } ready) continue;
                if (ready.Result is { } atlas && ImageBytes(atlas.Image) > 2 * UploadStepBytes)
                {
                    if (stepped) continue;
                    stepped = BeginUpload(entry, band, atlas);
                    if (stepped) continue;
                }
                Band(entry, band);
            }
        }
    }

    /// <summary>About what a frame can upload beside its own work (a millisecond of the software renderer's).</summary>
    private const int UploadStepBytes = 1 << 20;

    // The texture made, every level of it empty; false where the driver cannot be called so (it goes up whole).
    private static bool BeginUpload(FontEntry entry, int band, Atlas atlas)
    {
        Image image = atlas.Image;
        if (image.Format != PixelFormat.UncompressedGrayscale || _swizzleFailed || _stripsFailed) return false;
        uint id = 0;
        try
        {
            GlGenTextures(1, &id);
            GlBindTexture(GlTexture2D, id);
            // Every level at once where the driver can: level by level, it makes the whole chain over again.
            if (HasTexStorage()) GlTexStorage2D(GlTexture2D, image.Mipmaps, GlR8, image.Width, image.Height);
            else
            {
                int w = image.Width, h = image.Height;
                for (int level = 0; level < image.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                    GlTexImage2D(GlTexture2D, level, GlR8, w, h, 0, GlRed, GlUnsignedByte, null);
            }
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            GlBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _stripsFailed = true;
            if (id != 0) Rlgl.UnloadTexture(id);
            return false;
        }
        entry.Prepared[band] = null;
        entry.Uploads[band] = new Upload
        {
            Atlas = atlas, Steps = UploadSteps(image.Width, image.Height, image.Mipmaps, UploadStepBytes),
            Texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format },
        };
        return true;
    }

    private static bool _stripsFailed;
    private static int _texStorage;     // 1: the driver has immutable storage (GL 4.2), -1: not; 0: not asked yet

    private static bool HasTexStorage()
    {
        if (_texStorage == 0)
        {
            int major = 0, minor = 0;
            GlGetIntegerv(GlMajorVersion, &major);
            GlGetIntegerv(GlMinorVersion, &minor);
            _texStorage = major > 4 || (major == 4 && minor >= 2) ? 1 : -1;
        }
        return _texStorage > 0;
    }

    // The next step of an upload (every step left, when all); the band is ready once the last is in. True: a step was taken.
    private static bool UploadStep(FontEntry entry, int band, Upload up, bool all = false)
    {
        byte* data = (byte*)up.Atlas.Image.Data;
        GlBindTexture(GlTexture2D, up.Texture.Id);
        GlPixelStorei(GlUnpackAlignment, 1);
        do
        {
            foreach (var s in up.Steps[up.Next])
                GlTexSubImage2D(GlTexture2D, s.Level, 0, s.Y, s.Width, s.Rows, GlRed, GlUnsignedByte, data + s.Offset);
        } while (++up.Next < up.Steps.Count && all);
        GlBindTexture(GlTexture2D, 0);
        if (up.Next < up.Steps.Count) return true;
        entry.Uploads[band] = null;
        entry.Tried[band] = true;
        // Its CPU copy is freed off the frame: a picture this large takes a millisecond to give back.
        var pixels = (IntPtr)up.Atlas.Image.Data;
        up.Atlas.Image.Data = null;
        Task.Run(() => Raylib.MemFree((void*)pixels));
        Ready(entry, band, up.Atlas, up.Texture);
        return true;
    }

    /// <summary>
    /// The strips a one-byte-a-pixel picture and its mipmaps go up in, step by step: every row of every level once, in
    /// order, each step about stepBytes (one row at least).
    /// </summary>
    public static List<List<Strip>> UploadSteps(int width, int height, int mipmaps, int stepBytes)
    {
        var steps = new List<List<Strip>>();
        var step = new List<Strip>();
        int left = stepBytes, offset = 0, w = width, h = height;
        for (int level = 0; level < Math.Max(1, mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            for (int y = 0; y < h;)
            {
                if (left < w && step.Count > 0) { steps.Add(step); step = new List<Strip>(); left = stepBytes; }
                int rows = Math.Min(h - y, Math.Max(1, left / w));
                step.Add(new Strip(level, w, y, rows, offset + y * w));
                left -= rows * w;
                y += rows;
            }
            offset += w * h;
        }
        if (step.Count > 0) steps.Add(step);
        return steps;
    }

    private static RlFont Band(FontEntry entry, int band, bool wait = false)
    {
        if (entry.Tried[band]) return entry.Bands[band];
        if (entry.Uploads[band] is { } up)
        {
            // Going up in strips: the rest now if it is waited for.
            if (!wait && band != FirstBand) return default;
            UploadStep(entry, band, up, all: true);
            return entry.Bands[band];
        }
        StartAtlas(entry, band);
        Task<Atlas> pending = entry.Prepared?[band];
        // Still rasterising: the first band stands in until it is done.
        if (pending != null && !pending.IsCompleted && band != FirstBand && !wait) return default;
        entry.Tried[band] = true;
        Atlas atlas = (pending == null ? null : Finished(pending)) ?? Rasterise(entry.Ttf, band);
        if (entry.Prepared != null) entry.Prepared[band] = null;
        if (atlas == null)
        {
            FreeMetrics(entry, band);
            Log.Error($"{entry.Name} is not a font that can be read");
            return default;
        }
        Texture2D tex = UploadCoverage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        Ready(entry, band, atlas, tex);
        return entry.Bands[band];
    }

    // The atlas is on the GPU: the band draws from it from now on.
    private static void Ready(FontEntry entry, int band, Atlas atlas, Texture2D tex)
    {
        FreeMetrics(entry, band);
        if (entry.StoodIn[band]) AtlasUploads++;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        entry.Bands[band] = new RlFont
        {
            BaseSize = atlas.Size, GlyphCount = Codepoints.Length, GlyphPadding = atlas.Padding,
            Texture = tex, Recs = atlas.Recs, Glyphs = atlas.Glyphs,
        };
    }

    private static void FreeMetrics(FontEntry entry, int band)
    {
        if (entry.Metrics[band].Glyphs != null)
        {
            // The atlas brings its own glyphs: the ones measured with so far go.
            Raylib.UnloadFontData(entry.Metrics[band].Glyphs, Codepoints.Length);
            Raylib.MemFree(entry.Metrics[band].Recs);
            entry.Metrics[band] = default;
        }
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
    private const int GlRed = 0x1903, GlR8 = 0x8229;
    private const uint GlUnsignedByte = 0x1401, GlUnpackAlignment = 0x0CF5, GlMajorVersion = 0x821B, GlMinorVersion = 0x821C;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, int* value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static extern void GlGenTextures(int n, uint* textures);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static extern void GlTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, int format, uint type, void* pixels);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexStorage2D")]
    private static extern void GlTexStorage2D(uint target, int levels, int internalFormat, int width, int height);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexSubImage2D")]
    private static extern void GlTexSubImage2D(uint target, int level, int x, int y, int width, int height, int format, uint type, void* pixels);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static extern void GlPixelStorei(uint name, int value);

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
                if (entry.Uploads[i] is { } up)
                {
                    Raylib.UnloadTexture(up.Texture);
                    Raylib.UnloadImage(up.Atlas.Image);
                    Raylib.UnloadFontData(up.Atlas.Glyphs, Codepoints.Length);
                    Raylib.MemFree(up.Atlas.Recs);
                }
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
