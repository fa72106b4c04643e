/*
 * Assembles the node trees for pieces, board cells and filled-row bars out of theme textures,
 * colours and the current CellSize. Pieces come from PieceViewPool where possible: CreatePieceView
 * takes or builds the view, fills it with blocks, then has the outlines drawn on it, and
 * ReleasePieceView returns it. Filled-row visuals have a stack of their own here, but while they
 * wait their nodes hang under the same pool store. CellSize has to be set before anything is
 * created, because each method reads it at the time of the call.
 */
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay;

/// <summary>Builds the gameplay screen's visuals from the theme. Every node it creates starts without a parent unless stated.</summary>
public class PlatformGameplayAssetFactory : GameplayAssetFactory
{
    public const float PieceShowDuration = 0.4f;

    /// <summary>
    /// Read from the theme once, in the constructor, and given to each block on every build, so a
    /// pooled block whose scale was changed on the board starts over at this value.
    /// </summary>
    private readonly Vector3 _initialBlockScale;

    public PlatformGameplayAssetFactory(TimeUtil timeUtil, PlatformVisualTheme visualTheme)
    {
        TimeUtil = timeUtil;
        VisualTheme = visualTheme;
        _initialBlockScale = visualTheme.InitialBlockScale;
    }

    public TimeUtil TimeUtil { get; }
    public PlatformVisualTheme VisualTheme { get; }
    /// <summary>Piece views, blocks and outline pieces kept for reuse.</summary>
    public PieceViewPool Pool { get; } = new();
    /// <summary>
    /// Zero until a caller sets it, which would give nodes of zero size. Views already built keep
    /// the size they were made with; pooled pieces are resized when taken again, while pooled row
    /// visuals of another size are thrown away.
    /// </summary>
    public float CellSize { get; set; }
    public VisualTheme Theme => VisualTheme;

    /// <summary>Children a piece view has room for when made: up to nine blocks and the touch area.</summary>
    public const int PieceViewChildren = 10;

    /// <summary>A piece view without a parent: one from the pool when there is one, else a new one.</summary>
    public PieceView CreatePieceView(Piece piece)
    {
        // Null when the pool has nothing usable, which selects the branch that builds a new node.
        var view = Pool.TakeView();
        Node node;
        bool made = view == null;
        if (!made)
        {
            node = view.Node;
            // The view still hangs under the pool's inactive store, so it is detached and moved to
            // zero to match a new one.
            node.SetParent(null, false);
            node.LocalPosition = Vector3.Zero;
        }
        else
        {
            node = new Node("piece_view");
            // room for the blocks of any piece and its touch area: a view made for one shape takes any other
            node.ReserveChildren(PieceViewChildren);
            view = node.AddComponent<PlatformPieceView>();
        }
        view.Piece = piece;
        view.CellSize = CellSize;
        // The view's own dictionary is passed back in and refilled, so a reused view allocates no
        // new map. The view must already be detached from the store and carry its piece by now.
        view.PieceBlockViews = CreatePieceBlockViews(node, piece.PieceConfiguration, piece.ColorIndex, view.PieceBlockViews);
        view.AddCanvasGroup();
        view.ShowDuration = PieceShowDuration;
        if (made)
        {
            // what it will need on screen and on the board, made with it rather than in a later frame
            view.PrepareTweens();
            SlideMover.AddTo(node);
        }
        // Comes after the blocks are in PieceBlockViews, since the outline pieces are attached to
        // those blocks. The pool is handed over so that line pieces are reused too.
        OutlineRendererImpl.OutlinePiece(view, CellSize, Pool);
        return view;
    }

    /// <summary>Puts a piece view that left the screen back into the pool.</summary>
    public void ReleasePieceView(PieceView view)
    {
        // Only PlatformPieceView can be pooled; any other component view has its node destroyed,
        // and a null or non-component view is ignored.
        if (view is PlatformPieceView platform) Pool.Release(platform);
        else (view as Component)?.Node?.Destroy();
    }

    /// <summary>
    /// Shared by all factories and filled on first use, indexed by column and then row.
    /// </summary>
    private static string[,] _blockNames;

