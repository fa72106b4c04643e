using System;
using Zelbrik.Flow.Round;
using Zelbrik.Rules.Config;

namespace Zelbrik.Bridge;

/// <summary>Hands control to the tournament platform and reports when a match begins or the player leaves.</summary>
public interface MetagameAPI
{
    /// <summary>A match is about to begin; its parameters are already applied.</summary>
    event Action OnStartMatch;

    /// <summary>The player left the platform's screens.</summary>
    event Action OnQuitMatchPlatform;

    void StartMetagame(ConfigFactory configFactory);

    void SubmitFinalScore(int score);
}

public interface MetagameAPIFactory
{
    MetagameAPI Create();
}

/// <summary>Pushes the running score to the platform; works through its subscriptions.</summary>
public interface ScoreSender
{
}

public interface ScoreSenderFactory
{
    ScoreSender Create(GameplayObserver observer);
}
