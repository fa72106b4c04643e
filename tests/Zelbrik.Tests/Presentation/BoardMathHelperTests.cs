/*
 * Checks the arithmetic between board cells and local coordinates, whose origin is the middle of
 * the board with y pointing up. Cell size is worked out from the board's width and height, and a
 * piece is placed by the centre of its bounding box. Each test builds its own helper for 8 columns
 * and 10 rows, so no state is shared. The last test runs both conversions against each other.
 */
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;


namespace Zelbrik.Tests.Presentation;

public class BoardMathHelperTests
{
    private static readonly PieceConfiguration Single = PieceConfiguration.Create(new[] { 0, 0 });
    private static readonly PieceConfiguration Horizontal3 = PieceConfiguration.Create(new[] { 0, 0, 1, 0, 2, 0 });

    /// <summary>
    /// The tighter side sets the cell size: 900 by 1000 gives 100 from the height, not 112.5 from
    /// the width. Spare height stays at the top, so in the 1200 case row 0 sits at -600 + 50 =
    /// -550. At 799 the cell is still 100, the grid is 1 unit too wide and starts at the left edge:
    /// -399.5 + 50 = -349.5. At 801 half of the spare unit is added: -400.5 + 0.5 + 50 = -350.
    /// </summary>
    [Theory]
    // width, height, cell size, (0,0) centre, (7,9) centre
    [InlineData(800f, 1000f, 100f, -350f, -450f, 350f, 450f)]
    [InlineData(900f, 1000f, 100f, -350f, -450f, 350f, 450f)]
    [InlineData(800f, 1200f, 100f, -350f, -550f, 350f, 350f)]
    [InlineData(799f, 1000f, 100f, -349.5f, -450f, 350.5f, 450f)]
    [InlineData(801f, 1000f, 100f, -350f, -450f, 350f, 450f)]
    [InlineData(960f, 1200f, 120f, -420f, -540f, 420f, 540f)]
    public void CellSizeAndCellCentres(float width, float height, float cellSize, float x0, float y0, float x79, float y79)
    {
        var math = new BoardMathHelperImpl(8, 10, width, height, 600f);
        Assert.Equal(cellSize, math.CellSize);
        float x = 0, y = 0;
        math.FindLocalCoordinateOnBoard(0, 0, ref x, ref y);
        Assert.Equal(x0, x, 3);
        Assert.Equal(y0, y, 3);
        math.FindLocalCoordinateOnBoard(new Location2D(7, 9), ref x, ref y);
        Assert.Equal(x79, x, 3);
        Assert.Equal(y79, y, 3);
    }

    [Fact]
    public void WideBoardCentresTheGrid()
    {
        // 900 wide: the 800-unit grid is shifted by 50 so it sits in the middle
        var math = new BoardMathHelperImpl(8, 10, 900f, 1000f, 600f);
        float x = 0, y = 0;
        math.FindLocalCoordinateOnBoard(0, 0, ref x, ref y);
        Assert.Equal(-350f, x, 3);
        math.FindLocalCoordinateOnBoard(7, 0, ref x, ref y);
        Assert.Equal(350f, x, 3);
    }

    /// <summary>
    /// Three cells in a row have their centre on the second, one cell of 100 away from the first:
    /// -350 + 100 = -250 across, or -450 + 100 = -350 up.
    /// </summary>
    [Fact]
    public void PieceDrawingPointIsTheCentreOfItsBoundingBox()
    {
        var math = new BoardMathHelperImpl(8, 10, 800f, 1000f, 600f);
        var c = math.FindLocalCoordinateOnBoard(new Location2D(0, 0), Horizontal3);
        Assert.Equal(new Coordinates(-250f, -450f), c);
        var tall = PieceConfiguration.Create(new[] { 0, 0, 0, 1, 0, 2 });
        Assert.Equal(new Coordinates(-350f, -350f), math.FindLocalCoordinateOnBoard(new Location2D(0, 0), tall));
    }

    /// <summary>
    /// The distance is measured from -250, -450, where this piece is drawn for cell (0, 0). At x =
    /// -200 it is 50 of 100, which rounds up to column 1; at -201 it is 49, which stays at 0. At y
    /// = 560 it is 1010, or 10.1 cells, giving row 10.
    /// </summary>
    [Theory]
    [InlineData(-250f, -450f, 0, 0)]
    [InlineData(-200f, -450f, 1, 0)]   // exactly half a cell to the right rounds up
    [InlineData(-201f, -450f, 0, 0)]
    [InlineData(-250f, -401f, 0, 0)]
    [InlineData(-250f, -400f, 0, 1)]
    [InlineData(-250f, 560f, 0, 10)]   // above the board: not clamped
    public void DropPointToCellOfAHorizontalThree(float x, float y, int column, int row)
    {
        var math = new BoardMathHelperImpl(8, 10, 800f, 1000f, 600f);
        Assert.Equal(new Location2D(column, row), math.FindLocationFromCoordinatesAndPieceConfiguration(x, y, Horizontal3));
    }

    /// <summary>
    /// Being a whole cell left of column 0 must give -1 and not 0, so that a caller can tell a drop
    /// outside the board from one in the first column.
    /// </summary>
    [Fact]
    public void DropLeftOfTheBoardGivesANegativeColumn()
    {
        var math = new BoardMathHelperImpl(8, 10, 800f, 1000f, 600f);
        var location = math.FindLocationFromCoordinatesAndPieceConfiguration(-450f, -450f, Single);
        Assert.Equal(-1, location.Column);
        Assert.Equal(0, location.Row);
    }

    /// <summary>
    /// The last constructor argument is the width shared by three slots: 600 / 3 = 200 each,
    /// centred on zero.
    /// </summary>
    [Theory]
    [InlineData(0, -200f)]
    [InlineData(1, 0f)]
    [InlineData(2, 200f)]
    public void FeedSlots(int index, float x)
    {
        var math = new BoardMathHelperImpl(8, 10, 800f, 1000f, 600f);
        Assert.Equal(x, math.FindCoordinateXForFeedIndex(index), 3);
    }

    /// <summary>
    /// Covers one cell beyond the left, right and bottom edges and rows 10 and 11 above the board,
    /// as a dragged piece can be there too. The third shape has no cell at its own (0, 0), which
    /// shows that the bounding box counts and not the first cell.
    /// </summary>
    [Fact]
    public void EveryCellRoundTripsForEveryShapeSize()
    {
        var math = new BoardMathHelperImpl(8, 10, 960f, 1200f, 864f);
        var shapes = new[] { Single, Horizontal3, PieceConfiguration.Create(new[] { 0, 2, 1, 2, 2, 0, 2, 1, 2, 2 }) };
        foreach (var shape in shapes)
            for (int c = -1; c <= 8; c++)
                for (int r = -1; r <= 11; r++)
                {
                    var p = math.FindLocalCoordinateOnBoard(new Location2D(c, r), shape);
                    Assert.Equal(new Location2D(c, r), math.FindLocationFromCoordinatesAndPieceConfiguration(p.x, p.y, shape));
                }
    }
}
