/*
 * Runs the tutorial as a small state machine around one step index: 0 is the opening page, 1 to 5
 * are the gameplay pages, 6 is the score page and 7 means finished. The view's next, back and skip
 * events move the index, and the handlers then show or hide screens, choose the clip and update
 * the button label and page dots. Opening resets the index and subscribes the handlers; closing
 * stops the video, hides the screens and unsubscribes. Reaching step 7, by next or by skip, asks
 * for the view to be closed.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Views;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>Steps through the tutorial: opening page, five explained pages with videos, a score page, done.</summary>
    public sealed class TutorialMediatorImpl : AbstractMediator<TutorialView>, TutorialMediator
    {
        /// <summary>
        /// Not a page but the finished state, one past the last page index of 6.
        /// </summary>
        private const int LastStep = 7;
        private const int FirstDoneStep = 6;

        private int _currentIndex;

        /// <summary>
        /// Filled once in the constructor, in page order: entry 0 belongs to page 1, so reordering
        /// the list changes which text a page shows.
        /// </summary>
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

        /// <summary>Pages shown in the dots: the opening page, the five gameplay pages and the score page.</summary>
        public const int PageCount = 7;

        protected override void HandleViewOpening()
        {
            _currentIndex = 0;
            SetProceedLabel();
            _view.SetProceedButtonVisible(true);
            _view.ShowInitialScreen();
            ShowPosition();
            // Removing a handler that is not subscribed does nothing, so remove-then-add leaves
            // exactly one subscription. With two, one click on next would move two pages.
            _view.OnNextClicked -= HandleNextClicked;
            _view.OnNextClicked += HandleNextClicked;
            _view.OnBackClicked -= HandleBackClicked;
            _view.OnBackClicked += HandleBackClicked;
            _view.OnSkipClicked -= HandleSkipClicked;
            _view.OnSkipClicked += HandleSkipClicked;
        }

        private void ShowPosition()
        {
            // Back is offered on steps 1 to 6, the same range HandleBackClicked accepts.
            _view.SetBackButtonVisible(_currentIndex > 0 && _currentIndex < LastStep);
            // Step 7 has no dot of its own, so it is held at index 6, the score page.
            _view.SetPage(Math.Min(_currentIndex, PageCount - 1), PageCount);
        }

        // One page back: the page is shown afresh, its clip from the start (page 3 shows the clip of page 2).
        private void HandleBackClicked()
        {
            if (_currentIndex <= 0 || _currentIndex >= LastStep) return;
            PlayEffect(AudioEnum.Click);
            _currentIndex--;
            SetProceedLabel();
            // Matters when coming back from step 6; the gameplay screen is shown again below for
            // the same reason.
            _view.HideScoreScreen();
            if (_currentIndex == 0)
            {
                _view.StopVideo();
                _view.HideGameplayScreen();
                _view.ShowInitialScreen();
            }
            else
            {
                _view.ShowGameplayScreen();
                ShowText(_currentIndex);
                // The clip number is normally the page less one, so going back from 6 to 5 plays
                // clip 4. Page 3 has no clip of its own and is given clip 1.
                _view.PlayVideo(_currentIndex == 3 ? 1 : _currentIndex - 1);
            }
            ShowPosition();
        }

        private void HandleSkipClicked()
        {
            if (_currentIndex >= LastStep) return;
            // Set before closing, so that a further skip or back click returns early.
            _currentIndex = LastStep;
            _view.StopVideo();
            // Skip can come from any page, so all three screens are hidden without checking which
            // one is up.
            _view.HideInitialScreen();
            _view.HideGameplayScreen();
            _view.HideScoreScreen();
            _view.SetProceedButtonVisible(false);
            _view.SetBackButtonVisible(false);
            HandleCloseClicked();
        }

        protected override void HandleViewClosing()
        {
            _view.StopVideo();
            _view.HideInitialScreen();
            _view.HideScoreScreen();
            _view.HideGameplayScreen();
            _view.OnNextClicked -= HandleNextClicked;
            _view.OnBackClicked -= HandleBackClicked;
            _view.OnSkipClicked -= HandleSkipClicked;
        }

        /// <summary>
        /// Steps 0 to 5 show the next label, and from step 6 on the done label.
        /// </summary>
        private void SetProceedLabel() => _view.SetProceedText(Localize(_currentIndex < FirstDoneStep ? LocalizationKeys.KEY_TUTORIAL_NEXT : LocalizationKeys.KEY_TUTORIAL_DONE));

        // Text n is position n of the list, counted from 1.
        private void ShowText(int n) => _view.ShowTextInBox(LocalizedTexts[n - 1]);

        private void HandleNextClicked()
        {
            PlayEffect(AudioEnum.Click);
            // The index moves first, so the label and the cases below deal with the page being
            // entered, not the one being left.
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
                    // Changes only the text: the clip started on page 2 is left as it is.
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
            // Also runs after the last step, where it hides the back button and leaves the dots on
            // the score page.
            ShowPosition();
        }
    }
}
