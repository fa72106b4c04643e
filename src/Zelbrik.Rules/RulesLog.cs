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
}
