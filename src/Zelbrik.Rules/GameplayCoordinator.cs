
/*
 * Runs a round by standing between the board, the feed and the round model. PlacePiece stores the
 * request in the pending fields and asks the board to occupy the cells; the board answers through
 * HandlePlaced or HandlePlaceFailed. A success is scored, its slot is emptied and the feed is
 * asked for a new deal, which it makes only once all slots are empty. StartGame clears the board
 * but deals nothing, so StartGenerating has to be called as well. A round is ended by EndGame at
 * once, or by EndGameDueToTimeout after a last slide of the filled bottom rows.
 */
namespace Zelbrik.Rules
{
    public interface DangerousLocationsDetector
    {
        List<Location2D> GetDangerousLocations();
        List<Location2D> GetDangerousLocations(int rowsFromButtom);
        List<Location2D> GetFirstDangerousLocations();

        /// <summary>The same as GetDangerousLocations(rowsFromButtom), into a list the caller keeps (cleared first); read the locations only.</summary>
        void GetDangerousLocations(int rowsFromButtom, List<Location2D> into)
        {
            // This default goes through the list-returning overload and copies its result.
            // GameplayCoordinatorImpl replaces it and hands the caller's list straight to the
            // board, which avoids the extra list.
            into.Clear();
            into.AddRange(GetDangerousLocations(rowsFromButtom));
        }
    }

    public interface GameplayCoordinator : DangerousLocationsDetector
    {
        int MoveCount { get; }
        int CompletedRowsAtBottom { get; }
        /// <summary>
        /// Set from outside as the round goes on; the value is read when a placement asks for the
        /// next deal, to choose the shape weights.
        /// </summary>
        int CurrentSecond { set; }
        bool IsRunning { get; }

        void StartGame();
        void PlacePiece(int index, Location2D offset, Action onSucceeded, Action onFailed);

        event Action OnGameStarted;
        event Action<Location2D, Piece> OnPiecePutOnBoard;
        event Action<int, GameplayLifecycleStatus> OnSlid;
        /// <summary>Rows a placement completed: the board's list, filled again at the next placement (copy what you keep).</summary>
        event Action<List<int>> OnRowsFilled;
        /// <summary>A new set was dealt: the list is the coordinator's, filled again at the next deal (copy what you keep).</summary>
        event Action<List<Piece>> OnFeedGenerated;
        event Action<Piece> OnSingleFeedPieceGenerated;
        event Action<Piece> OnFeedPieceUpdated;
        event Action<ScoreDistribution> OnScoreUpdated;
        event Action OnForceFinish;

        void StartGenerating();
        void EndGame();
        void EndGameDueToTimeout();
    }

    /// <summary>
    /// Drives one round: places feed pieces on the board, turns board changes into score, refills the feed,
    /// ends the round, and relays the board's and the feed's events as its own.
    /// </summary>
    public class GameplayCoordinatorImpl : GameplayCoordinator
    {
        private readonly Board _board;
        private readonly FeedPieceProvider _feedPieceProvider;
        private readonly int _dangerRows;
        private readonly RoundModel _roundModel;

        /// <summary>
        /// These three delegates are made once in the constructor and reused for each call to the
        /// board. A placement therefore needs no closure, and its own data travels in the pending
        /// fields instead.
        /// </summary>
        private readonly Action<BoardStateChanceResult> _handlePlaced;
        private readonly Action _handlePlaceFailed;
        private readonly Action<BoardStateChanceResult> _handleTimeoutSlide;

        // The placement in progress; read once when the board answers.
        private int _pendingIndex;
        private Location2D _pendingOffset;
        private Piece _pendingPiece;
        private Action _pendingOnSucceeded;
        private Action _pendingOnFailed;

        // the pieces of the last deal, handed to OnFeedGenerated
        private readonly List<Piece> _dealt = new(3);

