using System;
using Zelbrik.Flow.Director;

namespace Zelbrik.Flow.Views
{
    public interface TutorialView : View
    {
        event Action OnNextClicked;

        /// <summary>Plays the video with that 0-based index in the gameplay page.</summary>
        void PlayVideo(int index);

        void StopVideo();
        void ShowInitialScreen();
        void ShowScoreScreen();
        void HideInitialScreen();
        void HideScoreScreen();
        void ShowGameplayScreen();
        void HideGameplayScreen();
        void ShowTextInBox(string text);
        void SetProceedText(string text);
        void SetProceedButtonVisible(bool value);

        /// <summary>The back button was pressed (one page back).</summary>
        event Action OnBackClicked;
        /// <summary>The skip button was pressed (leave the tutorial now).</summary>
        event Action OnSkipClicked;
        void SetBackButtonVisible(bool value);
        /// <summary>Marks page index of count in the page dots.</summary>
        void SetPage(int index, int count);
    }
}
