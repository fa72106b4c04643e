/*
 * Upgrades the database schema by running embedded SQL scripts in version order and recording each
 * in schema_versions. Scripts collects and sorts them; MigrateAsync takes a lock, compares the
 * recorded versions with the known ones and runs what is absent. A database newer than the newest
 * script raises SchemaTooNewException before any script runs. All of this happens on one
 * connection, because the lock belongs to its session.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Npgsql;

namespace Zelbrik.Server.Data;

public sealed class SchemaTooNewException : Exception
{
    public SchemaTooNewException(int found, int known)
        : base($"the database schema is at version {found}, newer than this server knows ({known}); refusing to start")
    {
        Found = found;
        Known = known;
    }

    public int Found { get; }
    public int Known { get; }
}

/// <summary>
/// Brings the schema up to date from the numbered SQL scripts embedded in the server (schema/NNNN_name.sql).
/// Each script runs in its own transaction with its row in schema_versions; an advisory lock keeps two
/// servers starting together from running the same script twice.
/// </summary>
public static class SchemaMigrator
{
    const long LockId = 0x5A454C42; // any fixed number, shared by every server of this database
    /// <summary>
    /// "schema/0003_add_index.sql" gives version 3 and name "add_index". Resources with other names
    /// are skipped without an error.
    /// </summary>
    static readonly Regex ScriptName = new(@"^schema/(\d{4})_([a-z0-9_]+)\.sql$", RegexOptions.CultureInvariant);

    public static IReadOnlyList<(int Version, string Name, string Sql)> Scripts(Assembly assembly = null)
    {
        assembly ??= typeof(SchemaMigrator).Assembly;
        var list = new List<(int, string, string)>();
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            var m = ScriptName.Match(resource);
            if (!m.Success)
                continue;
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            list.Add((int.Parse(m.Groups[1].Value), m.Groups[2].Value, reader.ReadToEnd()));
        }
        // Resource order is not relied on. MigrateAsync takes the last entry as the newest and
        // runs the list as it stands, so a list passed in by a caller must be ascending too.
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>Runs the scripts the database has not seen; returns the versions it ran.</summary>
    public static async Task<List<int>> MigrateAsync(NpgsqlDataSource db, IReadOnlyList<(int Version, string Name, string Sql)> scripts = null,
        CancellationToken ct = default)
    {
        scripts ??= Scripts();
        int known = scripts.Count == 0 ? 0 : scripts[^1].Version;
        var ran = new List<int>();
        await using var conn = await db.OpenConnectionAsync(ct);
        // A session lock rather than a transaction lock, since it has to outlast the separate
        // transaction of each script. A second server waits here.
        await Exec(conn, null, $"SELECT pg_advisory_lock({LockId})", ct);
        try
        {
            await Exec(conn, null, """
                CREATE TABLE IF NOT EXISTS schema_versions (
                    version    integer PRIMARY KEY,
                    name       text NOT NULL,
                    applied_at timestamptz NOT NULL DEFAULT now())
                """, ct);
            // Read only once the lock is held, so a server that waited sees the versions the other
            // has just run and skips them.
            var done = new HashSet<int>();
            await using (var cmd = new NpgsqlCommand("SELECT version FROM schema_versions", conn))
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
                while (await reader.ReadAsync(ct))
                    done.Add(reader.GetInt32(0));
            // A database at 7 with scripts up to 5 is refused. A gap below the newest is not: with
            // 1, 2 and 4 recorded, script 3 still runs.
            int newest = done.Count == 0 ? 0 : done.Max();
            if (newest > known)
                throw new SchemaTooNewException(newest, known);
            foreach (var (version, name, sql) in scripts)
            {
                if (done.Contains(version))
                    continue;
                // The script and its row commit together. If one fails, it leaves no trace,
                // earlier scripts stay applied and the next start resumes there. Statements that
                // PostgreSQL forbids inside a transaction cannot be used in a script.
                await using var tx = await conn.BeginTransactionAsync(ct);
                await Exec(conn, tx, sql, ct);
                await using (var cmd = new NpgsqlCommand("INSERT INTO schema_versions (version, name) VALUES (@v, @n)", conn, tx))
                {
                    cmd.Parameters.AddWithValue("v", version);
                    cmd.Parameters.AddWithValue("n", name);
                    await cmd.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
                ran.Add(version);
            }
        }
        finally
        {
            // ct may already be cancelled at this point, and with it the unlock would not be sent.
            await Exec(conn, null, $"SELECT pg_advisory_unlock({LockId})", CancellationToken.None);
        }
        return ran;
    }

    /// <summary>
    /// tx is null for statements that run outside a transaction, such as the lock and the unlock.
    /// </summary>
    static async Task Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, conn, tx);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
