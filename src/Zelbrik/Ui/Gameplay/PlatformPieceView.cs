using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>A piece drawn block by block under one node that moves, scales and fades as a whole.</summary>
public class PlatformPieceView : Component, PieceView
{
    public const float FEED_SCALE = 0.7f;
    public const float SCALE_DURATION = 0.2f;
    public static readonly Vector3 FeedScale = new(FEED_SCALE, FEED_SCALE, FEED_SCALE);

    private PieceInteractor _interactor;
    private CanvasGroup _canvasGroup;
    private ValueTween<Vector3> _scaleToNormalTween;
    private ValueTween<Vector3> _scaleToFeedTween;
    // the scale and fade tweens are kept and played again
    private ValueTween<Vector3> _scaleTween;
    private ValueTween<float> _showTween, _spareShowTween;

    public Piece Piece { get; set; }
    public ClickHelper ClickHelper { get; set; }
    public CanvasGroup CanvasGroup => _canvasGroup;
    public float ShowDuration { get; set; }
    public float CellSize { get; set; }
    public Dictionary<Location2D, PieceBlockView> PieceBlockViews { get; set; } = new(9);

    public PieceInteractor Interactor
    {
        get => _interactor;
        set => _interactor = value;
    }

    public bool Interactable
    {
        get => _interactor != null && _interactor.Enabled;
        set
        {
            if (_interactor != null) _interactor.Enabled = value;
        }
    }

    public void AddCanvasGroup()
    {
        _canvasGroup = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
    }

    public void SetSize(float width, float height) => Node.Size = new Vector2(width, height);

    public void Hide()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
    }

    public void Show() => FadeIn();

    /// <summary>Fades the piece in over <see cref="ShowDuration"/> from whatever alpha it has.</summary>
    public void FadeIn()
    {
        if (_canvasGroup == null) return;
        // A fade still under way runs on to its end beside the new one, which starts from the alpha that
        // one leaves: a piece that changes while it fades in keeps showing.
        if (_showTween != null && _showTween.IsPlaying) (_showTween, _spareShowTween) = (_spareShowTween, _showTween);
        if (_showTween == null || _showTween.Target != _canvasGroup || _showTween.IsPlaying) _showTween = _canvasGroup.TweenAlpha(1f, ShowDuration);
        else _showTween.SetDuration(ShowDuration).PlayAgain();
    }

    /// <summary>A new view makes its fades and scale move at once (stopped), so that its first showing makes nothing.</summary>
    public void PrepareTweens()
    {
        if (_canvasGroup == null) return;
        if (_showTween == null) (_showTween = _canvasGroup.TweenAlpha(1f, ShowDuration)).Kill();
        if (_spareShowTween == null) (_spareShowTween = _canvasGroup.TweenAlpha(1f, ShowDuration)).Kill();
        if (_scaleTween == null) (_scaleTween = Node.TweenScale(FeedScale, SCALE_DURATION)).Kill();
    }

    public void ScaleToNormalSize()
    {
        _scaleToFeedTween = null;
        _scaleToNormalTween = ScaleTo(Vector3.One, null);
    }

    public void ScaleToFeedSize(Action onComplete)
    {
        _scaleToNormalTween = null;
        _scaleToFeedTween = ScaleTo(FeedScale, onComplete);
    }

    private ValueTween<Vector3> ScaleTo(Vector3 end, Action onComplete)
    {
        if (_scaleTween == null) _scaleTween = Node.TweenScale(end, SCALE_DURATION);
        else _scaleTween.SetEndValue(end).PlayAgain();
        _scaleTween.OnComplete(onComplete);
        return _scaleTween;
    }

    public void ScaleToFeedSizeImmediate() => Node.LocalScale = FeedScale;

    public void ScaleElementsToNormalSize()
    {
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (!child.Name.Contains("click")) child.LocalScale = Vector3.One;
        }
    }

    public Coordinates GlobalPosition
    {
        get
        {
            var p = Node.WorldPosition;
            return new Coordinates(p.X, p.Y);
        }
    }

    public void UpdateBoardPieceBlocks(Location2D boardLocation)
    {
        foreach (var pair in PieceBlockViews)
            pair.Value.BoardColumn = pair.Key.Column + boardLocation.Column;
    }

    /// <summary>Takes over the blocks of a newly built view; keeps this view's place, interactor and touch area.</summary>
    public void UpdatePieceView(PlatformPieceView converted, PieceViewPool pool = null)
    {
        if (pool != null)
        {
            foreach (var pair in PieceBlockViews)
                if (pair.Value is PlatformPieceBlockView block) pool.ReleaseBlock(block);
        }
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            if (!child.Name.Contains("click")) child.Destroy();
        }
        var from = converted.Node;
        // the new view's own touch area (a reused view has one) stays with it
        for (int i = from.ChildCount - 1; i >= 0; i--)
        {
            var child = from.GetChild(i);
            if (child.Name == ClickHelper.NodeName) continue;
            var position = child.LocalPosition;
            var scale = child.LocalScale;
            child.SetParent(Node, false);
            child.LocalPosition = position;
            child.LocalScale = scale;
        }
        Piece = converted.Piece;
        var old = PieceBlockViews;
        PieceBlockViews = converted.PieceBlockViews;
        old.Clear();
        converted.PieceBlockViews = old;
        if (pool != null) pool.Release(converted);
        else from.Destroy();
        Hide();
        FadeIn();
    }

    public void ResetInteractor() => _interactor?.ResetInteractor();

    // the feed's handlers on this view's interactor, kept with a pooled view
    internal FeedViewImpl WiredFeed;
    internal Action<PieceInteractor> FeedGrabbed, FeedDragged, FeedDropped, FeedCancelled;
    // what the feed does when the view has shrunk into its slot
    internal Action FeedShown;
    internal bool EnableWhenShown;
    // a refused drop's shake and flight home, kept for the feed that made them
    internal FeedViewImpl.Return FeedReturn;

    /// <summary>Back to the state of a view just made, before it waits in a pool.</summary>
    internal void ResetForPool()
    {
        _scaleToNormalTween = null;
        _scaleToFeedTween = null;
        _interactor?.ResetInteractor();
        Interactable = false;
        Piece = null;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        Node.LocalScale = Vector3.One;
        Node.LocalRotation = 0f;
    }
}
