using System.Collections;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Engine.Core;

/// <summary>Behaviour attached to a node, with the usual lifecycle.</summary>
public abstract class Component
{
    private Node _node;
    private bool _enabled = true;
    private bool _isEnabledNow;     // OnEnable has run and OnDisable not since
    private bool _awoken;
    private bool _started;
    private bool _destroyed;
    internal int _updateIndex = -1;
    internal bool _startQueued;
    internal bool _hasUpdate;
    private bool _baseUpdateRan;
    internal readonly int _pointerHandlers;

    // Types seen to leave Update alone; their instances never join the update list.
    private static readonly HashSet<Type> s_noUpdate = new();
    private static readonly object s_lock = new();

    protected Component()
    {
        lock (s_lock) _hasUpdate = !s_noUpdate.Contains(GetType());
        _pointerHandlers = PointerHandlers.Of(this);
    }

    public Node Node => _node;
    public App App => _node?.App;
    public bool IsDestroyed => _destroyed;
    internal bool IsStarted => _started;

    /// <summary>Whether OnEnable has run: enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _isEnabledNow;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    /// <summary>Runs once a frame. Overrides need not call the base; a type that does not override it
    /// leaves the update list after its first frame.</summary>
    protected virtual void Update() => _baseUpdateRan = true;
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(Node node)
    {
        _node = node;
        _awoken = true;
        try { Awake(); }
        catch (Exception e) { App.ReportException(e, GetType().Name + ".Awake"); }
        RefreshEnabledState();
    }

    internal void RefreshEnabledState()
    {
        bool should = !_destroyed && _enabled && _node != null && _node.ActiveInHierarchy;
        if (should == _isEnabledNow) return;
        _isEnabledNow = should;
        var app = _node?.App;
        if (should)
        {
            if (!_started) app?.QueueStart(this);
            if (_hasUpdate) app?.RegisterUpdate(this);
            try { OnEnable(); }
            catch (Exception e) { App.ReportException(e, GetType().Name + ".OnEnable"); }
        }
        else
        {
            if (_hasUpdate) app?.UnregisterUpdate(this);
            try { OnDisable(); }
            catch (Exception e) { App.ReportException(e, GetType().Name + ".OnDisable"); }
        }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_isEnabledNow) return;
        _started = true;
        Start();
    }

    internal void RunUpdate()
    {
        Update();
        if (!_baseUpdateRan) return;
        _hasUpdate = false;
        App?.UnregisterUpdate(this);
        lock (s_lock) s_noUpdate.Add(GetType());
    }

    internal void DestroyInternal()
    {
        if (_destroyed) return;
        if (_isEnabledNow)
        {
            _destroyed = true;
            _isEnabledNow = false;
            if (_hasUpdate) App?.UnregisterUpdate(this);
            try { OnDisable(); }
            catch (Exception e) { App.ReportException(e, GetType().Name + ".OnDisable"); }
        }
        _destroyed = true;
        StopAllRoutines();
        if (_awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { App.ReportException(e, GetType().Name + ".OnDestroy"); }
        }
    }

    /// <summary>Removes this component from its node.</summary>
    public void DestroyComponent()
    {
        if (_destroyed || _node == null) return;
        DestroyInternal();
        _node.RemoveComponent(this);
        App?.Tweens.KillTarget(this, false);
    }

    // ---------------------------------------------------------------- routines

    public Routine StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>
    /// Starts a routine in <paramref name="reuse"/> when that is one of this component's routines that has
    /// ended and left the scheduler (after the phase it ended in); otherwise in a new one. Returns the one used.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine reuse)
    {
        if (routine == null) return null;
        var app = App;
        if (app == null || _destroyed || _node == null || !_node.ActiveInHierarchy)
        {
            Log.Error("Routine not started: " + GetType().Name + " on \"" + (_node?.Name ?? "?") + "\" is inactive");
            return null;
        }
        return app.Routines.Start(this, routine, reuse);
    }

    /// <summary>
    /// An ended routine of this component, made ahead: a kept routine later started in it (the reuse of
    /// StartRoutine) makes no routine in the frame it starts.
    /// </summary>
    public Routine ReserveRoutine() => Routine.Ended(this);

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines() => App?.Routines.StopOwner(this);
}
