using System;
using Zelbrik.Flow.Director;

namespace Zelbrik.Flow.Views
{
    /// <summary>Score, match clock, pause button and booster over the gameplay screen.</summary>
    public interface HUDView : View
    {
        event Action OnPauseClicked;
        event Action OnThreeSquareBoostClicked;

        /// <summary>Development hook: add points to the HUD score.</summary>
        event Action<int> OnCheatScoreUpdate;

        /// <summary>Development hook: add booster progress.</summary>
        event Action<int> OnCheatBoosterUpdate;

        void SetScore(int score);
        void SetInteractionEnabled(bool value);
        void SetRemainingSeconds(int seconds);

        /// <summary>
        /// A new match's HUD: score 0, booster empty, the clock at these seconds in the colour they call for
        /// (not the colour the last match left it in).
        /// </summary>
        void ResetForNewMatch(int seconds);

        /// <summary>0 to 100.</summary>
        void SetThreeSquareBoostCompletion(int percent);

        void SetPauseInteractable(bool isInteractable);

        /// <summary>The pause button's count; at 0 it is dimmed.</summary>
        void SetRemainingPauses(int remaining);

        /// <summary>A short message beside the pause button.</summary>
        void ShowPauseMessage(string text);
        void UpdateThreeSquareBoostVisibility(bool isVisible);
        void EnableScoreMask(bool value);
        void ShowBoosterNotification();
        void HideBoosterNotification();
    }
}
