using Zelbrik.Engine.Core;
using Zelbrik.Rules.Replay;
using Zelbrik.Startup;
using Zelbrik.Ui.Replay;

namespace Zelbrik.Desktop;

/// <summary>Opens replays in the window once the game is up: from --watch, the results screen and the list of replays.</summary>
public static class ReplayWatching
{
    /// <summary>Opens the replay over the game; false when the game is not up yet.</summary>
    public static bool TryOpen(App app, StartedGame game, MatchReplay replay, Action onClosed = null)
    {
        var scene = game?.Scene;
        var factory = scene?.Runner?.Factory;
        if (!game.IsRunning || factory == null || scene.Data == null)
            return false;
        ReplayWatch.Open(app, replay, scene.Data.VisualTheme, scene.Data.ScreenTheme, factory.AudioPlayer,
            factory.LocalizationService, onClosed, scene.ScreenContext);
        return true;
    }

    /// <summary>Waits for the main menu, then opens the replay of --watch.</summary>
    public sealed class OnStart : Component
    {
        public StartedGame Game;
        public MatchReplay Replay;
        private int _frames;

        protected override void Update()
        {
            if (Replay == null) return;
            // A few frames after the runner has started, the main menu stands behind the watch.
            if (Game?.IsRunning != true || ++_frames < 30) return;
            if (TryOpen(App, Game, Replay))
            {
                Log.Info("Replay: watching match " + Replay.MatchNumber + " of " + Replay.TournamentId);
                Replay = null;
            }
        }
    }

    /// <summary>Reads a replay file for --watch; null with a message when it cannot be read.</summary>
    public static MatchReplay Load(string file, out string error)
    {
        error = null;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > ReplayJson.MaxBytes)
            {
                error = $"file too large: {info.Length} bytes (at most {ReplayJson.MaxBytes})";
                return null;
            }
            return ReplayJson.Read(File.ReadAllBytes(file));
        }
        catch (ReplayFormatException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot read the file: " + e.Message;
        }
        return null;
    }
}
