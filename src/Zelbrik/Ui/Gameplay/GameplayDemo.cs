using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Hud;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// The gameplay screen assembled on its own, without the rules or the flow, playing a short scripted
/// scene: for screenshots and for checking the look. Scenes: "midround" (pieces on the board, a row
/// lighting up, a piece held over the board with its hints) and "warning" (a piece held in the slide
/// zone: the warning and the danger icons).
/// </summary>
public sealed class GameplayDemo : Component
{
    public static readonly string[] Scenes = { "midround", "warning" };

    private readonly bool[,] _occupied = new bool[8, 10];

    public BoardConfig Config { get; } = new(8, 10, 2);
    public PlatformVisualTheme Theme { get; private set; }
    public GameplayViewImpl Gameplay { get; private set; }
    public HUDViewImpl Hud { get; private set; }
    public PieceCarrierViewImpl Carrier { get; private set; }
    public BoardMathHelper BoardMathHelper { get; private set; }
    public PlatformGameplayAssetFactory Factory { get; private set; }
    public PlatformTimeUtil TimeUtil { get; private set; }

    /// <summary>True once the scene has reached the moment worth a picture.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Builds the screens under <paramref name="parent"/> (the app's root when null) and starts the scene.</summary>
    public static GameplayDemo Start(App app, string scene, PlatformVisualTheme theme = null, Node parent = null)
    {
        if (Array.IndexOf(Scenes, scene) < 0)
        {
            Log.Warning($"Unknown gameplay demo '{scene}' (known: {string.Join(", ", Scenes)}); showing '{Scenes[0]}'.");
            scene = Scenes[0];
        }
        parent ??= app.Root;
        theme ??= PlatformVisualTheme.Load(app);
        var host = new Node("GameplayDemo", parent);
        host.Stretch();
        var demo = host.AddComponent<GameplayDemo>();
        demo.Assemble(app, theme, host);
        demo.StartRoutine(scene == "warning" ? demo.Warning() : demo.MidRound());
        return demo;
    }

    private void Assemble(App app, PlatformVisualTheme theme, Node host)
    {
        Theme = theme;
        TimeUtil = new Node("Timers", host).AddComponent<PlatformTimeUtil>();
        Gameplay = GameplayViewBuilder.Build(app, host, theme);
        Carrier = PieceCarrierViewBuilder.Build(app, host);
        Hud = HUDViewBuilder.Build(app, host, theme);
        BoardMathHelper = new BoardMathHelperImpl(Config.Width, Config.Height, Gameplay.BoardWidth, Gameplay.BoardHeight, Gameplay.FeedWidth);
        Factory = new PlatformGameplayAssetFactory(TimeUtil, theme) { CellSize = BoardMathHelper.CellSize };
        Gameplay.Setup(Config, Factory, BoardMathHelper, Carrier, TimeUtil, new Detector(_occupied), null);
        Gameplay.IsBoardPlacementEnabled = true;
        Hud.SetRemainingSeconds(94);
        Hud.UpdateThreeSquareBoostVisibility(true);
    }

    private static PieceConfiguration Shape(params int[] pairs) => PieceConfiguration.Create(pairs);

    private void Place(PieceConfiguration shape, int color, int column, int row)
    {
        var view = (PlatformPieceView)Factory.CreatePieceView(new Piece(0, shape, color));
        Gameplay.BoardView.PositionPieceOnBoard(view, new Location2D(column, row));
        foreach (var l in shape.Locations) _occupied[column + l.Column, row + l.Row] = true;
    }

    private int CompleteRowsAtBottom()
    {
        int rows = 0;
        for (int r = 0; r < Config.Height; r++)
        {
            for (int c = 0; c < Config.Width; c++)
                if (!_occupied[c, r]) return rows;
            rows++;
        }
        return rows;
    }

    private void BuildPile()
    {
        // row 0 has one gap, row 1 two; row 2 is completed by the last piece
        Place(Shape(0, 0, 1, 0, 2, 0), 0, 0, 0);
        Place(Shape(0, 0, 1, 0, 0, 1, 1, 1), 1, 3, 0);
        Place(Shape(0, 0, 1, 0), 2, 6, 0);
        Place(Shape(0, 0, 0, 1, 0, 2), 3, 0, 1);
        Place(Shape(0, 0, 1, 0, 1, 1, 1, 2), 4, 1, 1);
        Place(Shape(0, 0, 0, 1, 1, 1), 5, 5, 1);
        Place(Shape(0, 0), 6, 7, 2);
        Place(Shape(0, 0, 1, 0), 2, 3, 2);
        Place(Shape(0, 0), 0, 1, 2);
        Place(Shape(0, 0, 1, 0), 3, 3, 3);
        Place(Shape(0, 0), 1, 6, 3);
    }

    private IEnumerator ShowFeed(PieceConfiguration a, PieceConfiguration b, PieceConfiguration c)
    {
        Gameplay.ShowFeedPieces(new List<Piece> { new(0, a, 4), new(1, b, 0), new(2, c, 5) }, true);
        yield return new WaitForSeconds(0.7f);
    }

