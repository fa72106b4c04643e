/*
 * Turns the delta given to BeginFrame into scaled and unscaled totals, then moves fixed time on in
 * whole steps of the scaled part. Time readings change only in that call, so a new TimeScale takes
 * effect at the next one.
 */
namespace Zelbrik.Engine.Core;

/// <summary>The frame clock: scaled and unscaled time read at the start of each frame.</summary>
public sealed class FrameClock
{
    /// <summary>
    /// Summed as doubles, since a float total would lose small deltas as it grows.
    /// </summary>
    private double _time, _unscaledTime, _fixedTime, _fixedAccumulator;
    private float _timeScale = 1f;

    public float Time => (float)_time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The time at which the latest fixed step began.</summary>
    public float FixedTime => (float)_fixedTime;

    internal double TimeExact => _time;
    internal double DeltaTimeExact { get; private set; }
    internal double UnscaledDeltaTimeExact { get; private set; }
    internal double UnscaledTimeExact => _unscaledTime;

    /// <summary>Starts a frame that follows <paramref name="unscaledDelta"/> seconds after the last one.</summary>
    internal void BeginFrame(double unscaledDelta, double realtime)
    {
        // A NaN would stay in the totals for good; such a frame counts, with zero length.
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        double scaled = unscaledDelta * _timeScale;
        _unscaledTime += unscaledDelta;
        _time += scaled;
        UnscaledDeltaTimeExact = unscaledDelta;
        DeltaTimeExact = scaled;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)scaled;
        RealtimeSinceStartup = realtime;
        FrameCount++;
        // A step of zero would never end the loop below.
        double step = FixedDeltaTime > 0 ? FixedDeltaTime : 0.02;
        _fixedAccumulator += scaled;
        // With step 0.02, 0.05 gives two steps and carries 0.01 over; the tolerance absorbs
        // rounding error.
        while (_fixedAccumulator >= step - 1e-9)
        {
            _fixedAccumulator -= step;
            _fixedTime += step;
        }
    }
}
