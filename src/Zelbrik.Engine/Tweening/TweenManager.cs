/*
 * Holds a flat list of tweens and advances the top-level ones by one frame's delta, scaled or
 * unscaled as each tween asks. Killing takes nothing out of the list: the entry stays until Step
 * ends by compacting, so the loops here skip killed entries. A tween with a parent is skipped too,
 * and leaves the list at the next compaction.
 */
namespace Zelbrik.Engine.Tweening;

/// <summary>Advances the app's tweens once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();

    internal TweenManager() { }

    /// <summary>Tweens alive at top level (not counting those nested in sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (!_tweens[i]._killed && _tweens[i]._parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t._manager = this;
        t._listed = true;
        _tweens.Add(t);
    }

    internal void Step(double scaledDelta, double unscaledDelta)
    {
        // The count is taken before the loop, so a tween that a callback adds during this pass is
        // first advanced in the next one. Indexes stay valid because entries are removed only in
        // Compact.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null) continue;
            if (t.TargetIsDead()) { t.MarkKilledByManager(); continue; }
            bool done = t.Advance(t._unscaled ? unscaledDelta : scaledDelta);
            // a completion callback may have played it again
            if (done && !t._killed && t._completed && t._autoKill) t.MarkKilledByManager();
        }
        Compact();
    }

    /// <summary>
    /// Slides the kept tweens down over the dropped ones in one pass, in their old order, then cuts
    /// the tail: [A, killed, C] becomes [A, C] with w = 2. Dropped tweens get _listed cleared.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t._killed && t._parent == null) _tweens[w++] = t;
            else t._listed = false;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills the tweens with this target; returns how many.</summary>
    public int KillTarget(object target, bool complete)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._parent != null || !ReferenceEquals(t._target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens bound to destroyed nodes or components.</summary>
    internal void KillDestroyed()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t._killed && t._parent == null && t._target != null && t.TargetIsDead()) t.Kill(false);
        }
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t._killed && t._parent == null) t.Kill(complete);
        }
    }
}
