/*
 * Tests the thin line pieces drawn around placed blocks and the register of blocks by board row.
 * Place creates a piece view, moves it to a board cell and has the renderer outline it, which also
 * enters its blocks in the register. Later calls depend on that register: a filled row looks up
 * the blocks above it to give them a bottom edge, and a slide renumbers the rows.
 */
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;


namespace Zelbrik.Tests.Effects;

public class OutlineRendererTests
{
    // a block's children are its outline pieces, besides its colour glyph
    private static int Outlines(Node block) => Enumerable.Range(0, block.ChildCount).Count(i => block.GetChild(i).Name != PlatformGameplayAssetFactory.GlyphNodeName);

    private readonly EffectsRig _rig = new();

    private OutlineRendererImpl Renderer() =>
        new(EffectsRig.CellSize, _rig.Theme.FilledRowFadeInDuration, _rig.Theme.FilledRowNextBlockDuration);

    private PlatformPieceView Place(OutlineRendererImpl renderer, PieceConfiguration shape, int column, int row)
    {
        var view = (PlatformPieceView)_rig.Factory.CreatePieceView(new Piece(0, shape, 0));
        var location = new Location2D(column, row);
        view.UpdateBoardPieceBlocks(location);
        renderer.RenderOutlines(location, view);
        return view;
    }

    /// <summary>
    /// The key is the cell within the shape, not on the board, so (0, 0) finds the first block
    /// wherever the piece was placed.
    /// </summary>
    private static PlatformPieceBlockView Block(PlatformPieceView view, int column, int row) =>
        (PlatformPieceBlockView)view.PieceBlockViews[new Location2D(column, row)];

    /// <summary>
    /// Names come out in the order of the enum's values, and the expected strings depend on that
    /// order.
    /// </summary>
    private static string Outlines(PlatformPieceBlockView block) =>
        string.Join(" ", Enum.GetValues<OutlineEnum>().Where(block.HasOutline));

    public static TheoryData<int[], int, int, string> Shapes => new()
    {
        // a single block: four strips and four corner squares
        { new[] { 0, 0 }, 0, 0, "BottomLeft Bottom BottomRight Right TopRight Top TopLeft Left" },
        // the 2 x 2 square: only its perimeter, two strips and three corners per block
        { new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, 0, 0, "BottomLeft Bottom BottomRight TopLeft Left" },
        { new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, 1, 0, "BottomLeft Bottom BottomRight Right TopRight" },
        { new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, 0, 1, "BottomLeft TopRight Top TopLeft Left" },
        { new[] { 0, 0, 1, 0, 0, 1, 1, 1 }, 1, 1, "BottomRight Right TopRight Top TopLeft" },
        // the L: the inner block closes the concave corner with a TopRight square
        { new[] { 0, 0, 1, 0, 0, 1 }, 0, 0, "BottomLeft Bottom BottomRight TopRight TopLeft Left" },
        { new[] { 0, 0, 1, 0, 0, 1 }, 1, 0, "BottomLeft Bottom BottomRight Right TopRight Top TopLeft" },
        { new[] { 0, 0, 1, 0, 0, 1 }, 0, 1, "BottomLeft BottomRight Right TopRight Top TopLeft Left" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_block_gets_the_line_pieces_of_its_free_sides_and_corners(int[] cells, int column, int row, string expected)
    {
        var view = Place(Renderer(), EffectsRig.Shape(cells), 3, 2);
        var block = Block(view, column, row);

        Assert.Equal(expected, Outlines(block));
        Assert.Equal(expected.Split(' ').Length, Outlines(block.Node));
    }

    [Fact]
    public void Line_pieces_are_thin_half_black_children_sized_from_the_cell()
    {
        var view = Place(Renderer(), EffectsRig.Shape(0, 0), 0, 0);
        var block = Block(view, 0, 0);
        // 120 / 53.33 is about 2.25, so a top strip is 120 - 4.5 = 115.5 long, leaving a 2.25
        // square at each end.
        float t = EffectsRig.CellSize / 53.33f;

        var top = block.Node.Find("outline Top");
        var corner = block.Node.Find("outline BottomLeft");
        var left = block.Node.Find("outline Left");
        Assert.NotNull(top);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), top.Pivot);
        Assert.Equal(EffectsRig.CellSize - 2 * t, top.Size.X, 3);
        Assert.Equal(t, top.Size.Y, 3);
        Assert.Equal(t, corner.Size.X, 3);
        Assert.Equal(new System.Numerics.Vector2(0f, 0.5f), left.AnchorMin);
        var image = top.GetComponent<PlatformOutlineImage>();
        Assert.True(image.IsTop && !image.IsBottom);
        Assert.Equal(0.5f, image.Image.Color.A, 3);
        Assert.Equal(0f, image.Image.Color.R);
    }

