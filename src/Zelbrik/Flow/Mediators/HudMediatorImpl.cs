/*
 * Holds the score shown during a match and relays clock, booster and pause state to the HUD view.
 * Button handlers are attached when the HUD opens and removed when it closes, so clicks become
 * request events only in between. The opening and closing of other views is followed for the
 * object's whole life, to mask the score during a pause. Score changes go through IncrementScore
 * or one of the two resets, which keep the field and the view in step.
 */
using System;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules.Config;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>
    /// Keeps the HUD's own running score (it grows as score pop-ups finish), passes clock, booster and
    /// button state to the view, and turns the pause and booster buttons into requests.
    /// </summary>
    public sealed class HudMediatorImpl : AbstractMediator<HUDView>, HUDMediator
    {
        public const string NoPausesLeftKey = LocalizationKeys.KEY_HUD_NO_PAUSES_LEFT;

        private readonly ConfigFactory _configFactory;
        /// <summary>
        /// The HUD's own total; the view is sent this value, not the change.
        /// </summary>
        private int _score;

        public event Action OnPauseRequested = () => { };
        public event Action OnThreeSquareBoostUseRequested = () => { };
        public event Action<int> OnCheatBoosterUpdate = _ => { };

        public HudMediatorImpl(ConfigFactory configFactory, HUDView view, OpenViewDispatcher openViewDispatcher,
            CloseViewDispatcher closeViewDispatcher, LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
            _configFactory = configFactory;
            openViewDispatcher.OnViewOpening += HandleSomeViewOpening;
            closeViewDispatcher.OnViewClosing += HandleSomeViewClosing;
        }

        protected override void HandleViewOpening()
        {
            // Adding 0 pushes the current total to the view, so a reopened HUD shows the kept
            // score.
            IncrementScore(0);
            _view.UpdateThreeSquareBoostVisibility(_configFactory.FeatureToggle);
            _view.OnPauseClicked += HandlePauseClicked;
            _view.OnThreeSquareBoostClicked += HandleThreeSquareBoostClicked;
            _view.OnCheatScoreUpdate += HandleCheatScoreUpdate;
            _view.OnCheatBoosterUpdate += HandleCheatBoosterUpdate;
        }

        protected override void HandleViewClosing()
        {
            // Each handler attached on opening is removed here; one left behind would run twice
            // per click after the next opening.
            _view.OnPauseClicked -= HandlePauseClicked;
            _view.OnThreeSquareBoostClicked -= HandleThreeSquareBoostClicked;
            _view.OnCheatScoreUpdate -= HandleCheatScoreUpdate;
            _view.OnCheatBoosterUpdate -= HandleCheatBoosterUpdate;
        }

        /// <summary>
        /// Runs for any view that opens, but only Pause puts the mask on; its closing takes it off.
        /// </summary>
        private void HandleSomeViewOpening(ViewEnum viewEnum)
        {
            if (viewEnum == ViewEnum.Pause)
            {
                _view.EnableScoreMask(true);
            }
        }

        private void HandleSomeViewClosing(ViewEnum viewEnum)
        {
            if (viewEnum == ViewEnum.Pause)
            {
                _view.EnableScoreMask(false);
            }
        }

        private void HandlePauseClicked() => OnPauseRequested();

        private void HandleThreeSquareBoostClicked()
        {
            PlayEffect(AudioEnum.GoldenBlock);
            OnThreeSquareBoostUseRequested();
        }

        private void HandleCheatScoreUpdate(int delta) => IncrementScore(delta);

        private void HandleCheatBoosterUpdate(int delta) => OnCheatBoosterUpdate(delta);

        /// <summary>
        /// The delta may come from a finished score effect or from the view's cheat hook, and both
        /// end in the same total.
        /// </summary>
        public void IncrementScore(int score)
        {
            _score = Zelbrik.Rules.Points.Add(_score, score);
            _view.SetScore(_score);
        }

        public void ResetScore()
        {
            _score = 0;
            _view.SetScore(0);
        }

        /// <summary>
        /// Clears the field as well as the view; otherwise the next increment would build on the
        /// last match's score.
        /// </summary>
        public void ResetForNewMatch()
        {
            _score = 0;
            _view.ResetForNewMatch(_configFactory.MatchTime);
        }

        public void SetInteractionEnabled(bool value) => _view.SetInteractionEnabled(value);

        public void SetRemainingSeconds(int seconds) => _view.SetRemainingSeconds(seconds);

        /// <summary>
        /// Capped at the top only: 130 is shown as 100, while a negative value passes unchanged.
        /// </summary>
        public void SetThreeSquareBoostCompletion(int percent) => _view.SetThreeSquareBoostCompletion(Math.Min(percent, 100));

        public void SetPauseInteractable(bool isInteractable) => _view.SetPauseInteractable(isInteractable);

        /// <summary>
        /// Floored at zero: -1 is shown as 0.
        /// </summary>
        public void SetRemainingPauses(int remaining) => _view.SetRemainingPauses(Math.Max(remaining, 0));

        public void ShowNoPausesLeft() => _view.ShowPauseMessage(Localize(NoPausesLeftKey));

        public void HideBoosterNotification() => _view.HideBoosterNotification();

        public void ShowBoosterNotification() => _view.ShowBoosterNotification();
    }
}
