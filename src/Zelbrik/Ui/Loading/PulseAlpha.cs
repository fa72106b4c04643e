using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Ui.Loading;

/// <summary>Fades a label's alpha up and down while it is shown.</summary>
public sealed class PulseAlpha : Component
{
    private Tween _tween;

    protected override void OnEnable()
    {
        var label = Node.GetComponent<Label>();
        if (label == null) return;
        _tween?.Kill();
        label.Color = label.Color.WithAlpha(1f);
        _tween = label.TweenAlpha(0.35f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}
