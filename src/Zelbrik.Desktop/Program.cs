using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zelbrik.Engine;

namespace Zelbrik.Desktop;

public static class Program
{
    public const int BadOptionExit = 2;
    public static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf");

    public static int Main(string[] args)
    {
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
        Dictionary<string, string> matchParameters = null;
        if (options.ParamsFile != null)
        {
            try
            {
                matchParameters = Zelbrik.Tournament.TournamentOptions.LoadParamsFile(options.ParamsFile);
            }
            catch (Zelbrik.Tournament.ParamsFileException e)
            {
                Console.Error.WriteLine($"Zelbrik: --params: {e.Message}");
                return BadOptionExit;
            }
        }
        return Run(options, matchParameters);
    }

    /// <summary>Opens the window (or the headless stand-in), starts the game and runs it until it quits.</summary>
    public static int Run(DesktopOptions options, Dictionary<string, string> matchParameters = null)
    {
        string dataDir = options.ResolveDataDir();
        // The log file and the font open on worker threads while the window opens.
        using var log = LogFile.OpenInBackground(Path.Combine(dataDir, "logs", "zelbrik.log"), Console.Error, echoAll: options.Dev);
        Log.Quiet = true;
        Log.AddSink(log.Write);
        Backend backend = null;
        try
        {
            Log.Info($"Zelbrik starting; data in {dataDir}");
            if (options.RunsHeadless)
            {
                backend = new HeadlessBackend { RecordDraws = false, RecordSounds = false, HasAudioDevice = false };
            }
            else
            {
                RaylibBackend.PrepareFont(FontPath);
                var window = new RaylibBackend { ScreenshotPath = options.ScreenshotPath };
                if (Environment.GetEnvironmentVariable("ZELBRIK_STARTUP_PROBE") == "1")
                    window.OnFirstFramePresented += ReportStartup;
                backend = window;
            }

            var app = new App(backend);
            app.DefaultFont = app.LoadFont(FontPath);
            if (options.ExitAfterSeconds is double seconds)
                new Node("QuitTimer", app.Root).AddComponent<QuitTimer>().Seconds = seconds;

            var game = StartGame(app, options, dataDir, matchParameters);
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

            if (options.ScreenshotPath != null && backend is RaylibBackend { ScreenshotWritten: false })
                Log.Error("The screenshot was not written: the program ended before drawing a last frame");
            Log.Info("Zelbrik stopped");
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
    public static Zelbrik.Main.StartedGame StartGame(App app, DesktopOptions options, string dataDir, Dictionary<string, string> matchParameters)
    {
        string assetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
        var settings = new Zelbrik.Scene.SceneSettings
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            Dev = options.Dev,
            CreatePlatform = a => options.Dev
                ? new Zelbrik.Main.DevTournamentPlatform(a)
                : new Zelbrik.Tournament.LocalTournamentPlatform(a, dataDir, assetsDir, new Zelbrik.Tournament.TournamentOptions
                {
                    TournamentId = options.TournamentId,
                    Seed = options.Seed,
                    ParamsOverride = matchParameters,
                }),
        };
        return Zelbrik.Main.GameStartup.Start(app, settings);
    }

    private static void ReportStartup()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        string line = string.Create(CultureInfo.InvariantCulture, $"Startup: first frame presented {ms:F0} ms after process start");
        Log.Info(line);
        Console.Error.WriteLine(line);
    }

    /// <summary>A still scene in the game's palette: the background, a few pieces and the name.</summary>
    public static void BuildDemoScene(App app)
    {
        Node root = app.Root;
        app.ClearColor = Color.FromHex("#101022");

        var background = new Node("Background", root);
        background.Stretch();
        background.AddComponent<Image>().Texture = VerticalGradient(app, "demo-background",
            Color.FromHex("#14142B"), Color.FromHex("#1E1B3A"));

        var title = new Node("Title", root) { AnchoredPosition = new Vector2(0, 560), SizeDelta = new Vector2(1000, 260) };
        var label = title.AddComponent<Label>();
        label.Text = "Zelbrik";
        label.FontSize = 200;
        label.Color = Color.FromHex("#F4F1FF");
        label.Alignment = TextAlign.Center;

        // A few pieces resting on a patch of board.
        const float cell = 120;
        var board = new Node("Board", root) { AnchoredPosition = new Vector2(0, -180), SizeDelta = new Vector2(cell * 8, cell * 6) };
        for (int c = 0; c < 8; c++)
            for (int r = 0; r < 6; r++)
                Block(board, c, r, (c + r) % 2 == 0 ? "#262B4A" : "#2D3358");

        (int c, int r, string colour)[] pieces =
        {
            (0, 0, "#E69F00"), (1, 0, "#E69F00"), (2, 0, "#E69F00"), (0, 1, "#E69F00"),
            (3, 0, "#56B4E9"), (4, 0, "#56B4E9"), (4, 1, "#56B4E9"), (5, 1, "#56B4E9"),
            (6, 0, "#009E73"), (7, 0, "#009E73"), (6, 1, "#009E73"), (7, 1, "#009E73"),
            (1, 1, "#F0E442"), (2, 1, "#F0E442"), (2, 2, "#F0E442"),
            (5, 2, "#CC79A7"), (6, 2, "#CC79A7"), (7, 2, "#CC79A7"), (6, 3, "#CC79A7"),
            (3, 1, "#3D8BFF"), (3, 2, "#3D8BFF"), (3, 3, "#3D8BFF"),
            (0, 2, "#D55E00"),
        };
        foreach (var (c, r, colour) in pieces) Block(board, c, r, colour, bevel: true);

        void Block(Node parent, int c, int r, string colour, bool bevel = false)
        {
            var n = new Node($"Cell{c}_{r}", parent)
            {
                AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero,
                AnchoredPosition = new Vector2((c + 0.5f) * cell, (r + 0.5f) * cell),
                SizeDelta = new Vector2(cell * 0.95f, cell * 0.95f),
            };
            var img = n.AddComponent<Image>();
            img.Color = Color.FromHex(colour);
            img.CornerRadius = cell * 0.18f;
            if (!bevel) return;
            // A lighter top edge for a slight bevel.
            var shine = new Node("Shine", n) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1) };
            shine.SizeDelta = new Vector2(-cell * 0.2f, cell * 0.16f);
            shine.AnchoredPosition = new Vector2(0, -cell * 0.06f);
            var si = shine.AddComponent<Image>();
            si.Color = new Color(1, 1, 1, 0.28f);
            si.CornerRadius = cell * 0.08f;
            si.RaycastTarget = false;
        }
    }

    private static Texture VerticalGradient(App app, string name, Color top, Color bottom)
    {
        const int h = 256;
        var rgba = new byte[h * 4];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            rgba[y * 4 + 0] = (byte)(c.R * 255 + 0.5f);
            rgba[y * 4 + 1] = (byte)(c.G * 255 + 0.5f);
            rgba[y * 4 + 2] = (byte)(c.B * 255 + 0.5f);
            rgba[y * 4 + 3] = 255;
        }
        return app.CreateTexture(name, 1, h, rgba);
    }
}

/// <summary>Quits the app once the given seconds of game time have passed.</summary>
public sealed class QuitTimer : Component
{
    public double Seconds;

    protected override void Update()
    {
        if (App.Time.UnscaledTime >= Seconds && !App.IsQuitting) App.Quit();
    }
}
