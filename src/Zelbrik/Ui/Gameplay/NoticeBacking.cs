using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// A rounded panel behind a flying notice, so that its text reads over pieces and the slide-zone warning.
/// It is an image on the label's own node, added before the label so that it draws beneath the text, and it
/// moves and pulses with it. Shown with the text and sized to it; hidden when the text goes.
/// </summary>
public sealed class NoticeBacking
{
    private readonly Image _image;
    private readonly float _padding;

    public NoticeBacking(Image image, float padding)
    {
        _image = image;
        _padding = padding;
        _image.Enabled = false;
    }

    public Image Image => _image;

    public void Show(Label label)
    {
        if (_image == null || _image.IsDestroyed || label == null) return;
        var node = _image.Node;
        if (string.IsNullOrEmpty(label.Text))
        {
            _image.Enabled = false;
            return;
        }
        node.Size = new Vector2(label.PreferredSize.X + 2f * _padding, node.Size.Y);
        _image.Enabled = true;
    }

    public void Hide()
    {
        if (_image != null && !_image.IsDestroyed) _image.Enabled = false;
    }

    /// <summary>Adds the backing to <paramref name="node"/>; call before the label is added.</summary>
    public static NoticeBacking Add(Node node, Color color, float padding)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = node.Size.Y / 2f;
        image.RaycastTarget = false;
        return new NoticeBacking(image, padding);
    }
}
