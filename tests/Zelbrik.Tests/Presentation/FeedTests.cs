/*
 * Drives the feed, the row of three pieces offered to the player, through a headless presentation
 * rig and checks where pieces sit, how they are grabbed and carried, and how they go home or are
 * replaced. Time is simulated: Step and AdvanceSeconds run the frames, so a state may be read only
 * after enough of them for its animation. A test usually deals a set with ShowFeedPieces, lets
 * half a second pass, then presses, drags or removes pieces. At home a piece's node hangs under
 * the feed node and during a drag under the carrier, so its parent tells which state it is in.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Tests.Rules;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Presentation;

public class FeedTests
{
    private static readonly PieceConfiguration Single = PieceConfiguration.Create(new[] { 0, 0 });
    /// <summary>
    /// The numbers are read in pairs, one block to a pair: (0,0), (1,0), (0,1) and (1,1), which
    /// makes a two by two square of four blocks.
    /// </summary>
    private static readonly PieceConfiguration Square = PieceConfiguration.Create(new[] { 0, 0, 1, 0, 0, 1, 1, 1 });

    /// <summary>
    /// With these sizes a cell is 100 and the feed is 600 wide, so each of the three slots gets
    /// 200. The positions and offsets expected in the tests rest on these numbers.
    /// </summary>
    private static PresentationRig SmallRig() => new(boardSize: new Vector2(800f, 1000f), feedSize: new Vector2(750f, 200f));

    /// <summary>
    /// The place in the list becomes the first and the last argument of each piece. The first has
    /// to match the feed slot, since UpdatePieceViewFor finds the view to change by it.
    /// </summary>
    private static List<Piece> Set(params PieceConfiguration[] shapes) => shapes.Select((s, i) => new Piece(i, s, i)).ToList();

    /// <summary>
    /// Drops Z, so that a node's place can be used directly as a pointer position and compared with
    /// one.
    /// </summary>
    private static Vector2 World(Node n) => new(n.WorldPosition.X, n.WorldPosition.Y);

    [Fact]
    public void LayoutOfTheThreeSlots()
    {
        var rig = SmallRig();
        Assert.Equal(600f, rig.Feed.FeedWidth, 3);
        Assert.Equal(100f, rig.Math.CellSize);
        rig.Feed.ShowFeedPieces(Set(Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        // Slot centres are measured from the middle of the feed and lie 600 / 3 = 200 apart.
        var expectedX = new[] { -200f, 0f, 200f };
        for (int i = 0; i < 3; i++)
        {
            var view = (PlatformPieceView)rig.Feed.GetPieceAt(i);
            Assert.Equal(expectedX[i], view.Node.LocalPosition.X, 3);
            Assert.Equal(new Vector2(200f, 200f), view.Node.Size);
            // The touch area has the size of the view, not of the single block inside it.
            Assert.Equal(new Vector2(200f, 200f), view.Node.Find(ClickHelper.NodeName).Size);
            Assert.Equal(PlatformPieceView.FeedScale, view.Node.LocalScale);
            Assert.Equal(rig.Theme.InitialBlockScale, view.Node.Find("0,0").LocalScale);
            Assert.Equal(1f, view.CanvasGroup.Alpha, 3);
            Assert.True(view.Interactable);
        }
    }

    [Fact]
    public void The_countdown_fills_the_piece_pool_once_and_a_deal_from_it_shows_and_lifts_as_new_pieces_do()
    {
        var rig = new PresentationRig(wireView: true, boardSize: new Vector2(800f, 1000f), feedSize: new Vector2(750f, 200f));
        var pool = rig.Factory.Pool;
        int reserve = rig.View.ReserveViews;
        // 104 + 18 = 122 views. Each holds a single square, so the pool must also end up with 122
        // blocks and 8 * 122 = 976 outline pieces.
        Assert.Equal(8 * 13 + 18, reserve);
        rig.View.ShowInitialCountdown(null);
        rig.Backend.AdvanceSeconds(3f);
        // single squares: a block and its eight outline pieces each
        Assert.Equal((reserve, reserve, 8 * reserve), (pool.FreeViews, pool.FreeBlocks, pool.FreeOutlines));
        // each went into the pool started, its touch area made: the round's deals from it make none
        var stored = Enumerable.Range(0, pool.Store.ChildCount).Select(pool.Store.GetChild).Where(n => n.Name == "piece_view").ToList();
        Assert.Equal(reserve, stored.Count);
        Assert.All(stored, v => Assert.NotNull(v.Find(ClickHelper.NodeName)));
        // A second countdown finds the pool full and must add nothing, or the pool would grow with
        // every round.
        rig.View.ShowInitialCountdown(null);
        rig.Backend.AdvanceSeconds(3f);
        Assert.Equal((reserve, reserve, 8 * reserve), (pool.FreeViews, pool.FreeBlocks, pool.FreeOutlines));

        rig.Feed.ShowFeedPieces(Set(Square, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        // The three dealt views are taken out of the pool instead of being built, which leaves 122
        // - 3 = 119.
        Assert.Equal(reserve - 3, pool.FreeViews);
        for (int i = 0; i < 3; i++)
        {
            var view = (PlatformPieceView)rig.Feed.GetPieceAt(i);
            Assert.Same(rig.Feed.Node, view.Node.Parent);
            Assert.Equal(PlatformPieceView.FeedScale, view.Node.LocalScale);
            Assert.Equal(1f, view.CanvasGroup.Alpha, 3);
            Assert.Equal(new Vector2(200f, 200f), view.Node.Find(ClickHelper.NodeName).Size);
            Assert.True(view.Interactable);
        }
        var square = (PlatformPieceView)rig.Feed.GetPieceAt(0);
        // The pool was filled with single squares, so dealing the square has to bring its pooled
        // view from one block to four.
        Assert.Equal(4, square.PieceBlockViews.Count);
        int grabbed = -1;
        rig.Feed.OnFeedPieceGrabbed += i => grabbed = i;
        rig.Backend.PointerDown(World(square.Node));
        // Longer than the 0.15 s glide, so the piece is on the carrier and at full size when it is
        // checked.
        rig.Backend.AdvanceSeconds(0.3f);
        Assert.Equal(0, grabbed);
        Assert.Same(rig.Carrier.Node, square.Node.Parent);
        Assert.Equal(Vector3.One, square.Node.LocalScale);
    }

    [Theory]
    [InlineData(false, 170f)] // one row: half a cell (50) plus 1.2 cells (120)
    [InlineData(true, 220f)]  // two rows: 100 + 120
    public void GrabLiftsThePieceAboveTheFinger(bool twoRows, float offset)
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(twoRows ? Square : Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(0);
        int grabbed = -1;
        rig.Feed.OnFeedPieceGrabbed += i => grabbed = i;
        // The finger lands 30 right of and 60 below the centre, which shows that the lift is
        // measured from the finger and not from the middle of the slot.
        var finger = World(view.Node) + new Vector2(30f, -60f);
        rig.Backend.PointerDown(finger);
        rig.Backend.Step();
        Assert.Equal(0, grabbed);
        Assert.Same(rig.Carrier.Node, view.Node.Parent);
        Assert.True(view.Interactor.IsDragged);

        // during the glide a finger move still moves the piece by the same amount
        rig.Backend.Step(3);
        // Sent while the glide is still running, so the glide must take the move along and not
        // head for its first target. With one row the piece ends 30 + 40 = 70 right of its slot
        // centre and -60 + 10 + 170 = 120 above it.
        rig.Backend.PointerMove(finger + new Vector2(40f, 10f));
        rig.Backend.AdvanceSeconds(0.2f);
        var expected = finger + new Vector2(40f, 10f) + new Vector2(0f, offset);
        Assert.Equal(expected.X, World(view.Node).X, 2);
        Assert.Equal(expected.Y, World(view.Node).Y, 2);
        Assert.Equal(Vector3.One, view.Node.LocalScale);

        // after the glide the piece follows the finger at the offset
        rig.Backend.PointerMove(finger + new Vector2(-100f, 300f));
        rig.Backend.Step();
        expected = finger + new Vector2(-100f, 300f + offset);
        Assert.Equal(expected.X, World(view.Node).X, 2);
        Assert.Equal(expected.Y, World(view.Node).Y, 2);
    }

    [Fact]
    public void TheGlideReachesItsOffsetWithinItsDuration()
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(1);
        var start = World(view.Node);
        var finger = start;
        rig.Backend.PointerDown(finger);
        rig.Backend.Step();            // the down lands; the glide starts this frame
        rig.Backend.Step(4);           // 4/60 s in: part way
        float partway = World(view.Node).Y - start.Y;
        // The full lift is 170, so 1 to 169 means the piece has left its place but not arrived. A
        // jump straight to the offset would fail here.
        Assert.InRange(partway, 1f, 169f);
        rig.Backend.Step(6);           // past 0.15 s
        Assert.Equal(170f, World(view.Node).Y - start.Y, 2);
    }

    [Fact]
    public void ASecondPointerDownWhileDraggingIsIgnored()
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(0);
        int starts = 0;
        // Counting the starts catches a restarted drag even if the piece happens not to move.
        view.Interactor.OnDragStarted += _ => starts++;
        var p = World(view.Node);
        view.Interactor.OnPointerDown(new PointerEvent { Position = p });
        var delta = view.Interactor.MoveDelta;
        // The first glide has to be over, so that a later change of position can only come from
        // the second press.
        rig.Backend.AdvanceSeconds(0.3f);
        var before = World(view.Node);
        // Accepting this press would begin a new drag from a point 200 away on both axes. The
        // count, the delta and the position must all stay as they were.
        view.Interactor.OnPointerDown(new PointerEvent { Position = p + new Vector2(200f, 200f) });
        rig.Backend.Step();
        Assert.Equal(1, starts);
        Assert.Equal(delta, view.Interactor.MoveDelta);
        Assert.Equal(before, World(view.Node));
    }

    [Fact]
    public void ReleaseReportsTheDropAndAFlyBackReturnsThePiece()
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(2);
        var home = World(view.Node);
        int dropped = -1;
        PieceView back = null;
        rig.Feed.OnPieceMovedFromFeedEnded += (i, v) => dropped = i;
        rig.Feed.OnFeedPieceViewPutBackToFeed += v => back = v;
        // The release only reports the slot that was dropped. The test itself then sends the piece
        // home, in the role of the code that refuses a placement.
        rig.Backend.Drag(home, home + new Vector2(-300f, 500f), 10);
        rig.Backend.Step();
        Assert.Equal(2, dropped);
        Assert.False(view.Interactor.IsDragged);

        rig.Feed.MovePieceBackToFeedIndex(2);
        Assert.False(view.Interactable);
        rig.Backend.AdvanceSeconds(0.45f);
        // After 0.45 s the piece is still flying and after 0.55 s it is home, so the event has to
        // mark the end of the flight and not its start.
        Assert.Null(back);
        rig.Backend.AdvanceSeconds(0.1f);
        Assert.Same(view, back);
        Assert.True(view.Interactable);
        Assert.Same(rig.Feed.Node, view.Node.Parent);
        Assert.Equal(home.X, World(view.Node).X, 2);
        Assert.Equal(home.Y, World(view.Node).Y, 2);
        Assert.Equal(PlatformPieceView.FeedScale, view.Node.LocalScale);

        rig.Feed.RemovePieceAtFeedIndex(2);
        rig.Feed.MovePieceBackToFeedIndex(2); // an empty slot: nothing happens
    }

    [Fact]
    public void A_piece_refused_again_shakes_where_it_was_let_go_this_time_and_flies_home()
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(Single, Single, Single), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(1);
        var home = World(view.Node);
        int back = 0;
        rig.Feed.OnFeedPieceViewPutBackToFeed += v => back++;
        // The reach of the shake grows with the cell: 100 times ShakeCells.
        float amount = rig.Math.CellSize * FeedViewImpl.ShakeCells;
        // The two drop points lie 450 apart in X, so a shake that still used the first one as its
        // centre would fail in the second pass.
        foreach (var away in new[] { new Vector2(-250f, 450f), new Vector2(200f, 600f) })
        {
            rig.Backend.Drag(home, home + away, 10);
            rig.Backend.Step();
            // Must be read before the piece is sent back, because it is the centre from which both
            // swings are measured.
            float x = view.Node.LocalPosition.X;
            rig.Feed.MovePieceBackToFeedIndex(1, shakeFirst: true);
            float left = x, right = x;
            // 14 frames, about 0.23 s, are watched for the farthest swing to each side.
            for (int i = 0; i < 14; i++)
            {
                rig.Backend.Step();
                left = MathF.Min(left, view.Node.LocalPosition.X);
                right = MathF.Max(right, view.Node.LocalPosition.X);
            }
            // The swing is sampled once a frame and may miss its peak, hence the slack below the
            // full reach. The left side need only reach half of it. The 0.01 allows for float
            // rounding.
            Assert.InRange(right - x, amount * 0.8f, amount + 0.01f);
            Assert.InRange(x - left, amount * 0.5f, amount + 0.01f);
            // Together with the watched frames this gives 0.93 s, enough for the rest of the shake
            // and the flight home.
            rig.Backend.AdvanceSeconds(0.7f);
            Assert.Equal(home.X, World(view.Node).X, 2);
            Assert.Equal(home.Y, World(view.Node).Y, 2);
            Assert.Same(rig.Feed.Node, view.Node.Parent);
            Assert.True(view.Interactable);
        }
        Assert.Equal(2, back);
    }

    [Fact]
    public void ARefillWaitsForTheLastOldPieceToLeave()
    {
        var rig = SmallRig();
        var first = Set(Single, Single, Single);
        rig.Feed.ShowFeedPieces(first, true);
        rig.Backend.AdvanceSeconds(0.5f);
        rig.Feed.RemovePieceAtFeedIndex(0);
        rig.Feed.RemovePieceAtFeedIndex(1);
        var second = Set(Square, Square, Square);
        // Slots 0 and 1 are empty but an old piece still lies in slot 2, so the new set is held
        // back as a whole and not dealt into the gaps.
        rig.Feed.ShowFeedPieces(second, false);
        rig.Backend.AdvanceSeconds(0.5f);
        Assert.Same(first[2], rig.Feed.GetPieceAt(2).Piece);
        Assert.Null(rig.Feed.GetPieceAt(0));
        // Taking the last old piece away is what brings the waiting set in; ShowFeedPieces is not
        // called again.
        rig.Feed.RemovePieceAtFeedIndex(2);
        rig.Backend.AdvanceSeconds(0.5f);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(second[i], rig.Feed.GetPieceAt(i).Piece);
            Assert.False(rig.Feed.GetPieceAt(i).Interactable); // shown without enabling
        }
        // The switch also reaches pieces already lying in the feed, so a set dealt without input
        // can be opened later.
        rig.Feed.IsFeedInteractable = true;
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(rig.Feed.GetPieceAt(i).Interactable));
    }

    [Fact]
    public void BoosterConversionKeepsTheSlotsViewAndTouchArea()
    {
        var rig = SmallRig();
        rig.Feed.ShowFeedPieces(Set(Square, Square, Square), true);
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(1);
        var position = view.Node.LocalPosition;
        var single = new Piece(1, Single, 4);
        rig.Feed.UpdatePieceViewFor(single);
        rig.Backend.Step();
        // The view object survives and only its blocks change, four down to one, so references to
        // the view stay valid. Block 0,0 belongs to both shapes, while 1,1 must be gone.
        Assert.Same(view, rig.Feed.GetPieceAt(1));
        Assert.Same(single, view.Piece);
        Assert.Single(view.PieceBlockViews);
        Assert.NotNull(view.Node.Find(ClickHelper.NodeName));
        Assert.NotNull(view.Node.Find("0,0"));
        Assert.Null(view.Node.Find("1,1"));
        Assert.Equal(position, view.Node.LocalPosition);
        rig.Backend.AdvanceSeconds(0.5f);
        Assert.Equal(1f, view.CanvasGroup.Alpha, 3);

        rig.Feed.RemovePieceAtFeedIndex(0);
        rig.Feed.UpdatePieceViewFor(new Piece(0, Single, 1)); // an empty slot is left alone
        Assert.Null(rig.Feed.GetPieceAt(0));
    }
}
