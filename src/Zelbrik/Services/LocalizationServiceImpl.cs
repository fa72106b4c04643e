namespace Zelbrik.Services;

/// <summary>A flat table of texts; a missing table or key gives the key back.</summary>
public sealed class LocalizationServiceImpl : LocalizationService
{
    private readonly Dictionary<string, string> _dictionary;

    /// <param name="dictionary">The parsed table, or null when nothing could be loaded.</param>
    public LocalizationServiceImpl(Dictionary<string, string> dictionary)
    {
        _dictionary = dictionary;
    }

    public string GetValue(string key)
    {
        if (key == null) return "";
        if (_dictionary == null || !_dictionary.TryGetValue(key, out string value) || value == null) return key;
        // the file marks line breaks with a backslash and n
        return value.Replace("\\n", "\n");
    }
}
