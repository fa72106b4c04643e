using Zelbrik.Engine.Tweening;
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>A piece view on the board with the board row of its cell (0, 0).</summary>
public class PositionedPieceView
{
    public PositionedPieceView(PlatformPieceView pieceView, int row)
    {
        PieceView = pieceView;
        Row = row;
    }

    public PlatformPieceView PieceView { get; internal set; }
    public int Row { get; set; }
}

/// <summary>
/// The on-screen board: placed pieces, drag hints, filled rows and the slide of the whole board.
/// Its node is the board rectangle (pivot at its centre).
/// </summary>
public class BoardView : Component
{
    /// <summary>A piece whose recorded row falls below this is destroyed after a slide.</summary>
    public const int LowestKeptRow = -3;

    private float _boardHeight;
    private float _boardWidth;
    private GameplayAssetFactory _gameplayAssetFactory;
    private BoardMathHelper _boardMathHelper;
    private BoardConfig _boardConfig;
    private FilledRowVisualCoordinator _filledRowVisualCoordinator;
    private OutlineRenderer _outlineRenderer;
    // room for a board full of single blocks and those kept below it, so that placing and sliding never grow them
    private const int Pieces = 96;
    private List<PositionedPieceView> _rowForPieceViews = new(Pieces);
    private readonly Stack<PositionedPieceView> _freeEntries = new(Pieces);
    private readonly Location2D _scratchTarget = new(0, 0);
    private readonly Location2D _dropTarget = new(0, 0);

    public Node AddedPieces { get; set; }
    public Node FilledRows { get; set; }
    public BackgroundView BackgroundView { get; set; }
    public bool IsBoardPlacementEnabled { get; set; }
    public int CompletedRowsAtBottom { get; set; }

    /// <summary>Placed pieces with their current rows, in placement order.</summary>
    public IReadOnlyList<PositionedPieceView> PositionedPieces => _rowForPieceViews;

    public OutlineRenderer OutlineRenderer => _outlineRenderer;
    public BoardMathHelper BoardMathHelper => _boardMathHelper;
    /// <summary>Opacity of a held piece over cells where it does not fit.</summary>
    public const float NotFitPieceAlpha = 0.45f;

    public float BoardWidth
    {
        get
        {
            if (_boardWidth < 0.001f) _boardWidth = Node.Size.X;
            return _boardWidth;
        }
    }

    public float BoardHeight
    {
        get
        {
            if (_boardHeight < 0.001f) _boardHeight = Node.Size.Y;
            return _boardHeight;
        }
    }

    public void Setup(GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper, BoardConfig boardConfig,
        DangerousLocationsDetector dangerousLocationsDetector, GameplayEffectsView gameplayEffectsView)
    {
        _gameplayAssetFactory = gameplayAssetFactory;
        _boardMathHelper = boardMathHelper;
        _boardConfig = boardConfig;
        // room for a piece on every cell a piece can stand on, and their entries made now
        int places = boardConfig.Width * (boardConfig.Height - LowestKeptRow);
        _rowForPieceViews = new List<PositionedPieceView>(places);
        while (_freeEntries.Count < places) _freeEntries.Push(new PositionedPieceView(null, 0));
        // room in the layers for as many again as leave them, so that placing and filling never grow their child lists
        AddedPieces?.ReserveChildren(2 * places);
        FilledRows?.ReserveChildren(4 * (boardConfig.Height - LowestKeptRow));
        BackgroundView.Setup(gameplayAssetFactory, boardMathHelper, boardConfig, dangerousLocationsDetector, gameplayEffectsView);
        _filledRowVisualCoordinator = gameplayAssetFactory.CreateFillRowCoordinator(boardConfig);
        _outlineRenderer = gameplayAssetFactory.CreateOutlineRenderer(boardMathHelper.CellSize);
        // the answer-less relay the rounds' fills pass, and a slide, made now rather than with the first of each
        if (_rowStartedRelay == null) RelayRowStarts(null);
        if (_slides.Count == 0) _slides.Add(new Slide(this) { Routine = ReserveRoutine() });
    }

    public void RenderBoardBackground() => BackgroundView.RenderBoardBackground();

