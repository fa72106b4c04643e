using Microsoft.Data.Sqlite;
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Data;

/// <summary>
/// Every result of this player: held in memory (the lobby and results screens read only memory) and written
/// through to results.db. When the file cannot be opened or a write fails, play goes on with the results kept
/// for the session, a short notice for the player, and the file left as it was.
/// </summary>
public sealed class ResultsBook : IDisposable
{
    public const string FileName = "results.db";
    public const string SessionOnlyNotice = "Results can't be saved right now: this session's scores are kept until you quit.";

    readonly List<MatchRecord> _records;
    readonly Func<DateTime> _utcNow;
    ResultsDatabase _database;
    long _nextMemoryId;
    long _pendingLiveId = -1;
    int _pendingLiveScore;

    ResultsBook(List<MatchRecord> records, ResultsDatabase database, Func<DateTime> utcNow, string notice)
    {
        _records = records;
        _database = database;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Notice = notice;
        foreach (var r in records)
            _nextMemoryId = Math.Max(_nextMemoryId, r.Id);
        _nextMemoryId++;
    }

    /// <summary>Set when results are kept in memory only; the platform shows it once.</summary>
    public string Notice { get; private set; }

    public bool IsPersistent => _database != null;

    public int RecoveredAbandoned { get; private set; }

    public IReadOnlyList<MatchRecord> Records => _records;

    /// <summary>Opens dataDir/results.db, recovering matches left playing by a killed app as abandoned.</summary>
    public static ResultsBook Open(string dataDir, Func<DateTime> utcNow)
    {
        string path = System.IO.Path.Combine(dataDir ?? ".", FileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).IsReadOnly)
                return FromUnwritable(path, "the file is read-only", utcNow);
            Directory.CreateDirectory(dataDir ?? ".");
            var db = ResultsDatabase.Open(path);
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
            var book = new ResultsBook(records, db, utcNow, null) { RecoveredAbandoned = db.RecoveredAbandoned };
            if (db.RecoveredAbandoned > 0)
                Log.Info($"Results: {db.RecoveredAbandoned} unfinished match(es) recorded as abandoned");
            return book;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            return FromUnwritable(path, e.Message, utcNow);
        }
    }

    public static ResultsBook InMemory(Func<DateTime> utcNow) => new(new List<MatchRecord>(), null, utcNow, null);

    static ResultsBook FromUnwritable(string path, string reason, Func<DateTime> utcNow)
    {
        Log.Error($"Results: cannot write '{path}' ({reason}); results are kept for this session only and the file is left untouched");
        var history = new List<MatchRecord>();
        if (File.Exists(path))
        {
            try
            {
                history = ResultsDatabase.ReadAllReadOnly(path);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Log.Warning($"Results: earlier results in '{path}' cannot be read ({e.Message})");
            }
        }
        return new ResultsBook(history, null, utcNow, SessionOnlyNotice);
    }

    static bool IsStorageFailure(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException;

    public MatchRecord Find(long id)
    {
        for (int i = _records.Count - 1; i >= 0; i--)
            if (_records[i].Id == id)
                return _records[i];
        return null;
    }

    /// <summary>Records the start of a match.</summary>
    public MatchRecord Begin(string tournamentId, long seed, string code)
    {
        var record = new MatchRecord(0, tournamentId, seed, code, _utcNow(), null, null, 0, MatchStatus.Playing);
        long id = _nextMemoryId;
        if (_database != null)
        {
            try
            {
                id = _database.Insert(record);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Fail(e);
            }
        }
        _nextMemoryId = Math.Max(_nextMemoryId, id) + 1;
        record = record with { Id = id };
        _records.Add(record);
        return record;
    }

    /// <summary>Keeps a running match's live score in memory; <see cref="FlushLiveScore"/> writes it.</summary>
    public void SetLiveScore(long id, int score)
    {
        int index = IndexOf(id);
        if (index < 0 || _records[index].Status != MatchStatus.Playing)
            return;
        if (_records[index].LastLiveScore != score)
            _records[index] = _records[index] with { LastLiveScore = score };
        _pendingLiveId = id;
        _pendingLiveScore = score;
    }

    public bool HasPendingLiveScore => _pendingLiveId >= 0;

    /// <summary>Writes the last live score kept by <see cref="SetLiveScore"/>, if any.</summary>
    public void FlushLiveScore()
    {
        if (_pendingLiveId < 0)
            return;
        long id = _pendingLiveId;
        _pendingLiveId = -1;
        if (_database == null)
            return;
        try
        {
            _database.UpdateLiveScore(id, _pendingLiveScore);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Records the final score, with the match's replay and its verdict in the same write; null when the match is
    /// unknown or already over.
    /// </summary>
    public MatchRecord Finish(long id, int finalScore, byte[] replay = null, bool? replayVerified = null, string replayNote = null)
    {
        var record = Close(id, r => r with
        {
            FinishedAt = _utcNow(), FinalScore = finalScore, Status = MatchStatus.Finished,
            HasReplay = replay != null, ReplayVerified = replayVerified, ReplayNote = replayNote,
        }, replay);
        if (record != null && replay != null && _database == null)
            _memoryReplays[id] = replay;
        return record;
    }

    readonly Dictionary<long, byte[]> _memoryReplays = new();

    /// <summary>The replay of a finished match, or null when it has none or it cannot be read.</summary>
    public byte[] LoadReplay(long id)
    {
        if (_memoryReplays.TryGetValue(id, out var bytes))
            return bytes;
        if (_database == null)
            return null;
        try
        {
            return _database.LoadReplay(id);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Warning($"Results: the replay of match {id} cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Records a match that will never get its final score, keeping its last live score.</summary>
    public MatchRecord Abandon(long id) =>
        Close(id, r => r with { FinishedAt = _utcNow(), Status = MatchStatus.Abandoned });

    MatchRecord Close(long id, Func<MatchRecord, MatchRecord> change, byte[] replay = null)
    {
        int index = IndexOf(id);
        if (index < 0 || _records[index].Status != MatchStatus.Playing)
            return null;
        if (_pendingLiveId == id)
            _pendingLiveId = -1;
        var record = change(_records[index]);
        _records[index] = record;
        if (_database != null)
        {
            try
            {
                _database.Update(record, replay);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Fail(e);
                if (replay != null)
                    _memoryReplays[id] = replay;
            }
        }
        return record;
    }

    void Fail(Exception e)
    {
        Log.Error($"Results: writing '{_database.Path}' failed ({e.Message}); results are kept for this session only");
        _database.Dispose();
        _database = null;
        Notice = SessionOnlyNotice;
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

    public void Dispose()
    {
        _database?.Dispose();
        _database = null;
    }
}
