/*
 * Drives the gameplay coordinator over a real board, feed and score model, and checks what it
 * reports and in what order. Each test builds a Round, whose constructor scripts the shape draws,
 * starts the game and then hooks listeners that write one text line per event into Log. Tests act
 * through Place or directly on the coordinator, then compare Log or read the state of board, feed
 * and model. Place writes its success and failure callbacks into the same Log, so their order
 * against the events can be checked too.
 */
using static Zelbrik.Tests.Rules.RulesFixtures;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Autoplay;
using Zelbrik.Tests.Presentation;

namespace Zelbrik.Tests.Rules;

public class CoordinatorTests
{
    /// <summary>
    /// Holds one game with its collaborators exposed, so a test can prepare the board or feed
    /// behind the coordinator's back and still see the events that follow.
    /// </summary>
    private sealed class Round
    {
        public readonly BoardImpl Board = new(new BoardConfig(8, 10, 2));
        public readonly FeedPieceProviderImpl Feed;
        public readonly RoundModelImpl Model = new(DefaultConfig());
        public readonly GameplayCoordinatorImpl Coordinator;
        public readonly ScriptedRandom Random;
        public readonly List<string> Log = new();

        /// <summary>A started round whose feeds hold the given catalogue shapes, in deal order.</summary>
        public Round(params int[] shapes)
        {
            // Turns shape numbers into draws that select them at second 0, where this first deal
            // takes place. The same draws could pick other shapes once the weights have moved on.
            Random = new ScriptedRandom(shapes.Select(s => FeedTests.DrawForShape[s]).ToArray());
            var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, Random).Create();
            Feed = new FeedPieceProviderImpl(3, generator, Random);
            Coordinator = new GameplayCoordinatorImpl(Board, Feed, 2, Model);
            // The model's round, the game and the feed are started before the listeners below are
            // attached, so Log is empty when a test takes over: neither "started" nor the first
            // "feed 3" shows up in it.
            Model.StartNewRound();
            Coordinator.StartGame();
            Coordinator.StartGenerating();

            Coordinator.OnGameStarted += () => Log.Add("started");
            // Records the feed size at the moment of the event, which lets a test prove that the
            // feed was emptied before listeners heard of the slide.
            Coordinator.OnSlid += (rows, status) => Log.Add($"slid {rows} {status} feed {Feed.Pieces.Count}");
            Coordinator.OnRowsFilled += rows => Log.Add("rows " + string.Join(",", rows));
            Coordinator.OnScoreUpdated += d => Log.Add($"score {d.Score} cleared {d.RowsCleared}");
            Coordinator.OnPiecePutOnBoard += (at, piece) => Log.Add($"put {at} slot {piece.FeedIndex}");
            Coordinator.OnFeedGenerated += pieces => Log.Add($"feed {pieces.Count}");
            Coordinator.OnFeedPieceUpdated += piece => Log.Add($"updated {piece.FeedIndex}");
            Coordinator.OnSingleFeedPieceGenerated += piece => Log.Add($"single {piece.FeedIndex}");
            Coordinator.OnForceFinish += () => Log.Add("finish");
        }