    public void PositionPieceOnBoard(PlatformPieceView pieceView, Location2D location)
    {
        if (pieceView == null || pieceView.Node.IsDestroyed || location == null) return;
        float x = 0f, y = 0f;
        _boardMathHelper.FindLocalCoordinateOnBoard(location, pieceView.Piece.PieceConfiguration, ref x, ref y);
        var node = pieceView.Node;
        node.SetParent(AddedPieces, false);
        node.LocalPosition = new Vector3(x, y, 0f);
        pieceView.ScaleElementsToNormalSize();
        pieceView.Interactable = false;
        if (pieceView.CanvasGroup != null) pieceView.CanvasGroup.Alpha = 1f;
        pieceView.UpdateBoardPieceBlocks(location);
        if (pieceView.ClickHelper != null) pieceView.ClickHelper.RemoveTouchArea();
        else node.Find(ClickHelper.NodeName)?.Destroy();
        _outlineRenderer?.RenderOutlines(location, pieceView);
        _rowForPieceViews.Add(NewEntry(pieceView, location.Row));
        BackgroundView.HideAllPlacementHints();
        node.LocalScale = Vector3.One;
    }

    public Location2D FindLocationForPieceView(PieceView pieceView)
    {
        if (pieceView?.Piece?.PieceConfiguration == null) return null;
        var world = pieceView.GlobalPosition;
        var local = Node.WorldToLocal(new Vector2(world.x, world.y));
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return null;
        return _boardMathHelper.FindLocationFromCoordinatesAndPieceConfiguration(local.X, local.Y, pieceView.Piece.PieceConfiguration);
    }

    /// <summary>Whether a piece fits at a board location (unset: the hint never shows the does-not-fit look).</summary>
    public Func<Location2D, PieceConfiguration, bool> FitCheck { get; set; }

    public void UpdateHints(PieceView pieceView)
    {
        if (!IsBoardPlacementEnabled) return;
        var target = FindTargetWithoutAllocating(pieceView) ?? FindLocationForPieceView(pieceView);
        if (target == null) return;
        bool fits = FitCheck == null || FitCheck(target, pieceView.Piece.PieceConfiguration);
        BackgroundView.UpdateHints(pieceView, target, CompletedRowsAtBottom, fits);
        // the held piece thins out where it does not fit, so the crossed cells under it show
        if (pieceView is PlatformPieceView held && held.CanvasGroup != null)
            held.CanvasGroup.Alpha = fits || !AnyCellOnBoard(target, pieceView.Piece.PieceConfiguration) ? 1f : NotFitPieceAlpha;
    }

    private bool AnyCellOnBoard(Location2D target, PieceConfiguration shape)
    {
        var cells = shape.Locations;
        for (int i = 0; i < cells.Count; i++)
        {
            int c = cells[i].Column + target.Column, r = cells[i].Row + target.Row;
            if (c >= 0 && r >= 0 && c < _boardConfig.Width && r < _boardConfig.Height) return true;
        }
        return false;
    }

    /// <summary>Whether any block of the piece lies over the board where it is now.</summary>
    public bool IsOverBoard(PieceView pieceView)
    {
        var target = FindLocationForPieceView(pieceView);
        if (target == null) return false;
        foreach (var cell in pieceView.Piece.PieceConfiguration.Locations)
        {
            int c = cell.Column + target.Column, r = cell.Row + target.Row;
            if (c >= 0 && r >= 0 && c < _boardConfig.Width && r < _boardConfig.Height) return true;
        }
        return false;
    }

    /// <summary>
    /// Where a piece let go now would go, as <see cref="FindLocationForPieceView"/>, in one location this view
    /// reuses for every drop: it holds until the next drop, so whoever keeps it copies it.
    /// </summary>
    public Location2D FindDropLocation(PieceView pieceView)
    {
        var cell = FindTargetWithoutAllocating(pieceView);
        if (cell == null) return FindLocationForPieceView(pieceView);
        _dropTarget.Column = cell.Column;
        _dropTarget.Row = cell.Row;
        return _dropTarget;
    }

    // Runs on every drag move: reuses one location instead of making new values each time.
    private Location2D FindTargetWithoutAllocating(PieceView pieceView)
    {
        if (pieceView is not PlatformPieceView view || _boardMathHelper is not BoardMathHelperImpl math) return null;
        var shape = view.Piece?.PieceConfiguration;
        if (shape == null) return null;
        var world = view.Node.WorldPosition;
        var local = Node.WorldToLocal(new Vector2(world.X, world.Y));
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return null;
        math.FindCellFromCoordinates(local.X, local.Y, shape, out int column, out int row);
        _scratchTarget.Column = column;
        _scratchTarget.Row = row;
        return _scratchTarget;
    }

