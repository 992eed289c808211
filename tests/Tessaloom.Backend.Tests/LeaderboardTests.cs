/*
 * Checks how the leaderboard calls order, page and centre players, with scores chosen so that each
 * position can be worked out by hand. Positions count from 0 at the highest value, and equal
 * values rank by who got there first. The paging tests fill a board through FivePlayersAsync, make
 * one leaderboard call and turn the reply into tuples with Entries. Two further tests restart the
 * service, to check ranks that are loaded from the store instead of built up by posting.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class LeaderboardTests : StoreTests
{
    public LeaderboardTests() : this(TestStore.Sqlite)
    {
    }

    protected LeaderboardTests(TestStore store) : base(store)
    {
    }

    /// <summary>Five players with distinct scores, posted from the lowest up: Ann 50, Ben 40, Cat 30, Dan 20, Eve 10.</summary>
    private static async Task<Dictionary<string, Login>> FivePlayersAsync(TestService svc)
    {
        // Each player enters above those already there, so insertion order is the reverse of rank
        // order and a board that kept it would fail.
        var scores = new (string Name, int Score)[] { ("Eve", 10), ("Dan", 20), ("Cat", 30), ("Ben", 40), ("Ann", 50) };
        var players = new Dictionary<string, Login>();
        foreach (var (name, score) in scores)
        {
            Login p = await svc.LoginAsync("device-" + name);
            Assert.Equal(200, (await svc.CallAsync("display-name/update", p.Ticket, new { displayName = name })).Status);
            await svc.PostScoresAsync(p.Ticket, ("score", score));
            players[name] = p;
        }
        return players;
    }

    /// <summary>
    /// GetProperty throws when displayName is absent, so this suits only boards whose players have
    /// set a name.
    /// </summary>
    private static List<(string Name, int Position, int Value)> Entries(Reply r) =>
        r.Body.GetProperty("leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("displayName").GetString()!, e.GetProperty("position").GetInt32(), e.GetProperty("statValue").GetInt32()))
            .ToList();

    /// <summary>
    /// Start 3 with count 5 has only positions 3 and 4 left, giving Dan and Eve. A start past the
    /// end yields an empty page, not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "Ann,Ben")]            // top
    [InlineData(1, 3, "Ben,Cat,Dan")]        // middle
    [InlineData(3, 5, "Dan,Eve")]            // bottom, cut short by the end
    [InlineData(4, 1, "Eve")]                // last
    [InlineData(5, 3, "")]                   // past the end
    [InlineData(0, 100, "Ann,Ben,Cat,Dan,Eve")]
    public async Task Pages_list_entries_from_the_start_position_in_rank_order(int start, int count, string expected)
    {
        await using var svc = await StartAsync();
        var players = await FivePlayersAsync(svc);
        var r = await svc.CallAsync("leaderboard/get", players["Cat"].Ticket, new { statisticName = "score", startPosition = start, maxResultsCount = count });
        var entries = Entries(r);
        Assert.Equal(expected, string.Join(",", entries.Select(e => e.Name)));
        Assert.Equal(Enumerable.Range(start, entries.Count), entries.Select(e => e.Position));
        // Ties each value to its position: position 2 must hold 50 - 10 * 2 = 30, Cat's score. On
        // the empty page this check passes with nothing to compare.
        Assert.All(entries, e => Assert.Equal(50 - 10 * e.Position, e.Value));
        Assert.Equal(0, r.Body.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// The expected window starts at the player's position minus count / 2 in whole numbers, and is
    /// then moved to stay on the board. Dan at 3 with count 4 gives 3 - 2 = 1, so two players stand
    /// above him and one below; Eve at 4 with count 3 gives 3, held back to 2 so that three entries
    /// still fit.
    /// </summary>
    [Theory]
    [InlineData("Ann", 1, "Ann", 0)]              // top, the call the game makes
    [InlineData("Cat", 1, "Cat", 2)]              // middle
    [InlineData("Eve", 1, "Eve", 4)]              // bottom
    [InlineData("Cat", 3, "Ben,Cat,Dan", 1)]      // centred
    [InlineData("Ann", 3, "Ann,Ben,Cat", 0)]      // held at the top
    [InlineData("Eve", 3, "Cat,Dan,Eve", 2)]      // held at the bottom
    [InlineData("Dan", 4, "Ben,Cat,Dan,Eve", 1)]  // even count: one more above
    [InlineData("Ben", 10, "Ann,Ben,Cat,Dan,Eve", 0)]
    public async Task Around_player_shows_the_player_as_near_the_middle_as_the_board_allows(string who, int count, string expected, int firstPosition)
    {
        await using var svc = await StartAsync();
        var players = await FivePlayersAsync(svc);
        var r = await svc.CallAsync("leaderboard/around-player", players[who].Ticket, new { statisticName = "score", maxResultsCount = count, version = 0 });
        var entries = Entries(r);
        Assert.Equal(expected, string.Join(",", entries.Select(e => e.Name)));
        Assert.Equal(firstPosition, entries[0].Position);
        Assert.Equal(Enumerable.Range(firstPosition, entries.Count), entries.Select(e => e.Position));
        if (count == 1)
            Assert.Equal(players[who].PlayerId, r.Body.GetProperty("leaderboard")[0].GetProperty("playerId").GetString());
    }

    /// <summary>
    /// Having no value is a normal state: the reply is a 200 with an empty list and a version,
    /// though the board holds five others.
    /// </summary>
    [Fact]
    public async Task Around_player_is_empty_when_the_player_has_no_value()
    {
        await using var svc = await StartAsync();
        await FivePlayersAsync(svc);
        Login newcomer = await svc.LoginAsync("newcomer");
        var r = await svc.CallAsync("leaderboard/around-player", newcomer.Ticket, new { statisticName = "score", maxResultsCount = 1, version = 0 });
        Assert.Equal(200, r.Status);
        Assert.Empty(Entries(r));
        Assert.Equal(0, r.Body.GetProperty("version").GetInt32());
    }

    [Fact]
    public async Task Ties_go_to_whoever_reached_the_value_first()
    {
        await using var svc = await StartAsync();
        var p = new Dictionary<string, Login>();
        // Logins run Ann, Ben, Cat, Dan while Ben is the first to reach 100, so ranking ties by
        // login order would give a wrong list.
        foreach (string n in new[] { "Ann", "Ben", "Cat", "Dan" })
        {
            p[n] = await svc.LoginAsync(n);
            await svc.CallAsync("display-name/update", p[n].Ticket, new { displayName = n });
        }
        await svc.PostScoresAsync(p["Ben"].Ticket, ("score", 100));
        await svc.PostScoresAsync(p["Ann"].Ticket, ("score", 100));
        await svc.PostScoresAsync(p["Dan"].Ticket, ("score", 60));
        await svc.PostScoresAsync(p["Cat"].Ticket, ("score", 100));
        // Dan raises to the tied value last; Ben posts the same value again and a lower one,
        // which changes nothing, so he keeps his place.
        await svc.PostScoresAsync(p["Dan"].Ticket, ("score", 100));
        await svc.PostScoresAsync(p["Ben"].Ticket, ("score", 100));
        await svc.PostScoresAsync(p["Ben"].Ticket, ("score", 90));

        // Dan's earlier 60 earns him no place ahead of Cat, because his turn counts from the raise
        // to 100.
        var page = await svc.CallAsync("leaderboard/get", p["Ann"].Ticket, new { statisticName = "score", maxResultsCount = 10 });
        Assert.Equal("Ben,Ann,Cat,Dan", string.Join(",", Entries(page).Select(e => e.Name)));
        var dan = await svc.CallAsync("leaderboard/around-player", p["Dan"].Ticket, new { statisticName = "score" });
        // No count was sent, and position 3 can come first only if the window is Dan alone; two
        // entries would start with Cat at 2.
        Assert.Equal(3, Entries(dan)[0].Position);

        // Counters: whoever reaches a count first ranks first, also when the other got there by more steps.
        await svc.PostScoresAsync(p["Cat"].Ticket, ("n_game_play", 2));
        await svc.PostScoresAsync(p["Ann"].Ticket, ("n_game_play", 1));
        await svc.PostScoresAsync(p["Ann"].Ticket, ("n_game_play", 1));
        // n_game_play adds up what is posted, so Ann's 1 + 1 equals Cat's 2 but is reached later.
        var plays = await svc.CallAsync("leaderboard/get", p["Ann"].Ticket, new { statisticName = "n_game_play" });
        Assert.Equal("Cat,Ann", string.Join(",", Entries(plays).Select(e => e.Name)));
    }

    [Fact]
    public async Task The_order_survives_a_restart_that_rebuilds_the_index_from_the_database()
    {
        // A using variable cannot be reassigned, and svc has to point to the restarted service, so
        // the finally block disposes whichever one is current.
        var svc = await StartAsync();
        try
        {
            var players = await FivePlayersAsync(svc);
            await svc.PostScoresAsync(players["Eve"].Ticket, ("score", 50)); // ties Ann, but later
            svc = await svc.RestartAsync();
            var r = await svc.CallAsync("leaderboard/get", players["Ann"].Ticket, new { statisticName = "score", maxResultsCount = 10 });
            // Eve logged in first but Ann reached 50 first, so Ann ahead of Eve shows that the
            // order of reaching the value was stored and is used again.
            Assert.Equal("Ann,Eve,Ben,Cat,Dan", string.Join(",", Entries(r).Select(e => e.Name)));
        }
        finally
        {
            await svc.DisposeAsync();
        }
    }

    [Fact]
    public async Task Entries_without_a_display_name_carry_the_player_id_only()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("nameless");
        await svc.PostScoresAsync(p.Ticket, ("score", 7));
        var r = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        var entry = r.Body.GetProperty("leaderboard")[0];
        Assert.Equal(p.PlayerId, entry.GetProperty("playerId").GetString());
        // Accepts both forms of no name: the property left out, or present with null.
        Assert.False(entry.TryGetProperty("displayName", out var name) && name.GetString() is not null);
    }

    /// <summary>
    /// Count must be 1 to 100 and start at least 0. These rows sit just outside; a count of 100 is
    /// accepted in the paging test.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 101)]
    [InlineData(-1, 10)]
    public async Task Page_bounds_are_checked(int start, int count)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        (await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score", startPosition = start, maxResultsCount = count }))
            .AssertError(400, "InvalidRequest");
    }

    [Fact]
    public async Task Imported_players_rank_together_with_players_who_post()
    {
        await using TestService first = await StartAsync();
        var store = (Tessaloom.Backend.Storage.IPlayerImport)first.Store;
        await store.ImportPlayersWithStatisticAsync(first.TitleId, "score", 1000, i => i * 10, first.Clock.GetUtcNow());
        // An import goes round the rank indexes, which a service loads when it starts: it is made before
        // one starts (a board moved over, a load test's players), so here the service starts again over it,
        // with the shared store's ranks gone from Redis as after a flush.
        await using var svc = await first.RestartAsync(_ =>
        {
            // With a null Slot there are no Redis ranks to clear. Otherwise only keys under this
            // slot's prefix are deleted, leaving the rest of the server alone.
            if (first.Slot is { } slot)
            {
                using var redis = StackExchange.Redis.ConnectionMultiplexer.Connect(slot.Servers.RedisAddress + ",allowAdmin=true");
                var server = redis.GetServer(redis.GetEndPoints()[0]);
                foreach (var key in server.Keys(pattern: slot.RedisPrefix + "*"))
                    redis.GetDatabase().KeyDelete(key);
            }
        });
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 5005)); // below the 499 values 5010..9990
        var r = await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score", maxResultsCount = 3 });
        var values = r.Body.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("statValue").GetInt32()).ToArray();
        Assert.Equal(new[] { 5010, 5005, 5000 }, values);
        // The 499 higher values take positions 0 to 498.
        Assert.Equal(499, r.Body.GetProperty("leaderboard")[1].GetProperty("position").GetInt32());
        // 1000 imported players and the caller make 1001 entries, so position 1000 is the last
        // one, with value 0, and a page of five holds just that.
        var last = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score", startPosition = 1000, maxResultsCount = 5 });
        Assert.Equal(new[] { 0 }, last.Body.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("statValue").GetInt32()));
    }
}
