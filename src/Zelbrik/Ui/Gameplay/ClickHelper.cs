using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay;

/// <summary>Gives a feed piece a transparent touch area as large as its slot.</summary>
public class ClickHelper : Component
{
    public const string NodeName = "clickhelper";

    private Node _targetParent;
    private float _width;
    private float _height;
    private Image _image;
    private bool _removed;

    public void Setup(Node targetParent, float clickHelperWidth, float clickHelperHeight)
    {
        _targetParent = targetParent;
        _width = clickHelperWidth;
        _height = clickHelperHeight;
        _removed = false;
        // set up again on a reused piece: the touch area is back and takes the new size
        if (_image != null && !_image.Node.IsDestroyed)
        {
            _image.Node.Size = new Vector2(_width, _height);
            _image.Node.SetActive(true);
        }
    }

    /// <summary>Takes the touch area away (a placed piece); setting up again brings it back.</summary>
    public void RemoveTouchArea()
    {
        _removed = true;
        if (_image != null && !_image.Node.IsDestroyed) _image.Node.SetActive(false);
    }

    /// <summary>The touch-area image, once the component has started.</summary>
    public Image Image => _image;

    protected override void Start()
    {
        if (_targetParent == null || _targetParent.IsDestroyed) return;
        var node = new Node(NodeName, _targetParent);
        _image = node.AddComponent<Image>();
        _image.Color = Color.Clear;
        _image.RaycastTarget = true;
        node.Size = new Vector2(_width, _height);
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.One;
        node.SetAsFirstSibling();
    }

    protected override void OnEnable()
    {
        if (!_removed && _image != null && !_image.Node.IsDestroyed) _image.Node.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_image != null && !_image.Node.IsDestroyed) _image.Node.SetActive(false);
    }
}
