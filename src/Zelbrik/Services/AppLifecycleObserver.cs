namespace Zelbrik.Services;

/// <summary>The app going to the background, coming back, or being closed.</summary>
public interface AppLifecycleObserver
{
    /// <summary>0.2 s after the app returns to the foreground.</summary>
    event Action OnSessionStarted;
    /// <summary>The app went to the background, or is being closed.</summary>
    event Action OnSessionEnded;
    /// <summary>The app is being closed, right after <see cref="OnSessionEnded"/>.</summary>
    event Action OnAppKilled;
}