    private static string BlockName(int column, int row)
    {
        // Outside the 8 by 8 table the name is formatted on each call: (2,1) comes from the table
        // as "2,1", while (8,0) allocates a new "8,0".
        if (column < 0 || row < 0 || column >= 8 || row >= 8) return string.Format("{0},{1}", column, row);
        // every name made with the table, so that a shape first dealt in a later round names its blocks without allocating
        if (_blockNames == null)
        {
            var names = new string[8, 8];
            for (int c = 0; c < 8; c++)
                for (int r = 0; r < 8; r++) names[c, r] = string.Format("{0},{1}", c, r);
            // Assigned only once every entry is filled, so the field holds either null or the
            // complete table.
            _blockNames = names;
        }
        return _blockNames[column, row];
    }

    /// <summary>
    /// Fills the map with one block per location, laid out around the parent's centre. Blocks may
    /// come from the pool with an old name, texture, colour, column and position, so all of these
    /// are set again for both new and reused blocks.
    /// </summary>
    private Dictionary<Location2D, PieceBlockView> CreatePieceBlockViews(Node parent, PieceConfiguration configuration, int colorIndex,
        Dictionary<Location2D, PieceBlockView> map = null)
    {
        if (map == null) map = new Dictionary<Location2D, PieceBlockView>(9);
        else map.Clear();
        // These are the highest indices, not counts: a shape three columns wide gives maxColumn 2.
        configuration.FindMaxIndices(out int maxColumn, out int maxRow);
        float cs = CellSize;
        // Half the distance between the first and last block centres. With a cell of 40 and a
        // shape 3 wide and 2 high, the offsets are 40 and 20, so columns stand at -40, 0 and 40
        // and rows at -20 and 20.
        float offsetX = cs * maxColumn / 2f, offsetY = cs * maxRow / 2f;
        var colors = VisualTheme.PieceInsideColors;
        // An index outside the list takes the nearest end colour, and an empty list gives white,
        // so a bad colour index never throws here.
        var color = colors.Count == 0 ? Color.White : colors[Math.Clamp(colorIndex, 0, colors.Count - 1)];
        var locations = configuration.Locations;
        for (int i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            var block = Pool.TakeBlock();
            Node node;
            Image image;
            if (block != null)
            {
                node = block.Node;
                node.Name = BlockName(location.Column, location.Row);
                image = block.Image;
            }
            else
            {
                node = new Node(BlockName(location.Column, location.Row));
                // its glyph and up to eight outline pieces
                node.ReserveChildren(9);
                image = node.AddComponent<Image>();
                block = node.AddComponent<PlatformPieceBlockView>();
            }
            // The texture depends on which neighbours the block has in this shape, so even a
            // reused block of the same colour needs it chosen again.
            image.Texture = VisualTheme.BlockTexture(OpenSidesOf(configuration, location));
            image.Color = color;
            // Clears the column left from the block's last time on a board.
            block.BoardColumn = 0;
            node.SetParent(parent, false);
            node.Size = new Vector2(cs, cs);
            node.LocalPosition = new Vector3(cs * location.Column - offsetX, cs * location.Row - offsetY, 0f);
            node.LocalScale = _initialBlockScale;
            AddGlyph(node, colorIndex, cs);
            map[location] = block;
        }
        return map;
    }

