/*
 * Measures sound synthesis and the frame cost of running services, in two independent classes. The
 * synthesis benchmarks render clips by name and return their lengths, which gives the work a used
 * result. The frame benchmark's Setup attaches a timer component, starts the music and steps 120
 * frames, and Frames then keeps stepping that same backend.
 */
using BenchmarkDotNet.Attributes;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Services.Sound;

namespace Zelbrik.Benchmarks.Services;

/// <summary>How long the synthesised sounds take to make (they are made once, off the main thread).</summary>
[MemoryDiagnoser]
public class SoundSynthesisBenchmarks
{
    [Benchmark(Description = "all effects, one thread")]
    public int AllEffects()
    {
        int n = 0;
        foreach (var name in SoundLibrary.EffectClipNames) n += SoundLibrary.Render(name).Length;
        return n;
    }

    [Benchmark(Description = "ambient theme")]
    public int AmbientTheme() => SoundLibrary.Render("AmbientTheme").Length;

    [Benchmark(Description = "bridge theme")]
    public int BridgeTheme() => SoundLibrary.Render("BridgeTheme").Length;
}

/// <summary>Frames with running timers, a theme fading and the audio factory polling: no allocation.</summary>
[MemoryDiagnoser]
public class ServicesFrameBenchmarks
{
    private HeadlessBackend _backend;
    private PlatformTimeUtil _timer;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _backend = new HeadlessBackend();
        var app = new App(_backend);
        _timer = new Node("Timers", app.Root).AddComponent<PlatformTimeUtil>();
        var factory = PlatformAudioPlayerFactory.CreateInScene(app.Root, null, _timer, AudioTheme.Create(app, synchronous: true));
        var player = factory.Create(null);
        player.PlayMusic(AudioEnum.AmbientTheme);
        // A delay of 1e6 seconds is over eleven days, so these timers stay pending through the
        // measured frames.
        for (int i = 0; i < 8; i++) _timer.NotifyIn(1e6f, _ => { });
        _backend.Step(120);
    }

    /// <summary>
    /// OperationsPerInvoke must match the Step count, as it divides the results down to one frame.
    /// </summary>
    [Benchmark(Description = "60 headless frames with 8 timers and music", OperationsPerInvoke = 60)]
    public void Frames() => _backend.Step(60);
}
