/*
 * Draws the board's background and decides how cells are tinted while a piece is dragged. Setup
 * must come first; RenderBoardBackground then fills both cell grids once, and most other methods
 * call it as a guard. The field _totalSlide links the board to the strip: board row r is shown by
 * strip row (_totalSlide + r) modulo twice the board height. SlideBackground moves the strip's
 * parent and raises that count at once, and when the move ends WrapRows lifts the rows that left
 * the bottom. UpdateHints clears the old tints, then chooses between the does-not-fit look,
 * placement hints and the slide warning.
 */
using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// The checkerboard under the pieces, a strip twice the board's height that scrolls down with every slide
/// and wraps, and the slide zone with its panel and arrows. Also decides the drag hints.
/// </summary>
public class BackgroundView : Component
{
    public const float HintAlpha = 0.35f;
    public const float CellScale = 0.95f;

    /// <summary>
    /// Indexed [column, strip row], with strip rows from 0 to twice the board height minus one;
    /// these indices stay fixed while the cells' positions wrap.
    /// </summary>
    private BackgroundCellView[,] _backgroundCellViews;
    /// <summary>
    /// Indexed by board column and row; the rows below the slide zone stay null.
    /// </summary>
    private SlidingBackgroundCellView[,] _slidingRowBackgroundCellViews;
    private GameplayAssetFactory _gameplayAssetFactory;
    private BoardMathHelper _boardMathHelper;
    private BoardConfig _boardConfig;
    // the last hover's target, kept in one location made with the view
    private readonly Location2D _previousTargetLocation = new(0, 0);
    private bool _hasPreviousTarget;
    private DangerousLocationsDetector _dangerousLocationsDetector;
    private GameplayEffectsView _gameplayEffectsView;
    private int _totalSlide;
    private bool _rendered;
    /// <summary>
    /// The newest slide, or null once it has ended or been reset; it may be the kept slide or a
    /// separate one.
    /// </summary>
    private ValueTween<float> _slideTween;
    // the kept slide of the checkerboard strip and what its end does
    private ValueTween<float> _keptSlide;
    private Action _onKeptSlideDone;
    /// <summary>
    /// Rows and starting count of the kept slide, read by KeptSlideDone when it ends. Being fields,
    /// they let one callback serve each replay.
    /// </summary>
    private int _keptSlideRows, _keptSlideBefore;

    public Node RegularBackgroundCellsParent { get; set; }
    public Node SlidingRowsBackgroundCellsParent { get; set; }

    public int TotalSlide => _totalSlide;

    /// <summary>The strip cell at [column, strip row].</summary>
    public BackgroundCellView GetStripCell(int column, int stripRow) => RenderBoardBackground() ? _backgroundCellViews[column, stripRow] : null;

    /// <summary>The strip cell that currently shows board cell (column, row).</summary>
    public BackgroundCellView GetCellShowing(int column, int row)
    {
        if (!RenderBoardBackground()) return null;
        int strip = 2 * _boardConfig.Height;
        // With height 10 and 13 rows slid, board row 9 is shown by strip row (13 + 9) mod 20 = 2.
        return _backgroundCellViews[column, Mod(_totalSlide + row, strip)];
    }

    /// <summary>
    /// Gives null before Setup and for rows below the slide zone; column and row must lie inside
    /// the board.
    /// </summary>
    public SlidingBackgroundCellView GetSlidingCell(int column, int row) => RenderBoardBackground() ? _slidingRowBackgroundCellViews[column, row] : null;

    public void Setup(GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper, BoardConfig boardConfig,
        DangerousLocationsDetector dangerousLocationsDetector, GameplayEffectsView gameplayEffectsView)
    {
        _gameplayAssetFactory = gameplayAssetFactory;
        _boardMathHelper = boardMathHelper;
        _boardConfig = boardConfig;
        _dangerousLocationsDetector = dangerousLocationsDetector;
        _gameplayEffectsView = gameplayEffectsView;
        _backgroundCellViews = new BackgroundCellView[boardConfig.Width, 2 * boardConfig.Height];
        _slidingRowBackgroundCellViews = new SlidingBackgroundCellView[boardConfig.Width, boardConfig.Height];
        // a view set up while it shows is built now; one set up ahead waits for its first showing
        if (Node.ActiveInHierarchy) RenderBoardBackground();
    }

