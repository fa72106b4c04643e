using System.Globalization;
using System.Text;
using Zelbrik.Engine;

namespace Zelbrik.Desktop;

/// <summary>
/// The program's log: every line to a file in the data folder, and to the console when asked
/// (warnings and errors always). The previous log is kept beside it once the file grows large.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long RotateBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly bool _echoAll;
    private StreamWriter _writer;

    public string Path { get; }

    private LogFile(string path, StreamWriter writer, TextWriter console, bool echoAll)
    {
        Path = path;
        _writer = writer;
        _console = console;
        _echoAll = echoAll;
    }

    /// <summary>Opens (appends to) the log; when the file cannot be written, reports why and logs to the console only.</summary>
    public static LogFile Open(string path, TextWriter console, bool echoAll)
    {
        StreamWriter writer = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            console?.WriteLine($"Zelbrik: cannot write the log {path} ({e.Message}); logging to the console only");
            return new LogFile(path, null, console, echoAll: true);
        }
        return new LogFile(path, writer, console, echoAll);
    }

    public bool IsWritingFile => _writer != null;

    public void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (_gate)
        {
            if (_writer != null)
            {
                try
                {
                    _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    _writer.Write(' ');
                    _writer.Write(tag);
                    _writer.Write(' ');
                    _writer.WriteLine(text);
                }
                catch (IOException)
                {
                    // Disk full or gone: keep running, tell the console from now on.
                    _writer = null;
                    _console?.WriteLine("Zelbrik: the log file can no longer be written");
                }
            }
            if (_console != null && (_echoAll || level != LogLevel.Info || _writer == null))
                _console.WriteLine($"{tag.TrimEnd()} {text}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
