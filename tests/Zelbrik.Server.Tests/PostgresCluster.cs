/*
 * Gives the tests a private PostgreSQL server without relying on one that is already running. The
 * constructor finds the binaries, creates the data directory and starts the server, trying other
 * ports if the start fails; Dispose stops it and deletes the directory. External commands go
 * through Run, which turns a non-zero exit code into InvalidOperationException, the signal that
 * both the retry loop and Dispose act on. PostgresCollection shares one instance among the test
 * classes, which call NewDatabase to keep their data apart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zelbrik.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster on a free port of 5400-5499, made with initdb and started with pg_ctl,
/// stopped and removed at the end. As root it runs as the postgres user, since PostgreSQL will not run as root.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string _bin;
    readonly string _dir;
    readonly bool _asPostgres;

    public PostgresCluster()
    {
        // This comes before anything is created, so a machine without PostgreSQL fails here with
        // no directory left behind.
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: no initdb on PATH nor under /usr/lib/postgresql/*/bin (apt-get install -y postgresql)");
        _asPostgres = Environment.UserName == "root";
        // The path is put into command lines without quotes, so it must not contain spaces.
        _dir = Path.Combine(Path.GetTempPath(), "zelbrik-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_dir);
        // Root has just created the directory, so the postgres user must be made its owner before
        // initdb can write there. Changing the owner needs root, hence asPostgres: false.
        if (_asPostgres)
            Run("chown", "postgres:postgres " + _dir, asPostgres: false);
        string data = Path.Combine(_dir, "data");
        // Trust authentication is what lets the connection strings below go without a password.
        Run(Path.Combine(_bin, "initdb"), $"-D {data} -U zelbrik --auth=trust -E UTF8 --no-sync", _asPostgres);

        Exception last = null;
        // The data directory is made once and reused by each attempt; only the port changes.
        // FreePort is called outside the try, so finding no free port ends the constructor at
        // once.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int port = FreePort();
            try
            {
                // With -w, pg_ctl returns only when the server is ready or 60 seconds have passed,
                // so connections can be opened right after. The socket goes into the cluster's own
                // directory, and TCP listens on loopback only.
                Run(Path.Combine(_bin, "pg_ctl"),
                    $"-D {data} -l {_dir}/log -w -t 60 -o \"-p {port} -k {_dir} -h 127.0.0.1 -c fsync=off -c max_connections=300\" start", _asPostgres);
                Port = port;
                ConnectionString = $"Host=127.0.0.1;Port={port};Username=zelbrik;Database=postgres;Pooling=false";
                return;
            }
            catch (InvalidOperationException e)
            {
                last = e; // the port was taken between the check and the start: try another
            }
        }
        throw new InvalidOperationException("could not start PostgreSQL", last);
    }

    public int Port { get; }
    public string ConnectionString { get; }

    /// <summary>A new empty database and its connection string.</summary>
    public string NewDatabase()
    {
        // The prefix makes the name start with a letter and the rest is hex digits, so it is a
        // valid identifier without quotes. CREATE DATABASE takes no parameter for the name.
        string name = "t_" + Guid.NewGuid().ToString("N")[..12];
        using var conn = new NpgsqlConnection(ConnectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
        cmd.ExecuteNonQuery();
        return $"Host=127.0.0.1;Port={Port};Username=zelbrik;Database={name}";
    }

    /// <summary>
    /// The server has to stop before its files are deleted. Immediate mode does not wait for
    /// clients to disconnect, and a failed stop still lets the deletion be tried.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), $"-D {_dir}/data -m immediate -w stop", _asPostgres);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// PATH wins if one of its directories holds both programs. Otherwise the version directories
    /// are tried in descending text order, so 16 comes before 15. Null means none was found.
    /// </summary>
    static string FindBinaries()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (string version in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d))
                if (File.Exists(Path.Combine(version, "bin", "initdb")))
                    return Path.Combine(version, "bin");
        return null;
    }

    /// <summary>
    /// Picks at random from 5400 to 5499, up to 200 times, and tests a port by listening on it. The
    /// probe is closed on return, so the port is not reserved, which is why the constructor
    /// retries.
    /// </summary>
    static int FreePort()
    {
        for (int i = 0; i < 200; i++)
        {
            int port = 5400 + Random.Shared.Next(100);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port in 5400-5499");
    }

    static void Run(string file, string arguments, bool asPostgres)
    {
        var info = asPostgres
            ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {arguments}")
            : new ProcessStartInfo(file, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = Path.GetTempPath();
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // that fills a pipe nobody reads blocks and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {stderr.Result}{stdout.Result}");
    }
}

/// <summary>
/// xUnit creates one cluster for all classes in this collection and disposes of it after their last
/// test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
