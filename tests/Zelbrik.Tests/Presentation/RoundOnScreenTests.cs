/*
 * Builds the real board, feed, round model, coordinator and mediator on a PresentationRig, then
 * moves them only by pointer events and stepped time. The long test picks a cell with
 * ChooseTarget, drags a piece there with Drop, waits, and lets AssertViewMatchesBoard compare the
 * drawn blocks with the board's groups. StartRound gives the hint and feed-lock tests a round that
 * has already been dealt, while the countdown test needs only the rig. The model, mediator and
 * coordinator are started in that order, and time must then advance before the feed is read.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Tests.Flow;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Presentation;

/// <summary>A round of the real rules and gameplay mediator played by dragging on the screen.</summary>
public class RoundOnScreenTests
{
    /// <summary>
    /// Wraps a seeded Random so a seed repeats the same deals. One instance serves both the piece
    /// generator and the feed, so the order in which they draw is part of what the seed fixes.
    /// </summary>
    private sealed class SeededRandom : RandomNumberGenerator
    {
        private readonly Random _random;
        public SeededRandom(int seed) { _random = new Random(seed); }
        public int GetNext(int maxExclusive) => _random.Next(maxExclusive);
    }

    /// <summary>
    /// The empty accessors drop subscribers, so the mediator can subscribe but no session or kill
    /// event ever reaches it.
    /// </summary>
    private sealed class QuietLifecycle : AppLifecycleObserver
    {
        public event Action OnSessionStarted { add { } remove { } }
        public event Action OnSessionEnded { add { } remove { } }
        public event Action OnAppKilled { add { } remove { } }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void PlacedBlocksStayOnTheCellsTheBoardHoldsThroughSlides(int seed)
    {
        var config = new PlatformHardcodedConfigFactory();
        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
        // The 8 columns and 10 rows appear again as literals in ChooseTarget and
        // AssertViewMatchesBoard, so a change of size has to be made in all three.
        var board = new BoardImpl(new BoardConfig(8, 10, 2));
        var random = new SeededRandom(seed);
        var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
        var feed = new FeedPieceProviderImpl(3, generator, random);
        var model = new RoundModelImpl(config);
        var coordinator = new GameplayCoordinatorImpl(board, feed, 2, model);
        // The same coordinator is given to the rig as detector and to the mediator below, so hints
        // and placements are judged against one board.
        var rig = new PresentationRig(wireView: true, detector: coordinator);
        rig.Backend.RecordDraws = false;
        var mediator = new GameplayMediatorImpl(rig.View, coordinator, new FakeLocalization(), new FakeAudio(), new QuietLifecycle());
        int slides = 0;
        mediator.OnSlideCompleted += () => slides++;

        model.StartNewRound();
        mediator.StartGame();
        coordinator.StartGenerating();
        rig.Backend.AdvanceSeconds(1f);
        // Unlocked only after the first deal has had a second to play; Drop depends on pieces that
        // answer the pointer.
        mediator.IsFeedInteractable = true;

        int placed = 0;
        // Thirty turns is an upper bound, since a turn spent waiting for a deal also counts.
        for (int turn = 0; turn < 30 && coordinator.IsRunning; turn++)
        {
            // The explicit default of -1 tells an empty feed apart from slot 0; an empty feed
            // costs half a second and the turn.
            int slot = Enumerable.Range(0, 3).FirstOrDefault(i => rig.Feed.GetPieceAt(i) != null, -1);
            if (slot < 0) { rig.Backend.AdvanceSeconds(0.5f); continue; }
            var view = (PlatformPieceView)rig.Feed.GetPieceAt(slot);
            var target = ChooseTarget(board, view.Piece.PieceConfiguration, turn);
            // Having no valid cell ends the loop without failing; the two checks after it decide
            // whether enough was played.
            if (target == null) break;
            if (Drop(rig, view, target)) placed++;
            // The view reaches its final place over several frames while the board changes at
            // once, so they are compared only after the animations have had time to play.
            rig.Backend.AdvanceSeconds(1.2f);
            AssertViewMatchesBoard(rig, board);
        }
        // These two guards stop the test from passing on a round where hardly anything was placed
        // or no slide was exercised.
        Assert.True(placed >= 10, $"only {placed} placements");
        Assert.True(slides > 0, "no slide happened");
    }

    // A round of the real rules on the real gameplay screen and mediator, a second after its first deal.
    private static (PresentationRig Rig, GameplayMediatorImpl Mediator) StartRound(int seed)
    {
        var config = new PlatformHardcodedConfigFactory();
        config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
        var board = new BoardImpl(new BoardConfig(8, 10, 2));
        var random = new SeededRandom(seed);
        var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
        var feed = new FeedPieceProviderImpl(3, generator, random);
        var model = new RoundModelImpl(config);
        var coordinator = new GameplayCoordinatorImpl(board, feed, 2, model);
        var rig = new PresentationRig(wireView: true, detector: coordinator);
        var mediator = new GameplayMediatorImpl(rig.View, coordinator, new FakeLocalization(), new FakeAudio(), new QuietLifecycle());
        model.StartNewRound();
        mediator.StartGame();
        coordinator.StartGenerating();
        rig.Backend.AdvanceSeconds(1f);
        // IsFeedInteractable is left for the caller to set, because one test needs the feed locked
        // at this point.
        return (rig, mediator);
    }

    [Fact]
    public void The_countdown_paints_the_block_pictures_a_frame_at_a_time_and_play_then_paints_none()
    {
        var rig = new PresentationRig(wireView: true);
        int before = rig.Backend.TexturesCreated;
        rig.View.ShowInitialCountdown(() => { });
        rig.Backend.Step();
        // one picture, and the glyphs of the first reserve views (made when first needed)
        Assert.InRange(rig.Backend.TexturesCreated - before, 1, 1 + GameplayViewImpl.ReservePerFrame);

        rig.Backend.AdvanceSeconds(1f);
        // False means that nothing is left to paint, so the countdown's first second was enough
        // for the whole set.
        Assert.False(rig.Theme.PrepareNextBlockTexture());
        int made = rig.Backend.TexturesCreated;
        // Counting from 0 to All visits every combination of the side flags; the unchanged texture
        // count below then proves that each lookup found a picture already made.
        for (int i = 0; i <= (int)GameplayArt.OpenSides.All; i++)
            Assert.NotNull(rig.Theme.BlockTexture((GameplayArt.OpenSides)i));
        Assert.Equal(made, rig.Backend.TexturesCreated);
    }

    [Fact]
    public void A_piece_taken_to_a_cell_in_one_move_shows_its_hint_there_once_it_arrives()
    {
        var (rig, mediator) = StartRound(3);
        mediator.IsFeedInteractable = true;

        var view = (PlatformPieceView)rig.Feed.GetPieceAt(0);
        var shape = view.Piece.PieceConfiguration;
        var target = new Location2D(2, 3);
        rig.Backend.PointerDown(new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y));
        rig.Backend.Step();
        // The target is turned from a cell into a board point and then a screen point. MoveDelta
        // is subtracted because the held piece sits at that offset from the finger, and it is the
        // piece that must reach the cell.
        var point = rig.Math.FindLocalCoordinateOnBoard(target, shape);
        // one jump while the piece still glides up to the finger, then the hand holds still
        rig.Backend.PointerMove(rig.BoardToScreen(new Vector2(point.x, point.y)) - view.Interactor.MoveDelta);
        rig.Backend.AdvanceSeconds(0.5f);

        // Each block offset is added to the target, so a block at column 1, row 0 is expected at
        // (3, 3). Both lists are sorted because the order of hinted cells does not matter.
        var expected = shape.Locations.Select(l => (l.Column + target.Column, l.Row + target.Row)).OrderBy(c => c).ToList();
        Assert.Equal(expected, rig.HintedCells().OrderBy(c => c).ToList());
    }

    [Fact]
    public void Pieces_put_back_while_the_feed_is_locked_stay_out_of_reach_until_it_unlocks()
    {
        var (rig, mediator) = StartRound(5);

        // the opening countdown: the feed is locked, and the app leaves the foreground (pieces go home)
        mediator.IsFeedInteractable = false;
        // Sending pieces home must not make them draggable again by itself; the second in between
        // lets the return finish before the check.
        mediator.MovePiecesBackToFeed();
        rig.Backend.AdvanceSeconds(1f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(((PlatformPieceView)rig.Feed.GetPieceAt(i)).Interactable));

        mediator.IsFeedInteractable = true;
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(((PlatformPieceView)rig.Feed.GetPieceAt(i)).Interactable));
    }

    // The lowest free cell, except every third turn the highest one whose slide keeps the round going.
    private static Location2D ChooseTarget(BoardImpl board, PieceConfiguration shape, int turn)
    {
        // Only the shape's highest row offset matters here, as it decides how far up the board the
        // piece reaches.
        shape.FindMaxIndices(out _, out int maxRow);
        var valid = new List<Location2D>();
        // Rows run upwards in the outer loop, so valid[0] is the lowest, leftmost cell and
        // LastOrDefault finds the highest. Rows 10 and 11 lie above the compared area and are
        // offered too.
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 8; c++)
                if (board.IsValid(new Location2D(c, r), shape)) valid.Add(new Location2D(c, r));
        if (valid.Count == 0) return null;
        if (turn % 3 == 2)
        {
            var sliding = valid.LastOrDefault(l =>
            {
                // For a flat piece (maxRow 0), row 7 gives 0 and no slide, row 8 gives 1 and row 9
                // gives 2. The slide is accepted only if at least that many completed rows lie at
                // the bottom to be pushed off.
                int slide = Math.Max(0, maxRow + l.Row + 2 - 10 + 1);
                return slide > 0 && slide <= board.CompletedRowsAtBottom;
            });
            if (sliding != null) return sliding;
        }
        return valid[0];
    }

    /// <summary>
    /// Presses on the piece, moves it over the target, waits for it to catch up and releases.
    /// Success is read from the growth of PositionedPieces one frame after the release, before the
    /// caller advances time further.
    /// </summary>
    private static bool Drop(PresentationRig rig, PlatformPieceView view, Location2D target)
    {
        int before = rig.Board.PositionedPieces.Count;
        var from = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
        rig.Backend.PointerDown(from);
        rig.Backend.Step();
        var point = rig.Math.FindLocalCoordinateOnBoard(target, view.Piece.PieceConfiguration);
        var finger = rig.BoardToScreen(new Vector2(point.x, point.y)) - view.Interactor.MoveDelta;
        rig.Backend.PointerMove(finger);
        rig.Backend.AdvanceSeconds(0.25f);
        rig.Backend.PointerMove(finger + new Vector2(3f, -3f));
        rig.Backend.Step();
        rig.Backend.PointerUp(finger);
        rig.Backend.Step();
        return rig.Board.PositionedPieces.Count > before;
    }

    /// <summary>
    /// Rebuilds the set of occupied cells from where the blocks are drawn and requires it to equal
    /// the set the board holds, so a missing, extra or displaced block fails.
    /// </summary>
    private static void AssertViewMatchesBoard(PresentationRig rig, BoardImpl board)
    {
        var shown = new HashSet<(int, int)>();
        foreach (var entry in rig.Board.PositionedPieces)
            foreach (var block in entry.PieceView.PieceBlockViews.Values)
            {
                var node = ((Component)block).Node;
                var local = rig.Board.Node.WorldToLocal(new Vector2(node.WorldPosition.X, node.WorldPosition.Y));
                // A one-block shape is used whatever piece the block belongs to, so the answer is
                // the block's own cell and not the origin of its piece.
                var cell = rig.Math.FindLocationFromCoordinatesAndPieceConfiguration(local.X, local.Y, PieceConfiguration.Create(new[] { 0, 0 }));
                // Blocks outside rows 0 to 9 are skipped, since the board side below covers just
                // those rows. Add returns false when a cell is already taken, which exposes two
                // blocks drawn on one cell.
                if (cell.Row >= 0 && cell.Row < 10) Assert.True(shown.Add((cell.Column, cell.Row)), $"two blocks on {cell}");
            }
        var held = new HashSet<(int, int)>();
        // A group value of -1 marks an empty cell; any other value counts as occupied.
        for (int c = 0; c < 8; c++)
            for (int r = 0; r < 10; r++)
                if (board.BoardGroups[c, r] != -1) held.Add((c, r));
        Assert.Equal(held.OrderBy(x => x), shown.OrderBy(x => x));
    }
}
