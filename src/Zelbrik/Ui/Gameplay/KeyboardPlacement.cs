using System.Numerics;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// Plays a round by keys: 1, 2 and 3 pick a feed piece and lift it over the board, the arrows move it a
/// cell at a time with its hint showing, Enter or Space drops it there, Escape puts it back. The piece goes
/// the same way as a dragged one (its interactor, hints, place request and fly-back), so both paths agree.
/// Keys act only while a press on the piece would reach it (no screen lies over the round).
/// </summary>
public class KeyboardPlacement : Component
{
    private FeedViewImpl _feed;
    private BoardView _board;
    private BoardConfig _config;
    private PlatformPieceView _held;
    private int _heldIndex = -1;
    private int _column, _row;
    private readonly PointerEvent _event = new();
    private bool _subscribed;

    public void Setup(FeedViewImpl feed, BoardView board, BoardConfig config)
    {
        _feed = feed;
        _board = board;
        _config = config;
    }

    /// <summary>Says whether a piece fits at a board location; unset, every location on the board counts.</summary>
    public Func<Location2D, PieceConfiguration, bool> FitCheck { get; set; }

    public int HeldIndex => _held != null ? _heldIndex : -1;
    public int Column => _column;
    public int Row => _row;

    protected override void OnEnable()
    {
        if (_subscribed) return;
        App.Input.OnKeyDown += HandleKey;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) App.Input.OnKeyDown -= HandleKey;
        _subscribed = false;
        Drop();
    }

    protected override void Update()
    {
        // the round took the piece away (placed by the pointer, a slide, the end of the round)
        if (_held != null && (_held.Node.IsDestroyed || !_held.Interactable || _held.Interactor == null || !_held.Interactor.IsDragged))
            Drop();
    }

    private void HandleKey(Key key)
    {
        // keys go only to the top screen: not to the board under a pause, quit or time-is-up screen
        if (_feed == null || App.Input.IsPointerDown || !App.Input.Reaches(Node)) return;
        switch (key)
        {
            case Key.D1: case Key.D2: case Key.D3:
                if (Pick(key - Key.D1)) App.Input.Consume(key);
                break;
            case Key.Left: Move(key, -1, 0); break;
            case Key.Right: Move(key, 1, 0); break;
            case Key.Up: Move(key, 0, 1); break;
            case Key.Down: Move(key, 0, -1); break;
            case Key.Enter: case Key.Space:
                if (_held == null) return;
                App.Input.Consume(key);
                Place();
                break;
            case Key.Escape:
                if (_held == null) return;
                App.Input.Consume(key);
                PutBack();
                break;
        }
    }

    /// <summary>Lifts the piece of a feed slot over the board; false when the slot cannot be picked now.</summary>
    public bool Pick(int index)
    {
        var view = _feed.GetPieceAt(index) as PlatformPieceView;
        if (view == null || view.Node.IsDestroyed || !view.Interactable || view.Interactor == null) return false;
        if (view.Interactor.IsDragged && !ReferenceEquals(view, _held)) return false;
        if (!IsReachable(view)) return false;
        if (ReferenceEquals(view, _held)) return true;
        if (_held != null) PutBack();
        _held = view;
        _heldIndex = index;
        StartLocation(view.Piece.PieceConfiguration, out _column, out _row);
        var at = view.Node.WorldPosition;
        _event.Position = new Vector2(at.X, at.Y);
        _event.Delta = Vector2.Zero;
        view.Interactor.OnPointerDown(_event);
        // no glide: the piece stands on its cell at once, so the hint shows where it is
        view.Interactor.Finish();
        MoveTo(_column, _row);
        return true;
    }

    private bool IsReachable(PlatformPieceView view)
    {
        var slot = view.ClickHelper != null ? view.ClickHelper.Node.WorldRect : view.Node.WorldRect;
        var handler = App.Input.HandlerAt<PointerDownHandler>(slot.Center);
        return ReferenceEquals(handler, view.Interactor);
    }

    private void Move(Key key, int dc, int dr)
    {
        if (_held == null) return;
        App.Input.Consume(key);
        _held.Piece.PieceConfiguration.FindMaxIndices(out int maxColumn, out int maxRow);
        int column = Math.Clamp(_column + dc, 0, _config.Width - 1 - maxColumn);
        int row = Math.Clamp(_row + dr, 0, _config.Height - 1 - maxRow);
        MoveTo(column, row);
    }

    private void MoveTo(int column, int row)
    {
        _column = column;
        _row = row;
        var math = _board.BoardMathHelper;
        float x = 0, y = 0;
        math.FindLocalCoordinateOnBoard(new Location2D(column, row), _held.Piece.PieceConfiguration, ref x, ref y);
        var world = _board.Node.LocalToWorld(new Vector2(x, y));
        var interactor = _held.Interactor;
        _event.Position = world - interactor.MoveDelta;
        interactor.OnDrag(_event);
    }

    /// <summary>Drops the held piece where it stands; the round decides whether it fits.</summary>
    public void Place()
    {
        if (_held == null) return;
        var interactor = _held.Interactor;
        _held = null;
        interactor.OnPointerUp(_event);
    }

    public void PutBack()
    {
        if (_held == null) return;
        int index = _heldIndex;
        _held = null;
        _feed.MovePieceBackToFeedIndex(index);
        _board.ClearAllHints();
    }

    private void Drop() => _held = null;

    // The lowest row, nearest the middle, where the piece fits; the middle of the board when it fits nowhere.
    private void StartLocation(PieceConfiguration shape, out int column, out int row)
    {
        shape.FindMaxIndices(out int maxColumn, out int maxRow);
        int columns = _config.Width - maxColumn, rows = _config.Height - _config.Slide - maxRow;
        int middle = (columns - 1) / 2;
        var probe = new Location2D(0, 0);
        for (int r = 0; r < rows; r++)
        {
            for (int i = 0; i < columns; i++)
            {
                int c = middle + ((i & 1) == 0 ? i / 2 : -(i + 1) / 2);
                if (c < 0 || c >= columns) continue;
                probe.Column = c;
                probe.Row = r;
                if (FitCheck == null || FitCheck(probe, shape))
                {
                    column = c;
                    row = r;
                    return;
                }
            }
        }
        column = Math.Max(0, middle);
        row = Math.Max(0, rows / 2);
    }
}
