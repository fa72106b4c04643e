using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Zelbrik.Desktop.Bench;
using Zelbrik.Desktop.Record;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Startup;
using Zelbrik.Tournament;

namespace Zelbrik.Desktop;

public static class Program
{
    public const int BadOptionExit = 2;

    // The replay of --watch, read before the window opens.
    private static Zelbrik.Rules.Replay.MatchReplay _watch;
    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int AlreadyRunningExit = 4;
    /// <summary>Lines logged before the log file opened (reading --params), written to it once it is.</summary>
    private static readonly List<(LogLevel Level, string Text)> EarlyLogLines = new();

    /// <summary>The game's font; ZELBRIK_FONT names another file (to try a font, or to test a broken one).</summary>
    public static readonly string FontPath = Environment.GetEnvironmentVariable("ZELBRIK_FONT") is { Length: > 0 } font
        ? Path.GetFullPath(font)
        : Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");

    public static int Main(string[] args)
    {
        if (Bench.BenchMode.TryRunChild(args, out int childExit)) return childExit;
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zelbrik: {error} (see --help)");
            return BadOptionExit;
        }
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return 0;
        }
        // ---- replays: the command-line tools run without a window
        if (options.VerifyFiles.Count > 0)
            return ReplayCommands.Verify(options.VerifyFiles, Console.Out);
        if (options.ExportReplaysDir != null)
            return ReplayCommands.Export(options.ResolveDataDir(), options.ExportReplaysDir, Console.Out, Console.Error);
        // ----
        if (options.RecordTutorialDir != null)
            return Record.TutorialRecorder.Run(options.RecordTutorialDir, Environment.GetEnvironmentVariable("ZELBRIK_RECORD_ONLY"));
        Dictionary<string, string> matchParameters = null;
        if (options.ParamsFile != null)
        {
            try
            {
                // Its warnings go to the terminal now and to the log file once it is open.
                using var capture = Log.Capture();
                matchParameters = Zelbrik.Tournament.TournamentOptions.LoadParamsFile(options.ParamsFile);
                EarlyLogLines.AddRange(capture.Lines);
            }
            catch (Zelbrik.Tournament.ParamsFileException e)
            {
                Console.Error.WriteLine($"Zelbrik: --params: {e.Message}");
                return BadOptionExit;
            }
        }
        if (options.Bench) return Bench.BenchMode.Run(options);
        if (options.WatchFile != null)
        {
            _watch = ReplayWatching.Load(options.WatchFile, out string watchError);
            if (_watch == null)
            {
                Console.Error.WriteLine($"Zelbrik: --watch '{options.WatchFile}': {watchError}");
                return BadOptionExit;
            }
        }
        return Run(options, matchParameters);
    }

    /// <summary>Opens the window (or the headless stand-in), starts the game and runs it until it quits.</summary>
    public static int Run(DesktopOptions options, Dictionary<string, string> matchParameters = null)
    {
        string dataDir = options.ResolveDataDir();
        // One running copy per data folder: a second one would overwrite the first one's settings and results.
        if (!Zelbrik.Services.DataFolderLock.TryAcquire(dataDir, out var folderLock))
            return AlreadyRunning.Show(options, dataDir);
        using var heldFolder = folderLock;
        // The log file opens on a worker thread while the window opens.
        using var log = LogFile.OpenInBackground(Path.Combine(dataDir, "logs", "zelbrik.log"), Console.Error, echoAll: options.Dev);
        Log.Quiet = true;
        Log.AddSink(log.Write);
        foreach (var (level, text) in EarlyLogLines) log.Write(level, text);
        EarlyLogLines.Clear();
        Backend backend = null;
        QuitWatch.HoldSignals();
        try
        {
            Log.Info($"Zelbrik starting; data in {dataDir}");
            if (options.RunsHeadless)
            {
                backend = new HeadlessBackend { RecordDraws = false, RecordSounds = false, HasAudioDevice = false };
            }
            else
            {
                Warmup.CompileAhead();
                var window = new RaylibBackend(fontsToPrepare: FontPath) { ScreenshotPath = options.ScreenshotPath };
                if (Environment.GetEnvironmentVariable("ZELBRIK_STARTUP_PROBE") == "1")
                    window.OnFirstFramePresented += ReportStartup;
                backend = window;
            }

            var app = new App(backend);
            app.Version = ProgramVersion.Text;
            app.DefaultFont = app.LoadFont(FontPath);
            new Node("QuitWatch", app.Root).AddComponent<QuitWatch>().Seconds = options.ExitAfterSeconds;

            var game = StartGame(app, options, dataDir, matchParameters);
            if (_watch != null)
                new Node("WatchOnStart", app.Root).AddComponent(new ReplayWatching.OnStart { Game = game, Replay = _watch });
            var autoplayer = AutoplayHost.Attach(app, game, options);
            if (backend is HeadlessBackend headless)
            {
                // The virtual clock moves only when stepped: frames run back to back.
                while (!app.IsQuitting) headless.Step();
            }
            else
            {
                app.Run();
            }

            Log.Info("Zelbrik stopped");
            if (options.ScreenshotPath != null && backend is RaylibBackend { ScreenshotWritten: false })
            {
                Log.Error("The screenshot was not written: the program ended before drawing a last frame");
                return 1;
            }
            if (backend is RaylibBackend { ScreenshotFailed: true }) return 1;
            return autoplayer?.ExitCode ?? 0;
        }
        catch (InvalidOperationException e) when (backend == null)
        {
            Log.Error("Zelbrik cannot start: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Log.Error("Zelbrik stopped on an error: " + e);
            return 1;
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
            Log.RemoveSink(log.Write);
        }
    }

    /// <summary>The game's start-up: everything the player sees is built from here.</summary>
    public static Zelbrik.Startup.StartedGame StartGame(App app, DesktopOptions options, string dataDir, Dictionary<string, string> matchParameters)
    {
        string assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        Zelbrik.Startup.StartedGame game = null;
        Zelbrik.Startup.SceneSettings settings = null;
        settings = new Zelbrik.Startup.SceneSettings
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            Dev = options.Dev,
            CreatePlatform = a =>
            {
                if (options.Dev) return new Zelbrik.Startup.DevTournamentPlatform(a);
                var platform = new Zelbrik.Tournament.LocalTournamentPlatform(a, dataDir, assetsDir, new Zelbrik.Tournament.TournamentOptions
                {
                    TournamentId = options.TournamentId,
                    Seed = options.Seed,
                    ParamsOverride = matchParameters,
                    ServerUrl = Zelbrik.Tournament.Online.ServerSetting.Resolve(dataDir, options.ServerUrl),
                    PlayerName = options.PlayerName ?? Environment.UserName,
                });
                // The quit confirmation opens from every screen, the platform's too.
                platform.YieldToGame = () => game?.Scene?.Runner?.Factory?.ViewDirector.IsViewOpen(ViewEnum.Quit) == true
                                             || Zelbrik.Ui.Replay.ReplayWatch.Current != null;
                // The results screen and the replays list open recorded matches in the game's replay watch.
                platform.WatchReplay = replay => ReplayWatching.TryOpen(a, game, replay);
                settings.StatisticsPages = platform;
                // The badge shows the score the player sees on the HUD, not the one still counting up.
                platform.ShownScore = () => game?.Scene?.Runner?.Factory?.HudShownScore;
                return platform;
            },
        };
        game = Zelbrik.Startup.GameStartup.Start(app, settings);
        return game;
    }

    private static void ReportStartup()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        string line = string.Create(CultureInfo.InvariantCulture, $"Startup: first frame presented {ms:F0} ms after process start");
        Log.Info(line);
        Console.Error.WriteLine(line);
    }
}

