using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Startup;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Menus;
using Zelbrik.Flow.Autoplay;

namespace Zelbrik.Desktop.Bench;

/// <summary>One measured frame.</summary>
public struct FrameSample
{
    public long FrameTicks;     // the whole of App.RunFrame
    public long PresentTicks;   // inside it, the backend's rasterising and presenting
    public long FlushTicks;     // and the rasterising raylib does early, at clip changes
    public long BeginTicks;     // and raylib's start of the frame (windowed only)
    public long BareTicks;      // the bare raylib replay of the same draws (windowed only)
    public long BareSubmitTicks; // of which sending the draws, before presenting
    public long Bytes;          // allocated on the main thread during the frame
    public int Match;           // 1 for the first match after start, 0 outside a match
    public int Quads, Labels, Clips, TextureSwitches;
    public FramePhases Phases;  // where the frame went, phase by phase
    public int Placement;       // placements made before this frame, over the whole run
    public long CpuNanos;       // this thread's CPU time over the frame (traced runs only)
    public int Preempted;       // times the thread was switched out against its will (traced runs only)

    public readonly long OwnTicks => FrameTicks - PresentTicks - FlushTicks - BeginTicks;
}

/// <summary>
/// Plays the real game into the moments worth measuring by calling its own objects: the main menu at rest,
/// then matches on the development platform where pieces are dragged by scripted pointer input. After
/// every drop the next piece is picked up and swept over the board (placement hints low, danger icons
/// high) while whatever the drop set off plays: a filled row lighting up, a slide, or nothing. Every frame
/// of every match is kept, from the first, and nothing is warmed up beforehand: the first match after
/// start is reported apart (cold) from the later ones (warm).
/// </summary>
public sealed class BenchDriver
{
    public const string MenuIdle = "menu idle";
    public const string Drag = "drag";
    public const string RowsFill = "drag + rows fill";
    public const string Drop = "drop";
    public const string Slide = "slide";
    public const string Wait = "waiting for a piece";
    public static readonly string[] MomentNames = { MenuIdle, Drag, RowsFill, Drop, Slide, Wait };
    public static readonly string[] GameplayMoments = { Drag, RowsFill, Drop, Slide, Wait };

    private const int DragFrames = 30;
    /// <summary>Placements in the first match; it then ends by a slide that pushes an open row off.</summary>
    private const int ColdPlacements = 40;
    private const int MaxMatches = 6;

    private readonly App _app;
    private readonly BenchInput _input;
    private readonly BenchBackend _window;
    private readonly int _framesPerMoment;
    private StartedGame _game;
    private PlatformViewCreatorFromExistingViewsFactory _views;
    private bool _rowsFilled, _slid, _roundOver;
    private int _match;

    public BenchDriver(App app, BenchInput input, BenchBackend window, int framesPerMoment)
    {
        _app = app;
        _input = input;
        _window = window;
        _framesPerMoment = framesPerMoment;
        foreach (var name in MomentNames) Samples[name] = new List<FrameSample>(framesPerMoment * 2);
    }

    public Dictionary<string, List<FrameSample>> Samples { get; } = new();
    public int Placements { get; private set; }
    public int Matches { get; private set; }
    public long PeakResidentKb { get; private set; }
    public bool ReachedGameOver { get; private set; }
    public List<string> Problems { get; } = new();

    public void Run(string dataDir, string assetsDir)
    {
        var settings = new SceneSettings
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            CreatePlatform = a => new DevTournamentPlatform(a),
        };
        _game = GameStartup.Start(_app, settings);
        if (!RunUntil(() => _game.IsRunning, 600)) { Problems.Add("the main scene never started"); return; }
        _views = _game.Scene.Views;
        var menu = (MainMenuViewImpl)_views.MainMenuView;
        if (!RunUntil(() => menu.Node.ActiveInHierarchy && menu.CanvasGroup.Alpha >= 1f, 600)) { Problems.Add("the main menu never showed"); return; }

        Step(60);
        for (int i = 0; i < _framesPerMoment; i++) Frame(MenuIdle);
        if (BenchMode.Trace) TraceDraws(MenuIdle);

