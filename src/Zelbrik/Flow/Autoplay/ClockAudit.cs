using System.Globalization;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>
    /// Checks one match's clock against what every player of a match is owed: it counts each second from
    /// the match time down once and a second apart, never while the pause screen is up, stands still only
    /// while that screen is up (resuming on the second it stopped at), and starts only when no pause screen
    /// or quit question covers the round.
    /// </summary>
    public sealed class ClockAudit
    {
        /// <summary>How far a second may stray from 1 s: the timer runs on whole frames.</summary>
        public float Tolerance = 2.5f / 60f;

        private readonly List<string> _faults = new();
        private int _matchTime = -1;
        private int _last = -1;
        private float _lastAt;
        private bool _pauseUp;
        private bool _quitUp;
        private bool _pausedSinceLastTick;
        private float _pausedSinceLastTickSeconds;
        private float _pauseOpenedAt;

        public IReadOnlyList<string> Faults => _faults;
        public int LastSecond => _last;

        /// <summary>A new round starts with this match time; what was seen of the last one is dropped.</summary>
        public void BeginRound(int matchTime)
        {
            _matchTime = matchTime;
            _last = -1;
            _pausedSinceLastTick = false;
            _pausedSinceLastTickSeconds = 0f;
        }

        public void PauseOpened(float now)
        {
            _pauseUp = true;
            _pauseOpenedAt = now;
            _pausedSinceLastTick = true;
        }

        public void PauseClosed(float now)
        {
            if (!_pauseUp) return;
            _pauseUp = false;
            _pausedSinceLastTickSeconds += now - _pauseOpenedAt;
        }

        public void QuitShown(bool up) => _quitUp = up;

        public void Tick(int remaining, float now)
        {
            if (_matchTime < 0) return;
            if (_pauseUp) Fault($"the clock counted {remaining} under the pause screen");
            if (_last < 0)
            {
                if (remaining != _matchTime) Fault($"the clock started at {remaining}, not at {_matchTime}");
                if (_quitUp) Fault("the clock started under the quit question");
            }
            else if (remaining == _last)
            {
                // resumed on the second it stopped at: outside the pause the clock ran for less than a second
                float outside = now - _lastAt - _pausedSinceLastTickSeconds;
                if (!_pausedSinceLastTick) Fault($"{remaining} was counted twice with no pause between");
                else if (outside > 1f + Tolerance)
                    Fault(string.Create(CultureInfo.InvariantCulture, $"the clock stood still at {remaining} for {outside:0.000} s outside the pause screen"));
            }
            else if (remaining == _last - 1)
            {
                float gap = now - _lastAt;
                if (_pausedSinceLastTick)
                    Fault($"the second from {_last} to {remaining} ran on through a pause");
                else if (MathF.Abs(gap - 1f) > Tolerance)
                    Fault(string.Create(CultureInfo.InvariantCulture, $"the second from {_last} to {remaining} lasted {gap:0.000} s"));
            }
            else
            {
                Fault($"the clock went from {_last} to {remaining}");
            }

            _last = remaining;
            _lastAt = now;
            _pausedSinceLastTick = _pauseUp;
            _pausedSinceLastTickSeconds = 0f;
        }

        /// <summary>The round is over: by timeout every second down to 0 must have been counted.</summary>
        public void EndRound(string endReason)
        {
            if (_matchTime < 0) return;
            if (endReason == "timeout" && _last != 0) Fault($"the round timed out with the clock at {_last}");
            _matchTime = -1;
        }

        /// <summary>The faults seen since the last call, then forgotten.</summary>
        public List<string> TakeFaults()
        {
            var taken = new List<string>(_faults);
            _faults.Clear();
            return taken;
        }

        private void Fault(string text) => _faults.Add(text);
    }
}
