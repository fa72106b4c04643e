using System.Globalization;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Services;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>
    /// Long-run checks after each match, at the same quiet moment (the results page, settled): the nodes in
    /// the scene (pools keep what they hold outside it, so a pool filling up is not counted), running tweens, routines and timers must come back to what they were after the previous match, and
    /// the managed heap after the last match must stay within 10 % of that after the tenth.
    /// </summary>
    public sealed class SoakMonitor
    {
        public const int HeapBaselineMatch = 10;
        public const float SettleSeconds = 1.5f;
        public const double HeapTolerance = 0.10;

        public readonly struct Counts : IEquatable<Counts>
        {
            public readonly int Nodes, Tweens, Routines, Timers;
            public Counts(int nodes, int tweens, int routines, int timers)
            {
                Nodes = nodes; Tweens = tweens; Routines = routines; Timers = timers;
            }

            public bool Equals(Counts o) => Nodes == o.Nodes && Tweens == o.Tweens && Routines == o.Routines && Timers == o.Timers;
            public override bool Equals(object obj) => obj is Counts c && Equals(c);
            public override int GetHashCode() => HashCode.Combine(Nodes, Tweens, Routines, Timers);
            public override string ToString() => string.Create(CultureInfo.InvariantCulture,
                $"{Nodes} nodes, {Tweens} tweens, {Routines} routines, {Timers} timers");
        }

        private Counts? _previous;
        private int _samples;

        public Counts? Last => _previous;
        public long HeapAtBaseline { get; private set; } = -1;
        public long HeapAtLast { get; private set; } = -1;
        public int LastSampledMatch { get; private set; }

        public static long MeasureHeap()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true);
        }

        /// <summary>Takes the counts after match <paramref name="match"/>; a change since the last one is a fault.</summary>
        public void Sample(int match, App app, PlatformTimeUtil timers, List<string> faults)
        {
            var now = new Counts(CountScene(app.Root), app.Tweens.ActiveCount, app.Routines.Count, timers?.RunningTimerCount ?? 0);
            Record(match, now, faults);
            if (match == HeapBaselineMatch) HeapAtBaseline = MeasureHeap();
            if (match >= HeapBaselineMatch) HeapAtLast = -1;   // measured again at the end
        }

        private static int CountScene(Node node)
        {
            int count = 1;
            for (int i = 0; i < node.ChildCount; i++) count += CountScene(node.GetChild(i));
            return count;
        }

        /// <summary>Compares a sample with the one before (the counting itself, apart from the app).</summary>
        public void Record(int match, Counts now, List<string> faults)
        {
            if (_previous.HasValue && !_previous.Value.Equals(now))
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"live objects changed between matches: after match {match}: {now}; after match {LastSampledMatch}: {_previous.Value}"));
            _previous = now;
            LastSampledMatch = match;
            _samples++;
        }

        /// <summary>The heap now against the heap after the tenth match.</summary>
        public void CheckHeap(List<string> faults)
        {
            if (HeapAtBaseline < 0) return;
            HeapAtLast = MeasureHeap();
            if (!WithinTolerance(HeapAtBaseline, HeapAtLast))
                faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"heap {HeapAtLast / 1024} KiB after the last match against {HeapAtBaseline / 1024} KiB after match {HeapBaselineMatch}"));
        }

        public static bool WithinTolerance(long baseline, long last) => last <= baseline * (1 + HeapTolerance);

        public string Summary(int matches, List<string> faults)
        {
            string heap = HeapAtBaseline >= 0 && HeapAtLast >= 0
                ? string.Create(CultureInfo.InvariantCulture,
                    $"heap {HeapAtBaseline / 1024} KiB after match {HeapBaselineMatch}, {HeapAtLast / 1024} KiB after match {matches} ({100.0 * (HeapAtLast - HeapAtBaseline) / HeapAtBaseline:+0.0;-0.0} %)")
                : "heap not measured";
            string counts = _previous.HasValue ? _previous.Value.ToString() : "no samples";
            string verdict = faults.Count == 0 ? "ok" : "FAILED: " + string.Join("; ", faults);
            return $"soak: {matches} matches, {counts} after each, {heap}, {verdict}";
        }
    }
}
