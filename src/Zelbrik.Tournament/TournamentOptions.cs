using System.Text.Json;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament;

/// <summary>A --params file that is missing or not a JSON object of texts; the message names the file.</summary>
public sealed class ParamsFileException : Exception
{
    public ParamsFileException(string path, string problem)
        : base($"--params '{Log.Clean(path, 200)}': {problem}")
    {
        Path = path;
    }

    public string Path { get; }
}

/// <summary>How the desktop program (or a test) wants the platform to behave.</summary>
public sealed class TournamentOptions
{
    /// <summary>Enter this tournament at once, skipping the lobby; null shows the lobby.</summary>
    public string TournamentId { get; set; }

    /// <summary>The seed of every match; null lets each tournament choose.</summary>
    public long? Seed { get; set; }

    /// <summary>Match parameters written over the tournament's own; null for none.</summary>
    public Dictionary<string, string> ParamsOverride { get; set; }

    /// <summary>The tournament server's address; null plays local tournaments only.</summary>
    public string ServerUrl { get; set; }

    /// <summary>The name a new player registers with on the server.</summary>
    public string PlayerName { get; set; }

    /// <summary>The wall clock (UTC); tests set it to move the day.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Reads a JSON object of match parameters, text to text. Throws <see cref="ParamsFileException"/> (its message
    /// names the file) when the file is missing, unreadable, or not such an object; the program exits with status 2.
    /// </summary>
    const int MaxTextLength = Zelbrik.Rules.Replay.ReplayJson.MaxTextLength;
    const int MaxParameters = Zelbrik.Rules.Replay.ReplayJson.MaxParameters;

    public static Dictionary<string, string> LoadParamsFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ParamsFileException(path ?? "", "no file named");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            throw new ParamsFileException(path, "no such file");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ParamsFileException(path, "no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ParamsFileException(path, "cannot be read (" + e.Message + ")");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ParamsFileException(path, "not valid JSON (" + e.Message + ")");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ParamsFileException(path, "not a JSON object of match parameters");
            var result = new Dictionary<string, string>();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.String)
                {
                    string name = Log.Clean(prop.Name);
                    throw new ParamsFileException(path, $"the value of \"{name}\" is not a text (write \"{name}\": \"...\")");
                }
                // No match parameter is this long, and a replay cannot carry it: its default is used.
                if (prop.Name.Length > MaxTextLength || prop.Value.GetString().Length > MaxTextLength)
                {
                    Log.Warning($"--params '{Log.Clean(path, 200)}': match parameter \"{Log.Clean(prop.Name)}\" is too long ({prop.Value.GetString().Length} characters); left out, its default is used");
                    continue;
                }
                if (!result.ContainsKey(prop.Name) && result.Count >= MaxParameters)
                {
                    Log.Warning($"--params '{Log.Clean(path, 200)}': more than {MaxParameters} match parameters; \"{Log.Clean(prop.Name)}\" and those after it are left out");
                    break;
                }
                if (result.ContainsKey(prop.Name))
                    Log.Warning($"--params '{Log.Clean(path, 200)}': match parameter \"{Log.Clean(prop.Name)}\" is given more than once; the last one (\"{Log.Clean(prop.Value.GetString())}\") is used");
                result[prop.Name] = prop.Value.GetString();
                if (!MatchParameters.IsKnownKey(prop.Name))
                    Log.Warning($"--params '{Log.Clean(path, 200)}': unknown match parameter \"{Log.Clean(prop.Name)}\" is passed on as is");
            }
            return result;
        }
    }

    /// <summary>The same as <see cref="LoadParamsFile"/>, returning the message instead of throwing.</summary>
    public static bool TryLoadParamsFile(string path, out Dictionary<string, string> parameters, out string error)
    {
        try
        {
            parameters = LoadParamsFile(path);
            error = null;
            return true;
        }
        catch (ParamsFileException e)
        {
            parameters = null;
            error = e.Message;
            return false;
        }
    }
}