    private static int Mod(int a, int m)
    {
        // The remainder in C# takes the sign of the dividend, so -1 % 20 is -1 and is moved up to
        // 19, a valid index.
        int r = a % m;
        return r < 0 ? r + m : r;
    }

    /// <summary>
    /// Builds the checkerboard strip and the slide zone once set up (true once they are there): when the view
    /// first shows, when first used, or ahead while the main menu waits; the screen is built long before play.
    /// </summary>
    public bool RenderBoardBackground()
    {
        if (_rendered) return true;
        // The grids exist only after Setup, so false tells callers that there is nothing to use
        // yet.
        if (_backgroundCellViews == null) return false;
        int w = _boardConfig.Width, h = _boardConfig.Height, slide = _boardConfig.Slide;
        for (int r = 0; r < 2 * h; r++)
        {
            for (int c = 0; c < w; c++)
            {
                // The strip has an even number of rows, so the colours still alternate where its
                // last row meets row 0 after a wrap.
                var cell = _gameplayAssetFactory.CreateBackgroundCell((r + c) % 2 == 0);
                _backgroundCellViews[c, r] = cell;
                PositionBackgroundCell(cell, c, r, RegularBackgroundCellsParent, 0f);
            }
        }
        Vector2 top = default, bottom = default;
        // The zone is the top Slide rows of the board: with height 10 and slide 3, rows 7 to 9.
        for (int r = h - slide; r < h; r++)
        {
            for (int c = 0; c < w; c++)
            {
                var cell = _gameplayAssetFactory.CreateSlidingRowBackgroundCell();
                _slidingRowBackgroundCellViews[c, r] = cell;
                var centre = PositionBackgroundCell(cell, c, r, SlidingRowsBackgroundCellsParent, 0f);
                // The centres of the zone's highest and lowest rows; their mean is the panel's
                // height on the board. For rows 7 to 9 that is the centre of row 8.
                if (c == 0 && r == h - 1) top = centre;
                if (c == 0 && r == h - slide) bottom = centre;
            }
        }
        var panel = _gameplayAssetFactory.CreateSlidingRowBackground(_boardConfig);
        if (panel is Component pc)
        {
            pc.Node.SetParent(SlidingRowsBackgroundCellsParent, false);
            // The panel is made after the cells, so it has to be moved ahead of them in the child
            // order.
            pc.Node.SetAsFirstSibling();
            pc.Node.LocalPosition = new Vector3(0f, (top.Y + bottom.Y) / 2f, 0f);
            pc.Node.LocalScale = Vector3.One;
        }
        _rendered = true;
        return true;
    }

    /// <summary>
    /// This may run before Setup, in which case it does nothing and Setup builds the cells itself
    /// if the node is active.
    /// </summary>
    protected override void OnEnable() => RenderBoardBackground();

    /// <summary>
    /// Puts a cell at the centre of a board place, shifted by offsetY, and returns that centre
    /// without the shift. A cell that is not a Component is not moved, but its centre is still
    /// returned.
    /// </summary>
    private Vector2 PositionBackgroundCell(BackgroundCellView cell, int column, int row, Node parent, float offsetY)
    {
        float x = 0, y = 0;
        _boardMathHelper.FindLocalCoordinateOnBoard(column, row, ref x, ref y);
        if (cell is Component component)
        {
            var node = component.Node;
            // A wrapped cell already has this parent, so it keeps its place among its siblings.
            if (node.Parent != parent) node.SetParent(parent, false);
            node.LocalPosition = new Vector3(x, y + offsetY, 0f);
            node.LocalScale = new Vector3(CellScale, CellScale, 1f);
        }
        return new Vector2(x, y);
    }

    public void ResetBackgroundCells()
    {
        // Stopped before the layer returns to zero, as a running move would go on shifting it.
        _slideTween?.Kill();
        _slideTween = null;
        _totalSlide = 0;
        if (RegularBackgroundCellsParent != null) RegularBackgroundCellsParent.LocalPosition = Vector3.Zero;
        if (SlidingRowsBackgroundCellsParent != null) SlidingRowsBackgroundCellsParent.LocalPosition = Vector3.Zero;
        if (!RenderBoardBackground()) return;
        // With the count at zero, strip row r must show board row r again, so wraps made by
        // earlier slides are undone here.
        for (int r = 0; r < 2 * _boardConfig.Height; r++)
            for (int c = 0; c < _boardConfig.Width; c++)
                PositionBackgroundCell(_backgroundCellViews[c, r], c, r, RegularBackgroundCellsParent, 0f);
    }

