using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Hud;

/// <summary>The layer above the gameplay screen: score, clock, pause button, booster widget and notice.</summary>
public class HUDViewImpl : AbstractPlatformView, HUDView
{
    public const string BoosterEarnedText = "BOOSTER EARNED";
    /// <summary>The notice shown when the booster fills (the localized text; <see cref="BoosterEarnedText"/> without a table).</summary>
    public string BoosterEarnedCaption = BoosterEarnedText;
    public const float NoticeOffsetX = 650f;

    private readonly Dictionary<int, TimeColorType> _timerColorTypes;
    public const float SpentPauseAlpha = 0.4f;
    private Sequence _boosterNotice;
    private Sequence _pauseMessage;
    private Tween _boosterNoticeExit;
    // the notice's flight in and its way out, the same every time: built once and played again
    private Sequence _boosterFlight;
    private ValueTween<float> _boosterExit;
    private Label _exitLabel;
    private NoticeBacking _exitBacking;

    public HUDViewImpl()
    {
        _timerColorTypes = new Dictionary<int, TimeColorType>
        {
            [180] = TimeColorType.casual,
            [60] = TimeColorType.alerted,
            [30] = TimeColorType.urgent,
        };
    }

    public Label BoosterNotice { get; set; }
    /// <summary>Optional backing drawn beneath the notice's text while it has one (an image on the label's node).</summary>
    public NoticeBacking BoosterNoticeBacking { get; set; }
    public Button Pause { get; set; }
    /// <summary>The pause button's face, dimmed when no pauses are left.</summary>
    public CanvasGroup PauseFace { get; set; }
    /// <summary>The number of pauses left, on a badge at the button's corner.</summary>
    public Label PauseCount { get; set; }
    /// <summary>The short message beside the pause button ("No pauses left").</summary>
    public Label PauseMessage { get; set; }
    public CanvasGroup PauseMessageGroup { get; set; }
    public Label RemainingSeconds { get; set; }
    /// <summary>The clock's pill, which pulses once a second in the last seconds.</summary>
    public Node Clock { get; set; }

    /// <summary>The clock pulses from this many seconds left down to 1.</summary>
    public const int PulseFromSeconds = 10;
    public const float PulseScale = 1.16f;
    public const float PulseSeconds = 0.45f;
    private Tween _pulse;
    // the two beats, kept and played again
    private ValueTween<Vector3> _pulseScale;
    private ValueTween<Color> _pulseColour;
    public ScoreHUDViewImpl ScoreHUDView { get; set; }
    public Mask ScoreMask { get; set; }
    public Image ScoreMaskImage { get; set; }
    public PlatformVisualTheme Theme { get; set; }
    public PlatformThreeSquareBoost ThreeSquareBoost { get; set; }

    public event Action OnPauseClicked = delegate { };
    public event Action OnThreeSquareBoostClicked = delegate { };
    public event Action<int> OnCheatScoreUpdate = delegate { };
    public event Action<int> OnCheatBoosterUpdate = delegate { };

    public override ViewEnum ViewType => ViewEnum.HUD;
    // below the piece carrier: the piece in the hand is above everything of the round; below the dialogs
    public override int SortOrder => 60;

