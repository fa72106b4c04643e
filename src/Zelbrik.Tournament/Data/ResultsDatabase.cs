using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zelbrik.Tournament.Data;

/// <summary>
/// The results file: one SQLite database in WAL mode. Every statement takes its values as parameters and every
/// write runs in its own transaction. Final results commit with synchronous=FULL; the periodic live score uses
/// synchronous=NORMAL, which in WAL mode survives the app being killed and spares the frame an fsync.
/// </summary>
public sealed class ResultsDatabase : IDisposable
{
    const int SchemaVersion = 2;
    const int BusySeconds = 1;

    readonly SqliteConnection _connection;

    ResultsDatabase(SqliteConnection connection, string path)
    {
        _connection = connection;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Matches found still playing at open and marked abandoned.</summary>
    public int RecoveredAbandoned { get; private set; }

    /// <summary>Opens (or creates) the file for reading and writing; throws when it is corrupt or cannot be written.</summary>
    public static ResultsDatabase Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Another process holding the file must not freeze the game for long: give up after a second.
            DefaultTimeout = BusySeconds,
        }.ToString());
        try
        {
            connection.Open();
            // Check before anything writes, so a damaged file is left as it was found.
            string check;
            try
            {
                check = Scalar(connection, "PRAGMA quick_check") as string;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                throw new ResultsFileDamagedException(e.Message, e);
            }
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new ResultsFileDamagedException("integrity check failed: " + check, null);
            string mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("cannot use a write-ahead log (journal mode " + mode + ")");
            Execute(connection, null, "PRAGMA synchronous=FULL");

            var db = new ResultsDatabase(connection, path);
            db.CreateSchemaAndRecover();
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>Reads every match from a file opened read-only; nothing is written. A lock held elsewhere
    /// is waited for a second at most.</summary>
    public static List<MatchRecord> ReadAllReadOnly(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        }.ToString());
        connection.Open();
        return ReadAll(connection);
    }

    void CreateSchemaAndRecover()
    {
        using var tx = _connection.BeginTransaction();
        Execute(_connection, tx, @"CREATE TABLE IF NOT EXISTS matches (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            tournament TEXT NOT NULL,
            seed INTEGER NOT NULL,
            code TEXT,
            started_at TEXT NOT NULL,
            finished_at TEXT,
            final_score INTEGER,
            last_live_score INTEGER NOT NULL DEFAULT 0,
            status TEXT NOT NULL)");
        Execute(_connection, tx, "CREATE INDEX IF NOT EXISTS matches_by_tournament ON matches (tournament, status)");
        // Version 2: every finished match keeps its replay and the verifier's verdict. Older files gain the columns.
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = Command(_connection, tx, "PRAGMA table_info(matches)"))
        using (var reader = info.ExecuteReader())
            while (reader.Read())
                columns.Add(reader.GetString(1));
        foreach (var (name, type) in new[] { ("replay", "BLOB"), ("replay_verified", "INTEGER"), ("replay_note", "TEXT") })
            if (!columns.Contains(name))
                Execute(_connection, tx, $"ALTER TABLE matches ADD COLUMN {name} {type}");
        Execute(_connection, tx, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        // Finished server matches not yet taken by the server, written with their local result.
        Execute(_connection, tx, @"CREATE TABLE IF NOT EXISTS outbox (
            match_id TEXT PRIMARY KEY,
            server TEXT NOT NULL,
            tournament TEXT NOT NULL,
            local_match INTEGER NOT NULL,
            replay BLOB NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            next_at TEXT NOT NULL)");
        // A real write: a file that cannot be written fails here rather than at the first result.
        Execute(_connection, tx, "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", "schema_version"), ("$value", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
        RecoveredAbandoned = Execute(_connection, tx, "UPDATE matches SET status = $abandoned WHERE status = $playing",
            ("$abandoned", StatusText(MatchStatus.Abandoned)), ("$playing", StatusText(MatchStatus.Playing)));
        tx.Commit();
    }

    public List<MatchRecord> LoadAll() => ReadAll(_connection);

    /// <summary>Stores a new match and returns its id: the record's own when it has one (above 0), else a new one.</summary>
    public long Insert(MatchRecord record)
    {
        using var tx = _connection.BeginTransaction();
        using var cmd = Command(_connection, tx, @"INSERT INTO matches
            (id, tournament, seed, code, started_at, finished_at, final_score, last_live_score, status)
            VALUES ($id, $tournament, $seed, $code, $started, $finished, $final, $live, $status);
            SELECT last_insert_rowid();");
        Bind(cmd, record);
        cmd.Parameters.AddWithValue("$id", record.Id > 0 ? record.Id : DBNull.Value);
        long id = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        tx.Commit();
        return id;
    }

    /// <summary>Writes the whole state of a stored match (status, times, scores), with its replay when one is given.</summary>
    public void Update(MatchRecord record, byte[] replay = null, Online.OutboxItem outbox = null, string server = null)
    {
        using var tx = _connection.BeginTransaction();
        if (outbox != null)
            Execute(_connection, tx, @"INSERT OR REPLACE INTO outbox (match_id, server, tournament, local_match, replay, attempts, next_at)
                VALUES ($match, $server, $tournament, $local, $replay, $attempts, $next)",
                ("$match", outbox.MatchId), ("$server", server ?? ""), ("$tournament", outbox.Tournament), ("$local", outbox.LocalMatch),
                ("$replay", outbox.Replay), ("$attempts", outbox.Attempts), ("$next", outbox.NextAttemptUtc.ToString("O", CultureInfo.InvariantCulture)));
        using var cmd = Command(_connection, tx, @"UPDATE matches SET finished_at = $finished, final_score = $final,
            last_live_score = $live, status = $status, replay_verified = $verified, replay_note = $note"
            + (replay != null ? ", replay = $replay" : "") + " WHERE id = $id");
        Bind(cmd, record);
        cmd.Parameters.AddWithValue("$id", record.Id);
        cmd.Parameters.AddWithValue("$verified", record.ReplayVerified.HasValue ? (record.ReplayVerified.Value ? 1 : 0) : DBNull.Value);
        cmd.Parameters.AddWithValue("$note", (object)record.ReplayNote ?? DBNull.Value);
        if (replay != null)
            cmd.Parameters.Add("$replay", SqliteType.Blob).Value = replay;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>The cheap checkpoint of a running match's live score.</summary>
    public void UpdateLiveScore(long id, int score)
    {
        Execute(_connection, null, "PRAGMA synchronous=NORMAL");
        try
        {
            using var tx = _connection.BeginTransaction();
            Execute(_connection, tx, "UPDATE matches SET last_live_score = $live WHERE id = $id AND status = $playing",
                ("$live", score), ("$id", id), ("$playing", StatusText(MatchStatus.Playing)));
            tx.Commit();
        }
        finally
        {
            Execute(_connection, null, "PRAGMA synchronous=FULL");
        }
    }

    /// <summary>Every row of the outbox, with the server it is for.</summary>
    public List<(string Server, Online.OutboxItem Item)> AllOutbox()
    {
        var items = new List<(string, Online.OutboxItem)>();
        using var cmd = Command(_connection, null, "SELECT server, match_id, tournament, local_match, replay, attempts, next_at FROM outbox ORDER BY local_match");
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            items.Add((reader.GetString(0), new Online.OutboxItem(reader.GetString(1), reader.GetString(2), reader.GetInt64(3), (byte[])reader["replay"],
                reader.GetInt32(5), DateTime.Parse(reader.GetString(6), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind))));
        return items;
    }

    public void RemoveFromOutbox(string matchId)
    {
        using var tx = _connection.BeginTransaction();
        Execute(_connection, tx, "DELETE FROM outbox WHERE match_id = $match", ("$match", matchId));
        tx.Commit();
    }

    public void DeferInOutbox(string matchId, int attempts, DateTime next)
    {
        using var tx = _connection.BeginTransaction();
        Execute(_connection, tx, "UPDATE outbox SET attempts = $attempts, next_at = $next WHERE match_id = $match",
            ("$match", matchId), ("$attempts", attempts), ("$next", next.ToString("O", CultureInfo.InvariantCulture)));
        tx.Commit();
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>The stored replay of a match, or null.</summary>
    public byte[] LoadReplay(long id) => LoadReplay(_connection, id);

    /// <summary>Every match with a replay in a file opened read-only, with its replay; nothing is written.</summary>
    public static List<(MatchRecord Record, byte[] Replay)> ReadReplaysReadOnly(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        var list = new List<(MatchRecord, byte[])>();
        foreach (var record in ReadAll(connection))
            if (record.HasReplay)
                list.Add((record, LoadReplay(connection, record.Id)));
        return list;
    }

    static byte[] LoadReplay(SqliteConnection connection, long id)
    {
        using var cmd = Command(connection, null, "SELECT replay FROM matches WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as byte[];
    }

    static bool HasColumn(SqliteConnection connection, string column)
    {
        using var cmd = Command(connection, null, "PRAGMA table_info(matches)");
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            if (string.Equals(reader.GetString(1), column, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    static List<MatchRecord> ReadAll(SqliteConnection connection)
    {
        var list = new List<MatchRecord>();
        // A file of the first version (read without upgrading it) has no replay columns.
        string replayColumns = HasColumn(connection, "replay")
            ? "replay IS NOT NULL, replay_verified, replay_note"
            : "0, NULL, NULL";
        using var cmd = Command(connection, null, @"SELECT id, tournament, seed, code, started_at, finished_at, final_score,
            last_live_score, status, " + replayColumns + " FROM matches ORDER BY id");
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new MatchRecord(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.GetInt64(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                ParseTime(reader.GetString(4)),
                reader.IsDBNull(5) ? null : ParseTime(reader.GetString(5)),
                reader.IsDBNull(6) ? null : reader.GetInt32(6),
                reader.GetInt32(7),
                ParseStatus(reader.GetString(8)),
                reader.GetInt64(9) != 0,
                reader.IsDBNull(10) ? null : reader.GetInt64(10) != 0,
                reader.IsDBNull(11) ? null : reader.GetString(11)));
        }
        return list;
    }

    static void Bind(SqliteCommand cmd, MatchRecord r)
    {
        cmd.Parameters.AddWithValue("$tournament", r.TournamentId);
        cmd.Parameters.AddWithValue("$seed", r.Seed);
        cmd.Parameters.AddWithValue("$code", (object)r.Code ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$started", FormatTime(r.StartedAt));
        cmd.Parameters.AddWithValue("$finished", r.FinishedAt.HasValue ? FormatTime(r.FinishedAt.Value) : DBNull.Value);
        cmd.Parameters.AddWithValue("$final", r.FinalScore.HasValue ? r.FinalScore.Value : DBNull.Value);
        cmd.Parameters.AddWithValue("$live", r.LastLiveScore);
        cmd.Parameters.AddWithValue("$status", StatusText(r.Status));
    }

    static string FormatTime(DateTime t) =>
        DateTime.SpecifyKind(t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t, DateTimeKind.Utc)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    static DateTime ParseTime(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.MinValue;

    static string StatusText(MatchStatus s) => s switch
    {
        MatchStatus.Playing => "playing",
        MatchStatus.Finished => "finished",
        _ => "abandoned",
    };

    static MatchStatus ParseStatus(string s) => s switch
    {
        "playing" => MatchStatus.Playing,
        "finished" => MatchStatus.Finished,
        _ => MatchStatus.Abandoned,
    };

    /// <summary>Called before every statement, on the thread that runs it (a seam for tests).</summary>
    internal static Action Touched;

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        Touched?.Invoke();
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    static int Execute(SqliteConnection c, SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql);
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }

    static object Scalar(SqliteConnection c, string sql)
    {
        using var cmd = Command(c, null, sql);
        return cmd.ExecuteScalar();
    }
}

/// <summary>The results file is damaged: it does not pass SQLite's own check or is no database at all.</summary>
public sealed class ResultsFileDamagedException : IOException
{
    public ResultsFileDamagedException(string message, Exception inner) : base(message, inner) { }
}
