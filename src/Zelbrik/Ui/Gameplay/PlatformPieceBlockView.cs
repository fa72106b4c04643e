using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.Gameplay;

/// <summary>One block image of a piece; its outline pieces are child images.</summary>
public class PlatformPieceBlockView : Component, PieceBlockView
{
    // room for every kind of outline piece, so a reused block never grows it
    private readonly Dictionary<OutlineEnum, OutlineImage> _outlines = new(8);
    private Image _image;

    public int BoardColumn { get; set; }

    /// <summary>The block's image (added with the block when missing).</summary>
    public Image Image => _image ??= Node.GetComponent<Image>() ?? Node.AddComponent<Image>();

    // the view is an image: it brings its image along
    protected override void Awake() => _ = Image;

    public void AddOutlineLine(OutlineEnum outlineEnum, OutlineImage outlineImage) => _outlines[outlineEnum] = outlineImage;

    public bool HasOutline(OutlineEnum outlineEnum) => _outlines.ContainsKey(outlineEnum);

    public OutlineImage GetOutline(OutlineEnum outlineEnum) => _outlines.TryGetValue(outlineEnum, out var o) ? o : null;

    /// <summary>Every outline piece goes back to the pool (or is destroyed when it came from none).</summary>
    internal void ReleaseOutlines(PieceViewPool pool)
    {
        foreach (var pair in _outlines)
        {
            if (pair.Value is PlatformOutlineImage line) line.DestroyOutline();
            else (pair.Value as Component)?.Node?.Destroy();
        }
        _outlines.Clear();
    }
}
