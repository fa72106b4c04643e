/*
 * Tests filled rows at two levels: a coordinator that staggers several rows, and the real visual
 * that lights up one row cell by cell. Coordinator tests hand it recording rows, which only note
 * their start time, outline flags and destroy calls, so timing and neighbour rules are checked
 * without drawing. Visual tests take rows from the rig's factory, show them, advance time and
 * destroy them, which returns them to a pool for reuse. A separate class measures allocations for
 * a row taken from a prebuilt reserve. Expected times are computed from theme durations, so they
 * follow theme changes.
 */
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Tests.Autoplay;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Theme;


namespace Zelbrik.Tests.Effects;

/// <summary>Records how the coordinator drives a row.</summary>
internal sealed class RecordingRow : FilledRowVisual
{
    private readonly Func<float> _clock;
    public RecordingRow(Func<float> clock) { _clock = clock; }
    /// <summary>
    /// Stays at -1 until Show runs, so a check for zero or more proves that the row was started.
    /// </summary>
    public float StartedAt = -1;
    public bool? Top, Bottom;
    public int TopDestroyed, BottomDestroyed, Destroyed;
    /// <summary>
    /// Show only stores this callback and never runs it. A test that needs a row to finish must
    /// invoke it itself, which separates row completion from the group's own schedule.
    /// </summary>
    public Action Complete;

    public void Show(VisualTheme visualTheme, bool topOutline, bool bottomOutline, Action onComplete)
    {
        StartedAt = _clock();
        Top = topOutline;
        Bottom = bottomOutline;
        Complete = onComplete;
    }

    public void DestroyTopOutline() => TopDestroyed++;
    public void DestroyBottomOutline() => BottomDestroyed++;
    public void Destroy() => Destroyed++;
}

public class FilledRowTests
{
    /// <summary>
    /// Times are observed on frame boundaries, so an event may be seen up to one 60 Hz frame away
    /// from its exact time. The extra millisecond absorbs float rounding.
    /// </summary>
    private const float Frame = 1f / 60f + 0.001f;
    private readonly EffectsRig _rig = new();

    /// <summary>
    /// Each call gives a coordinator with no earlier rows. Tests about neighbours or slides must
    /// keep one instance, because it remembers the filled rows between calls.
    /// </summary>
    private FilledRowVisualCoordinatorImpl Coordinator() => new(_rig.Timer, _rig.Theme, _rig.Config.Width);

    /// <summary>
    /// Fills two maps with the same objects: the returned one is what the coordinator takes, while
    /// "into" keeps the recording type for assertions and accumulates over several calls. A row
    /// number used twice replaces the earlier recorder there.
    /// </summary>
    private Dictionary<int, FilledRowVisual> Rows(Dictionary<int, RecordingRow> into, params int[] rows)
    {
        var map = new Dictionary<int, FilledRowVisual>();
        foreach (int row in rows)
        {
            var visual = new RecordingRow(() => _rig.Now);
            into[row] = visual;
            map[row] = visual;
        }
        return map;
    }

    [Fact]
    public void Rows_start_half_a_row_apart_and_the_group_ends_on_the_schedule()
    {
        float n = _rig.Theme.FilledRowNextBlockDuration;
        var recorded = new Dictionary<int, RecordingRow>();
        var started = new List<(int Row, float At)>();
        float allDoneAt = -1;
        float t0 = _rig.Now;

        // With eight cells lit n apart, a row takes 8n and the next begins after half of that.
        // Three rows therefore start at 0, 4n and 8n, and the group ends at 8n + 8n = 16n. No
        // recorder runs its Complete here, so the group end must come from the timer and not from
        // the rows reporting back.
        Coordinator().Show(Rows(recorded, 5, 2, 7), r => started.Add((r, _rig.Now - t0)), _ => { }, () => allDoneAt = _rig.Now - t0);
        Assert.Equal(5, Assert.Single(started).Row);           // the first row starts inside the call
        _rig.Seconds(20 * n);

        // Rows start in the order they were added to the map, 5, 2, 7, and not sorted by row
        // number.
        Assert.Equal(new[] { 5, 2, 7 }, started.Select(s => s.Row));
        Assert.Equal(0f, started[0].At);
        Assert.InRange(started[1].At, 4 * n - Frame, 4 * n + Frame);
        Assert.InRange(started[2].At, 8 * n - Frame, 8 * n + Frame);
        Assert.InRange(allDoneAt, 16 * n - Frame, 16 * n + Frame);
        Assert.All(recorded.Values, v => Assert.True(v.StartedAt >= 0));
    }

