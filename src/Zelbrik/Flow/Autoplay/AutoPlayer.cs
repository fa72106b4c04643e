using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Startup;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Hud;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>How the built-in player runs.</summary>
    public sealed class AutoplayOptions
    {
        /// <summary>Matches to have submitted before the program ends (play mode).</summary>
        public int Matches = 1;
        /// <summary>Tournament card to pick in the lobby.</summary>
        public string TournamentId = "standard";
        /// <summary>Seconds of random input (monkey mode); 0: play mode.</summary>
        public double MonkeySeconds;
        public int MonkeySeed;
        /// <summary>Check live nodes, tweens, routines, timers and the heap after every match.</summary>
        public bool SoakChecks = true;
        /// <summary>Where the match lines and summaries go.</summary>
        public TextWriter Out = Console.Out;
        /// <summary>Frames of a drag from the feed to the board (a person's pace in the window).</summary>
        public int DragFrames = 24;
        /// <summary>Seconds between two actions.</summary>
        public float ActionGap = 0.25f;
        /// <summary>The app may be ended early on purpose (a time limit): that is no fault.</summary>
        public bool EarlyQuitAllowed;
        /// <summary>A match that takes longer than this many game seconds counts as stuck.</summary>
        public float StuckSeconds = 900f;
        /// <summary>
        /// Throw in what a distracted person does: the window losing and regaining focus, and Escape, at
        /// random moments (the countdown and the round's end included); every match's clock and screens are
        /// then checked.
        /// </summary>
        public bool Interruptions = true;
        /// <summary>Play by keys only: Tab and Enter on the screens, 1/2/3, arrows and Enter in a round, B and P.</summary>
        public bool Keyboard;
    }

    /// <summary>
    /// Plays the whole app through the same pointer input a person uses: presses the menu's start button,
    /// taps through the tutorial, picks a tournament, drags feed pieces to cells it chooses, uses the booster,
    /// pauses once per match, lets the game-over screen submit, and plays again until enough matches are in.
    /// In monkey mode it sends a random storm of presses, drags and keys instead, with a guided step now
    /// and then so that no screen holds it forever.
    /// </summary>
    public sealed class AutoPlayer : Component
    {
        private static readonly string[] NeverPress = { "QuitButton", "PrivacyButton", "TermsButton", "RateButton" };
        private static readonly Key[] MonkeyKeys =
        {
            Key.Escape, Key.Escape, Key.Enter, Key.Space, Key.Backspace, Key.Left, Key.Right, Key.Up, Key.Down,
            Key.A, Key.B, Key.C, Key.K, Key.Q, Key.X, Key.Z, Key.D0, Key.D3, Key.D7, Key.F1,
        };

        private const float MonkeyPatience = 6f;

        private readonly StartedGame _game;
        private readonly AutoplayOptions _options;
        private readonly Random _random;

        private AppMediatorFactory _factory;
        private ViewDirector _director;
        private GameplayViewImpl _gameplay;
        private HUDViewImpl _hud;
        private BoardImpl _board;
        private BoardConfig _boardConfig;
        private FeedPieceProvider _feed;
        private RoundModel _roundModel;
        private PlatformTimeUtil _timeUtil;
        private MovePlanner _planner;
        private MatchTracker _tracker;

        private readonly Dictionary<ViewEnum, Node> _views = new();
        private readonly Func<Vector2, bool> _landsOnForbidden;
        private Routine _gesture;
        private float _nextActionAt;
        private bool _pausedThisMatch;
        private int _lastMoveCount = -1;
        private float _recordedAt = -1f;
        private bool _sampledAfterRecord;
        private float _progressAt;
        private int _startErrors;
        private int _loggedFaults;
        private bool _finished;
        private int _signature = -1;
        private float _signatureSince;
        private float _interruptAt = -1f;
        private float _focusBackAt = -1f;
        private float _quitHoldUntil;
        private bool _monkeyUnfocused;
        private float _monkeyUnfocusedAt;

        public AutoPlayer(StartedGame game, AutoplayOptions options)
        {
            // The screen may change between choosing a point and the press landing (a fade, the key before it).
            _landsOnForbidden = at => App.Input.IsPointerDown && Forbidden(App.Raycast(at));
            _game = game;
            _options = options ?? new AutoplayOptions();
            _random = new Random(_options.MonkeySeed);
            Soak = new SoakMonitor();
        }

        public SoakMonitor Soak { get; }
        public List<string> Faults { get; } = new();
        public List<MatchReport> Reports { get; } = new();
        public int Placements { get; private set; }
        public int MissedDrops { get; private set; }
        public int BoosterUses { get; private set; }
        public int Pauses { get; private set; }
        public int FocusLosses { get; private set; }
        public int Escapes { get; private set; }
        public ClockAudit Clock { get; } = new ClockAudit();
        public bool IsMonkey => _options.MonkeySeconds > 0;

        /// <summary>Set when the run is over: 0 when it went well.</summary>
        public int? ExitCode { get; private set; }

        /// <summary>Names the platform screen that is up (lobby, results...), for telling screens apart.</summary>
        public Func<string> PlatformScreen { get; set; }

        /// <summary>Called once with the tournament platform when the game is up, to hook its results.</summary>
        public Action<TournamentPlatform, AutoPlayer> ConnectPlatform { get; set; }

        /// <summary>Raised with each match line, after the match is recorded.</summary>
        public event Action<MatchReport> OnMatchReported;

        /// <summary>Tells the player that the platform has recorded a final score.</summary>
        public void NotifyMatchRecorded(int score, long seed)
        {
            if (_tracker == null) return;
            var report = _tracker.Finish(score, _roundModel?.MoveCount ?? 0, seed);
            Reports.Add(report);
            CheckRoundLeftNothing(report);
            _options.Out.WriteLine(report.ToLine());
            _options.Out.Flush();
            _recordedAt = App.Time.UnscaledTime;
            _sampledAfterRecord = false;
            _progressAt = App.Time.UnscaledTime;
            _pausedThisMatch = false;
            OnMatchReported?.Invoke(report);
        }

        protected override void Start()
        {
            App.OnApplicationQuit += HandleApplicationQuit;
            _startErrors = Log.ErrorCount;
            _progressAt = App.Time.UnscaledTime;
            if (IsMonkey)
                _options.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"monkey: seed {_options.MonkeySeed}, {_options.MonkeySeconds:0.#} s"));
        }

        protected override void Update()
        {
            if (_finished) return;
            if (!EnsureHandles()) return;
            float now = App.Time.UnscaledTime;
            if (_options.Interruptions && !IsMonkey) Interrupt(now);
            RecheckRoundScreens(now);

            if (IsMonkey && now >= _options.MonkeySeconds)
            {
                Finish();
                return;
            }

            if (!IsMonkey && now - _progressAt > _options.StuckSeconds)
            {
                Fault($"no match finished in {_options.StuckSeconds:0} s of game time (screens: {DescribeScreens()})");
                Finish();
                return;
            }

            if (_gesture != null && !_gesture.IsDone) return;
            _gesture = null;
            if (now < _nextActionAt) return;

            if (IsMonkey) MonkeyStep(now);
            else GuidedStep(now);
        }

        // ------------------------------------------------------------------ wiring

        private bool EnsureHandles()
        {
            if (_factory != null) return true;
            if (!_game.IsRunning) return false;
            var runner = _game.Scene.Runner;
            _factory = runner.Factory;
            if (_factory?.Observer == null) { _factory = null; return false; }

            _director = _factory.ViewDirector;
            var views = _game.Scene.Views;
            _gameplay = views?.GameplayView;
            _hud = views?.HUDView as HUDViewImpl;
            MapView(ViewEnum.MainMenu, views?.MainMenuView);
            MapView(ViewEnum.Settings, views?.SettingsView);
            MapView(ViewEnum.Pause, views?.PauseView);
            MapView(ViewEnum.Quit, views?.QuitView);
            MapView(ViewEnum.Tutorial, views?.TutorialView);
            MapView(ViewEnum.GameOver, views?.GameOverView);
            _board = _factory.Board as BoardImpl;
            _boardConfig = runner.Services.ConfigFactory.BoardConfig;
            _feed = _factory.FeedPieceProvider;
            _roundModel = _factory.RoundModel;
            _timeUtil = runner.Services.TimeUtil as PlatformTimeUtil;
            _planner = new MovePlanner(_boardConfig);
            _tracker = new MatchTracker(_factory.GameplayCoordinator, _director, runner.Services.ConfigFactory.BlockGeneratorConfig?.Configurations);
            _factory.GameplayCoordinator.OnPiecePutOnBoard += HandlePiecePutOnBoard;
            WatchTheRound(runner.Services.ConfigFactory);
            ConnectPlatform?.Invoke(_game.Scene.Platform, this);
            return true;
        }

        // ------------------------------------------------------------------ checks and interruptions

        private float ClockNow => _timeUtil?.SecondsFromAppStartFloat ?? App.Time.Time;

        private void WatchTheRound(ConfigFactory config)
        {
            if (!App.Backend.IsHeadless) Clock.Tolerance = 0.1f;   // real frames vary
            if (_factory.GameplayTimeProcessor is Zelbrik.Flow.Round.DefaultGameplayTimeProcessor clock)
                clock.OnTicked += remaining => Clock.Tick(remaining, ClockNow);
            _factory.GameplayCoordinator.OnGameStarted += () =>
            {
                Clock.BeginRound(config.MatchTime);
                // the same moments in every round of one seed, so that a seed still plays the same match
                _interruptRandom = new Random(_options.MonkeySeed);
                _interruptAt = App.Time.UnscaledTime + Uniform(3f, 30f);
                // now and then during the opening countdown
                if (_options.Interruptions && _interruptRandom.NextDouble() < 0.4) _interruptAt = App.Time.UnscaledTime + Uniform(0.2f, 4f);
            };
            _factory.Observer.OnGameWillBeOver += () =>
            {
                if (_options.Interruptions && _interruptRandom.NextDouble() < 0.5) _interruptAt = App.Time.UnscaledTime + Uniform(0f, 1.5f);
            };
            _director.OnViewOpening += view =>
            {
                // a round begins with its screen fading in; its clock starts only after the countdown
                if (view == ViewEnum.Gameplay) _roundsBegun++;
                if (view == ViewEnum.Pause) Clock.PauseOpened(ClockNow);
                if (view == ViewEnum.Quit) Clock.QuitShown(true);
                // the round's end: the time-is-up screen, the slide and the wait before game over
                if (view == ViewEnum.TimeIsUp && _options.Interruptions && _interruptRandom.NextDouble() < 0.6)
                    _interruptAt = App.Time.UnscaledTime + Uniform(0f, 3.5f);
            };
            _director.OnViewClosed += view =>
            {
                if (view == ViewEnum.Pause) Clock.PauseClosed(ClockNow);
                if (view == ViewEnum.Quit) Clock.QuitShown(false);
            };
        }

        private Random _interruptRandom = new Random(0);

        private float Uniform(float from, float to) => from + (float)_interruptRandom.NextDouble() * (to - from);

        private static readonly ViewEnum[] RoundScreens = { ViewEnum.Pause, ViewEnum.TimeIsUp, ViewEnum.HUD, ViewEnum.Gameplay, ViewEnum.GameOver };

        /// <summary>After each match: its clock was fair, and no screen of the round is left over.</summary>
        private void CheckRoundLeftNothing(MatchReport report)
        {
            Clock.EndRound(report.EndReason);
            foreach (var fault in Clock.TakeFaults()) Fault($"match {report.Number}: {fault}");
            // open or opening now; one that is still fading out must be gone a second later
            foreach (var view in RoundScreens)
                if (_director.IsViewOpen(view))
                    Fault($"match {report.Number}: {view} still open after the match was recorded");
            if (_hud?.ScoreMask != null && _hud.ScoreMask.Enabled) Fault($"match {report.Number}: the HUD score is still masked");
            _recheckMatch = report.Number;
            _recheckRounds = _roundsBegun;
            _recheckAt = App.Time.UnscaledTime + 1f;
        }

        private int _recheckMatch;
        private int _recheckRounds;
        private int _roundsBegun;
        private float _recheckAt = -1f;

        private void RecheckRoundScreens(float now)
        {
            if (_recheckAt < 0f || now < _recheckAt) return;
            _recheckAt = -1f;
            // a new round may have begun by now: then its screens are its own
            if (_roundsBegun != _recheckRounds) return;
            foreach (var view in RoundScreens)
                if (_director.IsViewOpen(view) || (_director is ViewDirectorImpl d && d.IsViewInTransition(view)))
                    Fault($"match {_recheckMatch}: {view} still on screen a second after the match was recorded");
        }

        /// <summary>The guided player's distractions: the window loses focus for a moment, or Escape is pressed.</summary>
        private void Interrupt(float now)
        {
            if (_focusBackAt >= 0f)
            {
                if (now < _focusBackAt) return;
                _focusBackAt = -1f;
                App.InjectFocus(true);
                return;
            }

            // during a round, from its countdown to the wait before its game-over screen
            if (_interruptAt < 0f || now < _interruptAt || !_director.IsViewOpen(ViewEnum.Gameplay)
                || _director.IsViewOpen(ViewEnum.GameOver)) return;
            _interruptAt = now + Uniform(3f, 30f);
            if (_interruptRandom.NextDouble() < 0.55)
            {
                FocusLosses++;
                App.InjectFocus(false);
                _focusBackAt = now + Uniform(0.1f, 2f);
            }
            else
            {
                Escapes++;
                App.InjectKey(Key.Escape);
                _quitHoldUntil = now + Uniform(0f, 2.5f);
            }
        }

        private void MapView(ViewEnum key, View view)
        {
            if (view is Component c) _views[key] = c.Node;
        }

        private void HandlePiecePutOnBoard(Location2D at, Piece piece)
        {
            Placements++;
            if (Clock.LastSecond < 0) Fault($"a piece was placed before the match clock started (screens: {DescribeScreens()})");
            if (_board == null) return;
            string problem = BoardInvariant.Check(_board, _boardConfig);
            if (problem != null) Fault($"board after placing at {at}: {problem}");
        }

        private void Fault(string text)
        {
            _loggedFaults++;
            Faults.Add(text);
            Log.Error("Autoplay: " + text);
        }

        // Nothing headless should end the app before the player is done (a person may close the window).
        private void HandleApplicationQuit()
        {
            if (_finished || !App.Backend.IsHeadless || _options.EarlyQuitAllowed) return;
            Fault(string.Create(CultureInfo.InvariantCulture, $"the app quit at {App.Time.UnscaledTime:0.0} s, before the run was over"));
            Finish();
        }

        private void Finish()
        {
            if (_finished) return;
            _finished = true;
            int newErrors = Log.ErrorCount - _startErrors - _loggedFaults;
            if (newErrors > 0) Faults.Add($"{newErrors} error line(s) in the log");
            if (IsMonkey)
            {
                _options.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"monkey: seed {_options.MonkeySeed}, {App.Time.UnscaledTime:0} s, {Placements} placements, {Reports.Count} matches, {FocusLosses} focus losses, {(Faults.Count == 0 ? "no faults" : string.Join("; ", Faults))}"));
            }
            else if (_options.SoakChecks && _options.Matches >= SoakMonitor.HeapBaselineMatch)
            {
                Soak.CheckHeap(Faults);
                _options.Out.WriteLine(Soak.Summary(Reports.Count, Faults));
                _options.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"autoplay: {Placements} placements, {MissedDrops} missed drops, {BoosterUses} boosters, {Pauses} pauses, {FocusLosses} focus losses, {Escapes} escapes, {App.Time.UnscaledTime:0} s of game time"));
            }
            if (_options.Keyboard)
            {
                if (App.InjectedPointerCount > 0) Faults.Add($"{App.InjectedPointerCount} pointer events in a keyboard run");
                _options.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"keyboard: {Reports.Count} matches, {Placements} placements, {BoosterUses} boosters, {Pauses} pauses, {KeyMisses} buttons out of reach, {App.InjectedPointerCount} pointer events"));
            }

            // The monkey's and the soak's summaries name their faults; any other run says here why it fails.
            bool named = IsMonkey || (_options.SoakChecks && _options.Matches >= SoakMonitor.HeapBaselineMatch);
            if (Faults.Count > 0 && !named)
            {
                _options.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"autoplay: FAILED after {Reports.Count} matches: {string.Join("; ", Faults)}"));
            }

            _options.Out.Flush();
            ExitCode = Faults.Count == 0 ? 0 : 1;
            App.Quit();
        }

        // ------------------------------------------------------------------ the guided player

        private bool IsOpen(ViewEnum view) => _director.IsViewOpen(view)
            && !(_director is ViewDirectorImpl d && d.IsViewInTransition(view));

        private bool InTransition() => _director is ViewDirectorImpl d
            && (d.IsViewInTransition(ViewEnum.Gameplay) || d.IsViewInTransition(ViewEnum.HUD) || d.IsViewInTransition(ViewEnum.Pause)
                || d.IsViewInTransition(ViewEnum.MainMenu) || d.IsViewInTransition(ViewEnum.Tutorial) || d.IsViewInTransition(ViewEnum.Quit));

        /// <summary>One step of a person playing properly; true when it did something.</summary>
        private bool GuidedStep(float now)
        {
            if (InTransition()) return false;
            if (_focusBackAt >= 0f) return false;   // looking at another window
            if (_director.IsViewOpen(ViewEnum.Quit)) return now >= _quitHoldUntil && Press("ContinueButton");
            if (_director.IsViewOpen(ViewEnum.Settings)) return Press("CloseButton", ViewEnum.Settings);
            if (_director.IsViewOpen(ViewEnum.Pause)) return Press("CloseButton", ViewEnum.Pause);
            if (_director.IsViewOpen(ViewEnum.GameOver)) return false;   // it submits by itself
            if (IsOpen(ViewEnum.Tutorial)) return Press("NextButton", ViewEnum.Tutorial);
            if (IsOpen(ViewEnum.MainMenu)) return Press("StartButton", ViewEnum.MainMenu);

            if (_recordedAt >= 0f)
            {
                // The results page: let it settle, take the soak sample, then play again or stop.
                if (now - _recordedAt < SoakMonitor.SettleSeconds) return false;
                if (!_sampledAfterRecord)
                {
                    _sampledAfterRecord = true;
                    if (!IsMonkey && _options.SoakChecks)
                        Soak.Sample(Reports.Count, App, _timeUtil, Faults);
                }

                if (!IsMonkey && Reports.Count >= _options.Matches)
                {
                    Finish();
                    return true;
                }

                if (PressAnywhere("PlayAgainButton"))
                {
                    _recordedAt = -1f;
                    return true;
                }
            }

            if (PressAnywhere("Tournament_" + (_options.TournamentId ?? "standard"))) return true;
            if (PressAnywhere("PlayCodeButton")) return true;   // a friend match: play the code on offer
            if (IsOpen(ViewEnum.Gameplay) && IsOpen(ViewEnum.HUD)) return PlayStep();
            return false;
        }

        private bool PlayStep()
        {
            int moves = _roundModel.MoveCount;
            if (moves != _lastMoveCount)
            {
                _lastMoveCount = moves;
                _progressAt = App.Time.UnscaledTime;
            }

            var booster = _hud?.ThreeSquareBoost?.ThreeSquareBoostButton;
            if (booster != null && _hud.ThreeSquareBoost.PreviousPercent >= 100 && UiProbe.CanPress(booster.Node))
            {
                BoosterUses++;
                if (_options.Keyboard) return PressKeys(Key.B);
                return TapNode(booster.Node);
            }

            var pause = _hud?.Pause;
            if (!IsMonkey && !_pausedThisMatch && moves >= 4 && _roundModel.RemainingPauses > 0 && pause != null
                && UiProbe.CanPress(pause.Node))
            {
                _pausedThisMatch = true;
                Pauses++;
                if (_options.Keyboard) return PressKeys(Key.P);
                return TapNode(pause.Node);
            }

            var feedView = _gameplay?.FeedViewImpl;
            if (feedView == null || _board == null) return false;
            var move = _planner.Choose(_board, slot => Grabbable(feedView, slot) ? _feed.GetPiece(slot) : null);
            if (move == null) return false;
            _gesture = StartRoutine(_options.Keyboard ? PlaceByKeysRoutine(move.Value) : PlaceRoutine(feedView, move.Value));
            return true;
        }

        private bool Grabbable(FeedViewImpl feedView, int slot)
        {
            if (feedView.GetPieceAt(slot) is not PlatformPieceView view || !view.Interactable) return false;
            if (view.Interactor == null || view.Interactor.IsDragged || view.Node.IsDestroyed || !view.Node.ActiveInHierarchy) return false;
            var piece = _feed.GetPiece(slot);
            if (piece == null || view.Piece == null || !ReferenceEquals(view.Piece.PieceConfiguration, piece.PieceConfiguration)) return false;
            return view.CanvasGroup == null || view.CanvasGroup.Alpha > 0.99f;
        }

        private IEnumerator PlaceRoutine(FeedViewImpl feedView, PlannedMove move)
        {
            var view = (PlatformPieceView)feedView.GetPieceAt(move.FeedIndex);
            var interactor = view.Interactor;
            var shape = view.Piece.PieceConfiguration;
            var start = GrabPoint(view);
            if (start == null) yield break;

            App.InjectPointer(BackendEventKind.PointerDown, start.Value);
            yield return null;
            if (!interactor.IsDragged)
            {
                App.InjectPointer(BackendEventKind.PointerUp, start.Value);
                yield return null;
                yield break;
            }

            var boardView = _gameplay.BoardView;
            var local = _gameplay.BoardMathHelper.FindLocalCoordinateOnBoard(new Location2D(move.Column, move.Row), shape);
            Vector2 pieceTarget = boardView.Node.LocalToWorld(new Vector2(local.x, local.y));
            int frames = Math.Max(12, _options.DragFrames);
            Vector2 pointer = start.Value;
            for (int i = 1; i <= frames; i++)
            {
                if (!interactor.IsDragged)
                {
                    // the round ended under the finger: lift it all the same
                    App.InjectPointer(BackendEventKind.PointerUp, pointer);
                    yield return null;
                    yield break;
                }
                float t = i / (float)frames;
                t = t * t * (3f - 2f * t);
                pointer = Vector2.Lerp(start.Value, pieceTarget - interactor.MoveDelta, t);
                App.InjectPointer(BackendEventKind.PointerMove, pointer);
                yield return null;
            }

            // Settle exactly on the target once the lift has ended.
            pointer = pieceTarget - interactor.MoveDelta + new Vector2(0.01f, 0f);
            App.InjectPointer(BackendEventKind.PointerMove, pointer);
            yield return null;
            var landing = boardView.FindLocationForPieceView(view);
            if (landing == null || landing.Column != move.Column || landing.Row != move.Row) MissedDrops++;
            App.InjectPointer(BackendEventKind.PointerUp, pointer);
            yield return null;
            _nextActionAt = App.Time.UnscaledTime + _options.ActionGap;
        }

        // 1/2/3 lifts the piece onto its first cell; the arrows walk it to the chosen one; Enter drops it.
        private IEnumerator PlaceByKeysRoutine(PlannedMove move)
        {
            var keys = _gameplay.KeyboardPlacement;
            App.InjectKey(Key.D1 + move.FeedIndex);
            yield return null;
            if (keys.HeldIndex != move.FeedIndex) yield break;
            for (int step = 0; step < 40 && keys.HeldIndex == move.FeedIndex; step++)
            {
                Key key;
                if (keys.Column < move.Column) key = Key.Right;
                else if (keys.Column > move.Column) key = Key.Left;
                else if (keys.Row < move.Row) key = Key.Up;
                else if (keys.Row > move.Row) key = Key.Down;
                else break;
                App.InjectKey(key);
                for (int i = 0; i < KeyFrames; i++) yield return null;
            }
            if (keys.HeldIndex != move.FeedIndex) yield break;   // the round took the piece away
            if (keys.Column != move.Column || keys.Row != move.Row) MissedDrops++;
            App.InjectKey(Key.Enter);
            yield return null;
            _nextActionAt = App.Time.UnscaledTime + _options.ActionGap;
        }

        /// <summary>Frames between two keys of the keyboard player (a quick person's pace).</summary>
        private int KeyFrames => Math.Max(1, _options.DragFrames / 8);

        private bool PressKeys(params Key[] keys)
        {
            _gesture = StartRoutine(KeysRoutine(keys));
            _nextActionAt = App.Time.UnscaledTime + _options.ActionGap;
            return true;
        }

        private IEnumerator KeysRoutine(Key[] keys)
        {
            foreach (var k in keys)
            {
                App.InjectKey(k);
                for (int i = 0; i < KeyFrames; i++) yield return null;
            }
        }

        // Tab until the ring is on the button, then Enter: the way a keyboard player reaches it.
        private IEnumerator FocusAndActivateRoutine(Button target)
        {
            var focus = App.Focus;
            for (int i = 0; i < 30; i++)
            {
                if (target.IsDestroyed || !focus.IsFocusable(target)) yield break;
                if (focus.IsRingVisible && ReferenceEquals(focus.Current, target)) break;
                // the shorter way round
                var list = focus.Focusables();
                int at = -1, want = -1;
                for (int j = 0; j < list.Count; j++)
                {
                    if (ReferenceEquals(list[j], focus.Current)) at = j;
                    if (ReferenceEquals(list[j], target)) want = j;
                }
                bool back = at >= 0 && want >= 0 && focus.IsRingVisible && (at - want + list.Count) % list.Count < (want - at + list.Count) % list.Count;
                App.InjectKey(back ? Key.BackTab : Key.Tab);
                for (int f = 0; f < KeyFrames; f++) yield return null;
            }
            if (!ReferenceEquals(focus.Current, target) || !focus.IsRingVisible)
            {
                KeyMisses++;
                yield break;
            }
            App.InjectKey(Key.Enter);
            yield return null;
        }

        /// <summary>Buttons the keyboard player could not bring the focus to.</summary>
        public int KeyMisses { get; private set; }

        private Vector2? GrabPoint(PlatformPieceView view)
        {
            var centre = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
            var hit = App.Raycast(centre);
            if (hit != null && (hit == view.Node || hit.IsDescendantOf(view.Node))) return centre;
            var helper = view.ClickHelper?.Node;
            if (helper != null && UiProbe.CanPress(helper)) return UiProbe.Centre(helper);
            return null;
        }

        private bool Press(string name, ViewEnum? within = null)
        {
            Node root = App.Root;
            if (within.HasValue && _views.TryGetValue(within.Value, out var viewNode)) root = viewNode;
            var node = UiProbe.FindActive(root, name);
            return node != null && UiProbe.CanPress(node) && TapNode(node);
        }

        private bool PressAnywhere(string name) => Press(name);

        private bool TapNode(Node node)
        {
            if (_options.Keyboard)
            {
                var button = node.GetComponent<Button>();
                if (button == null) return false;
                _gesture = StartRoutine(FocusAndActivateRoutine(button));
                _nextActionAt = App.Time.UnscaledTime + _options.ActionGap;
                return true;
            }
            _gesture = StartRoutine(UiProbe.Tap(App, UiProbe.Centre(node)));
            _nextActionAt = App.Time.UnscaledTime + _options.ActionGap;
            return true;
        }

        // ------------------------------------------------------------------ the monkey

        private void MonkeyStep(float now)
        {
            int signature = ScreenSignature();
            if (signature != _signature)
            {
                _signature = signature;
                _signatureSince = now;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Monkey: {now:0.00} s: {DescribeScreens()}"));
            }

            bool playing = _director.IsViewOpen(ViewEnum.Gameplay);
            bool quitUp = _director.IsViewOpen(ViewEnum.Quit);
            // Stuck on one screen (or half the time on the quit question): do what a person would.
            // Stuck on one screen: do what a person would until the screen changes. Sometimes answer the
            // quit question, and now and then place a piece properly.
            bool stuck = !playing && now - _signatureSince > MonkeyPatience;
            if (stuck || (quitUp && _random.NextDouble() < 0.3) || (playing && _random.NextDouble() < 0.12))
            {
                if (GuidedStep(now)) return;
            }

            var size = App.ScreenSize;
            double roll = _random.NextDouble();
            if (roll < 0.40)
            {
                var at = RandomPoint(size);
                if (at != null) _gesture = StartRoutine(UiProbe.Tap(App, at.Value, 1 + _random.Next(4), _landsOnForbidden));
            }
            else if (roll < 0.70)
            {
                var from = RandomPoint(size);
                var to = new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
                if (from != null) _gesture = StartRoutine(UiProbe.Drag(App, from.Value, to, 2 + _random.Next(30), _landsOnForbidden));
            }
            else if (roll < 0.82)
            {
                App.InjectKey(MonkeyKeys[_random.Next(MonkeyKeys.Length)]);
            }
            else if (roll < 0.85 && _options.Interruptions)
            {
                // focus lost, or focus back
                _monkeyUnfocused = !_monkeyUnfocused;
                _monkeyUnfocusedAt = now;
                if (_monkeyUnfocused) FocusLosses++;
                App.InjectFocus(!_monkeyUnfocused);
            }

            // nobody stays in another window for long
            if (_monkeyUnfocused && now - _monkeyUnfocusedAt > 3f)
            {
                _monkeyUnfocused = false;
                App.InjectFocus(true);
            }

            _nextActionAt = now + (float)(_random.NextDouble() * 0.3);
        }

        /// <summary>A random screen point whose press would not reach a button that leaves the app.</summary>
        private Vector2? RandomPoint(Vector2 size)
        {
            for (int attempt = 0; attempt < 8; attempt++)
            {
                var p = new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
                if (!Forbidden(App.Raycast(p))) return p;
            }

            return null;
        }

        private static bool Forbidden(Node hit)
        {
            for (var n = hit; n != null; n = n.Parent)
                if (Array.IndexOf(NeverPress, n.Name) >= 0) return true;
            return false;
        }

        private string DescribeScreens()
        {
            var open = new List<string>();
            foreach (ViewEnum v in Enum.GetValues<ViewEnum>())
                if (_director.IsViewOpen(v)) open.Add(v.ToString());
            string platform = PlatformScreen?.Invoke();
            if (platform != null) open.Add("platform " + platform);
            return string.Join(", ", open);
        }

        private int ScreenSignature()
        {
            int s = 0;
            foreach (ViewEnum v in Enum.GetValues<ViewEnum>())
                if (_director.IsViewOpen(v)) s |= 1 << ((int)v % 30);
            string platform = PlatformScreen?.Invoke();
            if (platform != null) s ^= platform.GetHashCode() * 31;
            return s;
        }
    }
}
