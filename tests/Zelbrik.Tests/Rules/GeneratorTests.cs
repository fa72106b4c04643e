/*
 * Checks the path from weight rows to a drawn shape: interpolation by second, the draw within
 * accumulated weights, the generator that maps the index to a catalogue shape, the random sources,
 * and the search for the rarest piece in a feed. WeightsAt reads the weights back from a
 * WeightChooserImpl, and the default rows come from PlatformHardcodedConfigFactoryRows. A chooser
 * needs SetWeights, then UpdateWeights, before its brackets can be read or drawn from. Random
 * sources are scripted or faked where an exact result is expected.
 */
using static Zelbrik.Tests.Rules.RulesFixtures;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Flow;

namespace Zelbrik.Tests.Rules;

public class GeneratorTests
{
    /// <summary>
    /// The default rows for seconds 0, 45, 90, 150 and 180, written out again so that a change to
    /// the defaults is noticed here.
    /// </summary>
    private static readonly int[] Row0 = { 100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0 };
    private static readonly int[] Row1 = { 95, 40, 110, 110, 110, 110, 120, 140, 70, 95, 35, 35, 10, 10 };
    private static readonly int[] Row2 = { 110, 65, 120, 120, 135, 135, 160, 140, 105, 90, 80, 80, 30, 30 };
    private static readonly int[] Row3 = { 90, 85, 110, 110, 150, 150, 180, 110, 130, 75, 110, 110, 65, 65 };
    private static readonly int[] Row4 = { 60, 110, 100, 100, 150, 150, 190, 110, 130, 80, 145, 145, 105, 105 };

    private static int[] WeightsAt(WeightConfig[] rows, int second)
    {
        var chooser = new WeightChooserImpl(new ScriptedRandom(0));
        chooser.SetWeights(rows);
        chooser.UpdateWeights(second);
        // The accumulated list starts with 0 and has one entry more than there are shapes, so the
        // difference of two neighbours is one weight: 0, 100, 115 gives 100 and 15.
        var acc = chooser.AccumulatedWeights;
        Assert.Equal(0, acc[0]);
        return Enumerable.Range(0, acc.Count - 1).Select(i => acc[i + 1] - acc[i]).ToArray();
    }

    /// <summary>
    /// Between two rows each weight is interpolated and the result cut to an integer. At second 10
    /// the first weight is 100 - 5 * 10 / 45 = 98.9, so 98; cutting the change of -1.1 by itself
    /// would give 99. The third number is the sum of the cut weights, which is also the bound of
    /// the draw at that second.
    /// </summary>
    public static TheoryData<int, int[], int> WeightsBySecond => new()
    {
        { 0, Row0, 940 },
        { 10, new[] { 98, 20, 102, 102, 102, 102, 120, 140, 54, 95, 15, 15, 2, 2 }, 969 },
        { 44, new[] { 95, 39, 109, 109, 109, 109, 120, 140, 69, 95, 34, 34, 9, 9 }, 1080 },
        { 45, Row1, 1090 },
        { 90, Row2, 1400 },
        { 150, Row3, 1540 },
        { 179, new[] { 61, 109, 100, 100, 150, 150, 189, 110, 130, 79, 143, 143, 103, 103 }, 1670 },
        // Outside the span the nearest row holds.
        { 180, Row4, 1680 },
        { 200, Row4, 1680 },
        { 100000, Row4, 1680 },
        { -5, Row0, 940 },
    };

    [Theory]
    [MemberData(nameof(WeightsBySecond))]
    public void Weights_are_interpolated_by_second(int second, int[] weights, int total)
    {
        var actual = WeightsAt(PlatformHardcodedConfigFactoryRows(), second);
        Assert.Equal(weights, actual);
        Assert.Equal(total, actual.Sum());
    }

