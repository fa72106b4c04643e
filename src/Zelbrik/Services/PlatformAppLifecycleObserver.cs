/*
 * Tracks the background state in one flag and the delayed start in one routine, so that pauses and
 * resumes pair up. A pause ends the session at once, while a resume only schedules the start,
 * which a new pause or a quit cancels.
 */
using System.Collections;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>Turns the app's pause, resume and quit notifications into session events.</summary>
public sealed class PlatformAppLifecycleObserver : Component, AppLifecycleObserver
{
    public event Action OnSessionStarted = delegate { };
    public event Action OnSessionEnded = delegate { };
    public event Action OnAppKilled = delegate { };

    public const float SessionStartDelay = 0.2f;

    private App _app;
    private Routine _pendingStart;
    private bool _inBackground;
    private readonly WaitForSecondsRealtime _startDelay = new(SessionStartDelay);

    protected override void Awake()
    {
        _app = App;
        if (_app == null) return;
        _app.OnApplicationPause += HandleApplicationPause;
        _app.OnApplicationQuit += HandleApplicationQuit;
    }

    protected override void OnDestroy()
    {
        if (_app == null) return;
        _app.OnApplicationPause -= HandleApplicationPause;
        _app.OnApplicationQuit -= HandleApplicationQuit;
    }

    private void HandleApplicationPause(bool paused)
    {
        if (paused)
        {
            // a start still waiting for its delay belongs to a session that has just ended
            if (_pendingStart != null) { StopRoutine(_pendingStart); _pendingStart = null; }
            // A repeated pause must not end the same session twice.
            if (_inBackground) return;
            _inBackground = true;
            OnSessionEnded();
        }
        else
        {
            // The flag starts false, so a resume with no pause before it starts no session.
            if (!_inBackground) return;
            _inBackground = false;
            _pendingStart = StartRoutine(DelayedSessionStart());
        }
    }

    private void HandleApplicationQuit()
    {
        if (_pendingStart != null) { StopRoutine(_pendingStart); _pendingStart = null; }
        // Raised even if a pause has already ended the session, so listeners can hear it twice in
        // a row.
        OnSessionEnded();
        OnAppKilled();
    }

    private IEnumerator DelayedSessionStart()
    {
        yield return _startDelay;
        // Cleared before the event, so a later pause does not try to stop a finished routine.
        _pendingStart = null;
        OnSessionStarted();
    }
}
