/*
 * Defines what a deal is made of: shapes, the pieces that put a shape in a slot with a colour, and
 * the weights that say how often a shape comes up. A PieceConfiguration wraps a list of cell
 * offsets and is compared by its cells. A Piece refers to such a shape and is compared by slot and
 * shape. GeneratorConfig pairs the shape catalogue with weight rows by array index, so the two
 * must be kept in the same order.
 */
using System.Text;

namespace Zelbrik.Rules
{
    /// <summary>A piece shape: its cells as (column, row) offsets from the piece origin, in a fixed order.</summary>
    public class PieceConfiguration
    {
        /// <summary>
        /// Multipliers for the hash, picked by cell index. They repeat after 16 cells, so the
        /// seventeenth uses 2 again.
        /// </summary>
        private static readonly int[] primes = { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37, 41, 43, 47, 53 };

        private readonly List<Location2D> _locations;

        public PieceConfiguration(List<Location2D> locations)
        {
            // The list is kept, not copied, so later changes to it change this shape too. Null
            // becomes an empty shape, which lets the loops below skip null checks.
            _locations = locations ?? new List<Location2D>();
        }

        public List<Location2D> Locations => _locations;

        /// <summary>Reads the array as consecutive (column, row) pairs.</summary>
        public static PieceConfiguration Create(int[] locationArgs)
        {
            var locations = new List<Location2D>(locationArgs.Length / 2);
            // The test on i + 1 drops an unpaired last number: { 0, 0, 1, 0, 5 } gives (0,0) and
            // (1,0).
            for (int i = 0; i + 1 < locationArgs.Length; i += 2)
            {
                locations.Add(new Location2D(locationArgs[i], locationArgs[i + 1]));
            }

            return new PieceConfiguration(locations);
        }

        public static PieceConfiguration Create(List<Location2D> locations)
        {
            return new PieceConfiguration(locations);
        }

        /// <summary>
        /// Gives the largest offsets, not the size: cells (0,0), (1,0) and (1,2) give 1 and 2, for
        /// a shape 2 columns wide and 3 rows high. Both start at 0, so an empty shape gives 0 and
        /// 0.
        /// </summary>
        public void FindMaxIndices(out int maxColumnIndex, out int maxRowIndex)
        {
            maxColumnIndex = 0;
            maxRowIndex = 0;
            for (int i = 0; i < _locations.Count; i++)
            {
                var location = _locations[i];
                if (location.Column > maxColumnIndex)
                {
                    maxColumnIndex = location.Column;
                }

                if (location.Row > maxRowIndex)
                {
                    maxRowIndex = location.Row;
                }
            }
        }

        public override bool Equals(object obj)
        {
            if (obj is not PieceConfiguration other)
            {
                // Reached only for null or an object of another type, so the result here is false.
                return ReferenceEquals(this, obj);
            }

            if (other._locations.Count != _locations.Count)
            {
                return false;
            }

            for (int i = 0; i < other._locations.Count; i++)
            {
                // Looks each cell up anywhere in this shape, so order does not matter: (0,0),
                // (1,0) equals (1,0), (0,0).
                if (!Contains(other._locations[i]))
                {
                    return false;
                }
            }

            return true;
        }

        private bool Contains(Location2D location)
        {
            for (int i = 0; i < _locations.Count; i++)
            {
                if (_locations[i].Equals(location))
                {
                    return true;
                }
            }

            return false;
        }

        public override int GetHashCode()
        {
            unchecked
            {
                int hash = 97;
                for (int i = 0; i < _locations.Count; i++)
                {
                    hash += primes[i % primes.Length] * _locations[i].GetHashCode();
                }

                return hash;
            }
        }

        public override string ToString()
        {
            var text = new StringBuilder();
            foreach (var location in _locations)
            {
                // Each cell is followed by the separator, the last one included: "0,0 | 1,0 | ".
                text.Append(location).Append(" | ");
            }

            return text.ToString();
        }
    }

    /// <summary>A feed piece: its slot, its shape and its colour. Never changed once made: a feed deals the same object again.</summary>
    public class Piece
    {
        public readonly int FeedIndex;
        public readonly PieceConfiguration PieceConfiguration;
        public readonly int ColorIndex;

        public Piece(int feedIndex, PieceConfiguration pieceConfiguration, int colorIndex)
        {
            FeedIndex = feedIndex;
            PieceConfiguration = pieceConfiguration;
            ColorIndex = colorIndex;
        }

        /// <summary>
        /// Slot and shape decide; ColorIndex takes no part, so the same shape in the same slot is
        /// equal in any two colours. Compare ColorIndex separately where colour matters.
        /// </summary>
        public override bool Equals(object obj)
        {
            if (obj is not Piece other || other.FeedIndex != FeedIndex)
            {
                return false;
            }

            if (other.PieceConfiguration == null || PieceConfiguration == null)
            {
                // A missing shape equals only another missing shape.
                return other.PieceConfiguration == null && PieceConfiguration == null;
            }

            return other.PieceConfiguration.Equals(PieceConfiguration);
        }

        public override int GetHashCode()
        {
            unchecked
            {
                // Leaves out the colour, as Equals does, and counts a missing shape as 0.
                return 17 + 23 * FeedIndex + 31 * (PieceConfiguration?.GetHashCode() ?? 0);
            }
        }

        public override string ToString()
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Feed Index {0}, Color Index {1}, Config {2}", FeedIndex, ColorIndex, PieceConfiguration);
        }
    }

    /// <summary>One difficulty row: the weights per catalogue shape from a match second on.</summary>
    public class WeightConfig
    {
        public int second;
        /// <summary>
        /// Entry i is the weight of Configurations[i] in GeneratorConfig. It stays null when the
        /// parameterless constructor is used and nothing is assigned.
        /// </summary>
        public int[] weights;

        public WeightConfig()
        {
        }

        public WeightConfig(int second, int[] weights)
        {
            this.second = second;
            this.weights = weights;
        }
    }

    /// <summary>The shape catalogue and the difficulty rows.</summary>
    public class GeneratorConfig
    {
        public PieceConfiguration[] Configurations;
        public WeightConfig[] WeightConfigs;

        public GeneratorConfig()
        {
        }

        public GeneratorConfig(PieceConfiguration[] configurations, WeightConfig[] weightConfigs)
        {
            Configurations = configurations;
            WeightConfigs = weightConfigs;
        }

        /// <summary>The weight of the first equal catalogue shape in the first row; 0 when none is equal.</summary>
        public int GetWeight(PieceConfiguration config)
        {
            if (Configurations == null || WeightConfigs == null || WeightConfigs.Length == 0)
            {
                return 0;
            }

            // Only the first row is consulted, whatever its second; later rows have no effect on
            // this result.
            var row = WeightConfigs[0].weights;
            for (int i = 0; i < Configurations.Length; i++)
            {
                // Compares by cells, so a separately built shape is found too, and null entries
                // are skipped without shifting the index.
                if (Configurations[i] != null && Configurations[i].Equals(config))
                {
                    // The first match ends the search even when the row has no entry for it. With
                    // weights { 5, 3 }, a match at index 1 gives 3 and a match at index 2 gives 0.
                    return row != null && i < row.Length ? row[i] : 0;
                }
            }

            return 0;
        }
    }
}
