/*
 * Forwards the running score of a round from the gameplay observer to the tournament platform.
 * Constructing a sender is enough to start it, as the constructor subscribes to the observer's
 * events.
 */
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;

namespace Zelbrik.Bridge;

/// <summary>Pushes the round's running total live; never a total below one already pushed this round.</summary>
public sealed class TournamentScoreSender : ScoreSender
{
    private readonly GameplayObserver _observer;
    private readonly TournamentPlatform _platform;
    private int _score;

    public TournamentScoreSender(GameplayObserver observer, TournamentPlatform platform)
    {
        _observer = observer;
        _platform = platform;
        _observer.OnGameStarted += HandleGameStarted;
        _observer.OnScoreUpdated += HandleScoreUpdated;
    }

    /// <summary>
    /// Without this reset, a round following one that reached 500 would push nothing until it got
    /// to 500 itself.
    /// </summary>
    private void HandleGameStarted() => _score = 0;

    private void HandleScoreUpdated(ScoreDistribution distribution)
    {
        int total = distribution.Score;
        // After 120, another 120 is pushed again, but a 90 is dropped and _score stays at 120.
        if (total >= _score)
        {
            _score = total;
            _platform.UpdateLiveScore(total);
        }
    }
}

public sealed class PlatformScoreSenderFactory : ScoreSenderFactory
{
    private readonly TournamentPlatform _platform;

    public PlatformScoreSenderFactory(TournamentPlatform platform)
    {
        _platform = platform;
    }

    public ScoreSender Create(GameplayObserver observer) => new TournamentScoreSender(observer, _platform);
}
