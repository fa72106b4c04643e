using Zelbrik.Rules;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>
    /// The board's state between placements: every block lies in the safe rows, and groups and colours are
    /// -1 exactly where cells are empty.
    /// </summary>
    public static class BoardInvariant
    {
        /// <summary>Null when the board is sound, else what is wrong with the first bad cell.</summary>
        public static string Check(BoardImpl board, BoardConfig config)
        {
            var groups = board.BoardGroups;
            var colors = board.BoardColors;
            int safe = config.Height - config.Slide;
            int columns = groups.GetLength(0), rows = groups.GetLength(1);
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    bool occupied = board.IsBoardLocationOccupied(c, r);
                    if (occupied && r >= safe) return $"block at ({c}, {r}) above the safe rows";
                    if (occupied != (groups[c, r] != -1)) return $"group {groups[c, r]} at ({c}, {r}) of a cell that is {(occupied ? "full" : "empty")}";
                    if (occupied != (colors[c, r] != -1)) return $"colour {colors[c, r]} at ({c}, {r}) of a cell that is {(occupied ? "full" : "empty")}";
                }
            }

            return null;
        }
    }
}
