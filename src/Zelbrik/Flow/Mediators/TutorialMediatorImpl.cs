using System.Collections.Generic;
using Zelbrik.Flow.Views;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>Steps through the tutorial: opening page, five explained pages with videos, a score page, done.</summary>
    public sealed class TutorialMediatorImpl : AbstractMediator<TutorialView>, TutorialMediator
    {
        private const int LastStep = 7;
        private const int FirstDoneStep = 6;

        private int _currentIndex;

        public List<string> LocalizedTexts { get; }

        public TutorialMediatorImpl(TutorialView view, LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
            LocalizedTexts = new List<string>
            {
                Localize(LocalizationKeys.KEY_TUTORIAL_STEP_1),
                Localize(LocalizationKeys.KEY_TUTORIAL_STEP_2),
                Localize(LocalizationKeys.KEY_TUTORIAL_STEP_3),
                Localize(LocalizationKeys.KEY_TUTORIAL_STEP_4),
                Localize(LocalizationKeys.KEY_TUTORIAL_STEP_5),
            };
        }

        protected override void HandleViewOpening()
        {
            _currentIndex = 0;
            SetProceedLabel();
            _view.SetProceedButtonVisible(true);
            _view.ShowInitialScreen();
            _view.OnNextClicked -= HandleNextClicked;
            _view.OnNextClicked += HandleNextClicked;
        }

        protected override void HandleViewClosing()
        {
            _view.StopVideo();
            _view.HideInitialScreen();
            _view.HideScoreScreen();
            _view.HideGameplayScreen();
            _view.OnNextClicked -= HandleNextClicked;
        }

        private void SetProceedLabel() => _view.SetProceedText(Localize(_currentIndex < FirstDoneStep ? LocalizationKeys.KEY_TUTORIAL_NEXT : LocalizationKeys.KEY_TUTORIAL_DONE));

        // Text n is position n of the list, counted from 1.
        private void ShowText(int n) => _view.ShowTextInBox(LocalizedTexts[n - 1]);

        private void HandleNextClicked()
        {
            PlayEffect(AudioEnum.Click);
            _currentIndex++;
            SetProceedLabel();

            switch (_currentIndex)
            {
                case 1:
                    _view.HideInitialScreen();
                    _view.ShowGameplayScreen();
                    ShowText(1);
                    _view.PlayVideo(0);
                    break;
                case 2:
                    ShowText(2);
                    _view.PlayVideo(1);
                    break;
                case 3:
                    ShowText(3);
                    break;
                case 4:
                    ShowText(4);
                    _view.PlayVideo(3);
                    break;
                case 5:
                    ShowText(5);
                    _view.PlayVideo(4);
                    break;
                case FirstDoneStep:
                    _view.HideGameplayScreen();
                    _view.ShowScoreScreen();
                    break;
                case LastStep:
                    _view.HideScoreScreen();
                    _view.SetProceedButtonVisible(false);
                    HandleCloseClicked();
                    break;
            }
        }
    }
}
