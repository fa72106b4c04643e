using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Presentation;

/// <summary>
/// What a call sets off and plays in later frames (pieces shown one a frame, a filled row lighting up, a slide)
/// makes nothing in those frames, also when the call needed objects the pools did not have yet.
/// </summary>
[Collection(AllocationCounting.Name)]
public class QuietFramesTests
{
    private static readonly PieceConfiguration Single = PieceConfiguration.Create(new[] { 0, 0 });
    private static readonly PieceConfiguration Bar = PieceConfiguration.Create(new[] { 0, 0, 1, 0, 2, 0 });

    // The call stands for what a drop does in its frame's input; the frame it is in (its updates, routines
    // and end) is left out, then the frames that follow are measured.
    private static long AllocatedOver(PresentationRig rig, float seconds)
    {
        rig.Backend.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Backend.AdvanceSeconds(seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Round(PresentationRig rig, int row, List<long> frames)
    {
        // three pieces dealt, then placed side by side: the pool keeps none of them, so the next deal makes new ones
        rig.View.ShowFeedPieces(new List<Piece> { new(0, Bar, 0), new(1, Single, 1), new(2, Bar, 2) }, true);
        frames.Add(AllocatedOver(rig, 0.5f));
        rig.View.PiecePlacedOnBoard(0, new Location2D(0, row));
        rig.View.PiecePlacedOnBoard(1, new Location2D(3, row));
        rig.View.PiecePlacedOnBoard(2, new Location2D(4, row));
        frames.Add(AllocatedOver(rig, 0.5f));
        // the filled row's visual is new each round: the one before is still on the board
        rig.Board.ShowFilledRows(new List<int> { row }, _ => { }, _ => { }, () => { });
        frames.Add(AllocatedOver(rig, 2f));
        rig.View.CompletedRowsAtBottom = row + 1;
        rig.View.SlideBy(1, false, () => { });
        frames.Add(AllocatedOver(rig, 1.5f));
    }

    [Fact]
    public void Deals_fills_and_slides_play_out_without_allocating()
    {
        var rig = new PresentationRig(wireView: true);
        rig.Backend.RecordDraws = false;
        var warm = new List<long>();
        Round(rig, 0, warm);
        Round(rig, 0, warm);

        var frames = new List<long>();
        for (int i = 0; i < 3; i++) Round(rig, 0, frames);
        Assert.Equal(new long[frames.Count], frames.ToArray());
    }

    [Fact]
    public void After_the_countdown_a_first_glow_and_rows_pushed_off_in_a_new_number_make_nothing()
    {
        var rig = new PresentationRig(wireView: true);
        rig.Backend.RecordDraws = false;
        var callout = rig.View.GameplayEffectsView.Callout;
        // the game draws with the white picture from its first frame; the glow is the first here to ask for it
        _ = rig.App.WhiteTexture;
        Action none = () => { };
        rig.View.ShowInitialCountdown(none);
        rig.Backend.AdvanceSeconds(5);
        // a slide first: what any slide makes the first time is not what this is about
        rig.View.CompletedRowsAtBottom = 1;
        rig.View.SlideBy(1, false, none);
        rig.Backend.AdvanceSeconds(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.View.SlideBy(3, false, none);
        rig.View.ShowRowClearIndicatorGlowEffect();
        rig.Backend.AdvanceSeconds(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("3 rows cleared!", callout.LastText);
    }
}
