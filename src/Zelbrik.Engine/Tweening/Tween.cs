using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Tweening;

/// <summary>A timed change of a value, or (as a Sequence) of several.</summary>
public class Tween
{
    internal TweenManager _manager;
    internal Sequence _parent;
    internal Ease _ease = Ease.OutQuad;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal bool _unscaled;
    internal object _target;
    internal Action _onComplete, _onUpdate, _onKill;
    internal double _duration;
    internal double _time;
    internal bool _started, _completed, _completeFired, _killed, _playing = true, _autoKill = true;
    // in the manager's list (a killed tween stays listed until the manager's next compaction)
    internal bool _listed;
    // counts PlayAgain calls, so a kill whose completion callback played the tween again leaves it alive
    internal int _plays;

    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops < 0 ? -1 : Math.Max(1, loops); _loopType = type; return this; }
    public Tween SetUpdate(bool unscaledTime) { _unscaled = unscaledTime; return this; }
    public Tween SetTarget(object target) { _target = target; return this; }
    /// <summary>False: the tween stays alive at its end (for Restart or Goto) until killed.</summary>
    public Tween SetAutoKill(bool autoKill) { _autoKill = autoKill; return this; }
    public Tween OnComplete(Action action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate = action; return this; }
    public Tween OnKill(Action action) { _onKill = action; return this; }

    public object Target => _target;
    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && _playing && !_completed;
    public bool IsComplete => _completed;
    /// <summary>One loop, without the delay.</summary>
    public float Duration => (float)_duration;
    /// <summary>Time played since the delay ended, across loops.</summary>
    public float Elapsed => (float)Math.Max(0, _time - _delay);

    /// <summary>Times closer than this are equal (durations come in as floats, frames as doubles).</summary>
    internal const double Eps = 1e-6;

    internal bool IsEndless => _loops < 0;
    internal double TotalDuration => _loops < 0 ? double.PositiveInfinity : _duration * _loops;
    internal double FullDuration => _delay + TotalDuration;

    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !IsEndless && _parent == null)
        {
            if (!_completed) SeekTo(FullDuration, false);
            _completed = true;
            int plays = _plays;
            FireComplete();
            if (plays != _plays) return; // played again from its completion
        }
        _killed = true;
        Invoke(_onKill, "OnKill");
    }

    public void Complete() { if (!IsEndless) Kill(true); }

    /// <summary>Jumps to a time after the delay; fires no callbacks.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (_killed) return;
        SeekTo(_delay + Math.Max(0f, time), false);
        _playing = andPlay;
    }

    public void Pause() => _playing = false;
    public void Play() => _playing = true;

    public void Restart()
    {
        if (_killed) return;
        _completed = false;
        _completeFired = false;
        if (_started) SeekTo(0, false);
        _time = 0;
        OnRestart();
        _playing = true;
    }

    internal virtual void OnRestart() { }

    /// <summary>
    /// Plays the tween again from its beginning as if it had just been made: it waits its delay, reads its start
    /// values again when it starts, and fires its callbacks again. A tween that has finished or was killed goes
    /// back into its app's tweens. An owner can so keep one tween or sequence and play it any number of times
    /// without allocating. A tween nested in a sequence plays only with its sequence.
    /// </summary>
    public Tween PlayAgain()
    {
        if (_parent != null)
        {
            Log.Error("A tween nested in a sequence plays only with its sequence");
            return this;
        }
        _plays++;
        ResetToNew();
        if (!_listed)
        {
            var manager = _manager ?? App.Current?.Tweens;
            if (manager == null) Log.Error("Tween played without an app: it will not play");
            else manager.Add(this);
        }
        return this;
    }

    /// <summary>Back to the state of a tween just made (settings and callbacks kept).</summary>
    internal virtual void ResetToNew()
    {
        _started = false;
        _completed = false;
        _completeFired = false;
        _killed = false;
        _playing = true;
        _time = 0;
        OnRestart();
    }

    /// <summary>Reads the start values.</summary>
    internal virtual void Startup() { }

    /// <summary>Sets the values for a loop-local progress.</summary>
    internal virtual void Apply(float eased, int loopIndex, bool forward, double loopTime, bool callbacks) { }

    internal virtual bool TargetIsDead()
    {
        return _target switch
        {
            Node n => n.IsDestroyed,
            Component c => c.IsDestroyed || c.Node == null || c.Node.IsDestroyed,
            _ => false,
        };
    }

    /// <summary>Advances by dt; true when the tween has reached its end.</summary>
    internal bool Advance(double dt)
    {
        if (_killed || !_playing) return false;
        if (_completed) return true;
        return SeekTo(_time + dt, true);
    }

    internal bool SeekTo(double t, bool callbacks)
    {
        if (t < 0) t = 0;
        double total = TotalDuration;
        double full = _delay + total;
        if (t > full - Eps) t = full;
        _time = t;
        if (t < full) _completed = false;
        if (t < _delay - Eps && _delay > 0)
        {
            if (_started) Evaluate(0, callbacks);
            return false;
        }
        if (!_started)
        {
            _started = true;
            try { Startup(); }
            catch (Exception e) { App.ReportException(e, "tween start"); }
        }
        double local = Math.Max(0, t - _delay);
        Evaluate(local, callbacks);
        if (callbacks) Invoke(_onUpdate, "OnUpdate");
        if (_killed) return true;
        if (!IsEndless && local >= total - Eps)
        {
            _completed = true;
            if (callbacks) FireComplete();
            return true;
        }
        return false;
    }

    internal void Evaluate(double local, bool callbacks)
    {
        int loopIndex;
        double frac;
        if (_duration <= 0)
        {
            loopIndex = IsEndless ? 0 : _loops - 1;
            frac = 1;
        }
        else
        {
            loopIndex = (int)Math.Floor((local + Eps) / _duration);
            frac = Math.Clamp((local - loopIndex * _duration) / _duration, 0, 1);
            if (frac * _duration < Eps) frac = 0;
            if (!IsEndless && loopIndex >= _loops) { loopIndex = _loops - 1; frac = 1; }
        }
        bool forward = _loopType != LoopType.Yoyo || (loopIndex & 1) == 0;
        float p = (float)(forward ? frac : 1 - frac);
        float eased = Easing.Evaluate(_ease, p);
        try { Apply(eased, loopIndex, forward, frac * _duration, callbacks); }
        catch (Exception e) { App.ReportException(e, "tween"); }
    }

    internal void FireComplete()
    {
        if (_completeFired) return;
        _completeFired = true;
        Invoke(_onComplete, "OnComplete");
    }

    internal void MarkKilledByManager()
    {
        if (_killed) return;
        _killed = true;
        Invoke(_onKill, "OnKill");
    }

    internal static void Invoke(Action a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { App.ReportException(e, "tween " + what); }
    }
}

