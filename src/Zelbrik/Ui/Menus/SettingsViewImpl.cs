/*
 * Holds the state behind the settings screen and turns button presses into events for its owner. A
 * toggle press flips a private flag, redraws from it and then raises an event with the new value;
 * link presses only raise their event. The Setup methods write the same flags and redraw without
 * raising anything, so loading saved settings does not echo back as a change. The text page is
 * opened and closed through this view but keeps its own content.
 */
using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;

namespace Zelbrik.Ui.Menus
{
    /// <summary>The settings screen: mute toggles, links and the version line.</summary>
    public class SettingsViewImpl : AbstractPlatformView, SettingsView
    {
        /// <summary>
        /// The events start with an empty handler, so they can be raised without a null check even
        /// when nobody has subscribed.
        /// </summary>
        public event Action<bool> OnIsSFXMutedChanged = _ => { };
        public event Action<bool> OnIsMusicMutedChanged = _ => { };
        public event Action OnRateUsClicked = () => { };
        public event Action OnTermsOfServiceClicked = () => { };
        public event Action OnPrivacyPolicyClicked = () => { };
        public event Action<string> OnOnlinePageRequested = _ => { };
        public TextPage Page;

        public void ShowTextPage(string title, string text, string onlineAddress) => Page?.Show(title, text, onlineAddress);

        public void ShowPageNotice(string text) => Page?.ShowNotice(text);

        /// <summary>
        /// Passes on the address of the page last shown; a page shown without one (null) raises
        /// nothing.
        /// </summary>
        public void HandleOnlineClicked()
        {
            if (Page?.OnlineAddress != null) OnOnlinePageRequested(Page.OnlineAddress);
        }

        public void HandlePageCloseClicked() => Page?.Hide();

        public event Action<bool> OnShapesOnBlocksChanged = _ => { };
        public event Action<bool> OnReducedMotionChanged = _ => { };

        public Label ShapesCaption;
        public Label MotionCaption;
        private bool _shapesOnBlocks, _reducedMotion;
        /// <summary>
        /// Captions used until SetAccessibilityTexts supplies the translated ones.
        /// </summary>
        private string _shapesText = "Shapes on blocks", _motionText = "Reduced motion", _onText = "On", _offText = "Off";

        public bool ShapesOnBlocks => _shapesOnBlocks;
        public bool ReducedMotion => _reducedMotion;

        /// <summary>
        /// May be called before or after SetAccessibilityTexts: both store their part and redraw
        /// from all the fields.
        /// </summary>
        public void SetupAccessibility(bool shapesOnBlocks, bool reducedMotion)
        {
            _shapesOnBlocks = shapesOnBlocks;
            _reducedMotion = reducedMotion;
            ShowAccessibility();
        }

        public void SetAccessibilityTexts(string shapesOnBlocks, string reducedMotion, string on, string off)
        {
            _shapesText = shapesOnBlocks;
            _motionText = reducedMotion;
            _onText = on;
            _offText = off;
            ShowAccessibility();
        }

        /// <summary>
        /// Composes each caption from its text and its flag, so true with the default texts reads
        /// "Shapes on blocks: On". A label that was not found at build time is skipped.
        /// </summary>
        private void ShowAccessibility()
        {
            if (ShapesCaption != null) ShapesCaption.Text = _shapesText + ": " + (_shapesOnBlocks ? _onText : _offText);
            if (MotionCaption != null) MotionCaption.Text = _motionText + ": " + (_reducedMotion ? _onText : _offText);
        }

        /// <summary>
        /// The caption is redrawn before the event is raised, so subscribers run with the screen
        /// already showing the new value. From off, one press shows "On" and sends true.
        /// </summary>
        public void HandleShapesOnBlocksClicked()
        {
            _shapesOnBlocks = !_shapesOnBlocks;
            ShowAccessibility();
            OnShapesOnBlocksChanged(_shapesOnBlocks);
        }

        public void HandleReducedMotionClicked()
        {
            _reducedMotion = !_reducedMotion;
            ShowAccessibility();
            OnReducedMotionChanged(_reducedMotion);
        }

        public Image Music;
        public Image SFX;
        public Label Title;
        public Label Version;
        public Texture MusicNotMuted;
        public Texture SFXNotMuted;
        public Texture MusicMuted;
        public Texture SFXMuted;
        private bool _isMusicMuted;
        private bool _isSFXMuted;

        public override ViewEnum ViewType => ViewEnum.Settings;
        public override int SortOrder => 52;
        protected override bool TakesAllInput => true;

        /// <summary>
        /// The flags set here are the starting point for the next press: after isMusicMuted = true,
        /// the first press on the music switch sends false.
        /// </summary>
        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted)
        {
            _isMusicMuted = isMusicMuted;
            _isSFXMuted = isSFXMuted;
            MuteIcons.Show(Music, _isMusicMuted, MusicMuted, MusicNotMuted);
            MuteIcons.Show(SFX, _isSFXMuted, SFXMuted, SFXNotMuted);
        }

        /// <summary>
        /// Replaces the whole line, including the "label: " prefix that the builder put before the
        /// number.
        /// </summary>
        public void SetVersion(string version)
        {
            if (Version != null) Version.Text = version;
        }

        public void SetTitle(string text)
        {
            if (Title != null) Title.Text = text;
        }

        /// <summary>
        /// Sends the new state, not the old one: true means the music has just been muted.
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

        public void HandleRateUsClicked() => OnRateUsClicked();
        public void HandleTermsOfServiceClicked() => OnTermsOfServiceClicked();
        public void HandlePrivacyPolicyClicked() => OnPrivacyPolicyClicked();
    }
}