    [Fact]
    public void A_single_row_starts_at_once_and_the_group_ends_after_one_row()
    {
        float n = _rig.Theme.FilledRowNextBlockDuration;
        var recorded = new Dictionary<int, RecordingRow>();
        int completed = -1;
        float allDoneAt = -1, t0 = _rig.Now;

        Coordinator().Show(Rows(recorded, 3), _ => { }, r => completed = r, () => allDoneAt = _rig.Now - t0);
        Assert.Equal(t0, recorded[3].StartedAt);
        // Completing the row at once reports row 3 to the per-row callback but must not shorten
        // the group, which still ends at 8n.
        recorded[3].Complete();
        _rig.Seconds(10 * n);

        Assert.Equal(3, completed);
        Assert.InRange(allDoneAt, 8 * n - Frame, 8 * n + Frame);
    }

    /// <summary>
    /// Row numbers grow upwards, so row 3 lies on top of row 2. T and B mark an outline asked for
    /// above or below a new row, and "-" one left out. A line is left out towards another filled
    /// row, and the earlier neighbour loses its facing line: with 2 filled, new row 3 gets only T
    /// and row 2 loses its top. Row 0 also gets no bottom line, as the first case shows.
    /// </summary>
    public static TheoryData<int[], int[], string, string> Neighbours => new()
    {
        // earlier rows, rows of this placement, outlines of the new rows, lines destroyed on the earlier rows
        { new int[0], new[] { 0, 1 }, "0:-- 1:T-", "" },
        { new int[0], new[] { 4 }, "4:TB", "" },
        { new[] { 2 }, new[] { 3 }, "3:T-", "2:top" },
        { new[] { 5 }, new[] { 4 }, "4:-B", "5:bottom" },
        { new[] { 3, 5 }, new[] { 4 }, "4:--", "3:top 5:bottom" },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Lines_between_two_filled_rows_disappear(int[] earlier, int[] now, string outlines, string destroyed)
    {
        var coordinator = Coordinator();
        var recorded = new Dictionary<int, RecordingRow>();
        if (earlier.Length > 0)
        {
            coordinator.Show(Rows(recorded, earlier), _ => { }, _ => { }, () => { });
            // Two seconds let the earlier rows finish before the next placement, so the second
            // Show meets settled rows.
            _rig.Seconds(2f);
        }
        // The snapshot is taken before the second Show because Rows adds the new recorders to the
        // same dictionary. Without it, lines destroyed on new rows would be counted as well.
        var previous = recorded.ToDictionary(e => e.Key, e => e.Value);

        coordinator.Show(Rows(recorded, now), _ => { }, _ => { }, () => { });
        _rig.Seconds(2f);

        string Flags(int r) => $"{r}:{(recorded[r].Top == true ? "T" : "-")}{(recorded[r].Bottom == true ? "B" : "-")}";
        Assert.Equal(outlines, string.Join(" ", now.Select(Flags)));
        // Repeats an entry once per destroy call, so removing the same line twice fails the
        // comparison instead of passing unnoticed.
        var lines = previous.OrderBy(e => e.Key).SelectMany(e =>
            Enumerable.Repeat($"{e.Key}:top", e.Value.TopDestroyed).Concat(Enumerable.Repeat($"{e.Key}:bottom", e.Value.BottomDestroyed)));
        Assert.Equal(destroyed, string.Join(" ", lines));
    }

    [Fact]
    public void A_slide_renumbers_rows_and_retires_the_pushed_off_ones_at_the_next_slide_end()
    {
        var coordinator = Coordinator();
        var recorded = new Dictionary<int, RecordingRow>();
        coordinator.Show(Rows(recorded, 0, 1, 2), _ => { }, _ => { }, () => { });
        _rig.Seconds(2f);
        // Kept as a baseline so that only the call made by the slide is counted below.
        int bottomBefore = recorded[2].BottomDestroyed;

        // Sliding by 2 turns row 2 into row 0, where it loses its bottom line, and pushes rows 0
        // and 1 off. Those two stay alive until SlideAnimationOver, so they remain visible while
        // the board is still moving.
        coordinator.SlideBoard(2);

        Assert.Equal(bottomBefore + 1, recorded[2].BottomDestroyed);
        Assert.Same(recorded[2], Assert.Single(coordinator.FilledRowVisuals).Value);
        Assert.Equal(0, coordinator.FilledRowVisuals.Keys.Single());
        Assert.Equal(0, recorded[0].Destroyed + recorded[1].Destroyed);
        coordinator.SlideAnimationOver();
        Assert.Equal(1, recorded[0].Destroyed);
        Assert.Equal(1, recorded[1].Destroyed);
        Assert.Equal(0, recorded[2].Destroyed);

        // This slide pushes the last row off and leaves it waiting for removal. Clear must drop
        // that waiting list too, or the following SlideAnimationOver would destroy the row.
        coordinator.SlideBoard(1);
        coordinator.Clear();
        coordinator.SlideAnimationOver();
        Assert.Equal(0, recorded[2].Destroyed);
    }

    [Fact]
    public void A_row_lights_up_left_to_right_then_becomes_one_bar()
    {
        float n = _rig.Theme.FilledRowNextBlockDuration;
        float f = _rig.Theme.FilledRowFadeInDuration;
        var visual = (FilledRowVisualImpl)_rig.Factory.CreateFilledRowVisual(_rig.Math, 4, 8, _rig.Board);
        _rig.Frames();
        Assert.All(visual.Blocks, b => Assert.Equal(0f, b.Material.GetFloat("_Alpha")));
        Assert.False(visual.CompleteBlock.Enabled);
        float doneAt = -1, t0 = _rig.Now;

        visual.Show(_rig.Theme, true, true, () => doneAt = _rig.Now - t0);
        // Cell i begins to fade in at i * n. Just past 3n, cells 0 to 2 are under way, while cell
        // 5 must wait until 5n and is still fully transparent.
        _rig.Seconds(3 * n + 0.01f);
        Assert.True(visual.Blocks[0].Material.GetFloat("_Alpha") > 0f);
        Assert.True(visual.Blocks[2].Material.GetFloat("_Alpha") > 0f);
        Assert.Equal(0f, visual.Blocks[5].Material.GetFloat("_Alpha"));
        Assert.Equal(8, visual.TopOutlineCount);
        Assert.Equal(8, visual.BottomOutlineCount);
        Assert.NotNull(visual.Blocks[0].Node.Find("left"));
        Assert.NotNull(visual.Blocks[7].Node.Find("right"));
        _rig.Seconds(1f);

        // The last of the eight cells starts at 7n and needs f to fade in, so completion is due at
        // 7n + f. The upper bound allows one more frame than the lower one.
        Assert.InRange(doneAt, 7 * n + f - Frame, 7 * n + f + 2 * Frame);
        // Once complete, the single bar takes over from the eight blocks. Leaving both enabled
        // would draw the row twice.
        Assert.All(visual.Blocks, b => Assert.False(b.Enabled));
        Assert.True(visual.CompleteBlock.Enabled);
        AssertRowReadsAsARow(visual);

        visual.DestroyTopOutline();
        _rig.Frames();
        Assert.Equal(0, visual.TopOutlineCount);
        Assert.Null(visual.Blocks[3].Node.Find("rowcomplete-top"));
        Assert.NotNull(visual.Blocks[3].Node.Find("rowcomplete-bottom"));

        var bar = visual.CompleteBlock.Node;
        visual.Destroy();
        _rig.Frames();
        // off the board with its bar, kept for the next filled row
        Assert.False(bar.IsDescendantOf(_rig.Board) || visual.Node.IsDescendantOf(_rig.Board));
        Assert.Equal(1, _rig.Factory.FreeRowVisuals);
    }

    [Fact]
    public void A_visual_taken_again_is_clean_sits_on_its_new_row_and_lights_up_again()
    {
        float n = _rig.Theme.FilledRowNextBlockDuration;
        float f = _rig.Theme.FilledRowFadeInDuration;
        // The first use deliberately has a top line and no bottom line, and the second has the
        // reverse. A line left from the first use would then show up as (8, 8) instead of (0, 8).
        var first = (FilledRowVisualImpl)_rig.Factory.CreateFilledRowVisual(_rig.Math, 4, 8, _rig.Board);
        _rig.Frames();
        first.Show(_rig.Theme, true, false, () => { });
        _rig.Seconds(2f);
        first.Destroy();

        var again = (FilledRowVisualImpl)_rig.Factory.CreateFilledRowVisual(_rig.Math, 1, 8, _rig.Board);
        Assert.Same(first, again);
        _rig.Frames();
        Assert.All(again.Blocks, b => Assert.True(b.Enabled && b.Material.GetFloat("_Alpha") == 0f && b.Node.ChildCount == 0));
        Assert.False(again.CompleteBlock.Enabled);
        Assert.False(again.RowMarks.ActiveSelf);
        Assert.Equal((0, 0), (again.TopOutlineCount, again.BottomOutlineCount));
        // The visual was first placed on row 4, so each block must be moved to row 1 and must not
        // keep the position from its earlier use.
        for (int c = 0; c < 8; c++)
        {
            float x = 0, y = 0;
            _rig.Math.FindLocalCoordinateOnBoard(c, 1, ref x, ref y);
            Assert.Equal(new System.Numerics.Vector3(x, y, 0f), again.Blocks[c].Node.LocalPosition);
        }

        float doneAt = -1, t0 = _rig.Now;
        again.Show(_rig.Theme, false, true, () => doneAt = _rig.Now - t0);
        _rig.Seconds(2f);
        Assert.InRange(doneAt, 7 * n + f - Frame, 7 * n + f + 2 * Frame);
        Assert.Equal((0, 8), (again.TopOutlineCount, again.BottomOutlineCount));
        Assert.True(again.CompleteBlock.Enabled && again.RowMarks.ActiveSelf);
    }

    // Stacked bars stay countable: a mark between every two cells, a line on both edges, a sweeping band.
    private void AssertRowReadsAsARow(FilledRowVisualImpl visual)
    {
        var marks = visual.RowMarks;
        Assert.True(marks.ActiveInHierarchy);
        Assert.Same(visual.CompleteBlock.Node, marks.Parent);
        var children = Enumerable.Range(0, marks.ChildCount).Select(marks.GetChild).ToList();
        var cellMarks = children.Where(c => c.Name == "cell mark").Select(c => c.LocalPosition.X).OrderBy(x => x).ToList();
        Assert.Equal(7, cellMarks.Count);
        // Eight cells have seven inner borders, each one CellSize from the next. Positions are
        // sorted first because child order need not follow the columns.
        for (int i = 1; i < cellMarks.Count; i++) Assert.Equal(EffectsRig.CellSize, cellMarks[i] - cellMarks[i - 1], 2);
        Assert.Equal(2, children.Count(c => c.Name == "row edge"));
        var band = marks.Find("shimmer clip/shimmer");
        float x0 = band.LocalPosition.X;
        _rig.Seconds(0.5f);
        Assert.NotEqual(x0, band.LocalPosition.X);
        // Under reduced motion the band must stand still. Two frames let it reach its parked place
        // before the position is sampled, and the setting is restored afterwards because the
        // calling test goes on using the same app.
        _rig.App.ReducedMotion = true;
        _rig.Frames(2);
        float parked = band.LocalPosition.X;
        _rig.Seconds(0.5f);
        Assert.Equal(parked, band.LocalPosition.X);
        _rig.App.ReducedMotion = false;
    }
}

/// <summary>
/// Tests sharing an xUnit collection do not run in parallel with each other. The check is per
/// thread, so the app has to be stepped on the test's own thread for its allocations to count.
/// </summary>
[Collection(AllocationCounting.Name)]
public class FilledRowReserveTests
{
    private readonly EffectsRig _rig = new();

