// Temporary stand-ins until the flow branch lands; delete on merge.
using Zelbrik.Engine;

namespace Zelbrik
{
    /// <summary>
    /// The numbers are written out so that inserting a name does not shift the others. Give a new
    /// view a free number rather than renumbering.
    /// </summary>
    public enum ViewEnum { MainMenu = 0, Gameplay = 1, GameOver = 2, HUD = 3, Wait = 4, PieceCarrier = 5, Alert = 6, Settings = 7, Overlay = 8, Pause = 9, TimeIsUp = 10, Loading = 11, Tutorial = 12, Quit = 13 }

    /// <summary>
    /// Completion is signalled through onOpened and not by the return of Open, since an
    /// implementation may animate. Follow-up work belongs in the callback.
    /// </summary>
    public interface Openable { event Action OnViewOpening; void Open(Action onOpened); }
    public interface Closable { event Action OnViewClosing; void Close(Action onClosed); }
    /// <summary>
    /// OnCloseClicked only passes on the wish to close. Whoever listens decides whether to call
    /// Close.
    /// </summary>
    public interface View : Openable, Closable { ViewEnum ViewType { get; } int SortOrder { get; } event Action OnCloseClicked; }

    /// <summary>
    /// Gives a screen its default behaviour: being open means that its node is active. Derived
    /// classes must supply ViewType and SortOrder, and may override Open and Close, in which case
    /// they take over the duty to call onComplete.
    /// </summary>
    public abstract class AbstractPlatformView : Component, View
    {
        /// <summary>
        /// Starts with an empty handler, so it can be raised without a null check when nobody has
        /// subscribed.
        /// </summary>
        public event Action OnCloseClicked = delegate { };
        public event Action OnViewOpening = delegate { };
        public event Action OnViewClosing = delegate { };
        public abstract ViewEnum ViewType { get; }
        public abstract int SortOrder { get; }
        /// <summary>
        /// The node is activated first, so the callback already finds the screen active. Both steps
        /// finish before Open returns.
        /// </summary>
        public virtual void Open(Action onComplete) { Node.SetActive(true); onComplete?.Invoke(); }
        /// <summary>
        /// The callback runs with the node already inactive, so it must not count on this screen
        /// still being updated.
        /// </summary>
        public virtual void Close(Action onComplete) { Node.SetActive(false); onComplete?.Invoke(); }
        /// <summary>
        /// Does not hide the screen. It also serves as the way for derived classes to raise
        /// OnCloseClicked, because C# lets only the declaring class invoke an event.
        /// </summary>
        public virtual void HandleCloseClicked() => OnCloseClicked();
    }
}

namespace Zelbrik.Views.Gameplay
{
    public enum TimeColorType { casual = 0, alerted = 1, urgent = 2, booster = 3 }
}

namespace Zelbrik.Views.Gameplay
{
    public interface GameplayView : View
    {
        event Action<int, Location2D> OnFeedPiecePlaceRequest;
        event Action<int> OnFeedPieceGrabbed;
        float BoardHeight { get; }
        float BoardWidth { get; }
        float FeedWidth { get; }
        bool IsBoardPlacementEnabled { set; }
        /// <summary>
        /// Write-only, like the other switches here: a caller cannot read the state back and has to
        /// remember what it last set.
        /// </summary>
        bool IsFeedInteractable { set; }
        int CompletedRowsAtBottom { set; }
        void Setup(BoardConfig config, Zelbrik.Factory.GameplayAssets.GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper, PieceCarrierView pieceCarrierView, Zelbrik.Services.TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector, Zelbrik.Services.AudioPlayer audioPlayer);
        void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow);
        void ShowFeedPiece(Piece piece);
        void ShowTimeNotice(string notice, TimeColorType colorType);
        void ShowInitialCountdown(Action onComplete);
        void SlideBy(int rows, bool isGameOver, Action onComplete);
        void PutBackPieceToFeed(int index);
        void PiecePlacedOnBoard(int index, Location2D location);
        /// <summary>
        /// Takes the same callbacks as FilledRowVisualCoordinator.Show: two per row carrying the
        /// row number, and one for the whole set.
        /// </summary>
        void ShowFilledRows(List<int> filledRows, Action<int> onRowStarted, Action<int> onRowEnded, Action onComplete);
        void Clear();
        void UpdateFeedPieceView(Piece updatedPiece);
        void ShowRowClearedScoreEffect(int score, Action onComplete);
        void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete);
        void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete);
        void ShowRowClearIndicatorGlowEffect();
    }
}

namespace Zelbrik.Views.HUD
{
    /// <summary>
    /// Traffic runs one way in each direction: events carry player input out, and the methods push
    /// values in. Nothing can be queried, so the displayed numbers must have their source
    /// elsewhere.
    /// </summary>
    public interface HUDView : View
    {
        event Action OnPauseClicked;
        event Action OnThreeSquareBoostClicked;
        event Action<int> OnCheatScoreUpdate;
        event Action<int> OnCheatBoosterUpdate;
        void SetScore(int score);
        void SetInteractionEnabled(bool value);
        void SetRemainingSeconds(int seconds);
        void SetThreeSquareBoostCompletion(int percent);
        void SetPauseInteractable(bool isInteractable);
        void UpdateThreeSquareBoostVisibility(bool isVisible);
        void EnableScoreMask(bool value);
        void ShowBoosterNotification();
        void HideBoosterNotification();
    }
}
