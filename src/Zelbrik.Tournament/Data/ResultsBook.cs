using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Data;

/// <summary>
/// Every result of this player: held in memory (the lobby and results screens read only memory) and written
/// through to results.db by a writer thread of its own, so no frame ever waits on the file. When the file cannot
/// be opened or a write fails, play goes on with the results kept for the session, a short notice for the player,
/// and the file left as it was. A damaged file is kept aside under a new name and a fresh one started.
/// </summary>
public sealed class ResultsBook : IDisposable
{
    public const string FileName = "results.db";
    public const string SessionOnlyNotice = "Results can't be saved right now: this session's scores are kept until you quit.";
    public const string DamagedNotice = "Your results file was damaged: it was kept aside and a new one started.";

    /// <summary>How long quitting waits for the writer to finish what it was given.</summary>
    static readonly TimeSpan DrainOnDispose = TimeSpan.FromSeconds(5);
    static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(3);

    readonly List<MatchRecord> _records;
    readonly Func<DateTime> _utcNow;
    readonly string _path;
    Writer _writer;
    long _nextMemoryId;
    long _pendingLiveId = -1;
    int _pendingLiveScore;
    bool _liveUnwritten;
    // the live score the file is given next, read by the one kept write under its lock
    readonly object _liveLock = new();
    long _liveWriteId;
    int _liveWriteScore;
    Action<ResultsDatabase> _writeLive;
    string _notice;

    ResultsBook(List<MatchRecord> records, ResultsDatabase database, Func<DateTime> utcNow, string notice, string path)
    {
        _records = records;
        _writer = database != null ? new Writer(database) : null;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _notice = notice;
        _path = path;
        foreach (var r in records)
            _nextMemoryId = Math.Max(_nextMemoryId, r.Id);
        _nextMemoryId++;
    }

    /// <summary>Set when results are kept in memory only, or the file was started afresh; the platform shows it.</summary>
    public string Notice
    {
        get
        {
            Absorb();
            return _notice;
        }
    }

    public bool IsPersistent
    {
        get
        {
            Absorb();
            return _writer != null;
        }
    }

    public int RecoveredAbandoned { get; private set; }

    public IReadOnlyList<MatchRecord> Records
    {
        get
        {
            ApplyPendingLive();
            return _records;
        }
    }

    /// <summary>Opens dataDir/results.db, recovering matches left playing by a killed app as abandoned.</summary>
    public static ResultsBook Open(string dataDir, Func<DateTime> utcNow)
    {
        string path = System.IO.Path.Combine(dataDir ?? ".", FileName);
        string notice = null;
        try
        {
            if (File.Exists(path) && new FileInfo(path).IsReadOnly)
                return FromUnwritable(path, "the file is read-only", utcNow);
            Directory.CreateDirectory(dataDir ?? ".");
            ResultsDatabase db;
            try
            {
                db = ResultsDatabase.Open(path);
            }
            catch (ResultsFileDamagedException e)
            {
                // Kept aside, never deleted: someone may want to look at it or mend it.
                if (!TrySetAside(path, out string aside, out string why))
                    return FromUnwritable(path, $"it is damaged ({e.Message}) and cannot be set aside ({why})", utcNow);
                Log.Warning($"Results: '{path}' is damaged ({e.Message}); kept as '{aside}' and a fresh results file started");
                notice = DamagedNotice;
                db = ResultsDatabase.Open(path);
            }
            List<MatchRecord> records;
            try
            {
                records = db.LoadAll();
            }
            catch
            {
                db.Dispose();
                throw;
            }
            List<(string Server, Online.OutboxItem Item)> outbox;
            try
            {
                outbox = db.AllOutbox();
            }
            catch
            {
                db.Dispose();
                throw;
            }
            var book = new ResultsBook(records, db, utcNow, notice, path) { RecoveredAbandoned = db.RecoveredAbandoned };
            foreach (var (server, item) in outbox)
                book._outbox[item.MatchId] = (server, item);
            if (db.RecoveredAbandoned > 0)
                Log.Info($"Results: {db.RecoveredAbandoned} unfinished match(es) recorded as abandoned");
            return book;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return FromUnwritable(path, e.Message, utcNow);
        }
    }

