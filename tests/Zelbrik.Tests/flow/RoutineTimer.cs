/*
 * Gives the flow tests a countdown timer driven by engine routines, so that stepping the headless
 * clock is enough to make it tick. NotifyIn registers an id and starts a Ticking routine; Delete
 * removes the id and stops the routine. The routine checks that its id is still registered after
 * each wait and each later tick.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Zelbrik.Engine;
using Zelbrik.Services;

namespace Zelbrik.Tests.Flow
{
    /// <summary>
    /// The timer contract on engine routines, for tests on the headless clock: the first tick at the end of
    /// the starting frame with the rounded-up seconds, then one a second (the last wait is the leftover
    /// fraction), ending with 0.
    /// </summary>
    public sealed class RoutineTimer : Component, TimeUtil
    {
        private int _nextTimerIndex = 1000;
        /// <summary>
        /// A key in this table means the timer is alive. Its value may be null while the routine is
        /// being started.
        /// </summary>
        private readonly Dictionary<int, Routine> _tickers = new Dictionary<int, Routine>();

        public float SecondsFromAppStartFloat => App.Time.Time;

        public int NotifyIn(float seconds, Action<int> onTick)
        {
            // Too short to count down: the callback gets 0 before NotifyIn returns, and the -1 is
            // never registered, so deleting it does nothing.
            if (seconds < 0.001f)
            {
                onTick?.Invoke(0);
                return -1;
            }

            int id = _nextTimerIndex++;
            if (onTick != null)
            {
                // The id is registered before the routine starts, so code that runs during the
                // start finds it alive. The check afterwards keeps a timer that has already gone
                // from being put back.
                _tickers[id] = null;
                Routine routine = StartRoutine(Ticking(id, seconds, onTick));
                if (_tickers.ContainsKey(id))
                {
                    _tickers[id] = routine;
                }
            }

            return id;
        }

        public void Delete(int id)
        {
            if (_tickers.TryGetValue(id, out Routine routine))
            {
                _tickers.Remove(id);
                if (routine != null)
                {
                    StopRoutine(routine);
                }
            }
        }

        private IEnumerator Ticking(int id, float seconds, Action<int> onTick)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!_tickers.ContainsKey(id))
            {
                yield break;
            }

            onTick((int)MathF.Ceiling(seconds));
            // With 2.5 s the ticks are 3, then 2 and 1 after a second each, then 0 after the last
            // half second. The small limit keeps a rounding remainder from adding another tick.
            while (seconds > 0.0001f)
            {
                yield return new WaitForSecondsRealtime(MathF.Min(seconds, 1f));
                seconds -= 1f;
                if (!_tickers.ContainsKey(id))
                {
                    yield break;
                }

                // The last subtraction can go below zero, as 0.5 - 1 does, so the value is clamped
                // before it is reported.
                onTick((int)MathF.Ceiling(MathF.Max(seconds, 0f)));
                if (!_tickers.ContainsKey(id))
                {
                    yield break;
                }
            }

            _tickers.Remove(id);
        }
    }
}