    [Fact]
    public void A_filled_row_edges_the_blocks_above_it_column_by_column()
    {
        var renderer = Renderer();
        float n = _rig.Theme.FilledRowNextBlockDuration;
        float f = _rig.Theme.FilledRowFadeInDuration;
        var vertical = Place(renderer, EffectsRig.Shape(0, 0, 0, 1), 3, 0);   // rows 0 and 1 in column 3
        var single = Place(renderer, EffectsRig.Shape(0, 0), 5, 1);          // already has its bottom strip
        int singleChildren = Outlines(Block(single, 0, 0).Node);
        var upper = Block(vertical, 0, 1);
        Assert.False(upper.HasOutline(OutlineEnum.Bottom));

        // The upper block had no bottom strip because its own piece continues below it. Filling
        // row 0 adds one at alpha 0, while the single block already has its strip and must not get
        // a second.
        renderer.UpdatePieceBlocksOutline(0);

        var strip = upper.Node.Find("outline Bottom").GetComponent<PlatformOutlineImage>();
        Assert.True(strip.IsBottom);
        Assert.Equal(0f, strip.Image.Color.A);
        Assert.Equal(singleChildren, Outlines(Block(single, 0, 0).Node));

        // The fade follows the row's lighting: column 3 starts at 3n and lasts f. The two advances
        // reach 3n + f + 0.03, just past the end, where alpha settles at 0.5.
        _rig.Seconds(3 * n - 0.02f);                 // column 3 starts after 3N
        Assert.Equal(0f, strip.Image.Color.A);
        _rig.Seconds(f + 0.05f);
        Assert.Equal(0.5f, strip.Image.Color.A, 3);
    }

    [Fact]
    public void A_row_with_no_neighbouring_blocks_changes_nothing()
    {
        var renderer = Renderer();
        var view = Place(renderer, EffectsRig.Shape(0, 0, 0, 1), 0, 0);
        int before = Outlines(Block(view, 0, 1).Node);

        renderer.UpdatePieceBlocksOutline(6);

        Assert.Equal(before, Outlines(Block(view, 0, 1).Node));
    }

    [Fact]
    public void Slide_renumbers_the_registry_and_forgets_rows_that_left()
    {
        var renderer = Renderer();
        Place(renderer, EffectsRig.Shape(0, 0, 1, 0), 0, 0);
        Place(renderer, EffectsRig.Shape(0, 0), 2, 1);
        var high = Place(renderer, EffectsRig.Shape(0, 0), 4, 5);

        // Sliding by 2 drops rows 0 and 1 and moves row 5 to row 3.
        renderer.Slide(2);

        Assert.Empty(renderer.BlocksInRow(0));
        Assert.Empty(renderer.BlocksInRow(5));
        Assert.Same(Block(high, 0, 0), Assert.Single(renderer.BlocksInRow(3)));
        // Row 3 would become -1. It must be forgotten and not kept under a negative key.
        renderer.Slide(4);
        Assert.Empty(renderer.BlocksInRow(-1));
        Assert.Empty(renderer.BlocksInRow(3));
    }
}