    public static ResultsBook InMemory(Func<DateTime> utcNow) => new(new List<MatchRecord>(), null, utcNow, null, null);

    /// <summary>An empty book showing <paramref name="notice"/>: what the screens show while the file still opens.</summary>
    public static ResultsBook Placeholder(string notice) => new(new List<MatchRecord>(), null, null, notice, null);

    static ResultsBook FromUnwritable(string path, string reason, Func<DateTime> utcNow)
    {
        Log.Error($"Results: cannot write '{path}' ({reason}); results are kept for this session only and the file is left untouched");
        return new ResultsBook(ReadHistory(path), null, utcNow, SessionOnlyNotice, path);
    }

    /// <summary>The earlier results that can still be read: from the file itself, else from a copy of it
    /// (a read-only folder leaves no room for SQLite's own side files).</summary>
    static List<MatchRecord> ReadHistory(string path)
    {
        if (!File.Exists(path))
            return new List<MatchRecord>();
        try
        {
            return ResultsDatabase.ReadAllReadOnly(path);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            string copyDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zelbrik-results-" + Guid.NewGuid().ToString("N")[..12]);
            try
            {
                Directory.CreateDirectory(copyDir);
                string copy = System.IO.Path.Combine(copyDir, FileName);
                File.Copy(path, copy);
                if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
                return ResultsDatabase.ReadAllReadOnly(copy);
            }
            catch (Exception e2) when (IsStorageFailure(e2))
            {
                Log.Warning($"Results: earlier results in '{path}' cannot be read ({e.Message})");
                return new List<MatchRecord>();
            }
            finally
            {
                try { Directory.Delete(copyDir, true); } catch (Exception) { }
            }
        }
    }

