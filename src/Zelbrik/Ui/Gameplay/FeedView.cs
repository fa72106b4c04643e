using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>Enables or disables dragging of every feed piece.</summary>
public interface FeedInteractionDisabler
{
    bool IsFeedInteractable { set; }
}

/// <summary>The three pieces below the board and the drag interaction on them.</summary>
public interface FeedView : FeedInteractionDisabler
{
    event Action<int> OnFeedPieceGrabbed;
    event Action<int, PieceView> OnPieceMovedFromFeedEnded;
    event Action<PieceView> OnFeedPieceViewMoved;
    event Action<PieceView> OnFeedPieceViewPutBackToFeed;
    void Setup(GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper, PieceCarrierView pieceCarrierView);
    void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow);
    void ShowPiece(Piece piece);
    void MovePieceBackToFeedIndex(int index);
    void UpdatePieceViewFor(Piece piece);
    float FeedWidth { get; }
    PieceView GetPieceAt(int index);
    void RemovePieceAtFeedIndex(int index);
    void ClearFeed();
}

public class FeedViewImpl : Component, FeedView
{
    public const float FlyBackDuration = 0.5f;
    public const float GlowStep = 0.05f;

    public event Action<int> OnFeedPieceGrabbed = delegate { };
    public event Action<int, PieceView> OnPieceMovedFromFeedEnded = delegate { };
    public event Action<PieceView> OnFeedPieceViewMoved = delegate { };
    public event Action<PieceView> OnFeedPieceViewPutBackToFeed = delegate { };
    /// <summary>A screen came up over a dragged piece: it goes back to its slot (the gameplay view clears its hint).</summary>
    public event Action<int> OnFeedPieceDragCancelled = delegate { };

    private float _feedWidth;
    private readonly PlatformPieceView[] _feedPlatformPieceViews = new PlatformPieceView[3];
    private PieceCarrierView _pieceCarrierView;
    private readonly Vector2[] _feedWorldCoordinates = new Vector2[3];
    private Tween _flyBackTween;
    private Node _pieceCarrierNode;

    /// <summary>Template of the feed glow; each glow plays on a fresh copy (none: no glow).</summary>
    public ThreeSquareBoostGlower Glower { get; set; }

    public GameplayAssetFactory GameplayAssetFactory { get; set; }
    public BoardMathHelper BoardMathHelper { get; set; }

    /// <summary>The carrier node (the carrier view's node, or one set directly).</summary>
    public Node PieceCarrierNode
    {
        get => _pieceCarrierNode;
        set => _pieceCarrierNode = value;
    }

    public void Setup(GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper, PieceCarrierView pieceCarrierView)
    {
        GameplayAssetFactory = gameplayAssetFactory;
        BoardMathHelper = boardMathHelper;
        _pieceCarrierView = pieceCarrierView;
        if (pieceCarrierView is Component c) _pieceCarrierNode = c.Node;
    }

    public float FeedWidth
    {
        get
        {
            if (_feedWidth < 0.001f) _feedWidth = Node.Size.X * 4f / 5f;
            return _feedWidth;
        }
    }

    public PieceView GetPieceAt(int index) => InRange(index) ? _feedPlatformPieceViews[index] : null;

    public void RemovePieceAtFeedIndex(int index)
    {
        if (InRange(index)) _feedPlatformPieceViews[index] = null;
    }

    public void ClearFeed()
    {
        for (int i = 0; i < _feedPlatformPieceViews.Length; i++) _feedPlatformPieceViews[i] = null;
        for (int i = Node.ChildCount - 1; i >= 0; i--)
        {
            // a child's teardown can take siblings with it
            if (i >= Node.ChildCount) continue;
            var child = Node.GetChild(i);
            var view = child.GetComponent<PlatformPieceView>();
            if (view != null) Release(view);
            else child.Destroy();
        }
    }

    // ---- the pool's reserve: views built before a round as a deal builds them, held until all are made

    private readonly List<PlatformPieceView> _reserve = new();
    private Piece _reservePiece;

    /// <summary>Whether the piece pool holds fewer than <paramref name="views"/> views waiting.</summary>
    public bool IsReserveShort(int views) =>
        GameplayAssetFactory is PlatformGameplayAssetFactory factory && factory.Pool.FreeViews < views;

