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
    public float PressedScale { get; set; } = 0.94f;
    public bool IsPressed => _pressed;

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

    protected override void OnDisable() => Release();
}
