using Zelbrik.Engine.Tweening;
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Hud;

/// <summary>The booster widget: fills with the player's progress and celebrates when full.</summary>
public class PlatformThreeSquareBoost : Component
{
    public const float UnitsPerPercent = 3f;
    public const string InitialClip = "Initial";
    public const string ScaleUpAndDownClip = "ScaleUpAndDown";
    public const string FullClip = "Full";

    private bool _isFullAnimationPlayed;
    private int _previousPercent;
    private Routine _celebration;
    private bool _subscribed;
    // the glow line's move to the new fill and its way back, kept and played again
    private ValueTween<Vector3> _glowMove;
    private ValueTween<Vector3> _glowBack;
    // the celebration's wait and the routine that ran it, kept and run again
    private Celebration _celebrate;
    private Routine _celebrationRun;

    public event Action OnButtonClicked = delegate { };

    public ClipPlayer Animation { get; set; }
    public Node GlowLine { get; set; }
    public Image GrayImage { get; set; }
    public Node InitialPosition { get; set; }
    public Button ThreeSquareBoostButton { get; set; }

    public int PreviousPercent => _previousPercent;

    protected override void Start()
    {
        Subscribe();
        // what the first fill plays, made with the widget rather than in the frame of that fill
        Animation?.Prepare(FullClip);
        Animation?.Prepare(ScaleUpAndDownClip);
        Animation?.Prepare(InitialClip);
        _celebrate ??= new Celebration(this);
        // its routine made ahead, so that the first fill of a round makes none
        _celebrationRun ??= ReserveRoutine();
        // and the glow's two moves, not played: the fills play them again
        if (GlowLine != null && _glowMove == null)
        {
            _glowMove = GlowLine.TweenLocalPosition(GlowLine.LocalPosition, 0.2f);
            _glowMove.Kill();
        }
        if (GlowLine != null && InitialPosition != null && _glowBack == null)
        {
            _glowBack = GlowLine.TweenWorldPosition(GlowLine.WorldPosition, 0.5f);
            _glowBack.Kill();
        }
    }

    /// <summary>Hooks the button up; runs when the widget starts (safe to call earlier).</summary>
    public void Subscribe()
    {
        if (_subscribed || ThreeSquareBoostButton == null) return;
        _subscribed = true;
        ThreeSquareBoostButton.OnClick += HandleButtonClicked;
    }

    private void HandleButtonClicked() => OnButtonClicked();

    public void SetInteractable(bool isInteractable)
    {
        if (ThreeSquareBoostButton != null) ThreeSquareBoostButton.Interactable = isInteractable;
        if (isInteractable) return;
        // A booster that cannot be used (the round is ending) stops beckoning.
        if (_celebration != null)
        {
            StopRoutine(_celebration);
            _celebration = null;
        }
        if (Animation != null && Animation.IsPlaying && Animation.CurrentClip == ScaleUpAndDownClip) Animation.Play(InitialClip);
    }

    public void SetCompletion(int percent)
    {
        if (percent == _previousPercent) return;
        SetInteractable(percent == 100);
        if (GrayImage != null) GrayImage.FillAmount = (100 - percent) / 100f;
        if (percent != 0)
        {
            if (GlowLine != null)
            {
                var target = GlowLine.LocalPosition + new Vector3((percent - _previousPercent) * UnitsPerPercent, 0f, 0f);
                if (_glowMove == null || _glowMove.Target != GlowLine) _glowMove = GlowLine.TweenLocalPosition(target, 0.2f);
                else _glowMove.SetEndValue(target).PlayAgain();
            }
        }
        else
        {
            _isFullAnimationPlayed = false;
            Animation?.Play(InitialClip);
            if (GlowLine != null && InitialPosition != null)
            {
                var home = InitialPosition.WorldPosition;
                if (_glowBack == null || _glowBack.Target != GlowLine) _glowBack = GlowLine.TweenWorldPosition(home, 0.5f);
                else _glowBack.SetEndValue(home).PlayAgain();
            }
        }
        if (percent == 100 && !_isFullAnimationPlayed)
        {
            _isFullAnimationPlayed = true;
            Animation?.Play(FullClip);
            if (_celebration != null) StopRoutine(_celebration);
            _celebration = null;
            if (Node.ActiveInHierarchy)
            {
                _celebrate ??= new Celebration(this);
                _celebrate.Reset();
                _celebration = _celebrationRun = StartRoutine(_celebrate, _celebrationRun);
            }
        }
        _previousPercent = percent;
    }

    /// <summary>Empty at once, nothing left moving: how the widget starts a new match.</summary>
    public void ResetCompletion()
    {
        SetCompletion(0);
        if (_celebration != null)
        {
            StopRoutine(_celebration);
            _celebration = null;
        }
        if (GlowLine == null) return;
        Tweens.Kill(GlowLine);
        if (InitialPosition != null) GlowLine.WorldPosition = InitialPosition.WorldPosition;
    }

    /// <summary>A second after the fill, the widget starts beckoning.</summary>
    private sealed class Celebration : IEnumerator
    {
        private readonly PlatformThreeSquareBoost _owner;
        private readonly WaitForSeconds _second = new(1f);
        private int _step;

        public Celebration(PlatformThreeSquareBoost owner) => _owner = owner;

        public object Current => _step == 1 ? _second : null;

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                _owner._celebration = null;
                _owner.Animation?.Play(ScaleUpAndDownClip);
            }
            return false;
        }

        public void Reset() => _step = 0;
    }
}
