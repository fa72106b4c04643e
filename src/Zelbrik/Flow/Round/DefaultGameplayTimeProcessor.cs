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
    /// down once a second, stops while the pause screen is up (the quit question does not stop it), and at 0 shows the time-is-up screen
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
        private bool _isCountdownWaiting;
        private int _remainingMilliseconds;
        private int _timerId;

        // The clock's own time in microseconds: the second last ticked plus the real time since, below a second.
        private long _clockBase;
        private double _clockBaseRealTime;
        private bool _clockRunning;
        private long _clockStopped;
        private bool _interrupted;
        private int _pausesSeen;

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

        /// <summary>The clock stopped for the pause screen: its time, and whether the player's pause used the allowance.</summary>
        public event Action<long, bool> OnClockStopped;

        /// <summary>The clock started again after a pause, at the whole second it had stopped in.</summary>
        public event Action<long> OnClockResumed;

        /// <summary>The clock reached 0; play is locked from here on.</summary>
        public event Action<long> OnTimeUp;

        /// <summary>
        /// Match-clock time in microseconds: the match second shown times a million plus the time since that
        /// second began (never a full second, so its whole seconds are always the coordinator's current second).
        /// Frozen while the clock is stopped.
        /// </summary>
        public long ClockTime
        {
            get
            {
                if (!_clockRunning)
                {
                    return _clockStopped;
                }

                double since = (_timeUtil.RealSecondsFromAppStart - _clockBaseRealTime) * 1_000_000.0;
                long fraction = since <= 0 ? 0 : since >= 999_999 ? 999_999 : (long)since;
                return _clockBase + fraction;
            }
        }

        public bool IsTimeUp => _isTimeUp;

        private void SetClock(int remainingSeconds)
        {
            _clockBase = (long)(_configFactory.MatchTime - remainingSeconds) * 1_000_000;
            _clockBaseRealTime = _timeUtil.RealSecondsFromAppStart;
        }

        private void FreezeClock()
        {
            if (_clockRunning)
            {
                _clockStopped = ClockTime;
                _clockRunning = false;
            }
        }

        // The countdown stops for the pause screen, opened by the player or by the app leaving the foreground.
        // Before the clock has started (the opening countdown) the stop is at second 0: the round may
        // be ended from that pause screen, and its record must show the pause.
        private void Interrupt()
        {
            if (_interrupted || (_timerId == 0 && _clockRunning))
            {
                return;
            }

            FreezeClock();
            StopCountdown();
            _interrupted = true;
            bool byPlayer = _roundModel.RemainingPauses < _pausesSeen;
            _pausesSeen = _roundModel.RemainingPauses;
            OnClockStopped?.Invoke(_clockStopped, byPlayer);
        }

        private void HandleGameStarted()
        {
            _isGameOver = false;
            _isTimeUp = false;
            _isCountdownWaiting = false;
            _remainingMilliseconds = Zelbrik.Rules.Points.Clamp(_configFactory.MatchTime * 1000L);
            _clockRunning = false;
            _clockStopped = 0;
            _interrupted = false;
            _pausesSeen = _roundModel.RemainingPauses;
            // a new round deals from second 0, whatever second the last round ended in
            _gameplayCoordinator.CurrentSecond = 0;
            _gameplayCoordinator.StartGenerating();
            StartInitialCountdown();
        }

        private void StartInitialCountdown()
        {
            _hudMediator = _viewDirector.Open<HUDMediator>(ViewEnum.HUD, NoOp);
            if (_hudMediator != null)
            {
                _hudMediator.SetRemainingSeconds(_remainingMilliseconds / 1000);
                _hudMediator.SetPauseInteractable(false);
                _hudMediator.SetRemainingPauses(_roundModel.RemainingPauses);
            }

            _gameplayMediator = _viewDirector.Open<GameplayMediator>(ViewEnum.Gameplay, NoOp);
            if (_gameplayMediator != null)
            {
                _gameplayMediator.IsFeedInteractable = false;
                PlayInitialCountdown();
            }
        }

        private void PlayInitialCountdown()
        {
            _isInitialCountdown = true;
            _gameplayMediator.StartInitialCountdown(HandleInitialCountdownCompleted);
        }

        private void HandleInitialCountdownCompleted()
        {
            _isInitialCountdown = false;
            if (!IsInPlay)
            {
                return;
            }

            // Ended under the pause screen or the quit question: play waits until they are gone, then the
            // countdown plays again so that the player starts from a fair 3-2-1.
            if (IsUp(ViewEnum.Pause) || IsUp(ViewEnum.Quit))
            {
                _isCountdownWaiting = true;
                return;
            }

            EnableButtons();
            StartGameplayCountdown();
        }

        private void EnableButtons()
        {
            if (_hudMediator == null || _gameplayMediator == null)
            {
                return;
            }

            // With none left the button stays tappable and says so; its look shows the count.
            _hudMediator.SetPauseInteractable(true);
            _hudMediator.SetRemainingPauses(_roundModel.RemainingPauses);
            _gameplayMediator.IsFeedInteractable = true;
        }

        private void StartGameplayCountdown()
        {
            // Once the clock has reached 0 the round ends through the time-is-up screen; never count 0 again.
            if (!IsInPlay)
            {
                return;
            }

            // A second countdown would tick twice a second; keep one.
            StopCountdown();
            bool resumed = _interrupted;
            _interrupted = false;
            SetClock(_remainingMilliseconds / 1000);
            _clockRunning = true;
            _timerId = _timeUtil.NotifyIn(_remainingMilliseconds / 1000, _onTick);
            if (resumed)
            {
                OnClockResumed?.Invoke(_clockBase);
            }
        }

        /// <summary>Each second the clock counts, with the seconds left (for checks of long runs).</summary>
        public event Action<int> OnTicked;

        private void Tick(int remainingSeconds)
        {
            OnTicked?.Invoke(remainingSeconds);
            _gameplayCoordinator.CurrentSecond = _configFactory.MatchTime - remainingSeconds;
            _remainingMilliseconds = remainingSeconds * 1000;
            SetClock(remainingSeconds);
            _hudMediator?.SetRemainingSeconds(remainingSeconds);
            _gameplayMediator?.SetTimeLeft(remainingSeconds);

            if (remainingSeconds == 0)
            {
                _timerId = 0;
                _isTimeUp = true;
                _clockRunning = false;
                _clockStopped = _clockBase;
                OnTimeUp?.Invoke(_clockStopped);
                if (_gameplayMediator != null)
                {
                    // play stops at 0: nothing more can be picked up, and what is in the hand goes home
                    _gameplayMediator.IsFeedInteractable = false;
                }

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

        private void ShowTimeNotice(int remainingSeconds) => ShowTimeNotice(_gameplayMediator, remainingSeconds);

        /// <summary>What the round shows and plays as its clock reaches a second: the notices, the last beeps, the end.</summary>
        public static void ShowTimeNotice(GameplayMediator gameplayMediator, int remainingSeconds)
        {
            if (gameplayMediator == null)
            {
                return;
            }

            switch (remainingSeconds)
            {
                case 120:
                    gameplayMediator.ShowTwoMinutesLeft();
                    break;
                case 60:
                    gameplayMediator.ShowOneMinuteLeft();
                    break;
                case 30:
                    gameplayMediator.ShowThirtySecondsLeft();
                    break;
                case 10:
                    gameplayMediator.ShowTenSecondsLeft();
                    break;
                case >= 1 and <= 5:
                    gameplayMediator.AlertBeepFewSecondsLeft();
                    break;
                case 0:
                    gameplayMediator.AlertTimeExpired();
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

        /// <summary>A round is being played: started, not ended, and time not yet up.</summary>
        private bool IsInPlay => _gameplayCoordinator.IsRunning && !_isGameOver && !_isTimeUp;

        /// <summary>Open, opening or still fading out.</summary>
        private bool IsUp(ViewEnum viewEnum) => _viewDirector.IsViewOpen(viewEnum)
            || (_viewDirector is ViewDirectorImpl director && director.IsViewInTransition(viewEnum));

        // Only the pause screen stops the clock (pauses are counted); the quit question leaves it running.
        private void HandleViewOpening(ViewEnum viewEnum)
        {
            if (viewEnum == ViewEnum.Pause && IsInPlay)
            {
                Interrupt();
            }
        }

        private void HandleViewClosed(ViewEnum viewEnum)
        {
            if ((viewEnum != ViewEnum.Pause && viewEnum != ViewEnum.Quit) || !IsInPlay || _isInitialCountdown)
            {
                return;
            }

            if (_isCountdownWaiting)
            {
                if (!IsUp(ViewEnum.Pause) && !IsUp(ViewEnum.Quit))
                {
                    _isCountdownWaiting = false;
                    PlayInitialCountdown();
                }

                return;
            }

            if (viewEnum == ViewEnum.Pause && !IsUp(ViewEnum.Pause) && _timerId == 0)
            {
                EnableButtons();
                StartGameplayCountdown();
            }
        }

        // Only while the round is played: not during the time-is-up screen, a round-ending slide or the
        // wait before game over, which would leave a pause screen over game over and the next match.
        private void HandleSessionEnded()
        {
            if (IsInPlay && _viewDirector.IsViewOpen(ViewEnum.Gameplay) && !_viewDirector.IsViewOpen(ViewEnum.GameOver))
            {
                Interrupt();
                OpenPauseView();
            }
        }

        private void OpenPauseView() => _viewDirector.Open(ViewEnum.Pause, NoOp);

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            _isGameOver = status != GameplayLifecycleStatus.running;
            if (_isGameOver)
            {
                FreezeClock();
                StopCountdown();
            }
        }

        private void HandleGameOver()
        {
            _isGameOver = true;
            _isCountdownWaiting = false;
            FreezeClock();
            StopCountdown();
        }
    }
}
