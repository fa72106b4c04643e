/*
 * Builds the gameplay screen on a headless app for the presentation tests, with small doubles for
 * the danger detector and the effects layer. PresentationRig creates the host, theme, views, math
 * helper and factory, then wires them either through the view's own Setup or by setting up feed
 * and board directly. Its helper methods make pieces and turn the drawn cells back into board
 * columns and rows for the tests to compare. Sizes must be set before the math helper is created,
 * because the cell size follows from them.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Presentation;

/// <summary>Reports the empty cells of the bottom rows from a fixed set of empty cells.</summary>
internal sealed class FixedDangerDetector : DangerousLocationsDetector
{
    /// <summary>
    /// Open to change by a test: removing a location makes that cell count as filled.
    /// </summary>
    public readonly List<Location2D> Empty = new();
    /// <summary>
    /// Logs the row count of each query. The other two methods pass through the same overload, so
    /// they appear as 2 and 1.
    /// </summary>
    public readonly List<int> Asked = new();

    /// <summary>
    /// Starts with the whole area empty; the rig passes the full board height.
    /// </summary>
    public FixedDangerDetector(int width, int rows)
    {
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < width; c++)
                Empty.Add(new Location2D(c, r));
    }

    public List<Location2D> GetDangerousLocations() => GetDangerousLocations(2);
    public List<Location2D> GetDangerousLocations(int rowsFromButtom)
    {
        Asked.Add(rowsFromButtom);
        // Row 0 is the bottom, so 2 gives rows 0 and 1, and 0 gives an empty list. The result is a
        // new list, so changing it leaves Empty as it was.
        return Empty.Where(l => l.Row < rowsFromButtom).ToList();
    }
    public List<Location2D> GetFirstDangerousLocations() => GetDangerousLocations(1);
}

/// <summary>Records what the board background asks of the effects layer.</summary>
internal sealed class RecordingEffects : GameplayEffectsView
{
    /// <summary>
    /// Holds the calls in order as short texts, with the row added for "hideTop", so a test can
    /// check sequence and argument together.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until the first show. It is the caller's own list, not a copy, so later changes to that
    /// list appear here too.
    /// </summary>
    public List<Location2D> LastDangerLocations;
    public void ShowDangerLocations(List<Location2D> locations) { Calls.Add("show"); LastDangerLocations = locations; }
    public void ShowGameOverAnimation() => Calls.Add("gameover");
    public void HideDangerousLocationsFromTop(int row) => Calls.Add("hideTop " + row);
}

/// <summary>The gameplay screen on a headless app, with a board of 8 x 10 and a slide zone of 2.</summary>
internal sealed class PresentationRig
{
    public readonly TestHost Host;
    public readonly HeadlessBackend Backend;
    public readonly App App;
    public readonly PlatformVisualTheme Theme;
    public readonly BoardConfig Config = new(8, 10, 2);
    public readonly GameplayViewImpl View;
    public readonly PieceCarrierViewImpl Carrier;
    public readonly BoardMathHelperImpl Math;
    public readonly PlatformGameplayAssetFactory Factory;
    public readonly FixedDangerDetector Detector;
    /// <summary>
    /// The detector passed to the constructor, or Detector when none was given. With one passed in,
    /// Detector is still created but is not handed to the views.
    /// </summary>
    public readonly DangerousLocationsDetector DetectorInUse;
    /// <summary>
    /// Used only when wireView is false; otherwise the view is set up without it and Calls stays
    /// empty.
    /// </summary>
    public readonly RecordingEffects Effects = new();
    public readonly PlatformTimeUtil TimeUtil;

    /// <param name="wireView">true: the gameplay view's own Setup; false: board and feed set up directly with recording effects.</param>
    /// <param name="setUpHidden">The view is hidden when set up, as the main scene sets up its screens ahead (shown by the test).</param>
    public PresentationRig(bool wireView = false, Vector2? boardSize = null, Vector2? feedSize = null, DangerousLocationsDetector detector = null,
        bool setUpHidden = false)
    {
        Host = new TestHost();
        Backend = Host.Backend;
        App = Host.App;
        Theme = PlatformVisualTheme.CreateDefault(App);
        Carrier = PieceCarrierViewBuilder.Build(App, null);
        View = GameplayViewBuilder.Build(App, null, Theme);
        if (boardSize is Vector2 b)
        {
            // The board node and its five layers get the same size, so cells, pieces and filled
            // rows keep one coordinate space.
            View.BoardView.Node.Size = b;
            foreach (var layer in new[] { View.BoardView.AddedPieces, View.BoardView.FilledRows, View.BoardView.BackgroundView.Node,
                         View.BoardView.BackgroundView.RegularBackgroundCellsParent, View.BoardView.BackgroundView.SlidingRowsBackgroundCellsParent })
                layer.Size = b;
        }
        if (feedSize is Vector2 f) View.FeedViewImpl.Node.Size = f;
        // The carrier was built before the gameplay view, so it is moved to the end of the sibling
        // order to come after it.
        Carrier.Node.SetAsLastSibling();
        // Reads the view's sizes at this moment; resizing the board or feed later would not fit
        // the helper already made.
        Math = new BoardMathHelperImpl(Config.Width, Config.Height, View.BoardWidth, View.BoardHeight, View.FeedWidth);
        TimeUtil = new Node("Timers").AddComponent<PlatformTimeUtil>();
        // The factory takes its cell size from the math helper, so blocks match the board's cells.
        Factory = new PlatformGameplayAssetFactory(TimeUtil, Theme) { CellSize = Math.CellSize };
        Detector = new FixedDangerDetector(Config.Width, Config.Height);
        DetectorInUse = detector ?? Detector;
        // Hidden before either way of setting up runs, so setup itself is tested on an inactive
        // view.
        if (setUpHidden) View.Node.SetActive(false);
        if (wireView)
        {
            View.Setup(Config, Factory, Math, Carrier, TimeUtil, DetectorInUse, null);
        }
        else
        {
            View.FeedViewImpl.Setup(Factory, Math, Carrier);
            View.BoardView.Setup(Factory, Math, Config, DetectorInUse, Effects);
            View.BoardView.RenderBoardBackground();
        }
        // One frame runs before a test gets the rig, so the first checks do not see a screen that
        // was never stepped.
        Backend.Step();
    }

    public BoardView Board => View.BoardView;
    public BackgroundView Background => View.BoardView.BackgroundView;
    public FeedViewImpl Feed => View.FeedViewImpl;

    /// <summary>
    /// Numbers are read in pairs of column and row: 0, 0, 1, 0 is two blocks side by side.
    /// </summary>
    public static PieceConfiguration Shape(params int[] pairs) => PieceConfiguration.Create(pairs);

    public static Piece MakePiece(int feedIndex, PieceConfiguration shape, int color = 0) => new(feedIndex, shape, color);

    public PlatformPieceView NewPieceView(PieceConfiguration shape, int feedIndex = 0, int color = 0)
        => (PlatformPieceView)Factory.CreatePieceView(MakePiece(feedIndex, shape, color));

    /// <summary>The image colour of the strip cell that shows board cell (column, row).</summary>
    public Color CellColor(int column, int row) => ((Component)Background.GetCellShowing(column, row)).Node.GetComponent<Image>().Color;

    public Color RegularColor(int column, int row) => ((BackgroundCellViewImpl)Background.GetCellShowing(column, row)).RegularColor;

    public SlidingBackgroundCellViewImpl SlideCell(int column, int row) => (SlidingBackgroundCellViewImpl)Background.GetSlidingCell(column, row);

    /// <summary>Board cells (below the slide zone) whose colour differs from their checker colour.</summary>
    public List<(int, int)> HintedCells()
    {
        // A hint is recognised purely by colour, so does-not-fit cells are listed as well. With a
        // height of 10 and a slide of 2 it scans rows 0 to 7, row by row, and callers sort the
        // list before comparing.
        var list = new List<(int, int)>();
        for (int r = 0; r < Config.Height - Config.Slide; r++)
            for (int c = 0; c < Config.Width; c++)
                if (!Same(CellColor(c, r), RegularColor(c, r))) list.Add((c, r));
        return list;
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => Backend.CanvasToScreen(canvas);

    /// <summary>Screen point of a board-local point.</summary>
    public Vector2 BoardToScreen(Vector2 local) => Board.Node.LocalToWorld(local);

    /// <summary>
    /// The tolerance of 0.002 is about half of one step in an 8-bit channel (1/255 is near 0.0039),
    /// so rounding noise passes and a change of a single step does not.
    /// </summary>
    public static bool Same(Color a, Color b, float eps = 0.002f)
        => MathF.Abs(a.R - b.R) < eps && MathF.Abs(a.G - b.G) < eps && MathF.Abs(a.B - b.B) < eps && MathF.Abs(a.A - b.A) < eps;
}
