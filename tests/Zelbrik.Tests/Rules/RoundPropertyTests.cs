/*
 * Plays whole rounds through the real board, feed, coordinator and score model, and checks that
 * their state agrees with what listeners were told. PlayedRound wires the parts together,
 * subscribes before starting, and keeps its own totals from the events. One test feeds it random
 * moves, valid and invalid, and calls AssertConsistent after each. The other plays two rounds
 * greedily from the same scripted draws but with different colours, and expects the same shapes,
 * moves and score.
 */
using CsCheck;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Autoplay;

namespace Zelbrik.Tests.Rules;

public class RoundPropertyTests
{
    /// <summary>One round of the rules with a recorder of what listeners were told.</summary>
    private sealed class PlayedRound
    {
        /// <summary>
        /// The bare 8 and 20 in the loops of this class are the columns and model rows of this
        /// board, and r &gt;= 8 is where its safe rows end. A different configuration means
        /// changing them too.
        /// </summary>
        public readonly BoardImpl Board = new(new BoardConfig(8, 10, 2));
        public readonly FeedPieceProviderImpl Feed;
        public readonly RoundModelImpl Model = new(RulesFixtures.DefaultConfig());
        public readonly GameplayCoordinatorImpl Coordinator;
        public readonly List<string> Shapes = new();
        public ScoreDistribution LastDistribution;
        /// <summary>
        /// Counted from events alone and never read from the model, so AssertConsistent compares
        /// two independent tallies.
        /// </summary>
        public int Cells, Rows, Two, Three, Cleared;

        /// <summary>
        /// The first source drives both the generator and the feed, while colours goes only to the
        /// feed. Handlers are attached before StartGame and StartGenerating so that the first feed
        /// is recorded as well.
        /// </summary>
        public PlayedRound(RandomNumberGenerator random, Random colours)
        {
            var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
            Feed = new FeedPieceProviderImpl(3, generator, random, colours);
            Coordinator = new GameplayCoordinatorImpl(Board, Feed, 2, Model);
            // Only shapes go into the record, which lets rounds with different colours be compared
            // as text.
            Coordinator.OnFeedGenerated += pieces => Shapes.Add(string.Join(" / ", pieces.Select(p => p.PieceConfiguration)));
            Coordinator.OnPiecePutOnBoard += (_, piece) => Cells += piece.PieceConfiguration.Locations.Count;
            Coordinator.OnRowsFilled += rows =>
            {
                Rows += rows.Count;
                // Exactly two or exactly three rows count; four at once would add to Rows but to
                // neither bonus tally.
                Two += rows.Count == 2 ? 1 : 0;
                Three += rows.Count == 3 ? 1 : 0;
            };
            // When the slide ends the round out of bounds, one of the reported rows earns nothing:
            // 3 rows with that status add 2.
            Coordinator.OnSlid += (rows, status) =>
                Cleared += status == GameplayLifecycleStatus.game_over_out_of_bounds ? rows - 1 : rows;
            Coordinator.OnScoreUpdated += d => LastDistribution = d;
            Model.StartNewRound();
            Coordinator.StartGame();
            Coordinator.StartGenerating();
        }

        public void AssertConsistent()
        {
            for (int c = 0; c < 8; c++)
            {
                for (int r = 0; r < 20; r++)
                {
                    bool occupied = Board.IsBoardLocationOccupied(c, r);
                    // Holds between moves: once a placement has been handled, no block may remain
                    // in row 8 or above.
                    Assert.False(occupied && r >= 8, $"block outside the safe rows at {c},{r}");
                    // Groups and colours use -1 for an empty cell, and must agree with the
                    // occupancy in both directions.
                    Assert.Equal(occupied, Board.BoardGroups[c, r] != -1);
                    Assert.Equal(occupied, Board.BoardColors[c, r] != -1);
                }
            }

            var d = Model.RoundScoreDistribution;
            // The factors are the default bonuses. A four-cell piece that fills two rows gives 40
            // for placement, 200 for rows and 200 for the double.
            Assert.Equal(10 * Cells, d.Placement);
            Assert.Equal(100 * Rows, d.RowsComplete);
            Assert.Equal(200 * Two + 300 * Three, d.MultipleRowsBonus);
            Assert.Equal(250 * Cleared, d.RowsCleared);
            Assert.Equal(d.Placement + d.RowsComplete + d.MultipleRowsBonus + d.RowsCleared, Model.Score);
        }
    }

    // A move: a slot, a choice among candidate locations, and a mode: 0 any location at all (mostly invalid),
    // 1 any valid location (may slide or end the round), up to 30 one of the lowest locations that keep the blocks
    // in the safe rows (so rows complete), otherwise any such location.
    private static readonly Gen<(int Seed, (int Slot, int Choice, int Mode)[] Moves)> Rounds =
        Gen.Select(Gen.Int, Gen.Select(Gen.Int[0, 2], Gen.Int[0, 10000], Gen.Int[0, 60]).Array[1, 300]);

