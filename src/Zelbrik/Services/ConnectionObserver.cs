/*
 * Pairs a flag to read at once with an event that reports later changes.
 */
namespace Zelbrik.Services;

public enum ConnectionStatus
{
    unknown = 0,
    connected = 1,
    not_connected = 2,
}

/// <summary>Whether the internet is reachable.</summary>
public interface ConnectionObserver
{
    bool IsOnline { get; }
    event Action<bool> OnConnectionStateChanged;
}
