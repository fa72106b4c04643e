/*
 * Checks how the three-slot feed deals, keeps, removes and converts pieces, and which events it
 * raises. The Feed helper builds a provider on the default generator with scripted shape draws and
 * logs its events; tests then start the feed, empty slots and ask for new pieces. Shapes are
 * predictable through DrawForShape, while colours come from another random source and are checked
 * by their properties unless a constant source is passed in. The scripted source also records the
 * bound of each draw, which shows how many shapes were drawn.
 */
using static Zelbrik.Tests.Rules.RulesFixtures;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Presentation;

namespace Zelbrik.Tests.Rules;

public class FeedTests
{
    /// <summary>Draws at second 0 that pick catalogue shapes 0 to 11 (shapes 12 and 13 weigh nothing there).</summary>
    public static readonly int[] DrawForShape = { 0, 100, 115, 215, 315, 415, 515, 635, 775, 825, 920, 930 };

    /// <summary>
    /// Gives equal sort keys to all colours, so that a tie is certain and the order among equals
    /// can be tested.
    /// </summary>
    private sealed class ConstantRandom : Random
    {
        public override int Next(int maxValue) => 42;
    }

    /// <summary>
    /// Attaches the listeners before the caller starts the feed, so the first deal is logged as
    /// "generated". The scripted source is returned as well, for its Bounds.
    /// </summary>
    private static (FeedPieceProviderImpl Feed, ScriptedRandom Shapes, List<string> Log) Feed(params int[] shapes)
    {
        var random = new ScriptedRandom(shapes.Select(s => DrawForShape[s]).ToArray());
        var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
        var feed = new FeedPieceProviderImpl(3, generator, random);
        var log = new List<string>();
        feed.OnFeedGenerated += () => log.Add("generated");
        feed.OnFeedUpdated += p => log.Add($"updated {p.FeedIndex}");
        feed.OnSingleFeedPieceGenerated += p => log.Add($"single {p.FeedIndex}");
        return (feed, random, log);
    }

    [Fact]
    public void Start_deals_three_pieces_of_different_colours_at_second_0()
    {
        var (feed, random, log) = Feed(4, 9, 1);
        feed.StartGenerating();
        Assert.Equal(new[] { "generated" }, log);
        var pieces = feed.Pieces;
        Assert.Equal(new[] { 0, 1, 2 }, pieces.Select(p => p.FeedIndex));
        Assert.Equal(new[] { Catalogue[4], Catalogue[9], Catalogue[1] }, pieces.Select(p => p.PieceConfiguration));
        // Colours are random here, so the test asks for three distinct values from 0 to 6 instead
        // of exact ones. The bounds hold three entries of 940, one per shape: colour draws do not
        // go through the scripted source.
        Assert.Equal(3, pieces.Select(p => p.ColorIndex).Distinct().Count());
        Assert.All(pieces, p => Assert.InRange(p.ColorIndex, 0, 6));
        Assert.Equal(new[] { 940, 940, 940 }, random.Bounds);
    }

    [Fact]
    public void A_new_feed_comes_only_when_every_slot_is_empty()
    {
        var (feed, random, log) = Feed(0);
        feed.StartGenerating();
        // Kept from before the removals, so that the piece left in slot 1 can be compared by
        // identity. The refused request at second 30 must neither replace it nor fill slots 0 and
        // 2.
        var first = feed.Pieces;
        feed.RemovePieceAt(0);
        feed.RemovePieceAt(2);
        feed.GenerateFeedPieces(30);
        Assert.Single(log);
        Assert.Same(first[1], feed.GetPiece(1));
        Assert.Equal(new[] { 1 }, feed.Pieces.Select(p => p.FeedIndex));

        feed.RemovePieceAt(1);
        feed.GenerateFeedPieces(30);
        Assert.Equal(new[] { "generated", "generated" }, log);
        Assert.Equal(new[] { 0, 1, 2 }, feed.Pieces.Select(p => p.FeedIndex));
        Assert.Equal(6, random.Bounds.Count);     // three shapes drawn for each deal
    }

