/*
 * Pins down the small value types the rules are built from: grid locations, coordinates, board
 * configurations, shapes and pieces. The tests call constructors, operators, Equals, GetHashCode
 * and ToString directly, and compare with numbers worked out by hand. Shapes come from
 * RulesFixtures.Catalogue, which is the default generator's own array, so the index numbers used
 * here depend on its order. No test leaves state behind for another, so they can run in any order.
 */
using Zelbrik.Rules;


namespace Zelbrik.Tests.Rules;

public class GridAndShapeTests
{
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(7, 19, false)]
    public void Location_is_invalid_only_with_a_negative_component(int column, int row, bool invalid)
    {
        Assert.Equal(invalid, new Location2D(column, row).IsInvalid);
    }

    /// <summary>
    /// The hash is 17 + 23 * column + 31 * row, so (2, 3) gives 17 + 46 + 93 = 156. The last case
    /// needs unchecked because the compiler rejects a constant that overflows; it wraps to
    /// 2147483642.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 156)]
    [InlineData(0, 0, 17)]
    [InlineData(int.MaxValue, 0, unchecked(17 + 23 * int.MaxValue))]
    public void Location_hash_is_exact_and_wraps(int column, int row, int hash)
    {
        Assert.Equal(hash, new Location2D(column, row).GetHashCode());
    }

    [Fact]
    public void Location_arithmetic_and_text()
    {
        var a = new Location2D(2, 3);
        var b = new Location2D(1, 2);
        var sum = a + b;
        Assert.Equal(new Location2D(3, 5), sum);
        Assert.Equal(new Location2D(1, 1), a - b);
        // Locations are mutable, so a sum that reused its left operand would let a later change to
        // the result move the operand too.
        Assert.NotSame(a, sum);
        Assert.Equal("3,7", new Location2D(3, 7).ToString());
        Assert.Equal("-1,-2", new Location2D(-1, -2).ToString());

        var clone = a.Clone();
        // Writing to the clone shows that it has its own storage: the source must still read 2.
        clone.Column = 9;
        Assert.Equal(2, a.Column);
    }

    /// <summary>
    /// Which side Equals is called on decides the answer here, so swapping receiver and argument in
    /// calling code changes its behaviour.
    /// </summary>
    [Fact]
    public void Invalid_location_equality_is_one_sided()
    {
        var plain = new Location2D(-1, -1);
        var invalid = new InvalidLocation();
        Assert.True(plain.Equals(invalid));
        Assert.False(invalid.Equals(plain));
        // A changed Column makes no difference between two InvalidLocation objects, so their
        // components play no part in the comparison.
        Assert.True(invalid.Equals(new InvalidLocation { Column = 4 }));
        Assert.False(plain.Equals(null));
        Assert.Equal(-42, invalid.GetHashCode());
        // The type alone makes it invalid: 3,3 would be a valid plain location.
        Assert.True(new InvalidLocation { Column = 3, Row = 3 }.IsInvalid);
    }

    /// <summary>
    /// The limit lies at about 0.0001 per component: a gap of 0.00009 still counts as equal, a gap
    /// of 0.0001 does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f, 1.00009f, 2.0f, true)]
    [InlineData(1.0f, 2.0f, 1.0001f, 2.0f, false)]
    [InlineData(1.0f, 2.0f, 1.0f, 1.99991f, true)]
    [InlineData(0.0f, 0.0f, -0.0f, 0.0f, true)]
    public void Coordinates_are_equal_within_the_tolerance(float x0, float y0, float x1, float y1, bool equal)
    {
        Assert.Equal(equal, new Coordinates(x0, y0).Equals(new Coordinates(x1, y1)));
    }

    [Fact]
    public void Coordinates_hash_text_and_operators()
    {
        Assert.Equal(17, new Coordinates(0f, 0f).GetHashCode());
        // Negative zero has a different bit pattern from zero, so hashing the raw bits would not
        // give 17. The two compare equal and must therefore share a hash.
        Assert.Equal(17, new Coordinates(-0f, 0f).GetHashCode());
        Assert.Equal(unchecked(17 + 23 * BitConverter.SingleToInt32Bits(1f)), new Coordinates(1f, 0f).GetHashCode());
        Assert.Equal("1.5 x -2", new Coordinates(1.5f, -2f).ToString());
        // Seven significant digits are expected; the shortest round-trip text of this float would
        // be 0.33333334.
        Assert.Equal("0.3333333 x 0", new Coordinates(1f / 3f, 0f).ToString());
        Assert.False(new Coordinates(0f, 0f).Equals(null));
        Assert.Equal(new Coordinates(3f, 6f), new Coordinates(1f, 2f) * 3f);
        Assert.Equal(new Coordinates(4f, 1f), new Coordinates(1f, 2f) + new Coordinates(3f, -1f));
        Assert.Equal(new Coordinates(-2f, 3f), new Coordinates(1f, 2f) - new Coordinates(3f, -1f));
    }

    [Fact]
    public void Board_config_equality_and_hash()
    {
        Assert.Equal(309, new BoardConfig(8, 10, 2).GetHashCode());
        Assert.Equal(new BoardConfig(8, 10, 2), new BoardConfig(8, 10, 2));
        // Swapping 8 and 10 keeps the same set of numbers, so this fails if equality ignores which
        // number is which.
        Assert.NotEqual(new BoardConfig(8, 10, 2), new BoardConfig(10, 8, 2));
        Assert.NotEqual(new BoardConfig(8, 10, 2), new BoardConfig(8, 10, 3));
    }

    /// <summary>
    /// Expected cells as flat column, row pairs: entry 8 reads (0,0), (1,0), (2,0), three squares
    /// along the bottom row. Keep the pairs in stored order, because shape hashes and text depend
    /// on it.
    /// </summary>
    public static TheoryData<int, int[]> CatalogueCells => new()
    {
        { 0, new[] { 0, 0 } },
        { 1, new[] { 0, 0, 1, 0, 0, 1, 1, 1 } },
        { 2, new[] { 0, 0, 0, 1, 1, 0 } },
        { 3, new[] { 0, 0, 1, 0, 1, 1 } },
        { 4, new[] { 0, 1, 1, 0, 1, 1 } },
        { 5, new[] { 0, 0, 0, 1, 1, 1 } },
        { 6, new[] { 0, 0, 1, 0 } },
        { 7, new[] { 0, 0, 0, 1 } },
        { 8, new[] { 0, 0, 1, 0, 2, 0 } },
        { 9, new[] { 0, 0, 0, 1, 0, 2 } },
        { 10, new[] { 0, 0, 0, 1, 0, 2, 1, 0 } },
        { 11, new[] { 0, 0, 1, 0, 1, 1, 1, 2 } },
        { 12, new[] { 0, 0, 0, 1, 0, 2, 1, 2, 2, 2 } },
        { 13, new[] { 0, 2, 1, 2, 2, 0, 2, 1, 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(CatalogueCells))]
    public void Catalogue_holds_each_shape_in_its_stored_order(int index, int[] cells)
    {
        var shape = RulesFixtures.Catalogue[index];
        // Two numbers make one cell. Comparing the counts first catches a shape with extra
        // squares, and keeps the index into cells in range below.
        Assert.Equal(cells.Length / 2, shape.Locations.Count);
        for (int k = 0; k < shape.Locations.Count; k++)
        {
            Assert.Equal(new Location2D(cells[2 * k], cells[2 * k + 1]), shape.Locations[k]);
        }
    }

    [Fact]
    public void Catalogue_shapes_are_pairwise_distinct()
    {
        var catalogue = RulesFixtures.Catalogue;
        Assert.Equal(14, catalogue.Length);
        for (int i = 0; i < catalogue.Length; i++)
        {
            for (int j = 0; j < catalogue.Length; j++)
            {
                // Running over the full square of pairs tests both directions of Equals as well as
                // each shape against itself. Since Equals ignores cell order, a reordered
                // duplicate in the catalogue would also fail here.
                Assert.Equal(i == j, catalogue[i].Equals(catalogue[j]));
            }
        }
    }

    [Fact]
    public void Shape_from_pairs_keeps_its_order_and_finds_its_extent()
    {
        var shape = PieceConfiguration.Create(new[] { 0, 2, 1, 2, 2, 0, 2, 1, 2, 2 });
        Assert.Equal(RulesFixtures.Catalogue[13], shape);
        Assert.Equal(RulesFixtures.Catalogue[13].GetHashCode(), shape.GetHashCode());
        Assert.Equal(new Location2D(2, 0), shape.Locations[2]);
        shape.FindMaxIndices(out int maxColumn, out int maxRow);
        Assert.Equal((2, 2), (maxColumn, maxRow));

        // The extent starts from 0, so a single cell at -1,-3 reports (0, 0) and not its own
        // negative indices.
        PieceConfiguration.Create(new[] { -1, -3 }).FindMaxIndices(out maxColumn, out maxRow);
        Assert.Equal((0, 0), (maxColumn, maxRow));
    }

    [Fact]
    public void Shape_equality_ignores_order_but_the_hash_does_not()
    {
        var reordered = PieceConfiguration.Create(new[] { 1, 1, 0, 0, 1, 0, 0, 1 });
        Assert.True(reordered.Equals(RulesFixtures.Catalogue[1]));
        // The hash follows the stored sequence, so two shapes that Equals calls the same can still
        // hash differently. Code that looks shapes up by hash has to keep their cell order.
        Assert.NotEqual(RulesFixtures.Catalogue[1].GetHashCode(), reordered.GetHashCode());

        // The first shape is a subset of the second, so a check that only looked for one side's
        // cells in the other would pass in one direction. Both directions are asserted for that
        // reason.
        var two = PieceConfiguration.Create(new[] { 0, 0, 1, 0 });
        var three = PieceConfiguration.Create(new[] { 0, 0, 1, 0, 2, 0 });
        Assert.False(two.Equals(three));
        Assert.False(three.Equals(two));
        Assert.False(two.Equals("0,0 | 1,0 | "));
    }

    [Fact]
    public void Shape_hash_and_text()
    {
        // 97 + 2 * 17 for the single square; the second term of the domino is 3 * (17 + 23).
        Assert.Equal(131, RulesFixtures.Square.GetHashCode());
        // The factor grows with position, which is what makes order count: this gives 97 + 2 * 17
        // + 3 * 40 = 251, while the same two squares swapped would give 97 + 2 * 40 + 3 * 17 =
        // 228.
        Assert.Equal(131 + 3 * 40, RulesFixtures.Catalogue[6].GetHashCode());
        Assert.Equal("0,0 | ", RulesFixtures.Square.ToString());
        Assert.Equal("0,0 | 1,0 | ", RulesFixtures.Catalogue[6].ToString());
    }

    [Fact]
    public void Pieces_compare_slot_and_shape_but_not_colour()
    {
        var a = new Piece(1, RulesFixtures.Catalogue[2], 0);
        // Same slot and same three cells as the first piece, but in another order and with colour
        // 5, so equality has to disregard both differences.
        var b = new Piece(1, PieceConfiguration.Create(new[] { 1, 0, 0, 0, 0, 1 }), 5);
        Assert.Equal(a, b);
        Assert.NotEqual(a, new Piece(2, RulesFixtures.Catalogue[2], 0));
        Assert.NotEqual(a, new Piece(1, RulesFixtures.Catalogue[3], 0));
        // Slot 1 contributes 23 and the shape 31 times its hash. Colour is left out, in step with
        // Equals.
        Assert.Equal(17 + 23 + 31 * RulesFixtures.Catalogue[2].GetHashCode(), a.GetHashCode());
        Assert.Equal("Feed Index 1, Color Index 0, Config 0,0 | 0,1 | 1,0 | ", a.ToString());
        // A piece without a shape must compare as different, not throw.
        Assert.False(new Piece(0, null, 0).Equals(new Piece(0, RulesFixtures.Square, 0)));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 15)]
    [InlineData(12, 0)]
    [InlineData(13, 0)]
    public void Generator_weight_reads_the_first_row(int shape, int weight)
    {
        var config = RulesFixtures.DefaultConfig().BlockGeneratorConfig;
        Assert.Equal(weight, config.GetWeight(RulesFixtures.Catalogue[shape]));
        // A shape that is not in the catalogue weighs 0 and raises no error.
        Assert.Equal(0, config.GetWeight(PieceConfiguration.Create(new[] { 0, 0, 5, 5 })));
    }
}