    static bool TrySetAside(string path, out string aside, out string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n;
        why = null;
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        // Its side files belong to it, not to the fresh file.
        foreach (string side in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return true;
    }

    static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException;

    public MatchRecord Find(long id)
    {
        ApplyPendingLive();
        for (int i = _records.Count - 1; i >= 0; i--)
            if (_records[i].Id == id)
                return _records[i];
        return null;
    }

    /// <summary>Records the start of a match.</summary>
    public MatchRecord Begin(string tournamentId, long seed, string code)
    {
        Absorb();
        var record = new MatchRecord(_nextMemoryId++, tournamentId, seed, code, _utcNow(), null, null, 0, MatchStatus.Playing);
        _records.Add(record);
        _writer?.Post(db => db.Insert(record));
        return record;
    }

    /// <summary>Keeps a running match's live score in memory; <see cref="FlushLiveScore"/> writes it.</summary>
    public void SetLiveScore(long id, int score)
    {
        int index = IndexOf(id);
        if (index < 0 || _records[index].Status != MatchStatus.Playing)
            return;
        // the record takes the score when it is read or written, not with every score of the round
        if (_pendingLiveId >= 0 && _pendingLiveId != id)
            ApplyPendingLive();
        _pendingLiveId = id;
        _pendingLiveScore = score;
        _liveUnwritten = true;
    }

    void ApplyPendingLive()
    {
        if (_pendingLiveId < 0)
            return;
        int index = IndexOf(_pendingLiveId);
        if (index >= 0 && _records[index].Status == MatchStatus.Playing && _records[index].LastLiveScore != _pendingLiveScore)
            _records[index] = _records[index] with { LastLiveScore = _pendingLiveScore };
    }

    public bool HasPendingLiveScore => _pendingLiveId >= 0 && _liveUnwritten;

    /// <summary>
    /// Writes the last live score kept by <see cref="SetLiveScore"/>, if it is not written yet. The record in memory
    /// takes it when it is next read, so a write once a second during a round makes nothing new.
    /// </summary>
    public void FlushLiveScore()
    {
        Absorb();
        if (_pendingLiveId < 0 || !_liveUnwritten)
            return;
        _liveUnwritten = false;
        if (_writer == null)
            return;
        lock (_liveLock)
        {
            _liveWriteId = _pendingLiveId;
            _liveWriteScore = _pendingLiveScore;
        }
        _writeLive ??= db =>
        {
            long id;
            int score;
            lock (_liveLock)
            {
                id = _liveWriteId;
                score = _liveWriteScore;
            }
            db.UpdateLiveScore(id, score);
        };
        _writer.Post(_writeLive);
    }

    /// <summary>
    /// Records the final score, with the match's replay and its verdict in the same write; null when the match is
    /// unknown or already over.
    /// </summary>
    public MatchRecord Finish(long id, int finalScore, byte[] replay = null, bool? replayVerified = null, string replayNote = null,
        Online.OutboxItem outbox = null, string server = null)
    {
        var record = Close(id, r => r with
        {
            FinishedAt = _utcNow(), FinalScore = finalScore, Status = MatchStatus.Finished,
            HasReplay = replay != null, ReplayVerified = replayVerified, ReplayNote = replayNote,
        }, replay, outbox, server);
        return record;
    }

    // Finished server matches not yet taken by their server; the file's copy is written with the result.
    readonly Dictionary<string, (string Server, Online.OutboxItem Item)> _outbox = new();

    /// <summary>Finished matches of the server not yet taken by it, oldest first.</summary>
    public List<Online.OutboxItem> Outbox(string server) =>
        _outbox.Values.Where(v => v.Server == server).Select(v => v.Item).OrderBy(i => i.LocalMatch).ToList();

    public void RemoveFromOutbox(string matchId)
    {
        Absorb();
        if (_outbox.Remove(matchId))
            _writer?.Post(db => db.RemoveFromOutbox(matchId));
    }

    public void DeferInOutbox(string matchId, int attempts, DateTime next)
    {
        Absorb();
        if (!_outbox.TryGetValue(matchId, out var entry))
            return;
        _outbox[matchId] = (entry.Server, entry.Item with { Attempts = attempts, NextAttemptUtc = next });
        _writer?.Post(db => db.DeferInOutbox(matchId, attempts, next));
    }

    // Replays not (yet) in the file: until the writer has stored them, or for the session when it cannot.
    readonly ConcurrentDictionary<long, byte[]> _memoryReplays = new();

    /// <summary>The replay of a finished match, or null when it has none or it cannot be read.</summary>
    public byte[] LoadReplay(long id)
    {
        if (_memoryReplays.TryGetValue(id, out var bytes))
            return bytes;
        Absorb();
        if (_writer == null)
            return null;
        // Read by the writer, after what it was given before; not a per-frame call.
        if (!_writer.TryRead(db => db.LoadReplay(id), ReadWait, out bytes, out string problem))
        {
            Log.Warning($"Results: the replay of match {id} cannot be read ({problem})");
            return null;
        }
        return bytes;
    }

    /// <summary>
    /// Records a match that will never get its final score, keeping its last live score, with the replay of the
    /// round so far and its verdict in the same write when there is one.
    /// </summary>
    public MatchRecord Abandon(long id, byte[] replay = null, bool? replayVerified = null, string replayNote = null) =>
        Close(id, r => r with
        {
            FinishedAt = _utcNow(), Status = MatchStatus.Abandoned,
            HasReplay = replay != null, ReplayVerified = replayVerified, ReplayNote = replayNote,
        }, replay);

    MatchRecord Close(long id, Func<MatchRecord, MatchRecord> change, byte[] replay = null, Online.OutboxItem outbox = null, string server = null)
    {
        Absorb();
        int index = IndexOf(id);
        if (index < 0 || _records[index].Status != MatchStatus.Playing)
            return null;
        if (_pendingLiveId == id)
        {
            ApplyPendingLive();
            _pendingLiveId = -1;
        }
        var record = change(_records[index]);
        _records[index] = record;
        if (replay != null)
            _memoryReplays[id] = replay;
        if (outbox != null)
            _outbox[outbox.MatchId] = (server, outbox);
        _writer?.Post(db =>
        {
            db.Update(record, replay, outbox, server);
            _memoryReplays.TryRemove(id, out _);   // on the file now
        });
        return record;
    }

    /// <summary>Waits until every write handed to the writer is done (or failed); false on a timeout.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        bool done = _writer == null || _writer.WaitIdle(timeout);
        Absorb();
        return done;
    }