    private bool _boosterHandlerSubscribed;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_keysSubscribed)
        {
            App.Input.OnKeyDown += HandleKey;
            _keysSubscribed = true;
        }
        // P and B stand for these two in a round, so the focus ring leaves them out
        if (Pause != null) Pause.Focusable = false;
        if (ThreeSquareBoost?.ThreeSquareBoostButton != null) ThreeSquareBoost.ThreeSquareBoostButton.Focusable = false;
        if (ThreeSquareBoost != null && !_boosterHandlerSubscribed)
        {
            ThreeSquareBoost.OnButtonClicked += HandleThreeSquareBoostClicked;
            _boosterHandlerSubscribed = true;
        }
        if (RemainingSeconds != null) RemainingSeconds.Text = "";
        if (PauseMessageGroup != null) PauseMessageGroup.Alpha = 0f;
        // the booster notice's flight, made now rather than in the frame the booster fills
        if (BoosterNotice != null && _boosterFlight == null) (_boosterFlight = BoosterFlight(BoosterNotice.Node)).Kill();
    }

    private bool _keysSubscribed;

    // P pauses, B uses the booster: each only when a click could reach its button (nothing lies over the round)
    private void HandleKey(Key key)
    {
        var button = key switch
        {
            Key.P => Pause,
            Key.B => ThreeSquareBoost?.ThreeSquareBoostButton,
            _ => null,
        };
        if (button == null || App.Input.IsPointerDown) return;
        var r = button.Node.WorldRect;
        if (!ReferenceEquals(App.Input.HandlerAt<PointerClickHandler>(r.Center), button) || !button.IsInteractable) return;
        App.Input.Consume(key);
        button.Click();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_keysSubscribed)
        {
            App.Input.OnKeyDown -= HandleKey;
            _keysSubscribed = false;
        }
        if (ThreeSquareBoost != null && _boosterHandlerSubscribed)
        {
            ThreeSquareBoost.OnButtonClicked -= HandleThreeSquareBoostClicked;
            _boosterHandlerSubscribed = false;
        }
    }

    /// <summary>Bound to the pause button's click.</summary>
    public void HandlePauseClicked() => OnPauseClicked();

    private void HandleThreeSquareBoostClicked() => OnThreeSquareBoostClicked();

    /// <summary>Development controls: add points or booster progress.</summary>
    public void HandleCheatScore(int delta) => OnCheatScoreUpdate(delta);

    public void HandleCheatBooster(int delta) => OnCheatBoosterUpdate(delta);

    public void SetScore(int score) => ScoreHUDView?.SetScore(score);

    public void SetInteractionEnabled(bool value)
    {
        if (Pause != null) Pause.Interactable = value;
        ThreeSquareBoost?.SetInteractable(value);
    }

    public void SetRemainingSeconds(int seconds)
    {
        if (RemainingSeconds == null) return;
        if (_timerColorTypes.TryGetValue(seconds, out var type)) RemainingSeconds.Color = Theme.GetColor(type);
        RemainingSeconds.Text = RemainingTimeFormatter.FormatRemainingTime(seconds);
        if (seconds > 0 && seconds <= PulseFromSeconds) Pulse();
    }

    public void ResetForNewMatch(int seconds)
    {
        SetScore(0);
        ThreeSquareBoost?.ResetCompletion();
        if (RemainingSeconds == null) return;
        _pulse?.Kill();
        _pulse = null;
        if (Clock != null) Clock.LocalScale = Vector3.One;
        RemainingSeconds.Color = Theme.GetColor(ColorTypeFor(seconds));
        RemainingTimeFormatter.Prepare(seconds);
        SetRemainingSeconds(seconds);
    }

    // the colour a clock starting at these seconds wears until its next colour moment
    private TimeColorType ColorTypeFor(int seconds) =>
        seconds <= 30 ? TimeColorType.urgent : seconds <= 60 ? TimeColorType.alerted : TimeColorType.casual;

    private void Pulse()
    {
        if (Clock == null) return;
        _pulse?.Kill();
        Clock.LocalScale = Vector3.One;
        // with reduced motion the beat shows as a brief lift of the digits' colour only
        if (App != null && App.ReducedMotion)
        {
            var colour = RemainingSeconds.Color;
            RemainingSeconds.Color = Color.White;
            if (_pulseColour == null || _pulseColour.Target != RemainingSeconds) _pulseColour = RemainingSeconds.TweenColor(colour, PulseSeconds);
            else _pulseColour.SetEndValue(colour).PlayAgain();
            _pulse = _pulseColour;
            return;
        }
        if (_pulseScale == null || _pulseScale.Target != Clock)
            _pulseScale = Clock.TweenScale(new Vector3(PulseScale, PulseScale, 1f), PulseSeconds / 2f)
                .SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        else _pulseScale.PlayAgain();
        _pulse = _pulseScale;
    }

    public void SetThreeSquareBoostCompletion(int percent) => ThreeSquareBoost?.SetCompletion(percent);

    public void SetPauseInteractable(bool isInteractable)
    {
        if (Pause != null) Pause.Interactable = isInteractable;
    }

    public void SetRemainingPauses(int remaining)
    {
        if (PauseCount != null) PauseCount.Text = remaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PauseFace != null) PauseFace.Alpha = remaining > 0 ? 1f : SpentPauseAlpha;
    }

    public void ShowPauseMessage(string text)
    {
        if (PauseMessage == null) return;
        _pauseMessage?.Kill();
        PauseMessage.Text = text;
        var group = PauseMessageGroup;
        if (group == null) return;
        group.Alpha = 0f;
        var shake = PauseFace != null ? PauseFace.Node : null;
        var sequence = Tweens.Sequence();
        sequence.Append(group.TweenAlpha(1f, 0.15f));
        if (shake != null)
        {
            float x = shake.LocalPosition.X;
            sequence.Insert(0f, shake.TweenLocalMoveX(x + 10f, 0.05f));
            sequence.Insert(0.05f, shake.TweenLocalMoveX(x - 10f, 0.1f));
            sequence.Insert(0.15f, shake.TweenLocalMoveX(x, 0.05f));
        }
        sequence.AppendInterval(1.4f);
        sequence.Append(group.TweenAlpha(0f, 0.35f));
        sequence.SetTarget(group.Node);
        _pauseMessage = sequence;
    }

    public void UpdateThreeSquareBoostVisibility(bool isVisible) => ThreeSquareBoost?.Node.SetActive(isVisible);

    public void EnableScoreMask(bool value)
    {
        if (ScoreMask != null) ScoreMask.Enabled = value;
        if (ScoreMaskImage != null) ScoreMaskImage.Enabled = value;
    }

    public void ShowBoosterNotification()
    {
        // a fly-out still running would move the new notice away and then empty its text
        _boosterNoticeExit?.Kill();
        _boosterNoticeExit = null;
        var node = BoosterNotice.Node;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(-NoticeOffsetX, p.Y, 0f);
        Sequence sequence;
        if (_boosterFlight != null && _boosterFlight.Target == node) sequence = _boosterFlight.PlayAgain();
        else sequence = _boosterFlight = BoosterFlight(node);
        _boosterNotice = sequence;
        BoosterNotice.Color = Theme.GetColor(TimeColorType.booster);
        BoosterNotice.Text = BoosterEarnedCaption;
        BoosterNoticeBacking?.Show(BoosterNotice);
    }

    private static Sequence BoosterFlight(Node node)
    {
        var up = new Vector3(1.1f, 1.1f, 1.1f);
        var sequence = Tweens.Sequence();
        sequence.Insert(0f, node.TweenLocalMoveX(0f, 0.5f));
        sequence.Insert(0.5f, node.TweenScale(up, 0.25f));
        sequence.Insert(0.75f, node.TweenScale(Vector3.One, 0.25f));
        sequence.Insert(2.5f, node.TweenScale(up, 0.25f));
        sequence.Insert(2.75f, node.TweenScale(Vector3.One, 0.25f));
        sequence.Insert(4.5f, node.TweenScale(up, 0.25f));
        sequence.Insert(4.75f, node.TweenScale(Vector3.One, 0.25f));
        sequence.SetTarget(node);
        return sequence;
    }

    public void HideBoosterNotification()
    {
        _boosterNotice?.Kill();
        _boosterNotice = null;
        if (BoosterNotice == null) return;
        _exitLabel = BoosterNotice;
        _exitBacking = BoosterNoticeBacking;
        var node = _exitLabel.Node;
        if (_boosterExit != null && _boosterExit.Target == node) _boosterExit.PlayAgain();
        else _boosterExit = node.TweenLocalMoveX(NoticeOffsetX, 0.75f).OnComplete(HandleBoosterNoticeGone);
        _boosterNoticeExit = _boosterExit;
    }

    private void HandleBoosterNoticeGone()
    {
        _exitLabel.Text = "";
        _exitBacking?.Hide();
        _boosterNoticeExit = null;
    }
}
