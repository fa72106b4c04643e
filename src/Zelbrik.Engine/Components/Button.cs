using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Clicks on pointer up over the button after a down on it; shrinks while pressed.</summary>
public sealed class Button : Component, PointerDownHandler, PointerUpHandler, PointerClickHandler
{
    private bool _pressed;
    private Vector3 _restScale;

    public event Action OnClick;
    public bool Interactable { get; set; } = true;
    /// <summary>Takes part in keyboard navigation.</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Where the keyboard focus lands first on a screen (its main action), ahead of the reading order.</summary>
    public bool FocusFirst { get; set; }
    public float PressedScale { get; set; } = 0.94f;
    public bool IsPressed => _pressed;

    /// <summary>How much lighter the button's pictures turn while the pointer rests on it (0: no hover look).</summary>
    public float HoverLift { get; set; } = 0.14f;
    public bool IsHovered { get; private set; }
    private readonly List<(Image Image, Color Color)> _lifted = new();

    internal void SetHovered(bool on)
    {
        if (on == IsHovered) return;
        IsHovered = on;
        if (on)
        {
            if (!IsInteractable || HoverLift <= 0f || Node == null) return;
            Lift(Node);
            for (int i = 0; i < Node.ChildCount; i++) Lift(Node.GetChild(i));
        }
        else Unlift();
    }

    // the button's own picture and its face (a child drawn as the button), lighter toward white
    private void Lift(Node n)
    {
        var img = n.GetComponent<Image>();
        if (img == null || !img.IsRaycastTarget && n != Node) return;
        var c = img.Color;
        _lifted.Add((img, c));
        img.Color = new Color(c.R + (1f - c.R) * HoverLift, c.G + (1f - c.G) * HoverLift, c.B + (1f - c.B) * HoverLift, c.A);
    }

    private void Unlift()
    {
        foreach (var (img, c) in _lifted)
            if (img != null && !img.IsDestroyed) img.Color = c;
        _lifted.Clear();
    }

    /// <summary>Interactable itself and under no CanvasGroup that is not.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var n = Node; n != null; n = n.Parent)
            {
                var g = n.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable || _pressed) return;
        _pressed = true;
        _restScale = Node.LocalScale;
        Node.LocalScale = new Vector3(_restScale.X * PressedScale, _restScale.Y * PressedScale, _restScale.Z);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        var h = OnClick;
        if (h == null) return;
        try { h(); }
        catch (Exception ex) { App.ReportException(ex, "Button.OnClick"); }
    }

    /// <summary>Raises OnClick as if clicked (when interactable).</summary>
    public void Click() => OnPointerClick(null);

    private void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        if (Node != null && !Node.IsDestroyed) Node.LocalScale = _restScale;
    }

    protected override void OnDisable()
    {
        Release();
        if (IsHovered) { IsHovered = false; Unlift(); }
    }
}