    // A failure the writer met is reported here, on the thread that uses the book, and the book goes memory-only.
    void Absorb()
    {
        string failure = _writer?.Failure;
        if (failure == null)
            return;
        Log.Error($"Results: writing '{_path}' failed ({failure}); results are kept for this session only");
        _writer.Stop(TimeSpan.Zero);
        _writer = null;
        _notice = SessionOnlyNotice;
    }

    /// <summary>The player's best final score in a tournament, or null before the first finished match.</summary>
    public int? BestScore(string tournamentId)
    {
        int? best = null;
        foreach (var r in _records)
            if (r.Status == MatchStatus.Finished && r.TournamentId == tournamentId && r.FinalScore > (best ?? int.MinValue))
                best = r.FinalScore;
        return best;
    }

    /// <summary>Matches started in a tournament, finished or abandoned.</summary>
    public int MatchesPlayed(string tournamentId)
    {
        int n = 0;
        foreach (var r in _records)
            if (r.TournamentId == tournamentId && r.Status != MatchStatus.Playing)
                n++;
        return n;
    }

    /// <summary>
    /// The place of a finished match among the tournament's finished matches: 1 + the number with a higher score
    /// (ties share a place); Of is the number of finished matches.
    /// </summary>
    public (int Rank, int Of) Rank(long id)
    {
        var record = Find(id);
        if (record == null || record.Status != MatchStatus.Finished)
            return (0, 0);
        int higher = 0, of = 0;
        foreach (var r in _records)
        {
            if (r.Status != MatchStatus.Finished || r.TournamentId != record.TournamentId)
                continue;
            of++;
            if (r.FinalScore > record.FinalScore)
                higher++;
        }
        return (higher + 1, of);
    }

    /// <summary>
    /// A tournament's figures for the statistics page: matches played (finished or abandoned), the best and
    /// the mean of the finished ones (null before the first), and the last ten shown scores, newest first.
    /// </summary>
    public TournamentStatistics Statistics(string tournamentId)
    {
        int played = 0, finished = 0;
        long sum = 0;
        int? best = null;
        foreach (var r in _records)
        {
            if (r.TournamentId != tournamentId || r.Status == MatchStatus.Playing)
                continue;
            played++;
            if (r.Status != MatchStatus.Finished || r.FinalScore is not int score)
                continue;
            finished++;
            sum += score;
            if (score > (best ?? int.MinValue))
                best = score;
        }
        var recent = Recent(tournamentId, TournamentStatistics.RecentCount);
        var lastTen = new List<int>(recent.Count);
        foreach (var r in recent)
            lastTen.Add(r.ShownScore);
        int? mean = finished > 0 ? (int)Math.Round(sum / (double)finished, MidpointRounding.AwayFromZero) : null;
        return new TournamentStatistics(played, best, mean, lastTen);
    }