    /// <summary>
    /// Builds up to <paramref name="count"/> more views of a reserve of <paramref name="views"/> single squares, each
    /// as a deal leaves it (wired to this feed, its fade and its scale made; <paramref name="prepare"/> readies it for
    /// the board), and holds them; once all are held they go into the pool together. False when that is done.
    /// </summary>
    public bool BuildReserve(int views, int count, Action<PlatformPieceView> prepare)
    {
        if (GameplayAssetFactory == null) return false;
        _reservePiece ??= new Piece(0, PieceConfiguration.Create(new[] { 0, 0 }), 0);
        int built = 0;
        for (int i = 0; i < count && _reserve.Count < views; i++, built++)
        {
            var view = CreatePieceView(_reservePiece);
            AddInteraction(_reservePiece, view);
            view.FeedShown ??= MakeShownHandler(view);
            view.FadeIn();
            view.ScaleToFeedSize(null);
            PrepareReturn(view);
            prepare?.Invoke(view);
            _reserve.Add(view);
        }
        // the views built last go to the pool a frame later, once they have started (their touch areas made)
        if (_reserve.Count < views || built > 0) return true;
        foreach (var view in _reserve) Release(view);
        _reserve.Clear();
        return false;
    }

    private void Release(PlatformPieceView view)
    {
        if (GameplayAssetFactory != null) GameplayAssetFactory.ReleasePieceView(view);
        else view.Node.Destroy();
    }

    public bool IsFeedInteractable
    {
        set
        {
            _locked = !value;
            foreach (var view in _feedPlatformPieceViews)
                if (view != null) view.Interactable = value;
        }
    }

    // Locked (the countdown, a slide, time up): pieces flying back or newly shown stay out of reach.
    private bool _locked;

    private static bool InRange(int index) => index >= 0 && index < 3;

    private PlatformPieceView CreatePieceView(Piece piece)
    {
        var view = (PlatformPieceView)GameplayAssetFactory.CreatePieceView(piece);
        float width = FeedWidth / 3f, height = Node.Size.Y;
        GameplayAssetFactory.AddClickHelper(view, width, height);
        view.SetSize(width, height);
        return view;
    }

    private PlatformPieceView AddPieceView(Piece piece)
    {
        var view = CreatePieceView(piece);
        // made with the view, not in the later frame that shows it
        view.FeedShown ??= MakeShownHandler(view);
        view.Hide();
        AddInteraction(piece, view);
        int index = piece.FeedIndex;
        if (InRange(index)) _feedPlatformPieceViews[index] = view;
        view.Node.SetParent(Node, false);
        view.Node.LocalScale = Vector3.One;
        view.Node.LocalPosition = new Vector3(BoardMathHelper.FindCoordinateXForFeedIndex(index), 0f, 0f);
        var world = view.Node.WorldPosition;
        if (InRange(index)) _feedWorldCoordinates[index] = new Vector2(world.X, world.Y);
        return view;
    }

    private void AddInteraction(Piece piece, PlatformPieceView view)
    {
        var interactor = view.Interactor;
        if (interactor != null)
        {
            interactor.PieceCarrierNode = _pieceCarrierNode;
            // a reused view keeps the handlers it was given; they read its current piece
            if (view.WiredFeed != this)
            {
                view.WiredFeed?.Unwire(view);
                view.WiredFeed = this;
                if (view.FeedGrabbed == null) MakeHandlers(view);
                interactor.OnDragStarted += view.FeedGrabbed;
                interactor.OnDragged += view.FeedDragged;
                interactor.OnDragFinished += view.FeedDropped;
                interactor.OnDragCancelled += view.FeedCancelled;
            }
        }
        view.Interactable = false;
    }

    private static int FeedIndexOf(PlatformPieceView view) => view.Piece?.FeedIndex ?? -1;

    // Apart from the dealing, whose every call would otherwise make the closure's capture of the view.
    private static void MakeHandlers(PlatformPieceView view)
    {
        view.FeedGrabbed = _ =>
        {
            view.WiredFeed?.OnFeedPieceGrabbed(FeedIndexOf(view));
            view.ScaleToNormalSize();
        };
        view.FeedDragged = _ => view.WiredFeed?.OnFeedPieceViewMoved(view);
        view.FeedDropped = _ => view.WiredFeed?.OnPieceMovedFromFeedEnded(FeedIndexOf(view), view);
        view.FeedCancelled = _ => view.WiredFeed?.OnFeedPieceDragCancelled(FeedIndexOf(view));
    }

    private static Action MakeShownHandler(PlatformPieceView view) => () =>
    {
        if (view.EnableWhenShown && view.WiredFeed != null && !view.WiredFeed._locked) view.Interactable = true;
    };

