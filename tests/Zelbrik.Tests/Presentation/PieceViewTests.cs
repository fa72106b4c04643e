/*
 * Checks how piece views and row visuals are built, joined, outlined, scaled and reused. The tests
 * make a PresentationRig, ask its factory for views and then read the resulting nodes, colours and
 * textures directly. Placing a piece, releasing it to the pool and scaling it go through the rig's
 * board, factory and the view, with frames stepped wherever an animation has to advance. Block
 * names such as "1,0" are the column and row within the piece and serve to find nodes.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Tests.Presentation;

public class PieceViewTests
{
    /// <summary>
    /// Cases hold flat column and row pairs, the block names in the same order, and flat x and y
    /// positions. The piece is centred on its bounding box, not on the average of its blocks: the L
    /// spans 2 x 2 cells, so block (1,0) sits at (1 - 0.5) * 100 = 50 across and (0 - 0.5) * 100 =
    /// -50 up.
    /// </summary>
    public static IEnumerable<object[]> Layouts => new List<object[]>
    {
        new object[] { new[] { 0, 0 }, new[] { "0,0" }, new[] { 0f, 0f } },
        new object[] { new[] { 0, 0, 1, 0, 2, 0 }, new[] { "0,0", "1,0", "2,0" }, new[] { -100f, 0f, 0f, 0f, 100f, 0f } },
        new object[] { new[] { 0, 0, 0, 1, 0, 2 }, new[] { "0,0", "0,1", "0,2" }, new[] { 0f, -100f, 0f, 0f, 0f, 100f } },
        new object[] { new[] { 0, 0, 1, 0, 0, 1 }, new[] { "0,0", "1,0", "0,1" }, new[] { -50f, -50f, 50f, -50f, -50f, 50f } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void BlocksAreCentredOnThePieceOrigin(int[] shape, string[] names, float[] positions)
    {
        // A board 800 wide and 1000 high with 8 x 10 cells gives cells of 100, which the expected
        // positions are based on.
        var rig = new PresentationRig(boardSize: new Vector2(800f, 1000f));
        var view = rig.NewPieceView(PresentationRig.Shape(shape), color: 3);
        Assert.Equal("piece_view", view.Node.Name);
        Assert.Equal(names.Length, view.PieceBlockViews.Count);
        for (int i = 0; i < names.Length; i++)
        {
            var block = view.Node.Find(names[i]);
            Assert.Equal(new Vector3(positions[2 * i], positions[2 * i + 1], 0f), block.LocalPosition);
            Assert.Equal(new Vector2(100f, 100f), block.Size);
            // The block keeps the full cell as its size; any gap between blocks comes from the
            // theme's scale.
            Assert.Equal(rig.Theme.InitialBlockScale, block.LocalScale);
            Assert.Equal(rig.Theme.PieceInsideColors[3], block.GetComponent<Image>().Color);
        }
        Assert.Equal(Vector3.One, view.Node.LocalScale);
        Assert.Equal(1f, view.CanvasGroup.Alpha);
        Assert.Null(view.Node.Parent);
        Assert.False(view.Interactable);        // no interactor yet
        // Setting this has no visible effect while the view lacks an interactor; it reads true
        // only after AddClickHelper.
        view.Interactable = true;
        Assert.False(view.Interactable);
        rig.Factory.AddClickHelper(view, 200f, 200f);
        Assert.True(view.Interactable);
    }

    // an L {(0,0), (1,0), (0,1)} and a vertical bar: each block is closed towards the piece's other blocks
    [Theory]
    [InlineData(new[] { 0, 0, 1, 0, 0, 1 }, "0,0", "block-tr")]
    [InlineData(new[] { 0, 0, 1, 0, 0, 1 }, "1,0", "block-l")]
    [InlineData(new[] { 0, 0, 1, 0, 0, 1 }, "0,1", "block-b")]
    [InlineData(new[] { 0, 0, 0, 1, 0, 2 }, "0,1", "block-tb")]
    [InlineData(new[] { 0, 0 }, "0,0", "block")]
    public void BlocksOfOnePieceJoinTowardsEachOther(int[] shape, string block, string texture)
    {
        var rig = new PresentationRig();
        var view = rig.NewPieceView(PresentationRig.Shape(shape));
        // The letters in the texture name are the closed sides. Block (0,0) of the L has
        // neighbours above and to the right, hence "tr"; the two arms touch only at a corner,
        // which does not join them.
        Assert.Equal(texture, view.Node.Find(block).GetComponent<Image>().Texture.Name);
    }

    [Fact]
    public void BlockArtFillsItsCellTowardsNeighboursAndRoundsOnlyTheOutlineCorners()
    {
        const int size = 64;
        // Four bytes per pixel, row after row, with alpha as the fourth. Pixel (0,1) is read at (1
        // * 64 + 0) * 4 + 3 = 259.
        float Alpha(byte[] rgba, int x, int y) => rgba[(y * size + x) * 4 + 3] / 255f;
        // rows run top to bottom; a block closed on its right and top (the corner block of an L)
        var corner = GameplayArt.BlockPixels(size, 0.18f, 0.12f, GameplayArt.OpenSides.Bottom | GameplayArt.OpenSides.Left);
        // The last argument names the open sides, so Bottom and Left leave the top and right
        // closed. A corner is rounded only where both of its sides are open.
        Assert.Equal(1f, Alpha(corner, size - 1, 0));        // top-right: both sides shared, square to the edge
        Assert.Equal(1f, Alpha(corner, size - 1, size / 2)); // right edge reaches the neighbour
        Assert.Equal(1f, Alpha(corner, 0, 0));               // top-left: one side shared, not rounded
        Assert.Equal(0f, Alpha(corner, 0, size - 1));        // bottom-left: a corner of the outline, rounded
        // Without the last argument all four sides are open, so the four corners are cut away
        // while the middle of the top edge stays solid.
        var single = GameplayArt.BlockPixels(size, 0.18f, 0.12f);
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0f, Alpha(single, x, y));
        Assert.Equal(1f, Alpha(single, size / 2, 0));
    }

    [Fact]
    public void APieceCarriesItsOutlineBeforeItIsPlacedAndPlacingAddsNoneTwice()
    {
        var rig = new PresentationRig();
        var view = rig.NewPieceView(PresentationRig.Shape(0, 0, 1, 0, 0, 1));
        // Counts the children of the blocks and takes off the glyph node where there is one, so
        // the sum holds outline pieces only.
        int Outlines() => view.PieceBlockViews.Values.Sum(b => ((Component)b).Node.ChildCount - (((Component)b).Node.Find(PlatformGameplayAssetFactory.GlyphNodeName) != null ? 1 : 0));
        // 6 pieces on the corner block, 7 on each arm; all shown at half black
        Assert.Equal(20, Outlines());
        // A lone block has 8 outline pieces: 4 sides and 4 corners. The L's corner block loses its
        // top and right sides to neighbours, giving 6; an arm loses one, giving 7; together 6 + 7
        // + 7 = 20.
        var corner = (PlatformPieceBlockView)view.PieceBlockViews[view.Piece.PieceConfiguration.Locations[0]];
        Assert.False(corner.HasOutline(OutlineEnum.Top));
        // The corner piece stays although both sides next to it are shared, because cell (1,1) is
        // empty and the outline turns there.
        Assert.True(corner.HasOutline(OutlineEnum.TopRight));
        Assert.Equal(0.5f, ((PlatformOutlineImage)corner.GetOutline(OutlineEnum.Bottom)).Image.Color.A);
        // Placing positions the view with the outline it already has; a second set would raise the
        // count above 20.
        rig.Board.PositionPieceOnBoard(view, new Location2D(2, 3));
        Assert.Equal(20, Outlines());
    }

    [Fact]
    public void AReleasedPieceViewComesBackCleanAsTheNextPiece()
    {
        var rig = new PresentationRig();
        var first = rig.NewPieceView(PresentationRig.Shape(0, 0, 1, 0, 0, 1), color: 1);
        // The view is put in as many used states as possible before release: clickable, placed on
        // the board, faded and two frames into a shrink.
        rig.Factory.AddClickHelper(first, 200, 200);
        rig.Backend.Step();
        rig.Board.PositionPieceOnBoard(first, new Location2D(2, 3));
        first.CanvasGroup.Alpha = 0.3f;
        first.ScaleToFeedSize(null);
        rig.Backend.Step(2);
        rig.Factory.ReleasePieceView(first);
        // The view and its three blocks are pooled apart, so the next piece can take a different
        // number of blocks.
        Assert.Equal((1, 3), (rig.Factory.Pool.FreeViews, rig.Factory.Pool.FreeBlocks));

        var next = rig.NewPieceView(PresentationRig.Shape(0, 0), feedIndex: 2, color: 4);
        // The same object comes back, so whatever release or creation failed to reset would show
        // in the checks that follow.
        Assert.Same(first, next);
        Assert.Null(next.Node.Parent);
        Assert.Equal((Vector3.One, 1f), (next.Node.LocalScale, next.CanvasGroup.Alpha));
        Assert.False(next.Interactable);
        var block = Assert.Single(next.PieceBlockViews).Value;
        var blockNode = ((Component)block).Node;
        Assert.Same(next.Node.Find("0,0"), blockNode);
        Assert.Equal(rig.Theme.PieceInsideColors[4], blockNode.GetComponent<Image>().Color);
        Assert.Equal("block", blockNode.GetComponent<Image>().Texture.Name);
        // a single block: 8 outline pieces, none left over from the L it was part of
        int lines = 0;
        // Outline nodes are recognised by their component, so a glyph or other child is not
        // counted.
        for (int i = 0; i < blockNode.ChildCount; i++) if (blockNode.GetChild(i).GetComponent<PlatformOutlineImage>() != null) lines++;
        Assert.Equal(8, lines);
        // Half a second is longer than the shrink takes, so an animation still running on the
        // reused view would have changed its scale by now.
        rig.Backend.AdvanceSeconds(0.5f);
        Assert.Equal(Vector3.One, next.Node.LocalScale);        // the old shrink does not come back

        rig.Factory.AddClickHelper(next, 200, 200);
        rig.Backend.Step();
        Assert.True(next.Interactable);
        Assert.True(next.Node.Find(ClickHelper.NodeName).ActiveInHierarchy);
        // A touch area left from the earlier use would make this three.
        Assert.Equal(2, next.Node.ChildCount);                 // the block and the touch area
    }

    [Fact]
    public void ScalingBackToNormalStopsTheShrinkAndItsCompletion()
    {
        var rig = new PresentationRig();
        var view = rig.NewPieceView(PresentationRig.Shape(0, 0));
        bool shrunk = false;
        view.ScaleToFeedSize(() => shrunk = true);
        // Three frames leave the shrink under way, so the next call has something to stop.
        rig.Backend.Step(3);
        view.ScaleToNormalSize();
        rig.Backend.AdvanceSeconds(0.5f);
        // The callback must not run either, or a caller would act on a shrink that never ended.
        Assert.False(shrunk);
        Assert.Equal(Vector3.One, view.Node.LocalScale);

        // The flag is still false here, so it can only be set by this second shrink, which runs to
        // its end.
        view.ScaleToFeedSize(() => shrunk = true);
        rig.Backend.AdvanceSeconds(0.25f);
        Assert.True(shrunk);
        Assert.Equal(PlatformPieceView.FeedScale, view.Node.LocalScale);
    }

    [Fact]
    public void ShowFadesInOverItsShowDuration()
    {
        var rig = new PresentationRig();
        var view = rig.NewPieceView(PresentationRig.Shape(0, 0));
        // Hiding takes effect at once, while showing needs time: after 0.2 seconds the fade is
        // under way, and after 0.45 it is done.
        view.Hide();
        Assert.Equal(0f, view.CanvasGroup.Alpha);
        view.Show();
        rig.Backend.AdvanceSeconds(0.2f);
        Assert.InRange(view.CanvasGroup.Alpha, 0.05f, 0.95f);
        rig.Backend.AdvanceSeconds(0.25f);
        Assert.Equal(1f, view.CanvasGroup.Alpha);
    }

    [Fact]
    public void FilledRowVisualHasOneBlockPerColumnWithItsOwnMaterial()
    {
        var rig = new PresentationRig();
        var visual = (FilledRowVisualImpl)rig.Factory.CreateFilledRowVisual(rig.Math, 3, 8, rig.Board.FilledRows);
        rig.Backend.Step();
        Assert.Equal(8, visual.Blocks.Count);
        for (int c = 0; c < 8; c++)
        {
            var block = visual.Blocks[c];
            Assert.Equal("FilledBlock " + c, block.Node.Name);
            // Blocks get their own material but share the theme's gradient texture, so changing a
            // material on one block leaves the theme's untouched.
            Assert.NotSame(rig.Theme.FillRowSeperateGradients[c], block.Material);
            Assert.Same(rig.Theme.FillRowSeperateGradients[c].Texture, block.Material.Texture);
            float x = 0, y = 0;
            rig.Math.FindLocalCoordinateOnBoard(c, 3, ref x, ref y);
            // Blocks sit where the math helper puts cells of row 3, so they line up with the
            // board's own cells.
            Assert.Equal(new Vector3(x, y, 0f), block.Node.LocalPosition);
        }
        var full = rig.Board.FilledRows.GetChild(0);
        Assert.Equal("Full Block", full.Name);
        // Unlike the single blocks, the full-row image uses the theme's material itself, so a
        // change to it would reach the theme.
        Assert.Same(rig.Theme.FillRowCompleteGradient, full.GetComponent<Image>().Material);
        Assert.Same(visual.CompleteBlock, full.GetComponent<Image>());
    }

    [Fact]
    public void SlideZoneCellCarriesItsArrowAcrossTheWholeCell()
    {
        var rig = new PresentationRig();
        var cell = (SlidingBackgroundCellViewImpl)rig.Factory.CreateSlidingRowBackgroundCell();
        Assert.Equal("background_cell_with_arrow", cell.Node.Name);
        Assert.Same(cell.Arrow.Node, cell.Node.GetChild(0));
        // The arrow is a child of the cell but has its own size, so it is compared with the
        // cell's.
        Assert.Equal(cell.Node.Size, cell.Arrow.Node.Size);
        Assert.Same(rig.Theme.BoardDownArrow, cell.Arrow.Texture);
        Assert.Equal(rig.Theme.DefaultTopRowArrowColor, cell.DefaultArrowColor);
        Assert.Equal(rig.Theme.WarningTopRowArrowColor, cell.WarningArrowColor);
    }
}
