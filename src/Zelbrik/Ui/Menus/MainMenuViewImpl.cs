using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Ui.Menus
{
    /// <summary>The main menu: start, settings, tutorial and the best score.</summary>
    public class MainMenuViewImpl : AbstractPlatformView, MainMenuView
    {
        public MainMenuBestScoreView BestScoreView;

        public event Action OnStartGameRequested = () => { };
        public event Action OnSettingsClicked = () => { };
        public event Action OnTutorialClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.MainMenu;
        public override int SortOrder => 10;

        public void HandleStartClicked()
        {
            // Still fading in or out: the tap is ignored.
            if (CanvasGroup.Alpha < 1f) return;
            OnStartGameRequested();
        }

        public void HandleSettingsClicked() => OnSettingsClicked();
        public void HandleTutorialClicked() => OnTutorialClicked();

        /// <summary>Opens the statistics page; unset, the menu shows no statistics button.</summary>
        public Action OpenStatistics
        {
            get => _openStatistics;
            set
            {
                _openStatistics = value;
                StatisticsButton?.SetActive(value != null);
            }
        }
        private Action _openStatistics;
        public Zelbrik.Engine.Core.Node StatisticsButton;

        public void HandleStatisticsClicked()
        {
            AudioPlayer?.PlayEffect(Zelbrik.Services.AudioEnum.Click);
            _openStatistics?.Invoke();
        }

        /// <summary>For the statistics button's click sound.</summary>
        public Zelbrik.Services.AudioPlayer AudioPlayer { get; set; }

        public void UpdateBestScore(int score)
        {
            if (BestScoreView?.BestScore != null) BestScoreView.BestScore.Text = Zelbrik.Services.ScoreFormatter.Format(score);
        }
    }

    /// <summary>The best-score line of the main menu.</summary>
    public class MainMenuBestScoreView : Component
    {
        public Label BestScore;
    }
}
