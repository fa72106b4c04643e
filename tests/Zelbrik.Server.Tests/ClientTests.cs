/*
 * Runs the game's ServerLink and ResultsBook against a real server and database. A match is
 * started through the link, its result is stored in the book together with an outbox item, and the
 * link then sends that item and reports the answer through its events. The tests cover a server
 * that goes away and comes back, a refused replay, and the identity stored on disk. Nothing runs
 * the link in the background for the test, so TickUntil has to drive it.
 */
extern alias client;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zelbrik.Rules.Replay;
using Zelbrik.Tests.Replay;
using client::Zelbrik.Tournament.Data;
using client::Zelbrik.Tournament.Online;

namespace Zelbrik.Server.Tests;

/// <summary>The game's side of the server: its stored identity, and the outbox that keeps a result until the server takes it.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClientTests : IDisposable
{
    readonly PostgresCluster _cluster;
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder and finds no
    /// identity or results from another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelbrik-client-" + Guid.NewGuid().ToString("N")[..10]);

    public ClientTests(PostgresCluster cluster)
    {
        _cluster = cluster;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Port 0 lets the system choose a free port, which is released on return so that the server
    /// can listen on it. The test needs to know the port itself because the server must come back
    /// at the same address.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void The_key_is_kept_readable_by_the_user_only_and_a_broken_identity_means_registering_again()
    {
        var identity = new ServerIdentity(Guid.NewGuid().ToString(), Zelbrik.Server.Security.RequestSignature.NewKeyPair().PrivateKey, "Ada");
        identity.Save(_dir, "http://127.0.0.1:1");
        string key = Directory.GetFiles(Path.Combine(_dir, "server"), "*.key").Single();
        // Windows has no Unix file modes and the call throws there, so the check is left out.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The trailing slash makes no difference to which identity is found, but another port is
        // another server and finds none.
        var loaded = ServerIdentity.Load(_dir, "http://127.0.0.1:1/");
        Assert.Equal(identity.Player, loaded.Player);
        Assert.Equal(identity.Key, loaded.Key);
        Assert.Null(ServerIdentity.Load(_dir, "http://127.0.0.1:2"));

        // Not a key at all, or a shared secret of the older kind that no longer signs.
        foreach (string stored in new[] { "not base64 at all", Convert.ToBase64String(new byte[32]) })
        {
            File.WriteAllText(key, stored);
            // An unusable key gives null, the same answer as no identity at all, instead of an
            // exception.
            Assert.Null(ServerIdentity.Load(_dir, "http://127.0.0.1:1"));
        }
    }

    [Fact]
    public async Task A_finished_match_waits_in_the_outbox_while_the_server_is_down_and_is_sent_when_it_is_back()
    {
        string database = _cluster.NewDatabase();
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}";
        // Each start uses the same database and address, so the second server still knows the
        // match and the player made on the first.
        async Task<ServerHost> Up() => await ServerHost.StartAsync(_cluster, s => { }, database, url);

        var host = await Up();
        var book = ResultsBook.Open(_dir, () => DateTime.UtcNow);
        var link = new ServerLink(_dir, url, "Ada");
        link.Attach(new BookStore(book, url));
        var taken = new List<SubmissionAnswer>();
        link.OnSubmitted += (_, answer, _) => taken.Add(answer);

        var match = await link.StartMatchAsync("standard", null);
        Assert.NotNull(match);
        // The replay is played from the seed and parameters the server gave out and carries the
        // match's id, so the score the server works out can equal the local one.
        var replay = ReplayRounds.Play(match.Seed, 9, match.Parameters);
        replay.TournamentId = "standard";
        replay.MatchId = match.Id;
        byte[] bytes = ReplayJson.Write(replay);

        // The server goes away before the result is reported.
        await host.DisposeAsync();
        var local = book.Begin("standard", match.Seed, null);
        // One call stores the result and its outbox item. Zero attempts and the earliest possible
        // time make the item due at once.
        book.Finish(local.Id, replay.Score, bytes, true, null, new OutboxItem(match.Id, "standard", local.Id, bytes, 0, DateTime.MinValue), url);
        await TickUntil(link, () => link.Status == LinkStatus.Offline);
        var waiting = Assert.Single(book.Outbox(url));
        // The failed attempt is counted and the next one moved into the future, so the item waits
        // instead of being sent on each tick.
        Assert.Equal(1, waiting.Attempts);
        Assert.True(waiting.NextAttemptUtc > DateTime.UtcNow);

        // The game quits and starts again: the outbox was written with the result.
        book.Dispose();
        link.Dispose();
        // The new book shares nothing with the old one but the folder, so what it finds must have
        // been on disk.
        book = ResultsBook.Open(_dir, () => DateTime.UtcNow);
        Assert.Equal(match.Id, Assert.Single(book.Outbox(url)).MatchId);
        Assert.Equal(replay.Score, book.Find(local.Id).FinalScore);

        host = await Up();
        book.DeferInOutbox(match.Id, 1, DateTime.MinValue); // due now rather than after the backoff
        link = new ServerLink(_dir, url, "Ada");
        link.Attach(new BookStore(book, url));
        // The new link starts without handlers, so the test subscribes again, into the same list.
        link.OnSubmitted += (_, answer, _) => taken.Add(answer);
        await TickUntil(link, () => taken.Count == 1);
        Assert.Equal(replay.Score, taken[0].Score);
        Assert.Equal(1, taken[0].Rank);
        // The item leaves the outbox once the server has taken the result; until then it must
        // stay.
        Assert.Empty(book.Outbox(url));
        Assert.Equal(LinkStatus.Online, link.Status);
        var results = await host.GetJsonAsync($"/api/players/{link.Identity.Player}/results");
        Assert.Equal(replay.Score, results.GetProperty("results")[0].GetProperty("score").GetInt32());
        book.Dispose();
        link.Dispose();
        await host.DisposeAsync();
    }

    [Fact]
    public async Task A_replay_over_the_servers_limit_gets_the_servers_refusal_and_stays_in_the_local_results()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        // The slash is trimmed so that the link, the store and the book all name the server by the
        // same string.
        string url = host.Http.BaseAddress!.ToString().TrimEnd('/');
        var book = ResultsBook.Open(_dir, () => DateTime.UtcNow);
        var link = new ServerLink(_dir, url, "Ada");
        link.Attach(new BookStore(book, url));
        string refusal = null;
        link.OnRefused += (_, reason) => refusal = reason;
        var match = await link.StartMatchAsync("standard", null);

        // Several times the limit, so the server answers long before the body could be sent.
        byte[] bytes = Encoding.UTF8.GetBytes("{\"moves\": [" + string.Join(",", Enumerable.Repeat("{}", 2_000_000)) + "]}");
        var local = book.Begin("standard", match.Seed, null);
        book.Finish(local.Id, 1234, bytes, true, null, new OutboxItem(match.Id, "standard", local.Id, bytes, 0, DateTime.MinValue), url);
        // Going offline also ends the wait, so a dropped connection fails on the status check
        // below rather than by running out of time.
        await TickUntil(link, () => refusal != null || link.Status == LinkStatus.Offline);

        Assert.Equal(LinkStatus.Online, link.Status);
        Assert.Contains("larger than", refusal);
        // A refusal is final: the item is removed and not tried again, while the score and the
        // whole replay stay in the local book.
        Assert.Empty(book.Outbox(url));
        var kept = book.Find(local.Id);
        Assert.Equal(1234, kept.FinalScore);
        Assert.Equal(bytes.Length, book.LoadReplay(local.Id).Length);
        book.Dispose();
        link.Dispose();
    }

    /// <summary>
    /// Calls Tick and DeliverAnswers in turn, as a game loop would, for at most 500 rounds with 10
    /// ms between them. The condition is tested before each round and once more after the last.
    /// </summary>
    static async Task TickUntil(ServerLink link, Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++)
        {
            link.Tick();
            link.DeliverAnswers();
            await Task.Delay(10);
        }
        Assert.True(done(), "the link did not get there in 5 s");
    }

    /// <summary>
    /// Ties the book to one server: reading the outbox is limited to that server's items, while
    /// removing and deferring go by match id alone.
    /// </summary>
    sealed class BookStore : OutboxStore
    {
        readonly ResultsBook _book;
        readonly string _server;
        public BookStore(ResultsBook book, string server) { _book = book; _server = server; }
        public List<OutboxItem> Outbox() => _book.Outbox(_server);
        public void RemoveFromOutbox(string matchId) => _book.RemoveFromOutbox(matchId);
        public void DeferInOutbox(string matchId, int attempts, DateTime next) => _book.DeferInOutbox(matchId, attempts, next);
    }
}