/// <summary>Operations a tweened value type needs.</summary>
internal interface ValueOps<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, int k);
}

internal struct FloatOps : ValueOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, int k) => a * k;
}

internal struct Vector2Ops : ValueOps<System.Numerics.Vector2>
{
    public static System.Numerics.Vector2 Lerp(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) => a + (b - a) * t;
    public static System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
    public static System.Numerics.Vector2 Sub(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a - b;
    public static System.Numerics.Vector2 Scale(System.Numerics.Vector2 a, int k) => a * k;
}

internal struct Vector3Ops : ValueOps<System.Numerics.Vector3>
{
    public static System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) => a + (b - a) * t;
    public static System.Numerics.Vector3 Add(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a + b;
    public static System.Numerics.Vector3 Sub(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a - b;
    public static System.Numerics.Vector3 Scale(System.Numerics.Vector3 a, int k) => a * k;
}

internal struct ColorOps : ValueOps<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Sub(Color a, Color b) => a - b;
    public static Color Scale(Color a, int k) => a * k;
}

/// <summary>A tween of one value read by a getter and written by a setter.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    internal T _start;
    internal T _end;

    /// <summary>The value it ends at; may be changed before it plays again, or while it plays.</summary>
    public T EndValue
    {
        get => _end;
        set => _end = value;
    }

    /// <summary>The value read when it started.</summary>
    public T StartValue => _start;

    // the same settings as on any tween, typed so that an owner can keep the tween they configure
    public new ValueTween<T> SetEase(Ease ease) { base.SetEase(ease); return this; }
    public new ValueTween<T> SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    public new ValueTween<T> SetLoops(int loops, LoopType type = LoopType.Restart) { base.SetLoops(loops, type); return this; }
    public new ValueTween<T> SetUpdate(bool unscaledTime) { base.SetUpdate(unscaledTime); return this; }
    public new ValueTween<T> SetTarget(object target) { base.SetTarget(target); return this; }
    public new ValueTween<T> SetAutoKill(bool autoKill) { base.SetAutoKill(autoKill); return this; }
    public new ValueTween<T> OnComplete(Action action) { base.OnComplete(action); return this; }
    public new ValueTween<T> OnUpdate(Action action) { base.OnUpdate(action); return this; }
    public new ValueTween<T> OnKill(Action action) { base.OnKill(action); return this; }
    public new ValueTween<T> PlayAgain() { base.PlayAgain(); return this; }

    public ValueTween<T> SetEndValue(T end)
    {
        _end = end;
        return this;
    }

    /// <summary>Sets the length of one loop; not for a tween already placed in a sequence.</summary>
    public ValueTween<T> SetDuration(float seconds)
    {
        if (_parent != null)
        {
            Log.Error("The duration of a tween in a sequence is fixed when it is placed");
            return this;
        }
        _duration = Math.Max(0f, seconds);
        return this;
    }
}

internal sealed class ValueTween<T, TOps> : ValueTween<T> where T : struct where TOps : struct, ValueOps<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _duration = Math.Max(0f, duration);
    }

    internal override void Startup() => _start = _getter != null ? _getter() : default;

    internal override void Apply(float eased, int loopIndex, bool forward, double loopTime, bool callbacks)
    {
        T a = _start, b = _end;
        if (_loopType == LoopType.Incremental && loopIndex > 0)
        {
            var step = TOps.Scale(TOps.Sub(_end, _start), loopIndex);
            a = TOps.Add(a, step);
            b = TOps.Add(b, step);
        }
        _setter?.Invoke(eased == 1f ? b : eased == 0f ? a : TOps.Lerp(a, b, eased));
    }
}
