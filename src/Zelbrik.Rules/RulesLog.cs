namespace Zelbrik.Rules;

/// <summary>
/// Where the rules and the match configuration report what they could not use. The game points it at its
/// own log at load; on its own (a server, a tool) a warning goes to stderr.
/// </summary>
public static class RulesLog
{
    private static Action<string> _sink = text => Console.Error.WriteLine("WARN  " + text);

    public static Action<string> Sink
    {
        get => _sink;
        set => _sink = value ?? (text => Console.Error.WriteLine("WARN  " + text));
    }

    public static void Warning(string text) => _sink(text ?? "");

    /// <summary>An outside value made safe to echo: control characters become '?', a long value is cut.</summary>
    public static string Clean(string value, int max = 120)
    {
        if (value == null) return "";
        bool cut = value.Length > max;
        var chars = (cut ? value.Substring(0, max) : value).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        string s = new string(chars);
        return cut ? s + "… (" + value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)" : s;
    }
}
