/*
 * Tests LogFile against real files in a temporary folder: which lines reach the file and the
 * console, order under a background open, rotation of a large log, and the fallback when the file
 * cannot be made. Each test disposes the log before reading the file back.
 */
using Zelbrik.Engine.Core;


namespace Zelbrik.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zelbrik-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void LinesGoToTheFileAndOnlyTroubleToTheConsole()
    {
        var console = new StringWriter();
        string path = Path.Combine(_dir, "logs", "zelbrik.log");
        using (var log = LogFile.Open(path, console, echoAll: false))
        {
            log.Write(LogLevel.Info, "hello");
            log.Write(LogLevel.Error, "broken thing");
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO  hello", lines[0]);
        Assert.EndsWith("ERROR broken thing", lines[1]);
        Assert.DoesNotContain("hello", console.ToString());
        Assert.Contains("broken thing", console.ToString());
    }

    [Fact]
    public void LinesWrittenBeforeABackgroundOpenKeepTheirOrder()
    {
        string path = Path.Combine(_dir, "logs", "zelbrik.log");
        // Lines are written straight away, whether or not the file is open yet. Leaving the using
        // block must flush them all, or the count below falls short.
        using (var log = LogFile.OpenInBackground(path, null, echoAll: false))
            for (int i = 0; i < 50; i++) log.Write(LogLevel.Info, "line " + i);
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(50, lines.Length);
        for (int i = 0; i < 50; i++) Assert.EndsWith("line " + i, lines[i]);
    }

    [Fact]
    public void ALargeLogIsKeptAsideAndAppendsOtherwise()
    {
        string path = Path.Combine(_dir, "zelbrik.log");
        // The x takes one byte in the file, so this is one byte over the rotation limit.
        File.WriteAllText(path, new string('x', (int)LogFile.RotateBytes + 1));
        using (var log = LogFile.Open(path, null, false)) log.Write(LogLevel.Info, "fresh");
        // The second open finds a file with one short line, well under the limit, and appends. Two
        // lines in all show that the first open moved the old log aside and this one did not.
        using (var log = LogFile.Open(path, null, false)) log.Write(LogLevel.Info, "again");
        Assert.True(new FileInfo(path + ".1").Length > LogFile.RotateBytes);
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void AnUnwritablePlaceFallsBackToTheConsole()
    {
        // A plain file stands where a folder is needed, so creating the logs folder below it must
        // fail.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();
        using var log = LogFile.Open(Path.Combine(blocker, "logs", "zelbrik.log"), console, echoAll: false);
        Assert.False(log.IsWritingFile);
        // An info line normally stays off the console; it appears here because there is no file to
        // take it.
        log.Write(LogLevel.Info, "still heard");
        Assert.Contains("cannot write the log", console.ToString());
        Assert.Contains("still heard", console.ToString());
    }
}