    /// <summary>
    /// The marks that keep each completed row readable as a row: a faint line between cells, a darker line
    /// along the top and bottom edges, and a light band that sweeps slowly across (none with reduced motion).
    /// Hidden until the bar shows.
    /// </summary>
    private Node AddRowMarks(Node bar, float cs, int columns)
    {
        var theme = VisualTheme;
        var marks = new Node("RowMarks", bar) { Size = new Vector2(cs * columns, cs) };
        float w = cs * columns;
        // Lines stand only on the inner boundaries, so 8 columns get 7. With a cell of 40 the bar
        // is 320 wide and the lines run from -120 to 120.
        for (int c = 1; c < columns; c++)
        {
            // The line is a fortieth of a cell wide but at least 2 units, so it does not vanish on
            // small cells: a cell of 40 would give 1 and gets 2, a cell of 100 gets 2.5.
            var line = new Node("cell mark", marks) { Size = new Vector2(MathF.Max(2f, cs * 0.025f), cs * 0.62f) };
            line.LocalPosition = new Vector3(-w / 2f + c * cs, 0f, 0f);
            var img = line.AddComponent<Image>();
            img.Color = theme.FillRowCellMarkColor;
            img.RaycastTarget = false;
        }
        foreach (float edge in new[] { 1f, -1f })
        {
            var line = new Node("row edge", marks) { Size = new Vector2(w, MathF.Max(2f, cs * 0.035f)) };
            // Moved inward by half its own thickness so that the line lies wholly inside the bar.
            // With a cell of 100 it is 3.5 thick and centred at 48.25 above and below the middle.
            line.LocalPosition = new Vector3(0f, edge * (cs / 2f - line.Size.Y / 2f), 0f);
            var img = line.AddComponent<Image>();
            img.Color = theme.FillRowSeparatorColor;
            img.RaycastTarget = false;
        }
        if (theme.FillRowShimmerSeconds > 0f && theme.GlowTexture != null)
        {
            // The band is 1.6 cells wide and travels along the row, so it sits inside a masked
            // node of exactly the row's size that cuts off whatever passes the ends. The mask's
            // own image gives the shape but is not drawn.
            var clip = new Node("shimmer clip", marks) { Size = new Vector2(w, cs) };
            clip.AddComponent<Mask>().ShowMaskGraphic = false;
            clip.AddComponent<Image>().RaycastTarget = false;
            var band = new Node("shimmer", clip) { Size = new Vector2(cs * 1.6f, cs) };
            var img = band.AddComponent<Image>();
            img.Texture = theme.GlowTexture;
            img.Color = theme.FillRowShimmerColor;
            img.RaycastTarget = false;
            band.AddComponent<RowShimmer>().Setup(w, cs * 1.6f, theme.FillRowShimmerSeconds);
        }
        marks.SetActive(false);
        return marks;
    }

    /// <summary>
    /// AddGlyph finds a pooled block's glyph by this name and ShowGlyphs picks out the nodes to
    /// switch by it, so no other node under a block should carry it.
    /// </summary>
    public const string GlyphNodeName = "glyph";

    /// <summary>New blocks show their colour's glyph ("shapes on blocks").</summary>
    public bool ShapesOnBlocks { get; set; }

    private void AddGlyph(Node block, int colorIndex, float cellSize)
    {
        var glyph = VisualTheme.BlockGlyph(colorIndex);
        if (glyph == null) return;
        float size = cellSize * VisualTheme.BlockGlyphFraction;
        // a pooled block keeps its glyph
        var node = block.Find(GlyphNodeName) ?? new Node(GlyphNodeName, block);
        node.Size = new Vector2(size, size);
        // Covers both cases at once: a glyph node kept from the pool already has its image, a new
        // one gets it here.
        var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        image.Texture = glyph;
        image.Color = VisualTheme.BlockGlyphColor;
        image.RaycastTarget = false;
        // Set on every build, because the setting may have changed while the block waited in the
        // pool, out of reach of ShowGlyphs.
        node.SetActive(ShapesOnBlocks);
    }

