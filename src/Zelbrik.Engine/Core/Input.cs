using System.Numerics;
using Zelbrik.Engine.Components;

namespace Zelbrik.Engine.Core;

public interface PointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface BeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface DragHandler { void OnDrag(PointerEvent e); }
public interface EndDragHandler { void OnEndDrag(PointerEvent e); }
public interface PointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface PointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>The press was taken away (a screen came up over it): no up, end of drag or click follows.</summary>
public interface PointerCancelHandler { void OnPointerCancel(PointerEvent e); }

/// <summary>One pointer event; the same object is reused for every event.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta;
    /// <summary>The node whose handler took the down.</summary>
    public Node PressTarget;
    /// <summary>The raycast target under the pointer now (while dragging, looked up when first asked for).</summary>
    public Node HitTarget
    {
        get
        {
            if (_pendingHit != null)
            {
                var app = _pendingHit;
                _pendingHit = null;
                _hitTarget = app.Raycast(Position);
            }
            return _hitTarget;
        }
        set { _hitTarget = value; _pendingHit = null; }
    }

    private Node _hitTarget;
    internal App _pendingHit;
}

/// <summary>Pointer and keys, dispatched once per frame.</summary>
public sealed partial class Input
{
    private readonly App _app;
    private readonly PointerEvent _event = new();
    private readonly bool[] _keysDown = new bool[(int)Key.BackTab + 1];
    private readonly List<Key> _keysThisFrame = new();
    private readonly System.Text.StringBuilder _text = new();
    private string _textCache = "";
    private bool _textDirty;

    private bool _pressed;
    private bool _dragging;
    private Component _downHandler;      // PointerDownHandler that took the down
    private Node _pressNode;             // node the down was dispatched from
    private Component _dragHandler, _upHandler, _clickHandler, _endDragHandler, _beginDragHandler;
    private Vector2 _pressPosition, _lastPosition, _lastHoverPosition = new(float.NaN, float.NaN);

    internal Input(App app) { _app = app; }

    public bool Enabled { get; set; } = true;
    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown => _pressed;
    public event Action<Key> OnKeyDown;

    /// <summary>Characters typed this frame.</summary>
    public string TextInput
    {
        get
        {
            if (_textDirty) { _textCache = _text.ToString(); _textDirty = false; }
            return _textCache;
        }
    }