    /// <summary>
    /// Some tests below change the rows they get from here or from the same property, so they count
    /// on each read giving rows of its own; with shared rows, results would depend on test order.
    /// </summary>
    private static WeightConfig[] PlatformHardcodedConfigFactoryRows() =>
        Zelbrik.Rules.Config.PlatformHardcodedConfigFactory.defaultGeneratorConfig.WeightConfigs;

    [Fact]
    public void Before_the_first_row_the_first_row_holds()
    {
        var rows = PlatformHardcodedConfigFactoryRows();
        // Moves the first row to second 20, which leaves a stretch of game time before it. The row
        // applies there unchanged, without blending.
        rows[0].second = 20;
        Assert.Equal(Row0, WeightsAt(rows, 0));
        Assert.Equal(Row0, WeightsAt(rows, 19));
        Assert.Equal(Row0, WeightsAt(rows, 20));
    }

    [Fact]
    public void A_bracket_that_truncates_to_nothing_holds_a_row()
    {
        // At second 5 both weights are 0.5 and are cut to 0, which would leave a total of 0 and
        // nothing to draw. The chooser falls back to the earlier row, so the result is 1 and 0.
        var rows = new[]
        {
            new WeightConfig(0, new[] { 1, 0 }),
            new WeightConfig(10, new[] { 0, 1 }),
        };
        Assert.Equal(new[] { 1, 0 }, WeightsAt(rows, 5));
    }

    /// <summary>
    /// A bracket includes its lower end and excludes its upper one: shape 0 has draws 0 to 99,
    /// shape 1 has 100 to 114. The top draw, 939, belongs to shape 11, because shapes 12 and 13
    /// weigh 0 at second 0 and have empty brackets.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(115, 2)]
    [InlineData(929, 10)]
    [InlineData(930, 11)]
    [InlineData(939, 11)]
    public void Random_index_is_the_first_bracket_above_the_draw(int draw, int index)
    {
        var random = new ScriptedRandom(draw);
        var chooser = new WeightChooserImpl(random);
        chooser.SetWeights(PlatformHardcodedConfigFactoryRows());
        chooser.UpdateWeights(0);
        Assert.Equal(index, chooser.GetRandomIndex());
        Assert.Equal(new[] { 940 }, random.Bounds);
    }

    [Fact]
    public void No_weight_gives_no_index_and_no_shape()
    {
        // Both rows are all zeros, so there is no earlier row with weight to hold on to. The
        // generator answers null, and its caller has to cope with that.
        var config = new GeneratorConfig(Catalogue, new[]
        {
            new WeightConfig(0, new int[14]),
            new WeightConfig(10, new int[14]),
        });
        var generator = new PieceGeneratorFactoryImpl(config, new ScriptedRandom(0)).Create();
        generator.UpdateWeights(3);
        Assert.Null(generator.GetRandomConfiguration());
    }

    [Fact]
    public void Generator_returns_the_catalogue_object_and_follows_rows_changed_in_place()
    {
        var config = Zelbrik.Rules.Config.PlatformHardcodedConfigFactory.defaultGeneratorConfig;
        // The first draw, 938, falls into shape 11's bracket, 930 to 939. The second is meant for
        // the changed row, where shape 13 covers 940 to 1939.
        var generator = new PieceGeneratorFactoryImpl(config, new ScriptedRandom(938, 1500)).Create();
        Assert.Equal(0, ((PieceGeneratorImpl)generator).CurrentIndex);
        generator.UpdateWeights(0);
        Assert.Same(config.Configurations[11], generator.GetRandomConfiguration());

        // Changes the row inside the config the generator was built from. The second UpdateWeights
        // call is what rebuilds the brackets; the total becomes 1940, and 1500 then selects shape
        // 13.
        config.WeightConfigs[0].weights[13] = 1000;
        generator.UpdateWeights(0);
        Assert.Same(config.Configurations[13], generator.GetRandomConfiguration());
    }

