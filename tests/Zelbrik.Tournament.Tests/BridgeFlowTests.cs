using Zelbrik.Bridge;
using Zelbrik.Rules.Config;


namespace Zelbrik.Tournament.Tests;

/// <summary>The platform driven through the game's own bridge and configuration provider.</summary>
public class BridgeFlowTests
{
    [Fact]
    public void TheGamesBridgeStartsMatchesWithTheTournamentsParametersAndGetsBackToTheMenu()
    {
        using var f = new ArenaFixture();
        var config = new PlatformHardcodedConfigFactory();
        var api = new TournamentMetagameAPI(f.Platform);
        var started = new List<(int MatchTime, int RowBonus, int MaxPause)>();
        int quits = 0;
        api.OnStartMatch += () => started.Add((config.MatchTime, config.RowBonus, config.MaxPause));
        api.OnQuitMatchPlatform += () => quits++;

        api.StartMetagame(config);
        f.Tap("Lobby/Tournament_blitz");
        Assert.Equal((90, 150, 0), Assert.Single(started));

        f.Platform.UpdateLiveScore(150);
        api.SubmitFinalScore(420);
        Assert.Equal(420, Assert.Single(f.Recorded).FinalScore);
        Assert.Equal(PlatformScreen.Results, f.Platform.Screen);

        f.Tap("Results/PlayAgainButton");
        Assert.Equal(2, started.Count);
        api.SubmitFinalScore(100);

        f.Tap("Results/LobbyButton");
        f.Tap("Lobby/Tournament_standard");
        Assert.Equal((180, 100, 3), started[2]); // the blitz values do not linger into a standard match
        api.SubmitFinalScore(50);

        f.Tap("Results/LobbyButton");
        f.Tap("Lobby/BackButton");
        Assert.Equal(1, quits);
        Assert.Equal(3, f.Recorded.Count);

        api.StartMetagame(config); // from the main menu again: a fresh launch shows the lobby
        Assert.Equal(PlatformScreen.Lobby, f.Platform.Screen);
    }
}
