/*
 * Checks the piece view, the filled-row visual and the sliding background cell by building them
 * through a headless presentation rig and inspecting the resulting nodes. A test asks the rig or
 * its factory for a view, steps or advances the rig's backend to run animations, then compares
 * positions, sizes, materials and colours with the rig's theme and board maths. Time moves when
 * the backend is stepped, so the chosen durations decide whether an animation is midway or
 * finished at each assertion.
 */
using System.Numerics;
using Zelbrik.Engine;
using Zelbrik.Views.Gameplay;

namespace Zelbrik.Tests.Presentation;

public class PieceViewTests
{
    /// <summary>
    /// The shape is a flat list of column and row pairs, and positions uses the same pairing, so
    /// block i reads entries 2i and 2i+1. Blocks are centred by bounding box, not by average: the
    /// corner piece 0,0 1,0 0,1 spans two by two cells, its centre is half a cell in, and with
    /// 100-unit cells its blocks land at -50 or 50.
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
        var rig = new PresentationRig(boardSize: new Vector2(800f, 1000f));
        var view = rig.NewPieceView(PresentationRig.Shape(shape), color: 3);
        Assert.Equal("piece_view", view.Node.Name);
        Assert.Equal(names.Length, view.PieceBlockViews.Count);
        for (int i = 0; i < names.Length; i++)
        {
            var block = view.Node.Find(names[i]);
            Assert.Equal(new Vector3(positions[2 * i], positions[2 * i + 1], 0f), block.LocalPosition);
            Assert.Equal(new Vector2(100f, 100f), block.Size);
            Assert.Equal(rig.Theme.InitialBlockScale, block.LocalScale);
            Assert.Equal(rig.Theme.PieceInsideColors[3], block.GetComponent<Image>().Color);
        }
        Assert.Equal(Vector3.One, view.Node.LocalScale);
        Assert.Equal(1f, view.CanvasGroup.Alpha);
        Assert.Null(view.Node.Parent);
        Assert.False(view.Interactable);        // no interactor yet
        // The assignment has nothing to act on before a click helper exists, so the getter still
        // answers false. Once the helper is attached it answers true without a further assignment.
        view.Interactable = true;
        Assert.False(view.Interactable);
        rig.Factory.AddClickHelper(view, 200f, 200f);
        Assert.True(view.Interactable);
    }

    [Fact]
    public void ScalingBackToNormalStopsTheShrinkAndItsCompletion()
    {
        var rig = new PresentationRig();
        var view = rig.NewPieceView(PresentationRig.Shape(0, 0));
        bool shrunk = false;
        view.ScaleToFeedSize(() => shrunk = true);
        // Three frames put the shrink under way without finishing it, so the next call has to
        // interrupt a running animation.
        rig.Backend.Step(3);
        view.ScaleToNormalSize();
        // Half a second is twice the time the second shrink below needs, so a shrink that was
        // still alive would have run its callback by now.
        rig.Backend.AdvanceSeconds(0.5f);
        Assert.False(shrunk);
        Assert.Equal(Vector3.One, view.Node.LocalScale);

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
        view.Hide();
        Assert.Equal(0f, view.CanvasGroup.Alpha);
        view.Show();
        rig.Backend.AdvanceSeconds(0.2f);
        // The wide range proves the fade is under way at 0.2 s without tying the test to an easing
        // curve; at 0.45 s in total it must be complete.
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
            // Each block needs a material of its own so that changing one does not alter the
            // theme's shared gradient, while the texture behind it stays shared.
            Assert.NotSame(rig.Theme.FillRowSeperateGradients[c], block.Material);
            Assert.Same(rig.Theme.FillRowSeperateGradients[c].Texture, block.Material.Texture);
            float x = 0, y = 0;
            // The expected place comes from the same board maths the factory was given, for column
            // c of row 3.
            rig.Math.FindLocalCoordinateOnBoard(c, 3, ref x, ref y);
            Assert.Equal(new Vector3(x, y, 0f), block.Node.LocalPosition);
        }
        var full = rig.Board.FilledRows.GetChild(0);
        Assert.Equal("Full Block", full.Name);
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
        // Equal sizes are what make the arrow cover the cell rather than a part of it.
        Assert.Equal(cell.Node.Size, cell.Arrow.Node.Size);
        Assert.Same(rig.Theme.BoardDownArrow, cell.Arrow.Texture);
        Assert.Equal(rig.Theme.DefaultTopRowArrowColor, cell.DefaultArrowColor);
        Assert.Equal(rig.Theme.WarningTopRowArrowColor, cell.WarningArrowColor);
    }
}
