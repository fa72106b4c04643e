using System;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;

namespace Zelbrik.Flow.Round
{
    /// <summary>
    /// The match clock: deals the first feed, runs the opening countdown with play locked, counts the match
    /// down once a second, stops while the pause or quit screen is up, and at 0 shows the time-is-up screen
    /// for two seconds before ending the round by timeout.
    /// </summary>
    public sealed class DefaultGameplayTimeProcessor : GameplayTimeProcessor
    {
        private const float TimeIsUpSeconds = 2f;

        private readonly AppLifecycleObserver _appLifecycleObserver;
        private readonly ConfigFactory _configFactory;
        private readonly GameplayCoordinator _gameplayCoordinator;
        private readonly GameplayObserver _gameplayObserver;
        private readonly RoundModel _roundModel;
        private readonly TimeUtil _timeUtil;
        private readonly ViewDirector _viewDirector;
        private GameplayMediator _gameplayMediator;
        private HUDMediator _hudMediator;
        private bool _isGameOver;
        private bool _isTimeUp;
        private bool _isInitialCountdown;
        private int _remainingMilliseconds;
        private int _timerId;

        private readonly Action<int> _onTick;
        private static readonly Action NoOp = () => { };

        public DefaultGameplayTimeProcessor(TimeUtil timeUtil, GameplayCoordinator gameplayCoordinator, ViewDirector viewDirector,
            AppLifecycleObserver appLifecycleObserver, ConfigFactory configFactory, RoundModel roundModel, GameplayObserver observer)
        {
            _timeUtil = timeUtil;
            _gameplayCoordinator = gameplayCoordinator;
            _viewDirector = viewDirector;
            _appLifecycleObserver = appLifecycleObserver;
            _configFactory = configFactory;
            _roundModel = roundModel;
            _gameplayObserver = observer;
            _onTick = Tick;

            _viewDirector.OnViewOpening += HandleViewOpening;
            _viewDirector.OnViewClosed += HandleViewClosed;
            _gameplayCoordinator.OnGameStarted += HandleGameStarted;
            _gameplayCoordinator.OnSlid += HandleSlid;
            _appLifecycleObserver.OnSessionEnded += HandleSessionEnded;
            _gameplayObserver.OnGameOver += HandleGameOver;
        }

        private void HandleGameStarted()
        {
            _isGameOver = false;
            _isTimeUp = false;
            _remainingMilliseconds = _configFactory.MatchTime * 1000;
            _gameplayCoordinator.StartGenerating();
            StartInitialCountdown();
        }

        private void StartInitialCountdown()
        {
            _isInitialCountdown = true;
            _hudMediator = _viewDirector.Open<HUDMediator>(ViewEnum.HUD, NoOp);
            if (_hudMediator != null)
            {
                _hudMediator.SetRemainingSeconds(_remainingMilliseconds / 1000);
                _hudMediator.SetPauseInteractable(false);
            }

            _gameplayMediator = _viewDirector.Open<GameplayMediator>(ViewEnum.Gameplay, NoOp);
            if (_gameplayMediator != null)
            {
                _gameplayMediator.IsFeedInteractable = false;
                _gameplayMediator.StartInitialCountdown(HandleInitialCountdownCompleted);
            }
        }

        private void HandleInitialCountdownCompleted()
        {
            _isInitialCountdown = false;
            EnableButtons();
            StartGameplayCountdown();
        }

        private void EnableButtons()
        {
            if (_hudMediator == null || _gameplayMediator == null)
            {
                return;
            }

            _hudMediator.SetPauseInteractable(_roundModel.RemainingPauses > 0);
            _gameplayMediator.IsFeedInteractable = true;
        }

        private void StartGameplayCountdown()
        {
            // Once the clock has reached 0 the round ends through the time-is-up screen; never count 0 again.
            if (!_gameplayCoordinator.IsRunning || _isTimeUp)
            {
                return;
            }

            // A second countdown would tick twice a second; keep one.
            StopCountdown();
            _timerId = _timeUtil.NotifyIn(_remainingMilliseconds / 1000, _onTick);
        }

        private void Tick(int remainingSeconds)
        {
            _gameplayCoordinator.CurrentSecond = _configFactory.MatchTime - remainingSeconds;
            _remainingMilliseconds = remainingSeconds * 1000;
            _hudMediator?.SetRemainingSeconds(remainingSeconds);
            _gameplayMediator?.SetTimeLeft(remainingSeconds);

            if (remainingSeconds == 0)
            {
                _timerId = 0;
                _isTimeUp = true;
                _gameplayMediator?.MovePiecesBackToFeed();
                _hudMediator?.SetInteractionEnabled(false);
                _viewDirector.Open(ViewEnum.TimeIsUp, HandleTimeIsUpOpened);
            }

            ShowTimeNotice(remainingSeconds);
        }

        private void HandleTimeIsUpOpened()
        {
            _timeUtil.NotifyIn(TimeIsUpSeconds, remaining =>
            {
                if (remaining != 0)
                {
                    return;
                }

                _viewDirector.Close(ViewEnum.TimeIsUp, NoOp);
                _gameplayCoordinator.EndGameDueToTimeout();
            });
        }

        private void ShowTimeNotice(int remainingSeconds)
        {
            if (_gameplayMediator == null)
            {
                return;
            }

            switch (remainingSeconds)
            {
                case 120:
                    _gameplayMediator.ShowTwoMinutesLeft();
                    break;
                case 60:
                    _gameplayMediator.ShowOneMinuteLeft();
                    break;
                case 30:
                    _gameplayMediator.ShowThirtySecondsLeft();
                    break;
                case 10:
                    _gameplayMediator.ShowTenSecondsLeft();
                    break;
                case >= 1 and <= 5:
                    _gameplayMediator.AlertBeepFewSecondsLeft();
                    break;
                case 0:
                    _gameplayMediator.AlertTimeExpired();
                    break;
            }
        }

        private void StopCountdown()
        {
            if (_timerId != 0)
            {
                _timeUtil.Delete(_timerId);
                _timerId = 0;
            }
        }

        private void HandleViewOpening(ViewEnum viewEnum)
        {
            if ((viewEnum == ViewEnum.Pause || viewEnum == ViewEnum.Quit) && _gameplayCoordinator.IsRunning)
            {
                StopCountdown();
            }
        }

        private void HandleViewClosed(ViewEnum viewEnum)
        {
            // During the opening countdown play stays locked; its end unlocks it.
            if ((viewEnum == ViewEnum.Pause || viewEnum == ViewEnum.Quit) && !_isGameOver && _gameplayCoordinator.IsRunning
                && !IsInterruptionOpen() && !_isInitialCountdown)
            {
                EnableButtons();
                StartGameplayCountdown();
            }
        }

        // The quit confirmation can lie over the pause screen; the clock resumes only when both are gone.
        private bool IsInterruptionOpen() =>
            _viewDirector.IsViewOpen(ViewEnum.Pause) || _viewDirector.IsViewOpen(ViewEnum.Quit);

        private void HandleSessionEnded()
        {
            if (_viewDirector.IsViewOpen(ViewEnum.Gameplay) && !_viewDirector.IsViewOpen(ViewEnum.GameOver))
            {
                StopCountdown();
                OpenPauseView();
            }
        }

        private void OpenPauseView() => _viewDirector.Open(ViewEnum.Pause, NoOp);

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            _isGameOver = status != GameplayLifecycleStatus.running;
            if (_isGameOver)
            {
                StopCountdown();
            }
        }

        private void HandleGameOver()
        {
            _isGameOver = true;
            StopCountdown();
        }
    }
}