/// <summary>
/// Quits the app the normal way (so everything is saved) once the given seconds of game time have passed,
/// or after Ctrl+C or a termination signal. Further signals are the same request (tools such as timeout signal
/// the process and then its group) until the normal quit has had <see cref="ForceAfterSeconds"/>; a signal
/// after that ends the process at once.
/// </summary>
public sealed class QuitWatch : Component
{
    public const double ForceAfterSeconds = 3;

    private static volatile bool _signalled;
    private static long _firstSignalTicks;

    public double? Seconds;

    // Held until the process ends: a signal that comes while the quit is finishing must not end it half-way.
    private static PosixSignalRegistration _interrupt, _terminate;

    /// <summary>Routes Ctrl+C and termination signals to the normal quit, for the rest of the process's life.</summary>
    public static void HoldSignals()
    {
        _interrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, HandleSignal);
        _terminate ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, HandleSignal);
    }

    public static void HandleSignal(PosixSignalContext context)
    {
        long now = Stopwatch.GetTimestamp();
        if (!_signalled)
        {
            _firstSignalTicks = now;
            _signalled = true;
            context.Cancel = true;
            return;
        }
        double since = Stopwatch.GetElapsedTime(_firstSignalTicks, now).TotalSeconds;
        if (since < ForceAfterSeconds)
        {
            context.Cancel = true;      // the quit already under way
            return;
        }
        Log.Warning($"Quitting at once: a further signal {since:F1} s after the first");
    }

    protected override void Update()
    {
        if (App.IsQuitting) return;
        if (_signalled)
        {
            Log.Info("Quitting on a signal");
            App.Quit();
        }
        else if (Seconds is double s && App.Time.UnscaledTime >= s)
        {
            App.Quit();
        }
    }
}
