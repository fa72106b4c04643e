using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.Gameplay;

/// <summary>The panel behind the slide-zone rows.</summary>
public class PlatformSlidingRowBackgroundView : Component, SlidingRowBackgroundView
{
    private Image _image;

    public Image Image => _image ??= Node.GetComponent<Image>() ?? Node.AddComponent<Image>();

    // the view is an image: it brings its image along
    protected override void Awake() => _ = Image;
}
