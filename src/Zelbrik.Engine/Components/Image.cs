using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>A textured, solid or rounded rectangle filling its node's rect.</summary>
public class Image : Graphic
{
    public Texture Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Canvas units; above 0 draws a rounded rect.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Nine-slice border in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
    /// <summary>Normalised source rect, y up.</summary>
    public Rect UV { get; set; } = new Rect(0, 0, 1, 1);
    public ImageFillMethod FillMethod { get; set; }
    /// <summary>0 = left/bottom, 1 = right/top.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get; set; } = 1f;
    public Material Material { get; set; }
    public bool RaycastTarget { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public override bool IsRaycastTarget => RaycastTarget;

    // the renderer's last rounded-shape lookup and what it was for
    internal Texture _shape;
    internal Vector2 _shapeSize;
    internal float _shapeRadius, _shapeScale;
    internal bool _shapeKnown;

    internal override void Draw(Renderer r, float groupAlpha) => r.DrawImage(this, groupAlpha);
}
