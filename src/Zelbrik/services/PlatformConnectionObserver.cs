using System.Net.NetworkInformation;
using Zelbrik.Engine;

namespace Zelbrik.Utils.ConnectionObserver;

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
/// The desktop's verifier: asks the operating system whether a network interface is up, every few
/// seconds on the main thread. It contacts no server.
/// </summary>
public sealed class PlatformInternetReachabilityVerifier : Component, InternetReachabilityVerifier
{
    public const float PollSeconds = 5f;

    private readonly Func<bool> _isNetworkAvailable;
    private float _nextPoll;

    public event Action<ReachabilityStatus> OnStatusChanged = delegate { };
    public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.PendingVerification;

    public PlatformInternetReachabilityVerifier() : this(null) { }

    /// <param name="isNetworkAvailable">The check (a seam for tests); null asks the operating system.</param>
    public PlatformInternetReachabilityVerifier(Func<bool> isNetworkAvailable)
    {
        _isNetworkAvailable = isNetworkAvailable ?? SystemNetworkAvailable;
    }

    protected override void Awake() => Poll();

    protected override void Update()
    {
        if (App.Time.UnscaledTime < _nextPoll) return;
        Poll();
    }

    private void Poll()
    {
        _nextPoll = (App?.Time.UnscaledTime ?? 0f) + PollSeconds;
        ReachabilityStatus next;
        try { next = _isNetworkAvailable() ? ReachabilityStatus.Verified : ReachabilityStatus.Offline; }
        catch (Exception) { next = ReachabilityStatus.Error; }
        if (next == Status) return;
        Status = next;
        OnStatusChanged(next);
    }

    private static bool SystemNetworkAvailable() => NetworkInterface.GetIsNetworkAvailable();
}
