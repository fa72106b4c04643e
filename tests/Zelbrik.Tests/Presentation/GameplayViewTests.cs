/*
 * Checks the gameplay view as a whole, with the feed, the board, the background and the flying
 * time notice wired together in one headless rig. Drags enter through the simulated pointer and
 * come out as placement requests, which the tests record and, where needed, answer by calling
 * PiecePlacedOnBoard themselves. Animations move only when the backend is stepped, so the times
 * passed to AdvanceSeconds decide which phase of a flight or slide is seen.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Presentation;

public class GameplayViewTests
{
    private static readonly PieceConfiguration Single = PieceConfiguration.Create(new[] { 0, 0 });

    [Fact]
    public void SlidingByNoRowsCompletesAtOnce()
    {
        var rig = new PresentationRig(wireView: true);
        bool done = false;
        // No frame is stepped before the check, so the callback has to run inside the call itself.
        rig.View.SlideBy(0, false, () => done = true);
        Assert.True(done);
    }

    [Fact]
    public void ADropFarFromTheBoardStillAsksForAPlacement()
    {
        var rig = new PresentationRig(wireView: true);
        rig.View.IsBoardPlacementEnabled = true;
        rig.View.ShowFeedPieces(new List<Piece> { new(0, Single, 0), new(1, Single, 1), new(2, Single, 2) }, true);
        rig.Backend.AdvanceSeconds(0.5f);
        // Every request is kept, so that Assert.Single below also catches one drop that asks
        // twice.
        var requests = new List<(int, Location2D)>();
        rig.View.OnFeedPiecePlaceRequest += (i, l) => requests.Add((i, l));
        int grabbed = -1;
        rig.View.OnFeedPieceGrabbed += i => grabbed = i;
        var piece = ((PlatformPieceView)rig.Feed.GetPieceAt(1)).Node;
        var from = new Vector2(piece.WorldPosition.X, piece.WorldPosition.Y);
        rig.Backend.Drag(from, new Vector2(20f, 1700f), 12);
        rig.Backend.Step();
        Assert.Equal(1, grabbed);
        var (index, location) = Assert.Single(requests);
        Assert.Equal(1, index);
        // A column below zero lies left of the board, and row 10 lies past its top row, as rows
        // count from 0. The view reports such a cell as it is and leaves the refusal to its
        // listener.
        Assert.True(location.Column < 0);
        Assert.True(location.Row >= 10);
    }

    [Fact]
    public void ADropOnTheBoardPlacesThePieceAndClearsTheHints()
    {
        var rig = new PresentationRig(wireView: true);
        rig.View.IsBoardPlacementEnabled = true;
        rig.View.ShowFeedPieces(new List<Piece> { new(0, Single, 0), new(1, Single, 1), new(2, Single, 2) }, true);
        rig.Backend.AdvanceSeconds(0.5f);
        Location2D dropped = null;
        rig.View.OnFeedPiecePlaceRequest += (i, l) => dropped = l;
        var piece = (PlatformPieceView)rig.Feed.GetPieceAt(0);
        var from = new Vector2(piece.Node.WorldPosition.X, piece.Node.WorldPosition.Y);
        float x = 0, y = 0;
        // The position of cell (2, 3) comes back through the two ref arguments, in the board's own
        // coordinates.
        rig.Math.FindLocalCoordinateOnBoard(2, 3, ref x, ref y);
        rig.Backend.PointerDown(from);
        rig.Backend.Step();
        // MoveDelta is how far the piece rides from the finger. Taking it off the cell's screen
        // position gives the place for the finger at which the piece itself, not the finger, lies
        // over (2, 3).
        var finger = rig.BoardToScreen(new Vector2(x, y)) - piece.Interactor.MoveDelta;
        rig.Backend.PointerMove(finger);
        rig.Backend.AdvanceSeconds(0.3f);
        // A small move after the glide has ended, so the hint is checked with the piece at its
        // full offset.
        rig.Backend.PointerMove(finger + new Vector2(1f, 0f));
        rig.Backend.Step();
        Assert.Equal(new[] { (2, 3) }, rig.HintedCells());
        rig.Backend.PointerUp(finger);
        rig.Backend.Step();
        Assert.Equal(new Location2D(2, 3), dropped);

        // The test answers the request in place of the game: the slot empties, the piece's node
        // passes to the board and the hints go.
        rig.View.PiecePlacedOnBoard(0, dropped);
        Assert.Null(rig.Feed.GetPieceAt(0));
        Assert.Same(rig.Board.AddedPieces, piece.Node.Parent);
        Assert.Empty(rig.HintedCells());
    }

    [Fact]
    public void TheTimeNoticeFliesThroughAndClearStopsIt()
    {
        var rig = new PresentationRig(wireView: true);
        rig.View.ShowTimeNotice("30 seconds left", TimeColorType.booster);
        var label = rig.View.TimeNotice;
        Assert.Equal("30 seconds left", label.Text);
        Assert.Equal(rig.Theme.GetColor(TimeColorType.booster), label.Color);
        // The flight starts 650 left of the centre, crosses the middle enlarged at about 0.75 s
        // and has ended 650 right of it, at normal size, by 3.05 s.
        Assert.Equal(-650f, label.Node.LocalPosition.X, 1);
        rig.Backend.AdvanceSeconds(0.75f);
        Assert.Equal(0f, label.Node.LocalPosition.X, 1);
        Assert.True(label.Node.LocalScale.X > 1.05f);
        rig.Backend.AdvanceSeconds(2.3f);
        Assert.Equal(650f, label.Node.LocalPosition.X, 1);
        Assert.Equal(1f, label.Node.LocalScale.X, 3);

        rig.View.ShowTimeNotice("10 seconds left", TimeColorType.urgent);
        rig.Backend.AdvanceSeconds(0.3f);
        rig.View.Clear();
        Assert.Equal("", label.Text);
        // Read after Clear, in mid flight. A tween left running would move the label on during the
        // next second.
        float stoppedAt = label.Node.LocalPosition.X;
        rig.Backend.AdvanceSeconds(1f);
        Assert.Equal(stoppedAt, label.Node.LocalPosition.X);
    }

    [Theory]
    [InlineData("10 seconds left")]
    [InlineData("2 minutes left")]
    [InlineData("a notice as wide as screen")]
    public void TheTimeNoticeIsWhollyOffScreenAtBothEndsOfItsFlight(string text)
    {
        var rig = new PresentationRig(wireView: true);
        var screen = new Rect(0f, 0f, rig.Backend.ScreenSize.X, rig.Backend.ScreenSize.Y);
        // True if a piece of the text larger than half a unit each way can be seen on the screen.
        // Text that is not drawn counts as hidden, and clipped text is first cut down to its clip,
        // so bounds that reach the screen only outside the clip do not count.
        bool Visible()
        {
            var draw = rig.Backend.FindText(text);
            if (draw is not DrawRecord d) return false;
            var shown = d.Clipped ? d.Bounds.Intersect(d.Clip) : d.Bounds;
            return shown.Width > 0.5f && shown.Height > 0.5f && shown.Overlaps(screen);
        }
        rig.View.ShowTimeNotice(text, TimeColorType.urgent);
        rig.Backend.Step();
        Assert.False(Visible());
        rig.Backend.AdvanceSeconds(1.5f);
        Assert.True(Visible());
        var middle = rig.Backend.FindText(text).Value.Bounds;
        // Compared to the nearest whole unit, since the text need only be centred to the eye at
        // 1.5 s.
        Assert.Equal(screen.Center.X, middle.Center.X, 0);
        rig.Backend.AdvanceSeconds(1.6f);
        Assert.False(Visible());
    }

    [Fact]
    public void ClearEmptiesTheFeedAndTheBoardAndResetsTheBackground()
    {
        var rig = new PresentationRig(wireView: true);
        rig.View.ShowFeedPieces(new List<Piece> { new(0, Single, 0), new(1, Single, 1), new(2, Single, 2) }, true);
        rig.Backend.AdvanceSeconds(0.5f);
        // Gives each part something to lose: two pieces left in the feed, one on the board, two
        // completed rows and a background slid by one row.
        rig.View.PiecePlacedOnBoard(0, new Location2D(1, 1));
        rig.View.CompletedRowsAtBottom = 2;
        rig.View.SlideBy(1, false, null);
        rig.Backend.AdvanceSeconds(1f);
        Assert.Equal(1, rig.Background.TotalSlide);
        rig.View.Clear();
        rig.Backend.Step();
        Assert.Equal(0, rig.Feed.Node.ChildCount);
        Assert.Equal(0, rig.Board.AddedPieces.ChildCount);
        Assert.Equal(0, rig.Board.CompletedRowsAtBottom);
        Assert.Equal(0, rig.Background.TotalSlide);
        Assert.Equal(Vector3.Zero, rig.Background.RegularBackgroundCellsParent.LocalPosition);
    }
}
