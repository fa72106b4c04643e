using System;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;


namespace Zelbrik.Flow.Round
{
    /// <summary>
    /// Fills the booster with every FeatureUnlock points scored since its last use; when full, the HUD shows
    /// a notice, and using it turns the whole feed into single squares.
    /// </summary>
    public sealed class DefaultThreeSquareBoostProcessor : ThreeSquareBoostProcessor
    {
        private readonly ConfigFactory _configFactory;
        private readonly FeedPieceProvider _feedPieceProvider;
        private readonly HUDMediator _hudMediator;
        private readonly GameplayObserver _observer;
        private bool _boostReceived;
        private int _cheatScore;
        private int _lastBoostUsedThreshold;
        private int _lastScore;
        private bool _isRoundOver;

        public DefaultThreeSquareBoostProcessor(HUDMediator hudMediator, GameplayObserver observer,
            FeedPieceProvider feedPieceProvider, ConfigFactory configFactory)
        {
            _hudMediator = hudMediator;
            _observer = observer;
            _feedPieceProvider = feedPieceProvider;
            _configFactory = configFactory;

            _observer.OnGameStarted += HandleGameStarted;
            _observer.OnScoreUpdated += HandleScoreUpdated;
            _observer.OnGameOver += HandleGameOver;
            _observer.OnGameWillBeOver += HandleGameWillBeOver;
            _hudMediator.OnThreeSquareBoostUseRequested += HandleThreeSquareBoostUseRequest;
            _hudMediator.OnCheatBoosterUpdate += HandleBoosterCheat;
            _cheatScore = 0;
        }

        /// <summary>The full booster was used: the feed has just become three single squares.</summary>
        public event Action OnBoosterUsed;

        /// <summary>The debug control filled the booster: from now on this round's booster is not earned by play.</summary>
        public event Action OnDebugFill;

        /// <summary>Progress in percent, 0 to 100, truncated toward zero in single precision.</summary>
        internal static int CompletionPercent(int score, int lastBoostUsedThreshold, int featureUnlock)
        {
            if (featureUnlock <= 0)
            {
                // No points needed: the booster is full as soon as it is available.
                return 100;
            }

            float ratio = (float)((long)score - lastBoostUsedThreshold) / (float)featureUnlock * 100f;
            int percent = (int)ratio;
            if (percent > 100)
            {
                percent = 100;
            }

            if (percent < 0)
            {
                percent = 0;
            }

            return percent;
        }

        private void UpdateCompletionRate(int score)
        {
            if (!_configFactory.FeatureToggle)
            {
                return;
            }

            _lastScore = score;
            int percent = CompletionPercent(score, _lastBoostUsedThreshold, _configFactory.FeatureUnlock);
            _hudMediator.SetThreeSquareBoostCompletion(percent);
            bool wasFull = _boostReceived;
            // Full is decided in integers, as the replay verifier decides it; the percent is only shown.
            _boostReceived = BoosterRule.IsFull(score, _lastBoostUsedThreshold, _configFactory.FeatureUnlock);
            if (_boostReceived && !wasFull)
            {
                _hudMediator.ShowBoosterNotification();
            }
        }

        private void HandleGameStarted()
        {
            _boostReceived = false;
            _isRoundOver = false;
            _lastBoostUsedThreshold = 0;
            _lastScore = 0;
            UpdateCompletionRate(0);
        }

        private void HandleScoreUpdated(ScoreDistribution distribution) => UpdateCompletionRate(Points.Add(distribution.Score, _cheatScore));

        private void HandleThreeSquareBoostUseRequest()
        {
            // Once the round is ending (a slide off the board, time up, ended) the feed is gone for good:
            // singles dealt now would be played outside the round and its replay.
            if (!_boostReceived || !_configFactory.FeatureToggle || _isRoundOver)
            {
                return;
            }

            _boostReceived = false;
            _cheatScore = 0;
            _lastBoostUsedThreshold = _lastScore;
            UpdateCompletionRate(_lastScore);
            OnBoosterUsed?.Invoke();
            _feedPieceProvider.ConvertAllPiecesToOneSquare();
            _hudMediator.HideBoosterNotification();
        }

        private void HandleBoosterCheat(int delta)
        {
            if (!_configFactory.FeatureToggle || _isRoundOver)
            {
                return;
            }

            OnDebugFill?.Invoke();
            _cheatScore = Points.Add(_cheatScore, delta);
            UpdateCompletionRate(Points.Add(_lastScore, delta));
        }

        private void HandleGameWillBeOver() => _isRoundOver = true;

        private void HandleGameOver()
        {
            _isRoundOver = true;
            _hudMediator.HideBoosterNotification();
        }

        /// <summary>Play stops when the match clock runs out: the booster is closed from then on.</summary>
        public void Attach(DefaultGameplayTimeProcessor clock) => clock.OnTimeUp += _ => _isRoundOver = true;
    }
}
