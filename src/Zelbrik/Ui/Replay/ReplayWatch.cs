using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Rules.Replay;
using Zelbrik.Services;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Ui.Replay
{
    /// <summary>
    /// Plays a recorded match on the real gameplay screen and HUD, with their effects and sounds: the feed is
    /// dealt again from the match's seed and each recorded placement is carried from the feed to its cell at
    /// its time on the match clock; the booster is pressed where it was used. Runs at 1x, 2x or 4x, pauses,
    /// and ends on a card with the replay's score and a way back.
    /// </summary>
    public sealed class ReplayWatch : Component
    {
        private const float CarrySeconds = 0.42f;
        private const float MinCarrySeconds = 0.14f;
        private const long LateMicroseconds = 400_000;
        private static readonly float[] Speeds = { 1f, 2f, 4f };
        // as long as the round's own time-is-up screen stays up
        private const float TimeIsUpSeconds = 2f;

        private MatchReplay _replay;
        private ReplayVerdict _verdict;
        private TutorialDemo _demo;
        private Action _onClosed;
        private ScreenTheme _screens;
        private ScreenContext _ui;
        private PlatformTimeIsUpView _timeIsUp;
        // the last second whose notice was shown, counting down as the match clock did
        private int _noticedSeconds;
        private LocalizationService _texts;

        // without a text table (tests) a text reads as its key
        private string T(string key) => _texts?.GetValue(key) ?? key;
        private float _speed = 1f;
        private bool _paused;
        private long _clock;
        // The clock never runs ahead of the move being shown: slow animations stretch the playback instead.
        private long _clockLimit;
        // Where the playback should be by the time passed; on a slow machine it runs ahead of the moves shown.
        private long _target;
        private double _fraction;
        private int _shownSeconds = -1;
        private Node _controls;
        private readonly Dictionary<float, Image> _speedFaces = new();
        private Label _pauseCaption;
        private Label _status;
        private Node _endCard;
        private Label _endScore;
        private Label _endNote;
        private bool _closed;

        /// <summary>The watch open now, if any (the platform draws below it).</summary>
        public static ReplayWatch Current { get; private set; }

        public MatchReplay Replay => _replay;
        public float Speed => _speed;
        public bool IsPaused => _paused;
        public bool IsFinished { get; private set; }

        /// <summary>The match clock of the replay, in microseconds.</summary>
        public long ClockTime => _clock;

        /// <summary>The score on the HUD's round model now.</summary>
        public int Score => _demo?.RoundModel.Score ?? 0;
        public TutorialDemo Demo => _demo;

        /// <summary>Opens a replay over everything; closing (the Menu button or Escape) destroys it and calls back.</summary>
        /// <param name="ui">the game's screen context, for the screens the round showed (one of its own when null)</param>
        public static ReplayWatch Open(App app, MatchReplay replay, PlatformVisualTheme theme, ScreenTheme screens,
            AudioPlayer audio, LocalizationService localization, Action onClosed, ScreenContext ui = null)
        {
            Current?.Close();
            var host = new Node("ReplayWatch", app.Root);
            host.Stretch();
            var watch = host.AddComponent<ReplayWatch>();
            watch._replay = replay;
            watch._verdict = ReplayVerifier.Verify(replay);
            watch._onClosed = onClosed;
            watch._screens = screens ?? new ScreenTheme();
            watch._texts = localization;
            watch._ui = ui ?? new ScreenContext(app, watch._screens, null, localization);
            if (!watch._verdict.Verified)
                Log.Warning("Replay: watching a replay that does not verify: " + watch._verdict.Reason);

            // The feed deals from the match's shared sequence, with the match's difficulty rows.
            var config = new Zelbrik.Rules.Config.PlatformHardcodedConfigFactory();
            config.Apply(Zelbrik.Rules.Config.RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>(replay.Parameters)));
            var generator = new PieceGeneratorFactoryImpl(config.BlockGeneratorConfig, new MatchSequenceRandomNumberGenerator(replay.Seed)).Create();
            var demo = TutorialDemo.Start(app, host, theme, null, d => watch.Play(d), new Dictionary<string, string>(replay.Parameters), new DemoSetup
            {
                Generator = generator,
                ColorSeed = replay.ColorSeed,
                Audio = audio,
                Localization = localization,
            });
            watch._demo = demo;
            watch._noticedSeconds = demo.MatchConfig.MatchTime;
            // The round's own time-is-up screen, over the board and under the watch's controls.
            watch._timeIsUp = TimeIsUpBuilder.Build(watch._ui);
            watch._timeIsUp.Node.SetParent(host, false);
            watch.BuildControls(app);
            Current = watch;
            app.Time.TimeScale = 1f;
            return watch;
        }

        public void SetSpeed(float speed)
        {
            _speed = speed;
            foreach (var (s, face) in _speedFaces)
                face.Color = s == speed ? _screens.Accent : _screens.Secondary;
            ApplyTimeScale();
        }

        public void TogglePause()
        {
            _paused = !_paused;
            _pauseCaption.Text = T(_paused ? LocalizationKeys.KEY_REPLAY_PLAY : LocalizationKeys.KEY_REPLAY_PAUSE);
            ApplyTimeScale();
        }

        private void ApplyTimeScale()
        {
            if (App != null && !_closed)
                App.Time.TimeScale = _paused ? 0f : _speed;
        }

        public void Close()
        {
            if (_closed) return;
            _closed = true;
            if (App != null) App.Time.TimeScale = 1f;
            if (App != null) App.Input.OnKeyDown -= HandleKey;
            if (Current == this) Current = null;
            var onClosed = _onClosed;
            _onClosed = null;
            Node.Destroy();
            onClosed?.Invoke();
        }

        protected override void Update()
        {
            if (_closed || _demo == null) return;
            if (!_paused && !IsFinished)
            {
                // whole microseconds, the fraction carried to the next frame: cut off every frame, it
                // would make a fast frame rate play slower than a slow one
                _fraction += App.Time.DeltaTime * 1_000_000.0;
                long delta = (long)_fraction;
                _fraction -= delta;
                _target += delta;
                _clock = Math.Min(Math.Max(_clock + delta, _target), Math.Max(_clock, _clockLimit));
            }
            int matchTime = _demo.MatchConfig.MatchTime;
            int seconds = Math.Clamp(matchTime - (int)(_clock / MatchReplay.TimePerSecond), 0, matchTime);
            if (seconds != _shownSeconds && !IsFinished)
            {
                _shownSeconds = seconds;
                _demo.HudMediator.SetRemainingSeconds(seconds);
                _demo.GameplayMediator.SetTimeLeft(seconds);
                // every second the clock passed, as the round's clock announced it (a late frame may pass two)
                while (_noticedSeconds > seconds)
                {
                    DefaultGameplayTimeProcessor.ShowTimeNotice(_demo.GameplayMediator, --_noticedSeconds);
                }
            }
        }

        protected override void OnDestroy()
        {
            if (App != null && !_closed) App.Time.TimeScale = 1f;
            if (Current == this) Current = null;
        }

        private IEnumerator WaitForClock(long time)
        {
            _clockLimit = Math.Max(_clockLimit, time);
            while (_clock < time) yield return null;
        }

        private IEnumerator Play(TutorialDemo d)
        {
            _demo = d;
            d.HudMediator.SetRemainingSeconds(d.MatchConfig.MatchTime);
            // the pause button's badge counts the recording's pauses down, as in the match
            int pausesLeft = Math.Max(0, d.MatchConfig.MaxPause);
            d.HudMediator.SetRemainingPauses(pausesLeft);
            yield return d.StartDealing();
            _clock = 0;
            _target = 0;
            var moves = _replay.Moves;
            long carry = (long)(CarrySeconds * MatchReplay.TimePerSecond);
            for (int i = 0; i < moves.Count; i++)
            {
                var m = moves[i];
                switch (m.Kind)
                {
                    case ReplayActionKind.Place:
                        _clockLimit = m.Time;
                        yield return WaitForClock(m.Time - carry);
                        d.Coordinator.CurrentSecond = (int)(m.Time / MatchReplay.TimePerSecond);
                        // Behind the recording (quick moves, slow animations, a slow machine) the hand moves quicker,
                        // and far behind the piece goes straight to its cell so the playback keeps its pace.
                        float seconds = Math.Clamp((m.Time - _clock) / (float)MatchReplay.TimePerSecond, MinCarrySeconds, CarrySeconds);
                        if (_target - m.Time > LateMicroseconds && d.Feed.GetPiece(m.Slot) != null
                            && d.Gameplay.FeedViewImpl.GetPieceAt(m.Slot) is PlatformPieceView shown && shown.Interactable)
                            d.PlaceAt(m.Slot, m.Column, m.Row);
                        else
                            yield return d.Carry(m.Slot, m.Column, m.Row, seconds);
                        _clock = Math.Max(_clock, m.Time);
                        break;
                    case ReplayActionKind.Booster:
                        yield return WaitForClock(m.Time);
                        d.PressBooster();
                        break;
                    case ReplayActionKind.Pause:
                        yield return WaitForClock(m.Time);
                        if (m.PauseKind == ReplayPauseKind.Player && pausesLeft > 0) d.HudMediator.SetRemainingPauses(--pausesLeft);
                        // Shown while the playback goes on: how long the pause lasted is not recorded.
                        StartRoutine(ShowStatus(T(m.PauseKind == ReplayPauseKind.Player ? LocalizationKeys.KEY_REPLAY_PAUSED_BY_PLAYER : LocalizationKeys.KEY_REPLAY_PAUSED), 0.9f));
                        break;
                    case ReplayActionKind.Resume:
                        _target -= _clock - m.Time;
                        _clock = m.Time;
                        _clockLimit = m.Time;
                        break;
                }
            }

            switch (_replay.EndReason)
            {
                case ReplayEndReason.TimeUp:
                    yield return WaitForClock(_replay.EndTime);
                    // what the player saw: the time-is-up screen for its time, then the round's end
                    bool opened = false;
                    _timeIsUp.Open(() => opened = true);
                    while (!opened) yield return null;
                    yield return new WaitForSeconds(TimeIsUpSeconds);
                    _timeIsUp.Close(null);
                    d.Coordinator.EndGameDueToTimeout();
                    break;
                case ReplayEndReason.Ended:
                    yield return ShowStatus(T(LocalizationKeys.KEY_REPLAY_ENDED), 1.2f);
                    d.Coordinator.EndGame();
                    break;
            }
            IsFinished = true;
            yield return new WaitForSeconds(2.2f);
            ShowEndCard();
        }

        private IEnumerator ShowStatus(string text, float seconds)
        {
            _status.Text = text;
            var group = _status.Node.Parent.GetComponent<CanvasGroup>();
            group.Alpha = 1f;
            yield return new WaitForSeconds(seconds);
            group.TweenAlpha(0f, 0.3f);
        }

        // ---- controls ---------------------------------------------------------------------------

        private void BuildControls(App app)
        {
            var t = _screens;
            _controls = new Node("ReplayControls", Node);
            _controls.Stretch();
            // Presses anywhere go to the watch: the round on screen is the recording's, not the player's.
            _controls.AddComponent<InputScope>();
            UiKit.FillPanel(_controls, "Blocker", Color.Clear, raycast: true);

            // Below the feed: the way back, the replay's name, the speeds and pause.
            var bar = UiKit.Box(_controls, "Bar", new Vector2(0, -904), new Vector2(1060, 100));
            UiKit.Panel(bar, "Back", Vector2.Zero, new Vector2(1060, 100), t.Card.WithAlpha(0.94f), 50);
            Widgets.PillButton(bar, "MenuButton", T(LocalizationKeys.KEY_REPLAY_MENU), new Vector2(-420, 0), new Vector2(190, 76), t.Secondary, t.Text, 36, Close);
            UiKit.Text(bar, "Tag", T(LocalizationKeys.KEY_REPLAY_TAG), new Vector2(-236, 12), new Vector2(160, 40), 28, t.Gold);
            UiKit.Text(bar, "Seed", TagLine(), new Vector2(-224, -20), new Vector2(200, 32), 20, t.SubText);
            for (int i = 0; i < Speeds.Length; i++)
            {
                float speed = Speeds[i];
                var button = Widgets.PillButton(bar, "Speed" + speed.ToString(CultureInfo.InvariantCulture), speed.ToString(CultureInfo.InvariantCulture) + "\u00d7",
                    new Vector2(-64 + i * 124, 0), new Vector2(108, 76), t.Secondary, t.Text, 36, () => SetSpeed(speed));
                _speedFaces[speed] = button.Node.Find("Face").GetComponent<Image>();
            }
            var pause = Widgets.PillButton(bar, "PauseButton", T(LocalizationKeys.KEY_REPLAY_PAUSE), new Vector2(406, 0), new Vector2(210, 76), t.Accent, t.Text, 36, TogglePause);
            _pauseCaption = pause.Node.Find("Caption").GetComponent<Label>();

            var statusBox = UiKit.Box(_controls, "StatusBox", new Vector2(0, 120), new Vector2(760, 130));
            UiKit.Panel(statusBox, "Back", Vector2.Zero, new Vector2(760, 130), t.Card.WithAlpha(0.9f), 65);
            _status = UiKit.Text(statusBox, "Status", "", Vector2.Zero, new Vector2(740, 120), 56, t.Text);
            var statusGroup = statusBox.AddComponent<CanvasGroup>();
            statusGroup.Alpha = 0f;
            statusGroup.BlocksRaycasts = false;

            // the dim covers the whole screen, the bar and the feed included
            _endCard = UiKit.Fill(_controls, "EndCard");
            UiKit.FillPanel(_endCard, "Dim", t.Dim);
            var card = UiKit.Box(_endCard, "Panel", new Vector2(0, 60), new Vector2(900, 620));
            Widgets.Card(card, "Card", Vector2.Zero, new Vector2(900, 620), t);
            UiKit.Text(card, "Caption", T(LocalizationKeys.KEY_REPLAY_OVER), new Vector2(0, 220), new Vector2(860, 80), 48, t.SubText);
            _endScore = UiKit.Text(card, "Score", "", new Vector2(0, 100), new Vector2(860, 150), 120, t.Text);
            _endNote = UiKit.Text(card, "Note", "", new Vector2(0, -20), new Vector2(860, 60), 32, t.SubText);
            Widgets.PillButton(card, "AgainButton", T(LocalizationKeys.KEY_REPLAY_WATCH_AGAIN), new Vector2(-200, -190), new Vector2(360, 110), t.Secondary, t.Text, 42, WatchAgain);
            Widgets.PillButton(card, "BackButton", T(LocalizationKeys.KEY_REPLAY_MENU), new Vector2(200, -190), new Vector2(360, 110), t.Accent, t.Text, 42, Close);
            _endCard.SetActive(false);

            SetSpeed(1f);
            app.Input.OnKeyDown += HandleKey;
        }

        private string TagLine() =>
            string.Format(CultureInfo.InvariantCulture, T(LocalizationKeys.KEY_REPLAY_DEAL), _replay.Seed);

        private void ShowEndCard()
        {
            _endScore.Text = _replay.Score.ToString("N0", CultureInfo.InvariantCulture);
            _endNote.Text = _verdict.Verified
                ? T(LocalizationKeys.KEY_REPLAY_VERIFIED)
                : string.Format(CultureInfo.InvariantCulture, T(LocalizationKeys.KEY_REPLAY_NOT_VERIFIED), _verdict.Reason);
            _endNote.Color = _verdict.Verified ? _screens.Text : _screens.Danger;
            _endCard.SetActive(true);
            var panel = _endCard.Find("Panel");
            panel.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            panel.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
        }

        private void WatchAgain()
        {
            var app = App;
            var replay = _replay;
            var onClosed = _onClosed;
            var theme = _demo.Theme;
            var audio = _demo.Audio;
            var localization = _demo.Localization;
            var screens = _screens;
            var ui = _ui;
            _onClosed = null;
            Close();
            Open(app, replay, theme, screens, audio, localization, onClosed, ui);
        }

        private void HandleKey(Key key)
        {
            if (_closed) return;
            switch (key)
            {
                case Key.Escape:
                    App.Input.Consume(key);
                    Close();
                    break;
                case Key.Space:
                    App.Input.Consume(key);
                    TogglePause();
                    break;
                case Key.D1: App.Input.Consume(key); SetSpeed(1f); break;
                case Key.D2: App.Input.Consume(key); SetSpeed(2f); break;
                case Key.D4: App.Input.Consume(key); SetSpeed(4f); break;
            }
        }
    }
}
