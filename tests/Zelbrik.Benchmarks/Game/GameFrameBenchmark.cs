using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Engine.Tweening;
using Zelbrik.Services;
using Zelbrik.Startup;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Menus;

namespace Zelbrik.Benchmarks.Game;

/// <summary>
/// One headless frame of the whole game, started as the program starts it (development platform): the main
/// menu at rest, a match with a feed piece held over the board while the finger trembles by a pixel
/// (placement hints shown), and the piece swept up and down over the board, its hovered cell changing every few
/// frames between low places (hints) and the top row (the slide zone's warning and the danger icons). The
/// Allocated column is the per-frame allocation.
/// </summary>
[MemoryDiagnoser]
// a fixed number of frames, all inside one round of an hour (an unbounded run would measure the round over)
[SimpleJob(RunStrategy.Throughput, warmupCount: 3, iterationCount: 10, invocationCount: 6000)]
public class GameFrameBenchmark
{
    private HeadlessBackend _backend;
    private string _dataDir;
    private Vector2 _finger;
    private Vector2[] _sweep;
    private int _frame;

    private const string Held = "piece held over the board";
    private const string Swept = "swept: hints+danger";

    [Params("main menu", Held, Swept)]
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
            CreatePlatform = a => new HourLongRounds(),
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
        var shape = piece.Piece.PieceConfiguration;
        Vector2 FingerOver(int column, int row)
        {
            var cell = gameplay.BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(column, row), shape);
            return gameplay.BoardView.Node.LocalToWorld(new Vector2(cell.x, cell.y)) - piece.Interactor.MoveDelta;
        }
        _finger = FingerOver(2, 2);
        shape.FindMaxIndices(out _, out int maxRow);
        int top = Math.Max(0, 9 - maxRow);
        _sweep = new[] { FingerOver(2, 0), FingerOver(3, 1), FingerOver(2, top), FingerOver(1, top), FingerOver(2, top - 1), FingerOver(3, 2) };
        for (int i = 1; i <= 20; i++)
        {
            _backend.PointerMove(Vector2.Lerp(new Vector2(piece.Node.WorldPosition.X, piece.Node.WorldPosition.Y), _finger, i / 20f));
            _backend.Step();
        }
        _backend.Step(120);     // the pick-up settles, the lists have grown
        if (Moment == Swept)
            for (int i = 0; i < 12 * _sweep.Length; i++) Frame();     // every place of the sweep shown once
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark]
    public void Frame()
    {
        ++_frame;
        if (Moment == Held) _backend.PointerMove(_finger + new Vector2(_frame % 2, 0));
        // a new place every sixth frame, trembling in between
        else if (Moment == Swept) _backend.PointerMove(_sweep[_frame / 6 % _sweep.Length] + new Vector2(_frame % 2, 0));
        _backend.Step();
    }

    private void Until(Func<bool> done)
    {
        for (int i = 0; i < 60 * 30 && !done(); i++) _backend.Step();
        if (!done()) throw new InvalidOperationException("the game did not reach the benchmark's moment");
    }

    /// <summary>The development platform's rounds, an hour long and on one seed.</summary>
    private sealed class HourLongRounds : TournamentPlatform
    {
        private MatchRandom _random = new(1);
        private long _matches;

        public void Launch(MatchDelegate matchDelegate) => Tweens.DelayedCall(0f, () =>
        {
            _random = new MatchRandom(1);
            matchDelegate.OnMatchWillBegin(new MatchInfo("bench", 1, new Dictionary<string, string> { [RemoteGameConfig.MATCH_TIME] = "3600" })
            {
                MatchNumber = ++_matches,
            });
        });

        public void UpdateLiveScore(int score) { }
        public void ReportFinalScore(int score) { }
        public int RandomRange(int lower, int upper) => _random.Range(lower, upper);
    }

    private static PlatformPieceView Interactable(FeedViewImpl feed)
    {
        for (int i = 0; i < 3; i++)
            if (feed.GetPieceAt(i) is PlatformPieceView { Interactable: true } v && v.Piece != null) return v;
        return null;
    }
}