        public GameplayCoordinatorImpl(Board board, FeedPieceProvider feedPieceProvider, int dangerRows, RoundModel roundModel)
        {
            _board = board;
            _feedPieceProvider = feedPieceProvider;
            _dangerRows = dangerRows;
            _roundModel = roundModel;

            _handlePlaced = HandlePlaced;
            _handlePlaceFailed = HandlePlaceFailed;
            _handleTimeoutSlide = HandleTimeoutSlide;

            // The feed raises its events from inside its own methods, so these handlers run in the
            // middle of StartGenerating, GenerateFeedPieces or ConvertAllPiecesToOneSquare, before
            // those calls return.
            _feedPieceProvider.OnFeedUpdated += HandleFeedUpdated;
            _feedPieceProvider.OnFeedGenerated += HandleFeedGenerated;
            _feedPieceProvider.OnSingleFeedPieceGenerated += HandleSingleFeedPieceGenerated;
            _board.OnSlid += HandleBoardSlid;
            _board.OnRowFilled += HandleRowFilled;
        }

        public event Action OnGameStarted;
        public event Action<Location2D, Piece> OnPiecePutOnBoard;
        public event Action<int, GameplayLifecycleStatus> OnSlid;
        public event Action<List<int>> OnRowsFilled;
        public event Action<List<Piece>> OnFeedGenerated;
        public event Action<Piece> OnSingleFeedPieceGenerated;
        public event Action<Piece> OnFeedPieceUpdated;
        public event Action<ScoreDistribution> OnScoreUpdated;
        public event Action OnForceFinish;

        public bool IsBoardPlacementEnabled { get; set; }
        public int CurrentSecond { get; set; }
        public bool IsRunning { get; private set; }

        public int MoveCount => _roundModel.MoveCount;
        public int CompletedRowsAtBottom => _board.CompletedRowsAtBottom;

        public void StartGame()
        {
            _board.Clear();
            IsRunning = true;
            IsBoardPlacementEnabled = true;
            // Raised after the board is cleared and IsRunning is set, so listeners already see the
            // new round.
            OnGameStarted?.Invoke();
        }

        public void StartGenerating()
        {
            // The feed empties its slots and deals at second 0, whatever CurrentSecond holds, so
            // OnFeedGenerated is raised before this returns.
            _feedPieceProvider.StartGenerating();
        }

        public void PlacePiece(int index, Location2D offset, Action onSucceeded, Action onFailed)
        {
            var piece = _feedPieceProvider.GetPiece(index);
            // An index outside the feed and an emptied slot both give null here. The request fails
            // at once, without asking the board or touching the pending fields.
            if (piece == null)
            {
                onFailed?.Invoke();
                return;
            }

            // The fields must be filled before Occupy, because the handlers read them when the
            // board answers. There is room for one placement only: another call before the answer
            // would overwrite this one.
            _pendingIndex = index;
            _pendingOffset = offset;
            _pendingPiece = piece;
            _pendingOnSucceeded = onSucceeded;
            _pendingOnFailed = onFailed;
            _board.Occupy(piece.PieceConfiguration, offset, piece.ColorIndex, _handlePlaced, _handlePlaceFailed);
        }

        public void EndGame()
        {
            // The feed is emptied and IsRunning is false before the event, so a listener of
            // OnForceFinish sees a round that is already over.
            _feedPieceProvider.StopGenerating();
            IsRunning = false;
            OnForceFinish?.Invoke();
        }

        public void EndGameDueToTimeout()
        {
            _feedPieceProvider.StopGenerating();
            IsRunning = false;
            // The finish is not announced here. HandleTimeoutSlide decides, once the board reports
            // the slide, whether to raise OnForceFinish or a last score update.
            _board.SlideFilledRowsAtBottom(_handleTimeoutSlide);
        }

        public List<Location2D> GetDangerousLocations()
        {
            return _board.GetEmptyCellsInRows(_dangerRows);
        }

        public List<Location2D> GetDangerousLocations(int rowsFromButtom)
        {
            return _board.GetEmptyCellsInRows(rowsFromButtom);
        }

        public void GetDangerousLocations(int rowsFromButtom, List<Location2D> into)
        {
            _board.GetEmptyCellsInRows(rowsFromButtom, into);
        }

