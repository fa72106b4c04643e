/*
 * Converts between board cells and positions measured from the board's centre, with column 0 at
 * the left and row 0 at the bottom. The constructor works out one square cell size and a left
 * margin, and the conversions in both directions share them. Overloads that take a piece
 * configuration work with the centre of the piece's bounding box, while its location names the
 * cell of its (0, 0) corner.
 */
using Zelbrik.Rules;

namespace Zelbrik.Ui.Gameplay;

/// <summary>Board cells to board-local drawing space and back, plus the feed slot positions.</summary>
public interface BoardMathHelper
{
    float CellSize { get; }
    /// <summary>
    /// The values passed in by reference are only overwritten, so what they held before does not
    /// matter.
    /// </summary>
    void FindLocalCoordinateOnBoard(Location2D location2D, PieceConfiguration pieceConfiguration, ref float coordinateX, ref float coordinateY);
    void FindLocalCoordinateOnBoard(Location2D location2D, ref float coordinateX, ref float coordinateY);
    Coordinates FindLocalCoordinateOnBoard(Location2D location2D, PieceConfiguration pieceConfiguration);
    void FindLocalCoordinateOnBoard(int column, int row, ref float coordinateX, ref float coordinateY);
    /// <summary>
    /// The result is not limited to the board: a piece beyond an edge gives a negative or too large
    /// index, which callers must check.
    /// </summary>
    Location2D FindLocationFromCoordinatesAndPieceConfiguration(float coordinateX, float coordinateY, PieceConfiguration pieceConfiguration);
    float FindCoordinateXForFeedIndex(int index);
}

public class BoardMathHelperImpl : BoardMathHelper
{
    private readonly int _columns;
    private readonly int _rows;
    private readonly float _boardWidth;
    private readonly float _boardHeight;
    private float _cellSize;
    private float _offsetX;
    private readonly float _feedWidth;

    public BoardMathHelperImpl(int columns, int rows, float boardWidth, float boardHeight, float feedWidth)
    {
        _columns = columns;
        _rows = rows;
        _boardWidth = boardWidth;
        _boardHeight = boardHeight;
        _feedWidth = feedWidth;
        CalculateCellSizeAndOffsetX();
    }

    public float CellSize => _cellSize;

    public void FindLocalCoordinateOnBoard(Location2D location2D, PieceConfiguration pieceConfiguration, ref float coordinateX, ref float coordinateY)
        => FindLocalCoordinateOnBoard(location2D.Column, location2D.Row, pieceConfiguration, ref coordinateX, ref coordinateY);

    public void FindLocalCoordinateOnBoard(Location2D location2D, ref float coordinateX, ref float coordinateY)
        => FindLocalCoordinateOnBoard(location2D.Column, location2D.Row, ref coordinateX, ref coordinateY);

    public Coordinates FindLocalCoordinateOnBoard(Location2D location2D, PieceConfiguration pieceConfiguration)
    {
        float x = 0, y = 0;
        FindLocalCoordinateOnBoard(location2D.Column, location2D.Row, pieceConfiguration, ref x, ref y);
        return new Coordinates(x, y);
    }

    public void FindLocalCoordinateOnBoard(int column, int row, ref float coordinateX, ref float coordinateY)
    {
        // With a board of 500 by 840, cells of 60 and a margin of 10, column 0 is centred at 10 +
        // 30 - 250 = -210.
        coordinateX = _offsetX + _cellSize * column + _cellSize / 2f - _boardWidth / 2f;
        coordinateY = _cellSize * row + _cellSize / 2f - _boardHeight / 2f;
    }

    public void FindLocalCoordinateOnBoard(int column, int row, PieceConfiguration pieceConfiguration, ref float coordinateX, ref float coordinateY)
    {
        pieceConfiguration.FindMaxIndices(out int maxColumn, out int maxRow);
        // Half the piece's extra width is added: a piece three columns wide has a highest index of
        // 2, so at column 0 its centre is -210 + 60 = -150.
        coordinateX = _offsetX + _cellSize * column + _cellSize / 2f - _boardWidth / 2f + _cellSize * maxColumn / 2f;
        coordinateY = _cellSize * row + _cellSize / 2f - _boardHeight / 2f + _cellSize * maxRow / 2f;
    }

    public Location2D FindLocationFromCoordinatesAndPieceConfiguration(float coordinateX, float coordinateY, PieceConfiguration pieceConfiguration)
    {
        FindCellFromCoordinates(coordinateX, coordinateY, pieceConfiguration, out int column, out int row);
        return new Location2D(column, row);
    }

    /// <summary>The same cell as <see cref="FindLocationFromCoordinatesAndPieceConfiguration"/>, without allocating (per-frame drag path).</summary>
    public void FindCellFromCoordinates(float coordinateX, float coordinateY, PieceConfiguration pieceConfiguration, out int column, out int row)
    {
        pieceConfiguration.FindMaxIndices(out int maxColumn, out int maxRow);
        // Undoes the sum above except for the half cell, so that Floor picks the nearest column:
        // (-150 + 250 - 10 - 60) / 60 = 0.5 gives 0. Floor also sends -0.1 to -1, where a plain
        // cast would give 0 and place the piece on the board.
        column = (int)MathF.Floor((coordinateX + _boardWidth / 2f - _offsetX - _cellSize * maxColumn / 2f) / _cellSize);
        row = (int)MathF.Floor((coordinateY + _boardHeight / 2f - _cellSize * maxRow / 2f) / _cellSize);
    }

    /// <summary>
    /// Index 1 is the middle at 0; with a feed width of 600, indices 0 and 2 lie at -200 and 200.
    /// </summary>
    public float FindCoordinateXForFeedIndex(int index) => _feedWidth * (index - 1) / 3f;

    private void CalculateCellSizeAndOffsetX()
    {
        float a = _boardWidth / _columns;
        float b = _boardHeight / _rows;
        // The smaller fit is used, rounded up to a whole number. For 500 by 840 with 8 columns and
        // 14 rows, 62.5 and 60 give 60.
        _cellSize = MathF.Ceiling(a > b ? b : a);
        // When height sets the size, the spare width is split between both sides: (500 - 480) / 2
        // = 10. When width sets it there is no margin.
        _offsetX = a > b ? (_boardWidth - _cellSize * _columns) / 2f : 0f;
    }
}
