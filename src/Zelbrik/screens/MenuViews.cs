/*
 * Implements the main menu, pause, quit and settings screens on top of AbstractPlatformView, which
 * supplies opening, closing and the close click. Handle methods turn taps into events, and what
 * those events lead to is left to the subscribers. Data comes in through setters that write to
 * labels and skip a missing one. Pause and settings each hold their own pair of mute flags and
 * draw them through MuteIcons, so SetupSoundMutes has to pass the current values to a screen
 * before its toggles are used.
 */
using System.Globalization;
using Zelbrik.Engine;

namespace Zelbrik.Views.MainMenu
{
    /// <summary>The main menu: start, settings, tutorial and the best score.</summary>
    public class MainMenuViewImpl : AbstractPlatformView, MainMenuView
    {
        public MainMenuBestScoreView BestScoreView;

        /// <summary>
        /// The empty handler lets the Handle methods raise the event without a null check; the
        /// other events of these screens are set up alike.
        /// </summary>
        public event Action OnStartGameRequested = () => { };
        public event Action OnSettingsClicked = () => { };
        public event Action OnTutorialClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.MainMenu;
        public override int SortOrder => 10;

        /// <summary>
        /// Only the start button checks the fade. Settings and tutorial taps are passed on at any
        /// alpha.
        /// </summary>
        public void HandleStartClicked()
        {
            // Still fading in or out: the tap is ignored.
            if (CanvasGroup.Alpha < 1f) return;
            OnStartGameRequested();
        }

        public void HandleSettingsClicked() => OnSettingsClicked();
        public void HandleTutorialClicked() => OnTutorialClicked();

        public void UpdateBestScore(int score)
        {
            // Both the line component and its label may be missing, and the score is then dropped,
            // not kept for later. The invariant culture keeps the text the same on every system.
            if (BestScoreView?.BestScore != null) BestScoreView.BestScore.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The best-score line of the main menu.</summary>
    public class MainMenuBestScoreView : Component
    {
        public Label BestScore;
    }
}

namespace Zelbrik.Views.Pause
{
    /// <summary>The pause screen: remaining pauses, the two mute toggles and ending the round.</summary>
    public class PlatformPauseView : AbstractPlatformView, PauseView
    {
        /// <summary>
        /// A format string: 3 gives "3 Pauses Left". The {0} must stay, or the number disappears
        /// from the text.
        /// </summary>
        public const string REMAINING_PAUSES = "{0} Pauses Left";

        public Label Title;
        public Image Music;
        public Image SFX;
        public Texture MusicNotMuted;
        public Texture SFXNotMuted;
        public Texture MusicMuted;
        public Texture SFXMuted;
        public Label RemainingPauses;
        /// <summary>
        /// Both flags start as not muted. Without a call to SetupSoundMutes, the first tap would
        /// report true even if the sound is already muted.
        /// </summary>
        private bool _isMusicMuted;
        private bool _isSFXMuted;

        public event Action<bool> OnIsMusicMutedChanged = _ => { };
        public event Action<bool> OnIsSFXMutedChanged = _ => { };
        public event Action OnEndGameClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Pause;
        public override int SortOrder => 120;

        public void SetTitle(string text)
        {
            if (Title != null) Title.Text = text;
        }

        public void SetRemainingPauses(int amount)
        {
            if (RemainingPauses != null)
                RemainingPauses.Text = string.Format(CultureInfo.InvariantCulture, REMAINING_PAUSES, amount);
        }

        /// <summary>
        /// Sets flags and icons without raising the change events, so loading a stored state is not
        /// mistaken for a tap by the player.
        /// </summary>
        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted)
        {
            _isMusicMuted = isMusicMuted;
            _isSFXMuted = isSFXMuted;
            MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
        }

        /// <summary>
        /// Flips the flag, redraws, then reports. Listeners get the new state, not the old one, and
        /// find the icon already updated: from not muted, a tap sends true.
        /// </summary>
        public void HandleMuteMusicClicked()
        {
            _isMusicMuted = !_isMusicMuted;
            MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            OnIsMusicMutedChanged(_isMusicMuted);
        }

