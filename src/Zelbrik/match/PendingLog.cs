/// <summary>Warning lines of the match configuration.</summary>
internal static class ConfigLog
{
    public static void Warning(string text)
    {
        Console.Error.WriteLine("[warning] " + text);
    }
}
