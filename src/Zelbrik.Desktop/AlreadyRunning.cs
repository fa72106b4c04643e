using System.Numerics;
using System.Runtime.InteropServices;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Desktop;

/// <summary>
/// What a second copy on a data folder that another running copy holds does: it says so (on the terminal,
/// and in a small window unless headless) and quits with <see cref="Program.AlreadyRunningExit"/>,
/// having written nothing in the folder.
/// </summary>
public static class AlreadyRunning
{
    public static string Message(string dataDir) =>
        $"Zelbrik is already running with the data folder {Log.Clean(dataDir, 300)}; close it first (this copy changes nothing)";

    public static int Show(DesktopOptions options, string dataDir)
    {
        Console.Error.WriteLine("Zelbrik: " + Message(dataDir));
        if (options.RunsHeadless) return Program.AlreadyRunningExit;

        RaylibBackend window = null;
        try
        {
            window = new RaylibBackend(fontsToPrepare: Program.FontPath) { ScreenshotPath = options.ScreenshotPath };
            QuitWatch.HoldSignals();
            var app = new App(window);
            app.DefaultFont = app.LoadFont(Program.FontPath);
            new Node("QuitWatch", app.Root).AddComponent<QuitWatch>().Seconds = options.ExitAfterSeconds;
            Build(app, dataDir);
            app.Run();
        }
        catch (InvalidOperationException)
        {
            // no display: the terminal line above said it
        }
        finally
        {
            window?.Dispose();
        }
        return Program.AlreadyRunningExit;
    }

    /// <summary>The dialog: a card with the message and one button that closes the window.</summary>
    public static Node Build(App app, string dataDir)
    {
        var night = new Color(0.07f, 0.08f, 0.16f, 1f);
        var card = new Color(0.16f, 0.18f, 0.32f, 1f);
        var amber = new Color(1f, 0.76f, 0.3f, 1f);
        var root = UiKit.Fill(app.Root, "AlreadyRunning");
        var bg = root.AddComponent<Image>();
        bg.Color = night;
        UiKit.Panel(root, "Card", new Vector2(0, 60), new Vector2(900, 760), card, 48f);
        UiKit.Text(root, "Title", "Already running", new Vector2(0, 330), new Vector2(820, 100), 72, amber);
        UiKit.Text(root, "Body", "Zelbrik is already open with this\ndata folder. Close the other window\nfirst: this one has changed nothing.",
            new Vector2(0, 150), new Vector2(780, 260), 44, Color.White);
        UiKit.Text(root, "Folder", Log.Clean(dataDir, 80), new Vector2(0, -40), new Vector2(820, 60), 30, new Color(0.7f, 0.74f, 0.9f, 1f));
        Widgets.PillButton(root, "Close", "Close", new Vector2(0, -200), new Vector2(420, 130), amber, night, 52, app.Quit);
        return root;
    }
}
