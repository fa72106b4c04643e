using System.Collections;

namespace Zelbrik.Engine.Core;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class RoutineWait { }

/// <summary>Waits the given scaled seconds. Reusable: each yield starts a new wait.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    public float Seconds { get; set; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    public float Seconds { get; set; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil : RoutineWait
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Resumes after the given number of frames.</summary>
public sealed class WaitFrames : RoutineWait
{
    public int Frames { get; set; }
    public WaitFrames(int frames) { Frames = frames; }
}

/// <summary>
/// A routine written as an object and kept by its owner: started again (with the <see cref="Routine"/> it last
/// ran in) once that has ended, so a repeated effect makes nothing. Subclasses give their steps in
/// <see cref="Step"/> and set <see cref="Current"/> to what they wait on.
/// </summary>
public abstract class KeptRoutine : IEnumerator
{
    private bool _stepping;

    /// <summary>The routine it last ran in, to be passed back to StartRoutine for reuse.</summary>
    public Routine Routine;

    /// <summary>Free for another run: not inside a step, and its last routine (if any) has ended.</summary>
    public bool IsFree => !_stepping && (Routine == null || Routine.IsDone);

    public object Current { get; protected set; }

    public bool MoveNext()
    {
        _stepping = true;
        try { return Step(); }
        finally { _stepping = false; }
    }

    protected abstract bool Step();

    public void Reset() => throw new NotSupportedException();
}

/// <summary>A running iterator owned by a component.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, Realtime, EndOfFrame, Until, Routine }

    internal readonly Component Owner;
    internal IEnumerator Enumerator;
    internal bool Scheduled;   // still in the scheduler's list (a finished one leaves it when the phase ends)
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal Func<bool> Condition;
    internal Routine WaitingOn;
    private bool _done;

    internal Routine(Component owner, IEnumerator enumerator)
    {
        Owner = owner;
        Enumerator = enumerator;
    }

    /// <summary>A routine of the owner's that has ended without running: room for a kept routine's later start.</summary>
    internal static Routine Ended(Component owner) => new(owner, null) { _done = true };

    public bool IsDone => _done;
    public bool IsRunning => !_done;

    public void Stop() => _done = true;
    internal void Finish() => _done = true;

    internal void Restart(IEnumerator e)
    {
        Enumerator = e;
        Kind = WaitKind.Frame;
        ResumeFrame = 0;
        ResumeTime = 0;
        Condition = null;
        WaitingOn = null;
        _done = false;
    }
}

/// <summary>Runs the routines of one app in the frame loop.</summary>
public sealed class RoutineScheduler
{
    private readonly App _app;
    // room ahead for the most routines a round runs at once, so a busy frame does not grow the list
    private readonly List<Routine> _routines = new(256);
    private bool _inEndOfFramePhase;

    internal RoutineScheduler(App app) { _app = app; }

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (!_routines[i].IsDone) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator e, Routine reuse = null)
    {
        Routine r;
        if (reuse != null && reuse.Owner == owner && reuse.IsDone && !reuse.Scheduled)
        {
            r = reuse;
            r.Restart(e);
        }
        else r = new Routine(owner, e);
        r.Scheduled = true;
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopOwner(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    internal void StopNode(Node node)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var o = _routines[i].Owner;
            if (o != null && o.Node == node) _routines[i].Stop();
        }
    }

    /// <summary>Resumes routines waiting for frames, seconds, conditions or other routines.</summary>
    internal void RunFramePhase()
    {
        _inEndOfFramePhase = false;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind == Routine.WaitKind.EndOfFrame) continue;
            if (IsReady(r)) Step(r);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    internal void RunEndOfFramePhase()
    {
        _inEndOfFramePhase = true;
        int count = _routines.Count;
        int frame = _app.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind != Routine.WaitKind.EndOfFrame || r.ResumeFrame > frame) continue;
            Step(r);
        }
        _inEndOfFramePhase = false;
        Compact();
    }

    private bool IsReady(Routine r)
    {
        var clock = _app.Time;
        if (clock.FrameCount < r.ResumeFrame) return false;
        switch (r.Kind)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Seconds: return clock.TimeExact >= r.ResumeTime - 1e-6;
            case Routine.WaitKind.Realtime: return clock.UnscaledTimeExact >= r.ResumeTime - 1e-6;
            case Routine.WaitKind.Until:
                try { return r.Condition == null || r.Condition(); }
                catch (Exception e) { App.ReportException(e, "WaitUntil"); r.Finish(); return false; }
            case Routine.WaitKind.Routine: return r.WaitingOn == null || r.WaitingOn.IsDone;
            default: return false;
        }
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Enumerator.MoveNext(); }
        catch (Exception e)
        {
            App.ReportException(e, "routine of " + (r.Owner?.GetType().Name ?? "?"));
            r.Finish();
            return;
        }
        if (!more || r.IsDone) { r.Finish(); return; }
        var clock = _app.Time;
        int next = clock.FrameCount + 1;
        r.ResumeFrame = next;
        r.Condition = null;
        r.WaitingOn = null;
        switch (r.Enumerator.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                break;
            case WaitForSeconds ws:
                r.Kind = Routine.WaitKind.Seconds;
                r.ResumeTime = clock.TimeExact + ws.Seconds;
                break;
            case WaitForSecondsRealtime wr:
                r.Kind = Routine.WaitKind.Realtime;
                r.ResumeTime = clock.UnscaledTimeExact + wr.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.ResumeFrame = _inEndOfFramePhase ? next : clock.FrameCount;
                break;
            case WaitUntil wu:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = wu.Condition;
                break;
            case WaitFrames wf:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = clock.FrameCount + Math.Max(1, wf.Frames);
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitingOn = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitingOn = Start(r.Owner, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.Frame;
                break;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[w++] = r;
            else r.Scheduled = false;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
