using System.Collections;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>
/// Count-down timers on engine routines: a first call at the end of the frame with the rounded-up
/// seconds, then one call per real-time second, ending with 0.
/// </summary>
public sealed class PlatformTimeUtil : Component, TimeUtil
{
    public const int FirstTimerId = 1000;
    private const float ShortestTimer = 0.001f;

    private int _nextTimerIndex = FirstTimerId;
    private readonly Dictionary<int, Routine> _eachSecondTickers = new();
    private readonly Dictionary<int, Action<int>> _onEachSecondCallbacks = new();

    public float SecondsFromAppStartFloat => App?.Time.Time ?? 0f;

    public double RealSecondsFromAppStart => App?.Time.RealtimeSinceStartup ?? 0.0;

    /// <summary>Timers that have not made their 0 call yet (for soak checks).</summary>
    public int RunningTimerCount => _eachSecondTickers.Count;

    public int NotifyIn(float seconds, Action<int> onTick)
    {
        if (!(seconds >= ShortestTimer))   // also NaN
        {
            onTick?.Invoke(0);
            return -1;
        }
        int id = _nextTimerIndex++;
        if (onTick == null) return id;  // an id and no ticker: nothing to call

        _onEachSecondCallbacks[id] = onTick;
        // registered before the routine runs to its first wait, so the ticker sees itself as live
        _eachSecondTickers[id] = null;
        var routine = StartRoutine(StartTicking(id, seconds, onTick));
        if (routine == null) Finish(id);   // the node is inactive: logged by the engine
        else if (_eachSecondTickers.ContainsKey(id)) _eachSecondTickers[id] = routine;
        return id;
    }

    public void Delete(int id)
    {
        if (_eachSecondTickers.TryGetValue(id, out var routine))
        {
            if (routine != null) StopRoutine(routine);
            _eachSecondTickers.Remove(id);
        }
        _onEachSecondCallbacks.Remove(id);
    }

    private IEnumerator StartTicking(int id, float seconds, Action<int> onTick)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!_eachSecondTickers.ContainsKey(id)) yield break;
        onTick(CeilToInt(seconds));
        if (!_eachSecondTickers.ContainsKey(id)) yield break;

        var wait = new WaitForSecondsRealtime(1f);
        while (seconds > 0.0001f)
        {
            wait.Seconds = Math.Min(seconds, 1f);
            yield return wait;
            seconds -= 1f;
            if (seconds <= 0.0001f) Finish(id);   // the 0 call is the last: the timer is done before it runs
            onTick(CeilToInt(Math.Max(seconds, 0f)));
            if (!_eachSecondTickers.ContainsKey(id)) yield break;
        }
        Finish(id);
    }

    private void Finish(int id)
    {
        _eachSecondTickers.Remove(id);
        _onEachSecondCallbacks.Remove(id);
    }

    private static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}