    /// <summary>Shows or hides the glyph of every block under a node (the setting changed while blocks are out).</summary>
    public static void ShowGlyphs(Node root, bool on)
    {
        if (root == null) return;
        // Walks the whole tree below the root, stopping at each glyph node, so it works from a
        // single piece as well as from a parent of many. Only existing nodes change; later blocks
        // follow ShapesOnBlocks.
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == GlyphNodeName) child.SetActive(on);
            else ShowGlyphs(child, on);
        }
    }

    /// <summary>The sides of <paramref name="location"/> with no block of the same shape beyond them.</summary>
    public static GameplayArt.OpenSides OpenSidesOf(PieceConfiguration configuration, Location2D location)
    {
        // Starts with all sides open and closes one for each direct neighbour. For blocks at (0,0)
        // and (1,0), the first loses Right and the second loses Left. Diagonal neighbours and the
        // location itself match no case, and a higher row counts as the top side.
        var open = GameplayArt.OpenSides.All;
        foreach (var other in configuration.Locations)
        {
            int dc = other.Column - location.Column, dr = other.Row - location.Row;
            if (dc == 0 && dr == 1) open &= ~GameplayArt.OpenSides.Top;
            else if (dc == 0 && dr == -1) open &= ~GameplayArt.OpenSides.Bottom;
            else if (dc == 1 && dr == 0) open &= ~GameplayArt.OpenSides.Right;
            else if (dc == -1 && dr == 0) open &= ~GameplayArt.OpenSides.Left;
        }
        return open;
    }

    public FilledRowVisualCoordinator CreateFillRowCoordinator(BoardConfig boardConfig)
        => new FilledRowVisualCoordinatorImpl(TimeUtil, VisualTheme, boardConfig.Width);

    public BackgroundCellView CreateBackgroundCell(bool isLightColored)
    {
        var node = new Node("background_cell");
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.CornerRadius = CellSize * VisualTheme.CellCornerFraction;
        var cell = node.AddComponent<BackgroundCellViewImpl>();
        node.Size = new Vector2(CellSize, CellSize);
        node.LocalScale = Vector3.One;
        // Without a mark texture the cell gets no mark node and cell.Mark is left unset.
        if (VisualTheme is PlatformVisualTheme pt && pt.NotFitMark != null)
        {
            var markNode = new Node("not_fit_mark", node) { Size = new Vector2(CellSize * 0.7f, CellSize * 0.7f) };
            var mark = markNode.AddComponent<Image>();
            mark.Texture = pt.NotFitMark;
            mark.RaycastTarget = false;
            markNode.SetActive(false);
            cell.Mark = mark;
        }
        var checker = VisualTheme.BackgroundCheckerColors;
        // Dark cells use the second colour, or the first when the theme has only one. The list
        // must hold at least one colour.
        image.Color = isLightColored ? checker[0] : checker[Math.Min(1, checker.Count - 1)];
        return cell;
    }

    public SlidingBackgroundCellView CreateSlidingRowBackgroundCell()
    {
        var node = new Node("background_cell_with_arrow");
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.CornerRadius = CellSize * VisualTheme.CellCornerFraction;
        var cell = node.AddComponent<SlidingBackgroundCellViewImpl>();
        cell.DefaultArrowColor = VisualTheme.DefaultTopRowArrowColor;
        cell.WarningArrowColor = VisualTheme.WarningTopRowArrowColor;
        node.Size = new Vector2(CellSize, CellSize);
        node.LocalScale = Vector3.One;
        // Slide-zone cells all take the first checker colour, with no light and dark alternation.
        image.Color = VisualTheme.BackgroundCheckerColors[0];

        var arrowNode = new Node("arrow", node);
        var arrow = arrowNode.AddComponent<Image>();
        arrow.Texture = VisualTheme.BoardDownArrow;
        arrow.Color = VisualTheme.SlidingRowsBackgroundColor;
        arrow.RaycastTarget = false;
        arrowNode.SetAsFirstSibling();
        // The arrow fills the whole cell through its anchors instead of a fixed size, so it
        // follows the cell's size.
        arrowNode.Stretch();
        cell.Arrow = arrow;
        return cell;
    }

    public SlidingRowBackgroundView CreateSlidingRowBackground(BoardConfig boardConfig)
    {
        var node = new Node("Sliding Row Background");
        var view = node.AddComponent<PlatformSlidingRowBackgroundView>();
        view.Image.Color = VisualTheme.SlidingRowsBackgroundColor;
        view.Image.RaycastTarget = false;
        view.Image.CornerRadius = CellSize * VisualTheme.CellCornerFraction;
        // One panel covers the whole slide zone: the board's width by Slide rows, in cells.
        node.Size = new Vector2(CellSize * boardConfig.Width, CellSize * boardConfig.Slide);
        return view;
    }

    /// <summary>
    /// Makes a piece draggable by giving it an interactor and a touch area of the given size. It
    /// can be called again on the same view, as existing components are kept and only set up anew.
    /// </summary>
    public void AddClickHelper(PieceView pieceView, float clickHelperWidth, float clickHelperHeight)
    {
        if (pieceView is not PlatformPieceView view)
        {
            Log.Error("AddClickHelper needs a PlatformPieceView.");
            return;
        }
        // a pooled view has both already
        var interactor = view.Interactor ?? view.Node.AddComponent<PieceInteractor>();
        view.Interactor = interactor;
        interactor.Enabled = true;              // as a new one starts
        // The interactor works out how far to lift the piece above the finger from this, so a
        // reused one must get the current size before the next touch.
        interactor.CellSize = CellSize;
        interactor.TimeUtil = TimeUtil;
        var clickHelper = view.ClickHelper ?? view.Node.AddComponent<ClickHelper>();
        clickHelper.Setup(view.Node, clickHelperWidth, clickHelperHeight);
        view.ClickHelper = clickHelper;
    }

    /// <summary>
    /// Each waiting visual owns two nodes under Pool.Store, its own and its CompleteBlock bar, and
    /// both must be moved together.
    /// </summary>
    private readonly Stack<FilledRowVisualImpl> _freeRowVisuals = new();
    /// <summary>
    /// Created with the first visual and shared by the rest, so that building another allocates no
    /// new delegate.
    /// </summary>
    private Action<FilledRowVisualImpl> _releaseRowVisual;

    /// <summary>Filled-row visuals waiting for reuse, for inspection.</summary>
    public int FreeRowVisuals => _freeRowVisuals.Count;

    /// <summary>
    /// Pops until a visual fits, or returns null once the stack is empty. The caller has to place
    /// both nodes, since they still hang under the store.
    /// </summary>
    private FilledRowVisualImpl TakeRowVisual(int boardWidth)
    {
        // Reading Store makes a new node if the old one was destroyed; visuals left from the old
        // store then fail the parent check below and are dropped.
        var store = Pool.Store;
        while (_freeRowVisuals.Count > 0)
        {
            var visual = _freeRowVisuals.Pop();
            var bar = visual.CompleteBlock?.Node;
            if (visual.IsDestroyed || visual.Node.IsDestroyed || visual.Node.Parent != store || bar == null || bar.IsDestroyed) continue;
            // Block sizes are fixed when a visual is built, so one made for another board width or
            // cell size cannot be adapted and is destroyed.
            if (visual.Blocks.Count != boardWidth || visual.CellSize != CellSize) { visual.Node.Destroy(); continue; }
            return visual;
        }
        return null;
    }

    /// <summary>
    /// Handed to each visual as its Release callback. Both nodes go under the inactive store, which
    /// is also what TakeRowVisual checks before giving the visual out again.
    /// </summary>
    private void ReleaseRowVisual(FilledRowVisualImpl visual)
    {
        var store = Pool.Store;
        visual.Node.SetParent(store, false);
        visual.CompleteBlock?.Node.SetParent(store, false);
        _freeRowVisuals.Push(visual);
    }

    /// <summary>A filled-row visual for <paramref name="row"/> under <paramref name="parent"/>: a pooled one when there is one.</summary>
    public FilledRowVisual CreateFilledRowVisual(BoardMathHelper helper, int row, int boardWidth, Node parent)
    {
        var reused = TakeRowVisual(boardWidth);
        if (reused != null)
        {
            var bar = reused.CompleteBlock.Node;
            bar.SetParent(parent, false);
            // First among the siblings, as in BuildRowVisual, so that the bar is drawn behind the
            // blocks and whatever else the parent holds.
            bar.SetAsFirstSibling();
            bar.LocalScale = Vector3.One;
            float bx = 0, by = 0;
            helper.FindLocalCoordinateOnBoard(0, row, ref bx, ref by);
            // Only the height comes from the helper; the bar spans the whole row and is centred on
            // the parent, so its x stays 0.
            bar.LocalPosition = new Vector3(0f, by, 0f);
            var visualNode = reused.Node;
            visualNode.SetParent(parent, false);
            visualNode.LocalScale = Vector3.One;
            visualNode.LocalPosition = Vector3.Zero;
            for (int c = 0; c < reused.Blocks.Count; c++)
            {
                float cx = 0, cy = 0;
                helper.FindLocalCoordinateOnBoard(c, row, ref cx, ref cy);
                reused.Blocks[c].Node.LocalPosition = new Vector3(cx, cy, 0f);
            }
            // Done last, once both nodes are back under the live parent and the blocks stand in
            // the new row.
            reused.ResetForReuse();
            return reused;
        }

        return BuildRowVisual(helper, row, boardWidth, parent);
    }

    /// <summary>
    /// Builds up to <paramref name="perFrame"/> new filled-row visuals under <paramref name="parent"/>, each readied
    /// for its first show, and puts them in the pool. False once the pool holds <paramref name="count"/>.
    /// </summary>
    public bool BuildRowVisualReserve(BoardMathHelper helper, int boardWidth, Node parent, int count, int perFrame)
    {
        // Meant to be called once a frame until it returns false. With count 5 and perFrame 2 the
        // pool grows to 2, 4 and then 5, and the results are true, true, false.
        for (int i = 0; i < perFrame && _freeRowVisuals.Count < count; i++)
        {
            // Row 0 only serves for the build: CreateFilledRowVisual moves the bar and blocks to
            // the wanted row when the visual is taken.
            var visual = BuildRowVisual(helper, 0, boardWidth, parent);
            visual.PrepareShow();
            visual.Destroy();
        }
        return _freeRowVisuals.Count < count;
    }

    /// <summary>
    /// Builds a visual as two siblings under the parent: the bar across the whole row, and a node
    /// with one block per column. The bar is outside the CanvasGroup, so fading that group leaves
    /// the bar alone.
    /// </summary>
    private FilledRowVisualImpl BuildRowVisual(BoardMathHelper helper, int row, int boardWidth, Node parent)
    {
        float cs = CellSize;
        var node = new Node("Filled Row Visual");
        node.AddComponent<CanvasGroup>();
        var visual = node.AddComponent<FilledRowVisualImpl>();

        var full = new Node("Full Block", parent);
        full.SetAsFirstSibling();
        full.LocalScale = Vector3.One;
        var fullImage = full.AddComponent<Image>();
        fullImage.RaycastTarget = false;
        fullImage.Material = VisualTheme.FillRowCompleteGradient;
        full.Size = new Vector2(cs * boardWidth, cs);
        float x = 0, y = 0;
        helper.FindLocalCoordinateOnBoard(0, row, ref x, ref y);
        full.LocalPosition = new Vector3(0f, y, 0f);
        visual.CompleteBlock = fullImage;
        visual.RowMarks = AddRowMarks(full, cs, boardWidth);

        var gradients = VisualTheme.FillRowSeperateGradients;
        var blocks = new List<Node>(boardWidth);
        for (int c = 0; c < boardWidth; c++)
        {
            var block = new Node("FilledBlock " + c, node);
            var image = block.AddComponent<Image>();
            image.RaycastTarget = false;
            block.Size = new Vector2(cs, cs);
            // Each block gets its own copy, so a change to one block's material does not reach the
            // others or the theme. Columns past the end of the list repeat the last gradient: with
            // 3 gradients, column 5 uses index 2. An empty list leaves the material unset.
            if (gradients.Count > 0) image.Material = gradients[Math.Min(c, gradients.Count - 1)].Clone();
            visual.Blocks.Add(image);
            blocks.Add(block);
        }

        node.SetParent(parent, false);
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.Zero;
        PlaceBlocks(helper, row, blocks);
        // The blocks are placed at once so that they are right if shown now, and again at the end
        // of the frame with whatever coordinates the helper gives by then.
        visual.StartRoutine(PlaceBlocksAtEndOfFrame(helper, row, blocks));
        visual.HideAll();
        visual.PrepareFades(VisualTheme.FilledRowFadeInDuration, VisualTheme.FilledRowNextBlockDuration);
        SlideMover.AddTo(node);
        SlideMover.AddTo(full);
        visual.Pool = Pool;
        // Kept so that TakeRowVisual can tell whether the visual still matches the factory's cell
        // size.
        visual.CellSize = cs;
        visual.Release = _releaseRowVisual ??= ReleaseRowVisual;
        return visual;
    }

    private static void PlaceBlocks(BoardMathHelper helper, int row, List<Node> blocks)
    {
        for (int c = 0; c < blocks.Count; c++)
        {
            // The second pass runs later in the frame, when a block may already have been
            // destroyed.
            if (blocks[c].IsDestroyed) continue;
            float x = 0, y = 0;
            helper.FindLocalCoordinateOnBoard(c, row, ref x, ref y);
            blocks[c].LocalPosition = new Vector3(x, y, 0f);
        }
    }

    private static IEnumerator PlaceBlocksAtEndOfFrame(BoardMathHelper helper, int row, List<Node> blocks)
    {
        yield return WaitForEndOfFrame.Instance;
        PlaceBlocks(helper, row, blocks);
    }

    /// <summary>
    /// Uses the caller's cell size, not the factory's. The two durations are the ones
    /// BuildRowVisual passes to PrepareFades, which keeps the outlines in step with the row's
    /// blocks as they appear.
    /// </summary>
    public OutlineRenderer CreateOutlineRenderer(float cellSize)
        => new OutlineRendererImpl(cellSize, VisualTheme.FilledRowFadeInDuration, VisualTheme.FilledRowNextBlockDuration, Pool);
}
