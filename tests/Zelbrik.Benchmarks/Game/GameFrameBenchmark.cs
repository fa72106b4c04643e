using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Startup;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Menus;

namespace Zelbrik.Benchmarks.Game;

/// <summary>
/// One headless frame of the whole game, started as the program starts it (development platform): the main
/// menu at rest, and a match with a feed piece held over the board while the finger trembles by a pixel
/// (placement hints shown). The Allocated column is the per-frame allocation.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private HeadlessBackend _backend;
    private string _dataDir;
    private Vector2 _finger;
    private int _frame;

    [Params("main menu", "piece held over the board")]
    public string Moment;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _dataDir = Path.Combine(Path.GetTempPath(), "zelbrik-frame-bench-" + Environment.ProcessId);
        _backend = new HeadlessBackend { RecordDraws = false, HasAudioDevice = false };
        var app = new App(_backend);
        var game = GameStartup.Start(app, new SceneSettings
        {
            DataDir = _dataDir,
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            CreatePlatform = a => new DevTournamentPlatform(a),
        });
        Until(() => game.IsRunning);
        var views = game.Scene.Views;
        var menu = (MainMenuViewImpl)views.MainMenuView;
        Until(() => menu.Node.ActiveInHierarchy && menu.CanvasGroup.Alpha >= 1f);
        if (Moment == "main menu")
        {
            _backend.Step(120);
            return;
        }

        game.Scene.Runner.Services.Storage.IsTutorialSeen = true;
        menu.HandleStartClicked();
        var gameplay = views.GameplayView;
        PlatformPieceView piece = null;
        Until(() => (piece = Interactable(gameplay.FeedViewImpl)) != null);
        _backend.PointerDown(new Vector2(piece.Node.WorldPosition.X, piece.Node.WorldPosition.Y));
        _backend.Step();
        var cell = gameplay.BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(2, 2), piece.Piece.PieceConfiguration);
        _finger = gameplay.BoardView.Node.LocalToWorld(new Vector2(cell.x, cell.y)) - piece.Interactor.MoveDelta;
        for (int i = 1; i <= 20; i++)
        {
            _backend.PointerMove(Vector2.Lerp(new Vector2(piece.Node.WorldPosition.X, piece.Node.WorldPosition.Y), _finger, i / 20f));
            _backend.Step();
        }
        _backend.Step(120);     // the pick-up settles, the lists have grown
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public void Frame()
    {
        if (Moment != "main menu") _backend.PointerMove(_finger + new Vector2(++_frame % 2, 0));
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
            if (feed.GetPieceAt(i) is PlatformPieceView { Interactable: true } v && v.Piece != null) return v;
        return null;
    }
}
