using System.Diagnostics;

namespace Zelbrik.Desktop.Tests;

/// <summary>Runs the built desktop program (copied beside the tests) as its own process.</summary>
internal sealed class ProgramRunner : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _out = new();
    private readonly List<string> _err = new();

    public ProgramRunner(params string[] args) : this(null, false, args) { }

    /// <summary>Runs the program with extra environment variables, in a window under a virtual display when asked.</summary>
    public ProgramRunner(IDictionary<string, string> environment, bool windowed, params string[] args)
    {
        var info = new ProcessStartInfo(windowed ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (windowed)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zelbrik.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Add(e.Data); };
        _process.Start();
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Waits until the program has printed <paramref name="count"/> lines that match (its own signal that it got
    /// that far); false if it ends first or <paramref name="timeout"/> passes.
    /// </summary>
    public bool WaitForLines(Func<string, bool> match, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (_out)
                if (_out.Count(match) >= count) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                lock (_out) return _out.Count(match) >= count;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>A match parameters file for short matches (seconds of match time, 10 at the least; no submit delay), for --params.</summary>
    public static string ShortMatchParams(string dir, int seconds)
    {
        string path = Path.Combine(dir, "short-" + seconds + ".json");
        File.WriteAllText(path, "{ \"match_time\": \"" + seconds + "\", \"submit_delay\": \"0\" }");
        return path;
    }

    public int Id => _process.Id;

    public List<string> Output { get { lock (_out) return new List<string>(_out); } }
    public string Errors { get { lock (_err) return string.Join("\n", _err); } }

    /// <summary>Waits for the end (the streams drained); false on a timeout, after which the process is killed.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    public static string TempDir(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
