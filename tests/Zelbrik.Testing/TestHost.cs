using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Testing;

/// <summary>
/// The headless app every test stands on: the engine on the headless backend (its virtual clock advanced by
/// <see cref="Step"/> and <see cref="Seconds"/>), and the log lines of this test kept in <see cref="Log"/>
/// and off the console, for the calling thread only (other tests running at the same time still log).
/// A later host on the same thread takes over from an earlier one.
/// </summary>
public sealed class TestHost : IDisposable
{
    [ThreadStatic] private static TestHost _current;

    /// <param name="configure">Settings of the backend that the app reads when it is made (no sound device, no draw record).</param>
    public TestHost(int width = 1080, int height = 1920, float frameSeconds = 1f / 60f, Action<HeadlessBackend> configure = null)
    {
        _current?.Dispose();
        _current = this;
        Engine.Core.Log.QuietOnThisThread = true;
        Log = Engine.Core.Log.Capture();
        Backend = new HeadlessBackend(width, height, frameSeconds);
        configure?.Invoke(Backend);
        App = new App(Backend);
    }

    public HeadlessBackend Backend { get; }
    public App App { get; }
    public Node Root => App.Root;

    /// <summary>What was logged on this thread since the host was made.</summary>
    public LogCapture Log { get; }

    /// <summary>Runs whole frames on the virtual clock.</summary>
    public void Step(int frames = 1) => Backend.Step(frames);

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> of virtual time.</summary>
    public void Seconds(float seconds) => Backend.AdvanceSeconds(seconds);

    /// <summary>Runs frames until the condition holds or the virtual time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Backend.RunUntil(condition, maxSeconds);

    /// <summary>A pointer tap at a point of the screen (pixels, y up).</summary>
    public void Tap(Vector2 screen) => Backend.Tap(screen);

    public void Dispose()
    {
        Log.Dispose();
        if (_current == this) _current = null;
    }
}
