using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Startup;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Menus;
using Zelbrik.Flow.Autoplay;

namespace Zelbrik.Benchmarks.Game;

/// <summary>
/// The drop frame: the headless frame in which a held piece is let go over the board and placed (the
/// placement, its scoring, the settle and whatever it sets off starting). Before each drop, outside the
/// measurement, the previous drop plays out and the next piece is picked up and carried to the lowest place
/// it fits. The Allocated column is what one drop frame allocates. A whole first match is played before the
/// measured one, as a player's first match fills the pools that later placements reuse.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 12, invocationCount: 1)]
public class DropFrameBenchmark
{
    private HeadlessBackend _backend;
    private string _dataDir;
    private StartedGame _game;
    private PlatformViewCreatorFromExistingViewsFactory _views;
    private Vector2 _release;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _dataDir = Path.Combine(Path.GetTempPath(), "zelbrik-drop-bench-" + Environment.ProcessId);
        _backend = new HeadlessBackend { RecordDraws = false, HasAudioDevice = false };
        var app = new App(_backend);
        _game = GameStartup.Start(app, new SceneSettings
        {
            DataDir = _dataDir,
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            CreatePlatform = a => new DevTournamentPlatform(a),
        });
        Until(() => _game.IsRunning);
        _views = _game.Scene.Views;
        var menu = (MainMenuViewImpl)_views.MainMenuView;
        Until(() => menu.Node.ActiveInHierarchy && menu.CanvasGroup.Alpha >= 1f);
        _game.Scene.Runner.Services.Storage.IsTutorialSeen = true;
        menu.HandleStartClicked();
        Until(() => Interactable(_views.GameplayView.FeedViewImpl) != null);
        PlayTheMatchOut();
        Until(() => menu.Node.ActiveInHierarchy && menu.CanvasGroup.Alpha >= 1f);
        menu.HandleStartClicked();
        Until(() => Interactable(_views.GameplayView.FeedViewImpl) != null);
    }

    // the warm-up match: drops chosen by the planner until the round is over
    private void PlayTheMatchOut()
    {
        var planner = new MovePlanner(new BoardConfig(8, 10, 2));
        var feed = _views.GameplayView.FeedViewImpl;
        for (int drop = 0; drop < 1000; drop++)
        {
            PlatformPieceView piece = null;
            for (int i = 0; i < 600 && (piece = Interactable(feed)) == null; i++) _backend.Step();
            if (piece == null) break;
            var board = (BoardImpl)_game.Scene.Runner.Factory.Board;
            var move = planner.Choose(board, slot => feed.GetPieceAt(slot) is PlatformPieceView { Interactable: true } v && v.Piece != null ? v.Piece : null);
            if (move == null) break;
            piece = (PlatformPieceView)feed.GetPieceAt(move.Value.FeedIndex);
            Carry(piece, new Location2D(move.Value.Column, move.Value.Row));
            _backend.PointerUp(_release);
            _backend.Step(30);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [IterationSetup]
    public void PickUpAndCarry()
    {
        var gameplay = _views.GameplayView;
        PlatformPieceView piece = null;
        Until(() => (piece = Interactable(gameplay.FeedViewImpl)) != null);
        _backend.Step(30);      // what the last drop set off plays out
        piece = Interactable(gameplay.FeedViewImpl);
        var board = _game.Scene.Runner.Factory.Board;
        var shape = piece.Piece.PieceConfiguration;
        var target = MovePlanner.LowestKeepingRound(board, shape) ?? throw new InvalidOperationException("the board is full");
        Carry(piece, target);
    }

    private void Carry(PlatformPieceView piece, Location2D target)
    {
        var gameplay = _views.GameplayView;
        var shape = piece.Piece.PieceConfiguration;
        var from = new Vector2(piece.Node.WorldPosition.X, piece.Node.WorldPosition.Y);
        _backend.PointerDown(from);
        _backend.Step();
        var cell = gameplay.BoardMathHelper.FindLocalCoordinateOnBoard(target, shape);
        _release = gameplay.BoardView.Node.LocalToWorld(new Vector2(cell.x, cell.y)) - piece.Interactor.MoveDelta;
        for (int i = 1; i <= 16; i++)
        {
            _backend.PointerMove(Vector2.Lerp(from, _release, i / 16f));
            _backend.Step();
        }
    }

    [Benchmark]
    public void Drop()
    {
        _backend.PointerUp(_release);
        _backend.Step();
    }


    private void Until(Func<bool> done)
    {
        for (int i = 0; i < 60 * 30 && !done(); i++) _backend.Step();
        if (!done()) throw new InvalidOperationException("the game did not reach the benchmark's moment");
    }

    private static PlatformPieceView Interactable(FeedViewImpl feed)
    {
        for (int i = 0; i < 3; i++)
            if (feed.GetPieceAt(i) is PlatformPieceView { Interactable: true } v && v.Piece != null && !v.Interactor.IsDragged) return v;
        return null;
    }
}
