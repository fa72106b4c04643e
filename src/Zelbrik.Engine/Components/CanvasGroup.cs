using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Alpha and input switches for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies every descendant's drawn alpha (0..1).</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes the subtree transparent to input.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>False disables the buttons below.</summary>
    public bool Interactable { get; set; } = true;
}
