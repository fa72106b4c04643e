using System;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;

using Zelbrik.Rules;

namespace Zelbrik.Bridge;

/// <summary>The bridge over the tournament platform: each StartMetagame launches it with a fresh delegate.</summary>
public sealed class TournamentMetagameAPI : MetagameAPI
{
    public event Action OnStartMatch;
    public event Action OnQuitMatchPlatform;

    private readonly TournamentPlatform _platform;
    private TournamentGameController _tournamentGameController;

    public TournamentMetagameAPI(TournamentPlatform platform)
    {
        _platform = platform;
    }

    public void StartMetagame(ConfigFactory configFactory)
    {
        _tournamentGameController = new TournamentGameController(configFactory, HandleMatchStart, HandleQuit);
        _platform.Launch(_tournamentGameController);
    }

    public void SubmitFinalScore(int score)
    {
        Log.Info("Reporting final score " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _platform.ReportFinalScore(score);
    }

    private void HandleMatchStart() => OnStartMatch?.Invoke();

    private void HandleQuit() => OnQuitMatchPlatform?.Invoke();
}

public sealed class PlatformMetagameAPIFactory : MetagameAPIFactory
{
    private readonly TournamentPlatform _platform;

    public PlatformMetagameAPIFactory(TournamentPlatform platform)
    {
        _platform = platform;
    }

    public MetagameAPI Create() => new TournamentMetagameAPI(_platform);
}
