/*
 * Draws thin black line pieces on the blocks of a piece, along edges and corners where the piece
 * has no neighbouring cell, so that it reads as one shape. RenderOutlines does this for a placed
 * piece and also files its blocks under their board rows. UpdatePieceBlocksOutline later reads
 * that registry to fade in lines beside a filled row, so Slide, Forget and Clear must keep it in
 * step with the board. OutlinePiece draws the same lines without registering anything. Both paths
 * end in CreateOutline, which skips a line the block already has.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay
{
    public class OutlineRendererImpl : OutlineRenderer
    {
        // 53.33 cells per line: thin enough to read as an edge, thick enough to stay visible.
        private const float ThicknessDivisor = 53.33f;
        /// <summary>
        /// Equals the alpha that ShowIn fades to, so lines drawn at once and lines faded in end up
        /// looking the same; change both together.
        /// </summary>
        private const float ShownAlpha = 0.5f;

        /// <summary>
        /// Side of a square block, in the units of the block's node; line thickness and strip
        /// length both derive from it.
        /// </summary>
        private readonly float _cellSize;
        // sized for every row of a tall board, each list for a full row, so that placing and sliding never grow them
        private readonly Dictionary<int, List<PieceBlockView>> _rowToPieceBlockViews = new(16);
        private readonly float _fadeInDuration;
        /// <summary>
        /// Seconds of delay added per board column, which makes the lines beside a filled row
        /// appear one after another from column 0.
        /// </summary>
        private readonly float _nextBlockDuration;
        private readonly PieceViewPool _pool;
        // row lists dropped by a slide, kept for rows registered later
        private readonly Stack<List<PieceBlockView>> _freeLists = new(RowLists * 2);
        /// <summary>
        /// Number of row lists made up front. Rows beyond it still work, but RenderOutlines then
        /// has to allocate a list.
        /// </summary>
        private const int RowLists = 16;
        /// <summary>
        /// Holds the renumbered rows during Slide, because the dictionary can't be rebuilt while it
        /// is being enumerated; empty between calls.
        /// </summary>
        private readonly List<KeyValuePair<int, List<PieceBlockView>>> _slideScratch = new(16);

        public OutlineRendererImpl(float cellSize, float fadeInDuration, float nextBlockDuration, PieceViewPool pool = null)
        {
            _cellSize = cellSize;
            _fadeInDuration = fadeInDuration;
            _nextBlockDuration = nextBlockDuration;
            _pool = pool;
            // a list for every row now, rather than in the frame of the first piece on that row
            while (_freeLists.Count < RowLists) _freeLists.Push(new List<PieceBlockView>(16));
        }

        /// <summary>Blocks registered under a board row (empty list when none); for inspection.</summary>
        public IReadOnlyList<PieceBlockView> BlocksInRow(int row) =>
            _rowToPieceBlockViews.TryGetValue(row, out var list) ? list : Array.Empty<PieceBlockView>();

        /// <summary>
        /// Draws before registering, block by block. Lines are guarded against repeats but the
        /// registry is not: a second call for the same piece would list its blocks twice, so call
        /// it once per placement.
        /// </summary>
        public void RenderOutlines(Location2D boardLocation, PieceView pieceView)
        {
            if (boardLocation == null || pieceView?.PieceBlockViews == null || pieceView.Piece == null)
            {
                return;
            }
            float t = _cellSize / ThicknessDivisor;
            var config = pieceView.Piece.PieceConfiguration;
            foreach (var entry in pieceView.PieceBlockViews)
            {
                RenderBlockOutlines(entry.Value, config, entry.Key, t);
                // Entry keys are cells within the piece, so the origin's row is added to get the
                // board row: origin row 4 and piece row 1 register under 5.
                int key = boardLocation.Row + entry.Key.Row;
                if (!_rowToPieceBlockViews.TryGetValue(key, out var list))
                {
                    list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<PieceBlockView>(16);
                    _rowToPieceBlockViews.Add(key, list);
                }
                list.Add(entry.Value);
            }
        }

        /// <summary>
        /// Gives every block of <paramref name="pieceView"/> the outline pieces it will carry on the board, without
        /// registering it: a piece in the feed or in the hand looks as it will once placed. Placing it later adds
        /// nothing twice.
        /// </summary>
        public static void OutlinePiece(PieceView pieceView, float cellSize, PieceViewPool pool = null)
        {
            if (pieceView?.PieceBlockViews == null || pieceView.Piece == null)
            {
                return;
            }
            // The helper instance is kept between calls because constructing one allocates all its
            // row lists. It is replaced when the cell size or the pool differs, since both affect
            // the images it creates.
            var renderer = _pieceOutliner;
            if (renderer == null || renderer._cellSize != cellSize || renderer._pool != pool)
            {
                // Zero durations do no harm here: this path draws lines at full strength and never
                // reaches a fade.
                renderer = _pieceOutliner = new OutlineRendererImpl(cellSize, 0f, 0f, pool);
            }
            float t = cellSize / ThicknessDivisor;
            foreach (var entry in pieceView.PieceBlockViews)
            {
                renderer.RenderBlockOutlines(entry.Value, pieceView.Piece.PieceConfiguration, entry.Key, t);
            }
        }

        /// <summary>
        /// Works from the registry as it stands, so call it while row numbers still match the
        /// filled row, before any Slide that renumbers them. The registry itself is left unchanged.
        /// A neighbouring row with no entry, such as row -1 below row 0, is skipped.
        /// </summary>
        public void UpdatePieceBlocksOutline(int filledRow)
        {
            float t = _cellSize / ThicknessDivisor;
            float l = _cellSize - 2f * t;
            if (_rowToPieceBlockViews.TryGetValue(filledRow + 1, out var above))
            {
                foreach (var block in above)
                {
                    if (IsMissing(block) || block.HasOutline(OutlineEnum.Bottom))
                    {
                        continue;
                    }
                    // Starts transparent and waits by column: with 0.05 seconds per block, column
                    // 3 starts fading after 0.15 seconds. Corners the block already has stay as
                    // they are; only the missing pieces fade in.
                    CreateBottomOutline(block, t, l, true, _nextBlockDuration * block.BoardColumn);
                }
            }
            if (_rowToPieceBlockViews.TryGetValue(filledRow - 1, out var below))
            {
                foreach (var block in below)
                {
                    if (IsMissing(block) || block.HasOutline(OutlineEnum.Top))
                    {
                        continue;
                    }
                    CreateTopOutline(block, t, l, true, _nextBlockDuration * block.BoardColumn);
                }
            }
        }

        /// <summary>
        /// Empties the registry only; line images already on the blocks are not destroyed here.
        /// </summary>
        public void Clear()
        {
            foreach (var entry in _rowToPieceBlockViews) Recycle(entry.Value);
            _rowToPieceBlockViews.Clear();
        }

        /// <summary>
        /// Lowers each row key by the given count and drops rows that fall below 0. With rows 0, 1
        /// and 5 registered, a slide of 2 recycles the first two and moves row 5 to 3.
        /// </summary>
        public void Slide(int rows)
        {
            _slideScratch.Clear();
            foreach (var entry in _rowToPieceBlockViews)
            {
                _slideScratch.Add(new KeyValuePair<int, List<PieceBlockView>>(entry.Key - rows, entry.Value));
            }
            // Cleared before re-adding, otherwise a new key could collide with an old one not yet
            // moved.
            _rowToPieceBlockViews.Clear();
            foreach (var entry in _slideScratch)
            {
                if (entry.Key >= 0)
                {
                    _rowToPieceBlockViews.Add(entry.Key, entry.Value);
                }
                else
                {
                    Recycle(entry.Value);
                }
            }
            _slideScratch.Clear();
        }

        /// <summary>Forgets the blocks of a piece that leaves the board (its blocks may be reused elsewhere).</summary>
        public void Forget(PieceView pieceView)
        {
            // Blocks are matched through the piece's own block collection, so call this while the
            // piece still holds them.
            if (pieceView?.PieceBlockViews == null) return;
            foreach (var entry in _rowToPieceBlockViews)
            {
                var list = entry.Value;
                // Runs backwards so that removing an item doesn't shift those still to be checked.
                // A list left empty stays under its row, ready for the next piece.
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (IsBlockOf(pieceView, list[i])) list.RemoveAt(i);
                }
            }
        }

        private static bool IsBlockOf(PieceView pieceView, PieceBlockView block)
        {
            foreach (var pair in pieceView.PieceBlockViews)
                if (ReferenceEquals(pair.Value, block)) return true;
            return false;
        }

        private void Recycle(List<PieceBlockView> list)
        {
            // Cleared before it is pooled, so that a reused list starts empty and the pool keeps
            // no blocks alive; the list keeps its capacity.
            list.Clear();
            _freeLists.Push(list);
        }

        public void RenderDelayed(float delay, List<OutlineImage> outlineImages)
        {
            foreach (var image in outlineImages)
            {
                image?.ShowIn(delay, _fadeInDuration);
            }
        }

        public void RenderDelayed(DelayedOutlineRenderingVO group) => RenderDelayed(group.Delay, group.OutlineImages);

        private void RenderBlockOutlines(PieceBlockView block, PieceConfiguration config, Location2D location, float t)
        {
            // A strip plus the two corner squares spans the cell exactly: a cell of 106.66 gives t
            // = 2 and a strip of 102.66.
            float l = _cellSize - 2f * t;
            int c = location.Column;
            int r = location.Row;
            if (DoesNotExist(config, c, r + 1))
            {
                CreateTopOutline(block, t, l, false);
            }
            if (DoesNotExist(config, c, r - 1))
            {
                CreateBottomOutline(block, t, l, false);
            }
            if (DoesNotExist(config, c - 1, r))
            {
                CreateLeftOutline(block, t, l);
            }
            if (DoesNotExist(config, c + 1, r))
            {
                CreateRightOutline(block, t, l);
            }
            // Runs last to add corners that no open side has drawn. In an L of cells (0,0), (1,0)
            // and (0,1), block (0,0) has neighbours above and to the right but none at (1,1), so
            // it gets a TopRight square that closes the line around the notch.
            CreateCornerOutlinesForConcavePieces(block, config, c, r, t);
        }

        /// <summary>
        /// Looks only at the piece's own cells, so coordinates outside its bounds, negative ones
        /// included, count as empty, and neighbouring pieces on the board play no part.
        /// </summary>
        private static bool DoesNotExist(PieceConfiguration config, int column, int row)
        {
            var locations = config.Locations;
            for (int i = 0; i < locations.Count; i++)
            {
                if (locations[i].Column == column && locations[i].Row == row)
                {
                    return false;
                }
            }
            return true;
        }

        // showIn >= 0: the new pieces fade in after that many seconds
        private void CreateTopOutline(PieceBlockView block, float t, float l, bool startTransparent, float showIn = -1f)
        {
            Show(CreateOutline(OutlineEnum.Top, block, new Vector2(0.5f, 1f), l, t, startTransparent), showIn);
            Show(CreateOutline(OutlineEnum.TopRight, block, new Vector2(1f, 1f), t, t, startTransparent), showIn);
            Show(CreateOutline(OutlineEnum.TopLeft, block, new Vector2(0f, 1f), t, t, startTransparent), showIn);
        }

        private void CreateBottomOutline(PieceBlockView block, float t, float l, bool startTransparent, float showIn = -1f)
        {
            Show(CreateOutline(OutlineEnum.Bottom, block, new Vector2(0.5f, 0f), l, t, startTransparent), showIn);
            Show(CreateOutline(OutlineEnum.BottomRight, block, new Vector2(1f, 0f), t, t, startTransparent), showIn);
            Show(CreateOutline(OutlineEnum.BottomLeft, block, new Vector2(0f, 0f), t, t, startTransparent), showIn);
        }

        /// <summary>
        /// Ignores null, which CreateOutline returns for a line it did not create, and a negative
        /// delay, which means no fade.
        /// </summary>
        private void Show(OutlineImage image, float delay)
        {
            if (image != null && delay >= 0f) image.ShowIn(delay, _fadeInDuration);
        }

        private void CreateLeftOutline(PieceBlockView block, float t, float l)
        {
            CreateOutline(OutlineEnum.Left, block, new Vector2(0f, 0.5f), t, l, false);
            CreateOutline(OutlineEnum.TopLeft, block, new Vector2(0f, 1f), t, t, false);
            CreateOutline(OutlineEnum.BottomLeft, block, new Vector2(0f, 0f), t, t, false);
        }

        private void CreateRightOutline(PieceBlockView block, float t, float l)
        {
            CreateOutline(OutlineEnum.Right, block, new Vector2(1f, 0.5f), t, l, false);
            CreateOutline(OutlineEnum.TopRight, block, new Vector2(1f, 1f), t, t, false);
            CreateOutline(OutlineEnum.BottomRight, block, new Vector2(1f, 0f), t, t, false);
        }

        /// <summary>
        /// Tests diagonals alone, without asking whether the sides are open; where a side has
        /// already drawn the corner, CreateOutline turns the repeat away.
        /// </summary>
        private void CreateCornerOutlinesForConcavePieces(PieceBlockView block, PieceConfiguration config, int c, int r, float t)
        {
            if (DoesNotExist(config, c + 1, r + 1))
            {
                CreateOutline(OutlineEnum.TopRight, block, new Vector2(1f, 1f), t, t, false);
            }
            if (DoesNotExist(config, c - 1, r + 1))
            {
                CreateOutline(OutlineEnum.TopLeft, block, new Vector2(0f, 1f), t, t, false);
            }
            if (DoesNotExist(config, c + 1, r - 1))
            {
                CreateOutline(OutlineEnum.BottomRight, block, new Vector2(1f, 0f), t, t, false);
            }
            if (DoesNotExist(config, c - 1, r - 1))
            {
                CreateOutline(OutlineEnum.BottomLeft, block, new Vector2(0f, 0f), t, t, false);
            }
        }

        // one per thread: tests build games side by side
        [ThreadStatic] private static OutlineRendererImpl _pieceOutliner;

        /// <summary>
        /// Returns null when the block already has this line or its node is gone. The first check
        /// lets two adjoining sides both ask for their shared corner while only one square is
        /// drawn, which matters because overlapping half-transparent squares would look darker.
        /// </summary>
        private OutlineImage CreateOutline(OutlineEnum value, PieceBlockView block, Vector2 anchor, float width, float height, bool startTransparent)
        {
            if (block.HasOutline(value))
            {
                return null;
            }
            var parent = OutlineImages.NodeOf(block);
            if (parent == null)
            {
                return null;
            }
            var image = CreateOutlineImage(value, parent, startTransparent, _pool);
            image.SetupTransform(anchor.X, anchor.Y, width, height);
            // Corners count as top or bottom along with the strips, while Left and Right set
            // neither flag.
            image.IsTop = value is OutlineEnum.TopRight or OutlineEnum.Top or OutlineEnum.TopLeft;
            image.IsBottom = value is OutlineEnum.BottomLeft or OutlineEnum.Bottom or OutlineEnum.BottomRight;
            block.AddOutlineLine(value, image);
            return image;
        }

        private static OutlineImage CreateOutlineImage(OutlineEnum value, Node parent, bool startTransparent, PieceViewPool pool) =>
            OutlineImages.Create(OutlineNames[(int)value], parent, new Color(0f, 0f, 0f, startTransparent ? 0f : ShownAlpha), pool);

        private static bool IsMissing(PieceBlockView block) => block == null || OutlineImages.NodeOf(block) == null;

        /// <summary>
        /// Indexed by the enum's numeric value and built once, so that creating a line doesn't
        /// build a string.
        /// </summary>
        private static readonly string[] OutlineNames = BuildNames();

        private static string[] BuildNames()
        {
            // The length must match OutlineEnum, whose values run from 0 to 7 without gaps; a new
            // member needs a larger array. Index 1 gives "outline Bottom".
            var names = new string[8];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = "outline " + (OutlineEnum)i;
            }
            return names;
        }
    }
}
