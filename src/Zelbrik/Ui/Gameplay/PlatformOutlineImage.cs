using Zelbrik.Engine.Tweening;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>One thin line piece of a block outline.</summary>
public class PlatformOutlineImage : Component, OutlineImage
{
    private Image _image;

    public bool IsTop { get; set; }
    public bool IsBottom { get; set; }

    public Image Image => _image ??= Node.GetComponent<Image>() ?? Node.AddComponent<Image>();

    // the view is an image: it brings its image along
    protected override void Awake() => _ = Image;

    /// <summary>A new line piece under <paramref name="parent"/>: scale 1, position zero, not a touch target.</summary>
    public static PlatformOutlineImage Create(Node parent, string name, Color color)
    {
        var node = new Node(name, parent);
        var outline = node.AddComponent<PlatformOutlineImage>();
        outline.Image.Color = color;
        outline.Image.RaycastTarget = false;
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.Zero;
        return outline;
    }

    public void SetupTransform(float anchorX, float anchorY, float width, float height)
    {
        var anchor = new Vector2(anchorX, anchorY);
        Node.AnchorMin = anchor;
        Node.AnchorMax = anchor;
        Node.Pivot = anchor;
        Node.Size = new Vector2(width, height);
        Node.AnchoredPosition = Vector2.Zero;
    }

    public void ShowIn(float delay, float duration) => Image.TweenAlpha(0.5f, duration).SetDelay(delay);

    public void DestroyOutline() => Node.Destroy();
}
