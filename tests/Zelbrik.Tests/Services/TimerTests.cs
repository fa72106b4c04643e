/*
 * Runs the timer component frame by frame on a headless app and checks which values its callbacks
 * get, on which frame, and what that allocates; a last theory checks the remaining-time text. The
 * constructor adds a PlatformTimeUtil to a node in the scene, and from then on time moves only
 * when a test calls _h.Seconds. Callbacks built by Record append to _ticks, which a test compares
 * after advancing the clock. xUnit creates a new instance for each case, so _ticks starts empty
 * and the first id can be predicted.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Services;


namespace Zelbrik.Tests.Services;

[Collection(AllocationCounting.Name)]
public class TimerTests
{
    private readonly Headless _h = new();
    private readonly PlatformTimeUtil _timer;
    private readonly List<(int Value, float At)> _ticks = new();

    public TimerTests()
    {
        _timer = new Zelbrik.Engine.Core.Node("Timer", _h.Scene).AddComponent<PlatformTimeUtil>();
        _h.Seconds(1);   // start from a settled clock
    }

    /// <summary>
    /// Times are stored relative to start, so pass the clock value read just before NotifyIn.
    /// </summary>
    private Action<int> Record(float start) => v => _ticks.Add((v, _h.Now - start));

    /// <summary>
    /// Values are the seconds left, rounded up, and the closing 0 falls at the exact end rather
    /// than on a whole second: 2.5 gives 3, 2, 1 at 0, 1, 2 and then 0 at 2.5.
    /// </summary>
    public static TheoryData<float, int[], float[]> Schedules => new()
    {
        { 2f, new[] { 2, 1, 0 }, new[] { 0f, 1f, 2f } },
        { 2.5f, new[] { 3, 2, 1, 0 }, new[] { 0f, 1f, 2f, 2.5f } },
        { 0.3f, new[] { 1, 0 }, new[] { 0f, 0.3f } },
        { 1f, new[] { 1, 0 }, new[] { 0f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Ticks_report_the_whole_seconds_left_once_a_second(float seconds, int[] values, float[] times)
    {
        float start = _h.Now;
        int id = _timer.NotifyIn(seconds, Record(start));
        Assert.Empty(_ticks);   // never from inside NotifyIn

        // The two extra seconds would expose any call made after the 0.
        _h.Seconds(seconds + 2);

        Assert.True(id >= PlatformTimeUtil.FirstTimerId);
        Assert.Equal(values, _ticks.Select(t => t.Value));
        // Callbacks run on frames, so a tick may come up to one 60 Hz frame late; 0.001 absorbs
        // float rounding. A tick due at 2.5 passes from 2.499 to about 2.518.
        for (int i = 0; i < times.Length; i++) Assert.InRange(_ticks[i].At, times[i] - 0.001f, times[i] + 1f / 60f + 0.001f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0005f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Below_a_millisecond_calls_back_with_0_at_once_and_uses_no_id(float seconds)
    {
        int got = -99;
        Assert.Equal(-1, _timer.NotifyIn(seconds, v => got = v));
        Assert.Equal(0, got);
        // The call above must not use up an id, so the first real timer still gets FirstTimerId; a
        // null callback is accepted too.
        Assert.Equal(PlatformTimeUtil.FirstTimerId, _timer.NotifyIn(1, null));
        _timer.Delete(-1);   // harmless
    }

    [Fact]
    public void Ids_start_at_1000_and_count_up()
    {
        int a = _timer.NotifyIn(1, _ => { });
        int b = _timer.NotifyIn(1, _ => { });
        Assert.Equal(1000, a);
        Assert.Equal(a + 1, b);
    }

    [Fact]
    public void Delete_between_ticks_stops_the_timer_without_a_0_call()
    {
        int id = _timer.NotifyIn(3, Record(_h.Now));
        // Stops between the 2 at one second and the 1 due at two.
        _h.Seconds(1.5f);
        _timer.Delete(id);
        _h.Seconds(3);
        Assert.Equal(new[] { 3, 2 }, _ticks.Select(t => t.Value));
    }

    [Fact]
    public void A_callback_that_deletes_its_own_timer_gets_no_more_calls()
    {
        int id = 0;
        var values = new List<int>();
        // The lambda reads id when it runs; that works because a timer this long makes no call
        // before NotifyIn has returned.
        id = _timer.NotifyIn(4, v => { values.Add(v); if (v == 3) _timer.Delete(id); });
        _h.Seconds(6);
        Assert.Equal(new[] { 4, 3 }, values);
    }

    [Fact]
    public void A_callback_may_delete_other_timers_and_start_new_ones()
    {
        // Both timers have a call due at one second. The expected 4 means the older timer is
        // served before the newer one's 0 deletes it.
        int other = _timer.NotifyIn(5, Record(_h.Now));
        int chained = 0;
        _timer.NotifyIn(1, v =>
        {
            if (v != 0) return;
            _timer.Delete(other);
            chained = _timer.NotifyIn(0.5f, _ => { });
        });
        _h.Seconds(3);
        Assert.Equal(new[] { 5, 4 }, _ticks.Select(t => t.Value));
        Assert.True(chained > other);
        Assert.Equal(0, _timer.RunningTimerCount);
    }

    [Fact]
    public void Delete_of_finished_or_unknown_ids_does_nothing()
    {
        int done = _timer.NotifyIn(0.1f, _ => { });
        _h.Seconds(1);
        int running = _timer.NotifyIn(2, Record(_h.Now));
        _timer.Delete(done);
        _timer.Delete(123456);
        _h.Seconds(3);
        Assert.Equal(new[] { 2, 1, 0 }, _ticks.Select(t => t.Value));
        Assert.True(running > done);
    }

    [Fact]
    public void Later_timers_tick_on_the_same_frames_and_allocate_nothing_once_warm()
    {
        var frames = new List<(int Value, int Frame)>();
        int start = 0;
        Action<int> onTick = v => frames.Add((v, _h.App.Time.FrameCount - start));
        List<(int, int)> Run()
        {
            frames.Clear();
            start = _h.App.Time.FrameCount;
            _timer.NotifyIn(2.5f, onTick);
            _timer.NotifyIn(0.3f, onTick);
            _h.Seconds(3);
            return frames.ToList();
        }

        var first = Run();
        Run();
        // Room for the six entries up front, so list growth is not counted. The measured pass
        // repeats the body of Run because its ToList would allocate.
        frames.Capacity = 16;
        start = _h.App.Time.FrameCount;
        frames.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _timer.NotifyIn(2.5f, onTick);
        _timer.NotifyIn(0.3f, onTick);
        _h.Seconds(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, frames);
        Assert.Equal(new[] { 3, 1, 0, 2, 1, 0 }, first.Select(f => f.Item1));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void More_timers_at_once_than_ever_before_take_tickers_made_with_the_first()
    {
        int calls = 0;
        Action<int> onTick = _ => calls++;
        _timer.NotifyIn(0.5f, onTick);
        _h.Seconds(1);
        Assert.Equal(PlatformTimeUtil.ReserveTickers, _timer.TickerCount);

        calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Durations must stay at or below 2 seconds, so that each rounds up to 2 and ends within
        // the run below; more than 51 tickers would break that.
        for (int i = 0; i < PlatformTimeUtil.ReserveTickers; i++) _timer.NotifyIn(1.5f + i * 0.01f, onTick);
        _h.Seconds(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3 * PlatformTimeUtil.ReserveTickers, calls);   // 2, 1, 0 each
        Assert.Equal(0, _timer.RunningTimerCount);
        Assert.Equal(PlatformTimeUtil.ReserveTickers, _timer.TickerCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Seconds_from_app_start_is_the_frame_time()
    {
        Assert.Equal(_h.App.Time.Time, _timer.SecondsFromAppStartFloat);
        _h.Seconds(0.5f);
        Assert.Equal(_h.App.Time.Time, _timer.SecondsFromAppStartFloat);
    }

    /// <summary>
    /// Minutes wrap at the hour and negatives become zero: 3661 is 61 minutes 1 second, shown as
    /// 01:01.
    /// </summary>
    [Theory]
    [InlineData(180, "03:00")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(3661, "01:01")]
    [InlineData(3600, "00:00")]
    [InlineData(-5, "00:00")]
    public void Remaining_time_is_minutes_and_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, RemainingTimeFormatter.FormatRemainingTime(seconds));
    }
}
