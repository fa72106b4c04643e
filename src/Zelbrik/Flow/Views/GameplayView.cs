/*
 * Keeps the drawing of a round behind an interface, so that its caller needs no knowledge of nodes
 * or tweens. Player input comes out as events carrying a feed index, and the caller answers
 * through methods that take an index too. Animations that other steps may wait for accept an
 * onComplete callback, which lets the caller chain them instead of guessing their durations.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Flow.Views
{
    /// <summary>The gameplay screen: board, feed, drops and their animations.</summary>
    public interface GameplayView : View
    {
        /// <summary>A dragged feed piece was let go: feed index and the board location under it.</summary>
        event Action<int, Location2D> OnFeedPiecePlaceRequest;

        event Action<int> OnFeedPieceGrabbed;

        float BoardHeight { get; }
        float BoardWidth { get; }
        float FeedWidth { get; }

        /// <summary>
        /// These three properties have no getter, so a caller that needs the current value must
        /// keep it itself.
        /// </summary>
        bool IsBoardPlacementEnabled { set; }
        bool IsFeedInteractable { set; }
        int CompletedRowsAtBottom { set; }

        void Setup(BoardConfig config, GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper,
            PieceCarrierView pieceCarrierView, TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector,
            AudioPlayer audioPlayer);

        void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow);
        void ShowFeedPiece(Piece piece);
        void ShowTimeNotice(string notice, TimeColorType colorType);
        void ShowInitialCountdown(Action onComplete);

        /// <summary>With 0 rows onComplete runs at once.</summary>
        void SlideBy(int rows, bool isGameOver, Action onComplete);

        void PutBackPieceToFeed(int index);
        void PiecePlacedOnBoard(int index, Location2D location);
        /// <summary>
        /// The two per-row callbacks each receive an int, while onComplete takes no argument and
        /// stands for the whole call.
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
