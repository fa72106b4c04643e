using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>The game's own pages of text (privacy statement, terms), read from assets/pages beside the program.</summary>
public static class PageTexts
{
    public const string Privacy = "privacy";
    public const string Terms = "terms";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "pages");

    /// <summary>The page's text; null (and a log line) when its file is missing or unreadable.</summary>
    public static string Read(string name, string folder = null)
    {
        string path = Path.Combine(folder ?? Folder, name + ".txt");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Page '{name}' could not be read from {path}: {e.Message}");
            return null;
        }
    }
}
