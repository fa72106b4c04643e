using System;
using System.Collections.Generic;
using Zelbrik.Engine.Core;
using Zelbrik.Rules.Config;

using Zelbrik.Rules;

namespace Zelbrik.Bridge;

/// <summary>The game's match delegate: applies a match's parameters, then starts it.</summary>
public sealed class TournamentGameController : MatchDelegate
{
    public event Action OnStartMatch;
    public event Action OnQuitPlatform;

    /// <summary>Told of each match before it starts, with the parameters exactly as the platform gave them.</summary>
    public Action<MatchInfo> OnMatchAnnounced { get; set; }

    private readonly ConfigFactory _configFactory;

    public TournamentGameController(ConfigFactory configFactory, Action onStartMatch, Action onQuitPlatform)
    {
        _configFactory = configFactory;
        OnStartMatch = onStartMatch;
        OnQuitPlatform = onQuitPlatform;
    }

    public void OnMatchWillBegin(MatchInfo matchInfo)
    {
        Log.Info("OnMatchWillBegin");
        // Missing keys are filled in on a copy, so the platform's own map is left as it was.
        var gameParams = matchInfo?.GameParameters != null
            ? new Dictionary<string, string>(matchInfo.GameParameters)
            : new Dictionary<string, string>();
        if (OnMatchAnnounced != null && matchInfo != null)
        {
            OnMatchAnnounced(new MatchInfo(matchInfo.TournamentId, matchInfo.Seed, new Dictionary<string, string>(gameParams))
            {
                MatchNumber = matchInfo.MatchNumber,
                MatchId = matchInfo.MatchId,
            });
        }
        GameConfig config = RemoteGameConfig.CreateFromGameParams(gameParams);
        _configFactory.Apply(config);
        OnStartMatch?.Invoke();
    }

    public void OnTournamentWillExit()
    {
        Log.Info("OnTournamentWillExit");
        OnQuitPlatform?.Invoke();
    }
}