    /// <summary>
    /// The platform's upper limit is inclusive, hence n - 1. Its answer is cut to an integer:
    /// 0.9999 of 939 is 938.9 and gives 938, and 939 comes out just at 1.0. For n of 0 or less the
    /// range becomes 0 to 0 instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(940, 0.9999, 0, 939, 938)]
    [InlineData(940, 1.0, 0, 939, 939)]
    [InlineData(940, 0.0, 0, 939, 0)]
    [InlineData(1, 0.5, 0, 0, 0)]
    [InlineData(0, 0.5, 0, 0, 0)]
    [InlineData(-3, 0.5, 0, 0, 0)]
    public void Tournament_generator_asks_for_the_range_up_to_n_minus_one(int n, double v, int lower, int upper, int result)
    {
        var platform = new FakePlatform { V = v };
        Assert.Equal(result, new TournamentRandomNumberGenerator(platform).GetNext(n));
        Assert.Equal(new[] { (lower, upper) }, platform.RangeCalls);
    }

    [Fact]
    public void System_generator_stays_in_range()
    {
        // An empty or negative range gives 0 instead of an exception. The values are random, so
        // repeated draws check the limits 0 and 2 rather than a sequence.
        var random = new SystemRandomNumberGenerator();
        Assert.Equal(0, random.GetNext(0));
        Assert.Equal(0, random.GetNext(-4));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(random.GetNext(3), 0, 2);
        }
    }

    [Theory]
    [InlineData(true, typeof(SystemRandomNumberGenerator))]
    [InlineData(false, typeof(TournamentRandomNumberGenerator))]
    public void Generator_factory_builds_one_shared_source(bool developmentMode, Type type)
    {
        // Development mode picks the system source, otherwise the platform is asked. Create hands
        // out the same object each time, so its users share one sequence of numbers.
        var factory = new PlatformRandomNumberGeneratorFactory(developmentMode, new FakePlatform());
        var first = factory.Create();
        Assert.IsType(type, first);
        Assert.Same(first, factory.Create());
    }

    /// <summary>
    /// A feed with contents set by the test. Its methods for dealing and removing do nothing and
    /// its events aren't raised, so the finder sees exactly the pieces in Present.
    /// </summary>
    private sealed class FixedFeed : FeedPieceProvider
    {
        public List<Piece> Present = new();
        public event Action<Piece> OnFeedUpdated;
        public event Action OnFeedGenerated;
        public event Action<Piece> OnSingleFeedPieceGenerated;
        /// <summary>
        /// Returns a copy, so a caller that changes the list can't disturb Present.
        /// </summary>
        public List<Piece> Pieces => new(Present);
        public Piece GetPiece(int index) => Present.FirstOrDefault(p => p.FeedIndex == index);
        public void StartGenerating() { }
        public void StopGenerating() { }
        public void GenerateFeedPieces(int currentSecond) { }
        public void RemovePieceAt(int index) { }
        public void ConvertAllPiecesToOneSquare() { }
    }

    /// <summary>
    /// Rarity goes by the weights of the first row, whatever the current second. A weight of 0
    /// counts as the smallest rather than being skipped, and an empty feed gives slot 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 1)]      // weights 100, 15, 100
    [InlineData(new[] { 10, 11, 1 }, 0)]    // a tie of 10 and 10: the first wins
    [InlineData(new[] { 6, 0, 13 }, 2)]     // weight 0
    [InlineData(new int[0], 0)]
    public void Rarest_piece_is_the_first_with_the_smallest_first_row_weight(int[] shapes, int slot)
    {
        var feed = new FixedFeed();
        for (int i = 0; i < shapes.Length; i++)
        {
            feed.Present.Add(new Piece(i, Catalogue[shapes[i]], 0));
        }

        var finder = new RarenessFinderImpl(Zelbrik.Rules.Config.PlatformHardcodedConfigFactory.defaultGeneratorConfig, feed);
        Assert.Equal(slot, finder.GetRarest());
    }
}
