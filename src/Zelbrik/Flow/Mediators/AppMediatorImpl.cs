/*
 * Moves the game from screen to screen in answer to events from the mediators, the gameplay
 * observer and the tournament platform, nearly all subscribed in the constructor. Run shows the
 * menu; Start leads, through the tutorial if it is still unseen, to StartMetagame, and
 * OnStartMatch begins a round. Game over stores a new record, and submitting closes the round's
 * screens before the score is handed over. Screens change through the view director, whose
 * callbacks hold the steps that must wait for a fade.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Round;
using Zelbrik.Bridge;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>
    /// The top-level flow: main menu, hand-over to the tournament platform (after the first tutorial),
    /// match start, pauses, game over with the best score, submission and the way back.
    /// </summary>
    public sealed class AppMediatorImpl : AppMediator
    {
        /// <summary>
        /// Seconds from the closes asked for on submit to the opening of the loading screen. A
        /// timer decides this, not the close callbacks, so a longer fade-out would overlap it.
        /// </summary>
        internal const float SubmitSeconds = 0.3f;

        private readonly ConfigFactory _configFactory;
        private readonly GameOverMediator _gameOverMediator;
        private readonly GameplayMediator _gameplayMediator;
        private readonly HUDMediator _hudMediator;
        private readonly MainMenuMediator _mainMenuMediator;
        private readonly MetagameAPI _metagameAPI;
        private readonly GameplayObserver _observer;
        private readonly PauseMediator _pauseMediator;
        private readonly RoundModel _roundModel;
        private readonly SettingsMediator _settingsMediator;
        private readonly Storage _storage;
        private readonly TimeIsUpMediator _timeIsUpMediator;
        private readonly ViewDirector _viewDirector;
        private readonly TimeUtil _timeUtil;
        /// <summary>
        /// Fetched from the director each time the tutorial opens, and kept so that the closing
        /// handler can unsubscribe from the same object.
        /// </summary>
        private TutorialMediator _tutorialMediator;
        private readonly QuitMediator _quitMediator;

        public AppMediatorImpl(ViewDirector viewDirector, MainMenuMediator mainMenuMediator, GameplayMediator gameplayMediator,
            GameOverMediator gameOverMediator, HUDMediator hudMediator, SettingsMediator settingsMediator,
            PauseMediator pauseMediator, TimeIsUpMediator timeIsUpMediator, QuitMediator quitMediator,
            MetagameAPI metagameAPI, Storage storage, TimeUtil timeUtil, RoundModel roundModel,
            ConfigFactory configFactory, GameplayObserver observer)
        {
            _viewDirector = viewDirector;
            _mainMenuMediator = mainMenuMediator;
            _gameplayMediator = gameplayMediator;
            _gameOverMediator = gameOverMediator;
            _hudMediator = hudMediator;
            _settingsMediator = settingsMediator;
            _pauseMediator = pauseMediator;
            _timeIsUpMediator = timeIsUpMediator;
            _quitMediator = quitMediator;
            _metagameAPI = metagameAPI;
            _storage = storage;
            _timeUtil = timeUtil;
            _roundModel = roundModel;
            _configFactory = configFactory;
            _observer = observer;

            // The tutorial is not wired here because its close means two things, on to the
            // tournament or back to the menu; the matching handler is attached when it opens.
            _mainMenuMediator.OnSettingsClicked += HandleSettingsClicked;
            _mainMenuMediator.OnStartGame += HandleStartGameClicked;
            _mainMenuMediator.OnTutorialClicked += HandleTutorialClicked;
            _observer.OnGameOver += HandleGameOver;
            _observer.OnGameWillBeOver += HandleGameWillBeOver;
            _gameOverMediator.OnSubmitScoreClicked += HandleSubmitScoreClicked;
            _hudMediator.OnPauseRequested += HandlePauseRequested;
            _quitMediator.OnCloseRequested += HandleQuitCloseRequested;
            _settingsMediator.OnCloseRequested += HandleSettingsCloseRequested;
            _pauseMediator.OnEndGame += HandleEndGame;
            _pauseMediator.OnCloseRequested += HandlePauseCloseRequested;
            _metagameAPI.OnStartMatch += StartGame;
            _metagameAPI.OnQuitMatchPlatform += HandleQuitPlatform;
        }

        public void Run() => _viewDirector.Open(ViewEnum.MainMenu, null);

        /// <summary>Runs the action when a timer of the given seconds reports 0.</summary>
        private void Wait(float seconds, Action then)
        {
            _timeUtil.NotifyIn(seconds, remaining =>
            {
                if (remaining == 0)
                {
                    then();
                }
            });
        }

        // Nothing is loaded between the menu and the platform or the match: no fixed wait sits in
        // between, the loading screen is only the backdrop under the platform's pages.
        private void HandleStartGameClicked()
        {
            if (!_storage.IsTutorialSeen)
            {
                // The tutorial opens once the menu has gone. The start is only put off:
                // HandleTutorialBeforeGameIsClosed carries it on when the tutorial asks to close.
                _viewDirector.Close(ViewEnum.MainMenu, () =>
                {
                    _tutorialMediator = _viewDirector.Open<TutorialMediator>(ViewEnum.Tutorial, null);
                    if (_tutorialMediator != null)
                    {
                        _tutorialMediator.OnCloseRequested += HandleTutorialBeforeGameIsClosed;
                    }
                });
                return;
            }

            // The backdrop fades in under the menu as the menu fades out; the platform's pages come up at once.
            _viewDirector.Close(ViewEnum.MainMenu, null);
            _viewDirector.Open(ViewEnum.Loading, null);
            InitializeTournament();
        }

        private void HandleTutorialBeforeGameIsClosed()
        {
            _viewDirector.Close(ViewEnum.Tutorial, null);
            if (_tutorialMediator != null)
            {
                // The same mediator can open again from the menu's tutorial button; a handler left
                // on it would start the tournament when that tutorial closes.
                _tutorialMediator.OnCloseRequested -= HandleTutorialBeforeGameIsClosed;
            }

            // Set on this route only: a tutorial opened from the menu button leaves the flag
            // alone, so Start can still show it afterwards.
            _storage.IsTutorialSeen = true;
            _viewDirector.Open(ViewEnum.Loading, null);
            InitializeTournament();
        }

        private void InitializeTournament() => _metagameAPI.StartMetagame(_configFactory);

        private void HandleTutorialClicked()
        {
            _viewDirector.Close(ViewEnum.MainMenu, () =>
            {
                _tutorialMediator = _viewDirector.Open<TutorialMediator>(ViewEnum.Tutorial, null);
                if (_tutorialMediator != null)
                {
                    _tutorialMediator.OnCloseRequested += HandleCloseTutorialClicked;
                }
            });
        }

        private void HandleCloseTutorialClicked()
        {
            if (_tutorialMediator != null)
            {
                _tutorialMediator.OnCloseRequested -= HandleCloseTutorialClicked;
            }

            _viewDirector.Close(ViewEnum.Tutorial, () => _viewDirector.Open(ViewEnum.MainMenu, null));
        }

        private void HandleSettingsClicked() => _viewDirector.Open(ViewEnum.Settings, null);

        private void HandleSettingsCloseRequested() => _viewDirector.Close(ViewEnum.Settings, null);

        private void HandleQuitCloseRequested() => _viewDirector.Close(ViewEnum.Quit, null);

        private void StartGame()
        {
            _roundModel.StartNewRound();
            // The gameplay screen fades in over the backdrop as it fades out; the countdown follows.
            _viewDirector.Close(ViewEnum.Loading, null);
            // DoStartGame waits for the gameplay fade-in to end, while the HUD lines below run
            // without waiting for it. If the gameplay screen were already open, it would run at
            // once, before the HUD opens.
            _viewDirector.Open(ViewEnum.Gameplay, DoStartGame);
            _viewDirector.Open<HUDMediator>(ViewEnum.HUD, null);
            // before its first frame: the fade-in must not show the last match's score, booster or clock
            _hudMediator.ResetForNewMatch();
        }

        private void DoStartGame()
        {
            _hudMediator.ResetScore();
            // HandleGameOver turned HUD interaction off, so it comes back on here, just before
            // play starts.
            _hudMediator.SetInteractionEnabled(true);
            _gameplayMediator.StartGame();
        }

        /// <summary>Development entry: every match parameter at its default, then a match start.</summary>
        public void StartForEditor()
        {
            _configFactory.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
            StartGame();
        }

        private void HandlePauseRequested()
        {
            // With 1 pause left the press goes through and leaves 0; the next one only shows the
            // notice.
            if (_roundModel.RemainingPauses <= 0)
            {
                _hudMediator.ShowNoPausesLeft();
                return;
            }

            // The pause button lies above the pause screen: a press while that screen is up or still
            // fading would use a pause and open nothing.
            if (_viewDirector.IsViewOpen(ViewEnum.Pause)
                || (_viewDirector is ViewDirectorImpl director && director.IsViewInTransition(ViewEnum.Pause)))
            {
                // IsViewOpen already covers the fade-in, so the transition test is there for the
                // fade-out. It is not part of the ViewDirector interface, hence the cast.
                return;
            }

            _roundModel.RemainingPauses -= 1;
            _hudMediator.SetRemainingPauses(_roundModel.RemainingPauses);
            _viewDirector.Open<PauseMediator>(ViewEnum.Pause, null);
            // Removing first keeps the handler from being attached twice if an earlier one is
            // still there.
            _viewDirector.OnViewClosing -= HandlePauseClosing;
            _viewDirector.OnViewClosing += HandlePauseClosing;
        }

        private void HandlePauseClosing(ViewEnum viewEnum)
        {
            if (viewEnum != ViewEnum.Pause)
            {
                return;
            }

            // One subscription serves one pause. The event reports other screens too, so the
            // handler stays on until Pause itself starts to close.
            _viewDirector.OnViewClosing -= HandlePauseClosing;
            // The match clock enables the button again once play resumes.
            _hudMediator.SetRemainingPauses(_roundModel.RemainingPauses);
        }

        private void HandlePauseCloseRequested() => _viewDirector.Close(ViewEnum.Pause, null);

        private void HandleEndGame()
        {
            // Play is ended without waiting for the pause screen to fade out.
            _viewDirector.Close(ViewEnum.Pause, null);
            _gameplayMediator.EndGame();
        }

        private void HandleGameWillBeOver() => _hudMediator.SetInteractionEnabled(false);

        private void HandleGameOver()
        {
            _hudMediator.SetInteractionEnabled(false);
            int score = _roundModel.Score;
            int highScore = _storage.HighScore;
            // A tie changes nothing. With a record of 900, a score of 1200 makes PreviousHighScore
            // 900 and HighScore 1200, while a score of 900 leaves both as they were.
            if (highScore < score)
            {
                _storage.PreviousHighScore = highScore;
                _storage.HighScore = score;
            }

            // No screen of the round stays over game over.
            _viewDirector.Close(ViewEnum.Pause, null);
            _viewDirector.Close(ViewEnum.HUD, null);
            // The gameplay screen stays open behind this one until the score is submitted.
            _viewDirector.Open<GameOverMediator>(ViewEnum.GameOver, null);
        }

        private void HandleSubmitScoreClicked(int score)
        {
            // Closing a view that is already closed has no effect, so this list need not match
            // what is open.
            _viewDirector.Close(ViewEnum.Pause, null);
            _viewDirector.Close(ViewEnum.TimeIsUp, null);
            _viewDirector.Close(ViewEnum.HUD, null);
            _viewDirector.Close(ViewEnum.Gameplay, null);
            _viewDirector.Close(ViewEnum.GameOver, null);
            // The score is handed over only from the loading screen's open callback, so that
            // screen is up before the platform is called.
            Wait(SubmitSeconds, () =>
                _viewDirector.Open(ViewEnum.Loading, () => _metagameAPI.SubmitFinalScore(score)));
        }

        private void HandleQuitPlatform()
        {
            // If the loading screen is still fading in, the director queues the close and the menu
            // follows it; if it is not open, the menu opens at once.
            _viewDirector.Close(ViewEnum.Loading, () => _viewDirector.Open(ViewEnum.MainMenu, null));
        }
    }
}
