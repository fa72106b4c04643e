using System.Numerics;
using Zelbrik.Engine.Components;

namespace Zelbrik.Engine.Core;

/// <summary>
/// Keyboard navigation over the buttons a pointer could click now: Tab, Down and Right move to the next
/// button in reading order (top to bottom, then left to right), Shift+Tab, Up and Left to the previous one,
/// Enter and Space click the focused button. The ring shows only after such a key; a pointer press hides it,
/// so a mouse player never sees it.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly App _app;
    private readonly List<Button> _scratch = new();
    private Button _current;
    private int _rescanFrame = -1;

    internal KeyboardFocus(App app) { _app = app; }

    public Button Current => _current;
    public bool IsRingVisible { get; private set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Ring colour, thickness and gap to the button, in canvas units.</summary>
    public Color RingColor { get; set; } = new(1f, 1f, 1f, 0.95f);
    public float RingThickness { get; set; } = 8f;
    public float RingPadding { get; set; } = 10f;

    /// <summary>Raised when the focused button changes (null when none).</summary>
    public event Action<Button> OnFocusChanged;

    /// <summary>The buttons that can take the focus now, in their focus order.</summary>
    public IReadOnlyList<Button> Focusables()
    {
        _scratch.Clear();
        Collect(_app.Root, 1f);
        _scratch.Sort(ReadingOrder);
        return _scratch;
    }

    /// <summary>Puts the focus on a button and shows the ring.</summary>
    public void Focus(Button button)
    {
        IsRingVisible = button != null;
        SetCurrent(button);
    }

    public void Hide() => IsRingVisible = false;

    internal void HandlePointer() => IsRingVisible = false;

    internal void HandleKey(Key k)
    {
        if (!Enabled) return;
        switch (k)
        {
            case Key.Tab: case Key.Down: case Key.Right: Move(+1); break;
            case Key.BackTab: case Key.Up: case Key.Left: Move(-1); break;
            case Key.Enter: case Key.Space: Activate(); break;
        }
    }

    private void Move(int step)
    {
        var list = Focusables();
        if (list.Count == 0) { IsRingVisible = false; SetCurrent(null); return; }
        int at = _current != null ? IndexOf(list, _current) : -1;
        Button next;
        if (at < 0) next = step > 0 ? FirstOf(list) : list[^1];
        else if (!IsRingVisible) next = list[at]; // the first key only shows where the focus is
        else next = list[(at + step + list.Count) % list.Count];
        IsRingVisible = true;
        SetCurrent(next);
    }

    private void Activate()
    {
        if (!IsRingVisible || !IsFocusable(_current))
        {
            Move(+1);
            return;
        }
        _current.Click();
    }

    // The screen's main action when it names one, else the first in reading order.
    private static Button FirstOf(IReadOnlyList<Button> list)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].FocusFirst) return list[i];
        return list[0];
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], b)) return i;
        return -1;
    }

    private void SetCurrent(Button b)
    {
        if (ReferenceEquals(_current, b)) return;
        _current = b;
        var h = OnFocusChanged;
        if (h == null) return;
        try { h(b); }
        catch (Exception e) { App.ReportException(e, "OnFocusChanged"); }
    }

    /// <summary>Active, interactable, visible and the one a click at its centre would reach.</summary>
    public bool IsFocusable(Button b)
    {
        if (b == null || b.IsDestroyed || !b.IsActiveAndEnabled || !b.Focusable || !b.IsInteractable) return false;
        var r = b.Node.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var hit = _app.Raycast(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        return ReferenceEquals(Input.FindHandler<PointerClickHandler>(hit), b);
    }

    private void Collect(Node n, float alpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g)
            {
                if (!g.Interactable || !g.BlocksRaycasts) return;
                alpha *= g.Alpha;
            }
        }
        if (alpha <= 0.01f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && IsFocusable(b)) _scratch.Add(b);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], alpha);
    }

    // Rows by their centres (y up: higher first), then left to right.
    private static int ReadingOrder(Button a, Button b)
    {
        var ra = a.Node.WorldRect; var rb = b.Node.WorldRect;
        float ya = ra.Y + ra.Height / 2f, yb = rb.Y + rb.Height / 2f;
        float tolerance = MathF.Min(ra.Height, rb.Height) / 2f;
        if (MathF.Abs(ya - yb) > tolerance) return yb.CompareTo(ya);
        return (ra.X + ra.Width / 2f).CompareTo(rb.X + rb.Width / 2f);
    }

    internal void Draw(Renderer renderer)
    {
        if (!IsRingVisible || !Enabled) return;
        if (!IsFocusable(_current))
        {
            // a button that is only resting for a moment (between two pages) keeps the focus; the ring waits for it
            if (_current != null && !_current.IsDestroyed && _current.IsActiveAndEnabled && _current.Focusable && !_current.IsInteractable)
                return;
            // the focused button went away (a screen closed): the ring moves to the new screen's main action or first button
            if (_app.Time.FrameCount < _rescanFrame) return;
            _rescanFrame = _app.Time.FrameCount + 6;
            var list = Focusables();
            SetCurrent(list.Count > 0 ? FirstOf(list) : null);
            if (_current == null) return;
        }
        float s = _app.CanvasScale;
        var r = _current.Node.WorldRect;
        float pad = RingPadding * s;
        r = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // the ring fades in and out with its screen
        var colour = RingColor;
        colour.A *= GroupAlpha(_current.Node);
        if (colour.A <= 0.01f) return;
        _ring ??= CreateRing();
        // a rounded ring: round ends on a pill, soft corners on a card; the stroke follows the corner's scale
        float corner = MathF.Min(r.Width, r.Height) / 2f;
        renderer.DrawSliced(_ring, r, MathF.Min(corner, RingCorner * RingThickness * 1.6f / RingStroke * s), colour);
    }

    private const int RingSize = 128;
    private const float RingCorner = 56f;  // texels of the ring picture's corner
    private const float RingStroke = 10f;  // texels of its line
    private Texture _ring;

    private static float GroupAlpha(Node n)
    {
        float a = 1f;
        for (; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }

    // A white rounded-rectangle outline, nine-sliced at its corners.
    private Texture CreateRing()
    {
        const int size = RingSize;
        float r = RingCorner - 2f, half = RingStroke / 2f;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r + 2f, size - r - 2f);
                float cy = Math.Clamp(y + 0.5f, r + 2f, size - r - 2f);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - (r - half)) - half; // <0 on the line
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                int o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        return new Texture("focus_ring", _app.Backend.CreateTexture(size, size, px), size, size)
        {
            DefaultBorder = new Vector4(RingCorner, RingCorner, RingCorner, RingCorner),
        };
    }
}