    public bool GetKeyDown(Key k)
    {
        int i = (int)k;
        return i >= 0 && i < _keysDown.Length && _keysDown[i];
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < _keysThisFrame.Count; i++) _keysDown[(int)_keysThisFrame[i]] = false;
        _keysThisFrame.Clear();
        if (_text.Length > 0) { _text.Clear(); _textDirty = true; }
    }

    internal void HandleKey(Key k)
    {
        if (!Enabled) return;
        int i = (int)k;
        if (i <= 0 || i >= _keysDown.Length) return;
        if (!_keysDown[i]) { _keysDown[i] = true; _keysThisFrame.Add(k); }
        _consumed = false;
        var h = OnKeyDown;
        if (h != null)
        {
            try { h(k); }
            catch (Exception e) { App.ReportException(e, "OnKeyDown"); }
        }
        // keys a handler took are not also used to move the focus
        if (!_consumed) _app.Focus.HandleKey(k);
    }

    /// <summary>
    /// Marks a key of this frame as handled: <see cref="GetKeyDown"/> no longer reports it and the keyboard
    /// focus does not act on it. Called from an <see cref="OnKeyDown"/> handler.
    /// </summary>
    public void Consume(Key k)
    {
        int i = (int)k;
        if (i > 0 && i < _keysDown.Length) _keysDown[i] = false;
        _consumed = true;
    }

    private bool _consumed;

    internal void HandleText(char c)
    {
        if (!Enabled) return;
        _text.Append(c);
        _textDirty = true;
    }

    /// <summary>Cancels a press (its handlers get no more events).</summary>
    public void CancelPress()
    {
        _pressed = false;
        _dragging = false;
        _downHandler = _dragHandler = _upHandler = _clickHandler = _endDragHandler = _beginDragHandler = null;
        _pressNode = null;
    }

    internal void HandlePointerDown(Vector2 pos)
    {
        PointerPosition = pos;
        _app.Focus.HandlePointer();
        if (!Enabled || _pressed) return;
        _pressed = true;
        _dragging = false;
        _pressPosition = pos;
        _lastPosition = pos;
        var hit = _app.Raycast(pos);
        _downHandler = FindHandler<PointerDownHandler>(hit);
        _dragHandler = FindHandler<DragHandler>(hit);
        _beginDragHandler = FindHandler<BeginDragHandler>(hit);
        _endDragHandler = FindHandler<EndDragHandler>(hit);
        _upHandler = FindHandler<PointerUpHandler>(hit);
        _clickHandler = FindHandler<PointerClickHandler>(hit);
        _pressNode = _downHandler?.Node ?? _dragHandler?.Node ?? _upHandler?.Node ?? _clickHandler?.Node ?? hit;
        Fill(pos, hit);
        if (_downHandler is PointerDownHandler d && Alive(_downHandler))
        {
            try { d.OnPointerDown(_event); }
            catch (Exception e) { App.ReportException(e, "OnPointerDown"); }
        }
    }

    private Button _hovered;

    /// <summary>The button the pointer rests on (no press held), or null.</summary>
    public Button Hovered => _hovered;

    private void UpdateHover(Vector2 pos)
    {
        var now = Enabled ? FindHandler<PointerClickHandler>(_app.Raycast(pos)) as Button : null;
        if (ReferenceEquals(now, _hovered)) return;
        _hovered?.SetHovered(false);
        _hovered = now;
        _hovered?.SetHovered(true);
    }

    internal void HandlePointerMove(Vector2 pos)
    {
        PointerPosition = pos;
        if (!_pressed && pos != _lastHoverPosition)
        {
            _lastHoverPosition = pos;
            UpdateHover(pos);
        }
        if (!Enabled || !_pressed) return;
        if (pos == _lastPosition) return;
        Node hit = null;
        if (!_dragging)
        {
            _dragging = true;
            hit = _app.Raycast(pos);
            Fill(pos, hit);
            if (_beginDragHandler is BeginDragHandler b && Alive(_beginDragHandler))
            {
                try { b.OnBeginDrag(_event); }
                catch (Exception e) { App.ReportException(e, "OnBeginDrag"); }
            }
        }
        else
        {
            // Most drag handlers never ask what lies under the pointer: the hit test waits for the first that does.
            Fill(pos, null);
            _event._pendingHit = _app;
        }
        if (_dragHandler is DragHandler dh && Alive(_dragHandler))
        {
            try { dh.OnDrag(_event); }
            catch (Exception e) { App.ReportException(e, "OnDrag"); }
        }
        _lastPosition = pos;
    }

    internal void HandlePointerUp(Vector2 pos)
    {
        PointerPosition = pos;
        if (!_pressed) return;
        // input turned off mid-press: the press still ends (up and end of drag) so handlers can settle, but clicks nothing
        bool enabled = Enabled;
        if (enabled && pos != _lastPosition) HandlePointerMove(pos);
        if (!_pressed) return;
        var up = _upHandler; var endDrag = _endDragHandler; var click = _clickHandler;
        // A click needs to know what the release landed on before any handler acts; without one the
        // hit test waits until something asks.
        Node hit = null;
        if (enabled && click != null)
        {
            hit = _app.Raycast(pos);
            Fill(pos, hit);
        }
        else
        {
            Fill(pos, null);
            _event._pendingHit = _app;
        }
        bool wasDragging = _dragging;
        CancelPress();
        _pressed = false;
        if (up is PointerUpHandler u && Alive(up))
        {
            try { u.OnPointerUp(_event); }
            catch (Exception e) { App.ReportException(e, "OnPointerUp"); }
        }
        if (wasDragging && endDrag is EndDragHandler ed && Alive(endDrag))
        {
            try { ed.OnEndDrag(_event); }
            catch (Exception e) { App.ReportException(e, "OnEndDrag"); }
        }
        if (enabled && click is PointerClickHandler c && Alive(click) && FindHandler<PointerClickHandler>(hit) == click)
        {
            try { c.OnPointerClick(_event); }
            catch (Exception e) { App.ReportException(e, "OnPointerClick"); }
        }
        _event.PressTarget = null;
        _event.HitTarget = null;
    }

    private static bool Alive(Component c) => c != null && !c.IsDestroyed && c.IsActiveAndEnabled;

    private void Fill(Vector2 pos, Node hit)
    {
        _event.Delta = pos - _lastPosition;
        _event.Position = pos;
        _event.PressPosition = _pressPosition;
        _event.PressTarget = _pressNode;
        _event.HitTarget = hit;
    }

    /// <summary>The handler of kind T a press at this screen point would reach now, or null.</summary>
    public T HandlerAt<T>(Vector2 screen) where T : class => FindHandler<T>(_app.Raycast(screen)) as T;

    /// <summary>Bubbles up from the node to the first enabled component implementing T.</summary>
    internal static Component FindHandler<T>(Node from) where T : class
    {
        // A test against a type parameter goes through the runtime's cast cache, which grows (allocates) when
        // a new pair of types turns up: the pointer handlers a component is are read from its own bits instead.
        int kind = PointerHandlers.KindOf<T>.Bit;
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((kind != 0 ? (c._pointerHandlers & kind) != 0 : c is T) && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }
}

/// <summary>The pointer handler interfaces as bits, so that a component's are found once, when it is made.</summary>
internal static class PointerHandlers
{
    public const int Down = 1, BeginDrag = 2, Drag = 4, EndDrag = 8, Up = 16, Click = 32, Cancel = 64;

    public static int Of(Component c) =>
        (c is PointerDownHandler ? Down : 0) | (c is BeginDragHandler ? BeginDrag : 0) | (c is DragHandler ? Drag : 0)
        | (c is EndDragHandler ? EndDrag : 0) | (c is PointerUpHandler ? Up : 0) | (c is PointerClickHandler ? Click : 0)
        | (c is PointerCancelHandler ? Cancel : 0);

    /// <summary>The bit of T, or 0 when T is none of the handler interfaces.</summary>
    public static class KindOf<T>
    {
        public static readonly int Bit =
            typeof(T) == typeof(PointerDownHandler) ? Down
            : typeof(T) == typeof(BeginDragHandler) ? BeginDrag
            : typeof(T) == typeof(DragHandler) ? Drag
            : typeof(T) == typeof(EndDragHandler) ? EndDrag
            : typeof(T) == typeof(PointerUpHandler) ? Up
            : typeof(T) == typeof(PointerClickHandler) ? Click
            : typeof(T) == typeof(PointerCancelHandler) ? Cancel
            : 0;
    }
}