        public void Place(int slot, int column, int row)
        {
            Coordinator.PlacePiece(slot, new Location2D(column, row), () => Log.Add("succeeded"), () => Log.Add("failed"));
        }
    }

    [Fact]
    public void Placement_completing_a_row_notifies_in_order()
    {
        // Shape 0 is the single square, so a placement covers just the named cell. Fill's first
        // string is row 0, and the square at column 7 closes its gap. The score of 110 is 10 for
        // the square plus 100 for the row, and the completed row stays on the board, counted by
        // CompletedRowsAtBottom.
        var round = new Round(0, 0, 0);
        Fill(round.Board, "XXXXXXX.");
        round.Place(1, 7, 0);
        Assert.Equal(new[] { "rows 0", "succeeded", "score 110 cleared 0", "put 7,0 slot 1" }, round.Log);
        Assert.Equal(1, round.Coordinator.MoveCount);
        Assert.Null(round.Feed.GetPiece(1));
        Assert.Equal(1, round.Coordinator.CompletedRowsAtBottom);
    }

    [Fact]
    public void Empty_slot_or_invalid_location_only_fails()
    {
        // One good move empties slot 0 and occupies cell 0,0. The three failures then have
        // separate causes: slot 0 is empty although cell 1,0 is free, cell 0,0 is taken, and
        // column 8 lies past the last column, 7. A failure raises no event, counts no move and
        // leaves the piece in its slot.
        var round = new Round(0, 0, 0);
        round.Place(0, 0, 0);
        round.Log.Clear();
        round.Place(0, 1, 0);
        round.Place(1, 0, 0);
        round.Place(1, 8, 0);
        Assert.Equal(new[] { "failed", "failed", "failed" }, round.Log);
        Assert.Equal(1, round.Coordinator.MoveCount);
        Assert.NotNull(round.Feed.GetPiece(1));
        Assert.Single(Blocks(round.Board));
    }

    [Fact]
    public void Third_piece_deals_a_feed_with_the_weights_of_the_current_second()
    {
        var round = new Round(0, 0, 0);
        round.Place(0, 0, 0);
        round.Place(1, 1, 0);
        // Set before the third placement because that one empties the last slot and so triggers
        // the deal, which reads the current second. The new feed is announced after the
        // placement's own events.
        round.Coordinator.CurrentSecond = 100;
        round.Log.Clear();
        round.Place(2, 2, 0);
        Assert.Equal(new[] { "succeeded", "score 30 cleared 0", "put 2,0 slot 2", "feed 3" }, round.Log);

        // A separate chooser works out the expected weight total at second 100. The first three
        // draws were bounded by 940, the total at second 0, and the next three must be bounded by
        // this one, which shows that the second reached the generator.
        var chooser = new WeightChooserImpl(new ScriptedRandom(0));
        chooser.SetWeights(PlatformHardcodedConfigFactory.defaultGeneratorConfig.WeightConfigs);
        chooser.UpdateWeights(100);
        int total = chooser.AccumulatedWeights[^1];
        Assert.Equal(new[] { 940, 940, 940, total, total, total }, round.Random.Bounds);
    }

    [Fact]
    public void Out_of_bounds_end_stops_the_feed_before_listeners_hear_the_slide()
    {
        // Row 8 accepts the piece but ends the game. "feed 0" inside the slide entry shows that
        // the feed was already empty when OnSlid fired, and the slide even precedes the success
        // callback. IsRunning stays true here, unlike after a timeout, yet a further placement
        // fails.
        var round = new Round(0, 0, 0);
        round.Place(0, 3, 8);
        Assert.Equal(new[] { "slid 1 game_over_out_of_bounds feed 0", "succeeded", "score 10 cleared 0", "put 3,8 slot 0" }, round.Log);
        Assert.True(round.Coordinator.IsRunning);

        round.Log.Clear();
        round.Place(1, 0, 0);
        Assert.Equal(new[] { "failed" }, round.Log);
    }

    [Fact]
    public void Timeout_with_no_complete_row_finishes_at_once()
    {
        // With nothing to score or slide, the timeout raises OnForceFinish alone, stops the game
        // and empties the feed.
        var round = new Round(0, 0, 0);
        round.Coordinator.EndGameDueToTimeout();
        Assert.Equal(new[] { "finish" }, round.Log);
        Assert.False(round.Coordinator.IsRunning);
        Assert.Empty(round.Feed.Pieces);
    }

    [Fact]
    public void Timeout_with_two_complete_rows_scores_them_then_slides()
    {
        // Two full rows at the bottom bring 500 points, 250 each, and RowsCleared carries those
        // points rather than a number of rows. The score is reported before the slide of 2, and
        // OnForceFinish is not raised on this path.
        var round = new Round(0, 0, 0);
        Fill(round.Board, Full, Full, "X.......");
        // The score is compared with its value before the timeout, so the check doesn't depend on
        // what the model starts with.
        int before = round.Model.Score;
        round.Log.Clear();
        round.Coordinator.EndGameDueToTimeout();
        Assert.Equal(new[] { $"score {before + 500} cleared 500", "slid 2 game_over_time_is_up feed 0" }, round.Log);
        Assert.False(round.Coordinator.IsRunning);
    }

    [Fact]
    public void Giving_up_stops_the_feed_and_finishes()
    {
        var round = new Round(0, 0, 0);
        round.Coordinator.EndGame();
        Assert.Equal(new[] { "finish" }, round.Log);
        Assert.False(round.Coordinator.IsRunning);
        Assert.Empty(round.Feed.Pieces);
    }

    [Fact]
    public void Start_clears_the_board_and_the_feed_events_are_relayed()
    {
        // Slot 0 is empty after the placement, so the booster reports it as a newly generated
        // piece and the other two as updates; the coordinator passes both kinds on. The later
        // StartGame must remove the square at 4,4 as well as announce the start.
        var round = new Round(0, 0, 0);
        round.Place(0, 4, 4);
        round.Feed.ConvertAllPiecesToOneSquare();
        round.Coordinator.StartGame();
        Assert.Equal(new[] { "succeeded", "score 10 cleared 0", "put 4,4 slot 0", "single 0", "updated 1", "updated 2", "started" }, round.Log);
        Assert.Empty(Blocks(round.Board));
        Assert.True(round.Coordinator.IsRunning);
        Assert.True(round.Coordinator.IsBoardPlacementEnabled);
    }

    [Fact]
    public void A_placement_may_start_another_from_its_success_callback()
    {
        // The inner placement runs while the outer PlacePiece is still busy, since the success
        // callback comes before the score and put events. The outer move must therefore keep its
        // own piece and slot: both puts have to appear with their own numbers, whichever comes
        // first. The failure callback is null, which a successful move tolerates.
        var round = new Round(0, 0, 0);
        round.Coordinator.PlacePiece(0, new Location2D(0, 0), () => round.Place(1, 1, 0), null);
        Assert.Null(round.Feed.GetPiece(0));
        Assert.Null(round.Feed.GetPiece(1));
        Assert.Equal(2, round.Coordinator.MoveCount);
        Assert.Contains("put 0,0 slot 0", round.Log);
        Assert.Contains("put 1,0 slot 1", round.Log);
    }

    [Fact]
    public void Dangerous_locations()
    {
        // On an empty board the first dangerous cells are the gaps of row 0, and the call without
        // an argument covers the two bottom rows, 2 * 8 = 16 cells.
        var round = new Round(0);
        Assert.Equal(Enumerable.Range(0, 8).Select(c => new Location2D(c, 0)), round.Coordinator.GetFirstDangerousLocations());
        Assert.Equal(16, round.Coordinator.GetDangerousLocations().Count);

        // Rows 0 and 1 are full, so the lowest gaps are in row 2 and the two-row default finds
        // none. Argument 0 takes in rows 0 to 7: 2 gaps in row 2 plus 5 empty rows of 8, 42 in
        // all. Argument 3 stops after row 2 and finds just the 2 gaps.
        Fill(round.Board, Full, Full, "XXX.X.XX");
        Assert.Equal(new[] { new Location2D(3, 2), new Location2D(5, 2) }, round.Coordinator.GetFirstDangerousLocations());
        Assert.Empty(round.Coordinator.GetDangerousLocations());
        Assert.Equal(2 + 5 * 8, round.Coordinator.GetDangerousLocations(0).Count);
        Assert.Equal(2, round.Coordinator.GetDangerousLocations(3).Count);

        // Fill adds to what is there: this row 2 supplies exactly the two missing cells, and rows
        // 3 to 7 become full. No gap is then left to report, although the rows above are empty.
        Fill(round.Board, "", "", "...X.X..", Full, Full, Full, Full, Full);
        Assert.Empty(round.Coordinator.GetFirstDangerousLocations());
    }
}