    private static Location2D Choose(Board board, Piece piece, int choice, int mode)
    {
        if (mode == 0)
        {
            // Columns run from -1 to 8 and rows from -1 to 20, one step past each edge. Choice 57
            // gives column 7 - 1 = 6 and row 5 - 1 = 4.
            return new Location2D(choice % 10 - 1, choice / 10 % 22 - 1);
        }

        // This is the highest row index of the shape, not its number of rows: a shape three rows
        // tall has height 2, so at row 5 its top is in row 7 and still safe.
        piece.PieceConfiguration.FindMaxIndices(out _, out int height);
        var valid = new List<Location2D>();
        var safe = new List<Location2D>();
        // Rows form the outer loop so that both lists are sorted from the bottom up; taking the
        // first entries then means taking the lowest.
        for (int row = 0; row < 20; row++)
        {
            for (int column = 0; column < 8; column++)
            {
                var at = new Location2D(column, row);
                if (board.IsValid(at, piece.PieceConfiguration))
                {
                    valid.Add(at);
                    if (row + height < 8)
                    {
                        safe.Add(at);
                    }
                }
            }
        }

        var pool = mode == 1 || safe.Count == 0 ? valid : safe;
        // Modes 1 to 30 choose among the first three entries of their pool, mode 1 included;
        // higher modes use the whole pool.
        int span = mode <= 30 ? Math.Min(pool.Count, 3) : pool.Count;
        // An empty pool makes span 0, so the count is tested before the modulo can divide by zero.
        return pool.Count == 0 ? new Location2D(0, 0) : pool[choice % span];
    }

    [Fact]
    public void Random_rounds_keep_the_board_invariant_and_the_score_adds_up()
    {
        Rounds.Sample(sample =>
        {
            var round = new PlayedRound(new SystemRandomNumberGenerator(sample.Seed), new Random(sample.Seed));
            for (int i = 0; i < sample.Moves.Length; i++)
            {
                var (slot, choice, mode) = sample.Moves[i];
                // Integer division spreads the moves over seconds 0 to 179 whatever their number:
                // move 299 of 300 falls at 299 * 180 / 300 = 179.
                round.Coordinator.CurrentSecond = i * 180 / sample.Moves.Length;
                var piece = round.Feed.GetPiece(slot);
                // An empty slot is still played, at 0,0, so that placing from a used slot is
                // exercised too.
                var at = piece == null ? new Location2D(0, 0) : Choose(round.Board, piece, choice, mode);
                var before = RulesFixtures.Contents(round.Board);
                bool failed = false;
                round.Coordinator.PlacePiece(slot, at, null, () => failed = true);
                if (failed)
                {
                    // A refused move must leave the board as it was; the arrays are compared cell
                    // by cell with the copy taken before the call.
                    Assert.Equal(before, RulesFixtures.Contents(round.Board));
                }
                else
                {
                    // After an accepted move the last score event must already carry the final
                    // total, so no points may be added after it is raised.
                    Assert.Equal(round.Model.Score, round.LastDistribution.Score);
                }

                round.AssertConsistent();
            }

            // Called even if the moves already ended the round, so a second ending must not upset
            // the totals.
            round.Coordinator.EndGameDueToTimeout();
            round.AssertConsistent();
            Assert.Equal(0, round.Board.CompletedRowsAtBottom);
        }, iter: 300);
    }

    /// <summary>The first placement that keeps every block in the safe rows, else the first valid one anywhere.</summary>
    internal static (int Slot, Location2D At) Greedy(Board board, FeedPieceProvider feed)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            int top = pass == 0 ? 8 : 20;
            // Lowest row first, then leftmost column, then lowest slot. This fixed order makes the
            // choice depend only on the board and the feed.
            for (int row = 0; row < top; row++)
            {
                for (int column = 0; column < 8; column++)
                {
                    for (int slot = 0; slot < 3; slot++)
                    {
                        var piece = feed.GetPiece(slot);
                        if (piece == null)
                        {
                            continue;
                        }

                        piece.PieceConfiguration.FindMaxIndices(out _, out int height);
                        var at = new Location2D(column, row);
                        if ((pass == 1 || row + height < 8) && board.IsValid(at, piece.PieceConfiguration))
                        {
                            return (slot, at);
                        }
                    }
                }
            }
        }

        // Slot -1 and a null location mean that nothing in the feed fits anywhere.
        return (-1, null);
    }

    [Fact]
    public void Same_draws_and_placements_give_the_same_shapes_and_score()
    {
        var seeded = new Random(7);
        // ToArray matters: a lazy query would pull fresh numbers from the seeded source for the
        // second round, and the two scripts would differ.
        var draws = Enumerable.Range(0, 1000).Select(_ => seeded.Next(1 << 20)).ToArray();
        var rounds = new[]
        {
            new PlayedRound(new ScriptedRandom(draws), new Random(1)),
            new PlayedRound(new ScriptedRandom(draws), new Random(2)),
        };

        var moves = new List<string>();
        foreach (var round in rounds)
        {
            var played = new List<string>();
            // Stops after 150 moves, or sooner once the feed holds no pieces.
            for (int i = 0; i < 150 && round.Feed.Pieces.Count > 0; i++)
            {
                round.Coordinator.CurrentSecond = i * 180 / 150;
                var (slot, at) = Greedy(round.Board, round.Feed);
                round.Coordinator.PlacePiece(slot, at, null, () => Assert.Fail("greedy chose an invalid placement"));
                played.Add($"{slot}@{at}");
            }

            round.Coordinator.EndGameDueToTimeout();
            moves.Add(string.Join(" ", played));
        }

        // Guards against an empty success: two rounds that ended at once would also match each
        // other.
        Assert.True(rounds[0].Shapes.Count > 10);
        Assert.Equal(rounds[0].Shapes, rounds[1].Shapes);
        Assert.Equal(moves[0], moves[1]);
        Assert.Equal(rounds[0].Model.Score, rounds[1].Model.Score);
        Assert.True(rounds[0].Model.Score > 0);
    }
}
