using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Clips the drawing and the hit testing of the node's descendants to its world rect.</summary>
public sealed class Mask : Component
{
    /// <summary>True: an Image on the same node still draws.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
