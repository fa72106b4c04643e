using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zelbrik.Engine.Core;

/// <summary>
/// Waits for a frame's time slot: sleeps to just short of it, then spins the rest. On Linux the sleep is good
/// to a tenth of a millisecond or so, and the spin is kept that short; elsewhere the sleep is whole milliseconds
/// and ends a millisecond early.
/// </summary>
public static class FrameWait
{
    // Spun at the end of a wait: about what a precise sleep oversleeps on a quiet machine.
    private const double PreciseSpinSeconds = 0.0002;

    private static bool _precise = OperatingSystem.IsLinux();

    /// <summary>Returns once the stopwatch reads <paramref name="until"/> seconds (at once when it is past).</summary>
    public static void Until(Stopwatch clock, double until)
    {
        double wait = until - clock.Elapsed.TotalSeconds;
        if (wait <= 0) return;
        if (_precise)
        {
            if (wait > PreciseSpinSeconds) SleepPrecisely(wait - PreciseSpinSeconds);
        }
        else if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(50);
    }

    private static void SleepPrecisely(double seconds)
    {
        var ts = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        try
        {
            // interrupted by a signal: the spin finishes the wait
            NanoSleep(ref ts, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _precise = false;
            if (seconds > 0.001) Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.001));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc.so.6", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);
}
