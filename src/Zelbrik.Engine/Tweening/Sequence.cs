/*
 * Plays child tweens and callbacks from one list of timed entries, as a tween whose own progress
 * is the position on that timeline. The building methods add entries and lengthen the duration,
 * and are refused once the sequence has started. The base class calls Startup, which sorts the
 * entries by time, and then Apply on each seek; Apply settles loop changes and backward jumps
 * before SeekChildren moves each entry to the new position. Children are driven through SeekTo
 * rather than Advance, so the sequence supplies their time.
 */
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tweening;

/// <summary>Tweens and callbacks on one linear timeline.</summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        /// <summary>
        /// Seconds from the start of one loop; the sequence's own delay is not included.
        /// </summary>
        public double At;
        public Tween Tween;
        public Action Callback;
        public bool Fired;
        /// <summary>
        /// Breaks ties between equal times, so entries at the same moment run in the order they
        /// were added.
        /// </summary>
        public int Order;
    }

    private readonly List<Entry> _entries = new();
    private double _lastAppendAt;
    private bool _sorted = true;
    /// <summary>
    /// -1 means nothing has been applied since the last restart, so the next Apply sees no loop
    /// change.
    /// </summary>
    private int _lastLoop = -1;
    private double _lastQ;

    internal Sequence()
    {
        // Eased progress becomes the timeline position, so the base default of OutQuad would
        // distort the timing of every child.
        _ease = Ease.Linear;
    }

    // the same settings as on any tween, typed so that a sequence can keep being built after them
    public new Sequence SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { base.SetLoops(loops, type); return this; }
    public new Sequence SetUpdate(bool unscaledTime) { base.SetUpdate(unscaledTime); return this; }
    public new Sequence SetTarget(object target) { base.SetTarget(target); return this; }
    public new Sequence SetAutoKill(bool autoKill) { base.SetAutoKill(autoKill); return this; }
    public new Sequence OnComplete(Action action) { base.OnComplete(action); return this; }
    public new Sequence OnUpdate(Action action) { base.OnUpdate(action); return this; }
    public new Sequence OnKill(Action action) { base.OnKill(action); return this; }
    public new Sequence PlayAgain() { base.PlayAgain(); return this; }

    /// <summary>
    /// Pass null when no tween is being added, so only the started check applies. PlayAgain clears
    /// the started flag, which allows edits until the sequence starts again.
    /// </summary>
    private bool CanEdit(Tween t)
    {
        if (_started)
        {
            Log.Error("A sequence cannot be changed once it has started");
            return false;
        }
        if (t == null) return true;
        if (t == this || t._parent != null || t._killed)
        {
            Log.Error("Tween cannot be nested: it is this sequence, already nested, or killed");
            return false;
        }
        return true;
    }

    private void AddTween(double at, Tween t)
    {
        t._parent = this;
        t._playing = true;
        // Must come before FullDuration is read below, which would otherwise be infinite.
        if (t._loops < 0) t._loops = 1; // endless loops cannot nest
        _entries.Add(new Entry { At = at, Tween = t, Order = _entries.Count });
        double end = at + t.FullDuration;
        if (end > _duration) _duration = end;
        if (_entries.Count > 1 && at < _entries[^2].At) _sorted = false;
    }

    public Sequence Append(Tween t)
    {
        if (t == null || !CanEdit(t)) return this;
        // Taken before AddTween extends the duration, so Join lines up with this tween's start.
        // Appending 1 s and then 2 s puts the second at 1 and the end at 3; a Join then starts at
        // 1.
        _lastAppendAt = _duration;
        AddTween(_duration, t);
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (t == null || !CanEdit(t)) return this;
        AddTween(_lastAppendAt, t);
        return this;
    }

    public Sequence Insert(float at, Tween t)
    {
        if (t == null || !CanEdit(t)) return this;
        AddTween(Math.Max(0f, at), t);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit(null)) return this;
        // A following Join starts with the interval, while a following Append starts after it.
        _lastAppendAt = _duration;
        _duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit(null)) return this;
        double s = Math.Max(0f, seconds);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.At += s;
            // Entry is a struct, so the changed copy has to be written back.
            _entries[i] = e;
        }
        _lastAppendAt += s;
        _duration += s;
        return this;
    }

    public Sequence AppendCallback(Action a)
    {
        if (!CanEdit(null)) return this;
        // No entry lies later than the duration, so adding here keeps the list in order. The Join
        // point stays with the last appended tween or interval.
        _entries.Add(new Entry { At = _duration, Callback = a, Order = _entries.Count });
        return this;
    }

    public Sequence InsertCallback(float at, Action a)
    {
        if (!CanEdit(null)) return this;
        double t = Math.Max(0f, at);
        _entries.Add(new Entry { At = t, Callback = a, Order = _entries.Count });
        if (t > _duration) _duration = t;
        _sorted = false;
        return this;
    }

    internal override void Startup()
    {
        if (_sorted) return;
        // stable insertion sort by time (once)
        for (int i = 1; i < _entries.Count; i++)
        {
            var e = _entries[i];
            int j = i - 1;
            while (j >= 0 && (_entries[j].At > e.At || (_entries[j].At == e.At && _entries[j].Order > e.Order)))
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = e;
        }
        _sorted = true;
    }

    internal override void OnRestart()
    {
        // Forgetting the loop and position keeps the next Apply from treating the restart as a
        // loop change or a jump back.
        _lastLoop = -1;
        _lastQ = 0;
        ResetEntries();
    }

    /// <summary>
    /// Children are reset as well, so each reads its start value again when it is reached, and
    /// killed children come back to life.
    /// </summary>
    internal override void ResetToNew()
    {
        base.ResetToNew();
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.ResetToNew();
    }

    private void ResetEntries()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Fired = false;
            _entries[i] = e;
            if (e.Tween != null)
            {
                // Only completion is cleared; the child stays started and keeps the start value it
                // first read.
                e.Tween._completed = false;
                e.Tween._completeFired = false;
            }
        }
    }

    internal override bool TargetIsDead() => base.TargetIsDead();

    internal override void Apply(float eased, int loopIndex, bool forward, double loopTime, bool callbacks)
    {
        double q = eased * _duration;
        if (_lastLoop >= 0 && loopIndex != _lastLoop)
        {
            if (loopIndex > _lastLoop)
            {
                // finish the loop that was playing, then start the next from its beginning
                bool prevForward = _loopType != LoopType.Yoyo || (_lastLoop & 1) == 0;
                // With a 1 s restarting loop, a step from 0.9 to 1.1 first seeks to 1 so the last
                // callbacks fire, silently rewinds to 0, then seeks to 0.1. A backward yoyo loop
                // finishes at 0 instead.
                SeekChildren(prevForward ? _duration : 0, prevForward, callbacks && prevForward);
                if (_loopType != LoopType.Yoyo)
                {
                    SeekChildren(0, false, false);
                    ResetEntries();
                }
                else if (forward) ResetEntries();
            }
            else
            {
                // jumped back (Goto / Restart)
                SeekChildren(0, false, false);
                ResetEntries();
            }
        }
        else if (forward && q < _lastQ) Rearm(q);
        _lastLoop = loopIndex;
        SeekChildren(q, forward, callbacks && forward);
        _lastQ = q;
    }

    /// <summary>After a jump back to q: callbacks and children past q may fire again.</summary>
    private void Rearm(double q)
    {
        // Going back from 0.8 to 0.3 lets a callback at 0.5 fire again; going back to 0.6 does
        // not.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Tween == null)
            {
                if (e.At > q + Eps) { e.Fired = false; _entries[i] = e; }
            }
            else if (e.At + e.Tween.FullDuration > q + Eps)
            {
                e.Tween._completed = false;
                e.Tween._completeFired = false;
            }
        }
    }

    private void SeekChildren(double q, bool forward, bool callbacks)
    {
        int n = _entries.Count;
        if (forward)
        {
            for (int i = 0; i < n && !_killed; i++) SeekEntry(i, q, callbacks, true);
        }
        else
        {
            // Last to first, so when several children share a target the earliest one writes last
            // and its start value stands. The killed check stops the pass if a callback kills the
            // sequence.
            for (int i = n - 1; i >= 0 && !_killed; i--) SeekEntry(i, q, false, false);
        }
    }

    private void SeekEntry(int i, double q, bool callbacks, bool forward)
    {
        if (i >= _entries.Count) return;
        var e = _entries[i];
        if (e.Tween == null)
        {
            if (!e.Fired && q >= e.At - Eps && callbacks)
            {
                // Marked and stored before the call, so a callback that seeks this sequence does
                // not fire itself again.
                e.Fired = true;
                _entries[i] = e;
                Invoke(e.Callback, "callback");
            }
            return;
        }
        var t = e.Tween;
        if (t._killed || t.TargetIsDead()) return;
        // Counted from the child's placement and including its own delay, which its SeekTo takes
        // off.
        double local = q - e.At;
        if (local < 0)
        {
            // Only a rewind puts a child back to its start; moving forward leaves a child not yet
            // reached alone, so it cannot undo what an earlier child of the same target did.
            if (!forward && t._started) t.SeekTo(0, false);
            return;
        }
        // A finished child is left alone while the position stays past its end, so it stops
        // writing its value and firing OnUpdate.
        if (t._completed && local >= t.FullDuration - Eps) return;
        t.SeekTo(local, callbacks);
    }
}
