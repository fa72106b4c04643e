using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// Drag handler of a feed piece: a touch lifts the piece into the carrier, it glides within
/// <see cref="MOVE_DURATION"/> to a point above the finger and then follows the finger at that offset.
/// </summary>
public class PieceInteractor : Component, PointerDownHandler, DragHandler, PointerUpHandler, PointerCancelHandler
{
    public const float MOVE_COEFFICIENT = 1.2f;
    public const float MOVE_DURATION = 0.15f;

    public event Action<PieceInteractor> OnDragStarted = delegate { };
    public event Action<PieceInteractor> OnDragFinished = delegate { };
    public event Action<PieceInteractor> OnDragged = delegate { };
    /// <summary>The drag was taken away by a screen that came up over it: the piece goes back, nothing is dropped.</summary>
    public event Action<PieceInteractor> OnDragCancelled = delegate { };

    private Node _pieceCarrier;
    private Node _piece;
    private PlatformPieceView _pieceView;
    private float _halfHeightOfPiece;
    private float _dragStartTime;
    private Vector2 _previousPosition;
    private Vector2 _initialPiecePosition;
    private Vector2 _targetPiecePosition;
    private Vector2 _alreadyMoved;
    private Vector2 _moveDelta;
    private float _scale = 1f;
    private bool _started;

    public float CellSize { get; set; }
    public TimeUtil TimeUtil { get; set; }
    public bool IsDragged { get; private set; }

    public PieceCarrierView PieceCarrier
    {
        set => _pieceCarrier = (value as Component)?.Node;
    }

    /// <summary>The carrier node directly, for callers that have no carrier view.</summary>
    public Node PieceCarrierNode
    {
        get => _pieceCarrier;
        set => _pieceCarrier = value;
    }

    /// <summary>The pointer-to-piece offset while dragging, in world units.</summary>
    public Vector2 MoveDelta => _moveDelta;

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        IsDragged = false;
        _piece = Node;
        _pieceView = Node.GetComponent<PlatformPieceView>();
        _scale = App.Root.LocalScale.X;
    }

    private float Now => TimeUtil != null ? TimeUtil.SecondsFromAppStartFloat : App.Time.Time;

    public void OnPointerDown(PointerEvent e)
    {
        EnsureStarted();
        if (IsDragged) return;
        IsDragged = true;
        int maxRow = 0;
        if (_pieceView?.Piece?.PieceConfiguration != null)
            _pieceView.Piece.PieceConfiguration.FindMaxIndices(out _, out maxRow);
        _halfHeightOfPiece = CellSize * (maxRow + 1) / 2f;
        if (_pieceCarrier != null) _piece.SetParent(_pieceCarrier, true);
        _moveDelta = new Vector2(0f, (_halfHeightOfPiece + CellSize * MOVE_COEFFICIENT) * _scale);
        var p = e.Position;
        _dragStartTime = Now;
        _previousPosition = p;
        var world = _piece.WorldPosition;
        _initialPiecePosition = new Vector2(world.X, world.Y);
        _targetPiecePosition = p + _moveDelta;
        _alreadyMoved = Vector2.Zero;
        OnDragStarted(this);
    }

    protected override void Update()
    {
        if (_dragStartTime < 0.0001f) return;
        float now = Now;
        float f = MathF.Min(1f, (now - _dragStartTime) / MOVE_DURATION);
        var position = _initialPiecePosition + (_targetPiecePosition - _initialPiecePosition) * f + _alreadyMoved;
        _piece.WorldPosition = new Vector3(position, 0f);
        if (_dragStartTime + MOVE_DURATION < now) _dragStartTime = 0f;
        // the glide moves the piece with no pointer event: the hint follows it on every frame, the last included
        if (IsDragged) OnDragged(this);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragged) return;
        var p = e.Position;
        if (_dragStartTime > 0f)
        {
            _alreadyMoved += p - _previousPosition;
            _previousPosition = p;
        }
        else
        {
            _piece.WorldPosition = new Vector3(p + _moveDelta, 0f);
        }
        OnDragged(this);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsDragged) return;
        _dragStartTime = 0f;
        IsDragged = false;
        OnDragFinished(this);
    }

    public void OnPointerCancel(PointerEvent e)
    {
        if (!IsDragged) return;
        _dragStartTime = 0f;
        IsDragged = false;
        OnDragCancelled(this);
    }

    /// <summary>Ends the glide at once: the piece stands where the glide was taking it.</summary>
    public void Finish()
    {
        if (_dragStartTime <= 0f) return;
        _piece.WorldPosition = new Vector3(_targetPiecePosition + _alreadyMoved, 0f);
        _dragStartTime = 0f;
    }

    public void ResetInteractor()
    {
        IsDragged = false;
        _dragStartTime = 0f;
    }
}
