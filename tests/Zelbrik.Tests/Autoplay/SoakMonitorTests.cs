/*
 * Checks the two soak rules: live-object counts must return to those of the first match, and the
 * heap may grow by at most a tenth.
 */
using Zelbrik.Flow.Autoplay;


namespace Zelbrik.Tests.Autoplay
{
    public class SoakMonitorTests
    {
        [Theory]
        [InlineData(0, 0, 0, 0, false)]
        [InlineData(1, 0, 0, 0, true)]    // a node left behind
        [InlineData(0, 1, 0, 0, true)]    // a tween still running
        [InlineData(0, 0, -1, 0, true)]
        [InlineData(0, 0, 0, 1, true)]    // a timer that never ended
        public void A_count_that_does_not_come_back_is_a_fault(int nodes, int tweens, int routines, int timers, bool fault)
        {
            var soak = new SoakMonitor();
            var faults = new List<string>();
            // The first record is the baseline and adds no fault. Later counts must equal it
            // exactly, so a drop, such as 3 routines falling to 2, is a fault too.
            soak.Record(1, new SoakMonitor.Counts(100, 5, 3, 0), faults);
            soak.Record(2, new SoakMonitor.Counts(100 + nodes, 5 + tweens, 3 + routines, timers), faults);
            Assert.Equal(fault, faults.Count == 1);
            if (fault) Assert.Contains("after match 2", faults[0]);
        }

        [Theory]
        [InlineData(1000, 1000, true)]
        [InlineData(1000, 1100, true)]
        [InlineData(1000, 1101, false)]
        [InlineData(1000, 600, true)]
        public void Heap_may_grow_by_a_tenth(long baseline, long last, bool ok)
        {
            // The limit is inclusive: from 1000, 1100 passes and 1101 does not. Shrinking passes.
            Assert.Equal(ok, SoakMonitor.WithinTolerance(baseline, last));
        }
    }
}
