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
    /// <summary>Tickers (each with its routine) made with the first timer, more than a round runs at once.</summary>
    public const int ReserveTickers = 16;

    private readonly Dictionary<int, Ticker> _eachSecondTickers = new(ReserveTickers);
    // every ticker made so far; one whose routine has ended takes the next timer
    private readonly List<Ticker> _tickers = new(ReserveTickers);

    /// <summary>Tickers made so far, for inspection.</summary>
    public int TickerCount => _tickers.Count;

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
        if (_tickers.Count == 0) Reserve();

        var ticker = FreeTicker();
        ticker.Begin(id, seconds, onTick);
        // registered before the routine runs to its first wait, so the ticker sees itself as live
        _eachSecondTickers[id] = ticker;
        ticker.Routine = StartRoutine(ticker, ticker.Routine);
        if (ticker.Routine == null) Finish(id);   // the node is inactive: logged by the engine
        return id;
    }

    public void Delete(int id)
    {
        if (_eachSecondTickers.TryGetValue(id, out var ticker))
        {
            if (ticker.Routine != null) StopRoutine(ticker.Routine);
            _eachSecondTickers.Remove(id);
            ticker.OnTick = null;
        }
    }

    private Ticker FreeTicker()
    {
        for (int i = 0; i < _tickers.Count; i++)
        {
            var t = _tickers[i];
            if (t.IsFree && !_eachSecondTickers.ContainsKey(t.Id)) return t;
        }
        var made = new Ticker(this);
        _tickers.Add(made);
        return made;
    }

    // each reserve ticker has its routine made ahead, for a later timer to start it in
    private void Reserve()
    {
        for (int i = 0; i < ReserveTickers; i++)
            _tickers.Add(new Ticker(this) { Routine = ReserveRoutine() });
    }

    private bool IsLive(Ticker t) => _eachSecondTickers.TryGetValue(t.Id, out var live) && live == t;

    private void Finish(int id) => _eachSecondTickers.Remove(id);

    /// <summary>
    /// One timer as a routine: a call at the end of the frame it was set, then one per real-time second down to 0.
    /// Kept and reused for later timers once its routine has ended.
    /// </summary>
    private sealed class Ticker : KeptRoutine
    {
        private readonly PlatformTimeUtil _owner;
        private readonly WaitForSecondsRealtime _wait = new(1f);
        private int _state;
        private float _seconds;
        public int Id = -1;
        public Action<int> OnTick;

        public Ticker(PlatformTimeUtil owner) { _owner = owner; }

        public void Begin(int id, float seconds, Action<int> onTick)
        {
            Id = id;
            _seconds = seconds;
            OnTick = onTick;
            _state = 0;
            Current = null;
        }

        protected override bool Step()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 1:
                    if (!_owner.IsLive(this)) return End();
                    OnTick(CeilToInt(_seconds));
                    if (!_owner.IsLive(this)) return End();
                    return WaitOrEnd();
                case 2:
                    _seconds -= 1f;
                    var onTick = OnTick;
                    if (_seconds <= 0.0001f) _owner.Finish(Id);   // the 0 call is the last: the timer is done before it runs
                    onTick(CeilToInt(Math.Max(_seconds, 0f)));
                    if (!_owner.IsLive(this)) return End();
                    return WaitOrEnd();
                default:
                    return false;
            }
        }

        private bool WaitOrEnd()
        {
            if (_seconds > 0.0001f)
            {
                _wait.Seconds = Math.Min(_seconds, 1f);
                Current = _wait;
                _state = 2;
                return true;
            }
            _owner.Finish(Id);
            return End();
        }

        private bool End()
        {
            _state = 3;
            Current = null;
            if (!_owner.IsLive(this)) OnTick = null;
            return false;
        }

    }

    private static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}