    /// <summary>
    /// Days in a row (UTC) with a finished match of the tournament, counted back from today, or from yesterday
    /// while today has none yet (a streak lasts until a whole day is missed).
    /// </summary>
    public int DayStreak(string tournamentId)
    {
        var days = new HashSet<DateTime>();
        foreach (var r in _records)
            if (r.TournamentId == tournamentId && r.Status == MatchStatus.Finished)
                days.Add((r.FinishedAt ?? r.StartedAt).Date);
        var day = (_utcNow?.Invoke() ?? DateTime.UtcNow).Date;
        if (!days.Contains(day))
            day = day.AddDays(-1);
        int streak = 0;
        while (days.Contains(day))
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>The tournament's latest finished or abandoned matches, newest first.</summary>
    public List<MatchRecord> Recent(string tournamentId, int count)
    {
        var list = new List<MatchRecord>(count);
        for (int i = _records.Count - 1; i >= 0 && list.Count < count; i--)
        {
            var r = _records[i];
            if (r.TournamentId == tournamentId && r.Status != MatchStatus.Playing)
                list.Add(r);
        }
        return list;
    }

    int IndexOf(long id)
    {
        for (int i = _records.Count - 1; i >= 0; i--)
            if (_records[i].Id == id)
                return i;
        return -1;
    }

    /// <summary>Lets the writer finish what it was given (a few seconds at most), then closes the file.</summary>
    public void Dispose()
    {
        if (_writer == null)
            return;
        if (!_writer.WaitIdle(DrainOnDispose))
            Log.Error($"Results: '{_path}' did not take the last results within {DrainOnDispose.TotalSeconds:0} s");
        Absorb();
        _writer?.Stop(DrainOnDispose);
        _writer = null;
    }

    /// <summary>The one thread that talks to the database, in the order the writes were given.</summary>
    sealed class Writer
    {
        readonly ResultsDatabase _db;
        readonly BlockingCollection<Action<ResultsDatabase>> _queue = new();
        readonly Thread _thread;
        readonly object _lock = new();
        int _pending;
        volatile string _failure;

        public Writer(ResultsDatabase db)
        {
            _db = db;
            _thread = new Thread(Run) { IsBackground = true, Name = "results writer" };
            _thread.Start();
        }

        public string Failure => _failure;

        public void Post(Action<ResultsDatabase> write)
        {
            if (_failure != null)
                return;
            lock (_lock)
                _pending++;
            try
            {
                _queue.Add(write);
            }
            catch (InvalidOperationException)
            {
                Done();     // stopped meanwhile
            }
        }

        /// <summary>Runs a read after the writes before it; false when it failed or took longer than the wait.</summary>
        public bool TryRead<T>(Func<ResultsDatabase, T> read, TimeSpan wait, out T value, out string problem)
        {
            value = default;
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            Post(db =>
            {
                try
                {
                    done.SetResult(read(db));
                }
                catch (Exception e)
                {
                    done.SetException(e);   // a failed read does not stop the writes
                }
            });
            if (_failure != null && !done.Task.IsCompleted)
            {
                problem = _failure;
                return false;
            }
            try
            {
                if (!done.Task.Wait(wait))
                {
                    problem = "the file is busy";
                    return false;
                }
                value = done.Task.Result;
                problem = null;
                return true;
            }
            catch (AggregateException e)
            {
                problem = e.InnerException?.Message ?? e.Message;
                return false;
            }
        }

        public bool WaitIdle(TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            lock (_lock)
            {
                while (_pending > 0)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left))
                        return _pending == 0;
                }
            }
            return true;
        }

        public void Stop(TimeSpan wait)
        {
            _queue.CompleteAdding();
            if (wait > TimeSpan.Zero)
                _thread.Join(wait);
        }

        void Done()
        {
            lock (_lock)
            {
                _pending--;
                if (_pending == 0)
                    Monitor.PulseAll(_lock);
            }
        }

        void Run()
        {
            foreach (var write in _queue.GetConsumingEnumerable())
            {
                try
                {
                    if (_failure == null)
                        write(_db);
                }
                catch (Exception e)
                {
                    _failure = e.Message;
                }
                finally
                {
                    Done();
                }
            }
            _db.Dispose();
        }
    }
}

/// <summary>One tournament's figures on the statistics page.</summary>
public sealed record TournamentStatistics(int Played, int? Best, int? Mean, IReadOnlyList<int> LastTen)
{
    public const int RecentCount = 10;
}
