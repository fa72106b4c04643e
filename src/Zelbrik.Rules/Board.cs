namespace Zelbrik.Rules
{
    /// <summary>The result of one board change.</summary>
    public struct BoardStateChanceResult
    {
        /// <summary>Blocks placed by this change; 0 when nothing was placed.</summary>
        public int CellsFilled;

        /// <summary>Rows completed by the placement, numbered before the slide; null when nothing was placed.</summary>
        public List<int> RowsFilled;

        /// <summary>Complete rows pushed off the bottom by this change.</summary>
        public int ClearedRows;

        public BoardStateChanceResult(int cellsFilled, List<int> rowsFilled, int clearedRows)
        {
            CellsFilled = cellsFilled;
            RowsFilled = rowsFilled;
            ClearedRows = clearedRows;
        }
    }

    public enum GameplayLifecycleStatus
    {
        running = 0,
        game_over_time_is_up = 1,
        game_over_out_of_bounds = 2,
        game_over_retired = 3,
    }

    public interface BoardQueryHelper
    {
        bool WouldCollide(Location2D location0, PieceConfiguration config0, Location2D location1, PieceConfiguration config1);
    }

    public interface Board : BoardQueryHelper
    {
        int CompletedRowsAtBottom { get; }
        int[,] BoardGroups { get; }
        int[,] BoardColors { get; }
        int NextGroup { get; }
        List<int> CompletedRows { get; }

        void Occupy(PieceConfiguration pieceConfiguration, Location2D location, int color,
            Action<BoardStateChanceResult> successCallback, Action failCallback);

        List<Location2D> GetEmptyCellsInRows(int rows);

        /// <summary>The same cells into a list the caller keeps (cleared first). The locations may be shared: read them only.</summary>
        void GetEmptyCellsInRows(int rows, List<Location2D> into)
        {
            into.Clear();
            into.AddRange(GetEmptyCellsInRows(rows));
        }
        void Clear();
        bool CanFitWithoutGameOver(Piece piece);
        bool IsValid(Location2D offset, PieceConfiguration pieceConfiguration);

        event Action<int, GameplayLifecycleStatus> OnSlid;
        /// <summary>Rows a placement completed: the list is the board's own, filled again at the next placement (copy what you keep).</summary>
        event Action<List<int>> OnRowFilled;

        void SlideFilledRowsAtBottom(Action<BoardStateChanceResult> onComplete);
    }

    public interface BoardFactory
    {
        Board MakeBoard(BoardConfig config);
    }

    public class BoardFactoryImpl : BoardFactory
    {
        public BoardFactoryImpl()
        {
        }

        public Board MakeBoard(BoardConfig config)
        {
            return new BoardImpl(config);
        }
    }
}

namespace Zelbrik.Rules
{
    public static class ArrayHelper
    {
        /// <summary>Sets every element of a two-dimensional array to one value.</summary>
        public static void Fill<T>(T[,] array, T value)
        {
            int columns = array.GetLength(0);
            int rows = array.GetLength(1);
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    array[c, r] = value;
                }
            }
        }
    }
}
