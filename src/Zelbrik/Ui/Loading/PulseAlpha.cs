using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Ui.Loading;

/// <summary>
/// Fades a label's alpha up and down while it is shown. With a delay the label stays hidden that long
/// first, so a hand-over that is over at once never flashes it.
/// </summary>
public sealed class PulseAlpha : Component
{
    private Tween _tween;

    /// <summary>Seconds the label stays hidden after it is shown, before it fades in and pulses.</summary>
    public float DelaySeconds { get; set; }

    protected override void OnEnable()
    {
        var label = Node.GetComponent<Label>();
        if (label == null) return;
        _tween?.Kill();
        if (DelaySeconds <= 0f)
        {
            label.Color = label.Color.WithAlpha(1f);
            StartPulse(label);
            return;
        }

        label.Color = label.Color.WithAlpha(0f);
        _tween = label.TweenAlpha(1f, 0.3f).SetDelay(DelaySeconds).OnComplete(() => StartPulse(label));
    }

    private void StartPulse(Label label)
    {
        _tween = label.TweenAlpha(0.35f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}
