using System;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Flow.Views
{
    public interface GameOverView : View
    {
        event Action OnSubmitScoreClicked;

        AudioPlayer AudioPlayer { set; }
        bool ShouldCelebrateHighScore { set; }

        void SetScoreTitle(string text);
        void ShowHighScore(int previousHighScore, int highScore, int score);
        void ShowScore(ScoreDistribution scoreDistribution);

        /// <summary>Says why the round ended (empty: nothing to say).</summary>
        void ShowEndReason(string text);

        /// <summary>Returns the submit button's count-down filter to full.</summary>
        void ResetSubmitFilter();

        /// <summary>Stops the count-down filter where it is.</summary>
        void StopSubmitFilter();

        /// <summary>After delay seconds, animates the filter from its fill to value (0 empty) over duration seconds.</summary>
        void AnimatedSubmitFilter(int value, int duration, float delay);

        void CelebrateHighScore();
    }
}