    [Fact]
    public void Deals_hand_out_one_piece_per_slot_shape_and_colour_again_and_again()
    {
        // Goes through many deals to show that pieces are reused: the same slot, shape object and
        // colour must give the same Piece object again, not just an equal one.
        var (feed, _, _) = Feed(4, 9, 1, 0, 7, 4, 4, 9, 2);
        feed.StartGenerating();
        var dealt = new List<(int Slot, Piece Piece)>();
        for (int deal = 0; deal < 40; deal++)
        {
            for (int slot = 0; slot < 3; slot++)
            {
                dealt.Add((slot, feed.GetPiece(slot)));
                feed.RemovePieceAt(slot);
            }
            // Refills the feed after the inner loop has emptied all three slots; with a piece left
            // over, this call would deal nothing. The loop records 40 * 3 = 120 pieces, and the
            // booster below adds 3.
            feed.GenerateFeedPieces(0);
        }
        feed.ConvertAllPiecesToOneSquare();
        for (int slot = 0; slot < 3; slot++) dealt.Add((slot, feed.GetPiece(slot)));

        Assert.All(dealt, d => Assert.Equal(d.Slot, d.Piece.FeedIndex));
        // shapes told apart as objects: the booster's square is not the catalogue's, though equal to it
        var shapes = new List<PieceConfiguration>();
        // Numbers shapes by object identity in order of first appearance. Grouping by the
        // configuration itself would use its equality and merge the booster's square with the
        // catalogue's.
        int ShapeOf(PieceConfiguration c)
        {
            int i = shapes.FindIndex(s => ReferenceEquals(s, c));
            if (i < 0) { shapes.Add(c); i = shapes.Count - 1; }
            return i;
        }
        var kinds = dealt.GroupBy(d => (d.Slot, ShapeOf(d.Piece.PieceConfiguration), d.Piece.ColorIndex)).ToList();
        Assert.All(kinds, g => Assert.Single(g.Select(d => d.Piece).Distinct(ReferenceEqualityComparer.Instance)));
        // Keeps the check above from passing emptily: without any repeated kind, each group would
        // hold one piece and prove nothing about reuse.
        Assert.True(kinds.Count < dealt.Count);
    }

    [Fact]
    public void A_stopped_feed_deals_nothing()
    {
        // Asks for pieces both before the start and after the stop. The single log entry and the
        // three recorded draws belong to the one deal in between, so refused requests don't use up
        // random numbers either.
        var (feed, random, log) = Feed(0);
        feed.GenerateFeedPieces(0);
        Assert.Empty(feed.Pieces);
        feed.StartGenerating();
        feed.StopGenerating();
        Assert.Empty(feed.Pieces);
        feed.GenerateFeedPieces(0);
        Assert.Empty(feed.Pieces);
        Assert.Single(log);
        Assert.Equal(3, random.Bounds.Count);
    }

    [Fact]
    public void Booster_turns_the_feed_into_single_squares_slot_by_slot()
    {
        // Slot 1 is emptied first to show both events: a filled slot reports an update, an empty
        // one a single new piece. All three end up as squares of colour 2, in slot order.
        var (feed, _, log) = Feed(1);
        feed.StartGenerating();
        feed.RemovePieceAt(1);
        log.Clear();
        feed.ConvertAllPiecesToOneSquare();
        Assert.Equal(new[] { "updated 0", "single 1", "updated 2" }, log);
        Assert.All(feed.Pieces, p =>
        {
            Assert.Equal(Catalogue[0], p.PieceConfiguration);
            Assert.Equal(2, p.ColorIndex);
        });

        // The converted pieces count as an ordinary feed. With slot 2 still filled the request
        // adds no fourth log entry; after its removal a normal deal follows.
        feed.RemovePieceAt(0);
        feed.RemovePieceAt(1);
        feed.GenerateFeedPieces(0);
        Assert.Equal(3, log.Count);
        feed.RemovePieceAt(2);
        feed.GenerateFeedPieces(0);
        Assert.Equal("generated", log[^1]);
    }

    [Fact]
    public void Booster_works_on_a_stopped_feed()
    {
        // The feed was never started, so its slots are empty and each gets a new square.
        var (feed, _, log) = Feed(1);
        feed.ConvertAllPiecesToOneSquare();
        Assert.Equal(new[] { "single 0", "single 1", "single 2" }, log);
    }

    [Fact]
    public void Equal_colour_keys_keep_the_colour_order()
    {
        var random = new ScriptedRandom(0);
        var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
        // The fourth argument replaces the source of the colour keys. With equal keys the colours
        // must stay in their order 0, 1, 2, which calls for a stable sort.
        var feed = new FeedPieceProviderImpl(3, generator, random, new ConstantRandom());
        feed.StartGenerating();
        Assert.Equal(new[] { 0, 1, 2 }, feed.Pieces.Select(p => p.ColorIndex));
    }

    [Fact]
    public void A_generator_without_shapes_still_deals_placeable_pieces()
    {
        // All 14 weights are zero at both seconds, so the generator has no shape to offer. The
        // feed must then fall back to the single square instead of dealing pieces without a shape.
        var config = new GeneratorConfig(Catalogue, new[] { new WeightConfig(0, new int[14]), new WeightConfig(9, new int[14]) });
        var random = new ScriptedRandom(0);
        var feed = new FeedPieceProviderImpl(3, new PieceGeneratorFactoryImpl(config, random).Create(), random);
        feed.StartGenerating();
        Assert.All(feed.Pieces, p => Assert.Equal(Catalogue[0], p.PieceConfiguration));
    }

    /// <summary>
    /// Covers the index just below and just above the valid slots 0 to 2. Reading gives null, and
    /// removing changes nothing rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Slots_outside_the_feed_hold_nothing(int index)
    {
        var (feed, _, _) = Feed(0);
        feed.StartGenerating();
        Assert.Null(feed.GetPiece(index));
        feed.RemovePieceAt(index);
        Assert.Equal(3, feed.Pieces.Count);
    }
}
