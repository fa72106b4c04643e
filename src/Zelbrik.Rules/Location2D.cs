/*
 * Provides integer cell addresses with value equality, used both for board cells and for the
 * offsets inside a piece shape. Addition and subtraction return new objects, so an offset can be
 * applied without altering the shape it came from. A negative column or row marks an address as
 * invalid, and InvalidLocation is a ready-made subclass for having no cell at all.
 */
namespace Zelbrik.Rules
{
    /// <summary>An integer cell address: column 0 at the left, row 0 at the bottom.</summary>
    public class Location2D
    {
        public Location2D(int column, int row)
        {
            Column = column;
            Row = row;
        }

        public int Column { get; set; }
        public int Row { get; set; }

        public override bool Equals(object obj)
        {
            return obj is Location2D other && other.Column == Column && other.Row == Row;
        }

        public override int GetHashCode()
        {
            unchecked
            {
                return 17 + 23 * Column + 31 * Row;
            }
        }

        public override string ToString()
        {
            return Column.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," +
                   Row.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Checks only the lower bounds, as the board's size is not known here; a cell beyond the
        /// right or top edge still returns false.
        /// </summary>
        public virtual bool IsInvalid => Column < 0 || Row < 0;

        public Location2D Clone()
        {
            return new Location2D(Column, Row);
        }

        public static Location2D operator +(Location2D a, Location2D b)
        {
            return new Location2D(a.Column + b.Column, a.Row + b.Row);
        }

        /// <summary>
        /// The result may be negative: (1, 0) - (2, 0) gives (-1, 0), for which IsInvalid is true.
        /// </summary>
        public static Location2D operator -(Location2D a, Location2D b)
        {
            return new Location2D(a.Column - b.Column, a.Row - b.Row);
        }
    }

    /// <summary>A border side of one block of a piece.</summary>
    public class PieceBorderIndex
    {
        public Location2D Location;
        public int Direction;

        public PieceBorderIndex(Location2D location, int direction)
        {
            Location = location;
            Direction = direction;
        }
    }
}

namespace Zelbrik.Rules
{
    /// <summary>Marks the absence of a cell.</summary>
    public class InvalidLocation : Zelbrik.Rules.Location2D
    {
        public InvalidLocation() : base(-1, -1)
        {
        }

        public override bool Equals(object obj)
        {
            // Decided by type alone, without reading Column or Row.
            return obj is InvalidLocation;
        }

        public override int GetHashCode()
        {
            unchecked
            {
                return 13 * Column + 29 * Row;
            }
        }

        /// <summary>
        /// Stays true even if Column and Row are later set to values of a real cell.
        /// </summary>
        public override bool IsInvalid => true;
    }
}
