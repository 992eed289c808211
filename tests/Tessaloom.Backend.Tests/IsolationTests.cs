/*
 * Runs the backend with two logged-in players, lets one of them name the other's player id in the
 * body or the query string, and reads the records back to see whose changed. Each test starts its
 * own service through StartAsync, and the ticket passed with a call is what has to pick the
 * records. The foreign id is ignored rather than refused, so a 200 proves nothing about isolation,
 * and each test ends with reads under both tickets.
 */
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// Player calls act on the ticket's player only. No call takes a player id, so a client that slips
/// one in (as a body member or a query parameter) still reads and writes only its own records.
/// </summary>
public class IsolationTests : StoreTests
{
    public IsolationTests() : this(TestStore.Sqlite)
    {
    }

    /// <summary>
    /// A derived class passes another store here and inherits the tests, which then run against
    /// that store.
    /// </summary>
    protected IsolationTests(TestStore store) : base(store)
    {
    }

    [Fact]
    public async Task Player_data_is_read_and_written_only_for_the_ticket_holder()
    {
        await using var svc = await StartAsync();
        Login alice = await svc.LoginAsync("alice");
        Login bob = await svc.LoginAsync("bob");
        Assert.Equal(200, (await svc.CallAsync("player-data/update", alice.Ticket, new { data = new { save = "alice-save" } })).Status);

        // Bob asks for Alice's key, naming her in every way a caller might try.
        var bobRead = await svc.PostAsync($"v1/titles/{svc.TitleId}/player-data/get?playerId={alice.PlayerId}", bob.Ticket,
            new { keys = new[] { "save" }, playerId = alice.PlayerId });
        Assert.Equal(200, bobRead.Status);
        // Bob has not stored "save" yet, so the key must be missing; a value here could only be
        // Alice's.
        Assert.False(bobRead.Body.GetProperty("data").TryGetProperty("save", out _));

        // Same key as Alice's, so a write led astray by the id would replace "alice-save".
        var bobWrite = await svc.PostAsync($"v1/titles/{svc.TitleId}/player-data/update?playerId={alice.PlayerId}", bob.Ticket,
            new { data = new { save = "overwritten-by-bob" }, playerId = alice.PlayerId });
        Assert.Equal(200, bobWrite.Status);

        var aliceRead = await svc.CallAsync("player-data/get", alice.Ticket, new { keys = new[] { "save" } });
        Assert.Equal("alice-save", aliceRead.Body.GetProperty("data").GetProperty("save").GetProperty("value").GetString());
        // Alice's unchanged value would also fit a write that was dropped; Bob's own read shows
        // that it landed in his records.
        var bobOwn = await svc.CallAsync("player-data/get", bob.Ticket, new { keys = new[] { "save" } });
        Assert.Equal("overwritten-by-bob", bobOwn.Body.GetProperty("data").GetProperty("save").GetProperty("value").GetString());
    }

    [Fact]
    public async Task A_display_name_change_touches_only_the_ticket_holder()
    {
        await using var svc = await StartAsync();
        Login alice = await svc.LoginAsync("alice");
        Login bob = await svc.LoginAsync("bob");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", alice.Ticket, new { displayName = "Alice" })).Status);

        var r = await svc.CallAsync("display-name/update", bob.Ticket, new { displayName = "Mallory", playerId = alice.PlayerId });
        Assert.Equal(200, r.Status);

        string? Name(Reply info) => info.Body.GetProperty("accountInfo").GetProperty("titleInfo").GetProperty("displayName").GetString();
        // The read is tested too: the body names Bob, yet Alice's ticket brings back "Alice".
        Assert.Equal("Alice", Name(await svc.CallAsync("account/get", alice.Ticket, new { playerId = bob.PlayerId })));
        Assert.Equal("Mallory", Name(await svc.CallAsync("account/get", bob.Ticket)));
    }

    [Fact]
    public async Task Statistics_posted_with_another_player_id_count_for_the_poster()
    {
        await using var svc = await StartAsync();
        Login alice = await svc.LoginAsync("alice");
        Login bob = await svc.LoginAsync("bob");
        // The foreign id stands both beside the statistics and inside the entry, as either place
        // could be bound by mistake.
        await svc.CallAsync("statistics/update", bob.Ticket,
            new { playerId = alice.PlayerId, statistics = new[] { new { statisticName = "score", value = 999, playerId = alice.PlayerId } } });

        var aliceRank = await svc.CallAsync("leaderboard/around-player", alice.Ticket, new { statisticName = "score" });
        Assert.Equal(0, aliceRank.Body.GetProperty("leaderboard").GetArrayLength());
        var bobRank = await svc.CallAsync("leaderboard/around-player", bob.Ticket, new { statisticName = "score" });
        Assert.Equal(bob.PlayerId, bobRank.Body.GetProperty("leaderboard")[0].GetProperty("playerId").GetString());
    }
}
