/*
 * Checks what happens to a finished round once it is sent in: verification, refusal with a reason,
 * the minimum playing time and the place on the leaderboard. The usual path is to register a
 * player, start a match, let Played produce a replay from that match's seed and parameters, and
 * send it with Submit. Refusal tests spoil one thing on that path and then use Stored to compare
 * the rows in results and rejections with the HTTP answer. Every test has its own host and
 * database, so ranks and counts start from nothing.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;
using Zelbrik.Rules.Replay;
using Zelbrik.Server.Api;
using Zelbrik.Tests.Replay;

namespace Zelbrik.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class SubmissionTests
{
    readonly PostgresCluster _cluster;

    public SubmissionTests(PostgresCluster cluster) => _cluster = cluster;

    /// <summary>A round of the real rules played on the match's own seed and parameters.</summary>
    static MatchReplay Played(Match match, int playerSeed = 1)
    {
        // The same match and playerSeed give the same round, which the refusal and tie tests
        // depend on. Play gets a copy of the parameters, so nothing it does to them can reach the
        // match.
        var replay = ReplayRounds.Play(match.Seed, playerSeed, new Dictionary<string, string>(match.Parameters));
        replay.TournamentId = match.Tournament;
        replay.MatchId = match.Id;
        return replay;
    }

    /// <summary>
    /// Signed as the given player, who need not be the one who started the match.
    /// </summary>
    static Task<HttpResponseMessage> Submit(Player player, Match match, MatchReplay replay) =>
        player.PostRawAsync($"/api/matches/{match.Id}/replay", ReplayJson.Write(replay));

    /// <summary>
    /// Reads both tables over one connection. The count is finished before the reader opens, since
    /// a connection serves one command at a time. Ordering by id gives the reasons in the order
    /// they were recorded.
    /// </summary>
    static async Task<(long Results, List<string> Rejections)> Stored(ServerHost host)
    {
        await using var conn = new NpgsqlConnection(host.ConnectionString);
        await conn.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM results", conn);
        long results = (long)(await count.ExecuteScalarAsync())!;
        var reasons = new List<string>();
        await using var cmd = new NpgsqlCommand("SELECT reason FROM rejections ORDER BY id", conn);
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            reasons.Add(reader.GetString(0));
        return (results, reasons);
    }

    [Fact]
    public async Task A_verified_replay_is_stored_once_and_answered_with_its_rank()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var ada = await host.RegisterAsync("Ada");
        var match = await ada.StartMatchAsync("blitz");
        var replay = Played(match);
        // Verifying locally first separates the causes: if this passes and the server refuses, the
        // fault is not in the replay.
        Assert.True(ReplayVerifier.Verify(replay).Verified);

        var response = await Submit(ada, match, replay);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(replay.Score, json.GetProperty("score").GetInt32());
        // The database is new, so the only result must rank first.
        Assert.Equal(1, json.GetProperty("rank").GetInt32());

        var results = await host.GetJsonAsync($"/api/players/{ada.Id}/results");
        var only = Assert.Single(results.GetProperty("results").EnumerateArray());
        Assert.Equal(match.Id, only.GetProperty("match").GetString());
        Assert.Equal(replay.Score, only.GetProperty("score").GetInt32());
        Assert.Equal(1, results.GetProperty("best")[0].GetProperty("rank").GetInt32());

        // The same replay again, and a live score after the end, are refused; the result stays single.
        var again = await Submit(ada, match, replay);
        // The repeat is correctly signed with a fresh nonce, so it gets past the signature check
        // and is refused because the match already has a result.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, again.StatusCode);
        Assert.Contains("already has a result", await again.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Conflict, (await ada.PostAsync($"/api/matches/{match.Id}/live", new { score = 1 })).StatusCode);
        var (stored, rejections) = await Stored(host);
        Assert.Equal(1, stored);
        // Only the repeated replay leaves a rejection; the live score answered with 409 is not
        // recorded there.
        Assert.Equal(new[] { "the match already has a result" }, rejections);

        // An unknown player gives 404, not an empty list of results.
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync($"/api/players/{Guid.NewGuid()}/results")).StatusCode);
    }

    /// <summary>
    /// Pairs a way to spoil the replay with a part of the reason the server must give. The first
    /// six names are cases of the switch below; "truncated" and "oversized" change the bytes after
    /// the replay has been written.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "forged score", "score" },
        { "forged move", "" },
        { "other seed", "seed" },
        { "other match", "another match" },
        { "other tournament", "another tournament" },
        { "other parameters", "parameters" },
        { "truncated", "truncated" },
        { "oversized", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_that_is_not_this_matchs_honest_play_is_refused_with_its_reason(string what, string reasonPart)
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var ada = await host.RegisterAsync();
        var match = await ada.StartMatchAsync("standard");
        // Player seed 3 is used again at the end, so the honest replay sent there is the same
        // round without the change.
        var replay = Played(match, 3);
        byte[] body;
        switch (what)
        {
            // The moves stay as they were, so the claimed score no longer follows from them.
            case "forged score": replay.Score += 100; break;
            case "forged move":
                // First throws if the round holds no Place action, so the chosen seeds must lead
                // to at least one.
                var place = replay.Moves.First(m => m.Kind == ReplayActionKind.Place);
                place.Row = 40; // outside the board
                break;
            // This replay is consistent in itself, so replaying its moves finds nothing wrong.
            // Only comparing its seed with the match's can expose it.
            case "other seed":
                // An honest round, but of another deal than the server handed out.
                replay = Played(match with { Seed = match.Seed + 1 }, 3);
                break;
            case "other match": replay.MatchId = Guid.NewGuid().ToString(); break;
            case "other tournament": replay.TournamentId = "blitz"; break;
            case "other parameters":
                // The round is honest under a row_bonus of 900, but these are not the parameters
                // the match was started with. Built without Played, it needs its ids set by hand,
                // or it could be refused for those instead.
                replay = ReplayRounds.Play(match.Seed, 3, new Dictionary<string, string> { ["row_bonus"] = "900" });
                replay.TournamentId = match.Tournament;
                replay.MatchId = match.Id;
                break;
        }
        // Written after the switch so that the bytes contain the changes made there.
        body = ReplayJson.Write(replay);
        if (what == "truncated")
            body = body[..(body.Length / 2)];
        // Each "{}" with its comma takes 3 bytes, so 600,000 of them make about 1.8 MB of valid
        // JSON. Its size alone has to be the ground for refusal.
        if (what == "oversized")
            body = Encoding.UTF8.GetBytes("{\"moves\": [" + string.Join(",", Enumerable.Repeat("{}", 600_000)) + "]}");

        var response = await ada.PostRawAsync($"/api/matches/{match.Id}/replay", body);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        string reason = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString();
        Assert.Contains(reasonPart, reason);
        var (results, rejections) = await Stored(host);
        Assert.Equal(0, results);
        // The stored reason must equal the one in the answer word for word, and there must be
        // exactly one, so a refusal is recorded once and as the player saw it.
        Assert.Equal(new[] { reason }, rejections);
        Assert.Empty((await host.GetJsonAsync("/api/tournaments/standard/leaderboard")).EnumerateArray());

        // The refusal does not use the match up: its honest replay is still taken.
        if (what is not ("oversized" or "other seed"))
            Assert.Equal(HttpStatusCode.OK, (await Submit(ada, match, Played(match, 3))).StatusCode);
    }

    [Fact]
    public async Task A_replay_is_only_taken_from_the_player_of_the_match_with_a_valid_signature()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var ada = await host.RegisterAsync("Ada");
        var eve = await host.RegisterAsync("Eve");
        var match = await ada.StartMatchAsync();
        // One honest body serves the three requests below, so they differ only in who signs and
        // which match is addressed.
        byte[] body = ReplayJson.Write(Played(match));
        // Eve signs correctly as herself, so the server knows who is asking and answers 403
        // because the match is Ada's.
        Assert.Equal(HttpStatusCode.Forbidden, (await eve.PostRawAsync($"/api/matches/{match.Id}/replay", body)).StatusCode);
        // Here the request claims Ada's id but is signed with Eve's key, so it fails earlier, at
        // the signature, with 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ada.PostRawAsync($"/api/matches/{match.Id}/replay", body, key: eve.Key)).StatusCode);
        // The signature is valid for this path, so the request gets as far as looking up the
        // match, which does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await ada.PostRawAsync($"/api/matches/{Guid.NewGuid()}/replay", body)).StatusCode);

        // Too large to hash, from someone the server does not know: refused, and no record of it is kept.
        byte[] huge = new byte[2 << 20];
        // Shifting 2 left by 20 gives 2,097,152 bytes, or 2 MB. This player was never registered,
        // so the signature is well formed but belongs to an id without a stored key.
        var stranger = new Player(host, Guid.NewGuid().ToString(), Zelbrik.Server.Security.RequestSignature.NewKeyPair().PrivateKey);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostRawAsync($"/api/matches/{match.Id}/replay", huge)).StatusCode);
        // The same body without any signature headers gets the same 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.PostAsync($"/api/matches/{match.Id}/replay", new ByteArrayContent(huge))).StatusCode);
        var (results, rejections) = await Stored(host);
        Assert.Equal(0, results);
        // None of the five refusals above is recorded. Rejections are kept for replays from the
        // match's own signed player, as the refusal test shows.
        Assert.Empty(rejections);
    }

    [Fact]
    public async Task A_replay_sooner_than_its_round_could_be_played_is_refused_unless_fast_clients_are_accepted()
    {
        // The host accepts fast clients by default, so the time check has to be switched on here.
        await using var host = await ServerHost.StartAsync(_cluster, s => s.AcceptFastClients = false);
        var ada = await host.RegisterAsync();
        var match = await ada.StartMatchAsync("blitz");
        // The round is computed and sent at once, far sooner than a blitz match could be played.
        var response = await Submit(ada, match, Played(match));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        Assert.Contains("too early", await response.Content.ReadAsStringAsync());

        // The floor is the round's own length: the match's, or the replay's end when the round ended sooner.
        var settings = new ServerSettings { EarlyTolerance = TimeSpan.FromSeconds(5) };
        // The earliest accepted moment is the smaller of match length and replay end, less the
        // tolerance. For 90 and 90 that is 85 seconds, so 84 is too early and 86 is not. An end at
        // 30 gives 25, so 20 fails and 26 passes. An end at 500 is capped by the match's 90 and
        // again gives 85.
        foreach (var (elapsed, endSeconds, tooEarly) in new[] { (84.0, 90.0, true), (86.0, 90.0, false), (20.0, 30.0, true), (26.0, 30.0, false), (86.0, 500.0, false) })
        {
            // The row is built by hand and passed straight to Mismatch, so elapsed time can be
            // chosen freely without waiting or touching the database.
            var row = new Submissions.MatchRow { Id = Guid.NewGuid(), Tournament = "blitz", Seed = 1, Parameters = new(), MatchSeconds = 90, ElapsedSeconds = elapsed };
            var replay = new MatchReplay { MatchId = row.Id.ToString(), TournamentId = "blitz", Seed = 1, EndTime = (long)(endSeconds * MatchReplay.TimePerSecond) };
            // Mismatch returns null when it finds nothing wrong, and comparing with true turns
            // that null into false. A refusal for some other reason also counts as not too early.
            Assert.Equal(tooEarly, Submissions.Mismatch(replay, row, settings)?.Contains("too early") == true);
        }
    }

    [Fact]
    public async Task The_leaderboard_ranks_best_scores_and_gives_ties_to_the_earlier_submission()
    {
        await using var host = await ServerHost.StartAsync(_cluster);
        var ada = await host.RegisterAsync("Ada");
        var bob = await host.RegisterAsync("Bob");
        var cyd = await host.RegisterAsync("Cyd");

        // Ada and Bob play the same friend deal the same way: equal scores, Ada's verified first.
        var adaMatch = await ada.StartMatchAsync("friend", "TWE234");
        // The shared code gives both matches the same deal, and playing both with seed 5 gives the
        // same moves and score.
        var bobMatch = await bob.StartMatchAsync("friend", "TWE234");
        var tie = Played(adaMatch, 5);
        Assert.Equal(HttpStatusCode.OK, (await Submit(ada, adaMatch, tie)).StatusCode);
        var bobAnswer = await Submit(bob, bobMatch, Played(bobMatch, 5));
        // Bob's score equals Ada's but was verified later, so he is ranked 2 and does not share
        // first place.
        Assert.Equal(2, (await bobAnswer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("rank").GetInt32());

        // Cyd plays until a round beats the tie; then a worse round of Cyd's changes nothing.
        MatchReplay better = null, worse = null;
        // Every pass starts a new match on the same deal and plays it with the next player seed,
        // from 101 up. Only two rounds are submitted: the first that beats the tie, and the first
        // after it that scores below that best. Other rounds leave their matches unfinished.
        for (int seed = 1; better == null || worse == null; seed++)
        {
            var probe = await cyd.StartMatchAsync("friend", "TWE234");
            var r = Played(probe, 100 + seed);
            if (better == null && r.Score > tie.Score)
            {
                better = r;
                Assert.Equal(1, (await (await Submit(cyd, probe, r)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("rank").GetInt32());
            }
            else if (better != null && r.Score < better.Score)
            {
                worse = r;
                var answer = await (await Submit(cyd, probe, r)).Content.ReadFromJsonAsync<JsonElement>();
                // The answer reports the player's best score, not the one just sent, so the worse
                // round lowers neither best nor rank.
                Assert.Equal(better.Score, answer.GetProperty("best").GetInt32());
                Assert.Equal(1, answer.GetProperty("rank").GetInt32());
            }
            // Limits the search: without it, a change in the rules that made the tie unbeatable
            // would keep the loop running forever.
            Assert.True(seed < 200, "no round beat the tie");
        }

        var top = await host.GetJsonAsync("/api/tournaments/friend/leaderboard?top=10");
        // Cyd has two results but appears once, with the better. The tied players get separate
        // ranks, 2 and 3, in the order their scores were verified.
        Assert.Equal(new[] { (1, cyd.Id, better.Score), (2, ada.Id, tie.Score), (3, bob.Id, tie.Score) },
            top.EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("player").GetString(), r.GetProperty("score").GetInt32())));
        Assert.Equal(new[] { "Cyd", "Ada" }, (await host.GetJsonAsync("/api/tournaments/friend/leaderboard?top=2")).EnumerateArray().Select(r => r.GetProperty("name").GetString()));

        var around = await host.GetJsonAsync($"/api/tournaments/friend/leaderboard/around/{bob.Id}?span=1");
        // A span of 1 asks for one neighbour on each side. Bob is last, so only Ada above him is
        // added.
        Assert.Equal(new[] { "Ada", "Bob" }, around.EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        // Ranks in this excerpt are places on the whole board, so Bob is 3 although he is second
        // in the list.
        Assert.Equal(3, around[1].GetProperty("rank").GetInt32());

        // Covers the edges: a top of 0, of 101 or not a number gives 400, while an unknown
        // tournament, a player without a score in that tournament or a malformed player id gives
        // 404.
        foreach (var (path, status) in new[]
                 {
                     ("/api/tournaments/nope/leaderboard", HttpStatusCode.NotFound),
                     ("/api/tournaments/friend/leaderboard?top=0", HttpStatusCode.BadRequest),
                     ("/api/tournaments/friend/leaderboard?top=abc", HttpStatusCode.BadRequest),
                     ("/api/tournaments/friend/leaderboard?top=101", HttpStatusCode.BadRequest),
                     ($"/api/tournaments/standard/leaderboard/around/{bob.Id}", HttpStatusCode.NotFound),
                     ("/api/tournaments/friend/leaderboard/around/not-a-player", HttpStatusCode.NotFound),
                 })
            Assert.Equal(status, (await host.Http.GetAsync(path)).StatusCode);
    }
}
