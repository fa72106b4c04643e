using System.Numerics;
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

    /// <summary>
    /// While the alpha is between 0 and 1, the subtree is drawn once into a layer at full opacity and the
    /// layer is faded as a whole: one picture a frame instead of every part. What moves or changes inside
    /// shows once the fade is over. For a full-screen subtree that fades in or out.
    /// </summary>
    public bool FlattenWhileFading { get; set; }

    /// <summary>
    /// Fading frames drawn directly before the layer is made: a stack lays out in its update once a child
    /// has come or gone, so what was set up as the fade began shows laid out from the second frame on.
    /// </summary>
    internal const int SettlingFrames = 1;
    internal int FadingFrames, FadingSeen = -1;
    internal int Layer;
    internal Vector2 LayerSize;
    internal int LayerFrame = -1;

    internal void ReleaseLayer()
    {
        if (Layer != 0) App?.Backend.DestroyLayer(Layer);
        Layer = 0;
    }

    protected override void OnDestroy() => ReleaseLayer();
}
