/*
 * Exercises the services that touch the device: app lifecycle, the back button, network
 * reachability, and opening web addresses. The component tests put an object on a node under the
 * scene, feed input to the headless backend and step frames, then compare the events collected by
 * their handlers. The address tests need no frames: they hand the opener a delegate in place of
 * the process start and look at what it was asked to start, what was logged and what was reported
 * as failed.
 */
using System.Diagnostics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Services;

namespace Zelbrik.Tests.Services;

public class DeviceServicesTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the clock, nodes or
    /// focus state left by another.
    /// </summary>
    private readonly Headless _h = new();

    [Fact]
    public void Background_and_back_raise_session_end_at_once_and_start_after_a_fifth_of_a_second()
    {
        var observer = new Node("Lifecycle", _h.Scene).AddComponent<PlatformAppLifecycleObserver>();
        var events = new List<(string, float)>();
        observer.OnSessionEnded += () => events.Add(("ended", _h.Now));
        observer.OnSessionStarted += () => events.Add(("started", _h.Now));
        observer.OnAppKilled += () => events.Add(("killed", _h.Now));
        _h.Seconds(1);

        // The focus is lost twice, one frame apart, yet the list below holds a single "ended": a
        // repeated loss without a return in between raises nothing.
        _h.Backend.SetFocus(false);
        _h.Backend.Step();
        _h.Backend.SetFocus(false);
        _h.Seconds(1);
        // The return is noticed in the frame after this point, so the delay is measured from one
        // 1/60 s frame ahead of the current time.
        float back = _h.Now + 1f / 60f;
        _h.Backend.SetFocus(true);
        // 0.15 s falls short of the 0.2 s delay, so nothing has been added yet; the 0.2 s that
        // follow bring the total to 0.35 s and past it.
        _h.Seconds(0.15f);
        Assert.Equal(new[] { "ended" }, events.Select(e => e.Item1));
        _h.Seconds(0.2f);

        Assert.Equal(new[] { "ended", "started" }, events.Select(e => e.Item1));
        // Frames quantise the delay: 0.2 s is 12 frames at 60 Hz and one frame more makes 0.217 s,
        // which the upper bound still admits.
        Assert.InRange(events[1].Item2 - back, 0.19f, 0.22f);
    }

    [Fact]
    public void A_quick_return_to_the_background_drops_the_pending_session_start()
    {
        var observer = new Node("Lifecycle", _h.Scene).AddComponent<PlatformAppLifecycleObserver>();
        int started = 0, ended = 0;
        observer.OnSessionStarted += () => started++;
        observer.OnSessionEnded += () => ended++;

        // Each change gets its own frame so that the observer sees it. The return lasts one frame,
        // far less than the start delay, and the full second after the second loss would expose a
        // start that was still pending.
        _h.Backend.SetFocus(false); _h.Backend.Step();
        _h.Backend.SetFocus(true); _h.Backend.Step();
        _h.Backend.SetFocus(false);
        _h.Seconds(1);

        Assert.Equal(0, started);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Closing_raises_session_end_before_app_killed()
    {
        var observer = new Node("Lifecycle", _h.Scene).AddComponent<PlatformAppLifecycleObserver>();
        var events = new List<string>();
        observer.OnSessionEnded += () => events.Add("ended");
        observer.OnAppKilled += () => events.Add("killed");

        _h.Backend.RequestClose();
        // Comparing the whole list checks the order and also that neither event is raised twice
        // within the three frames.
        _h.Backend.Step(3);

        Assert.Equal(new[] { "ended", "killed" }, events);
    }

    [Fact]
    public void Escape_raises_the_back_button_once_per_press()
    {
        var detector = new Node("Back", _h.Scene).AddComponent<AndroidBackButtonDetectorImpl>();
        int pressed = 0;
        detector.OnBackButtonPressed += () => pressed++;

        // Another key goes first, so a detector that reacted to any key would count 2 at the first
        // assertion.
        _h.Backend.PressKey(Key.Space);
        _h.Backend.Step(2);
        _h.Backend.PressKey(Key.Escape);
        // Five frames pass after a single press, and a detector that counted per frame would
        // exceed 1 here.
        _h.Backend.Step(5);
        Assert.Equal(1, pressed);

        _h.Backend.PressKey(Key.Escape);
        _h.Backend.Step();
        Assert.Equal(2, pressed);
    }

    /// <summary>
    /// Stands in for the network and is driven by hand. It begins as Verified, so an observer can
    /// go online at its start without an event, and Set stores the status before raising the event
    /// so that a handler reading Status sees the new value.
    /// </summary>
    private sealed class FakeVerifier : InternetReachabilityVerifier
    {
        public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.Verified;
        public event Action<ReachabilityStatus> OnStatusChanged = delegate { };
        public void Set(ReachabilityStatus s) { Status = s; OnStatusChanged(s); }
    }

    [Fact]
    public void The_connection_follows_the_verifier_and_only_verified_is_online()
    {
        var verifier = new FakeVerifier();
        var observer = new Node("Connection", _h.Scene).AddComponent(new PlatformConnectionObserver(verifier));
        var changes = new List<bool>();
        observer.OnConnectionStateChanged += changes.Add;
        Assert.False(observer.IsOnline);          // unknown until started
        Assert.Equal(ConnectionStatus.unknown, observer.CurrentStatus);

        // The first frame starts the observer, which takes over the status the verifier already
        // has. The list below has no entry for this step, so moving from unknown to online raises
        // no change event.
        _h.Backend.Step();
        Assert.True(observer.IsOnline);

        // Each report is passed on even when the answer stays the same: Offline and then Mismatch
        // give false twice, and Verified gives true.
        verifier.Set(ReachabilityStatus.Offline);
        verifier.Set(ReachabilityStatus.Mismatch);
        verifier.Set(ReachabilityStatus.Verified);

        Assert.Equal(new[] { false, false, true }, changes);
        Assert.True(observer.IsOnline);
    }

    [Fact]
    public void The_desktop_verifier_reports_changes_of_the_network_state()
    {
        bool up = false;
        // The probe captures the local variable, so the test changes the network by assigning to
        // it.
        var verifier = new Node("Reach", _h.Scene).AddComponent(new PlatformInternetReachabilityVerifier(() => up));
        var seen = new List<ReachabilityStatus>();
        verifier.OnStatusChanged += seen.Add;
        // Without listenToSystem the status is settled before any frame has run; with it, the next
        // test finds PendingVerification instead.
        Assert.Equal(ReachabilityStatus.Offline, verifier.Status);

        up = true;
        _h.Backend.Step(3);
        Assert.Empty(seen);   // nothing re-reads until the system reports a change

        // A real second thread makes the report and is joined, so the mark is surely set when the
        // list is checked. The event has to wait for the next frame.
        var report = new Thread(verifier.MarkChanged);
        report.Start();
        report.Join();
        Assert.Empty(seen);   // announced on the main thread, not the reporting one
        _h.Backend.Step();

        Assert.Equal(new[] { ReachabilityStatus.Verified }, seen);
    }

    [Fact]
    public void The_system_is_first_asked_a_moment_after_start_not_during_it()
    {
        // The probe runs on a worker thread while the test reads the counter, hence the
        // Interlocked and Volatile access.
        int asked = 0;
        var verifier = new Node("Reach", _h.Scene).AddComponent(new PlatformInternetReachabilityVerifier(() => { Interlocked.Increment(ref asked); return true; }, listenToSystem: true));
        // App time stops at 90% of the delay. The sleep that follows adds real time, which a
        // worker needs and the headless clock does not provide.
        _h.Backend.AdvanceSeconds(PlatformInternetReachabilityVerifier.FirstCheckAfterSeconds * 0.9f);
        Thread.Sleep(50);     // time enough for a worker started at once
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.Equal(ReachabilityStatus.PendingVerification, verifier.Status);

        // asked on a worker, announced in a later frame
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Stepping moves the app clock and delivers the result, and sleeping gives the worker time
        // to run. The limit of 10 real seconds turns a lost answer into a failed assertion instead
        // of a hang.
        while (verifier.Status != ReachabilityStatus.Verified && wait.Elapsed < TimeSpan.FromSeconds(10)) { _h.Backend.Step(); Thread.Sleep(1); }
        Assert.Equal(ReachabilityStatus.Verified, verifier.Status);
        Assert.Equal(1, Volatile.Read(ref asked));
    }

    [Fact]
    public void The_scene_helper_starts_the_verifier_and_the_observer()
    {
        var observer = PlatformConnectionObserver.CreateOn(new Node("Connection", _h.Scene));
        _h.Backend.Step();
        // The machine's own network state decides between online and offline here, so the test can
        // require no more than that the status is known.
        Assert.NotEqual(ConnectionStatus.unknown, observer.CurrentStatus);
    }

    /// <summary>
    /// The rows cover other schemes, text without a scheme, http without a host, empty and null
    /// input, and text shaped like a command option. Each must start nothing and leave exactly one
    /// log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/a")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/privacy")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("--help")]
    public void Only_http_and_https_addresses_are_opened(string url)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new PlatformURLOpener(p => { started.Add(p); return true; });
        using var log = Log.Capture();

        opener.OpenURL(url);

        Assert.Empty(started);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The last row shows the escaping: spaces become %20, while the semicolon stays as it is. The
    /// $(...) in the second row also passes unchanged, since no shell reads it.
    /// </summary>
    [Theory]
    [InlineData("https://zelbrik.example/privacy", "https://zelbrik.example/privacy")]
    [InlineData("http://zelbrik.example/terms?a=1&b=$(reboot)", "http://zelbrik.example/terms?a=1&b=$(reboot)")]
    [InlineData("https://zelbrik.example/a b;rm -rf ~", "https://zelbrik.example/a%20b;rm%20-rf%20~")]
    public void An_address_goes_to_the_system_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var started = new List<ProcessStartInfo>();
        new PlatformURLOpener(p => { started.Add(p); return true; }).OpenURL(url);

        var info = Assert.Single(started);
        // On Windows the address itself is the thing to start. Elsewhere a helper program receives
        // it through ArgumentList, where one entry is one argument and needs no quoting; .NET does
        // not allow ArgumentList and Arguments to be used together.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal(new[] { passed }, info.ArgumentList);
            Assert.Empty(info.Arguments);
        }
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found, so this
        // imitates a system without an opener.
        var opener = new PlatformURLOpener(_ => throw new System.ComponentModel.Win32Exception("no opener"));
        using var log = Log.Capture();
        opener.OpenURL("https://zelbrik.example/");
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Attributes cannot hold delegates, so the second column names the behaviour of the starter:
    /// it throws, returns false or returns true.
    /// </summary>
    [Theory]
    [InlineData("https://zelbrik.example/", "throws", "https://zelbrik.example/")]
    [InlineData("https://zelbrik.example/", "false", "https://zelbrik.example/")]
    [InlineData("file:///etc/passwd", "true", "file:///etc/passwd")]     // refused before anything starts
    [InlineData("https://zelbrik.example/", "true", null)]               // opened: nothing to tell
    public void An_address_that_could_not_be_opened_is_reported_so_the_player_can_be_told(string url, string start, string reported)
    {
        var opener = new PlatformURLOpener(_ => start == "throws" ? throw new System.ComponentModel.Win32Exception("no opener") : start == "true");
        // Stays null unless the event is raised, which is what the row for a successful opening
        // expects.
        string seen = null;
        opener.OnOpenFailed += a => seen = a;
        using var log = Log.Capture();
        opener.OpenURL(url);
        Assert.Equal(reported, seen);
    }
}
