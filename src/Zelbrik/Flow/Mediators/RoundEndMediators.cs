/*
 * Drives the screens around the end of a round, plus the loading and wait screens. The game-over
 * mediator does most of the work: on opening it fills the view from the round model and storage,
 * then starts one timer for the music and one for the automatic submission. A button click and
 * that second timer end in the same handler, which raises the event carrying the score. Closing
 * cancels both timers, so neither acts on a screen that has gone. The other mediators only react
 * to opening or closing, and the wait displayer passes its requests to the view director.
 */
using System;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>
    /// Shows the round's score and best score, then hands the score on for submission: by the button, or by
    /// itself after the 3.5 s presentation plus SubmitDelay seconds.
    /// </summary>
    public sealed class GameOverMediatorImpl : AbstractMediator<GameOverView>, GameOverMediator
    {
        /// <summary>
        /// Used for both the filter animation and the submit timer, so the two stay in step when it
        /// changes.
        /// </summary>
        internal const float PresentationSeconds = 3.5f;
        /// <summary>The menu's theme returns once the fanfare and the count-up have sounded.</summary>
        internal const float MusicReturnsSeconds = 2.6f;
        private const float FilterRefillSeconds = 1f;

        /// <summary>
        /// Starts with an empty handler, so raising it needs no null check.
        /// </summary>
        public event Action<int> OnSubmitScoreClicked = _ => { };

        /// <summary>Why the round ended; unset, the screen says nothing about it.</summary>
        public Func<Zelbrik.Flow.Round.RoundEndReason> EndReason { get; set; }

        private readonly RoundModel _roundModel;
        private readonly Storage _storage;
        private readonly TimeUtil _timeUtil;
        private readonly ConfigFactory _configFactory;
        private int _timerId;
        private int _musicTimerId;
        /// <summary>
        /// Keeps the view's event subscribed once at most, even if opening runs again before a
        /// closing.
        /// </summary>
        private bool _isSubmitSubscribed;

        public GameOverMediatorImpl(GameOverView view, RoundModel roundModel, Storage storage, TimeUtil timeUtil,
            ConfigFactory configFactory, LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
            _roundModel = roundModel;
            _storage = storage;
            _timeUtil = timeUtil;
            _configFactory = configFactory;
            _view.AudioPlayer = audioPlayer;
        }

        protected override void HandleViewOpening()
        {
            ScoreDistribution distribution = _roundModel.RoundScoreDistribution;
            int total = distribution.Placement + distribution.RowsComplete + distribution.MultipleRowsBonus + distribution.RowsCleared;
            int highScore = _storage.HighScore;
            // Compares for equality, so the stored best must already include this round when the
            // view opens. With a best of 900 and a total of 900 the view celebrates; with a total
            // of 850 it does not.
            _view.ShouldCelebrateHighScore = total == highScore;
            _view.ShowHighScore(_storage.PreviousHighScore, highScore, total);
            // The view gets its own copy, so nothing it does to the object reaches the round
            // model.
            _view.ShowScore(CopyOf(distribution));
            // Both an unset EndReason and a reason without a text key give null here, which the
            // next step turns into an empty text.
            string reasonKey = EndReason != null ? Zelbrik.Flow.Round.RoundEndWatcher.TextKey(EndReason()) : null;
            _view.ShowEndReason(reasonKey != null ? Localize(reasonKey) : "");

            if (!_isSubmitSubscribed)
            {
                _view.OnSubmitScoreClicked += HandleSubmitScoreClicked;
                _isSubmitSubscribed = true;
            }

            // Drops a music timer left from an earlier opening, so the theme is not started twice.
            _timeUtil.Delete(_musicTimerId);
            _musicTimerId = _timeUtil.NotifyIn(MusicReturnsSeconds, remaining =>
            {
                // The callback can also run with time still remaining; only the call at 0 counts.
                if (remaining == 0)
                {
                    PlayMusic(AudioEnum.AmbientTheme);
                }
            });

            int submitDelay = _configFactory.SubmitDelay;
            _view.AnimatedSubmitFilter(0, submitDelay, PresentationSeconds);
            // With a SubmitDelay of 10 the score goes out by itself after 13.5 seconds.
            _timerId = _timeUtil.NotifyIn(submitDelay + PresentationSeconds, remaining =>
            {
                if (remaining == 0)
                {
                    HandleSubmitScoreClicked();
                }
            });
        }

        private void HandleSubmitScoreClicked()
        {
            PlayEffect(AudioEnum.Click);
            // Cancels the automatic submission after a click, which would otherwise raise the
            // event a second time. When the timer itself led here, its time is already up.
            _timeUtil.Delete(_timerId);
            OnSubmitScoreClicked(_roundModel.Score);
        }

        protected override void HandleViewClosing()
        {
            _timeUtil.Delete(_timerId);
            _timeUtil.Delete(_musicTimerId);
            if (_isSubmitSubscribed)
            {
                _view.OnSubmitScoreClicked -= HandleSubmitScoreClicked;
                _isSubmitSubscribed = false;
            }

            _view.StopSubmitFilter();
            // Waits a second after closing before resetting the filter. The id is not kept, so
            // closing's own timer cleanup does not cover this one.
            _timeUtil.NotifyIn(FilterRefillSeconds, remaining =>
            {
                if (remaining == 0)
                {
                    _view.ResetSubmitFilter();
                }
            });
        }

        private static ScoreDistribution CopyOf(ScoreDistribution d) =>
            new ScoreDistribution(d.Placement, d.RowsComplete, d.MultipleRowsBonus, d.RowsCleared);
    }

    public sealed class TimeIsUpMediatorImpl : AbstractMediator<TimeIsUpView>, TimeIsUpMediator
    {
        public TimeIsUpMediatorImpl(TimeIsUpView view, LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
        }

        /// <summary>
        /// Pauses the theme on opening; closing does not start it again.
        /// </summary>
        protected override void HandleViewOpening() => PauseMusic(AudioEnum.BridgeTheme);

        protected override void HandleViewClosing()
        {
        }
    }

    public sealed class LoadingMediatorImpl : AbstractMediator<LoadingVIew>, LoadingMediator
    {
        public LoadingMediatorImpl(LoadingVIew view, LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
        }

        protected override void HandleViewOpening()
        {
        }

        protected override void HandleViewClosing()
        {
        }
    }

    public sealed class WaitMediatorImpl : AbstractMediator<WaitView>, WaitMediator
    {
        /// <summary>
        /// Passes null as the audio player, so code added here must not count on playing sounds.
        /// </summary>
        public WaitMediatorImpl(WaitView view, LocalizationService localizationService)
            : base(view, localizationService, null)
        {
        }

        protected override void HandleViewOpening() => _view.Play();

        protected override void HandleViewClosing() => _view.Stop();
    }

    public sealed class WaitDisplayerImpl : WaitDisplayer
    {
        private readonly ViewDirector _viewDirector;

        public WaitDisplayerImpl(ViewDirector viewDirector)
        {
            _viewDirector = viewDirector;
        }

        public void ShowWait(Action onOpened) => _viewDirector.Open(ViewEnum.Wait, onOpened);

        public void HideWait(Action onClosed) => _viewDirector.Close(ViewEnum.Wait, onClosed);
    }
}
