/*
 * Checks what the board shows while a piece is dragged, placed and slid down: hinted cells,
 * warning colours, arrows, danger icons and the scrolling background. PresentationRig supplies the
 * board, its background view, a headless backend and recorders for effects and detector calls.
 * Tests make a piece view, ask for hints or a slide, and step the backend until the animation is
 * over before they read colours or positions. The board has 8 columns and 10 rows, and the top two
 * rows, 8 and 9, are the slide zone.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Tests.Presentation;

public class BoardHintTests
{
    /// <summary>
    /// Shapes are flat lists of column and row pairs, counted from the piece's lower left cell.
    /// </summary>
    private static readonly int[] Single = { 0, 0 };
    private static readonly int[] Vertical3 = { 0, 0, 0, 1, 0, 2 };
    private static readonly int[] Horizontal3 = { 0, 0, 1, 0, 2, 0 };

    /// <summary>
    /// One completed row is enough to call off the warning for a single cell at row 8, as the first
    /// two cases show. The vertical piece at row 6 covers rows 6 to 8, but its cell in the slide
    /// zone gets no hint. Cells beyond the right edge are left out (column 8 in the fifth case),
    /// whereas a negative target column gives no hints at all.
    /// </summary>
    public static IEnumerable<object[]> Decisions => new List<object[]>
    {
        // shape, target column, target row, complete rows at the bottom, hinted cells, warning tint, arrows warn, danger icons
        new object[] { Single, 3, 8, 0, "", true, true, true },
        new object[] { Single, 3, 8, 1, "", false, false, false },
        new object[] { Vertical3, 2, 6, 1, "2,6 2,7", false, false, false },
        new object[] { Horizontal3, -1, 3, 0, "", false, false, false },
        new object[] { Horizontal3, 6, 2, 0, "6,2 7,2", false, false, false },
        new object[] { Single, 4, 0, 0, "4,0", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void HintDecision(int[] shape, int column, int row, int completed, string hinted, bool warningTint, bool arrowsWarn, bool danger)
    {
        var rig = new PresentationRig();
        var piece = rig.NewPieceView(PresentationRig.Shape(shape), color: 2);
        rig.Background.UpdateHints(piece, new Location2D(column, row), completed);
        // Waits out the blink, so that the colours read below are final and not halfway through a
        // change.
        rig.Backend.AdvanceSeconds(rig.Theme.SlideWarningBlinkDuration + 0.1f);

        Assert.Equal(hinted, string.Join(" ", rig.HintedCells().Select(c => $"{c.Item1},{c.Item2}")));
        var hintColor = rig.Theme.PieceInsideColors[2].WithAlpha(0.35f);
        foreach (var (c, r) in rig.HintedCells()) Assert.True(PresentationRig.Same(hintColor, rig.CellColor(c, r)));

        // Counts the rows the board would have to slide: the piece's top row minus 7. A single
        // cell at row 8 gives 0 + 8 + 2 - 10 + 1 = 1, so the arrows move; the flat piece at row 3
        // gives -4, so they rest. Completed rows play no part in this, which is why arrows can
        // move without a warning.
        bool sliding = PresentationRig.Shape(shape).Locations.Max(l => l.Row) + row + 2 - 10 + 1 > 0;
        for (int r = 8; r < 10; r++)
            for (int c = 0; c < 8; c++)
            {
                var cell = rig.SlideCell(c, r);
                var image = cell.Node.GetComponent<Image>();
                Assert.Equal(warningTint, PresentationRig.Same(rig.Theme.SliderWarningColor, image.Color));
                Assert.Equal(sliding, cell.IsArrowMoving);
                if (sliding)
                    Assert.True(PresentationRig.Same(arrowsWarn ? rig.Theme.WarningTopRowArrowColor : rig.Theme.DefaultTopRowArrowColor, cell.Arrow.Color));
            }
        Assert.Equal(danger, rig.Effects.Calls.Contains("show"));
        if (danger)
            Assert.All(rig.Effects.LastDangerLocations, l => Assert.Equal(0, l.Row));
    }

    /// <summary>
    /// The last target is remembered so that repeated drag updates do no work. Clearing the hints
    /// does not forget it, so the same target brings nothing back until the piece moves to another
    /// cell.
    /// </summary>
    [Fact]
    public void SameTargetTwiceChangesNothingAndTheLastTargetOutlivesAClear()
    {
        var rig = new PresentationRig();
        var piece = rig.NewPieceView(PresentationRig.Shape(Single));
        rig.Background.UpdateHints(piece, new Location2D(3, 8), 0);
        rig.Backend.AdvanceSeconds(0.3f);
        // The arrow is caught partway down. A restarted animation would put it back up, so a lower
        // position after one more step proves that it went on.
        float arrowY = rig.SlideCell(0, 9).Arrow.Node.LocalPosition.Y;
        int calls = rig.Effects.Calls.Count;
        rig.Background.UpdateHints(piece, new Location2D(3, 8), 0);
        rig.Backend.Step();
        Assert.Equal(calls, rig.Effects.Calls.Count);
        Assert.True(rig.SlideCell(0, 9).Arrow.Node.LocalPosition.Y < arrowY); // still on its first move down, not restarted

        rig.Background.UpdateHints(piece, new Location2D(2, 3), 0);
        Assert.Single(rig.HintedCells());
        rig.Board.ClearAllHints();
        rig.Background.UpdateHints(piece, new Location2D(2, 3), 0);
        Assert.Empty(rig.HintedCells());
        rig.Background.UpdateHints(piece, new Location2D(2, 4), 0);
        Assert.Single(rig.HintedCells());
    }

    /// <summary>
    /// The detector is asked for the number of rows to slide: 10 - 7 = 3 at row 10 and 8 - 7 = 1 at
    /// row 8. The difference, 2, is how many rows of icons are hidden from the top. Going back up
    /// to row 9 would give 1 - 2 = -1, which must not be passed on.
    /// </summary>
    [Fact]
    public void MovingDownFromAboveTheBoardThinsTheDangerIconsFromTheTop()
    {
        var rig = new PresentationRig();
        var piece = rig.NewPieceView(PresentationRig.Shape(Single));
        rig.Background.UpdateHints(piece, new Location2D(3, 10), 0);
        Assert.Equal(3, rig.Detector.Asked[^1]);
        rig.Background.UpdateHints(piece, new Location2D(3, 8), 0);
        Assert.Equal(new[] { "show", "hideTop 2", "show" }, rig.Effects.Calls);
        Assert.Equal(1, rig.Detector.Asked[^1]);
        // moving up hides nothing
        rig.Background.UpdateHints(piece, new Location2D(3, 9), 0);
        Assert.DoesNotContain("hideTop -1", rig.Effects.Calls);
    }

    [Fact]
    public void DragOverTheBoardFindsTheCellUnderThePiece()
    {
        var rig = new PresentationRig();
        rig.Board.IsBoardPlacementEnabled = true;
        var piece = rig.NewPieceView(PresentationRig.Shape(Horizontal3));
        piece.Node.SetParent(rig.Carrier.Node, false);
        var point = rig.Math.FindLocalCoordinateOnBoard(new Location2D(2, 4), piece.Piece.PieceConfiguration);
        // The piece is put a little off the exact drawing point, so finding (2, 4) proves that the
        // position is rounded to the nearest cell.
        piece.Node.WorldPosition = new Vector3(rig.BoardToScreen(new Vector2(point.x + 20f, point.y - 30f)), 0f);
        Assert.Equal(new Location2D(2, 4), rig.Board.FindLocationForPieceView(piece));
        rig.Board.UpdateHints(piece);
        Assert.Equal(new[] { (2, 4), (3, 4), (4, 4) }, rig.HintedCells());

        rig.Board.IsBoardPlacementEnabled = false;
        rig.Board.ClearAllHints();
        // The piece is moved as well, because an unchanged target would be ignored even with
        // placement enabled. The empty result is then due to the flag.
        piece.Node.WorldPosition = new Vector3(rig.BoardToScreen(new Vector2(point.x, point.y - 120f)), 0f);
        rig.Board.UpdateHints(piece);
        Assert.Empty(rig.HintedCells());
    }

    /// <summary>
    /// The strip has 20 rows, twice the board's height, and is moved as one layer. After a slide by
    /// two, strip rows 0 and 1 are reused as rows 18 and 19, above the visible part, and board row
    /// 0 is shown by strip row 2.
    /// </summary>
    [Fact]
    public void SlideByTwoWrapsTheBottomRowsToTheTopOfTheStrip()
    {
        var rig = new PresentationRig();
        bool done = false;
        rig.Board.SlideBy(2, false, () => done = true);
        rig.Backend.AdvanceSeconds(rig.Theme.SlideDuration + 0.1f);
        Assert.True(done);
        Assert.Equal(2, rig.Background.TotalSlide);
        float layerY = rig.Background.RegularBackgroundCellsParent.LocalPosition.Y;
        Assert.Equal(-2 * rig.Math.CellSize, layerY, 2);
        for (int c = 0; c < 8; c++)
            for (int r = 0; r < 2; r++)
            {
                var node = ((Component)rig.Background.GetStripCell(c, r)).Node;
                float x = 0, y = 0;
                rig.Math.FindLocalCoordinateOnBoard(c, 18 + r, ref x, ref y);
                // The node's position is relative to the moved layer, so the layer's offset is
                // added to get the place on the board.
                Assert.Equal(y, node.LocalPosition.Y + layerY, 2);
            }
        Assert.Same(rig.Background.GetStripCell(5, 2), rig.Background.GetCellShowing(5, 0));
        var piece = rig.NewPieceView(PresentationRig.Shape(Single));
        rig.Background.UpdateHints(piece, new Location2D(5, 0), 0);
        // A hint for board cell (5, 0) has to colour strip cell (5, 2), the one now seen there.
        var hinted = ((Component)rig.Background.GetStripCell(5, 2)).Node.GetComponent<Image>().Color;
        Assert.True(PresentationRig.Same(rig.Theme.PieceInsideColors[0].WithAlpha(0.35f), hinted));

        // the checker pattern continues across the wrap
        for (int r = 0; r < 10; r++)
            Assert.False(PresentationRig.Same(rig.RegularColor(0, r), rig.RegularColor(0, r + 1)));
    }

    /// <summary>
    /// The piece starts in row 0, so the slides take it to rows -1, -2 and -3 while it is still
    /// kept. At -4 it leaves the board's list and its view goes back to the pool for reuse.
    /// </summary>
    [Fact]
    public void APlacedPieceSurvivesThreeOneRowSlidesAndGoesOnTheFourth()
    {
        var rig = new PresentationRig();
        var piece = rig.NewPieceView(PresentationRig.Shape(Single));
        rig.Board.PositionPieceOnBoard(piece, new Location2D(3, 0));
        for (int i = 1; i <= 4; i++)
        {
            rig.Board.SlideBy(1, false, null);
            rig.Backend.AdvanceSeconds(rig.Theme.SlideDuration + 0.1f);
            // gone from the board: back in the pool, off screen
            Assert.Equal(i < 4, piece.Node.IsDescendantOf(rig.Board.AddedPieces) && piece.Node.ActiveInHierarchy);
        }
        Assert.Empty(rig.Board.PositionedPieces);
        Assert.Equal(1, rig.Factory.Pool.FreeViews);
    }

    /// <summary>
    /// The two durations are set far apart so that they can be told from each other: 0.5 seconds is
    /// past the normal 0.3 but short of 1.0, and the next 0.6 goes beyond 1.0.
    /// </summary>
    [Fact]
    public void GameOverSlideUsesItsOwnDurationAndStartsTheGameOverAnimationFirst()
    {
        var rig = new PresentationRig();
        rig.Theme.SlideDuration = 0.3f;
        rig.Theme.SlideDurationForGameOver = 1.0f;
        bool done = false;
        rig.Board.SlideBy(1, true, () => done = true);
        rig.Backend.Step(3);
        Assert.Equal(new[] { "gameover" }, rig.Effects.Calls);
        rig.Backend.AdvanceSeconds(0.5f);
        Assert.False(done);
        rig.Backend.AdvanceSeconds(0.6f);
        Assert.True(done);
    }

    [Fact]
    public void PlacingAPieceSettlesItOnItsCells()
    {
        var rig = new PresentationRig();
        var shape = PresentationRig.Shape(0, 0, 1, 0, 0, 1);
        var piece = rig.NewPieceView(shape);
        rig.Factory.AddClickHelper(piece, 200, 200);
        rig.Backend.Step();
        Assert.NotNull(piece.Node.Find(ClickHelper.NodeName));
        // Starting from the feed's scale makes the later check for a scale of one show that
        // placing resets it.
        piece.Node.LocalScale = PlatformPieceView.FeedScale;
        rig.Board.PositionPieceOnBoard(piece, new Location2D(4, 2));
        rig.Backend.Step();
        // The helper node may be either removed or just switched off, and both count as gone.
        Assert.False(piece.Node.Find(ClickHelper.NodeName)?.ActiveInHierarchy ?? false);
        Assert.False(piece.Interactable);
        Assert.Equal(Vector3.One, piece.Node.LocalScale);
        foreach (var (local, block) in piece.PieceBlockViews)
        {
            // Each block carries its own board column, for example 4 + 1 = 5 for the shape's
            // right-hand cell.
            Assert.Equal(4 + local.Column, block.BoardColumn);
            var node = ((Component)block).Node;
            Assert.Equal(Vector3.One, node.LocalScale);
            float x = 0, y = 0;
            rig.Math.FindLocalCoordinateOnBoard(4 + local.Column, 2 + local.Row, ref x, ref y);
            var world = node.WorldPosition;
            var expected = rig.BoardToScreen(new Vector2(x, y));
            Assert.Equal(expected.X, world.X, 2);
            Assert.Equal(expected.Y, world.Y, 2);
        }
    }
}
