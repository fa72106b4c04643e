using Zelbrik.Rules;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>A planned placement: the feed slot and the board cell of the piece's origin.</summary>
    public readonly struct PlannedMove
    {
        public readonly int FeedIndex;
        public readonly int Column;
        public readonly int Row;
        public readonly bool EndsRound;

        public PlannedMove(int feedIndex, int column, int row, bool endsRound)
        {
            FeedIndex = feedIndex;
            Column = column;
            Row = row;
            EndsRound = endsRound;
        }
    }

    /// <summary>
    /// A greedy choice of the next placement, tried on a scratch copy of the board: completed rows first,
    /// then low, compact placements; a placement whose slide would push an incomplete row off is taken only
    /// when nothing else fits.
    /// </summary>
    public sealed class MovePlanner
    {
        private const float EndsRoundPenalty = 1_000_000f;

        private readonly BoardConfig _config;
        private readonly BoardImpl _scratch;
        private readonly Action<BoardStateChanceResult> _onPlaced;
        private readonly Action<int, GameplayLifecycleStatus> _onSlid;
        private BoardStateChanceResult _result;
        private bool _ended;
        private int _slid;

        public MovePlanner(BoardConfig config)
        {
            _config = config;
            _scratch = new BoardImpl(config);
            _onPlaced = r => _result = r;
            _onSlid = (rows, status) =>
            {
                _slid += rows;
                if (status == GameplayLifecycleStatus.game_over_out_of_bounds) _ended = true;
            };
            _scratch.OnSlid += _onSlid;
        }

        /// <summary>The best placement of any present piece, or null when no piece can go anywhere.</summary>
        /// <summary>
        /// The lowest place for the shape; with complete rows at the bottom, the highest place whose slide keeps
        /// the round going. Null when the shape fits nowhere. The benchmarks place pieces by this.
        /// </summary>
        public static Location2D LowestKeepingRound(Board board, PieceConfiguration shape)
        {
            shape.FindMaxIndices(out _, out int maxRow);
            Location2D lowest = null, sliding = null;
            for (int r = 0; r < 10; r++)
                for (int c = 0; c < 8; c++)
                {
                    var l = new Location2D(c, r);
                    if (!board.IsValid(l, shape)) continue;
                    int slide = Math.Max(0, maxRow + r + 2 - 10 + 1);
                    if (slide == 0 && lowest == null) lowest = l;
                    if (slide > 0 && slide <= board.CompletedRowsAtBottom) sliding = l;
                }
            return sliding ?? lowest;
        }

        public PlannedMove? Choose(BoardImpl board, Func<int, Piece> pieceAt, int slots = 3)
        {
            PlannedMove? best = null;
            float bestValue = float.NegativeInfinity;
            int rows = 2 * _config.Height;
            for (int slot = 0; slot < slots; slot++)
            {
                var piece = pieceAt(slot);
                var shape = piece?.PieceConfiguration;
                if (shape == null || shape.Locations.Count == 0) continue;
                for (int row = 0; row < rows; row++)
                {
                    for (int column = -_config.Width; column < _config.Width; column++)
                    {
                        var at = new Location2D(column, row);
                        if (!board.IsValid(at, shape)) continue;
                        float value = Evaluate(board, shape, at, out bool ends);
                        if (value > bestValue)
                        {
                            bestValue = value;
                            best = new PlannedMove(slot, column, row, ends);
                        }
                    }
                }
            }

            return best;
        }

        private float Evaluate(BoardImpl board, PieceConfiguration shape, Location2D at, out bool endsRound)
        {
            _scratch.CopyFrom(board);
            _ended = false;
            _slid = 0;
            _result = default;
            _scratch.Occupy(shape, at, 0, _onPlaced, null);
            endsRound = _ended;

            int filled = _result.RowsFilled?.Count ?? 0;
            float value = filled * 120f + _result.ClearedRows * 60f;
            if (filled >= 2) value += 80f * (filled - 1);

            // Lower is better: the highest block of the piece before any slide.
            int top = 0;
            foreach (var cell in shape.Locations) top = Math.Max(top, at.Row + cell.Row);
            value -= top * 6f;
            // A slide that pushes nothing complete off only brings the end nearer.
            if (_slid > _result.ClearedRows) value -= 40f * (_slid - _result.ClearedRows);
            value -= 9f * CoveredHoles(_scratch);
            value += 2f * Neighbours(board, shape, at);
            if (endsRound) value -= EndsRoundPenalty;
            return value;
        }

        /// <summary>Empty cells with a block somewhere above them in the same column, over the safe rows.</summary>
        private int CoveredHoles(BoardImpl b)
        {
            int safe = _config.Height - _config.Slide;
            int holes = 0;
            for (int c = 0; c < _config.Width; c++)
            {
                bool covered = false;
                for (int r = safe - 1; r >= 0; r--)
                {
                    if (b.IsBoardLocationOccupied(c, r)) covered = true;
                    else if (covered) holes++;
                }
            }

            return holes;
        }

        /// <summary>Sides of the piece touching a wall, the floor or another block: a snug fit.</summary>
        private int Neighbours(BoardImpl b, PieceConfiguration shape, Location2D at)
        {
            int n = 0;
            foreach (var cell in shape.Locations)
            {
                int c = at.Column + cell.Column, r = at.Row + cell.Row;
                n += Solid(b, c - 1, r) + Solid(b, c + 1, r) + Solid(b, c, r - 1);
            }

            return n;
        }

        private int Solid(BoardImpl b, int c, int r)
        {
            if (c < 0 || c >= _config.Width || r < 0) return 1;
            return b.IsBoardLocationOccupied(c, r) ? 1 : 0;
        }
    }
}
