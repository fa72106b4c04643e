/*
 * Turns the JSON tournament list into the in-memory catalogue that the lobby shows and that
 * matches are started from. Load reads the text and hands it to Parse, which walks the entries in
 * file order and has TryReadEntry check and build each one. Faults come in two sizes: a problem
 * inside one entry is returned as text and costs that entry alone, while a problem with the whole
 * list is thrown and makes Load fall back to the built-in standard tournament. Callers of Load
 * therefore get at least one tournament to offer.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Data;

/// <summary>Where a tournament's match seeds come from.</summary>
public enum SeedMode
{
    /// <summary>A fresh seed every match.</summary>
    Random,
    /// <summary>One seed per UTC day, the same for every player.</summary>
    Daily,
    /// <summary>A seed from a short code that players share.</summary>
    Code,
}

/// <summary>
/// One validated tournament, with get-only properties. The constructor checks neither id nor name;
/// TryReadEntry does that before calling it. The parameters dictionary is kept by reference, so the
/// caller must not change it afterwards.
/// </summary>
public sealed class TournamentDefinition
{
    public TournamentDefinition(string id, string name, string tagline, SeedMode seedMode,
        IReadOnlyDictionary<string, string> parameters, string accent = null)
    {
        Accent = accent;
        Id = id;
        Name = name;
        // A missing tagline or parameter set becomes an empty one here, so readers need no null
        // check; Accent stays null because null has a meaning there.
        Tagline = tagline ?? "";
        SeedMode = seedMode;
        Parameters = parameters ?? new Dictionary<string, string>();
    }

    public string Id { get; }
    public string Name { get; }
    public string Tagline { get; }
    public SeedMode SeedMode { get; }

    /// <summary>The card's accent colour as "#RRGGBB", or null for the platform's own.</summary>
    public string Accent { get; }

    /// <summary>The tournament's own match parameters; keys it leaves out get the game's defaults.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; }

    /// <summary>
    /// Rebuilt from Parameters on every read, not stored.
    /// </summary>
    public string RulesLine => MatchParameters.DescribeRules(Parameters);

    public static TournamentDefinition Standard() =>
        new("standard", "Standard Match", "The classic three minutes.", SeedMode.Random, new Dictionary<string, string>());
}

/// <summary>The tournaments the lobby lists, read from tournaments.json.</summary>
public sealed class TournamentCatalog
{
    public const string DefaultPlatformName = "Zelbrik Arena";
    /// <summary>
    /// One letter or digit, then up to 31 more characters, which gives the 32 that the skip message
    /// quotes. "daily-2" passes; "-daily" and "Daily" do not.
    /// </summary>
    static readonly Regex IdPattern = new("^[a-z0-9][a-z0-9_-]{0,31}$", RegexOptions.CultureInvariant);

    public TournamentCatalog(string platformName, List<TournamentDefinition> tournaments)
    {
        PlatformName = string.IsNullOrWhiteSpace(platformName) ? DefaultPlatformName : platformName;
        Tournaments = tournaments;
    }

    public string PlatformName { get; }
    public List<TournamentDefinition> Tournaments { get; }

    /// <summary>
    /// Scans in list order with an exact, case-sensitive match. An unknown or null id gives null,
    /// which the platform's Launch answers by showing the lobby.
    /// </summary>
    public TournamentDefinition Find(string id)
    {
        foreach (var t in Tournaments)
            if (string.Equals(t.Id, id, StringComparison.Ordinal))
                return t;
        return null;
    }

    public static TournamentCatalog StandardOnly() => new(DefaultPlatformName, new List<TournamentDefinition> { TournamentDefinition.Standard() });

    /// <summary>
    /// Reads the catalogue. A missing or unreadable file leaves the standard tournament only, with a log line;
    /// a single bad entry is skipped with a log line.
    /// </summary>
    public static TournamentCatalog Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Tournaments: cannot read '{path}' ({e.Message}); only the standard tournament is offered");
            return StandardOnly();
        }
        // Parsed in a second try so that the log tells a file that cannot be read from one whose
        // content is wrong. FormatException is what Parse throws for its own checks.
        try
        {
            return Parse(text, path);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Tournaments: '{path}' is broken ({e.Message}); only the standard tournament is offered");
            return StandardOnly();
        }
    }

    static TournamentCatalog Parse(string text, string path)
    {
        // The document is disposed on return, so definitions may hold only strings taken from it,
        // never a JsonElement.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("tournaments", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"tournaments\" list");

        // A missing or non-text platform name gives null, which the constructor replaces with the
        // default.
        string platformName = root.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        var result = new List<TournamentDefinition>();
        // Counts from 0 and advances for skipped entries too, so the logged number is the position
        // in the file's array.
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string problem = TryReadEntry(entry, out var definition);
            // The null test must come first, as definition is null when there is a problem. Only
            // accepted entries are compared: the first usable one keeps the id, and a skipped
            // entry does not reserve it.
            if (problem == null && result.Exists(t => t.Id == definition.Id))
                problem = $"the id '{definition.Id}' is used twice";
            if (problem != null)
                Log.Warning($"Tournaments: '{path}' entry {index} skipped: {problem}");
            else
                result.Add(definition);
            index++;
        }
        // Thrown for an empty list as well as for one whose entries were all skipped, so that Load
        // falls back to the standard tournament.
        if (result.Count == 0)
            throw new FormatException("no usable tournament");
        return new TournamentCatalog(platformName, result);
    }

    /// <summary>
    /// Returns null on success, else the reason for skipping; definition is set only at the very
    /// end, so no half-read entry gets out.
    /// </summary>
    static string TryReadEntry(JsonElement entry, out TournamentDefinition definition)
    {
        definition = null;
        if (entry.ValueKind != JsonValueKind.Object)
            return "not an object";
        string id = ReadString(entry, "id");
        if (id == null || !IdPattern.IsMatch(id))
            return "the id must be 1 to 32 lower-case letters, digits, '-' or '_'";
        string name = ReadString(entry, "name");
        if (string.IsNullOrWhiteSpace(name))
            return $"'{id}' has no name";

        // Random holds when "seed" is absent or not a text, since ReadString gives null for both.
        // A text that names no known kind rejects the entry.
        var seedMode = SeedMode.Random;
        string seed = ReadString(entry, "seed");
        if (seed != null && !TryParseSeedMode(seed, out seedMode))
            return $"'{id}' has an unknown seed kind '{seed}'";

        var parameters = new Dictionary<string, string>();
        if (entry.TryGetProperty("params", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object)
                return $"'{id}' params is not an object";
            foreach (var prop in ps.EnumerateObject())
            {
                // Values must be quoted, numbers included: 90 rejects the whole entry, "90" is
                // accepted.
                if (prop.Value.ValueKind != JsonValueKind.String)
                    return $"'{id}' param '{prop.Name}' is not a text";
                if (!MatchParameters.IsKnownKey(prop.Name))
                    Log.Warning($"Tournaments: '{id}' has an unknown param '{prop.Name}'; passed on as is");
                if (parameters.ContainsKey(prop.Name))
                    Log.Warning($"Tournaments: '{id}' gives the param '{prop.Name}' more than once; the last one is used");
                // Assigned through the indexer because a JSON object may repeat a key, and Add
                // would throw on the second one.
                parameters[prop.Name] = prop.Value.GetString();
            }
        }
        string accent = ReadString(entry, "accent");
        // A bad colour affects only looks, so it is dropped and the entry is kept.
        if (accent != null && !Color.TryParseHex(accent, out _))
        {
            Log.Warning($"Tournaments: '{id}' has a bad accent colour '{accent}'; using the default");
            accent = null;
        }
        definition = new TournamentDefinition(id, name.Trim(), ReadString(entry, "tagline"), seedMode, parameters, accent);
        return null;
    }

    /// <summary>
    /// Missing and wrongly typed both come back as null, so callers cannot tell them apart. The
    /// element must be an object, which TryReadEntry checks first.
    /// </summary>
    static string ReadString(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static bool TryParseSeedMode(string text, out SeedMode mode)
    {
        // Case and surrounding spaces are ignored: " Daily " reads as Daily.
        switch (text.Trim().ToLowerInvariant())
        {
            case "random": mode = SeedMode.Random; return true;
            case "daily": mode = SeedMode.Daily; return true;
            case "code": mode = SeedMode.Code; return true;
            default: mode = SeedMode.Random; return false;
        }
    }
}
