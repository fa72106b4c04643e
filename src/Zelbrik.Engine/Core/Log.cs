namespace Zelbrik.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: stderr, extra sinks (a log file) and per-thread captures for tests.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static Action<LogLevel, string>[] _sinks = Array.Empty<Action<LogLevel, string>>();
    private static int _errorCount;

    [ThreadStatic] private static List<LogCapture> _captures;

    /// <summary>When true nothing goes to stderr (sinks and captures still get every line).</summary>
    public static bool Quiet { get; set; }

    [ThreadStatic] private static bool _quietOnThisThread;

    /// <summary>
    /// Like <see cref="Quiet"/>, for the calling thread only (tests: each keeps its own lines to itself
    /// without silencing the others).
    /// </summary>
    public static bool QuietOnThisThread { get => _quietOnThisThread; set => _quietOnThisThread = value; }

    /// <summary>Errors logged in this process so far, on any thread.</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void AddSink(Action<LogLevel, string> sink)
    {
        if (sink == null) return;
        lock (_lock)
        {
            var n = new Action<LogLevel, string>[_sinks.Length + 1];
            _sinks.CopyTo(n, 0);
            n[^1] = sink;
            _sinks = n;
        }
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (_lock)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i < 0) return;
            var n = new Action<LogLevel, string>[_sinks.Length - 1];
            Array.Copy(_sinks, 0, n, 0, i);
            Array.Copy(_sinks, i + 1, n, i, _sinks.Length - i - 1);
            _sinks = n;
        }
    }

    /// <summary>Captures the lines logged on this thread until disposed.</summary>
    public static LogCapture Capture()
    {
        var cap = new LogCapture();
        (_captures ??= new List<LogCapture>()).Add(cap);
        return cap;
    }

    internal static void EndCapture(LogCapture cap) => _captures?.Remove(cap);

    /// <summary>The longest line the log writes; the rest is cut.</summary>
    public const int MaxLineLength = 8000;

    /// <summary>
    /// An outside value (a parameter, an id, a path) made safe to echo: control characters (escape sequences,
    /// line breaks) become '?', and a long value is cut to <paramref name="max"/> characters with its length noted.
    /// </summary>
    public static string Clean(string value, int max = 120)
    {
        if (value == null) return "";
        bool cut = value.Length > max;
        var s = cut ? value.AsSpan(0, max) : value.AsSpan();
        var sb = new System.Text.StringBuilder(s.Length + 24);
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        if (cut) sb.Append("… (").Append(value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    // Every line: no control characters but line breaks and tabs, and no longer than MaxLineLength.
    private static string Tidy(string text)
    {
        bool clean = text.Length <= MaxLineLength;
        if (clean)
            foreach (char c in text)
                if (char.IsControl(c) && c != '\n' && c != '\t') { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLineLength) + 32);
        int n = Math.Min(text.Length, MaxLineLength);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            sb.Append(char.IsControl(c) && c != '\n' && c != '\t' ? '?' : c);
        }
        if (text.Length > MaxLineLength)
            sb.Append("… (cut from ").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    public static void Write(LogLevel level, string text)
    {
        text = Tidy(text ?? "");
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        var caps = _captures;
        if (caps != null)
            for (int i = 0; i < caps.Count; i++) caps[i].Lines.Add((level, text));
        if (!Quiet && !_quietOnThisThread)
        {
            try { Console.Error.WriteLine(Prefix(level) + text); }
            catch (IOException) { }
        }
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i](level, text); }
            catch (Exception) { }
        }
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "[error] ",
        LogLevel.Warning => "[warning] ",
        _ => "[info] ",
    };
}

public sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public bool Contains(LogLevel level, string part)
    {
        foreach (var l in Lines)
            if (l.Level == level && l.Text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() => Log.EndCapture(this);
}