        public void HandleMuteSFXClicked()
        {
            _isSFXMuted = !_isSFXMuted;
            MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
            OnIsSFXMutedChanged(_isSFXMuted);
        }

        public void HandleEndGameClicked() => OnEndGameClicked();
    }
}

namespace Zelbrik.Views.Quit
{
    /// <summary>The quit confirmation.</summary>
    public class QuitViewImpl : AbstractPlatformView, QuitView
    {
        public event Action OnContinuePlayClicked = () => { };
        public event Action OnQuitClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Quit;
        /// <summary>
        /// The highest order among the four screens here: main menu 10, settings 52, pause 120,
        /// quit 200.
        /// </summary>
        public override int SortOrder => 200;

        public void HandleContinuePlayClicked() => OnContinuePlayClicked();
        public void HandleQuitGameClicked() => OnQuitClicked();
    }
}

namespace Zelbrik.Views.Settings
{
    /// <summary>The settings screen: mute toggles, links and the version line.</summary>
    public class SettingsViewImpl : AbstractPlatformView, SettingsView
    {
        public event Action<bool> OnIsSFXMutedChanged = _ => { };
        public event Action<bool> OnIsMusicMutedChanged = _ => { };
        public event Action OnRateUsClicked = () => { };
        public event Action OnTermsOfServiceClicked = () => { };
        public event Action OnPrivacyPolicyClicked = () => { };

        public Image Music;
        public Image SFX;
        public Label Title;
        public Label Version;
        public Texture MusicNotMuted;
        public Texture SFXNotMuted;
        public Texture MusicMuted;
        public Texture SFXMuted;
        /// <summary>
        /// Separate from the flags of the pause screen. A change made there reaches this screen
        /// only through SetupSoundMutes.
        /// </summary>
        private bool _isMusicMuted;
        private bool _isSFXMuted;

        public override ViewEnum ViewType => ViewEnum.Settings;
        public override int SortOrder => 52;

        /// <summary>
        /// Call it again whenever the mute state has changed elsewhere; it stays silent towards the
        /// listeners, so it cannot set off a loop of updates.
        /// </summary>
        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted)
        {
            _isMusicMuted = isMusicMuted;
            _isSFXMuted = isSFXMuted;
            Zelbrik.Views.Pause.MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            Zelbrik.Views.Pause.MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
        }

        public void SetVersion(string version)
        {
            if (Version != null) Version.Text = version;
        }

        public void SetTitle(string text)
        {
            if (Title != null) Title.Text = text;
        }

        /// <summary>
        /// The event is the only way out for the new value: this class neither stores it nor
        /// changes the sound itself.
        /// </summary>
        public void HandleMuteMusicClicked()
        {
            _isMusicMuted = !_isMusicMuted;
            Zelbrik.Views.Pause.MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            OnIsMusicMutedChanged(_isMusicMuted);
        }

        public void HandleMuteSFXClicked()
        {
            _isSFXMuted = !_isSFXMuted;
            Zelbrik.Views.Pause.MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
            OnIsSFXMutedChanged(_isSFXMuted);
        }

        public void HandleRateUsClicked() => OnRateUsClicked();
        public void HandleTermsOfServiceClicked() => OnTermsOfServiceClicked();
        public void HandlePrivacyPolicyClicked() => OnPrivacyPolicyClicked();
    }
}

namespace Zelbrik.Views.Pause
{
    /// <summary>Shows the muted or not-muted picture of a toggle.</summary>
    public static class MuteIcons
    {
        /// <summary>
        /// A screen built without the icon still works: the drawing is skipped while the caller
        /// keeps its flag and raises its event.
        /// </summary>
        public static void Show(Image icon, bool muted, Texture mutedPicture, Texture notMutedPicture)
        {
            if (icon == null) return;
            icon.Texture = muted ? mutedPicture : notMutedPicture;
            // Muted also dims the picture to 55 percent opacity. White has to be set again on
            // unmuting, or the icon would stay faded.
            icon.Color = muted ? new Color(1f, 1f, 1f, 0.55f) : Color.White;
        }
    }
}
