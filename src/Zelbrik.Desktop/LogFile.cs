using System.Globalization;
using System.Text;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

/// <summary>
/// The program's log: every line to a file in the data folder, and to the console when asked
/// (warnings and errors always). The previous log is kept beside it once the file grows large.
/// The file may be opened on a worker thread while the window opens; lines written meanwhile wait for it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long RotateBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly bool _echoAll;
    private StreamWriter _writer;
    private bool _ready;
    private List<(DateTime at, LogLevel level, string text)> _waiting = new();
    private Task _opening;

    public string Path { get; }

    private LogFile(string path, TextWriter console, bool echoAll)
    {
        Path = path;
        _console = console;
        _echoAll = echoAll;
    }

    /// <summary>Opens (appends to) the log; when the file cannot be written, reports why and logs to the console only.</summary>
    public static LogFile Open(string path, TextWriter console, bool echoAll)
    {
        var log = new LogFile(path, console, echoAll);
        log.OpenFile();
        return log;
    }

    /// <summary>As <see cref="Open"/>, but the file is opened on a worker thread; the log can be written at once.</summary>
    public static LogFile OpenInBackground(string path, TextWriter console, bool echoAll)
    {
        var log = new LogFile(path, console, echoAll);
        log._opening = Task.Run(log.OpenFile);
        return log;
    }

    /// <summary>Waits for a background open to finish.</summary>
    public void WaitUntilOpen() => _opening?.Wait();

    public bool IsWritingFile
    {
        get
        {
            WaitUntilOpen();
            lock (_gate) return _writer != null;
        }
    }

    private void OpenFile()
    {
        StreamWriter writer = null;
        string problem = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > RotateBytes) File.Move(Path, Path + ".1", overwrite: true);
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        lock (_gate)
        {
            _writer = writer;
            _ready = true;
            if (problem != null)
                _console?.WriteLine($"Zelbrik: cannot write the log {Path} ({problem}); logging to the console only");
            foreach (var (at, level, text) in _waiting)
            {
                WriteFile(at, level, text);
                if (_writer == null && !Echoes(level)) _console?.WriteLine(ConsoleLine(level, text));
            }
            _waiting = null;
            Flush();
        }
    }

    public void Write(LogLevel level, string text)
    {
        DateTime at = DateTime.UtcNow;
        lock (_gate)
        {
            if (Echoes(level)) _console?.WriteLine(ConsoleLine(level, text));
            if (!_ready)
            {
                _waiting.Add((at, level, text));
                return;
            }
            bool hadFile = _writer != null;
            WriteFile(at, level, text);
            Flush();
            if (!hadFile && !Echoes(level)) _console?.WriteLine(ConsoleLine(level, text));
        }
    }

    private bool Echoes(LogLevel level) => _echoAll || level != LogLevel.Info;

    private static string Tag(LogLevel level) => level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    private static string ConsoleLine(LogLevel level, string text) => $"{Tag(level).TrimEnd()} {text}";

    private void WriteFile(DateTime at, LogLevel level, string text)
    {
        if (_writer == null) return;
        try
        {
            _writer.Write(at.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.Write(Tag(level));
            _writer.Write(' ');
            _writer.WriteLine(text);
        }
        catch (IOException)
        {
            LoseFile();
        }
    }

    private void Flush()
    {
        try
        {
            _writer?.Flush();
        }
        catch (IOException)
        {
            LoseFile();
        }
    }

    // Disk full or gone: keep running, tell the console from now on.
    private void LoseFile()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
        _console?.WriteLine("Zelbrik: the log file can no longer be written; logging to the console only");
    }

    public void Dispose()
    {
        WaitUntilOpen();
        lock (_gate)
        {
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
        }
    }
}
