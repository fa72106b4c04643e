// Temporary stand-ins until the effects branch lands; delete on merge.
using Zelbrik.Engine;

namespace Zelbrik.Views.Gameplay
{
    /// <summary>
    /// Values run counter-clockwise from the bottom-left corner, with corners even and edges odd.
    /// The opposite side is therefore four steps away modulo 8: Bottom 1 and Top 5, Right 3 and
    /// Left 7. Reordering the names breaks that pattern.
    /// </summary>
    public enum OutlineEnum { BottomLeft = 0, Bottom = 1, BottomRight = 2, Right = 3, TopRight = 4, Top = 5, TopLeft = 6, Left = 7 }

    public interface OutlineImage
    {
        void SetupTransform(float anchorX, float anchorY, float width, float height);
        bool IsTop { get; set; }
        bool IsBottom { get; set; }
        void DestroyOutline();
        void ShowIn(float delay, float duration);
    }

    public interface OutlineRenderer
    {
        void RenderOutlines(Location2D boardLocation, PieceView pieceView);
        void UpdatePieceBlocksOutline(int filledRow);
        void Clear();
        void Slide(int rows);
    }

    /// <summary>
    /// Satisfies the interface without drawing: the constructor drops its sizes and durations, and
    /// the methods leave the board untouched, so callers can run their normal sequence against it.
    /// </summary>
    public class OutlineRendererImpl : OutlineRenderer
    {
        public OutlineRendererImpl(float cellSize, float fadeInDuration, float nextBlockDuration) { }
        public void RenderOutlines(Location2D boardLocation, PieceView pieceView) { }
        public void UpdatePieceBlocksOutline(int filledRow) { }
        public void Clear() { }
        public void Slide(int rows) { }
    }

    public interface FilledRowVisual
    {
        void Show(VisualTheme visualTheme, bool topOutline, bool bottomOutline, Action onComplete);
        void DestroyTopOutline();
        void DestroyBottomOutline();
        void Destroy();
    }

    /// <summary>
    /// A row visual that shows nothing of its own. Its one lasting effect is Destroy, which removes
    /// the node it sits on.
    /// </summary>
    public class FilledRowVisualImpl : Component, FilledRowVisual
    {
        public List<Image> Blocks { get; } = new();
        public Image CompleteBlock { get; set; }
        public void HideAll() { }
        /// <summary>
        /// Completion is reported before Show returns, so whatever the callback relies on must be
        /// set up before the call. A null callback is accepted.
        /// </summary>
        public void Show(VisualTheme visualTheme, bool topOutline, bool bottomOutline, Action onComplete) => onComplete?.Invoke();
        public void DestroyTopOutline() { }
        public void DestroyBottomOutline() { }
        public void Destroy() => Node.Destroy();
    }

    public interface FilledRowVisualCoordinator
    {
        void Show(Dictionary<int, FilledRowVisual> visuals, Action<int> onRowStarted, Action<int> onRowCompleted, Action onAllCompleted);
        void SlideBoard(int rows);
        void Clear();
        void SlideAnimationOver();
    }

    /// <summary>
    /// Keeps no state: the constructor arguments are dropped, and Show reports its whole sequence
    /// in one go, which leaves nothing for SlideBoard, Clear or SlideAnimationOver to act on.
    /// </summary>
    public class FilledRowVisualCoordinatorImpl : FilledRowVisualCoordinator
    {
        public FilledRowVisualCoordinatorImpl(Zelbrik.Services.TimeUtil timeUtil, VisualTheme visualTheme, int boardWidth) { }
        public void Show(Dictionary<int, FilledRowVisual> visuals, Action<int> onRowStarted, Action<int> onRowCompleted, Action onAllCompleted)
        {
            // Rows are reported one after another in key enumeration order. Keys 3 and 5 give
            // started 3, completed 3, started 5, completed 5. The visuals themselves are not
            // touched. A callback must not add keys to the dictionary, because the running foreach
            // would throw.
            foreach (var k in visuals.Keys) { onRowStarted?.Invoke(k); onRowCompleted?.Invoke(k); }
            // Runs for an empty dictionary too, so a caller waiting for the end is released even
            // when no row was filled.
            onAllCompleted?.Invoke();
        }
        public void SlideBoard(int rows) { }
        public void Clear() { }
        public void SlideAnimationOver() { }
    }

    public interface GameplayEffectsView
    {
        void ShowDangerLocations(List<Location2D> locations);
        void ShowGameOverAnimation();
        void HideDangerousLocationsFromTop(int row);
    }

    /// <summary>
    /// GameplayViewBuilder adds this component to the effects node when it gets no buildEffects
    /// delegate. The score effects call onComplete at once, so a flow chained on them carries on
    /// without a pause.
    /// </summary>
    public class GameplayEffectsViewImpl : Component, GameplayEffectsView
    {
        public void Setup(BoardMathHelper boardMathHelper, BoardConfig boardConfig, Zelbrik.Services.AudioPlayer audioPlayer) { }
        public void ShowDangerLocations(List<Location2D> locations) { }
        public void ShowGameOverAnimation() { }
        public void HideDangerousLocationsFromTop(int row) { }
        public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete) => onComplete?.Invoke();
        public void ShowMultipleRowEffect(List<int> rows, int score, Action onComplete) => onComplete?.Invoke();
        public void ShowRowsClearedScoreEffect(int score, Action onComplete) => onComplete?.Invoke();
        public void ShowRowClearIndicatorGlowEffect() { }
        public void HideMultipleRowScoreEffectImmediate() { }
        public void HideDangerousLocations() { }
    }

    public class ThreeSquareBoostGlower : Component
    {
        public void Animate(float delay, PlatformPieceView pieceView) { }
    }

    public class CountdownView : Component
    {
        /// <summary>
        /// There is no wait: the callback runs inside this call, so a round that starts from it
        /// starts immediately.
        /// </summary>
        public void ShowCountdown(Action onComplete) => onComplete?.Invoke();
        public void HandleGoShown() { }
    }
}
