using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Online;

/// <summary>A finished server match waiting to be sent: the replay, and when to try next.</summary>
public sealed record OutboxItem(string MatchId, string Tournament, long LocalMatch, byte[] Replay, int Attempts, DateTime NextAttemptUtc);

/// <summary>Where the outbox lives: beside the local results, written in the same transaction as the result.</summary>
public interface OutboxStore
{
    List<OutboxItem> Outbox();
    void RemoveFromOutbox(string matchId);
    void DeferInOutbox(string matchId, int attempts, DateTime nextAttemptUtc);
}

public enum LinkStatus
{
    /// <summary>Nothing asked of the server yet.</summary>
    Unknown,
    Online,
    /// <summary>The last request could not reach the server or it answered 5xx.</summary>
    Offline,
}

/// <summary>What the lobby shows of a tournament on the server.</summary>
public sealed record OnlineStanding(List<BoardRow> Top, BoardRow Mine);

/// <summary>
/// The platform's side of the server, run from the platform's update on the main thread: the network work runs
/// on worker tasks, and what they bring back is taken in by <see cref="Tick"/>, so the results database is only
/// ever touched on the main thread. Finished matches go through the outbox and are sent again with backoff until
/// the server answers.
/// </summary>
public sealed class ServerLink : IDisposable
{
    static readonly TimeSpan LiveInterval = TimeSpan.FromSeconds(0.5);
    static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);

    readonly string _dataDir;
    readonly string _playerName;
    readonly Func<DateTime> _utcNow;
    readonly ServerClient _client;
    OutboxStore _store;

    Task<ServerIdentity> _registering;
    Task<SubmissionAnswer> _sending;
    OutboxItem _sendingItem;
    Task _live;
    string _liveMatch;
    int? _liveScore;
    DateTime _lastLive;
    Task<Dictionary<string, OnlineStanding>> _lobby;
    DateTime _nextOutboxCheck;

    public ServerLink(string dataDir, string serverUrl, string playerName, Func<DateTime> utcNow = null)
    {
        _dataDir = dataDir;
        _playerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _client = new ServerClient(serverUrl);
        _client.Identity = ServerIdentity.Load(dataDir, _client.BaseUrl);
    }

    public string ServerUrl => _client.BaseUrl;
    public LinkStatus Status { get; private set; }
    public ServerIdentity Identity => _client.Identity;

    /// <summary>The last lobby figures, by tournament id; empty until the first answer.</summary>
    public Dictionary<string, OnlineStanding> Standings { get; private set; } = new();

    /// <summary>A finished match's answer: its local match number, the answer and the top of the leaderboard.</summary>
    public event Action<OutboxItem, SubmissionAnswer, List<BoardRow>> OnSubmitted;

    /// <summary>A finished match the server refused (it will not be sent again): its local match number and the reason.</summary>
    public event Action<OutboxItem, string> OnRefused;

    /// <summary>The lobby figures changed.</summary>
    public event Action OnStandings;

    public void Attach(OutboxStore store) => _store = store;

    public string StatusLine => Status switch
    {
        LinkStatus.Online => $"Online at {ServerUrl}" + (Identity != null ? " as " + Identity.Name : ""),
        LinkStatus.Offline => "Offline: local play only; finished server matches are sent when it answers",
        _ => "Connecting to " + ServerUrl + "…",
    };

    /// <summary>Registers once; the id and key are kept in the data folder.</summary>
    async Task<ServerIdentity> EnsureRegisteredAsync()
    {
        if (_client.Identity != null)
            return _client.Identity;
        _registering ??= RegisterAsync();
        try
        {
            return await _registering;
        }
        catch
        {
            _registering = null;
            throw;
        }
    }

    async Task<ServerIdentity> RegisterAsync()
    {
        var identity = await _client.RegisterAsync(_playerName);
        identity.Save(_dataDir, _client.BaseUrl);
        _client.Identity = identity;
        Log.Info($"Server: registered at {_client.BaseUrl} as player {identity.Player}");
        return identity;
    }

    /// <summary>Starts a match on the server; null (and offline) when it cannot be reached.</summary>
    public async Task<ServerMatch> StartMatchAsync(string tournament, string code)
    {
        try
        {
            await EnsureRegisteredAsync();
            var match = await _client.StartMatchAsync(tournament, code);
            Status = LinkStatus.Online;
            return match;
        }
        catch (ServerUnavailableException e)
        {
            Status = LinkStatus.Offline;
            Log.Warning($"Server: {e.Message}; this match is played locally");
            return null;
        }
        catch (ServerRefusedException e)
        {
            Log.Warning($"Server: a match of '{tournament}' was refused ({e.Status}: {e.Message}); this match is played locally");
            if (e.Status == 401)
                ForgetIdentity();
            return null;
        }
    }

    /// <summary>The running score of a server match; sent at most twice a second, the latest value.</summary>
    public void QueueLive(string matchId, int score)
    {
        if (_liveMatch != matchId)
            _liveScore = null;
        _liveMatch = matchId;
        _liveScore = score;
    }

    public void EndLive()
    {
        _liveMatch = null;
        _liveScore = null;
    }

    /// <summary>Asks for every tournament's top and the player's place; the answer comes through <see cref="OnStandings"/>.</summary>
    public void RefreshStandings(IEnumerable<string> tournaments)
    {
        if (_lobby is { IsCompleted: false })
            return;
        var ids = tournaments.ToList();
        _lobby = Task.Run(async () =>
        {
            var result = new Dictionary<string, OnlineStanding>();
            foreach (string id in ids)
            {
                var top = await _client.LeaderboardAsync(id, 3);
                BoardRow mine = null;
                if (_client.Identity != null)
                    mine = (await _client.AroundAsync(id, _client.Identity.Player, 0)).FirstOrDefault();
                result[id] = new OnlineStanding(top, mine);
            }
            return result;
        });
    }

    /// <summary>Asks the outbox at once rather than at the next check.</summary>
    public void Kick() => _nextOutboxCheck = DateTime.MinValue;

    public void Tick()
    {
        DateTime now = _utcNow();
        if (_lobby is { IsCompleted: true })
        {
            var done = _lobby;
            _lobby = null;
            if (done.IsCompletedSuccessfully)
            {
                Standings = done.Result;
                Status = LinkStatus.Online;
                OnStandings?.Invoke();
            }
            else
            {
                NoteFailure(done.Exception?.InnerException, "reading the leaderboards");
                OnStandings?.Invoke();
            }
        }

        if (_live is { IsCompleted: true })
        {
            if (!_live.IsCompletedSuccessfully && _live.Exception?.InnerException is ServerUnavailableException)
                Status = LinkStatus.Offline;
            _live = null;
        }
        if (_live == null && _liveScore.HasValue && _liveMatch != null && now - _lastLive >= LiveInterval && _client.Identity != null)
        {
            string match = _liveMatch;
            int score = _liveScore.Value;
            _liveScore = null;
            _lastLive = now;
            _live = _client.SendLiveAsync(match, score);
        }

        if (_sending is { IsCompleted: true })
            FinishSend(now);
        if (_sending == null && _store != null && now >= _nextOutboxCheck)
        {
            _nextOutboxCheck = now + TimeSpan.FromSeconds(1);
            var due = _store.Outbox().Where(i => i.NextAttemptUtc <= now).OrderBy(i => i.NextAttemptUtc).FirstOrDefault();
            if (due != null)
            {
                _sendingItem = due;
                _sending = SendAsync(due);
            }
        }
    }

    async Task<SubmissionAnswer> SendAsync(OutboxItem item)
    {
        await EnsureRegisteredAsync();
        return await _client.SubmitReplayAsync(item.MatchId, item.Replay);
    }

    void FinishSend(DateTime now)
    {
        var task = _sending;
        var item = _sendingItem;
        _sending = null;
        _sendingItem = null;
        if (task.IsCompletedSuccessfully)
        {
            Status = LinkStatus.Online;
            _store.RemoveFromOutbox(item.MatchId);
            Log.Info($"Server: match {item.MatchId} accepted: score {task.Result.Score}, rank {task.Result.Rank} of {task.Result.Players}");
            _nextOutboxCheck = DateTime.MinValue;
            var answer = task.Result;
            // The leaderboard to show with it; a failure here leaves the rank alone.
            Task.Run(() => _client.LeaderboardAsync(item.Tournament, 10)).ContinueWith(t => _boards.Enqueue((item, answer, t.IsCompletedSuccessfully ? t.Result : null)));
            return;
        }
        var error = task.Exception?.InnerException;
        if (error is ServerRefusedException refused && refused.Status != 401)
        {
            // Sending it again would get the same answer: it stays only in the local results.
            Status = LinkStatus.Online;
            _store.RemoveFromOutbox(item.MatchId);
            Log.Error($"Server: match {item.MatchId} was refused ({refused.Status}: {refused.Message})");
            OnRefused?.Invoke(item, refused.Message);
            return;
        }
        if (error is ServerRefusedException)
            ForgetIdentity();
        NoteFailure(error, $"sending match {item.MatchId}");
        int attempts = item.Attempts + 1;
        var wait = TimeSpan.FromSeconds(Math.Min(MaxBackoff.TotalSeconds, Math.Pow(2, Math.Min(attempts, 10))));
        _store.DeferInOutbox(item.MatchId, attempts, now + wait);
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<(OutboxItem, SubmissionAnswer, List<BoardRow>)> _boards = new();

    /// <summary>Hands the accepted answers (with their leaderboards) to the platform; call from the main thread.</summary>
    public void DeliverAnswers()
    {
        while (_boards.TryDequeue(out var a))
            OnSubmitted?.Invoke(a.Item1, a.Item2, a.Item3 ?? new List<BoardRow>());
    }

    /// <summary>At quit: sends what is waiting, for at most the given time; the rest waits for the next start.</summary>
    public void FlushBeforeQuit(TimeSpan budget)
    {
        if (_store == null)
            return;
        var deadline = DateTime.UtcNow + budget;
        try
        {
            _sending?.Wait(budget);
        }
        catch (AggregateException)
        {
        }
        if (_sending is { IsCompleted: true })
            FinishSend(_utcNow());
        foreach (var item in _store.Outbox())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                break;
            _sendingItem = item;
            _sending = SendAsync(item);
            try
            {
                _sending.Wait(left);
            }
            catch (AggregateException)
            {
            }
            if (!_sending.IsCompleted)
                break;
            FinishSend(_utcNow());
            if (Status == LinkStatus.Offline)
                break;
        }
        int waiting = _store.Outbox().Count;
        if (waiting > 0)
            Log.Info($"Server: {waiting} finished match(es) wait in the outbox for the next start");
    }

    void NoteFailure(Exception error, string what)
    {
        if (error is ServerUnavailableException)
        {
            if (Status != LinkStatus.Offline)
                Log.Warning($"Server: {what}: {error.Message}; offline");
            Status = LinkStatus.Offline;
        }
        else if (error != null)
            Log.Warning($"Server: {what} failed ({error.Message})");
    }

    /// <summary>The server does not know the stored player (a new database): register again at the next request.</summary>
    void ForgetIdentity()
    {
        Log.Warning($"Server: {ServerUrl} does not accept the stored player; registering again");
        _client.Identity = null;
        _registering = null;
    }

    public void Dispose() => _client.Dispose();
}