        _game.Scene.Runner.Services.Storage.IsTutorialSeen = true;
        var coordinator = _game.Scene.Runner.Factory.GameplayCoordinator;
        coordinator.OnRowsFilled += _ => _rowsFilled = true;
        coordinator.OnSlid += (_, status) =>
        {
            _slid = true;
            if (status != GameplayLifecycleStatus.running) _roundOver = true;
        };
        // The first match is cut short; the later ones go on until every moment has its frames.
        for (_match = 1; _match <= MaxMatches; _match++)
        {
            menu.HandleStartClicked();
            bool played = PlayMatch(_match == 1 ? ColdPlacements : int.MaxValue);
            Matches++;
            if (!played || (_match > 1 && MomentsFull())) break;
            ((GameOverViewImpl)_views.GameOverView).HandleSubmitScoreClicked();
            if (!RunUntil(() => menu.Node.ActiveInHierarchy && menu.CanvasGroup.Alpha >= 1f, 60 * 20))
            {
                Problems.Add("the main menu did not come back after a match");
                break;
            }
        }
        _match = 0;
        if (Samples[Slide].Count == 0) Problems.Add("no slide happened");
        if (Samples[RowsFill].Count == 0) Problems.Add("no row filled while a piece was dragged");
        PeakResidentKb = ReadPeakResidentKb();
    }

    private int Warm(string moment)
    {
        int n = 0;
        foreach (var s in Samples[moment]) if (s.Match > 1) n++;
        return n;
    }

    private bool MomentsFull() => Warm(Drag) >= _framesPerMoment && Warm(RowsFill) >= _framesPerMoment
        && Warm(Slide) >= _framesPerMoment && Warm(Drop) >= 20;

    /// <summary>Plays one match to its game-over screen; false when it could not.</summary>
    private bool PlayMatch(int placements)
    {
        var factory = _game.Scene.Runner.Factory;
        var coordinator = factory.GameplayCoordinator;
        var board = factory.Board;
        var gameplay = _views.GameplayView;
        var feed = gameplay.FeedViewImpl;
        _roundOver = _slid = _rowsFilled = false;

        if (!RunUntil(() => FirstPiece(feed) >= 0, 60 * 20)) { Problems.Add("no piece could be picked up"); return false; }
        int misses = 0, placed = 0;
        bool ending = false;
        while (coordinator.IsRunning && !_roundOver && Placements < 1000)
        {
            if (!ending && (placed >= placements || (_match > 1 && MomentsFull()))) ending = true;
            int slot = FirstPiece(feed);
            if (slot < 0)
            {
                if (++misses > 60 * 10)
                {
                    Problems.Add("no feed piece could be picked up for 10 s");
                    break;
                }
                Frame(Wait);
                continue;
            }
            misses = 0;
            var view = (PlatformPieceView)feed.GetPieceAt(slot);
            var shape = view.Piece.PieceConfiguration;
            var target = ending ? Ender(board, shape) : MovePlanner.LowestKeepingRound(board, shape);
            if (target == null) target = Ender(board, shape);
            if (target == null) break;
            string moment = _rowsFilled ? RowsFill : Drag;
            _rowsFilled = false;
            int movesBefore = coordinator.MoveCount;
            DragAndDrop(gameplay, view, target, moment);
            Placements++;
            placed++;
            if (BenchMode.Trace && Placements == 12) TraceDraws("after 12 placements");
            if (_slid && !_roundOver)
            {
                // The feed waits for the board: the slide plays on its own.
                for (int i = 0; i < 120 && FirstPiece(feed) < 0 && !_roundOver; i++) Frame(Slide);
            }
            _slid = false;
            if (BenchMode.Trace)
            {
                var st = new System.Text.StringBuilder();
                for (int i = 0; i < 3; i++)
                    st.Append(feed.GetPieceAt(i) is PlatformPieceView pv ? (pv.Interactable ? "i" : "n") + (pv.Interactor.IsDragged ? "d " : "_ ") : "x ");
                Console.Error.WriteLine($"#{Placements} slot {slot} -> {target} ok {coordinator.MoveCount > movesBefore} slid {_slid} rows {_rowsFilled} completed {board.CompletedRowsAtBottom} feed {st} moment {moment}");
            }
        }
        var gameOver = (Component)_views.GameOverView;
        ReachedGameOver = RunUntil(() => gameOver.Node.ActiveInHierarchy, 60 * 20);
        if (!ReachedGameOver) Problems.Add("the game-over screen did not open");
        Step(180);
        return ReachedGameOver;
    }

    private void TraceDraws(string moment)
    {
        if (_app.Backend is not HeadlessBackend h) return;
        h.RecordDraws = true;
        Frame(null);
        h.RecordDraws = false;
        var draws = h.Draws;
        Console.Error.WriteLine($"{moment}: {draws.Count} draws, {draws.Count(d => d.Tint.A < 0.004f)} invisible, "
            + $"{draws.Count(d => d.Bounds.XMax < 0 || d.Bounds.YMax < 0 || d.Bounds.X > h.ScreenSize.X || d.Bounds.Y > h.ScreenSize.Y)} off screen");
        foreach (var g in draws.GroupBy(d => d.TextureName ?? d.Kind.ToString()).OrderByDescending(g => g.Count()).Take(8))
            Console.Error.WriteLine($"  {g.Count(),5} {g.Key}");
    }

    private static int FirstPiece(FeedViewImpl feed)
    {
        for (int i = 0; i < 3; i++)
            if (feed.GetPieceAt(i) is PlatformPieceView { Interactable: true } v && v.Piece != null && !v.Interactor.IsDragged) return i;
        return -1;
    }

    /// <summary>Down on the piece, up to the top of the board, down onto the target, release.</summary>
    private void DragAndDrop(GameplayViewImpl gameplay, PlatformPieceView view, Location2D target, string moment)
    {
        var shape = view.Piece.PieceConfiguration;
        var boardNode = gameplay.BoardView.Node;
        var math = gameplay.BoardMathHelper;
        var from = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
        _input.PointerDown(from);
        Frame(moment);
        shape.FindMaxIndices(out _, out int maxRow);
        var high = math.FindLocalCoordinateOnBoard(new Location2D(target.Column, Math.Max(0, 9 - maxRow)), shape);
        var low = math.FindLocalCoordinateOnBoard(target, shape);
        var lift = view.Interactor.MoveDelta;
        var top = boardNode.LocalToWorld(new Vector2(high.x, high.y)) - lift;
        var end = boardNode.LocalToWorld(new Vector2(low.x, low.y)) - lift;
        int frames = DragFrames;
        int half = frames / 2;
        for (int i = 1; i < frames; i++)
        {
            var p = i <= half ? Vector2.Lerp(from, top, i / (float)half) : Vector2.Lerp(top, end, (i - half) / (float)(frames - half));
            _input.PointerMove(p + new Vector2(i % 2, 0));
            Frame(moment);
        }
        _input.PointerMove(end);
        Frame(moment);
        _input.PointerUp(end);
        Frame(Drop);
    }


    // The highest place: its slide pushes an incomplete row off and ends the round.
    private static Location2D Ender(Board board, PieceConfiguration shape)
    {
        for (int r = 9; r >= 0; r--)
            for (int c = 0; c < 8; c++)
            {
                var l = new Location2D(c, r);
                if (board.IsValid(l, shape)) return l;
            }
        return null;
    }

    private bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame(null);
        }
        return done();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame(null);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserMicros, SysSec, SysMicros;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVcsw, NIvcsw;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec, Nanos; }

    [DllImport("libc", SetLastError = false)]
    private static extern int getrusage(int who, out RUsage usage);

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    // This thread's CPU time (ns) and the times it was switched out against its will.
    private static bool ThreadUsage(out long cpuNanos, out long preempted)
    {
        cpuNanos = preempted = 0;
        if (!BenchMode.Trace || !OperatingSystem.IsLinux()) return false;
        if (getrusage(1, out var u) != 0 || clock_gettime(3, out var t) != 0) return false;     // RUSAGE_THREAD, CLOCK_THREAD_CPUTIME_ID
        cpuNanos = t.Sec * 1_000_000_000 + t.Nanos;
        preempted = u.NIvcsw;
        return true;
    }

    private void Frame(string moment)
    {
        long cpu0 = 0, inv0 = 0;
        bool usage = moment != null && ThreadUsage(out cpu0, out inv0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _app.RunFrame();
        long ticks = Stopwatch.GetTimestamp() - t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (moment == null) return;
        var sample = new FrameSample { FrameTicks = ticks, Bytes = bytes, Match = _match, Phases = _app.LastPhases, Placement = Placements };
        if (usage && ThreadUsage(out long cpu1, out long inv1))
        {
            sample.CpuNanos = cpu1 - cpu0;
            sample.Preempted = (int)(inv1 - inv0);
        }
        if (_window != null)
        {
            sample.PresentTicks = _window.LastPresentTicks;
            sample.FlushTicks = _window.LastFlushTicks;
            sample.BeginTicks = _window.LastBeginTicks;
            sample.Quads = _window.LastQuads;
            sample.Labels = _window.LastTexts;
            sample.Clips = _window.LastClips;
            sample.TextureSwitches = _window.LastTextureSwitches;
            sample.BareTicks = _window.DrawBare(_app.ClearColor);
            sample.BareSubmitTicks = _window.LastBareSubmitTicks;
        }
        Samples[moment].Add(sample);
    }

    /// <summary>The process's peak resident memory (VmHWM) in kB; 0 where /proc is not there.</summary>
    public static long ReadPeakResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