    [Fact]
    public void A_reserve_visual_shows_for_the_first_time_without_allocating()
    {
        // a show and its end first, so the outline pieces and the app's lists are warm
        var warm = (FilledRowVisualImpl)_rig.Factory.CreateFilledRowVisual(_rig.Math, 4, 8, _rig.Board);
        _rig.Frames();
        warm.Show(_rig.Theme, true, true, () => { });
        _rig.Seconds(2f);
        warm.Destroy();
        _rig.Frames();

        while (_rig.Factory.BuildRowVisualReserve(_rig.Math, 8, _rig.Board, 4, 2)) _rig.Frames(1);
        _rig.Frames(2);
        Assert.Equal(4, _rig.Factory.FreeRowVisuals);
        Assert.DoesNotContain(Enumerable.Range(0, _rig.Board.ChildCount), i => _rig.Board.GetChild(i).GetComponent<FilledRowVisualImpl>() != null);

        bool done = false;
        // The delegate and its closure are created before the first reading, as they would
        // otherwise count as allocations of the show.
        Action onDone = () => done = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var visual = (FilledRowVisualImpl)_rig.Factory.CreateFilledRowVisual(_rig.Math, 2, 8, _rig.Board);
        _rig.Frames();
        visual.Show(_rig.Theme, true, true, onDone);
        _rig.Seconds(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotSame(warm, visual);
        // A different object from the warmed one proves that a reserve visual, never shown before,
        // was measured.
        Assert.True(done && visual.CompleteBlock.Enabled);
        Assert.Equal((8, 8), (visual.TopOutlineCount, visual.BottomOutlineCount));
        Assert.Equal(0, allocated);
    }
}
