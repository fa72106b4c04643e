namespace Zelbrik.Server;

public sealed class ServerSettings
{
    /// <summary>An Npgsql connection string (ZELBRIK_DATABASE).</summary>
    public string ConnectionString { get; set; }

    /// <summary>Takes replays that arrive sooner than their match could have been played (headless test and load clients).</summary>
    public bool AcceptFastClients { get; set; }

    /// <summary>How much sooner than the match's own length a replay may arrive.</summary>
    public TimeSpan EarlyTolerance { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Live score updates taken per match and second; more get 429.</summary>
    public int LivePerSecond { get; set; } = 5;

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>The largest body of every other request, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    public string CatalogPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "tournaments.json");

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
