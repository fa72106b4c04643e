using Zelbrik.Engine.Tweening;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>One thin line piece of a block outline.</summary>
public class PlatformOutlineImage : Component, OutlineImage
{
    private Image _image;
    private ValueTween<float> _show;
    private PieceViewPool _pool;

    public bool IsTop { get; set; }
    public bool IsBottom { get; set; }

    public Image Image => _image ??= Node.GetComponent<Image>() ?? Node.AddComponent<Image>();

    // the view is an image: it brings its image along
    protected override void Awake() => _ = Image;

    /// <summary>A new line piece under <paramref name="parent"/>: scale 1, position zero, not a touch target.</summary>
    public static PlatformOutlineImage Create(Node parent, string name, Color color, PieceViewPool pool = null)
    {
        var outline = pool?.TakeOutline();
        Node node;
        if (outline != null)
        {
            node = outline.Node;
            node.Name = name;
            node.SetParent(parent, false);
        }
        else
        {
            node = new Node(name, parent);
            outline = node.AddComponent<PlatformOutlineImage>();
            outline._pool = pool;
            if (pool != null)
            {
                // a pooled piece is made with its fade, killed until a show plays it
                outline._show = outline.Image.TweenAlpha(0.5f, 0f);
                outline._show.Kill();
            }
        }
        outline.IsTop = outline.IsBottom = false;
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

    public void ShowIn(float delay, float duration)
    {
        // one fade kept per line piece and played again
        if (_show == null) _show = Image.TweenAlpha(0.5f, duration).SetDelay(delay);
        else _show.SetDuration(duration).SetDelay(delay).PlayAgain();
    }

    public void DestroyOutline()
    {
        if (_pool != null) _pool.ReleaseOutline(this);
        else Node.Destroy();
    }
}
