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

    /// <summary>Records each round; its replay goes to the platform with the final score.</summary>
    public Zelbrik.Flow.Round.MatchReplayRecorder Recorder { get; set; }

    public void StartMetagame(ConfigFactory configFactory)
    {
        _tournamentGameController = new TournamentGameController(configFactory, HandleMatchStart, HandleQuit)
        {
            OnMatchAnnounced = info => Recorder?.MatchAnnounced(info),
        };
        _platform.SetReplaySoFar(() => Recorder?.Leave());
        _platform.Launch(_tournamentGameController);
    }

    public void SubmitFinalScore(int score)
    {
        Log.Info("Reporting final score " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var replay = Recorder?.Finish(score);
        if (replay != null)
        {
            _platform.ReportFinalScore(score, replay);
        }
        else
        {
            _platform.ReportFinalScore(score);
        }
    }

    private void HandleMatchStart() => OnStartMatch?.Invoke();

    private void HandleQuit() => OnQuitMatchPlatform?.Invoke();
}

public sealed class PlatformMetagameAPIFactory : MetagameAPIFactory
{
    private readonly TournamentPlatform _platform;
    private readonly TournamentMetagameAPI _api;

    public PlatformMetagameAPIFactory(TournamentPlatform platform)
    {
        _platform = platform;
    }

    /// <summary>A factory that hands out the bridge its caller built (and keeps a typed reference to).</summary>
    public PlatformMetagameAPIFactory(TournamentMetagameAPI api)
    {
        _api = api;
    }

    public MetagameAPI Create() => _api ?? new TournamentMetagameAPI(_platform);
}
