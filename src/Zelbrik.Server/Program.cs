/*
 * Starts the tournament server from the command line. Main takes its own options out of the
 * arguments, reads the connection string from the environment, and passes everything else to
 * ServerApp.CreateAsync before running the app. The exit code tells a supervisor what happened: 0
 * for help or a normal stop, 1 for a failed start, 2 for a missing connection string and 3 for a
 * schema newer than the server.
 */
using Zelbrik.Server.Data;

namespace Zelbrik.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = new ServerSettings { ConnectionString = Environment.GetEnvironmentVariable("ZELBRIK_DATABASE") };
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--accept-fast-clients")
                settings.AcceptFastClients = true;
            else if (arg == "--catalog" && i + 1 < args.Length)
                settings.CatalogPath = args[++i];
            else if (arg is "--help" or "-h")
            {
                Console.WriteLine("""
                    zelbrik-server: the tournament server
                      --urls URL               where to listen (http://127.0.0.1:5080)
                      --accept-fast-clients    take replays sooner than their match could be played (test and load runs)
                      --catalog FILE           the tournaments to offer (default: assets/tournaments.json beside the server)
                    The database is the Npgsql connection string in ZELBRIK_DATABASE.
                    """);
                return 0;
            }
            else
                rest.Add(arg);
        }
        // Checked after the arguments, so --help works without a database.
        if (string.IsNullOrWhiteSpace(settings.ConnectionString))
        {
            Console.Error.WriteLine("zelbrik-server: set ZELBRIK_DATABASE to an Npgsql connection string (Host=...;Database=...;Username=...)");
            return 2;
        }
        WebApplication app;
        // Only creation is guarded; an exception from RunAsync is not turned into an exit code
        // here.
        try
        {
            app = await ServerApp.CreateAsync(rest.ToArray(), settings);
        }
        catch (SchemaTooNewException e)
        {
            Console.Error.WriteLine("zelbrik-server: " + e.Message);
            return 3;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or ArgumentException or FormatException or IOException)
        {
            Console.Error.WriteLine("zelbrik-server: cannot start: " + e.Message);
            return 1;
        }
        await app.RunAsync();
        return 0;
    }
}
