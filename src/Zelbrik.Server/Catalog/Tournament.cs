/*
 * Holds the tournaments on offer, read from a JSON catalogue. TournamentCatalog.Load parses the
 * file, checks each entry, fills in defaults for optional texts and derives the match length from
 * the entry's game parameters. A missing list, a bad or repeated id, an unknown seed kind or an
 * empty list ends the load with a FormatException, so no partial catalogue is returned. Find then
 * looks tournaments up by exact id.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zelbrik.Rules.Config;

namespace Zelbrik.Server.Catalog;

public sealed class Tournament
{
    public string Id { get; init; }
    public string Name { get; init; }
    public string Tagline { get; init; }

    /// <summary>"random", "daily" or "code".</summary>
    public string Seed { get; init; }

    public Dictionary<string, string> Parameters { get; init; }

    /// <summary>How long one match lasts on the match clock, in seconds.</summary>
    public int MatchSeconds { get; init; }
}

/// <summary>The tournaments the server offers: the same catalogue file as the local platform.</summary>
public sealed class TournamentCatalog
{
    /// <summary>
    /// Accepts "daily-1" but not "Daily" or "-daily", because capitals are excluded and the first
    /// character must be a letter or digit.
    /// </summary>
    static readonly Regex IdPattern = new("^[a-z0-9][a-z0-9_-]{0,31}$", RegexOptions.CultureInvariant);

    public TournamentCatalog(string platform, List<Tournament> tournaments)
    {
        Platform = platform;
        Tournaments = tournaments;
    }

    public string Platform { get; }
    public List<Tournament> Tournaments { get; }

    /// <summary>
    /// Gives null when no tournament has this id. Case counts, in line with the lower-case ids that
    /// Load accepts.
    /// </summary>
    public Tournament Find(string id) => Tournaments.Find(t => string.Equals(t.Id, id, StringComparison.Ordinal));

    /// <summary>Reads the catalogue; unlike the game, the server will not start on a broken one.</summary>
    public static TournamentCatalog Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tournaments", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"'{path}' has no \"tournaments\" list");
        string platform = root.TryGetProperty("platform", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : "Zelbrik Arena";
        var result = new List<Tournament>();
        foreach (var entry in list.EnumerateArray())
        {
            string id = Text(entry, "id");
            if (id == null || !IdPattern.IsMatch(id) || result.Exists(t => t.Id == id))
                throw new FormatException($"'{path}': a tournament has a missing, malformed or repeated id");
            // " Daily " becomes "daily"; a seed that is missing or not a string becomes "random".
            string seed = (Text(entry, "seed") ?? "random").Trim().ToLowerInvariant();
            if (seed is not ("random" or "daily" or "code"))
                throw new FormatException($"'{path}': '{id}' has an unknown seed kind '{seed}'");
            // Only string values are kept: "90" is taken, while a bare 90 is dropped without an
            // error. If a name is repeated, its last string value wins.
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            if (entry.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
                foreach (var prop in ps.EnumerateObject())
                    if (prop.Value.ValueKind == JsonValueKind.String)
                        parameters[prop.Name] = prop.Value.GetString();
            // The config gets its own copy of the dictionary, so nothing done to it there can
            // alter the parameters kept in the tournament. MatchSeconds comes from this config and
            // not from a field of the catalogue.
            var config = RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>(parameters));
            result.Add(new Tournament
            {
                Id = id,
                Name = Text(entry, "name") ?? id,
                Tagline = Text(entry, "tagline") ?? "",
                Seed = seed,
                Parameters = parameters,
                MatchSeconds = config.MatchTime,
            });
        }
        if (result.Count == 0)
            throw new FormatException($"'{path}' lists no tournament");
        return new TournamentCatalog(platform, result);
    }

    /// <summary>
    /// A value of another JSON type counts as missing, so callers handle both cases with one null
    /// check.
    /// </summary>
    static string Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