    public void StopAnyBlinkingBackgroundCells() => HideSliderWarning();

    /// <summary>
    /// Moves the strip down by amount, in the layer's local units, which must match the given
    /// number of rows. Needs Setup to have run, since the board's height is read here.
    /// </summary>
    public void SlideBackground(int rows, float amount, float duration, bool isGameOver)
    {
        RenderBoardBackground();
        if (isGameOver) _gameplayEffectsView?.ShowGameOverAnimation();
        var layer = RegularBackgroundCellsParent;
        int before = _totalSlide;
        int strip = 2 * _boardConfig.Height;
        float end = layer.LocalPosition.Y - amount;
        // The kept move can be replayed only while it is idle and still drives this layer;
        // otherwise a new one is made below.
        if (_keptSlide != null && !_keptSlide.IsPlaying && _keptSlide.Target == layer)
        {
            _keptSlideRows = rows;
            _keptSlideBefore = before;
            _slideTween = _keptSlide;
            _keptSlide.SetEndValue(end).SetDuration(duration).PlayAgain();
        }
        else if (_keptSlide == null || _keptSlide.Target != layer)
        {
            // No kept move exists yet, or the layer was replaced, so a new one becomes the kept
            // move.
            _keptSlideRows = rows;
            _keptSlideBefore = before;
            _onKeptSlideDone ??= KeptSlideDone;
            _slideTween = _keptSlide = layer.TweenLocalMoveY(end, duration).OnComplete(_onKeptSlideDone);
        }
        else
        {
            // a slide while the kept one still runs: a move of its own, as before
            _slideTween = layer.TweenLocalMoveY(end, duration);
            // The kept slide's fields still describe the move that is running, so this one carries
            // its own rows and count.
            OwnSlideEnd(_slideTween, rows, before);
        }
        // rows are counted at once so hints shown during the slide already map to the slid board
        _totalSlide += rows;
    }

    private void KeptSlideDone()
    {
        // A later slide may have taken this field in the meantime, and then it must not be
        // cleared.
        if (_slideTween == _keptSlide) _slideTween = null;
        WrapRows(_keptSlideRows, _keptSlideBefore);
    }

    // Apart from SlideBackground, whose every call would otherwise make this closure's capture of its values.
    private void OwnSlideEnd(ValueTween<float> own, int rows, int before)
    {
        own.OnComplete(() =>
        {
            if (_slideTween == own) _slideTween = null;
            WrapRows(rows, before);
        });
    }

    // the rows that slid off the bottom of the strip go back to its top
    private void WrapRows(int rows, int before)
    {
        var layer = RegularBackgroundCellsParent;
        int strip = 2 * _boardConfig.Height;
        for (int a = 0; a < rows; a++)
        {
            // With height 10, a count of 18 before the slide and 3 rows, the rows that left are
            // strip rows 18, 19 and 0.
            int index = Mod(before + a, strip);
            // They go to board rows 17, 18 and 19, the top of the strip. The layer itself has
            // moved down, so subtracting its position keeps the cells at those heights on the
            // board.
            for (int c = 0; c < _boardConfig.Width; c++)
                PositionBackgroundCell(_backgroundCellViews[c, index], c, a + strip - rows, layer, -layer.LocalPosition.Y);
        }
    }

