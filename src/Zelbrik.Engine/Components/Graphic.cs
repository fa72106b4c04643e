using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>A component that draws and may be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public abstract bool IsRaycastTarget { get; }

    /// <summary>Draws in the node's world space with the inherited group alpha.</summary>
    internal abstract void Draw(Renderer r, float groupAlpha);
}
