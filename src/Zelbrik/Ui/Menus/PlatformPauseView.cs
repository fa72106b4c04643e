/*
 * Keeps the mute state shown on the pause card and reports taps to its listeners. SetupSoundMutes
 * loads the state from outside, after which each toggle tap flips its flag, redraws its icon and
 * raises the event with the new value.
 */
using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Ui.Menus
{
    /// <summary>The pause screen: remaining pauses, the two mute toggles and ending the round.</summary>
    public class PlatformPauseView : AbstractPlatformView, PauseView
    {
        public const string REMAINING_PAUSES = "{0} Pauses Left";
        /// <summary>The localized form of <see cref="REMAINING_PAUSES"/>.</summary>
        public string RemainingPausesFormat = REMAINING_PAUSES;

        public Label Title;
        public Image Music;
        public Image SFX;
        public Texture MusicNotMuted;
        public Texture SFXNotMuted;
        public Texture MusicMuted;
        public Texture SFXMuted;
        public Label RemainingPauses;
        private bool _isMusicMuted;
        private bool _isSFXMuted;

        /// <summary>
        /// The empty handlers mean the events are never null, so they can be raised without a
        /// check.
        /// </summary>
        public event Action<bool> OnIsMusicMutedChanged = _ => { };
        public event Action<bool> OnIsSFXMutedChanged = _ => { };
        public event Action OnEndGameClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Pause;
        public override int SortOrder => 120;
        protected override bool TakesAllInput => true;

        public void SetTitle(string text)
        {
            if (Title != null) Title.Text = text;
        }

        public void SetRemainingPauses(int amount)
        {
            if (RemainingPauses != null)
                RemainingPauses.Text = string.Format(CultureInfo.InvariantCulture, RemainingPausesFormat, amount);
        }

        /// <summary>
        /// Sets flags and icons without raising the change events, so showing the stored settings
        /// is not mistaken for a tap.
        /// </summary>
        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted)
        {
            _isMusicMuted = isMusicMuted;
            _isSFXMuted = isSFXMuted;
            MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
        }

        public void HandleMuteMusicClicked()
        {
            // The flag is flipped first, so the icon and the listeners both get the new state:
            // from false, a tap shows the muted picture and sends true.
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
