/*
 * Turns the coordinator's and mediator's events into the round events that listeners subscribe to.
 * The constructor makes the subscriptions, and the handlers do the rest, mostly by passing
 * arguments straight on. Two fields link events that arrive separately: a slide's status sets the
 * game-over flag, and the last score update supplies the row count. When the mediator then reports
 * the slide complete, both are read to schedule the final game-over event. A forced finish skips
 * that path and ends the round at once.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Flow.Round
{
    /// <summary>
    /// Relays the coordinator's round events and decides when the round is over for listeners:
    /// a round-ending slide announces OnGameWillBeOver at once and OnGameOver after the slide animation
    /// (one second later still when the round has cleared rows).
    /// </summary>
    public sealed class GameplayObserverImpl : GameplayObserver
    {
        private readonly GameplayCoordinator _gameplayCoordinator;
        private readonly GameplayMediator _gameplayMediator;
        private readonly TimeUtil _timeUtil;
        /// <summary>
        /// Set by a slide whose status isn't running, read when the slide completes, and cleared
        /// only when the next game starts.
        /// </summary>
        private bool _isGameOver;
        private ScoreDistribution _scoreDistribution;

        public event Action<Location2D, Piece> OnPiecePutOnBoard;
        public event Action<ScoreDistribution> OnScoreUpdated;
        public event Action OnGameStarted;
        public event Action OnGameWillBeOver;
        public event Action OnGameOver;
        public event Action<List<int>> OnRowsFilled;
#pragma warning disable CS0067 // declared for listeners; a slide is never relayed
        public event Action<int, GameplayLifecycleStatus> OnSlid;
#pragma warning restore CS0067
        public event Action OnSlideCompleted;

        public GameplayObserverImpl(GameplayCoordinator gameplayCoordinator, GameplayMediator gameplayMediator, TimeUtil timeUtil)
        {
            _gameplayCoordinator = gameplayCoordinator;
            _gameplayMediator = gameplayMediator;
            _timeUtil = timeUtil;

            _gameplayMediator.OnSlideCompleted += HandleSlideCompleted;
            _gameplayCoordinator.OnGameStarted += HandleGameStarted;
            _gameplayCoordinator.OnRowsFilled += HandleRowsFilled;
            _gameplayCoordinator.OnSlid += HandleSlid;
            _gameplayCoordinator.OnPiecePutOnBoard += HandlePiecePutOnBoard;
            _gameplayCoordinator.OnScoreUpdated += HandleScoreUpdated;
            _gameplayCoordinator.OnForceFinish += HandleForceFinish;
        }

        private void HandleGameStarted()
        {
            _isGameOver = false;
            OnGameStarted?.Invoke();
        }

        private void HandleRowsFilled(List<int> rows) => OnRowsFilled?.Invoke(rows);

        private void HandlePiecePutOnBoard(Location2D location, Piece piece) => OnPiecePutOnBoard?.Invoke(location, piece);

        private void HandleScoreUpdated(ScoreDistribution distribution)
        {
            _scoreDistribution = distribution;
            OnScoreUpdated?.Invoke(distribution);
        }

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            // A running status raises nothing here, so ordinary slides reach listeners only
            // through OnSlideCompleted.
            if (status == GameplayLifecycleStatus.running)
            {
                return;
            }

            _isGameOver = true;
            OnGameWillBeOver?.Invoke();
        }

        /// <summary>
        /// Raises OnGameOver directly, with no OnGameWillBeOver before it and no delay, and leaves
        /// _isGameOver as it was.
        /// </summary>
        private void HandleForceFinish() => OnGameOver?.Invoke();

        private void HandleSlideCompleted()
        {
            if (_isGameOver)
            {
                // Uses the latest reported totals: RowsCleared of 3 gives a delay of 1 second, and
                // 0 gives 0.
                float delay = _scoreDistribution.RowsCleared > 0 ? 1f : 0f;
                _timeUtil.NotifyIn(delay, remaining =>
                {
                    // Callbacks with time still remaining are ignored, so OnGameOver waits for the
                    // one that reports exactly 0.
                    if (remaining == 0)
                    {
                        OnGameOver?.Invoke();
                    }
                });
            }

            OnSlideCompleted?.Invoke();
        }
    }
}