        /// <summary>
        /// Keeps just the empty cells of the lowest row that has one, in two passes: the first
        /// finds the row, the second collects its cells. Cells in rows 2, 1, 1 and 3 give the two
        /// cells of row 1. With no empty cells the result is an empty list.
        /// </summary>
        public List<Location2D> GetFirstDangerousLocations()
        {
            var empty = _board.GetEmptyCellsInRows(0);
            int lowest = 999;
            foreach (var cell in empty)
            {
                lowest = Math.Min(lowest, cell.Row);
            }

            var first = new List<Location2D>();
            foreach (var cell in empty)
            {
                if (cell.Row == lowest)
                {
                    first.Add(cell);
                }
            }

            return first;
        }

        private void HandlePlaced(BoardStateChanceResult result)
        {
            // Take the pending placement first: the callbacks below may start another one.
            int index = _pendingIndex;
            var offset = _pendingOffset;
            var piece = _pendingPiece;
            var onSucceeded = _pendingOnSucceeded;
            ClearPending();

            // MoveCount rises only after Process and onSucceeded, so both run with the count from
            // before this placement.
            var distribution = _roundModel.Process(result);
            onSucceeded?.Invoke();
            _roundModel.MoveCount += 1;
            // The slot must be emptied before GenerateFeedPieces below, which does nothing while
            // any slot still holds a piece. With three slots, the first two placements deal
            // nothing and the third brings a new set.
            _feedPieceProvider.RemovePieceAt(index);
            OnScoreUpdated?.Invoke(distribution);
            OnPiecePutOnBoard?.Invoke(offset, piece);
            // Comes last so that the score and placement events of this move go out before the
            // OnFeedGenerated of the next set. If a listener has ended the round meanwhile, the
            // stopped feed ignores the call.
            _feedPieceProvider.GenerateFeedPieces(CurrentSecond);
        }

        private void HandlePlaceFailed()
        {
            // The callback is copied and the fields cleared before it is invoked, so a retry
            // started inside onFailed keeps its own pending data. The piece stays in its slot and
            // MoveCount does not change.
            var onFailed = _pendingOnFailed;
            ClearPending();
            onFailed?.Invoke();
        }

        private void ClearPending()
        {
            // Drops the references so that a finished placement keeps no callbacks or piece alive.
            // The index is a plain number and is overwritten by the next placement.
            _pendingOffset = null;
            _pendingPiece = null;
            _pendingOnSucceeded = null;
            _pendingOnFailed = null;
        }

        private void HandleTimeoutSlide(BoardStateChanceResult result)
        {
            var distribution = _roundModel.Process(result);
            // With no row cleared there is no score to show, so the finish is announced directly.
            // Otherwise only the score update is raised from here.
            if (result.ClearedRows <= 0)
            {
                OnForceFinish?.Invoke();
            }
            else
            {
                OnScoreUpdated?.Invoke(distribution);
            }
        }

        private void HandleFeedUpdated(Piece piece)
        {
            OnFeedPieceUpdated?.Invoke(piece);
        }

        private void HandleFeedGenerated()
        {
            // A deal fills every slot before raising its event, so a piece's position in this list
            // equals its FeedIndex.
            _feedPieceProvider.GetPieces(_dealt);
            OnFeedGenerated?.Invoke(_dealt);
        }

        private void HandleSingleFeedPieceGenerated(Piece piece)
        {
            OnSingleFeedPieceGenerated?.Invoke(piece);
        }

        private void HandleRowFilled(List<int> rows)
        {
            OnRowsFilled?.Invoke(rows);
        }

        private void HandleBoardSlid(int rows, GameplayLifecycleStatus status)
        {
            // Any status other than running stops and empties the feed first, so listeners of
            // OnSlid find no pieces left and no new set can be dealt.
            if (status != GameplayLifecycleStatus.running)
            {
                _feedPieceProvider.StopGenerating();
            }

            OnSlid?.Invoke(rows, status);
        }
    }
}
