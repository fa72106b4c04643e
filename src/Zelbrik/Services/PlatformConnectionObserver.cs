using System.Net.NetworkInformation;
using Zelbrik.Engine.Core;

namespace Zelbrik.Services;

/// <summary>States of a reachability check; only <see cref="Verified"/> counts as online.</summary>
public enum ReachabilityStatus
{
    Offline,
    PendingVerification,
    Error,
    Mismatch,
    Verified,
}

/// <summary>Something that verifies internet access and reports changes on the main thread.</summary>
public interface InternetReachabilityVerifier
{
    ReachabilityStatus Status { get; }
    event Action<ReachabilityStatus> OnStatusChanged;
}

/// <summary>Follows a reachability verifier and reports the online state.</summary>
public sealed class PlatformConnectionObserver : Component, ConnectionObserver
{
    private readonly InternetReachabilityVerifier _internetReachabilityVerifier;
    public event Action<bool> OnConnectionStateChanged = delegate { };
    public ConnectionStatus CurrentStatus { get; private set; } = ConnectionStatus.unknown;

    public PlatformConnectionObserver(InternetReachabilityVerifier internetReachabilityVerifier)
    {
        _internetReachabilityVerifier = internetReachabilityVerifier;
    }

    public bool IsOnline => CurrentStatus == ConnectionStatus.connected;

    /// <summary>
    /// Both components on <paramref name="node"/>: the desktop verifier and the observer watching it.
    /// (Made with <c>new</c> and never added to a node, neither would ever start.)
    /// </summary>
    public static PlatformConnectionObserver CreateOn(Node node)
    {
        var verifier = node.AddComponent(new PlatformInternetReachabilityVerifier());
        return node.AddComponent(new PlatformConnectionObserver(verifier));
    }

    protected override void Start()
    {
        if (_internetReachabilityVerifier == null) { CurrentStatus = ConnectionStatus.not_connected; return; }
        CurrentStatus = StatusOf(_internetReachabilityVerifier.Status);
        _internetReachabilityVerifier.OnStatusChanged += HandleStatusChanged;
    }

    protected override void OnDestroy()
    {
        if (_internetReachabilityVerifier != null) _internetReachabilityVerifier.OnStatusChanged -= HandleStatusChanged;
    }

    private void HandleStatusChanged(ReachabilityStatus status)
    {
        CurrentStatus = StatusOf(status);
        OnConnectionStateChanged(CurrentStatus == ConnectionStatus.connected);
    }

    private static ConnectionStatus StatusOf(ReachabilityStatus s) =>
        s == ReachabilityStatus.Verified ? ConnectionStatus.connected : ConnectionStatus.not_connected;
}

/// <summary>
/// The desktop's verifier: asks the operating system whether a network interface is up, a moment after start
/// and whenever the system reports a change (the report may come on any thread; the status is re-read and
/// announced on the main thread). It contacts no server.
/// </summary>
public sealed class PlatformInternetReachabilityVerifier : Component, InternetReachabilityVerifier
{
    private readonly Func<bool> _isNetworkAvailable;
    private readonly bool _listenToSystem;
    private volatile bool _changed;
    private volatile bool _listening;
    private volatile int _firstStatus = -1;
    private bool _asked;

    /// <summary>Seconds after start before the system is first asked: the first screen needs no answer.</summary>
    public const float FirstCheckAfterSeconds = 1f;

    public event Action<ReachabilityStatus> OnStatusChanged = delegate { };
    public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.PendingVerification;

    public PlatformInternetReachabilityVerifier() : this(null, true) { }

    /// <param name="isNetworkAvailable">The check (a seam for tests); null asks the operating system.</param>
    /// <param name="listenToSystem">Whether to follow the system's network-change notifications.</param>
    public PlatformInternetReachabilityVerifier(Func<bool> isNetworkAvailable, bool listenToSystem = false)
    {
        _isNetworkAvailable = isNetworkAvailable ?? SystemNetworkAvailable;
        _listenToSystem = listenToSystem;
    }

    protected override void Awake()
    {
        if (!_listenToSystem) Refresh();
    }

    // Asking the system takes milliseconds: done on a worker, announced in a later frame.
    private void AskSystem()
    {
        _asked = true;
        Task.Run(() =>
        {
            ReachabilityStatus first;
            try { first = _isNetworkAvailable() ? ReachabilityStatus.Verified : ReachabilityStatus.Offline; }
            catch (Exception) { first = ReachabilityStatus.Error; }
            try
            {
                if (IsDestroyed) return;
                NetworkChange.NetworkAvailabilityChanged += HandleSystemAvailabilityChanged;
                NetworkChange.NetworkAddressChanged += HandleSystemAddressChanged;
                _listening = true;
            }
            catch (Exception e)
            {
                Log.Info("Network changes are not reported on this system: " + e.Message);
            }
            _firstStatus = (int)first;
        });
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        NetworkChange.NetworkAvailabilityChanged -= HandleSystemAvailabilityChanged;
        NetworkChange.NetworkAddressChanged -= HandleSystemAddressChanged;
        _listening = false;
    }

    protected override void Update()
    {
        if (_listenToSystem && !_asked && App.Time.UnscaledTime >= FirstCheckAfterSeconds) AskSystem();
        if (_firstStatus >= 0)
        {
            var first = (ReachabilityStatus)_firstStatus;
            _firstStatus = -1;
            if (first != Status)
            {
                Status = first;
                OnStatusChanged(first);
            }
        }
        if (!_changed) return;
        _changed = false;
        Refresh();
    }

    /// <summary>Re-reads the state now and announces a change (main thread).</summary>
    public void Refresh()
    {
        ReachabilityStatus next;
        try { next = _isNetworkAvailable() ? ReachabilityStatus.Verified : ReachabilityStatus.Offline; }
        catch (Exception) { next = ReachabilityStatus.Error; }
        if (next == Status) return;
        Status = next;
        OnStatusChanged(next);
    }

    /// <summary>Any thread: the state may have changed; it is re-read in the next frame.</summary>
    internal void MarkChanged() => _changed = true;

    private void HandleSystemAvailabilityChanged(object sender, NetworkAvailabilityEventArgs e) => MarkChanged();

    private void HandleSystemAddressChanged(object sender, EventArgs e) => MarkChanged();

    private static bool SystemNetworkAvailable() => NetworkInterface.GetIsNetworkAvailable();
}
