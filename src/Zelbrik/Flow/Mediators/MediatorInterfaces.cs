using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;

namespace Zelbrik.Flow.Mediators
{
    public interface AppMediator
    {
        void Run();
    }

    public interface GameplayMediator : Mediator
    {
        bool IsFeedInteractable { set; }

        event Action OnSlideStarted;
        event Action OnSlideCompleted;
        event Action<List<int>> OnRowsFillAnimationCompleted;

        void StartGame();
        void EndGame();
        void StartInitialCountdown(Action onComplete);
        void MovePiecesBackToFeed();
        void ShowTwoMinutesLeft();
        void ShowOneMinuteLeft();
        void ShowTenSecondsLeft();
        void ShowThirtySecondsLeft();
        void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete);
        void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete);
        void ShowRowClearedScoreEffect(int score, Action onComplete);
        void ShowRowClearIndicatorGlowEffect();
        void AlertBeepFewSecondsLeft();
        void AlertTimeExpired();
        /// <summary>The round's clock, every second: the music grows as the end nears.</summary>
        void SetTimeLeft(int seconds) { }
    }

    public interface HUDMediator : Mediator
    {
        event Action OnPauseRequested;
        event Action OnThreeSquareBoostUseRequested;

        /// <summary>Development hook: booster progress delta.</summary>
        event Action<int> OnCheatBoosterUpdate;

        void IncrementScore(int score);
        void ResetScore();

        /// <summary>Score 0, booster empty and the clock at the match time, before the HUD shows for a new match.</summary>
        void ResetForNewMatch();
        void SetInteractionEnabled(bool value);
        void SetRemainingSeconds(int seconds);
        void SetThreeSquareBoostCompletion(int percent);
        void SetPauseInteractable(bool isInteractable);

        /// <summary>Shows how many pauses are left; with none left the button looks spent.</summary>
        void SetRemainingPauses(int remaining);

        /// <summary>Tells the player that the pause button has nothing left to give.</summary>
        void ShowNoPausesLeft();

        void HideBoosterNotification();
        void ShowBoosterNotification();
    }

    public interface GameOverMediator : Mediator
    {
        /// <summary>Carries the score to submit.</summary>
        event Action<int> OnSubmitScoreClicked;
    }

    public interface TimeIsUpMediator : Mediator
    {
    }

    public interface LoadingMediator : Mediator
    {
    }

    public interface WaitMediator : Mediator
    {
    }

    public interface WaitDisplayer
    {
        void ShowWait(Action onOpened);
        void HideWait(Action onClosed);
    }

    public interface MainMenuMediator : Mediator
    {
        event Action OnStartGame;
        event Action OnSettingsClicked;
        event Action OnTutorialClicked;
    }

    public interface PauseMediator : Mediator
    {
        event Action OnEndGame;
    }

    public interface QuitMediator : Mediator
    {
    }

    public interface SettingsMediator : Mediator
    {
    }

    public interface TutorialMediator : Mediator
    {
    }
}
