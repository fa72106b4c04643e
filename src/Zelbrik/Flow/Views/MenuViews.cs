using System;
using Zelbrik.Flow.Director;

namespace Zelbrik.Flow.Views
{
    public interface MainMenuView : View
    {
        event Action OnStartGameRequested;
        event Action OnSettingsClicked;
        event Action OnTutorialClicked;

        void UpdateBestScore(int score);
    }
}

namespace Zelbrik.Flow.Views
{
    public interface PauseView : View
    {
        void SetTitle(string text);
        void SetRemainingPauses(int amount);

        /// <summary>Sets both switches without raising their events.</summary>
        void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted);

        /// <summary>The player flipped the switch; carries the new muted state.</summary>
        event Action<bool> OnIsMusicMutedChanged;

        event Action<bool> OnIsSFXMutedChanged;
        event Action OnEndGameClicked;
    }
}

namespace Zelbrik.Flow.Views
{
    public interface QuitView : View
    {
        event Action OnContinuePlayClicked;
        event Action OnQuitClicked;

        /// <summary>The text under the heading (what leaving means now).</summary>
        void SetMessage(string text);
    }
}

namespace Zelbrik.Flow.Views
{
    public interface SettingsView : View
    {
        event Action<bool> OnIsMusicMutedChanged;
        event Action<bool> OnIsSFXMutedChanged;
        event Action OnRateUsClicked;
        event Action OnTermsOfServiceClicked;
        event Action OnPrivacyPolicyClicked;

        void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted);
        event Action<bool> OnShapesOnBlocksChanged;
        event Action<bool> OnReducedMotionChanged;
        void SetupAccessibility(bool shapesOnBlocks, bool reducedMotion);
        /// <summary>Captions of the two switches and of their states.</summary>
        void SetAccessibilityTexts(string shapesOnBlocks, string reducedMotion, string on, string off);

        /// <summary>Shows one of the game's pages of text over the screen, with a way to its online copy.</summary>
        void ShowTextPage(string title, string text, string onlineAddress);
        /// <summary>The player asked for the online copy of the page shown.</summary>
        event Action<string> OnOnlinePageRequested;
        /// <summary>Tells the player something about the page (an address that could not be opened).</summary>
        void ShowPageNotice(string text);
        void SetVersion(string version);
        void SetTitle(string text);
    }
}
