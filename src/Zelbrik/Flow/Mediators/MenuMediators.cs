/*
 * Drives the main menu, pause, quit and settings screens. Each mediator fills its view from
 * storage, round state or localized text when it opens, attaches its handlers, and removes them
 * again when it closes. Clicks mostly play a sound and then either raise an event for the flow
 * outside or act directly, as with storing a setting, quitting the app or opening a page. Sound
 * and accessibility choices are kept in Storage, so pause and settings read the same mute flags.
 */
using System;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>
    /// Turns the three menu buttons into events; what happens after a click is up to the
    /// subscribers.
    /// </summary>
    public sealed class MainMenuMediatorImpl : AbstractMediator<MainMenuView>, MainMenuMediator
    {
        public event Action OnStartGame = () => { };
        public event Action OnSettingsClicked = () => { };
        public event Action OnTutorialClicked = () => { };

        private readonly Storage _storage;

        public MainMenuMediatorImpl(MainMenuView view, LocalizationService localizationService, AudioPlayer audioPlayer, Storage storage)
            : base(view, localizationService, audioPlayer)
        {
            _storage = storage;
        }

        protected override void HandleViewOpening()
        {
            // Read at each opening, so a record set in the last round appears on return to the
            // menu.
            _view.UpdateBestScore(_storage.HighScore);
            PlayMusic(AudioEnum.AmbientTheme);
            _view.OnStartGameRequested += HandleStartGameRequested;
            _view.OnSettingsClicked += HandleSettingRequested;
            _view.OnTutorialClicked += HandleTutorialRequested;
        }

        /// <summary>
        /// Must mirror the subscriptions made on opening; a missed removal would start the game or
        /// open a screen twice on a later click.
        /// </summary>
        protected override void HandleViewClosing()
        {
            _view.OnStartGameRequested -= HandleStartGameRequested;
            _view.OnSettingsClicked -= HandleSettingRequested;
            _view.OnTutorialClicked -= HandleTutorialRequested;
        }

        private void HandleStartGameRequested()
        {
            // The sound is requested before the event, so it does not wait for whatever the
            // listeners do.
            PlayEffect(AudioEnum.TapToStart);
            OnStartGame();
        }

        private void HandleSettingRequested()
        {
            PlayEffect(AudioEnum.Click);
            OnSettingsClicked();
        }

        private void HandleTutorialRequested()
        {
            PlayEffect(AudioEnum.Click);
            OnTutorialClicked();
        }
    }

    /// <summary>
    /// Shows the pauses left and the mute switches, and passes the wish to end the round outward.
    /// </summary>
    public sealed class PauseMediatorImpl : AbstractMediator<PauseView>, PauseMediator
    {
        public event Action OnEndGame = () => { };

        private readonly Storage _soundSettingsStorage;
        /// <summary>
        /// Source of the number of pauses left, asked at each opening instead of being kept here.
        /// </summary>
        private readonly RoundModel _roundModel;

        public PauseMediatorImpl(Storage soundSettingsStorage, PauseView view, RoundModel roundModel,
            LocalizationService localizationService, AudioPlayer audioPlayer)
            : base(view, localizationService, audioPlayer)
        {
            _soundSettingsStorage = soundSettingsStorage;
            _roundModel = roundModel;
        }

        protected override void HandleViewOpening()
        {
            PlayEffect(AudioEnum.Click);
            _view.SetTitle(Localize(LocalizationKeys.KEY_PAUSE_TITLE));
            _view.OnIsMusicMutedChanged += HandleIsMusicMutedChanged;
            _view.OnIsSFXMutedChanged += HandleIsSfxMutedChanged;
            _view.OnEndGameClicked += HandleSubmitAndQuitClicked;
            _view.SetRemainingPauses(_roundModel.RemainingPauses);
            // The switches are set from storage each time, so a mute changed on the settings
            // screen shows here too.
            _view.SetupSoundMutes(_soundSettingsStorage.IsMusicMuted, _soundSettingsStorage.IsSFXMuted);
        }

        protected override void HandleViewClosing()
        {
            _view.OnIsMusicMutedChanged -= HandleIsMusicMutedChanged;
            _view.OnIsSFXMutedChanged -= HandleIsSfxMutedChanged;
            _view.OnEndGameClicked -= HandleSubmitAndQuitClicked;
        }

        /// <summary>
        /// Only raises the event; ending the round and closing the views is left to its listeners.
        /// </summary>
        private void HandleSubmitAndQuitClicked() => OnEndGame();

        /// <summary>
        /// The storage is handed to the inherited helper along with the new value; the settings
        /// screen takes the same route.
        /// </summary>
        private void HandleIsMusicMutedChanged(bool isMuted) => ChangeMusicMute(_soundSettingsStorage, isMuted);

        private void HandleIsSfxMutedChanged(bool isMuted) => ChangeSfxMute(_soundSettingsStorage, isMuted);
    }

    public sealed class QuitMediatorImpl : AbstractMediator<QuitView>, QuitMediator
    {
        public const string MessageKey = LocalizationKeys.KEY_QUIT_BODY;
        public const string RoundMessageKey = LocalizationKeys.KEY_QUIT_BODY_ROUND;

        /// <summary>
        /// May be null, in which case the plain quit message is used.
        /// </summary>
        private readonly ViewDirector _viewDirector;

        /// <param name="viewDirector">Tells whether a round is on screen, which changes what leaving means.</param>
        public QuitMediatorImpl(QuitView view, LocalizationService localizationService, AudioPlayer audioPlayer,
            ViewDirector viewDirector = null)
            : base(view, localizationService, audioPlayer)
        {
            _viewDirector = viewDirector;
        }

        /// <summary>A round is on screen and not over: the clock runs on under this question.</summary>
        private bool IsRoundOnScreen => _viewDirector != null && _viewDirector.IsViewOpen(ViewEnum.Gameplay)
            && !_viewDirector.IsViewOpen(ViewEnum.GameOver);

        protected override void HandleViewOpening()
        {
            PlayEffect(AudioEnum.Click);
            // Chosen once, at opening. Gameplay open alone gives the round message; Gameplay with
            // GameOver over it, no Gameplay, or no director gives the plain one. The text does not
            // change if the round ends while the question is showing.
            _view.SetMessage(Localize(IsRoundOnScreen ? RoundMessageKey : MessageKey));
            _view.OnQuitClicked += HandleQuitClicked;
            _view.OnContinuePlayClicked += HandleContinuePlayClicked;
        }

        protected override void HandleViewClosing()
        {
            _view.OnQuitClicked -= HandleQuitClicked;
            _view.OnContinuePlayClicked -= HandleContinuePlayClicked;
        }

        /// <summary>
        /// Staying in the game simply closes this view through the inherited close handler.
        /// </summary>
        private void HandleContinuePlayClicked()
        {
            Log.Info("Close Clicked");
            HandleCloseClicked();
        }

        private void HandleQuitClicked()
        {
            Log.Info("Quit Clicked");
            // The engine's quit raises the app-quitting notice first, so the session ends for its listeners.
            App.Current?.Quit();
        }
    }

    /// <summary>
    /// Edits sound and accessibility settings and shows the legal pages, first as text inside the
    /// game and then online if the view asks for it.
    /// </summary>
    public sealed class SettingsMediatorImpl : AbstractMediator<SettingsView>, SettingsMediator
    {
        private readonly string _version;
        private readonly Storage _soundSettingsStorage;
        private readonly URLOpener _urlOpener;
        private readonly string _privacyPolicyUrl;
        private readonly string _termsOfServiceUrl;

        /// <param name="privacyPolicyUrl">Designer data: the privacy-policy page.</param>
        /// <param name="termsOfServiceUrl">Designer data: the terms-of-service page.</param>
        public SettingsMediatorImpl(SettingsView view, LocalizationService localizationService, AudioPlayer audioPlayer,
            string version, Storage soundSettingsStorage, URLOpener urlOpener, string privacyPolicyUrl, string termsOfServiceUrl)
            : base(view, localizationService, audioPlayer)
        {
            _version = version;
            _soundSettingsStorage = soundSettingsStorage;
            _urlOpener = urlOpener;
            _privacyPolicyUrl = privacyPolicyUrl;
            _termsOfServiceUrl = termsOfServiceUrl;
        }

        protected override void HandleViewOpening()
        {
            _view.OnIsMusicMutedChanged += HandleIsMusicMutedChanged;
            _view.OnIsSFXMutedChanged += HandleIsSfxMutedChanged;
            _view.SetTitle(Localize(LocalizationKeys.KEY_SETTINGS_TITLE));
            // Joins the localized label and the version, so a label of "Version" with 1.2 reads
            // "Version: 1.2".
            _view.SetVersion(Localize(LocalizationKeys.KEY_SETTINGS_VERSION) + ": " + _version);
            _view.SetupSoundMutes(_soundSettingsStorage.IsMusicMuted, _soundSettingsStorage.IsSFXMuted);
            _view.SetAccessibilityTexts(Localize(LocalizationKeys.KEY_SETTINGS_SHAPES_ON_BLOCKS), Localize(LocalizationKeys.KEY_SETTINGS_REDUCED_MOTION),
                Localize(LocalizationKeys.KEY_SETTINGS_ON), Localize(LocalizationKeys.KEY_SETTINGS_OFF));
            // The stored choices go to the switches before the two accessibility handlers are
            // attached, so this setup cannot reach them and cause a click sound and a needless
            // store.
            _view.SetupAccessibility(_soundSettingsStorage.IsShapesOnBlocks, _soundSettingsStorage.IsReducedMotion);
            _view.OnShapesOnBlocksChanged += HandleShapesOnBlocksChanged;
            _view.OnReducedMotionChanged += HandleReducedMotionChanged;
            _view.OnTermsOfServiceClicked += HandleTermsOfServiceClicked;
            _view.OnOnlinePageRequested += HandleOnlinePageRequested;
            // Attached only while this screen is open, so a failed link is reported here only
            // during that time.
            _urlOpener.OnOpenFailed += HandleOpenFailed;
            _view.OnPrivacyPolicyClicked += HandlePrivacyPolicyClicked;
        }

        protected override void HandleViewClosing()
        {
            _view.OnIsMusicMutedChanged -= HandleIsMusicMutedChanged;
            _view.OnIsSFXMutedChanged -= HandleIsSfxMutedChanged;
            _view.OnShapesOnBlocksChanged -= HandleShapesOnBlocksChanged;
            _view.OnReducedMotionChanged -= HandleReducedMotionChanged;
            _view.OnTermsOfServiceClicked -= HandleTermsOfServiceClicked;
            _view.OnOnlinePageRequested -= HandleOnlinePageRequested;
            // The opener is not owned by this view, so this removal matters as much as the others:
            // without it a failure could show a notice on a closed screen.
            _urlOpener.OnOpenFailed -= HandleOpenFailed;
            _view.OnPrivacyPolicyClicked -= HandlePrivacyPolicyClicked;
        }

        private void HandleIsMusicMutedChanged(bool isMuted) => ChangeMusicMute(_soundSettingsStorage, isMuted);

        private void HandleIsSfxMutedChanged(bool isMuted) => ChangeSfxMute(_soundSettingsStorage, isMuted);

        /// <summary>Raised after a change is stored, for whoever draws the blocks and runs the motion.</summary>
        public event Action<bool> OnShapesOnBlocksChanged = _ => { };
        public event Action<bool> OnReducedMotionChanged = _ => { };

        private void HandleShapesOnBlocksChanged(bool on)
        {
            PlayEffect(AudioEnum.Click);
            // Stored before the event is raised, so a listener that reads the storage instead of
            // the argument sees the new value.
            _soundSettingsStorage.IsShapesOnBlocks = on;
            OnShapesOnBlocksChanged(on);
        }

        /// <summary>
        /// Follows the same order as the shapes switch: sound, store, then tell.
        /// </summary>
        private void HandleReducedMotionChanged(bool on)
        {
            PlayEffect(AudioEnum.Click);
            _soundSettingsStorage.IsReducedMotion = on;
            OnReducedMotionChanged(on);
        }

        /// <summary>Reads one of the game's pages by name; unset, the pages come from the assets.</summary>
        public Func<string, string> ReadPage { get; set; } = name => PageTexts.Read(name);

        /// <summary>
        /// The title is passed as a key and localized when the page is shown, so it follows the
        /// language in use at that moment.
        /// </summary>
        private void HandlePrivacyPolicyClicked() => ShowPage(LocalizationKeys.KEY_SETTINGS_PRIVACY_POLICY, PageTexts.Privacy, _privacyPolicyUrl);

        private void HandleTermsOfServiceClicked() => ShowPage(LocalizationKeys.KEY_SETTINGS_TERMS_OF_SERVICE, PageTexts.Terms, _termsOfServiceUrl);

        /// <summary>
        /// Shows the page's text together with its online address. The address is not checked here;
        /// OpenPage does that when the view asks for the online version.
        /// </summary>
        private void ShowPage(string titleKey, string page, string address)
        {
            PlayEffect(AudioEnum.Click);
            // A null reader and a reader that returns null both lead to the localized missing-page
            // text; an empty string counts as found and is shown as it is.
            string text = ReadPage?.Invoke(page) ?? Localize(LocalizationKeys.KEY_PAGE_MISSING);
            _view.ShowTextPage(Localize(titleKey), text, address);
        }

        /// <summary>
        /// The address comes from the view's event, so one handler serves both pages.
        /// </summary>
        private void HandleOnlinePageRequested(string address) => OpenPage(address);

        /// <summary>
        /// Puts the address into the localized failure text, so the player can see which page did
        /// not open.
        /// </summary>
        private void HandleOpenFailed(string address) =>
            _view.ShowPageNotice(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize(LocalizationKeys.KEY_LINK_FAILED), address));

        /// <summary>
        /// A null, empty or blank address is logged and shown as a failed link with no address, and
        /// the opener is not called. Any other address goes to the opener unchanged.
        /// </summary>
        private void OpenPage(string url)
        {
            if (string.IsNullOrWhiteSpace(url))
            {
                Log.Error("No page address is configured for this link.");
                HandleOpenFailed("");
                return;
            }

            // Nothing is returned here; a failure comes back through OnOpenFailed and ends in the
            // same notice.
            _urlOpener.OpenURL(url);
        }
    }
}
