using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;


namespace Zelbrik.Ui.Gameplay;

/// <summary>A board background cell that can be tinted as a placement hint.</summary>
public interface BackgroundCellView
{
    void ShowHint(Color color, float duration);
    void HideHint();
    /// <summary>The does-not-fit look: a tint and a cross mark.</summary>
    void ShowNotFit(Color color, Color markColor);
}

/// <summary>A slide-zone cell with its down arrow.</summary>
public interface SlidingBackgroundCellView : BackgroundCellView
{
    void PlayDangerZoneAnimation(bool isGameEnder);
    void StopDangerZoneAnimation();
    /// <summary>Builds the animation ahead, not played.</summary>
    void PrepareDangerZoneAnimation();
}

public class BackgroundCellViewImpl : Component, BackgroundCellView
{
    private Color _regularColor;
    private Image _image;
    // kept and played again, so hovering makes no garbage
    private ValueTween<Color> _colorTween;

    protected override void Start()
    {
        _image = Node.GetComponent<Image>();
        if (_image != null) _regularColor = _image.Color;
    }

    /// <summary>The checker colour the cell returns to.</summary>
    public Color RegularColor => _regularColor;

    /// <summary>The cross shown with the does-not-fit look (none: the tint alone).</summary>
    public Image Mark { get; set; }
    public bool IsNotFitShown => Mark != null && Mark.Node.ActiveSelf;
    /// <summary>Shows the does-not-fit tint now (with or without a mark).</summary>
    public bool IsNotFitTinted { get; private set; }

    public void ShowNotFit(Color color, Color markColor)
    {
        if (_image == null) return;
        ResetColor();
        _image.Color = color;
        IsNotFitTinted = true;
        if (Mark == null) return;
        Mark.Color = markColor;
        Mark.Node.SetActive(true);
    }

    public void ShowHint(Color color, float duration)
    {
        if (_image == null) return;
        ResetColor();
        if (duration < 0.05f) _image.Color = color;
        else if (_colorTween == null) _colorTween = _image.TweenColor(color, duration);
        else _colorTween.SetEndValue(color).SetDuration(duration).PlayAgain();
    }

    /// <summary>Builds the timed hint's colour tween, not played, so that the cell's first timed hint makes nothing.</summary>
    protected void PrepareTimedHint()
    {
        if (_image == null || _colorTween != null) return;
        _colorTween = _image.TweenColor(_image.Color, 0.1f);
        _colorTween.Kill();
    }

    public void HideHint()
    {
        if (_image == null) return;
        ResetColor();
    }

    private void ResetColor()
    {
        _colorTween?.Kill();
        _image.Color = _regularColor;
        IsNotFitTinted = false;
        if (Mark != null && Mark.Node.ActiveSelf) Mark.Node.SetActive(false);
    }
}

public class SlidingBackgroundCellViewImpl : BackgroundCellViewImpl, SlidingBackgroundCellView
{
    // made on the first warning and played again on later ones
    private ValueTween<float> _firstMove, _up, _down;
    private Sequence _loop;
    private Node _tweenedArrow;
    private Action _startLoop;
    private bool _firstMoving, _looping;

    public Image Arrow { get; set; }
    public Color WarningArrowColor { get; set; }
    public Color DefaultArrowColor { get; set; }

    /// <summary>The arrow is moving (its first move or its loop is running).</summary>
    public bool IsArrowMoving => _firstMoving || _looping;

    public void PlayDangerZoneAnimation(bool isGameEnder)
    {
        if (Arrow == null) return;
        float size = Arrow.Node.Size.X / 6f;
        Arrow.Color = isGameEnder ? WarningArrowColor : DefaultArrowColor;
        if (IsArrowMoving) return;
        var arrow = Arrow.Node;
        if (_tweenedArrow != arrow) BuildDangerZoneAnimation(arrow, size);
        else
        {
            _firstMove.SetEndValue(-size).PlayAgain();
            _up.EndValue = size;
            _down.EndValue = -size;
        }
        _firstMoving = true;
    }

    /// <summary>Builds the arrow's animation and the warning's blink, not played, so that their first showing in a round makes nothing.</summary>
    public void PrepareDangerZoneAnimation()
    {
        PrepareTimedHint();
        if (Arrow == null || _tweenedArrow == Arrow.Node || IsArrowMoving) return;
        BuildDangerZoneAnimation(Arrow.Node, Arrow.Node.Size.X / 6f);
        _firstMove.Kill();
    }

    private void BuildDangerZoneAnimation(Node arrow, float size)
    {
        _tweenedArrow = arrow;
        _startLoop ??= StartLoop;
        _firstMove = arrow.TweenLocalMoveY(-size, 0.4f).SetEase(Ease.InSine).OnComplete(_startLoop);
        _up = arrow.TweenLocalMoveY(size, 0.8f).SetEase(Ease.OutSine);
        _down = arrow.TweenLocalMoveY(-size, 0.8f).SetEase(Ease.InSine);
        _loop = Tweens.Sequence().Append(_up).Append(_down).SetLoops(-1).SetTarget(arrow);
        _loop.Kill();
    }

    private void StartLoop()
    {
        _firstMoving = false;
        _looping = true;
        _loop.PlayAgain();
    }

    public void StopDangerZoneAnimation()
    {
        if (Arrow == null) return;
        Arrow.Color = DefaultArrowColor;
        _firstMove?.Kill();
        _loop?.Kill();
        _firstMoving = _looping = false;
        Arrow.Node.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
