namespace Zelbrik.Services;

/// <summary>Count-down timers that report the remaining whole seconds once per real-time second.</summary>
public interface TimeUtil
{
    /// <summary>
    /// Calls <paramref name="onTick"/> at the end of this frame with the rounded-up seconds, then once a
    /// second, ending with 0. Returns the timer id, or -1 (after calling back with 0) below 0.001 s.
    /// </summary>
    int NotifyIn(float seconds, Action<int> onTick);

    /// <summary>Stops a running timer; any other id is ignored.</summary>
    void Delete(int id);

    /// <summary>Seconds since the app started, taken at the start of the current frame.</summary>
    float SecondsFromAppStartFloat { get; }

    /// <summary>Real seconds since the app started, at the start of the current frame, in full precision.</summary>
    double RealSecondsFromAppStart => SecondsFromAppStartFloat;
}