    public void ClearAllHints()
    {
        BackgroundView.HideAllPlacementHints();
        BackgroundView.HideSliderWarning();
    }

    /// <summary>Whether the pool holds fewer than <paramref name="count"/> filled-row visuals waiting.</summary>
    public bool IsRowReserveShort(int count) =>
        _gameplayAssetFactory is PlatformGameplayAssetFactory factory && factory.FreeRowVisuals < count;

    /// <summary>Builds up to <paramref name="perFrame"/> more filled-row visuals for the pool; false once it holds <paramref name="count"/>.</summary>
    public bool BuildRowReserve(int count, int perFrame) =>
        _gameplayAssetFactory is PlatformGameplayAssetFactory factory && FilledRows != null && _boardConfig != null
        && factory.BuildRowVisualReserve(_boardMathHelper, _boardConfig.Width, FilledRows, count, perFrame);

    // the coordinator reads the map within Show
    private readonly Dictionary<int, FilledRowVisual> _filledRowsScratch = new(16);

    public void ShowFilledRows(List<int> filledRows, Action<int> onRowStarted, Action<int> onRowEnded, Action onAllComplete)
    {
        var map = _filledRowsScratch;
        map.Clear();
        foreach (int row in filledRows)
            map[row] = _gameplayAssetFactory.CreateFilledRowVisual(_boardMathHelper, row, _boardConfig.Width, FilledRows);
        // the caller's row-start answer, wrapped once for as long as it passes the same one
        if (_rowStartedRelay == null || !ReferenceEquals(onRowStarted, _rowStartedFor)) RelayRowStarts(onRowStarted);
        _filledRowVisualCoordinator.Show(map, _rowStartedRelay, onRowEnded, onAllComplete);
        map.Clear();
    }

    private Action<int> _rowStartedFor;
    private Action<int> _rowStartedRelay;

    // apart from ShowFilledRows, whose every call would otherwise make this closure's capture of its answer
    private void RelayRowStarts(Action<int> onRowStarted)
    {
        _rowStartedFor = onRowStarted;
        _rowStartedRelay = row =>
        {
            _outlineRenderer?.UpdatePieceBlocksOutline(row);
            onRowStarted?.Invoke(row);
        };
    }

    public void SlideBy(int rows, bool isGameOver, Action onComplete)
    {
        BackgroundView.StopAnyBlinkingBackgroundCells();
        Slide slide = null;
        for (int i = 0; i < _slides.Count && slide == null; i++)
            if (_slides[i].IsFree) slide = _slides[i];
        if (slide == null) _slides.Add(slide = new Slide(this));
        slide.Begin(rows, isGameOver, onComplete);
        slide.Routine = StartRoutine(slide, slide.Routine);
    }

    // slides made so far; one whose routine has ended takes the next
    private readonly List<Slide> _slides = new(4);

    /// <summary>
    /// A slide as a routine: two ends of frames, the moves, the slide's time, then the board is brought up to date.
    /// Kept and reused for later slides once its routine has ended.
    /// </summary>
    private sealed class Slide : KeptRoutine
    {
        private readonly BoardView _board;
        private readonly WaitForSeconds _wait = new(0f);
        private int _state;
        private int _rows;
        private bool _isGameOver;
        private Action _onComplete;

        public Slide(BoardView board) { _board = board; }

        public void Begin(int rows, bool isGameOver, Action onComplete)
        {
            _rows = rows;
            _isGameOver = isGameOver;
            _onComplete = onComplete;
            _state = 0;
            Current = null;
        }

        protected override bool Step()
        {
            switch (_state)
            {
                case 0:
                case 1:
                    _state++;
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 2:
                    _state = 3;
                    _wait.Seconds = _board.StartSlide(_rows, _isGameOver);
                    Current = _wait;
                    return true;
                case 3:
                    _state = 4;
                    Current = null;
                    var onComplete = _onComplete;
                    _onComplete = null;
                    _board.EndSlide(_rows);
                    onComplete?.Invoke();
                    return false;
                default:
                    return false;
            }
        }
    }

    // the slide's moves; returns its duration
    private float StartSlide(int rows, bool isGameOver)
    {
        var theme = _gameplayAssetFactory.Theme;
        float duration = isGameOver ? theme.SlideDurationForGameOver : theme.SlideDuration;
        float amount = _boardMathHelper.CellSize * rows;
        MoveChildrenDown(AddedPieces, amount, duration);
        MoveChildrenDown(FilledRows, amount, duration);
        BackgroundView.SlideBackground(rows, amount, duration, isGameOver);
        return duration;
    }

