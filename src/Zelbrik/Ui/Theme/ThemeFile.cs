/*
 * Turns the text of a theme file into typed values, putting a built-in value wherever the file
 * fails to supply a usable one. ThemeFile.Read loads the text, Parse keeps the root object, and
 * Section wraps one named child in a ThemeReader. A caller then either asks the reader for single
 * keys, passing a fallback with most of them, or hands ReadFields an object whose public fields
 * already hold the defaults. Bad content is logged rather than thrown, so a caller sees a usable
 * value either way. Single-key reads match names exactly, while ReadFields ignores case.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Theme;

/// <summary>
/// assets/theme.json, read and parsed once. It holds three sections: "gameplay" (<see cref="PlatformVisualTheme"/>),
/// "effects" (<see cref="EffectsTheme"/>) and "screens" (<see cref="ScreenTheme"/>). A missing or unreadable file
/// logs one line and every section keeps its built-in values; so does a missing section. Inside a section a
/// missing key logs one line naming it, and so does a bad value; both keep the built-in value.
/// </summary>
public sealed class ThemeFile
{
    public const string FileName = "theme.json";
    public const string GameplaySection = "gameplay";
    public const string EffectsSection = "effects";
    public const string ScreensSection = "screens";

    /// <summary>
    /// Holds a usable element only when _hasRoot is true; a lookup on a default JsonElement throws,
    /// so test the flag first.
    /// </summary>
    private readonly JsonElement _root;
    private readonly bool _hasRoot;

    private ThemeFile(JsonElement root, bool hasRoot, string source)
    {
        _root = root;
        _hasRoot = hasRoot;
        Source = source;
    }

    /// <summary>Where the values came from, for log lines.</summary>
    public string Source { get; }

    /// <summary>The built-in theme: no file, every section on its built-in values, nothing logged.</summary>
    public static ThemeFile BuiltIn { get; } = new ThemeFile(default, false, "built-in theme");

    /// <summary>assets/theme.json beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    /// <summary>Reads a theme file; a missing or unreadable one logs one line and gives the built-in theme.</summary>
    public static ThemeFile Read(string path)
    {
        // Null selects the default path, while an empty path makes ReadAllText throw
        // ArgumentException and ends in the built-in theme.
        path ??= DefaultPath;
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only file, permission and path errors are absorbed here; any other exception still
            // reaches the caller.
            Log.Warning($"Theme file {path} could not be read ({e.GetType().Name}); using the built-in theme.");
            return BuiltIn;
        }
        return Parse(json, path);
    }

    /// <summary>Parses the text of a theme file; text that is not a JSON object logs one line and gives the built-in theme.</summary>
    public static ThemeFile Parse(string json, string source = "theme")
    {
        try
        {
            // Null text is parsed as empty text, which is not valid JSON, so it takes the
            // JsonException route below. Comments and trailing commas are accepted because the
            // file is edited by hand.
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Theme file {source} does not hold a JSON object; using the built-in theme.");
                return BuiltIn;
            }
            // The clone outlives the document, which is disposed on return; keeping the plain
            // RootElement would make later reads throw.
            return new ThemeFile(doc.RootElement.Clone(), true, source);
        }
        catch (JsonException e)
        {
            Log.Warning($"Theme file {source} is not valid JSON ({e.Message}); using the built-in theme.");
            return BuiltIn;
        }
    }

    /// <summary>The raw object of a section, if the file has one.</summary>
    public bool TryGetSection(string name, out JsonElement section)
    {
        section = default;
        // The _hasRoot test must come first, as it keeps TryGetProperty off a default element. The
        // result can be false with the out value set, when the key exists but is not an object.
        return _hasRoot && _root.TryGetProperty(name, out section) && section.ValueKind == JsonValueKind.Object;
    }

    /// <summary>A reader of one section; a file without it (or with a section that is not an object) logs one line.</summary>
    public ThemeReader Section(string name)
    {
        // Stays silent because Read or Parse has already logged the failure, and BuiltIn has
        // nothing to report.
        if (!_hasRoot) return new ThemeReader(default, false, Source, name);
        if (TryGetSection(name, out var section)) return new ThemeReader(section, true, Source, name);
        // The second lookup only picks the message: "screens": 5 is reported as not an object, an
        // absent key as missing.
        Log.Warning(_root.TryGetProperty(name, out _)
            ? $"Theme {Source}: section '{name}' is not an object; using its built-in values."
            : $"Theme {Source}: section '{name}' missing; using its built-in values.");
        return new ThemeReader(default, false, Source, name);
    }
}

/// <summary>
/// Lenient reader of one section of the theme file: each read returns the file's value, or logs one line
/// naming the key and returns the built-in value.
/// </summary>
public readonly struct ThemeReader
{
    private readonly JsonElement _section;
    /// <summary>
    /// False in a default reader too, which therefore behaves like an absent section and hands back
    /// fallbacks.
    /// </summary>
    private readonly bool _has;
    private readonly string _source;
    private readonly string _prefix;

    internal ThemeReader(JsonElement section, bool has, string source, string prefix)
    {
        _section = section;
        _has = has;
        _source = source;
        _prefix = prefix;
    }

    /// <summary>Whether the section was in the file.</summary>
    public bool HasSection => _has;

    /// <summary>
    /// Builds the dotted name used in log lines: prefix "gameplay" and key "Glow" give
    /// "gameplay.Glow", and a nested reader passes that on as its own prefix.
    /// </summary>
    private string Name(string key) => string.IsNullOrEmpty(_prefix) ? key : _prefix + "." + key;

    private bool TryGet(string key, out JsonElement e)
    {
        e = default;
        // An absent section was reported once as a whole, so its keys are not logged one by one.
        if (!_has) return false;
        if (_section.TryGetProperty(key, out e)) return true;
        Log.Info($"Theme {_source}: '{Name(key)}' missing; using the built-in value.");
        return false;
    }

    /// <summary>
    /// Only logs. The caller has to keep or restore the built-in value itself, as
    /// ScreenTheme.Validate does after each call.
    /// </summary>
    public void Bad(string key, string why) => Log.Warning($"Theme {_source}: '{Name(key)}' {why}; using the built-in value.");

    public Color Color(string key, Color fallback)
    {
        if (TryGet(key, out var e))
        {
            // A missing key was logged by TryGet and a bad one is logged below, so each failure
            // gives one line before the fallback is returned.
            if (TryColor(e, out var c)) return c;
            Bad(key, "is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        return fallback;
    }

    /// <summary>
    /// The fallback text is converted on every call, even when the file supplies the colour, so it
    /// must be valid for FromHex.
    /// </summary>
    public Color Color(string key, string fallback) => Color(key, Zelbrik.Engine.Core.Color.FromHex(fallback));

    public static bool TryColor(JsonElement e, out Color c)
    {
        c = default;
        if (e.ValueKind != JsonValueKind.String) return false;
        string s = e.GetString();
        // Length 7 is '#' plus six digits and length 9 is '#' plus eight. With the digit loop
        // below, this lets only well-formed text reach FromHex.
        if (s == null || s.Length is not (7 or 9) || s[0] != '#') return false;
        for (int i = 1; i < s.Length; i++)
            if (!Uri.IsHexDigit(s[i])) return false;
        c = Zelbrik.Engine.Core.Color.FromHex(s);
        return true;
    }

    public List<Color> Colors(string key, IEnumerable<Color> fallback, int minimum)
    {
        if (TryGet(key, out var e))
        {
            if (TryColors(e, minimum, out var list)) return list;
            Bad(key, $"must be a list of at least {minimum} colours");
        }
        // The minimum applies to the file's list alone; the fallback is returned at whatever
        // length it has. ToList makes a new list, so changing the result leaves the caller's
        // fallback as it was.
        return fallback.ToList();
    }

    public List<Color> Colors(string key, string[] fallback, int minimum) =>
        Colors(key, fallback.Select(Zelbrik.Engine.Core.Color.FromHex), minimum);

    private static bool TryColors(JsonElement e, int minimum, out List<Color> list)
    {
        list = null;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < minimum) return false;
        var colors = new List<Color>();
        foreach (var item in e.EnumerateArray())
        {
            // One bad entry rejects the whole list, because dropping it would shift the colours
            // after it to other indexes.
            if (!TryColor(item, out var c)) return false;
            colors.Add(c);
        }
        list = colors;
        return true;
    }

    public float Float(string key, float fallback, float min, float max)
    {
        if (TryGet(key, out var e))
        {
            // Both bounds are inclusive: with 0 to 0.5, a value of 0.5 passes and 0.51 yields the
            // fallback, not a clamped value.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max)
                return f;
            // The invariant culture keeps the decimal point in the message the same as JSON's on
            // every system.
            Bad(key, $"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        }
        return fallback;
    }

    public string String(string key, string fallback)
    {
        if (TryGet(key, out var e))
        {
            // Blank text counts as bad, but accepted text is returned untrimmed.
            if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) return e.GetString();
            Bad(key, "must be a text");
        }
        return fallback;
    }

    public Vector3 Vector3(string key, Vector3 fallback)
    {
        if (TryGet(key, out var e))
        {
            // The kinds are checked first because GetSingle throws on anything that is not a
            // number.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
            {
                var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (a.All(float.IsFinite)) return new Vector3(a[0], a[1], a[2]);
            }
            Bad(key, "must be a list of three numbers");
        }
        return fallback;
    }

    public ThemeBlock Block(string key)
    {
        var d = ThemeDefaults.PieceBlock;
        if (!TryGet(key, out var e)) return d;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Bad(key, "must be an object");
            return d;
        }
        // The nested reader lets Size, Radius and Bevel fall back separately, so one bad member
        // does not discard the others. Its prefix makes the log name the full path.
        var inner = new ThemeReader(e, true, _source, Name(key));
        // Size is range-checked as a float and then truncated, so 64.9 becomes 64 and 15.9 is
        // refused.
        return new ThemeBlock((int)inner.Float("Size", d.Size, 16, 512), inner.Float("Radius", d.Radius, 0, 0.5f), inner.Float("Bevel", d.Bevel, 0, 0.4f));
    }

    public ThemeGradient Gradient(string key, (string From, string To, float Alpha) fallback)
    {
        var d = new ThemeGradient(Zelbrik.Engine.Core.Color.FromHex(fallback.From), Zelbrik.Engine.Core.Color.FromHex(fallback.To), fallback.Alpha);
        if (!TryGet(key, out var e)) return d;
        if (TryGradient(e, out var g)) return g;
        Bad(key, "must be {\"From\": colour, \"To\": colour, \"Alpha\": number}");
        return d;
    }

    private static bool TryGradient(JsonElement e, out ThemeGradient g)
    {
        g = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("From", out var f) || !TryColor(f, out var from)) return false;
        if (!e.TryGetProperty("To", out var t) || !TryColor(t, out var to)) return false;
        // A gradient without Alpha is fully opaque and does not take the fallback's alpha: with a
        // fallback of 0.5, leaving the key out still gives 1. An Alpha that is present but outside
        // 0 to 1 rejects the whole gradient.
        float alpha = 1f;
        if (e.TryGetProperty("Alpha", out var a))
        {
            if (a.ValueKind != JsonValueKind.Number || !a.TryGetSingle(out alpha) || !(alpha >= 0 && alpha <= 1)) return false;
        }
        g = new ThemeGradient(from, to, alpha);
        return true;
    }

    public List<ThemeGradient> Gradients(string key, (string From, string To, float Alpha)[] fallback, int minimum)
    {
        if (TryGet(key, out var e))
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() >= minimum)
            {
                var list = new List<ThemeGradient>();
                foreach (var item in e.EnumerateArray())
                {
                    // Null marks the list as failed, so a single bad gradient leads to Bad and the
                    // complete fallback instead of a mixture.
                    if (!TryGradient(item, out var g)) { list = null; break; }
                    list.Add(g);
                }
                if (list != null) return list;
            }
            Bad(key, $"must be a list of at least {minimum} gradients");
        }
        return fallback.Select(f => new ThemeGradient(Zelbrik.Engine.Core.Color.FromHex(f.From), Zelbrik.Engine.Core.Color.FromHex(f.To), f.Alpha)).ToList();
    }

    /// <summary>
    /// Reads every public field of <paramref name="target"/> (float, int, string, Color, Color[], List of Color,
    /// List of string) from the key of the same name (first letter in either case). A key the section has that
    /// no field takes logs one line too.
    /// </summary>
    public void ReadFields<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T target) where T : class
    {
        // The target keeps the values it was created with; Section has already logged why there is
        // nothing to read.
        if (!_has) return;
        // The static type, so that trimming keeps the fields read here.
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var property in _section.EnumerateObject())
        {
            // Catches misspelt keys, which would otherwise show up only as a missing field. Case
            // is ignored over the whole name.
            if (!fields.Any(f => string.Equals(f.Name, property.Name, StringComparison.OrdinalIgnoreCase)))
                Log.Warning($"Theme {_source}: unknown key '{Name(property.Name)}' ignored.");
        }
        foreach (var field in fields)
        {
            if (!TryGetField(field.Name, out var e)) continue;
            // The field is written only after a successful read, so its initial value serves as
            // the fallback. T has to be a class, since a struct would be boxed and only the copy
            // changed.
            if (TryRead(field.FieldType, e, out object value)) field.SetValue(target, value);
            else Bad(field.Name, "has a value of the wrong kind");
        }
    }

    private bool TryGetField(string name, out JsonElement e)
    {
        e = default;
        // Scans the properties because TryGetProperty matches case exactly. If two keys differ
        // only in case, the first in file order wins.
        foreach (var property in _section.EnumerateObject())
        {
            if (!string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            e = property.Value;
            return true;
        }
        Log.Info($"Theme {_source}: '{Name(name)}' missing; using the built-in value.");
        return false;
    }

    private static bool TryRead(Type type, JsonElement element, out object value)
    {
        value = null;
        if (type == typeof(float))
        {
            // No range is checked here; the owner of the fields does that afterwards, as
            // ScreenTheme.Validate does for sizes that are not above zero.
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
            value = (float)d;
            return true;
        }
        if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and values beyond 32 bits, so 2.5 is reported as bad
            // and not rounded.
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(string))
        {
            if (element.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(element.GetString())) return false;
            value = element.GetString();
            return true;
        }
        if (type == typeof(Color))
        {
            if (!TryColor(element, out var color)) return false;
            value = color;
            return true;
        }
        if (type == typeof(Color[]) || type == typeof(List<Color>))
        {
            // An empty array is refused, and stricter minimums are left to the owner:
            // ScreenTheme.Validate wants at least seven piece colours.
            if (!TryColors(element, 1, out var list)) return false;
            value = type == typeof(Color[]) ? list.ToArray() : list;
            return true;
        }
        if (type == typeof(List<string>))
        {
            // One entry that is not a string rejects the list, but unlike the colour lists an
            // empty array is accepted.
            if (element.ValueKind != JsonValueKind.Array || element.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String)) return false;
            value = element.EnumerateArray().Select(x => x.GetString()).ToList();
            return true;
        }
        // A public field of any other type ends here and is logged as bad whenever the file has
        // its key; supporting a new type means adding a branch above.
        return false;
    }
}
