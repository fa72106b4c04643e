using Zelbrik.Engine.Core;
using Zelbrik.Flow.Autoplay;
using Zelbrik.Rules.Config;
using Zelbrik.Startup;
using Zelbrik.Tournament;


using Zelbrik.Rules;

namespace Zelbrik.Desktop;

/// <summary>Puts the built-in player (or the monkey) into a started game when the options ask for it.</summary>
public static class AutoplayHost
{
    /// <summary>The player, or null when neither --autoplay nor --monkey was given.</summary>
    public static AutoPlayer Attach(App app, Zelbrik.Startup.StartedGame game, DesktopOptions options, TextWriter output = null)
    {
        if (!options.Autoplay && options.MonkeySeconds == null)
            return null;

        var settings = new AutoplayOptions
        {
            Matches = options.Matches ?? 1,
            TournamentId = options.TournamentId ?? "standard",
            MonkeySeconds = options.MonkeySeconds ?? 0,
            MonkeySeed = options.Seed ?? Environment.TickCount,
            Out = output ?? Console.Out,
            EarlyQuitAllowed = options.ExitAfterSeconds != null,
            Interruptions = !options.NoInterruptions,
            Keyboard = options.Keyboard,
        };
        // Only the player's own presses count; a mouse over the window changes nothing.
        app.BlockBackendInput = true;
        var player = new Node("AutoPlayer", app.Root).AddComponent(new AutoPlayer(game, settings));
        player.ConnectPlatform = Connect;
        return player;
    }

    /// <summary>How long a match line waits for its match to be written.</summary>
    private static readonly TimeSpan RecordWait = TimeSpan.FromMinutes(2);

    private static void Connect(TournamentPlatform platform, AutoPlayer player)
    {
        switch (platform)
        {
            case LocalTournamentPlatform local:
                local.OnMatchRecorded += record =>
                {
                    // A printed match line promises the match is in results.db: let the results writer finish it first
                    // (only here: a player's frames never wait for the file). A loaded machine's disk can take
                    // seconds over it, so the bound only stops a hung writer.
                    if (!local.Results.WaitForWrites(RecordWait))
                        Log.Warning($"Autoplay: match {record.Id} is not in results.db after {RecordWait.TotalSeconds:0} s; its line is printed anyway");
                    player.NotifyMatchRecorded(record.FinalScore ?? record.ShownScore, record.Seed);
                };
                player.PlatformScreen = () => local.Screen.ToString();
                break;
            case Zelbrik.Startup.DevTournamentPlatform dev:
                dev.OnFinalScore += score => player.NotifyMatchRecorded(score, 0);
                break;
            default:
                Log.Warning("Autoplay: unknown tournament platform; match lines will not be printed");
                break;
        }
    }
}
