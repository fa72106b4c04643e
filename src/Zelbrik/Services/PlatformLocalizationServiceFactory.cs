using System.Text.Json;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;


/// <summary>Loads <c>localization/en.json</c> from the app's read-only asset folder.</summary>
public sealed class PlatformLocalizationServiceFactory : LocalizationServiceFactory
{
    private const string Language = "en";
    private readonly string _assetsFolder;

    /// <param name="assetsFolder">The asset folder; null means <c>assets</c> next to the program.</param>
    public PlatformLocalizationServiceFactory(string assetsFolder = null)
    {
        _assetsFolder = string.IsNullOrEmpty(assetsFolder) ? Path.Combine(AppContext.BaseDirectory, "assets") : assetsFolder;
    }

    private LocalizationService _created;

    /// <summary>The service over the table, read once: the screens' builders and the mediators share it.</summary>
    public LocalizationService Create() => _created ??= Load();

    private LocalizationService Load()
    {
        string path = Path.Combine(_assetsFolder, "localization", Language + ".json");
        Dictionary<string, string> table;
        if (!File.Exists(path))
        {
            Log.Warning("Localization file not found: " + path + "; texts show their keys");
            table = new Dictionary<string, string>();
        }
        else
        {
            table = Parse(ReadOrNull(path));
            if (table == null) Log.Warning("Localization file " + path + " is not a JSON object; texts show their keys");
        }
        return new LocalizationServiceImpl(table);
    }

    private static string ReadOrNull(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The members of one JSON object as texts; null for empty, broken or non-object text.</summary>
    internal static Dictionary<string, string> Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
                table[m.Name] = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() : m.Value.GetRawText();
            return table;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
