/*
 * Ties a screen controller to one view and to the shared services. The constructor subscribes to
 * the view's events, which then drive the abstract opening and closing handlers and the close
 * click. A close click only raises OnCloseRequested; the subscriber decides what is closed. The
 * audio and text helpers tolerate a missing service, but the view must not be null.
 */
using System;
using Zelbrik.Flow.Director;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>
    /// Base of every screen controller: listens to its view's opening, closing and close button,
    /// and forwards sound and text requests to the shared services.
    /// </summary>
    public abstract class AbstractMediator<T> : Mediator where T : class, View
    {
        public event Action OnCloseRequested;

        protected readonly T _view;
        protected readonly AudioPlayer _audioPlayer;
        protected readonly LocalizationService _localizationService;

        protected AbstractMediator(T view, LocalizationService localizationService, AudioPlayer audioPlayer)
        {
            _view = view;
            _localizationService = localizationService;
            _audioPlayer = audioPlayer;
            // Subscribed before the derived constructor's body runs, so a view event raised in
            // between would reach handlers whose fields are not set yet. Nothing here
            // unsubscribes, so the view keeps the mediator alive.
            _view.OnViewOpening += HandleViewOpening;
            _view.OnViewClosing += HandleViewClosing;
            _view.OnCloseClicked += HandleCloseClicked;
        }

        protected void PlayMusic(AudioEnum audioEnum) => _audioPlayer?.PlayMusic(audioEnum);

        protected void PlayEffect(AudioEnum audioEnum) => _audioPlayer?.PlayEffect(audioEnum);

        protected void PlayEffect(AudioEnum audioEnum, int index) => _audioPlayer?.PlayEffect(audioEnum, index);

        protected void SetVolume(AudioEnum audioEnum, float volume) => _audioPlayer?.SetVolume(audioEnum, volume, 0.5f);

        protected void PauseMusic(AudioEnum audioEnum) => _audioPlayer?.PauseMusic(audioEnum);

        protected void SetMusicTimeLeft(float seconds) => _audioPlayer?.SetTimeLeft(seconds);

        protected bool IsMusicMuted
        {
            // Without a player this reads false and a write is dropped.
            get => _audioPlayer != null && _audioPlayer.IsMusicMuted;
            set
            {
                if (_audioPlayer != null)
                {
                    _audioPlayer.IsMusicMuted = value;
                }
            }
        }

        protected bool ISSFXMuted
        {
            get => _audioPlayer != null && _audioPlayer.IsSFXMuted;
            set
            {
                if (_audioPlayer != null)
                {
                    _audioPlayer.IsSFXMuted = value;
                }
            }
        }

        /// <summary>A mute switch flipped on a screen: click, store the new state, then apply it.</summary>
        protected void ChangeMusicMute(Storage storage, bool isMuted)
        {
            PlayEffect(AudioEnum.Click);
            storage.IsMusicMuted = isMuted;
            IsMusicMuted = isMuted;
        }

        protected void ChangeSfxMute(Storage storage, bool isMuted)
        {
            // The click is requested before the mute changes, so switching effects off still asks
            // for it under the old, unmuted state.
            PlayEffect(AudioEnum.Click);
            storage.IsSFXMuted = isMuted;
            ISSFXMuted = isMuted;
        }

        protected abstract void HandleViewOpening();

        protected abstract void HandleViewClosing();

        /// <summary>Plays the click and asks the owner of the flow to close this screen.</summary>
        protected virtual void HandleCloseClicked()
        {
            PlayEffect(AudioEnum.Click);
            RaiseCloseRequested();
        }

        /// <summary>
        /// Lets a subclass ask for the close without the click sound; with no subscriber the
        /// request is lost.
        /// </summary>
        protected void RaiseCloseRequested() => OnCloseRequested?.Invoke();

        /// <summary>
        /// With no service the key itself is returned and shown as the text.
        /// </summary>
        protected string Localize(string key) => _localizationService != null ? _localizationService.GetValue(key) : key;
    }
}
