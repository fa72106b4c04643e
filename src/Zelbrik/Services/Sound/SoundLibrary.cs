using System.Buffers.Binary;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services.Sound;

/// <summary>What a design renders: the main buffer, extra layers that play in step with it, and a loop start.</summary>
public sealed class Design
{
    public Mix Main;
    public Mix[] Layers = Array.Empty<Mix>();
    public int LoopStartFrame;

    public static implicit operator Design(Mix m) => new() { Main = m };
}

/// <summary>
/// Names, levels and samples of every synthesised clip. Levels are set by loudness: each effect by its
/// loudest 400 ms, each theme by its integrated loudness, so what is heard together is balanced.
/// Rendered clips are kept as 16-bit files in a cache folder, keyed by a fingerprint of their design, and
/// made again only when the design changes.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Raised when the primitives (not the designs) change the way they sound.</summary>
    public const int SynthVersion = 2;
    public const float PeakCapDb = -3f;
    public const double EdgeFadeSeconds = 0.004;

    /// <summary>The sounds that come in numbered variants (GrabTile1, GrabTile2, ...), and how many.</summary>
    private static readonly Dictionary<AudioEnum, int> _variants = new()
    {
        [AudioEnum.GrabTile] = 3, [AudioEnum.RowCompleted] = 3, [AudioEnum.TileSettle] = 4,
        [AudioEnum.TimeIsRunningOut] = 3, [AudioEnum.TimeBeepCountdown] = 5,
    };

    public static readonly AudioEnum[] VariantSounds = _variants.Keys.ToArray();
    public static readonly AudioEnum[] MusicSounds = { AudioEnum.BridgeTheme, AudioEnum.AmbientTheme };

    private sealed record Entry(Func<Design> Make, bool Music, double Lufs);

    // Target loudness (LUFS): music by its integrated level, effects by their loudest 400 ms.
    // Rewards sit above the plain feedback, errors and warnings below it.
    private static readonly Dictionary<string, Entry> _entries = BuildEntries();

    private static Dictionary<string, Entry> BuildEntries()
    {
        var e = new Dictionary<string, Entry>(StringComparer.Ordinal)
        {
            ["Click"] = new(() => EffectDesigns.Click(), false, -22),
            ["GameOver"] = new(() => EffectDesigns.GameOver(), false, -16),
            ["NewTiles"] = new(() => EffectDesigns.NewTiles(), false, -21),
            ["Reward"] = new(() => EffectDesigns.Reward(), false, -15),
            ["RowsCleared"] = new(() => EffectDesigns.RowsCleared(), false, -13.5),
            ["Shuffle"] = new(() => EffectDesigns.Shuffle(), false, -18),
            ["ShuffleTileSettle"] = new(() => EffectDesigns.ShuffleTileSettle(), false, -18),
            ["TapToStart"] = new(() => EffectDesigns.TapToStart(), false, -16),
            ["TileNotFit"] = new(() => EffectDesigns.TileNotFit(), false, -21),
            ["Warning"] = new(() => EffectDesigns.Warning(), false, -20),
            ["GoldenBlock"] = new(() => EffectDesigns.GoldenBlock(), false, -15),
            ["Countdown"] = new(() => EffectDesigns.Countdown(), false, -17),
            ["HighScore"] = new(() => EffectDesigns.HighScore(), false, -14),
            ["ScoreCounter"] = new(() => EffectDesigns.ScoreCounter(), false, -21),
            ["TimeExpired"] = new(() => EffectDesigns.TimeExpired(), false, -16),
            ["AmbientTheme"] = new(() => MusicDesigns.Ambient(), true, -21.5),
            ["BridgeTheme"] = new(() => MusicDesigns.Bridge(), true, -20.5),
        };
        for (int i = 1; i <= 3; i++)
        {
            int v = i;
            e["GrabTile" + v] = new(() => EffectDesigns.GrabTile(v), false, -21);
            // one row, two rows, three: each louder than the last
            e["RowCompleted" + v] = new(() => EffectDesigns.RowCompleted(v), false, -16 + v);
            // 60, 30 and 10 seconds left: ever more urgent
            e["TimeIsRunningOut" + v] = new(() => EffectDesigns.TimeIsRunningOut(v), false, -19.5 + v);
        }
        for (int v = 1; v <= 4; v++) { int x = v; e["TileSettle" + x] = new(() => EffectDesigns.TileSettle(x), false, -18.5); }
        // 5 to 1 seconds left: the beeps rise in pitch and level
        for (int v = 1; v <= 5; v++) { int x = v; e["TimeBeepCountdown" + x] = new(() => EffectDesigns.TimeBeepCountdown(x), false, -19.5 + (x - 1) * 0.5); }
        return e;
    }

    /// <summary>Clip names of the effects (variants by their numbered names).</summary>
    public static IReadOnlyCollection<string> EffectClipNames => _entries.Where(p => !p.Value.Music).Select(p => p.Key).ToList();

    /// <summary>Clip names of the themes.</summary>
    public static IReadOnlyCollection<string> MusicClipNames => _entries.Where(p => p.Value.Music).Select(p => p.Key).ToList();

    public static bool IsMusic(string clipName) => clipName != null && _entries.TryGetValue(clipName, out var e) && e.Music;

    public static bool IsMusic(AudioEnum audio) => audio == AudioEnum.BridgeTheme || audio == AudioEnum.AmbientTheme;

    public static bool HasVariants(AudioEnum audio) => _variants.ContainsKey(audio);

    public static int VariantCount(AudioEnum audio) => _variants.TryGetValue(audio, out int n) ? n : 1;

    /// <summary>The target loudness of a clip (LUFS), or NaN for an unknown name.</summary>
    public static double TargetLufs(string clipName) => clipName != null && _entries.TryGetValue(clipName, out var e) ? e.Lufs : double.NaN;

    /// <summary>The clip names that stand for one sound: its own name, or its numbered variants.</summary>
    public static IEnumerable<string> ClipNamesOf(AudioEnum audio)
    {
        string name = audio.ToString();
        if (!HasVariants(audio)) { yield return name; yield break; }
        for (int i = 1; i <= VariantCount(audio); i++) yield return name + i;
    }

    /// <summary>A fingerprint of the clip's design and level: the same key, the same samples.</summary>
    public static string Key(string clipName)
    {
        if (clipName == null || !_entries.TryGetValue(clipName, out var entry)) return null;
        bool was = Mix.Sketching;
        Mix.Sketching = true;
        try
        {
            var d = entry.Make();
            ulong h = d.Main.Hash;
            foreach (var l in d.Layers) h = (h ^ l.Hash) * 1099511628211UL;
            var mix = new Mix(1, false);
            mix.Fold(h); mix.Fold(d.LoopStartFrame); mix.Fold(entry.Lufs); mix.Fold(SynthVersion); mix.Fold(PeakCapDb);
            mix.Fold(entry.Music ? 1 : 0);
            return mix.Hash.ToString("x16");
        }
        finally { Mix.Sketching = was; }
    }

    /// <summary>Renders a clip afresh at its level (no cache).</summary>
    public static Design RenderDesign(string clipName)
    {
        if (clipName == null || !_entries.TryGetValue(clipName, out var entry)) return null;
        bool was = Mix.Sketching;
        Mix.Sketching = false;
        try
        {
            var d = entry.Make();
            if (!entry.Music) d.Main.FadeEdges(EdgeFadeSeconds);
            double measured = entry.Music ? Loudness.Integrated(d.Main.Data) : Loudness.MaxMomentary(d.Main.Data);
            float gain = measured <= Loudness.Silent ? 1f : (float)Math.Pow(10, (entry.Lufs - measured) / 20);
            float peak = d.Main.Peak();
            foreach (var l in d.Layers) peak = Math.Max(peak, PeakWith(d.Main, l));
            float cap = MathF.Pow(10f, PeakCapDb / 20f);
            if (peak * gain > cap) gain = cap / peak;
            d.Main.Scale(gain);
            foreach (var l in d.Layers) l.Scale(gain);
            return d;
        }
        finally { Mix.Sketching = was; }
    }

    // the peak of the main buffer with a layer laid over it (the layer loops in step)
    private static float PeakWith(Mix main, Mix layer)
    {
        float p = 0;
        int lf = layer.Frames;
        for (int i = 0; i < main.Data.Length; i++)
        {
            int f = i / 2;
            p = Math.Max(p, Math.Abs(main.Data[i] + layer.Data[(f % lf) * 2 + (i & 1)]));
        }
        return p;
    }

    /// <summary>Interleaved stereo samples at 48 kHz of the main buffer, rendered afresh (for checks and tools).</summary>
    public static float[] Samples(string clipName) => RenderDesign(clipName)?.Main.Data;

    /// <summary>Same as <see cref="Samples"/>.</summary>
    public static float[] Render(string clipName) => Samples(clipName);

    /// <summary>
    /// The clip as 16-bit samples: read from <paramref name="cacheDir"/> when a file of the same design is
    /// there, otherwise rendered and written there (null folder: rendered, not kept). Safe on any thread.
    /// </summary>
    public static ClipSamples Load(string clipName, string cacheDir)
    {
        string key = Key(clipName);
        if (key == null) return null;
        string path = cacheDir == null ? null : Path.Combine(cacheDir, clipName + "-" + key + ".pcm");
        if (path != null && File.Exists(path))
        {
            var cached = TryRead(path);
            if (cached != null) return cached;
            Log.Warning("Sound cache file " + path + " is damaged; making the sound again");
        }
        var d = RenderDesign(clipName);
        _madeAny = true;
        var layers = new short[d.Layers.Length][];
        for (int i = 0; i < layers.Length; i++) layers[i] = ClipSamples.FromFloat(d.Layers[i].Data);
        var samples = new ClipSamples(ClipSamples.FromFloat(d.Main.Data), Mix.Channels, Mix.SampleRate, d.LoopStartFrame, layers);
        if (path != null) TryWrite(path, clipName, samples);
        return samples;
    }

    private static volatile bool _madeAny;

    /// <summary>Whether a sound was made (not read from the cache) since the last call.</summary>
    public static bool TakeMadeAny()
    {
        bool made = _madeAny;
        _madeAny = false;
        return made;
    }

    private const uint Magic = 0x444E535A;   // "ZSND"

    // reads straight into the sample arrays (no second copy of the file in memory)
    private static ClipSamples TryRead(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<byte> head = stackalloc byte[20];
            if (f.ReadAtLeast(head, 20, throwOnEndOfStream: false) < 20 || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
            int channels = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            int loopStart = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
            if (channels is < 1 or > 2 || rate <= 0 || count is < 1 or > 8) return null;
            Span<byte> sizes = stackalloc byte[4 * count];
            if (f.ReadAtLeast(sizes, sizes.Length, throwOnEndOfStream: false) < sizes.Length) return null;
            long expected = 20 + 4L * count;
            var parts = new short[count][];
            for (int i = 0; i < count; i++)
            {
                int n = BinaryPrimitives.ReadInt32LittleEndian(sizes[(4 * i)..]);
                expected += 2L * n;
                if (n < 0 || expected > f.Length) return null;
                parts[i] = new short[n];
            }
            if (expected != f.Length || parts[0].Length < channels) return null;
            foreach (var p in parts)
            {
                var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.AsSpan());
                if (f.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return null;
                if (!BitConverter.IsLittleEndian)
                    for (int j = 0; j < p.Length; j++) p[j] = BinaryPrimitives.ReverseEndianness(p[j]);
            }
            return new ClipSamples(parts[0], channels, rate, loopStart, parts[1..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWrite(string path, string clipName, ClipSamples c)
    {
        try
        {
            string dir = Path.GetDirectoryName(path);
            Directory.CreateDirectory(dir);
            var parts = new List<short[]> { c.Main };
            parts.AddRange(c.Layers);
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            using (var ms = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var word = new byte[4];
                void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(word, v); ms.Write(word); }
                Int((int)Magic); Int(c.Channels); Int(c.SampleRate); Int(c.LoopStartFrame); Int(parts.Count);
                foreach (var p in parts) Int(p.Length);
                foreach (var p in parts)
                {
                    var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.AsSpan());
                    if (BitConverter.IsLittleEndian) ms.Write(bytes);
                    else foreach (short x in p) { BinaryPrimitives.WriteInt16LittleEndian(word, x); ms.Write(word, 0, 2); }
                }
            }
            File.Move(tmp, path, overwrite: true);
            // older designs of the same clip are of no more use
            foreach (var old in Directory.EnumerateFiles(dir, clipName + "-*.pcm"))
            {
                string rest = Path.GetFileNameWithoutExtension(old)[(clipName.Length + 1)..];
                if (old != path && rest.Length == 16 && !rest.Contains('-')) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sound cache not written (" + e.Message + "); the sound is made again next time");
        }
    }
}
