/*
 * Keeps the grid of occupied cells for a board that slides down as complete rows gather at its
 * bottom, and decides when a placement ends the game. Occupy checks a piece, marks its cells,
 * colour and group, slides the board if needed, then reports through the events and last through
 * the callback. The contents, groups, colours and blocks per row describe the same cells and must
 * stay in step. Rows count upwards from 0, and the safe rows are 0 to Height - Slide - 1. Queries
 * such as IsValid and CanFitWithoutGameOver read the grid without changing it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelbrik.Rules
{
    /// <summary>
    /// Which cells hold blocks, by which placement and in which colour. The model keeps 2 x Height rows so that
    /// a piece may be dropped above the visible board; between placements every block lies in the safe rows.
    /// </summary>
    public class BoardImpl : Board
    {
        private readonly BoardConfig _boardConfig;
        private readonly bool[,] _boardContents;
        /// <summary>
        /// Rows completed by the placement in hand, in the order their last cells were filled and
        /// numbered as before the slide. The same list object goes into the result, and the next
        /// Occupy empties it, even one that fails.
        /// </summary>
        private readonly List<int> _filledRowIndices = new List<int>(4);
        // the rows told to OnRowFilled, apart from the result's list
        private readonly List<int> _eventRows = new List<int>(4);
        /// <summary>
        /// Rows kept free at the top of the visible height. With Height 10 and Slide 2, rows 0 to 7
        /// are the safe rows, and a block placed in row 8 or above makes the board slide.
        /// </summary>
        private readonly int _slide;
        /// <summary>
        /// An empty cell holds -1 here and in the colours, because 0 is a real group number.
        /// </summary>
        private readonly int[,] _boardGroups;
        private readonly int[,] _boardColors;
        private readonly int[] _rowCounts;
        private int _nextGroup;

        public BoardImpl(BoardConfig boardConfig)
        {
            _boardConfig = boardConfig;
            _boardContents = new bool[boardConfig.Width, 2 * boardConfig.Height];
            _boardGroups = new int[boardConfig.Width, 2 * boardConfig.Height];
            _boardColors = new int[boardConfig.Width, 2 * boardConfig.Height];
            _rowCounts = new int[2 * boardConfig.Height];
            ArrayHelper.Fill(_boardGroups, -1);
            ArrayHelper.Fill(_boardColors, -1);
            _slide = boardConfig.Slide;
            // all at once, so that a cell seen empty for the first time later makes nothing
            _cellLocations = new Location2D[W, Rows];
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < W; c++)
                    _cellLocations[c, r] = new Location2D(c, r);
        }

        /// <summary>
        /// Raised with the number of rows slid out. A placement raises it before OnRowFilled and
        /// its callback, while SlideFilledRowsAtBottom raises it after its callback.
        /// </summary>
        public event Action<int, GameplayLifecycleStatus> OnSlid;
        /// <summary>
        /// The list passed is reused by the next placement that completes a row, so a listener that
        /// needs it later has to copy it.
        /// </summary>
        public event Action<List<int>> OnRowFilled;

        private int W => _boardConfig.Width;
        private int H => _boardConfig.Height;
        private int Rows => _boardContents.GetLength(1);

        public int NextGroup => _nextGroup;
        /// <summary>
        /// Hands out the live grid, indexed [column, row] and 2 x Height rows high, so a caller
        /// that writes to it changes the board.
        /// </summary>
        public int[,] BoardGroups => _boardGroups;
        public int[,] BoardColors => _boardColors;

        /// <summary>
        /// Counts complete rows upwards from row 0 and stops at the first incomplete one: with rows
        /// 0, 1 and 3 complete the result is 2. This is how far the board can slide without ending
        /// the game.
        /// </summary>
        public int CompletedRowsAtBottom
        {
            get
            {
                int h = Math.Min(H, Rows);
                int row = 0;
                while (row < h && IsRowComplete(row))
                {
                    row++;
                }

                return row;
            }
        }

        public List<int> CompletedRows
        {
            get
            {
                var rows = new List<int>();
                int h = Math.Min(H, Rows);
                for (int row = 0; row < h; row++)
                {
                    if (IsRowComplete(row))
                    {
                        rows.Add(row);
                    }
                }

                return rows;
            }
        }

        public void Occupy(PieceConfiguration pieceConfiguration, Location2D location, int color,
            Action<BoardStateChanceResult> successCallback, Action failCallback)
        {
            _filledRowIndices.Clear();
            if (!IsValid(location, pieceConfiguration))
            {
                failCallback?.Invoke();
                return;
            }

            // Taken before the piece is marked, because the piece may complete more rows and the
            // slide may then remove them. The result gets the smaller of this and the slide: 2
            // complete rows before and a slide of 3 give 2.
            int before = CompletedRowsAtBottom;
            PlacePiece(location, pieceConfiguration, color);
            UpdateBoardColors(location, pieceConfiguration, color);
            UpdateBoardGroups(location, pieceConfiguration);

            int slideBy = 0;
            bool isGameOver = false;
            SlideBoard(ref slideBy, ref isGameOver);

            if (slideBy > 0)
            {
                OnSlid?.Invoke(slideBy,
                    isGameOver ? GameplayLifecycleStatus.game_over_out_of_bounds : GameplayLifecycleStatus.running);
            }

            if (_filledRowIndices.Count > 0)
            {
                _eventRows.Clear();
                _eventRows.AddRange(_filledRowIndices);
                OnRowFilled?.Invoke(_eventRows);
            }

            successCallback?.Invoke(new BoardStateChanceResult(
                pieceConfiguration.Locations.Count, _filledRowIndices, Math.Min(before, slideBy)));
        }

        /// <summary>
        /// The callback comes in either case, but OnSlid only when at least one complete row was
        /// slid out.
        /// </summary>
        public void SlideFilledRowsAtBottom(Action<BoardStateChanceResult> onComplete)
        {
            int n = CompletedRowsAtBottom;
            if (n > 0)
            {
                DoSlide(n);
                onComplete?.Invoke(new BoardStateChanceResult(0, null, n));
                OnSlid?.Invoke(n, GameplayLifecycleStatus.game_over_time_is_up);
                return;
            }

            onComplete?.Invoke(new BoardStateChanceResult(0, null, 0));
        }

        public List<Location2D> GetEmptyCellsInRows(int rows)
        {
            // A count outside 1 to Height stands for the safe rows: with Height 10 and Slide 2,
            // both 0 and 11 give 8.
            if (rows <= 0 || rows > H)
            {
                rows = H - _slide;
            }

            rows = Math.Min(rows, Rows);
            var cells = new List<Location2D>();
            for (int row = 0; row < rows; row++)
            {
                for (int column = 0; column < W; column++)
                {
                    if (!_boardContents[column, row])
                    {
                        cells.Add(new Location2D(column, row));
                    }
                }
            }

            return cells;
        }

        // one location per cell, handed out by the list-filling query
        private readonly Location2D[,] _cellLocations;

        /// <summary>
        /// Gives the same cells in the same order as the other overload, but the locations are the
        /// board's own shared objects. A later call hands out those same objects again, so lists
        /// from two calls are not independent.
        /// </summary>
        public void GetEmptyCellsInRows(int rows, List<Location2D> into)
        {
            into.Clear();
            if (rows <= 0 || rows > H)
            {
                rows = H - _slide;
            }

            rows = Math.Min(rows, Rows);
            for (int row = 0; row < rows; row++)
            {
                for (int column = 0; column < W; column++)
                {
                    if (_boardContents[column, row]) continue;
                    var cell = _cellLocations[column, row];
                    // a reader that moved it gets it back in place
                    cell.Column = column;
                    cell.Row = row;
                    into.Add(cell);
                }
            }
        }

        public void Clear()
        {
            // The whole model, overflow included; between placements the rows above the safe rows are empty anyway.
            for (int row = 0; row < Rows; row++)
            {
                for (int column = 0; column < W; column++)
                {
                    ClearCell(column, row);
                }
            }
        }

        /// <summary>
        /// Tests whether the piece has at least one placement that would not end the game, going by
        /// the rows complete now; rows the piece itself would complete are not counted. A missing
        /// piece or shape gives false.
        /// </summary>
        public bool CanFitWithoutGameOver(Piece piece)
        {
            var shape = piece?.PieceConfiguration;
            if (shape == null)
            {
                return false;
            }

            shape.FindMaxIndices(out _, out int maxRow);
            int completed = CompletedRowsAtBottom;
            // The rows above the safe ones are empty between placements, so a piece put there
            // needs only enough complete rows to slide by its own height. With Height 10, Slide 2
            // and three complete rows, a shape three rows high takes rows 8 to 10, and the game
            // ends only from row 11.
            if (completed >= maxRow + 1)
            {
                return true;
            }

            var cells = shape.Locations;
            // Higher start rows need no test: after the check above, completed is at most maxRow,
            // so a shape starting at row H - _slide or higher has its top cell at or past the
            // limit in IsGameEnder.
            for (int r = 0; r < H - _slide; r++)
            {
                for (int c = 0; c < W; c++)
                {
                    bool fits = true;
                    for (int i = 0; i < cells.Count && fits; i++)
                    {
                        int column = c + cells[i].Column;
                        int row = r + cells[i].Row;
                        fits = column >= 0 && column < W && row >= 0 && row < Rows &&
                               !_boardContents[column, row] && !IsGameEnder(row, completed);
                    }

                    if (fits)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        public bool IsValid(Location2D offset, PieceConfiguration pieceConfiguration)
        {
            if (offset == null || pieceConfiguration == null)
            {
                return false;
            }

            // Both tests are needed, since VerifyNoOverlaps treats a cell outside the grid as
            // free.
            return VerifyLocationsAreInbound(pieceConfiguration, offset) && VerifyNoOverlaps(pieceConfiguration, offset);
        }

        /// <summary>
        /// Compares the absolute cells of two placements pair by pair without looking at the board.
        /// A missing argument counts as no collision.
        /// </summary>
        public bool WouldCollide(Location2D location0, PieceConfiguration config0, Location2D location1,
            PieceConfiguration config1)
        {
            if (location0 == null || config0 == null || location1 == null || config1 == null)
            {
                return false;
            }

            var cells0 = config0.Locations;
            var cells1 = config1.Locations;
            for (int i = 0; i < cells0.Count; i++)
            {
                int column = location0.Column + cells0[i].Column;
                int row = location0.Row + cells0[i].Row;
                for (int j = 0; j < cells1.Count; j++)
                {
                    if (location1.Column + cells1[j].Column == column && location1.Row + cells1[j].Row == row)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        // the cell being occupied, one location reused for every cell of every placement
        private readonly Location2D _occupiedCell = new(0, 0);

        /// <summary>
        /// The location passed to DoOccupy is overwritten for the next cell, so an override must
        /// read it at once and not keep it.
        /// </summary>
        protected void PlacePiece(Location2D offset, PieceConfiguration piece, int color)
        {
            var cells = piece.Locations;
            for (int i = 0; i < cells.Count; i++)
            {
                _occupiedCell.Column = offset.Column + cells[i].Column;
                _occupiedCell.Row = offset.Row + cells[i].Row;
                DoOccupy(_occupiedCell);
            }
        }

        /// <summary>Marks one cell and records its row when that cell completed it.</summary>
        protected virtual void DoOccupy(Location2D location)
        {
            // A repeated cell must not raise the row count twice, or the row would seem complete
            // while it still has a gap.
            if (_boardContents[location.Column, location.Row])
            {
                return;
            }

            _boardContents[location.Column, location.Row] = true;
            _rowCounts[location.Row]++;
            if (IsRowComplete(location.Row))
            {
                _filledRowIndices.Add(location.Row);
            }
        }

        protected void UpdateBoardColors(Location2D location, PieceConfiguration pieceConfiguration, int colorIndex)
        {
            var cells = pieceConfiguration.Locations;
            for (int i = 0; i < cells.Count; i++)
            {
                _boardColors[location.Column + cells[i].Column, location.Row + cells[i].Row] = colorIndex;
            }
        }

        protected void UpdateBoardGroups(Location2D location, PieceConfiguration pieceConfiguration)
        {
            // Numbers run from 0 to 99 and start again, so the 101st placement gets group 0 once
            // more and may share it with blocks still on the board.
            int group = _nextGroup % 100;
            var cells = pieceConfiguration.Locations;
            for (int i = 0; i < cells.Count; i++)
            {
                _boardGroups[location.Column + cells[i].Column, location.Row + cells[i].Row] = group;
            }

            _nextGroup++;
        }

        /// <summary>
        /// The game goes on only if each row that slides out is complete. Otherwise the board
        /// slides just far enough to take out the first incomplete row, and the game is over: with
        /// a needed slide of 3 and row 1 the first incomplete one, slideby becomes 2.
        /// </summary>
        protected void SlideBoard(ref int slideby, ref bool isGameOver)
        {
            int needed = CalculateTotalSlide();
            if (needed <= 0)
            {
                slideby = 0;
                isGameOver = false;
                return;
            }

            int first = FindFirstEmptyCellFromBottom(needed);
            if (first == -1)
            {
                slideby = needed;
                isGameOver = false;
            }
            else
            {
                slideby = first + 1;
                isGameOver = true;
            }

            DoSlide(slideby);
        }

        /// <summary>Rows the board must move down so that its highest block lands in the top safe row.</summary>
        protected int CalculateTotalSlide()
        {
            for (int row = Rows - 1; row >= H - _slide; row--)
            {
                if (!IsRowEmpty(row))
                {
                    // With Height 10 and Slide 2, a top block in row 9 gives 9 + 1 + 2 - 10 = 2,
                    // which brings it to row 7.
                    return row + 1 + _slide - H;
                }
            }

            return 0;
        }

        /// <summary>The lowest of rows 0 to rows - 1 holding an empty cell, or -1 when all are complete.</summary>
        protected int FindFirstEmptyCellFromBottom(int rows)
        {
            rows = Math.Min(rows, Rows);
            for (int row = 0; row < rows; row++)
            {
                if (!IsRowComplete(row))
                {
                    return row;
                }
            }

            return -1;
        }

        protected bool IsGameOver(int slideBy)
        {
            return FindFirstEmptyCellFromBottom(slideBy) != -1;
        }

        /// <summary>
        /// Copying comes first: it leaves old values in the top rows, and after a game-ending slide
        /// blocks may remain above the safe rows. ClearTopRows wipes both, which restores the rule
        /// that the rows above the safe ones are empty.
        /// </summary>
        protected void DoSlide(int slideby)
        {
            CopyContents(slideby);
            ClearTopRows();
        }

        protected void CopyContents(int slideBy)
        {
            // Grids are [column, row]: each column's rows lie next to each other, so a column moves as one block.
            int rows = Rows;
            int kept = rows - slideBy;
            if (kept <= 0)
            {
                return;
            }

            var contents = Flat(_boardContents);
            var groups = Flat(_boardGroups);
            var colors = Flat(_boardColors);
            for (int column = 0; column < W; column++)
            {
                int start = column * rows;
                // Source and target may overlap; Span.CopyTo copies as if through a temporary
                // buffer, so no value is lost before it is read.
                contents.Slice(start + slideBy, kept).CopyTo(contents.Slice(start, kept));
                groups.Slice(start + slideBy, kept).CopyTo(groups.Slice(start, kept));
                colors.Slice(start + slideBy, kept).CopyTo(colors.Slice(start, kept));
            }

            // The counts must move by the same distance, or the row tests would answer for the old
            // rows.
            Array.Copy(_rowCounts, slideBy, _rowCounts, 0, kept);
        }

        protected void ClearTopRows()
        {
            int rows = Rows;
            int from = Math.Max(H - _slide, 0);
            if (from >= rows)
            {
                return;
            }

            var contents = Flat(_boardContents);
            var groups = Flat(_boardGroups);
            var colors = Flat(_boardColors);
            for (int column = 0; column < W; column++)
            {
                int start = column * rows + from;
                contents.Slice(start, rows - from).Clear();
                groups.Slice(start, rows - from).Fill(-1);
                colors.Slice(start, rows - from).Fill(-1);
            }

            Array.Clear(_rowCounts, from, rows - from);
        }

        /// <summary>
        /// Views a two-dimensional array as one span over the same memory, so writes reach the
        /// grid. It relies on .NET storing such arrays with the last index, here the board row,
        /// varying fastest: column 3 of a 20-row grid starts at element 60.
        /// </summary>
        private static Span<T> Flat<T>(T[,] grid)
        {
            return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);
        }

        /// <summary>
        /// True when a block in targetRow would need a longer slide than there are complete rows at
        /// the bottom. With Height 10, Slide 2 and 3 complete rows, row 10 needs a slide of 3 and
        /// passes, while row 11 needs 4.
        /// </summary>
        protected bool IsGameEnder(int targetRow, int completedRowsAtButtom)
        {
            return targetRow >= completedRowsAtButtom + H - _slide;
        }

        protected bool VerifyLocationsAreInbound(PieceConfiguration pieceConfiguration, Location2D offset)
        {
            var cells = pieceConfiguration.Locations;
            for (int i = 0; i < cells.Count; i++)
            {
                if (IsOutOfBounds(offset.Column + cells[i].Column, offset.Row + cells[i].Row))
                {
                    return false;
                }
            }

            return true;
        }

        protected bool VerifyNoOverlaps(PieceConfiguration pieceConfiguration, Location2D offset)
        {
            var cells = pieceConfiguration.Locations;
            for (int i = 0; i < cells.Count; i++)
            {
                if (IsBoardLocationOccupied(offset.Column + cells[i].Column, offset.Row + cells[i].Row))
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The shape's own cells whose targets are occupied, or null when none is.</summary>
        protected List<Location2D> FindOverlappingCells(PieceConfiguration pieceConfiguration, Location2D offset)
        {
            List<Location2D> overlapping = null;
            foreach (var cell in pieceConfiguration.Locations)
            {
                if (IsBoardLocationOccupied(offset.Column + cell.Column, offset.Row + cell.Row))
                {
                    (overlapping ??= new List<Location2D>()).Add(cell);
                }
            }

            return overlapping;
        }

        /// <summary>Takes over the whole state of another board of the same size.</summary>
        internal void CopyFrom(BoardImpl source)
        {
            // Array.Copy treats a two-dimensional array as one run of elements, so boards of equal
            // length but other proportions would get their cells mixed up. Configuration,
            // listeners and the list of filled rows stay this board's own.
            Array.Copy(source._boardContents, _boardContents, _boardContents.Length);
            Array.Copy(source._boardGroups, _boardGroups, _boardGroups.Length);
            Array.Copy(source._boardColors, _boardColors, _boardColors.Length);
            Array.Copy(source._rowCounts, _rowCounts, _rowCounts.Length);
            _nextGroup = source._nextGroup;
        }

        public bool IsOutOfBounds(Location2D location)
        {
            return IsOutOfBounds(location.Column, location.Row);
        }

        /// <summary>
        /// The limit is the height of the whole model, so rows above the visible board are in
        /// bounds.
        /// </summary>
        public bool IsOutOfBounds(int column, int row)
        {
            return column < 0 || column >= W || row < 0 || row >= Rows;
        }

        public bool IsBoardLocationOccupied(Location2D location)
        {
            return IsBoardLocationOccupied(location.Column, location.Row);
        }

        public bool IsBoardLocationOccupied(int column, int row)
        {
            return !IsOutOfBounds(column, row) && _boardContents[column, row];
        }

        // Blocks per row, kept beside the grid so that row tests need no scan.
        private bool IsRowComplete(int row) => _rowCounts[row] >= W;

        private bool IsRowEmpty(int row) => _rowCounts[row] == 0;

        private void ClearCell(int column, int row)
        {
            // Only an occupied cell lowers the count, so clearing an empty one keeps the count
            // right.
            if (_boardContents[column, row])
            {
                _rowCounts[row]--;
            }

            _boardContents[column, row] = false;
            _boardGroups[column, row] = -1;
            _boardColors[column, row] = -1;
        }
    }
}
