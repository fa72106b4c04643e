using System;
using Zelbrik.Services;

namespace Zelbrik.Tests.Flow
{
    /// <summary>The real timer, with its deletions written to the journal so listener order can be seen.</summary>
    public sealed class JournalingTimer : TimeUtil
    {
        private readonly TimeUtil _inner;
        private readonly Journal _journal;

        public JournalingTimer(TimeUtil inner, Journal journal)
        {
            _inner = inner;
            _journal = journal;
        }

        public float SecondsFromAppStartFloat => _inner.SecondsFromAppStartFloat;

        public int NotifyIn(float seconds, Action<int> onTick) => _inner.NotifyIn(seconds, onTick);

        public void Delete(int id)
        {
            _journal.Add("Timer.Delete");
            _inner.Delete(id);
        }
    }
}
