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
    }
}
