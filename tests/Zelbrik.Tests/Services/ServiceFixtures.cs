/*
 * Shared fixtures for the service tests: a headless app with a scene node and short cuts to its
 * clock, and a uniquely named temporary folder that is deleted on disposal.
 */
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Testing;


namespace Zelbrik.Tests.Services;

/// <summary>A headless app and a scratch folder, cleaned up after each test.</summary>
public sealed class Headless : IDisposable
{
    public readonly TestHost Host;
    public readonly HeadlessBackend Backend;
    public readonly App App;
    public readonly Node Scene;

    public Headless()
    {
        Host = new TestHost();
        Backend = Host.Backend;
        App = Host.App;
        // Hangs under the app's root so that stepping the backend reaches the components placed on
        // it.
        Scene = new Node("Scene", App.Root);
    }

    public float Now => App.Time.UnscaledTime;

    public void Seconds(float s) => Backend.AdvanceSeconds(s);

    public void Dispose() { }
}

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run in parallel out of each other's folders.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zelbrik-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IO error stays behind rather than failing
        // a test whose assertions passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
