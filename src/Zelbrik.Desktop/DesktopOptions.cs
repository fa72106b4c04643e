using System.Globalization;
using System.Text;

namespace Zelbrik.Desktop;

/// <summary>The desktop program's command line, parsed in one place.</summary>
public sealed class DesktopOptions
{
    /// <summary>Folder for settings, results and logs; null: the user's data folder.</summary>
    public string DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this much game time (seconds); null: run until closed.</summary>
    public double? ExitAfterSeconds { get; private set; }
    /// <summary>PNG written from the window when the program quits.</summary>
    public string ScreenshotPath { get; private set; }
    public bool Dev { get; private set; }
    public string TournamentId { get; private set; }
    public int? Seed { get; private set; }
    public string ParamsFile { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>Number of matches to play (autoplay or soak runs); null: not given.</summary>
    public int? Matches { get; private set; }
    /// <summary>Seconds of random input; null: no monkey run.</summary>
    public double? MonkeySeconds { get; private set; }
    public bool Bench { get; private set; }
    /// <summary>Autoplay and monkey runs without random focus losses and Escape presses.</summary>
    public bool NoInterruptions { get; private set; }
    /// <summary>No window: asked for, or a monkey run (random input runs on the virtual clock only).</summary>
    public bool RunsHeadless => Headless || MonkeySeconds != null;
    /// <summary>Folder to write the tutorial clips into; null: no recording.</summary>
    public string RecordTutorialDir { get; private set; }
    public bool Help { get; private set; }

    // ---- keyboard play
    /// <summary>With --autoplay: play by keys only.</summary>
    public bool Keyboard { get; private set; }
    // ---- replays
    /// <summary>Folder to write every recorded match's replay into; null: no export.</summary>
    public string ExportReplaysDir { get; private set; }
    /// <summary>Replay files to verify; empty: no verification run.</summary>
    public List<string> VerifyFiles { get; } = new();
    /// <summary>Replay file to watch in the window; null: play as usual.</summary>
    public string WatchFile { get; private set; }

    // ---- tournament server
    /// <summary>The tournament server's address; "off" forgets the remembered one; null: as remembered.</summary>
    public string ServerUrl { get; private set; }
    /// <summary>The name a new player registers with on the server; null: the user's name.</summary>
    public string PlayerName { get; private set; }

    private sealed record OptionDef(string Name, string Value, string Text, Func<DesktopOptions, string, string> Apply);

    private static readonly OptionDef[] Known =
    {
        new("--data-dir", "DIR", "keep settings, results and logs in DIR", (o, v) => { o.DataDir = v; return null; }),
        new("--headless", null, "run without a window or sound, as fast as the clock allows", (o, _) => { o.Headless = true; return null; }),
        new("--exit-after", "SECONDS", "quit after SECONDS of game time", (o, v) => Seconds(v, allowZero: true, x => o.ExitAfterSeconds = x)),
        new("--screenshot", "PATH", "write a PNG of the window to PATH when quitting", (o, v) =>
        {
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "PATH must end in .png";
            o.ScreenshotPath = v;
            return null;
        }),
        new("--dev", null, "developer mode: log to the console, show diagnostics", (o, _) => { o.Dev = true; return null; }),
        new("--tournament", "ID", "enter the local tournament ID", (o, v) => { o.TournamentId = v; return null; }),
        new("--seed", "N", "use N as the match seed", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return "N must be a whole number";
            o.Seed = n;
            return null;
        }),
        new("--params", "FILE", "read match parameters from the JSON file FILE", (o, v) => { o.ParamsFile = v; return null; }),
        new("--autoplay", null, "let the computer play the matches", (o, _) => { o.Autoplay = true; return null; }),
        new("--matches", "N", "play N matches, then quit", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return "N must be a whole number of at least 1";
            o.Matches = n;
            return null;
        }),
        new("--monkey", "SECONDS", "feed random taps, drags and keys for SECONDS of game time (headless)", (o, v) => Seconds(v, allowZero: false, x => o.MonkeySeconds = x)),
        // --- interruptions of autoplay and monkey runs
        new("--no-interruptions", null, "autoplay and monkey runs: no focus losses or Escape thrown in", (o, _) => { o.NoInterruptions = true; return null; }),
        // ---
        new("--bench", null, "run the built-in benchmark and print its figures", (o, _) => { o.Bench = true; return null; }),
        new("--record-tutorial", "DIR", "record the tutorial clips into DIR (needs a window), then quit", (o, v) => { o.RecordTutorialDir = v; return null; }),
        new("--keyboard", null, "with --autoplay: play every screen and match by keys only", (o, _) => { o.Keyboard = true; return null; }),
        new("--export-replays", "DIR", "write the replay of every recorded match into DIR, one file per match, then quit", (o, v) => { o.ExportReplaysDir = v; return null; }),
        new("--verify", "FILE...", "re-play each replay FILE through the rules and say whether it verifies, then quit", (o, v) => { o.VerifyFiles.Add(v); return null; }),
        new("--watch", "FILE", "watch the replay FILE in the window", (o, v) => { o.WatchFile = v; return null; }),
        new("--server", "URL", "play the tournaments of the server at URL (remembered; \"off\" goes back to local ones)", (o, v) =>
        {
            if (v == "off") { o.ServerUrl = v; return null; }
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || uri.Query.Length > 0)
                return "URL must be an http:// or https:// address";
            o.ServerUrl = v.TrimEnd('/');
            return null;
        }),
        new("--name", "NAME", "the name a new player registers with on the server", (o, v) => { o.PlayerName = v.Trim(); return null; }),
        new("--help", null, "show this help", (o, _) => { o.Help = true; return null; }),
    };

    public static string Usage => _usage ??= BuildUsage();
    private static string _usage;

    private static string Seconds(string v, bool allowZero, Action<double> set)
    {
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
            || !double.IsFinite(s) || s < 0 || (!allowZero && s == 0))
            return allowZero ? "SECONDS must be a number of 0 or more" : "SECONDS must be a number above 0";
        set(s);
        return null;
    }

    /// <summary>
    /// Parses the command line. On failure returns false with a one-line message naming the option.
    /// Values follow their option (<c>--seed 7</c>) or are joined to it (<c>--seed=7</c>).
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error,
        Func<string, bool> fileExists = null)
    {
        fileExists ??= File.Exists;
        var o = new DesktopOptions();
        options = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string name = arg, inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (name == "-h") name = "--help";

            OptionDef def = Array.Find(Known, s => s.Name == name);
            if (def == null)
            {
                error = arg.StartsWith('-') ? $"unknown option '{Zelbrik.Engine.Core.Log.Clean(name)}'" : $"unexpected argument '{Zelbrik.Engine.Core.Log.Clean(arg)}'";
                return false;
            }

            string value = null;
            if (def.Value == null)
            {
                if (inline != null) { error = $"{name} takes no value"; return false; }
            }
            else
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !IsOptionLike(args[i + 1])) value = args[++i];
                if (string.IsNullOrWhiteSpace(value)) { error = $"{name} needs a value: {name} {def.Value}"; return false; }
            }

            string problem = def.Apply(o, value);
            if (problem != null) { error = $"{name} '{Zelbrik.Engine.Core.Log.Clean(value)}': {problem}"; return false; }
            // --verify takes every file that follows, up to the next option.
            if (name == "--verify" && inline == null)
                while (i + 1 < args.Count && !IsOptionLike(args[i + 1]))
                    o.VerifyFiles.Add(args[++i]);
        }

        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot needs a window and cannot be used with --headless";
            return false;
        }
        // A monkey run is replayed from its seed, which then also fixes the matches' deals.
        if (o.MonkeySeconds != null && o.Seed == null) o.Seed = Environment.TickCount & 0x7fffffff;
        if (o.Headless && o.RecordTutorialDir != null)
        {
            error = "--record-tutorial needs a window and cannot be used with --headless";
            return false;
        }
        if (o.Keyboard && !o.Autoplay)
        {
            error = "--keyboard goes with --autoplay";
            return false;
        }
        if (o.WatchFile != null && o.RunsHeadless)
        {
            error = "--watch needs a window and cannot be used with --headless";
            return false;
        }
        if (o.WatchFile != null && !fileExists(o.WatchFile))
        {
            error = $"--watch '{o.WatchFile}': no such file";
            return false;
        }
        if (o.ParamsFile != null && !fileExists(o.ParamsFile))
        {
            error = $"--params '{Zelbrik.Engine.Core.Log.Clean(o.ParamsFile, 200)}': no such file";
            return false;
        }
        options = o;
        return true;
    }

    // "-5" after --seed is a value, "--x" never is.
    private static bool IsOptionLike(string s) => s != null && s.StartsWith("--", StringComparison.Ordinal);

    /// <summary>
    /// The data folder: --data-dir when given, else $XDG_DATA_HOME/zelbrik (when absolute), else
    /// ~/.local/share/zelbrik; on Windows the local application data folder.
    /// </summary>
    public string ResolveDataDir(Func<string, string> getEnv = null)
    {
        if (DataDir != null) return Path.GetFullPath(DataDir);
        return DefaultDataDir(getEnv ?? Environment.GetEnvironmentVariable);
    }

    public static string DefaultDataDir(Func<string, string> getEnv)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zelbrik");
        string xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zelbrik");
        string home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zelbrik");
    }

    private static string BuildUsage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Zelbrik.Desktop [options]");
        sb.AppendLine();
        foreach (var s in Known)
        {
            string left = s.Value == null ? s.Name : $"{s.Name} {s.Value}";
            sb.Append("  ").Append(left.PadRight(22)).AppendLine(s.Text);
        }
        sb.AppendLine();
        sb.AppendLine("Data is kept in $XDG_DATA_HOME/zelbrik (or ~/.local/share/zelbrik) unless --data-dir is given.");
        return sb.ToString();
    }
}
