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
    private Tween _scaleToNormalTween;
    private Tween _scaleToFeedTween;

    public Piece Piece { get; set; }
    public ClickHelper ClickHelper { get; set; }
    public CanvasGroup CanvasGroup => _canvasGroup;
    public float ShowDuration { get; set; }
    public float CellSize { get; set; }
    public Dictionary<Location2D, PieceBlockView> PieceBlockViews { get; set; } = new();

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

    public void Show()
    {
        _canvasGroup?.TweenAlpha(1f, ShowDuration);
    }

    public void ScaleToNormalSize()
    {
        _scaleToFeedTween?.Kill();
        _scaleToFeedTween = null;
        _scaleToNormalTween = Node.TweenScale(Vector3.One, SCALE_DURATION);
    }

    public void ScaleToFeedSize(Action onComplete)
    {
        _scaleToNormalTween?.Kill();
        _scaleToNormalTween = null;
        _scaleToFeedTween = Node.TweenScale(FeedScale, SCALE_DURATION);
        if (onComplete != null) _scaleToFeedTween.OnComplete(onComplete);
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
    public void UpdatePieceView(PlatformPieceView converted)
    {
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            var child = Node.GetChild(i);
            if (!child.Name.Contains("click")) child.Destroy();
        }
        var from = converted.Node;
        while (from.ChildCount > 0)
        {
            var child = from.GetChild(from.ChildCount - 1);
            var position = child.LocalPosition;
            var scale = child.LocalScale;
            child.SetParent(Node, false);
            child.LocalPosition = position;
            child.LocalScale = scale;
        }
        Piece = converted.Piece;
        PieceBlockViews = converted.PieceBlockViews;
        from.Destroy();
        Hide();
        _canvasGroup?.TweenAlpha(1f, ShowDuration);
    }

    public void ResetInteractor() => _interactor?.ResetInteractor();
}
