using System.Text;
using System.Text.Json;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>
/// The settings as a small JSON object of integers. Every write goes to disk at once and atomically:
/// a temp file beside the target is flushed and renamed over it, so a crash leaves the old or the new file.
/// </summary>
public sealed class PlatformStorage : Storage
{
    public const string KEY_IS_TUTORIAL_SEEN = "KEY_IS_TUTORIAL_SEEN";
    public const string KEY_IS_MUSIC_MUTED = "KEY_IS_MUSIC_MUTED";
    public const string KEY_IS_SFX_MUTED = "KEY_IS_SFX_MUTED";
    public const string KEY_PREVIOUS_HIGH_SCORE = "KEY_PREVIOUS_HIGH_SCORE";
    public const string KEY_HIGH_SCORE = "KEY_HIGH_SCORE";
    public const string KEY_REMAINING_MILLISECONDS = "KEY_REMAINING_MILLISECONDS";
    public const string KEY_SHAPES_ON_BLOCKS = "KEY_SHAPES_ON_BLOCKS";
    public const string KEY_REDUCED_MOTION = "KEY_REDUCED_MOTION";

    public const string DefaultFileName = "settings.json";

    /// <summary>A settings file larger than this is not ours: it is treated as corrupt and not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly string _path;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _unsaved;

    /// <summary>Called with the temp file's path just before it replaces the target (a seam for tests).</summary>
    internal Action<string> BeforeReplace;

    /// <param name="path">The data folder (the file is <c>settings.json</c> in it) or the path of a .json file.</param>
    public PlatformStorage(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) path = AppContext.BaseDirectory;
        _path = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? Path.GetFullPath(path)
            : Path.GetFullPath(Path.Combine(path, DefaultFileName));
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath => _path;

    public bool IsTutorialSeen { get => GetBool(KEY_IS_TUTORIAL_SEEN); set => SetBool(KEY_IS_TUTORIAL_SEEN, value); }
    public bool IsMusicMuted { get => GetBool(KEY_IS_MUSIC_MUTED); set => SetBool(KEY_IS_MUSIC_MUTED, value); }
    public bool IsSFXMuted { get => GetBool(KEY_IS_SFX_MUTED); set => SetBool(KEY_IS_SFX_MUTED, value); }
    public int PreviousHighScore { get => GetInt(KEY_PREVIOUS_HIGH_SCORE); set => SetInt(KEY_PREVIOUS_HIGH_SCORE, value); }
    public int HighScore { get => GetInt(KEY_HIGH_SCORE); set => SetInt(KEY_HIGH_SCORE, value); }
    public int RemainingMilliseconds { get => GetInt(KEY_REMAINING_MILLISECONDS); set => SetInt(KEY_REMAINING_MILLISECONDS, value); }
    public bool IsShapesOnBlocks { get => GetBool(KEY_SHAPES_ON_BLOCKS); set => SetBool(KEY_SHAPES_ON_BLOCKS, value); }
    public bool IsReducedMotion { get => GetBool(KEY_REDUCED_MOTION); set => SetBool(KEY_REDUCED_MOTION, value); }

    public void Clear()
    {
        _values.Clear();
        Save();
    }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public int GetInt(string key) => key != null && _values.TryGetValue(key, out int v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        // rewriting the same value changes nothing on disk, unless the last write did not get there
        if (!_unsaved && _values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        Save();
    }

    // true only for a stored 1; an absent key or any other number is false
    private bool GetBool(string key) => HasKey(key) && GetInt(key) == 1;

    private void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    private void Load()
    {
        byte[] bytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            DeleteStaleTempFiles();
            if (!File.Exists(_path)) return;
            bytes = ReadCapped(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings could not be read (" + e.Message + "); using defaults");
            return;
        }

        string problem = null;
        bool clean = bytes != null && TryParse(bytes, _values, out problem);
        if (bytes == null) problem = "larger than " + (MaxFileBytes / 1024) + " KB";
        if (clean) return;

        string aside = SetAside();
        Log.Warning("Settings file " + _path + " is unreadable (" + problem + "); kept as " + aside +
                    (_values.Count > 0 ? ", its valid values kept" : ", using defaults"));
        if (_values.Count > 0) Save();
    }

    /// <summary>Reads the object's integer members into <paramref name="into"/>; false if anything was off.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, int> into, out string problem)
    {
        problem = null;
        if (Array.IndexOf(bytes, (byte)0) >= 0) { problem = "holds NUL bytes"; return false; }
        // a UTF-8 byte-order mark, as some editors write, is not part of the JSON
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException)
        {
            problem = "not valid JSON";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int v))
                    into[member.Name] = v;
                else
                    problem = "\"" + member.Name + "\" is not an integer";
            }
        }
        return problem == null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>The whole file, or null when it is larger than <see cref="MaxFileBytes"/> (only that much is read).</summary>
    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[MaxFileBytes + 1];
        int n = 0, read;
        while (n < buffer.Length && (read = fs.Read(buffer, n, buffer.Length - n)) > 0) n += read;
        return n > MaxFileBytes ? null : buffer.AsSpan(0, n).ToArray();
    }

    // Each write has its own temp file, so two writers never share one.
    private string NewTempPath() => _path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                                    + "-" + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    // A temp file left by an interrupted write never replaced the target; it is stale. The data folder is held
    // by one running copy (see DataFolderLock), so no other writer's file is in flight.
    private void DeleteStaleTempFiles()
    {
        string dir = Path.GetDirectoryName(_path)!, name = Path.GetFileName(_path);
        foreach (string tmp in Directory.EnumerateFiles(dir, name + ".*tmp"))
        {
            string rest = Path.GetFileName(tmp)[name.Length..];
            if (rest != ".tmp" && !(rest.StartsWith('.') && rest.EndsWith(".tmp", StringComparison.Ordinal))) continue;
            if (rest.Contains(".corrupt-", StringComparison.Ordinal)) continue;
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private string SetAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string aside = _path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = _path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(_path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(not moved: " + e.Message + ")";
        }
    }

    private void Save()
    {
        byte[] bytes = Serialize(_values);
        string tempPath = NewTempPath();
        try
        {
            using (var fs = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            BeforeReplace?.Invoke(tempPath);
            File.Move(tempPath, _path, overwrite: true);
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the value stays in memory for this session; the file on disk is still the previous whole one
            _unsaved = true;
            Log.Error("Settings could not be written to " + _path + ": " + e.Message);
            try { if (File.Exists(tempPath)) File.Delete(tempPath); } catch (Exception) { }
        }
    }

    private static byte[] Serialize(Dictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