    private void Unwire(PlatformPieceView view)
    {
        var interactor = view.Interactor;
        view.WiredFeed = null;
        if (interactor == null) return;
        interactor.OnDragStarted -= view.FeedGrabbed;
        interactor.OnDragged -= view.FeedDragged;
        interactor.OnDragFinished -= view.FeedDropped;
        interactor.OnDragCancelled -= view.FeedCancelled;
    }

    // a new set waiting to be shown: dealt once no slot is held, then one piece a frame
    private readonly List<Piece> _pendingSet = new(3);
    private bool _pendingEnable;
    private int _pendingNext = -1;

    public void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow)
    {
        _pendingSet.Clear();
        if (pieces != null) _pendingSet.AddRange(pieces);
        _pendingEnable = enableAfterShow;
        _pendingNext = -1;
        _showing = true;
        if (!AnySlotHeld()) DealPendingSet();
    }

    private bool _showing;
    // one piece of a set shows per frame
    private int _shownFrame = -1;

    protected override void Update()
    {
        if (!_showing || App.Time.FrameCount == _shownFrame) return;
        if (_pendingNext < 0)
        {
            if (!AnySlotHeld()) DealPendingSet();
            return;
        }
        ShowNextOfSet();
    }

    protected override void OnDisable()
    {
        _showing = false;
        _pendingSet.Clear();
    }

    private void DealPendingSet()
    {
        ClearFeed();
        for (int i = 0; i < _pendingSet.Count; i++) AddPieceView(_pendingSet[i]);
        _pendingSet.Clear();
        _pendingNext = 0;
        ShowNextOfSet();
    }

    // shows the next piece of the dealt set (empty slots are passed over in the same frame)
    private void ShowNextOfSet()
    {
        while (_pendingNext < _feedPlatformPieceViews.Length)
        {
            var view = _feedPlatformPieceViews[_pendingNext++];
            if (view == null) continue;
            _shownFrame = App != null ? App.Time.FrameCount : -1;
            view.Interactable = false;
            view.FadeIn();
            view.EnableWhenShown = _pendingEnable;
            view.ScaleToFeedSize(view.FeedShown);
            if (_pendingNext >= _feedPlatformPieceViews.Length) _showing = false;
            return;
        }
        _showing = false;
    }

    private bool AnySlotHeld()
    {
        foreach (var view in _feedPlatformPieceViews)
            if (view != null) return true;
        return false;
    }

    public void ShowPiece(Piece piece)
    {
        var view = AddPieceView(piece);
        view.Interactable = true;
        view.ScaleToFeedSizeImmediate();
        view.Show();
        Glow(view);
    }

    public void UpdatePieceViewFor(Piece piece)
    {
        if (!InRange(piece.FeedIndex)) return;
        var target = _feedPlatformPieceViews[piece.FeedIndex];
        var converted = CreatePieceView(piece);
        if (target == null)
        {
            // nothing in the slot to take the blocks over: drop the new view
            Release(converted);
            return;
        }
        target.UpdatePieceView(converted, (GameplayAssetFactory as PlatformGameplayAssetFactory)?.Pool);
        Glow(target);
    }

    private void Glow(PlatformPieceView view)
    {
        if (Glower == null) return;
        Glower.Copy().Animate(view.Piece.FeedIndex * GlowStep, view);
    }

    public void MovePieceBackToFeedIndex(int index) => MovePieceBackToFeedIndex(index, false);

    /// <summary>Side-to-side swings of the refused piece and their length in seconds, as parts of a cell.</summary>
    public const int ShakeSwings = 4;
    public const float ShakeSeconds = 0.24f;
    public const float ShakeCells = 0.12f;

    /// <summary>Flies the piece back to its slot; a refused drop first shakes where it was let go.</summary>
    public void MovePieceBackToFeedIndex(int index, bool shakeFirst)
    {
        if (!InRange(index)) return;
        var view = _feedPlatformPieceViews[index];
        if (view == null) return;
        view.Interactable = false;
        if (view.CanvasGroup != null) view.CanvasGroup.Alpha = 1f;
        if (_pieceCarrierNode != null) view.Node.SetParent(_pieceCarrierNode, true);
        view.ResetInteractor();
        var target = _feedWorldCoordinates[index];
        var node = view.Node;
        bool reduced = App != null && App.ReducedMotion;
        if (shakeFirst && !reduced)
        {
            LastShake = Shake(view, index, target);
            return;
        }
        FlyBack(view, index, target);
    }

    /// <summary>The latest shake of a refused piece (for tests and tools).</summary>
    public Sequence LastShake { get; private set; }

    // the swings' end values: from the piece's x, to one side and back, smaller each time
    private static float SwingTo(int swing, float x, float amount) =>
        swing >= ShakeSwings ? x : x + (swing % 2 == 0 ? 1f : -1f) * amount * (1f - swing / (float)ShakeSwings);

    /// <summary>
    /// A refused piece's shake and its flight home, kept with its view and played again; one still playing when the
    /// next is asked for plays on beside a new one, as separate tweens would.
    /// </summary>
    internal sealed class Return
    {
        private readonly FeedViewImpl _feed;
        private readonly PlatformPieceView _view;
        public Sequence Shake;
        public readonly ValueTween<float>[] Swings = new ValueTween<float>[ShakeSwings + 1];
        public ValueTween<Vector3> Flight;
        public int Index;
        public Vector2 Target;
        public readonly Action Shaken, Home;

        public FeedViewImpl Feed => _feed;

        public Return(FeedViewImpl feed, PlatformPieceView view)
        {
            _feed = feed;
            _view = view;
            Shaken = () => _feed.FlyBack(_view, Index, Target);
            Home = () => _feed.ArriveHome(_view);
        }
    }

    private Return ReturnOf(PlatformPieceView view)
    {
        if (view.FeedReturn == null || view.FeedReturn.Feed != this) view.FeedReturn = new Return(this, view);
        return view.FeedReturn;
    }

    // the shake and the flight home made now and stopped, so that a first refusal makes nothing
    private void PrepareReturn(PlatformPieceView view)
    {
        var kept = ReturnOf(view);
        if (kept.Shake == null) Shake(view, 0, Vector2.Zero).Kill();
        if (kept.Flight == null)
        {
            FlyBack(view, 0, Vector2.Zero);
            kept.Flight?.Kill();
        }
    }

    private Sequence Shake(PlatformPieceView view, int index, Vector2 target)
    {
        var node = view.Node;
        float x = node.LocalPosition.X;
        float amount = (BoardMathHelper?.CellSize ?? 120f) * ShakeCells;
        float step = ShakeSeconds / (ShakeSwings + 1);
        var kept = ReturnOf(view);
        if (kept.Shake != null && !kept.Shake.IsPlaying && kept.Shake.Target == node)
        {
            kept.Index = index;
            kept.Target = target;
            for (int i = 0; i <= ShakeSwings; i++) kept.Swings[i].SetEndValue(SwingTo(i, x, amount));
            return kept.Shake.PlayAgain();
        }
        var sequence = Tweens.Sequence();
        var swings = new ValueTween<float>[ShakeSwings + 1];
        for (int i = 0; i <= ShakeSwings; i++)
            sequence.Append(swings[i] = node.TweenLocalMoveX(SwingTo(i, x, amount), step).SetEase(Ease.InOutSine));
        sequence.SetTarget(node);
        if (kept.Shake == null || kept.Shake.Target != node || !kept.Shake.IsPlaying)
        {
            kept.Shake = sequence;
            swings.CopyTo(kept.Swings, 0);
            kept.Index = index;
            kept.Target = target;
            sequence.OnComplete(kept.Shaken);
        }
        else FlyBackAfter(sequence, view, index, target);
        return sequence;
    }

    // apart, as its capture would otherwise be made on every shake
    private void FlyBackAfter(Sequence shake, PlatformPieceView view, int index, Vector2 target) =>
        shake.OnComplete(() => FlyBack(view, index, target));

    private void FlyBack(PlatformPieceView view, int index, Vector2 target)
    {
        if (view.Node.IsDestroyed) return;
        view.ScaleToFeedSize(null);
        var kept = ReturnOf(view);
        var end = new Vector3(target, 0f);
        if (kept.Flight != null && !kept.Flight.IsPlaying && kept.Flight.Target == view.Node)
            _flyBackTween = kept.Flight.SetEndValue(end).PlayAgain();
        else
        {
            var flight = view.Node.TweenWorldPosition(end, FlyBackDuration).SetEase(Ease.InOutSine).OnComplete(kept.Home);
            if (kept.Flight == null || !kept.Flight.IsPlaying || kept.Flight.Target != view.Node) kept.Flight = flight;
            _flyBackTween = flight;
        }
    }

    private void ArriveHome(PlatformPieceView view)
    {
        OnFeedPieceViewPutBackToFeed(view);
        view.Interactable = !_locked;
        var interactor = view.Interactor;
        if (interactor == null || !interactor.IsDragged) view.Node.SetParent(Node, true);
    }
}