    /// <summary>
    /// Called as the held piece moves. It does work only when the target cell or the fit answer has
    /// changed, so tints and arrows are not restarted on each call.
    /// </summary>
    public void UpdateHints(PieceView pieceView, Location2D targetLocation, int completedRowsAtBottom, bool fits = true)
    {
        if (targetLocation == null || !RenderBoardBackground()) return;
        // This is the reused location itself, so its values must be read before RememberTarget
        // overwrites them.
        var previous = _hasPreviousTarget ? _previousTargetLocation : null;
        if (previous != null && previous.Column == targetLocation.Column && previous.Row == targetLocation.Row && fits == _previousFits) return;
        _previousFits = fits;
        HideAllPlacementHints();
        if (!fits)
        {
            // no slide and no danger from a drop that cannot happen
            HideSliderWarning();
            (_gameplayEffectsView as GameplayEffectsViewImpl)?.HideDangerousLocations();
            // Comes after HideSliderWarning, which resets the slide zone's cells and would wipe
            // these tints.
            DisplayNotFitHints(pieceView, targetLocation);
            RememberTarget(targetLocation);
            return;
        }
        if (previous != null)
        {
            // The number of rows the target has moved down: from row 8 to row 6 gives 2. Moving up
            // or sideways hides nothing here.
            int n = previous.Row - targetLocation.Row;
            if (n > 0) _gameplayEffectsView?.HideDangerousLocationsFromTop(n);
        }
        int slideAmount = CalculateSlideAmount(pieceView, targetLocation);
        // The drop ends the game when the slide needs more rows than are completed at the bottom:
        // a slide of 3 over 2 completed rows does, over 3 it does not.
        bool isGameEnder = slideAmount > completedRowsAtBottom;
        // A drop that ends the game gets no placement hints, only the warning below. Otherwise the
        // old warning is cleared first, so a harmless slide starts its arrows afresh.
        if (slideAmount == 0 || !isGameEnder)
        {
            HideSliderWarning();
            if (targetLocation.Column >= 0 && targetLocation.Row >= 0) DisplayPlacementHints(pieceView, targetLocation);
        }
        if (slideAmount > 0)
        {
            ShowSliderAreaWarning(isGameEnder);
            if (isGameEnder && _dangerousLocationsDetector != null)
            {
                var locations = _dangerLocations;
                _dangerousLocationsDetector.GetDangerousLocations(slideAmount, locations);
                _gameplayEffectsView?.ShowDangerLocations(locations);
            }
        }
        RememberTarget(targetLocation);
    }

    /// <summary>
    /// Matters only once a target has been remembered; UpdateHints sets it before that happens.
    /// </summary>
    private bool _previousFits = true;
    // filled again on every hover that shows danger
    private readonly List<Location2D> _dangerLocations = new(128);

    private void RememberTarget(Location2D targetLocation)
    {
        // The numbers are copied because BoardView passes one location that it reuses for each
        // drag move; a kept reference would match the new target every time and stop the hints
        // from updating.
        _previousTargetLocation.Column = targetLocation.Column;
        _previousTargetLocation.Row = targetLocation.Row;
        _hasPreviousTarget = true;
    }

    /// <summary>
    /// Marks each of the piece's cells that lies on the board, the slide zone included, and not
    /// only those that are blocked.
    /// </summary>
    private void DisplayNotFitHints(PieceView pieceView, Location2D targetLocation)
    {
        var theme = _gameplayAssetFactory.Theme as Zelbrik.Ui.Theme.PlatformVisualTheme;
        // A theme of another type has no such colours, so fixed ones are used.
        var tint = theme?.NotFitColor ?? new Color(0.35f, 0.18f, 0.27f, 0.9f);
        var mark = theme?.NotFitMarkColor ?? Color.White;
        var locations = pieceView.Piece.PieceConfiguration.Locations;
        int top = _boardConfig.Height - _boardConfig.Slide;
        for (int i = 0; i < locations.Count; i++)
        {
            int column = locations[i].Column + targetLocation.Column;
            int row = locations[i].Row + targetLocation.Row;
            if (column < 0 || row < 0 || column >= _boardConfig.Width || row >= _boardConfig.Height) continue;
            // Slide zone cells do not move with the strip, so the board row indexes them directly.
            if (row >= top) _slidingRowBackgroundCellViews[column, row]?.ShowNotFit(tint, mark);
            else GetCellShowing(column, row).ShowNotFit(tint, mark);
        }
    }

    /// <summary>
    /// Gives how many rows the board must slide to bring the piece's top block below the slide
    /// zone, or 0 if it is already there.
    /// </summary>
    public int CalculateSlideAmount(PieceView pieceView, Location2D targetLocation)
    {
        pieceView.Piece.PieceConfiguration.FindMaxIndices(out _, out int maxRow);
        // With height 10 and slide 3, a piece whose highest row index is 1, dropped at row 7,
        // reaches row 8: 1 + 7 + 3 - 10 + 1 = 2 rows.
        return Math.Max(0, maxRow + targetLocation.Row + _boardConfig.Slide - _boardConfig.Height + 1);
    }

