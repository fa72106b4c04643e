using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Hud;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Ui.Tutorial
{
    /// <summary>Where a demo's finger goes: pointer events in screen pixels (y up), delivered with the next frame.</summary>
    public interface DemoPointer
    {
        void Down(Vector2 screen);
        void Move(Vector2 screen);
        void Up(Vector2 screen);
    }

    /// <summary>Deals the shapes it is given, in order; a single block once the list runs out.</summary>
    public sealed class ScriptedPieceGenerator : PieceGenerator
    {
        private readonly Queue<PieceConfiguration> _shapes = new Queue<PieceConfiguration>();

        public void Enqueue(IEnumerable<PieceConfiguration> shapes)
        {
            foreach (var s in shapes) _shapes.Enqueue(s);
        }

        public int Remaining => _shapes.Count;

        public PieceConfiguration GetRandomConfiguration() =>
            _shapes.Count > 0 ? _shapes.Dequeue() : PieceConfiguration.Create(new[] { 0, 0 });

        public void UpdateWeights(int currentSecond) { }
    }

    /// <summary>What a demo deals from and plays through, when not the tutorial's script.</summary>
    public sealed class DemoSetup
    {
        /// <summary>The shape source of the feed; null: the script's queue.</summary>
        public PieceGenerator Generator;
        public int ColorSeed = 7;
        public AudioPlayer Audio;
        public LocalizationService Localization;
    }

    /// <summary>
    /// A scripted round on the real gameplay screen and HUD: the board, feed, coordinator, round model,
    /// gameplay and HUD mediators, observer, booster and score effects wired as in a match, with a feed
    /// dealt from a script and a finger that drags pieces through the engine's own input. Scripts run as a
    /// routine; <see cref="IsCapturing"/> marks the part worth recording.
    /// </summary>
    public sealed class TutorialDemo : Component
    {
        private sealed class NoLifecycle : AppLifecycleObserver
        {
            public event Action OnSessionStarted { add { } remove { } }
            public event Action OnSessionEnded { add { } remove { } }
            public event Action OnAppKilled { add { } remove { } }
        }

        private sealed class NoDirector : OpenViewDispatcher, CloseViewDispatcher
        {
            public event Action<ViewEnum> OnViewOpening { add { } remove { } }
            public event Action<ViewEnum> OnViewOpened { add { } remove { } }
            public event Action<ViewEnum> OnViewClosing { add { } remove { } }
            public event Action<ViewEnum> OnViewClosed { add { } remove { } }
        }

        /// <summary>Diameter of the finger marker in canvas units.</summary>
        public const float FingerSize = 110f;

        private const float HoverAlpha = 0.45f;

        private DemoPointer _pointer;
        private bool _dealt;
        private Vector2 _finger;
        private Node _markerNode;

        public BoardConfig Config { get; } = new BoardConfig(8, 10, 2);
        public PlatformVisualTheme Theme { get; private set; }
        public GameplayViewImpl Gameplay { get; private set; }
        public HUDViewImpl Hud { get; private set; }
        public PieceCarrierViewImpl Carrier { get; private set; }
        public BoardMathHelperImpl BoardMathHelper { get; private set; }
        public PlatformTimeUtil TimeUtil { get; private set; }
        public BoardImpl Board { get; private set; }
        public ScriptedPieceGenerator Generator { get; private set; }
        public FeedPieceProviderImpl Feed { get; private set; }
        public RoundModelImpl RoundModel { get; private set; }
        public GameplayCoordinatorImpl Coordinator { get; private set; }
        public GameplayMediatorImpl GameplayMediator { get; private set; }
        public HudMediatorImpl HudMediator { get; private set; }
        public GameplayObserverImpl Observer { get; private set; }
        public DefaultThreeSquareBoostProcessor Booster { get; private set; }

        /// <summary>The latest score totals of the round.</summary>
        public ScoreDistribution Score { get; private set; }
        public int Slides { get; private set; }
        /// <summary>Lines completed, and the most completed by one placement.</summary>
        public int LinesCompleted { get; private set; }
        public int MostLinesAtOnce { get; private set; }
        /// <summary>Rows pushed off the bottom by slides.</summary>
        public int LinesPushedOff { get; private set; }
        public bool IsGameOver { get; private set; }
        public int BoosterUses { get; private set; }

        /// <summary>True while the script plays the part that goes into the clip.</summary>
        public bool IsCapturing { get; private set; }
        public bool IsFinished { get; private set; }
        public string Failure { get; private set; }

        /// <summary>
        /// Builds the screens under a new node of <paramref name="parent"/>, starts a round and plays the script.
        /// </summary>
        public static TutorialDemo Start(App app, Node parent, PlatformVisualTheme theme, DemoPointer pointer,
            Func<TutorialDemo, IEnumerator> script, Dictionary<string, string> matchParameters = null, DemoSetup setup = null)
        {
            var host = new Node("TutorialDemo", parent ?? app.Root);
            host.Stretch();
            var demo = host.AddComponent<TutorialDemo>();
            demo._pointer = pointer;
            demo.Assemble(app, theme, host, matchParameters ?? new Dictionary<string, string>(), setup ?? new DemoSetup());
            demo.StartRoutine(demo.Run(script));
            return demo;
        }

        public AudioPlayer Audio { get; private set; }
        public LocalizationService Localization { get; private set; }

        /// <summary>The match configuration of the round.</summary>
        public PlatformHardcodedConfigFactory MatchConfig { get; private set; }

        private void Assemble(App app, PlatformVisualTheme theme, Node host, Dictionary<string, string> matchParameters, DemoSetup setup)
        {
            Theme = theme;
            // The backdrop reaches past the canvas sides so a crop wider than the phone still shows the screen's colours.
            var wide = UiKit.Box(host, "WideBackdrop", Vector2.Zero, new Vector2(2400f, 1920f));
            UiKit.AddImage(wide, Color.White).Texture = GameplayArt.CreateGradientTexture(app, "demo_gradient", theme.ScreenTopColor, theme.ScreenBottomColor);

            TimeUtil = new Node("Timers", host).AddComponent<PlatformTimeUtil>();
            Gameplay = GameplayViewBuilder.Build(app, host, theme);
            Carrier = PieceCarrierViewBuilder.Build(app, host);
            Hud = HUDViewBuilder.Build(app, host, theme);
            Carrier.Node.SetAsLastSibling();
            // The score counts on the app's clock, which a recording runs frame by frame.
            var counter = Hud.ScoreHUDView.Node.GetComponent<LabelAnimator>();
            if (counter != null) counter.ClockMilliseconds = () => app.Time.UnscaledTime * 1000.0;

            var config = new PlatformHardcodedConfigFactory();
            config.Apply(RemoteGameConfig.CreateFromGameParams(matchParameters));
            MatchConfig = config;
            Audio = setup.Audio;
            Localization = setup.Localization;
            Board = new BoardImpl(Config);
            Generator = new ScriptedPieceGenerator();
            Feed = new FeedPieceProviderImpl(3, setup.Generator ?? Generator, null, new Random(setup.ColorSeed));
            RoundModel = new RoundModelImpl(config);
            Coordinator = new GameplayCoordinatorImpl(Board, Feed, Config.Slide, RoundModel);

            BoardMathHelper = new BoardMathHelperImpl(Config.Width, Config.Height, Gameplay.BoardWidth, Gameplay.BoardHeight, Gameplay.FeedWidth);
            var factory = new PlatformGameplayAssetFactory(TimeUtil, theme) { CellSize = BoardMathHelper.CellSize };
            Gameplay.Setup(Config, factory, BoardMathHelper, Carrier, TimeUtil, Coordinator, null);

            GameplayMediator = new GameplayMediatorImpl(Gameplay, Coordinator, setup.Localization, setup.Audio, new NoLifecycle());
            var director = new NoDirector();
            HudMediator = new HudMediatorImpl(config, Hud, director, director, setup.Localization, setup.Audio);
            Observer = new GameplayObserverImpl(Coordinator, GameplayMediator, TimeUtil);
            Booster = new DefaultThreeSquareBoostProcessor(HudMediator, Observer, Feed, config);
            new ScoreEffectsProcessor(Observer, HudMediator, GameplayMediator, TimeUtil);

            Coordinator.OnScoreUpdated += d => Score = d;
            Coordinator.OnRowsFilled += rows =>
            {
                LinesCompleted += rows.Count;
                MostLinesAtOnce = Math.Max(MostLinesAtOnce, rows.Count);
            };
            Coordinator.OnSlid += (rows, _) => LinesPushedOff += rows;
            GameplayMediator.OnSlideCompleted += () => Slides++;
            Observer.OnGameWillBeOver += () => IsGameOver = true;
            HudMediator.OnThreeSquareBoostUseRequested += () => BoosterUses++;

            // The finger: a soft disc with a brighter core over everything; faint while it hovers, full while it touches.
            _markerNode = UiKit.Box(host, "Finger", Vector2.Zero, new Vector2(FingerSize, FingerSize));
            UiKit.AddImage(_markerNode, Color.White.WithAlpha(0.28f), FingerSize / 2f).RaycastTarget = false;
            var core = UiKit.Box(_markerNode, "Core", Vector2.Zero, new Vector2(FingerSize * 0.45f, FingerSize * 0.45f));
            UiKit.AddImage(core, Color.White.WithAlpha(0.55f), FingerSize * 0.225f).RaycastTarget = false;
            var group = _markerNode.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
        }

        private IEnumerator Run(Func<TutorialDemo, IEnumerator> script)
        {
            Gameplay.Open(null);
            Hud.Open(null);
            yield return new WaitFrames(2);
            RoundModel.StartNewRound();
            HudMediator.ResetScore();
            GameplayMediator.StartGame();
            HudMediator.SetRemainingSeconds(134);
            yield return null;
            var routine = script(this);
            while (true)
            {
                object current;
                try
                {
                    if (!routine.MoveNext()) break;
                    current = routine.Current;
                }
                catch (Exception e)
                {
                    Failure = e.Message;
                    Log.Error("Tutorial demo failed: " + e);
                    break;
                }
                yield return current;
            }
            IsCapturing = false;
            IsFinished = true;
        }

        // ---- script steps ------------------------------------------------------------------------

        public static PieceConfiguration Shape(params int[] pairs) => PieceConfiguration.Create(pairs);

        /// <summary>
        /// Queues the shapes the feed deals next, three per deal (the feed deals again when its last piece is
        /// placed, so queue a deal before that placement); the first call deals the first three.
        /// </summary>
        public IEnumerator Deal(params PieceConfiguration[] shapes)
        {
            Generator.Enqueue(shapes);
            if (_dealt) yield break;
            _dealt = true;
            Coordinator.StartGenerating();
            // The first set comes in disabled; a match enables it after its countdown.
            yield return new WaitUntil(() => Gameplay.FeedViewImpl.GetPieceAt(2) != null);
            yield return new WaitForSeconds(((PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(2)).ShowDuration + 0.05f);
            GameplayMediator.IsFeedInteractable = true;
        }

        /// <summary>Deals the first feed from the round's own generator and lets the feed be played.</summary>
        public IEnumerator StartDealing()
        {
            _dealt = true;
            Coordinator.StartGenerating();
            yield return new WaitUntil(() => Gameplay.FeedViewImpl.GetPieceAt(2) != null);
            yield return new WaitForSeconds(((PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(2)).ShowDuration + 0.05f);
            GameplayMediator.IsFeedInteractable = true;
        }

        /// <summary>
        /// Carries the piece of a slot from the feed to the cell (column, row) of its origin, the way a drag does
        /// (the piece's own interactor, the board's hints, the drop and its place request), with the finger
        /// riding along; a drop that the screen does not map to that cell is placed there directly.
        /// </summary>
        public IEnumerator Carry(int slot, int column, int row, float seconds)
        {
            yield return new WaitUntil(() => Gameplay.FeedViewImpl.GetPieceAt(slot) is PlatformPieceView v && v.Interactable
                                             && v.Interactor != null && !v.Interactor.IsDragged);
            var view = (PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(slot);
            var interactor = view.Interactor;
            var start = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
            var e = new PointerEvent { Position = start };
            int moves = RoundModel.MoveCount;
            RestFingerAt(start);
            _markerNode.GetComponent<CanvasGroup>().Alpha = 1f;
            interactor.OnPointerDown(e);
            float x = 0, y = 0;
            BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(column, row), view.Piece.PieceConfiguration, ref x, ref y);
            var target = Gameplay.BoardView.Node.LocalToWorld(new Vector2(x, y)) - interactor.MoveDelta;
            // On the app's scaled clock, so the carry follows the playback speed and stands still when paused.
            float elapsed = 0f;
            while (elapsed < seconds)
            {
                yield return null;
                elapsed = Math.Min(seconds, elapsed + App.Time.DeltaTime);
                float t = Easing.Evaluate(Ease.InOutSine, elapsed / Math.Max(seconds, 0.001f));
                _finger = Vector2.Lerp(start, target, t);
                e.Position = _finger;
                if (!view.Node.IsDestroyed && interactor.IsDragged) interactor.OnDrag(e);
                ShowFingerAt(_finger);
            }
            if (!view.Node.IsDestroyed && interactor.IsDragged)
            {
                interactor.Finish();
                interactor.OnPointerUp(e);
            }
            _markerNode.GetComponent<CanvasGroup>().TweenAlpha(HoverAlpha, 0.25f);
            if (RoundModel.MoveCount == moves && Feed.GetPiece(slot) != null) PlaceAt(slot, column, row);
        }

        /// <summary>Puts the piece of a slot on the cell at once, as a drop there does; false when it does not fit.</summary>
        public bool PlaceAt(int slot, int column, int row)
        {
            var location = new Location2D(column, row);
            bool placed = false;
            Coordinator.PlacePiece(slot, location, () =>
            {
                placed = true;
                Gameplay.PiecePlacedOnBoard(slot, location);
                Gameplay.CompletedRowsAtBottom = Coordinator.CompletedRowsAtBottom;
            }, null);
            return placed;
        }

        /// <summary>Presses the HUD's booster button, as a tap on it would.</summary>
        public void PressBooster() => Hud.ThreeSquareBoost.ThreeSquareBoostButton.Click();

        /// <summary>Places the piece of a slot at once, through the coordinator, as a drop there would.</summary>
        public IEnumerator PlaceNow(int slot, int column, int row)
        {
            // As a player would: only once the piece has come into the feed.
            yield return new WaitUntil(() => Gameplay.FeedViewImpl.GetPieceAt(slot) is PlatformPieceView v && v.Interactable);
            var shown = (PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(slot);
            yield return new WaitForSeconds(shown.ShowDuration + 0.05f);
            var location = new Location2D(column, row);
            bool ok = false;
            Coordinator.PlacePiece(slot, location, () =>
            {
                ok = true;
                Gameplay.PiecePlacedOnBoard(slot, location);
                Gameplay.CompletedRowsAtBottom = Coordinator.CompletedRowsAtBottom;
            }, null);
            if (!ok) throw new InvalidOperationException($"the piece of slot {slot} does not fit at {location}");
            yield return new WaitFrames(2);
        }

        /// <summary>Lets every animation of the set-up finish, then starts the recorded part.</summary>
        public IEnumerator BeginCapture(float settleSeconds = 2.5f)
        {
            yield return new WaitForSeconds(settleSeconds);
            IsCapturing = true;
        }

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
        }

        /// <summary>Screen point of the centre of a board cell.</summary>
        public Vector2 CellToScreen(int column, int row)
        {
            float x = 0, y = 0;
            BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(column, row), ref x, ref y);
            return Gameplay.BoardView.Node.LocalToWorld(new Vector2(x, y));
        }

        /// <summary>Drags the piece of a slot from the feed onto the board so that its first cell lands on (column, row).</summary>
        public IEnumerator Drag(int slot, int column, int row, float seconds = 0.75f)
        {
            yield return new WaitUntil(() => Gameplay.FeedViewImpl.GetPieceAt(slot) is PlatformPieceView v && v.Interactable);
            var view = (PlatformPieceView)Gameplay.FeedViewImpl.GetPieceAt(slot);
            var start = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
            yield return MoveFinger(start, 0.3f);
            yield return Touch(true);
            yield return null;
            var local = BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(column, row), view.Piece.PieceConfiguration);
            var target = Gameplay.BoardView.Node.LocalToWorld(new Vector2(local.x, local.y)) - view.Interactor.MoveDelta;
            yield return MoveFinger(target, seconds, pressed: true);
            yield return new WaitForSeconds(0.12f);
            // A last small move so the board hints follow the final spot.
            _pointer.Move(target + new Vector2(1f, 0f));
            yield return null;
            yield return Touch(false);
        }

        /// <summary>Taps the centre of a node (a button).</summary>
        public IEnumerator Tap(Node node, float travelSeconds = 0.45f)
        {
            var r = node.WorldRect;
            yield return MoveFinger(r.Center, travelSeconds);
            yield return Touch(true);
            yield return new WaitForSeconds(0.1f);
            yield return Touch(false);
        }

        public Node BoosterButton => Hud.ThreeSquareBoost.ThreeSquareBoostButton.Node;

        private IEnumerator MoveFinger(Vector2 to, float seconds, bool pressed = false)
        {
            var from = _finger;
            var group = _markerNode.GetComponent<CanvasGroup>();
            if (!pressed && group.Alpha < HoverAlpha)
            {
                _markerNode.KillTweens();
                group.TweenAlpha(HoverAlpha, 0.15f);
            }
            int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
            for (int i = 1; i <= frames; i++)
            {
                float t = Easing.Evaluate(Ease.InOutSine, i / (float)frames);
                _finger = Vector2.Lerp(from, to, t);
                if (pressed) _pointer.Move(_finger);
                ShowFingerAt(_finger);
                yield return null;
            }
            _finger = to;
        }

        /// <summary>Puts the finger, hovering, at a screen point at once (where a clip starts and ends).</summary>
        public void RestFingerAt(Vector2 screen)
        {
            _finger = screen;
            ShowFingerAt(screen);
            _markerNode.KillTweens();
            _markerNode.LocalScale = Vector3.One;
            _markerNode.GetComponent<CanvasGroup>().Alpha = HoverAlpha;
        }

        /// <summary>The finger's resting place: below the middle of the feed.</summary>
        public Vector2 FingerHome
        {
            get
            {
                var r = Gameplay.FeedViewImpl.Node.WorldRect;
                return new Vector2(r.Center.X, r.Y + r.Height * 0.12f);
            }
        }

        public IEnumerator FingerHomeMove(float seconds = 0.5f) => MoveFinger(FingerHome, seconds);

        private IEnumerator Touch(bool down)
        {
            var group = _markerNode.GetComponent<CanvasGroup>();
            ShowFingerAt(_finger);
            _markerNode.KillTweens();
            if (down)
            {
                _pointer.Move(_finger);
                _pointer.Down(_finger);
                group.Alpha = 1f;
                _markerNode.LocalScale = new Vector3(1.3f, 1.3f, 1f);
                _markerNode.TweenScale(Vector3.One, 0.15f);
            }
            else
            {
                _pointer.Up(_finger);
                group.TweenAlpha(HoverAlpha, 0.25f);
            }
            yield return null;
        }

        private void ShowFingerAt(Vector2 screen)
        {
            _markerNode.WorldPosition = new Vector3(screen, 0f);
        }
    }
}
