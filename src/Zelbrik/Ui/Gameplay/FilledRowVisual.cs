using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>The bar that lights up over one filled board row.</summary>
    public interface FilledRowVisual
    {
        /// <summary>Plays the block-by-block fill, with a top and/or bottom edge line, then calls <paramref name="onComplete"/>.</summary>
        void Show(VisualTheme visualTheme, bool topOutline, bool bottomOutline, Action onComplete);

        void DestroyTopOutline();
        void DestroyBottomOutline();

        /// <summary>Removes the visual (and its whole-row bar) from the scene.</summary>
        void Destroy();
    }
}