    private void DisplayPlacementHints(PieceView pieceView, Location2D targetLocation)
    {
        var colors = _gameplayAssetFactory.Theme.PieceInsideColors;
        int colorIndex = pieceView.Piece.ColorIndex;
        // A colour index outside the theme's list shows no hint instead of failing.
        if (colorIndex < 0 || colorIndex >= colors.Count) return;
        var color = colors[colorIndex].WithAlpha(HintAlpha);
        var locations = pieceView.Piece.PieceConfiguration.Locations;
        int top = _boardConfig.Height - _boardConfig.Slide;
        for (int i = 0; i < locations.Count; i++)
        {
            int column = locations[i].Column + targetLocation.Column;
            int row = locations[i].Row + targetLocation.Row;
            // Cells in the slide zone are left out, as the arrows speak for them.
            if (column < 0 || row < 0 || column >= _boardConfig.Width || row >= top) continue;
            // A duration of 0 sets the colour at once, without a tween.
            GetCellShowing(column, row).ShowHint(color, 0f);
        }
    }

    public void HideAllPlacementHints()
    {
        if (!RenderBoardBackground()) return;
        foreach (var cell in _backgroundCellViews) cell?.HideHint();
        // does-not-fit tints on the slide zone go too; its warning tint is the warning's own to clear
        foreach (var cell in _slidingRowBackgroundCellViews)
            if (cell is BackgroundCellViewImpl impl && impl.IsNotFitTinted) impl.HideHint();
    }

    /// <summary>
    /// The arrows move for any slide, while the cells change to the warning colour only when the
    /// drop would end the game.
    /// </summary>
    private void ShowSliderAreaWarning(bool isGameEnder)
    {
        if (!RenderBoardBackground()) return;
        var theme = _gameplayAssetFactory.Theme;
        for (int r = _boardConfig.Height - _boardConfig.Slide; r < _boardConfig.Height; r++)
        {
            for (int c = 0; c < _boardConfig.Width; c++)
            {
                var cell = _slidingRowBackgroundCellViews[c, r];
                if (cell == null) continue;
                cell.PlayDangerZoneAnimation(isGameEnder);
                if (isGameEnder) cell.ShowHint(theme.SliderWarningColor, theme.SlideWarningBlinkDuration);
            }
        }
    }

    /// <summary>Builds the slide zone's warning animations and the strip's slide, not played (during the countdown).</summary>
    public void PrepareSliderWarning()
    {
        if (!RenderBoardBackground()) return;
        var layer = RegularBackgroundCellsParent;
        // Skipped while a slide is under way or when a kept move for this layer exists.
        if (layer != null && (_keptSlide == null || _keptSlide.Target != layer) && _slideTween == null)
        {
            _onKeptSlideDone ??= KeptSlideDone;
            // The move ends where the layer already stands and is stopped at once; SlideBackground
            // later gives it a real end and duration.
            _keptSlide = layer.TweenLocalMoveY(layer.LocalPosition.Y, 0.1f).OnComplete(_onKeptSlideDone);
            _keptSlide.Kill();
        }
        for (int r = _boardConfig.Height - _boardConfig.Slide; r < _boardConfig.Height; r++)
            for (int c = 0; c < _boardConfig.Width; c++)
                _slidingRowBackgroundCellViews[c, r]?.PrepareDangerZoneAnimation();
    }

    /// <summary>
    /// Returns the zone's cells to their regular colour, does-not-fit tints included, and puts the
    /// arrows back at rest.
    /// </summary>
    public void HideSliderWarning()
    {
        if (!RenderBoardBackground()) return;
        for (int r = _boardConfig.Height - _boardConfig.Slide; r < _boardConfig.Height; r++)
        {
            for (int c = 0; c < _boardConfig.Width; c++)
            {
                var cell = _slidingRowBackgroundCellViews[c, r];
                if (cell == null) continue;
                cell.HideHint();
                cell.StopDangerZoneAnimation();
            }
        }
    }
}