    /// <summary>Lifts the feed piece of <paramref name="slot"/> and holds it over board cell (column, row).</summary>
    private IEnumerator Hold(int slot, int column, int row)
    {
        var view = (PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(slot);
        var interactor = view.Interactor;
        var start = view.Node.WorldPosition;
        interactor.OnPointerDown(new PointerEvent { Position = new Vector2(start.X, start.Y) });
        yield return null;
        var target = BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(column, row), view.Piece.PieceConfiguration);
        var world = Gameplay.BoardView.Node.LocalToWorld(new Vector2(target.x, target.y)) + new Vector2(18f, -22f);
        var finger = world - interactor.MoveDelta;
        var from = new Vector2(start.X, start.Y);
        for (int i = 1; i <= 20; i++)
        {
            interactor.OnDrag(new PointerEvent { Position = Vector2.Lerp(from, finger, i / 20f) });
            yield return null;
        }
    }

    private IEnumerator MidRound()
    {
        BuildPile();
        Hud.SetScore(0);
        Hud.SetScore(386);
        Hud.SetThreeSquareBoostCompletion(60);
        yield return ShowFeed(Shape(0, 0, 1, 0, 0, 1), Shape(0, 0, 0, 1, 0, 2), Shape(0, 0, 1, 0, 1, 1));
        Gameplay.CompletedRowsAtBottom = CompleteRowsAtBottom();
        yield return Hold(1, 6, 4);
        // the picture is taken while the row lights up, left to right, and its label pops
        Gameplay.ShowFilledRows(new List<int> { 2 }, null, null, null);
        Gameplay.ShowPlacementScoreEffect(48, new Location2D(3, 2), Shape(0, 0), null);
        yield return new WaitForSeconds(0.38f);
        IsReady = true;
    }

    private IEnumerator Warning()
    {
        BuildPile();
        Place(Shape(0, 0, 1, 0, 2, 0), 2, 0, 4);
        Place(Shape(0, 0, 0, 1, 0, 2), 1, 7, 3);
        Place(Shape(0, 0, 1, 0, 0, 1, 1, 1), 4, 3, 4);
        Place(Shape(0, 0, 0, 1), 5, 2, 5);
        Place(Shape(0, 0, 1, 0, 1, 1, 1, 2), 0, 5, 4);
        Hud.SetScore(0);
        Hud.SetScore(512);
        Hud.SetThreeSquareBoostCompletion(100);
        Hud.SetRemainingSeconds(60);
        Hud.SetRemainingSeconds(38);
        yield return ShowFeed(Shape(0, 0), Shape(0, 0, 0, 1, 0, 2), Shape(0, 0, 1, 0));
        Gameplay.CompletedRowsAtBottom = CompleteRowsAtBottom();
        yield return Hold(1, 1, 7);
        yield return new WaitForSeconds(0.6f);
        IsReady = true;
    }

    /// <summary>
    /// Bytes allocated on this thread over <paramref name="frames"/> headless frames of a piece held and moved
    /// within one cell over the board (hints, and in "warning" the slide-zone warning and danger icons, live),
    /// after <paramref name="warmupFrames"/> frames of the same. For the benchmark mode; 0 is the target.
    /// </summary>
    public static long MeasureDragAllocations(string scene, int warmupFrames = 3000, int frames = 600)
    {
        var backend = new HeadlessBackend { RecordDraws = false };
        var app = new App(backend);
        var demo = Start(app, scene, PlatformVisualTheme.CreateDefault(app));
        backend.RunUntil(() => demo.IsReady, 10f);
        var view = (PlatformPieceView)demo.Gameplay.FeedViewImpl.GetPieceAt(1);
        var interactor = view.Interactor;
        var finger = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y) - interactor.MoveDelta;
        var e = new PointerEvent();
        void Drag(int n)
        {
            for (int i = 0; i < n; i++)
            {
                e.Position = finger + new Vector2(i % 7 - 3, i % 5 - 2);
                interactor.OnDrag(e);
                backend.Step();
            }
        }
        Drag(warmupFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drag(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The empty cells of the bottom rows of the scripted pile.</summary>
    private sealed class Detector : DangerousLocationsDetector
    {
        private readonly bool[,] _occupied;

        public Detector(bool[,] occupied) { _occupied = occupied; }

        public List<Location2D> GetDangerousLocations() => GetDangerousLocations(2);

        public List<Location2D> GetDangerousLocations(int rowsFromButtom)
        {
            int height = _occupied.GetLength(1);
            if (rowsFromButtom <= 0 || rowsFromButtom > height) rowsFromButtom = height;
            var list = new List<Location2D>();
            for (int r = 0; r < rowsFromButtom; r++)
                for (int c = 0; c < _occupied.GetLength(0); c++)
                    if (!_occupied[c, r]) list.Add(new Location2D(c, r));
            return list;
        }

        public List<Location2D> GetFirstDangerousLocations() => GetDangerousLocations(1);
    }
}
