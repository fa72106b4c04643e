/*
 * Checks what must outlast a restart: the chosen server address, and the finished matches still
 * waiting in the outbox. Both tests use a real temporary folder, where later Resolve calls and
 * reopened books must find what earlier ones left. The steps therefore build on each other and
 * cannot be reordered.
 */
using Zelbrik.Tournament.Data;
using Zelbrik.Tournament.Online;

namespace Zelbrik.Tournament.Tests;

/// <summary>The remembered server address, and the outbox kept with the results file.</summary>
public class ServerSettingTests
{
    [Fact]
    public void A_given_address_is_remembered_until_it_is_turned_off_and_a_broken_one_is_ignored()
    {
        using var dir = new TempDir();
        Assert.Null(ServerSetting.Resolve(dir.Path, null));
        Assert.Equal("http://127.0.0.1:5080", ServerSetting.Resolve(dir.Path, "http://127.0.0.1:5080"));
        // Null means no address was given, so the one remembered by the call before comes back.
        Assert.Equal("http://127.0.0.1:5080", ServerSetting.Resolve(dir.Path, null));
        Assert.Equal("https://arena.example:8443", ServerSetting.Resolve(dir.Path, "https://arena.example:8443"));
        Assert.Equal("https://arena.example:8443", ServerSetting.Resolve(dir.Path, null));
        Assert.Null(ServerSetting.Resolve(dir.Path, "off"));
        // Turning it off must last, so a later call without an address still gives null.
        Assert.Null(ServerSetting.Resolve(dir.Path, null));

        Directory.CreateDirectory(dir.File("server"));
        // Written straight to the file, so Resolve meets the bad scheme on reading, not as an
        // argument.
        File.WriteAllText(Path.Combine(dir.Path, "server", "address.txt"), "file:///etc/passwd\n");
        Assert.Null(ServerSetting.Resolve(dir.Path, null));
    }

    [Fact]
    public void The_outbox_is_kept_per_server_across_a_restart_and_its_backoff_with_it()
    {
        using var dir = new TempDir();
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var book = ResultsBook.Open(dir.Path, () => now);
        var a = book.Begin("standard", 1, null);
        var b = book.Begin("standard", 2, null);
        book.Finish(a.Id, 100, new byte[] { 1 }, true, null, new OutboxItem("match-a", "standard", a.Id, new byte[] { 1 }, 0, DateTime.MinValue), "http://one");
        book.Finish(b.Id, 200, new byte[] { 2 }, true, null, new OutboxItem("match-b", "standard", b.Id, new byte[] { 2 }, 0, DateTime.MinValue), "http://two");
        // Replaces the 0 attempts and DateTime.MinValue given to Finish, so the reopened book must
        // show 3 and 12:00:08.
        book.DeferInOutbox("match-a", 3, now.AddSeconds(8));
        book.Dispose();

        book = ResultsBook.Open(dir.Path, () => now);
        var one = Assert.Single(book.Outbox("http://one"));
        Assert.Equal(("match-a", 3, now.AddSeconds(8)), (one.MatchId, one.Attempts, one.NextAttemptUtc));
        Assert.Equal(new byte[] { 1 }, one.Replay);
        Assert.Equal("match-b", Assert.Single(book.Outbox("http://two")).MatchId);
        book.RemoveFromOutbox("match-a");
        book.Dispose();

        // Reopened once more to prove the removal was stored, and that the other match's score
        // survived it.
        book = ResultsBook.Open(dir.Path, () => now);
        Assert.Empty(book.Outbox("http://one"));
        Assert.Equal(200, book.Find(b.Id).FinalScore);
        book.Dispose();
    }
}