    private void EndSlide(int rows)
    {
        _filledRowVisualCoordinator.SlideAnimationOver();
        _filledRowVisualCoordinator.SlideBoard(rows);
        _outlineRenderer?.Slide(rows);
        foreach (var entry in _rowForPieceViews) entry.Row -= rows;
        for (int i = _rowForPieceViews.Count - 1; i >= 0; i--)
        {
            var entry = _rowForPieceViews[i];
            if (entry.Row >= LowestKeptRow) continue;
            _rowForPieceViews.RemoveAt(i);
            Release(entry);
        }
    }

    private PositionedPieceView NewEntry(PlatformPieceView view, int row)
    {
        if (_freeEntries.Count == 0) return new PositionedPieceView(view, row);
        var entry = _freeEntries.Pop();
        entry.PieceView = view;
        entry.Row = row;
        return entry;
    }

    // a piece that left the board goes back to the pool with its blocks
    private void Release(PositionedPieceView entry)
    {
        var view = entry.PieceView;
        entry.PieceView = null;
        _freeEntries.Push(entry);
        if (view == null || view.Node.IsDestroyed) return;
        _outlineRenderer?.Forget(view);
        if (_gameplayAssetFactory != null) _gameplayAssetFactory.ReleasePieceView(view);
        else view.Node.Destroy();
    }


    /// <summary>Gives a piece view what a slide on the board adds to it, so that its first slide makes nothing.</summary>
    public void PrepareForBoard(PlatformPieceView view)
    {
        if (view?.Node == null) return;
        SlideMover.AddTo(view.Node);
    }

    private static void MoveChildrenDown(Node layer, float amount, float duration)
    {
        if (layer == null) return;
        for (int i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            float end = child.LocalPosition.Y - amount;
            var mover = child.GetComponent<SlideMover>() ?? child.AddComponent<SlideMover>();
            mover.MoveTo(end, duration);
        }
    }

    public void ClearBoard()
    {
        _outlineRenderer?.Clear();
        for (int i = _rowForPieceViews.Count - 1; i >= 0; i--)
        {
            var view = _rowForPieceViews[i].PieceView;
            if (view != null && !view.Node.IsDestroyed && view.Node.Parent == AddedPieces) Release(_rowForPieceViews[i]);
        }
        _rowForPieceViews.Clear();
        DestroyChildren(AddedPieces);
        // filled-row visuals go back to their pool with their bars
        if (FilledRows != null)
        {
            for (int i = FilledRows.ChildCount - 1; i >= 0; i--)
            {
                if (i >= FilledRows.ChildCount) continue;
                FilledRows.GetChild(i).GetComponent<FilledRowVisualImpl>()?.Destroy();
            }
        }
        DestroyChildren(FilledRows);
        ClearAllHints();
        CompletedRowsAtBottom = 0;
        _filledRowVisualCoordinator?.Clear();
        _outlineRenderer?.Clear();
        _rowForPieceViews.Clear();
    }

    private static void DestroyChildren(Node layer)
    {
        if (layer == null) return;
        for (int i = layer.ChildCount - 1; i >= 0; i--)
        {
            // a child's teardown can take siblings with it
            if (i < layer.ChildCount) layer.GetChild(i).Destroy();
        }
    }

    public void ResetBoardBackground() => BackgroundView.ResetBackgroundCells();
}

/// <summary>The move of one board layer child in a slide, kept with the child for its next slide.</summary>
public sealed class SlideMover : Component
{
    private ValueTween<float> _move;

    /// <summary>Gives a new child its mover and move at once, so that its first slide makes nothing.</summary>
    public static void AddTo(Node node) => (node.GetComponent<SlideMover>() ?? node.AddComponent<SlideMover>()).Prepare();

    public void MoveTo(float y, float duration)
    {
        // a move still running keeps going beside the new one, as separate moves would
        if (_move == null || _move.IsPlaying || _move.Target != Node) _move = Node.TweenLocalMoveY(y, duration);
        else _move.SetEndValue(y).SetDuration(duration).PlayAgain();
    }

    /// <summary>Makes the move now, stopped until the first slide plays it.</summary>
    public void Prepare()
    {
        if (_move != null && _move.Target == Node) return;
        _move = Node.TweenLocalMoveY(Node.LocalPosition.Y, 0f);
        _move.Kill();
    }
}
