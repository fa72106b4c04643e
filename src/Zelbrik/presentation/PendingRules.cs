// Temporary stand-ins until the rules branch lands; delete on merge.
namespace Zelbrik
{
    /// <summary>
    /// Compares by value, so two separate instances with the same column and row are equal. Column
    /// and Row can be changed and feed the hash code, so don't modify a location while it is a
    /// dictionary key or in a hash set: lookups would miss it.
    /// </summary>
    public class Location2D
    {
        public Location2D(int column, int row) { Column = column; Row = row; }
        public int Column { get; set; }
        public int Row { get; set; }
        /// <summary>
        /// Only negative values count as invalid. 0,0 is valid, and there is no upper check because
        /// the board size is not known here.
        /// </summary>
        public virtual bool IsInvalid => Column < 0 || Row < 0;
        public override bool Equals(object obj) => obj is Location2D o && o.Column == Column && o.Row == Row;
        public override int GetHashCode() => unchecked(17 + 23 * Column + 31 * Row);
        public override string ToString() => Column + "," + Row;
    }

    public class Coordinates
    {
        public float x;
        public float y;
        public Coordinates(float x, float y) { this.x = x; this.y = y; }
        /// <summary>
        /// Each axis may differ by just under 0.0001, which absorbs float rounding.
        /// </summary>
        public override bool Equals(object obj) => obj is Coordinates o && Math.Abs(x - o.x) < 0.0001 && Math.Abs(y - o.y) < 0.0001;
        /// <summary>
        /// Coordinates that are equal within the tolerance must share a hash code, and one computed
        /// from x and y could differ between them. The constant keeps that rule, at the price of
        /// slow hash lookups.
        /// </summary>
        public override int GetHashCode() => 17;
    }

    public class BoardConfig
    {
        public BoardConfig(int width, int height, int slide) { Width = width; Height = height; Slide = slide; }
        public int Width { get; set; }
        public int Height { get; set; }
        public int Slide { get; set; }
    }

    public class PieceConfiguration
    {
        public PieceConfiguration(List<Location2D> locations) { Locations = locations; }
        public List<Location2D> Locations { get; }
        public static PieceConfiguration Create(int[] locationArgs)
        {
            var list = new List<Location2D>();
            // Reads column, row pairs: 0,0,1,0,1,1 gives the cells (0,0), (1,0) and (1,1). The i +
            // 1 bound drops a leftover last number.
            for (int i = 0; i + 1 < locationArgs.Length; i += 2) list.Add(new Location2D(locationArgs[i], locationArgs[i + 1]));
            return new PieceConfiguration(list);
        }
        /// <summary>
        /// Returns the highest indices, not sizes: cells (0,0) and (2,1) give 2 and 1, for a piece
        /// 3 wide and 2 high. No locations gives 0 and 0, the same as a single cell at the origin.
        /// </summary>
        public void FindMaxIndices(out int maxColumnIndex, out int maxRowIndex)
        {
            maxColumnIndex = 0; maxRowIndex = 0;
            foreach (var l in Locations) { maxColumnIndex = Math.Max(maxColumnIndex, l.Column); maxRowIndex = Math.Max(maxRowIndex, l.Row); }
        }
    }

    public class Piece
    {
        public int FeedIndex;
        public PieceConfiguration PieceConfiguration;
        public int ColorIndex;
        public Piece(int feedIndex, PieceConfiguration pieceConfiguration, int colorIndex) { FeedIndex = feedIndex; PieceConfiguration = pieceConfiguration; ColorIndex = colorIndex; }
    }

    public interface DangerousLocationsDetector
    {
        List<Location2D> GetDangerousLocations();
        List<Location2D> GetDangerousLocations(int rowsFromButtom);
        List<Location2D> GetFirstDangerousLocations();
    }
}
