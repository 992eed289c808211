/*
 * Runs whole services on PostgreSQL and Redis and checks what one instance alone cannot show: two
 * instances acting as one, and ranks that survive lost keys, interrupted builds and servers that
 * stop. Most tests go through the HTTP calls and reach into the store, the rank index or Redis
 * itself only to set up a state, such as a held build lock or a write without its rank change.
 * PostgreSQL is the lasting record and the Redis ranks can be rebuilt from it, which is what the
 * recovery tests rely on. Tests that stop a server use a Redis process or a forwarder of their
 * own, since the shared servers serve other tests too. The last ones cover the command line:
 * starts that must fail and the copy from SQLite.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>What only a shared store has to show: instances that agree, and servers that go away and come back.</summary>
public sealed class SeveralInstancesTests : IRunsOnScaledStore
{
    /// <summary>
    /// Starts on the scaled store; passing a slot lets a test point the service at its own Redis or
    /// PostgreSQL port.
    /// </summary>
    private static Task<TestService> StartAsync(Action<BackendOptions>? configure = null, TestStoreSlot? slot = null) =>
        TestService.StartAsync(configure, null, null, TestStore.Scaled, slot);

    /// <summary>
    /// Reduces a leaderboard reply to ids and values in the order served, so comparing two boards
    /// also compares how ties are placed.
    /// </summary>
    private static List<(string Id, int Value)> Board(Reply r) =>
        r.Body.GetProperty("leaderboard").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("statValue").GetInt32())).ToList();

    [Fact]
    public async Task Two_instances_share_tickets_ranks_names_and_limits()
    {
        // At 0.001 tokens a second a new token takes 1000 seconds, so the burst of 6 is all a
        // player gets during the test. Both instances get the same settings, as they draw on the
        // same buckets.
        await using TestService a = await StartAsync(o => { o.RateLimitPerSecond = 0.001; o.RateLimitBurst = 6; });
        await using TestService b = await a.StartSecondInstanceAsync(o => { o.RateLimitPerSecond = 0.001; o.RateLimitBurst = 6; });
        Login ann = await a.LoginAsync("ann");
        Login ben = await b.LoginAsync("ben");

        // A ticket from one instance works on the other; so does a name taken on one.
        Assert.Equal(200, (await b.CallAsync("display-name/update", ann.Ticket, new { displayName = "Ann" })).Status);
        (await a.CallAsync("display-name/update", ben.Ticket, new { displayName = "ANN" })).AssertError(409, "NameNotAvailable");
        await a.PostScoresAsync(ann.Ticket, ("score", 40));
        await b.PostScoresAsync(ben.Ticket, ("score", 40)); // a tie, reached later
        Reply onA = await a.CallAsync("leaderboard/get", ben.Ticket, new { statisticName = "score" });
        Reply onB = await b.CallAsync("leaderboard/get", ann.Ticket, new { statisticName = "score" });
        // Equal scores rank by who got there first, and the two posts went through different
        // instances, so the order must come from the shared store.
        Assert.Equal(new[] { (ann.PlayerId, 40), (ben.PlayerId, 40) }, Board(onA));
        Assert.Equal(Board(onA), Board(onB));

        // Ben has used 3 of his 6 calls (name, post, page); the rest are shared out over both instances.
        Assert.Equal(200, (await a.CallAsync("account/get", ben.Ticket)).Status);
        Assert.Equal(200, (await b.CallAsync("account/get", ben.Ticket)).Status);
        // Ben's sixth and last call. From here both instances must refuse him; with a bucket per
        // instance, at least one of them would still have tokens.
        Assert.Equal(200, (await a.CallAsync("account/get", ben.Ticket)).Status);
        (await b.CallAsync("account/get", ben.Ticket)).AssertError(429, "TooManyRequests");
        (await a.CallAsync("account/get", ben.Ticket)).AssertError(429, "TooManyRequests");
    }

    /// <summary>
    /// Eight players each send 30 posts, half through each instance, all in flight together. The
    /// score must end as the highest value sent and n_game_play as exactly 30, or an update was
    /// lost between the instances.
    /// </summary>
    [Fact]
    public async Task Posts_through_two_instances_at_once_lose_neither_a_maximum_nor_a_sum()
    {
        await using TestService a = await StartAsync();
        await using TestService b = await a.StartSecondInstanceAsync();
        var players = new List<Login>();
        for (int i = 0; i < 8; i++)
            players.Add(await a.LoginAsync("racer-" + i));
        // The highest score sent for each player, kept by the test itself as the expected result.
        var sent = new int[players.Count];
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            // One Random per player, seeded by index. Random is not made for use by several
            // threads; here each lambda draws its number before its first await, and the lambdas
            // are started one after another, so the draws do not overlap.
            var random = new Random(i);
            // Both instances at once for the same player: the worst case for a read-then-write.
            await Task.WhenAll(Enumerable.Range(0, 30).Select(async k =>
            {
                int score = random.Next(1_000_000);
                // Recorded before the post is sent; the posts are awaited before sent is read.
                InterlockedMax(ref sent[i], score);
                TestService via = k % 2 == 0 ? a : b;
                await via.PostScoresAsync(p.Ticket, ("score", score), ("n_game_play", 1));
            }));
        })));

        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            // Each statistic is read through one of the two instances, score through b and the
            // play count through a, so both must see posts that went through the other.
            Reply score = await b.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score" });
            Assert.Equal(sent[i], Board(score)[0].Value);
            Reply plays = await a.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "n_game_play" });
            Assert.Equal(30, Board(plays)[0].Value);
        }
        Reply pageA = await a.CallAsync("leaderboard/get", players[0].Ticket, new { statisticName = "score", maxResultsCount = 100 });
        Reply pageB = await b.CallAsync("leaderboard/get", players[0].Ticket, new { statisticName = "score", maxResultsCount = 100 });
        Assert.Equal(Board(pageA), Board(pageB));
        // Only values are compared with what was sent; the players' order was already compared
        // between the two instances in the line above.
        Assert.Equal(sent.OrderByDescending(v => v), Board(pageA).Select(e => e.Value));
    }

    /// <summary>
    /// Raises target to value unless it is already as high. If another thread changes target
    /// between the read and the exchange, the exchange returns something other than seen and the
    /// loop reads again: with 40 seen and 70 to store, a 60 written meanwhile makes the first try
    /// fail and the second succeed. It ends when the exchange worked or target is at least value.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    [Fact]
    public async Task An_account_removed_through_one_instance_stops_working_on_the_other_within_the_recheck()
    {
        await using TestService a = await StartAsync(o => o.AdminKey = "k");
        await using TestService b = await a.StartSecondInstanceAsync();
        Login bot = await a.LoginAsync("bot");
        // Posting through b makes that instance accept the ticket before the account is removed,
        // which is the state the recheck is about.
        await b.PostScoresAsync(bot.Ticket, ("score", 99));
        using (var remove = new HttpRequestMessage(HttpMethod.Post, $"v1/admin/titles/{a.TitleId}/accounts/remove")
               {
                   Content = new StringContent(JsonSerializer.Serialize(new { playerIds = new[] { bot.PlayerId } })),
               })
        {
            remove.Headers.Add("X-Admin-Key", "k");
            // The removal goes through a alone; b is not told by the test.
            Assert.Equal(1, (await a.SendAsync(remove)).Body.GetProperty("removed").GetInt32());
        }
        (await a.CallAsync("account/get", bot.Ticket)).AssertError(401, "InvalidSessionTicket");
        // The other instance still trusts the ticket for a moment; what the account would write is refused alike.
        (await b.CallAsync("statistics/update", bot.Ticket, new { statistics = new[] { new { statisticName = "score", value = 5 } } })).AssertError(401, "InvalidSessionTicket");
        (await b.CallAsync("player-data/update", bot.Ticket, new { data = new { save = "x" } })).AssertError(401, "InvalidSessionTicket");
        // The clock is moved on a and b must notice, so this step relies on both instances reading
        // the same clock. It stands in for waiting out SessionRecheck.
        a.Clock.Advance(ScaledEngineProvider.SessionRecheck);
        (await b.CallAsync("account/get", bot.Ticket)).AssertError(401, "InvalidSessionTicket");
        Login other = await b.LoginAsync("other");
        // The removed player's 99 was the only score, so the board has to be empty, also when read
        // through the instance that took the post.
        Assert.Empty(Board(await b.CallAsync("leaderboard/get", other.Ticket, new { statisticName = "score" })));
    }

    [Fact]
    public async Task Ranks_lost_from_Redis_come_back_from_the_database_with_their_ties()
    {
        await using TestService svc = await StartAsync();
        var logins = new List<Login>();
        // Two pairs of ties, posted in the order a, b, c, d. By value and then by who came first,
        // the board is b, d, a, c, which is logins 1, 3, 0, 2.
        foreach (var (name, score) in new[] { ("a", 30), ("b", 50), ("c", 30), ("d", 50) })
        {
            Login p = await svc.LoginAsync(name);
            await svc.PostScoresAsync(p.Ticket, ("score", score), ("score_daily", score));
            logins.Add(p);
        }
        Reply before = await svc.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = "score" });
        Reply dailyBefore = await svc.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = "score_daily" });

        // Takes away everything this service keeps in Redis, while the rows in PostgreSQL stay.
        // The boards read next can come only from those rows.
        await DeleteKeysAsync(svc.Slot!);
        Reply after = await svc.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = "score" });
        Assert.Equal(Board(before), Board(after));
        Assert.Equal(new[] { logins[1].PlayerId, logins[3].PlayerId, logins[0].PlayerId, logins[2].PlayerId }, Board(after).Select(e => e.Id));
        // The daily board is asked for a player's surroundings first, before any page of it, so
        // this kind of request must bring a lost board back too. Player c is last of four, and
        // positions count from 0, hence 3.
        Reply around = await svc.CallAsync("leaderboard/around-player", logins[2].Ticket, new { statisticName = "score_daily", maxResultsCount = 1 });
        Assert.Equal(3, around.Body.GetProperty("leaderboard")[0].GetProperty("position").GetInt32());
        Assert.Equal(Board(dailyBefore), Board(await svc.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = "score_daily" })));
    }

    [Fact]
    public async Task A_page_whose_board_another_instance_is_building_gets_503_with_a_retry_time_and_then_the_board()
    {
        await using TestService svc = await StartAsync();
        // Turned off so that the 503 itself reaches the asserts below.
        svc.AskAgainWhileBoardsBuild = false;
        var (p, score, buildLock) = await OneScoreWithoutRanksAsync(svc, 12);
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(svc.Slot!.Servers.RedisAddress);
        // As while another instance builds the board: its lock is taken and the board is not ready.
        Assert.True(await mux.GetDatabase().StringSetAsync(buildLock, "elsewhere", TimeSpan.FromSeconds(60), When.NotExists));

        // Both kinds of read must answer at once instead of waiting for the lock, which would stay
        // for up to 60 seconds.
        Reply busy = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        busy.AssertError(503, "ServiceBusy");
        Assert.Equal(TimeSpan.FromSeconds(1), busy.RetryAfter);
        (await svc.CallAsync("leaderboard/around-player", p.Ticket, new { statisticName = "score" })).AssertError(503, "ServiceBusy");

        // The other build went away without finishing: this instance builds the board itself.
        await mux.GetDatabase().KeyDeleteAsync(buildLock);
        // Until the board is there, calls may go on answering 503, so the test asks again every
        // 100 ms. Any other status ends the loop and is judged by the comparison after it.
        var watch = Stopwatch.StartNew();
        Reply page;
        while ((page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" })).Status == 503)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the board was never built");
            await Task.Delay(100);
        }
        Assert.Equal(new[] { (p.PlayerId, 12) }, Board(page));
    }

    [Fact]
    public async Task An_instance_stopped_while_it_builds_a_board_lets_go_of_its_lock_at_once()
    {
        // Not declared with await using, because svc is replaced by the restarted service below;
        // the finally block disposes whichever one is current.
        TestService svc = await StartAsync();
        // Keeps the build waiting until the finally block. Its continuations run asynchronously,
        // so that TrySetResult does not run the rest of the build inside the test's own cleanup.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            var (p, score, buildLock) = await OneScoreWithoutRanksAsync(svc, 21);
            await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(svc.Slot!.Servers.RedisAddress);
            // the build takes its lock and is held there, as a long one would be when the instance stops
            ((PostgresBackendStore)svc.Store).BeforeStreaming = () => held.Task;
            // The task is dropped on purpose: the build cannot finish while held is open, so
            // awaiting it here would hang the test.
            _ = svc.Host.Engines!.Ranks!.LoadAsync(score, 0);
            var watch = Stopwatch.StartNew();
            // The restart may come only once the lock exists; earlier, the instance would stop
            // with nothing to let go of and the test would prove nothing.
            while (!await mux.GetDatabase().KeyExistsAsync(buildLock))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the build never took its lock");
                await Task.Delay(20);
            }

            // A lock left to expire would keep the next instance from the board for its 60 s (the restart's
            // wait for readiness gives up after 30).
            svc = await svc.RestartAsync();
            Reply page = await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
            Assert.Equal(new[] { (p.PlayerId, 21) }, Board(page));
        }
        finally
        {
            // Frees the held build before the service is disposed, also when an assert above
            // failed and the restart was never reached.
            held.TrySetResult();
            await svc.DisposeAsync();
        }
    }

    /// <summary>
    /// The keys go in by RESTORE, or by HSET and ZADD where Redis refuses that; values below zero are
    /// sorted another way than those that fit one number with their seq.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, -10)]
    [InlineData(false, 0)]
    public async Task A_board_read_in_ranges_at_once_is_rebuilt_whole_with_its_ties_in_order(bool byRestore, int lowest)
    {
        await using TestService svc = await StartAsync();
        var store = (PostgresBackendStore)svc.Store;
        // Values with many ties: among equal values the smaller seq (imported first) ranks first.
        await store.ImportPlayersWithStatisticAsync(svc.TitleId, "score", 1000, i => lowest + i % 37, svc.Clock.GetUtcNow());
        StatisticDefinition score = svc.Store.GetStatisticDefinitions(svc.TitleId).First(d => d.Name == "score");
        // The expected order is worked out from the database rows. With 1000 players over 37
        // values, each value is shared by 27 or 28 of them, so nearly every place depends on the
        // seq.
        var expected = svc.Store.LoadStatisticEntries(score.Id, 0).OrderByDescending(e => e.Value).ThenBy(e => e.Seq).Select(e => (e.PlayerRef, e.Value)).ToList();
        // Lowers the size from which a board is read in ranges, so that 1000 rows take the path
        // meant for large boards.
        store.RangedReadFrom = 1;
        await DeleteKeysAsync(svc.Slot!);

        var ranks = svc.Host.Engines!.Ranks!;
        var index = (RedisRankIndex)ranks;
        index.BuildByRestore = byRestore;
        // Set to 1 for the same reason, so that this small build also takes the path that depends
        // on this size.
        index.OwnConnectionFrom = 1;
        await ranks.LoadAsync(score, 0);
        // Where RESTORE was asked for, this shows it was accepted and the build did not fall back;
        // otherwise the first two cases would silently test the same path as the third.
        Assert.False(index.RestoreRefused);
        var rebuilt = new List<(long, long)>();
        // Reads pages of 100 from 0 to 1000. The last start lies just past the end and must add
        // nothing, which would reveal entries left over beyond the expected ones.
        for (int start = 0; start < expected.Count + 100; start += 100)
            rebuilt.AddRange((await ranks.PageAsync(score, 0, start, 100)).Select(e => (e.PlayerRef, e.Value)));
        Assert.Equal(expected, rebuilt);
        // The hash leads from a player to their entry: the first, one among ties, the last.
        foreach (int at in new[] { 0, 500, expected.Count - 1 })
        {
            // With a count of 1 the answer is the player alone, and first is that entry's
            // position, which must be the index in the expected list.
            var (first, entries) = await ranks.AroundAsync(score, 0, expected[at].Item1, 1);
            Assert.Equal((at, expected[at]), (first, (entries.Single().PlayerRef, entries.Single().Value)));
        }
    }

    /// <summary>
    /// The end of a build: the changes applied live while the new keys were filled win where their seq is
    /// newer, and the new keys then take the live names. Members are "inverted seq:player", so a smaller
    /// prefix is a newer seq.
    /// </summary>
    [Fact]
    public async Task A_finished_build_keeps_the_newer_of_its_own_entry_and_the_one_applied_live_meanwhile()
    {
        await using TestService svc = await StartAsync();
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(svc.Slot!.Servers.RedisAddress);
        IDatabase db = mux.GetDatabase();
        // The braces are a Redis hash tag: only the part inside them picks the cluster slot, so
        // all five keys share one and a script may use them together.
        string tag = svc.Slot.RedisPrefix + "{lb:swap-test:0}";
        RedisKey set = tag + ":z", members = tag + ":p", newSet = tag + ":z:new", newMembers = tag + ":p:new", ready = tag + ":ready";
        // Builds members with the index's own function, so the entries have the form the script
        // compares.
        static string M(int seq, string player) => RedisRankIndex.Member(seq, long.Parse(player));
        // player: (seq, value) applied live / (seq, value) read from the database by the build
        var cases = new (string Player, (int Seq, int Value)? Live, (int Seq, int Value)? Built, (int Seq, int Value) Expected)[]
        {
            ("1", (20, 200), (10, 100), (20, 200)),   // changed after the build read it
            ("2", (15, 150), (25, 250), (25, 250)),   // a late live apply of an older change
            ("3", (30, 300), null, (30, 300)),        // a first score posted meanwhile
            ("4", null, (40, 400), (40, 400)),        // untouched
        };
        foreach (var c in cases)
        {
            // A live entry goes into both live keys, the sorted set and the hash from player to
            // member; the two must agree, since the script gets both. A built entry goes into the
            // two new keys in the same way.
            if (c.Live is { } l)
            {
                await db.SortedSetAddAsync(set, M(l.Seq, c.Player), l.Value);
                await db.HashSetAsync(members, c.Player, M(l.Seq, c.Player));
            }
            if (c.Built is { } b)
            {
                await db.SortedSetAddAsync(newSet, M(b.Seq, c.Player), b.Value);
                await db.HashSetAsync(newMembers, c.Player, M(b.Seq, c.Player));
            }
        }
        // The keys are passed by position: live set and hash, new set and hash, then the ready
        // flag. The script knows them only by that order.
        RedisResult taken = await new RedisScripts(db).RunAsync(RedisScripts.SwapInScript, new[] { set, members, newSet, newMembers, ready }, new RedisValue[] { 0 });

        // Two matches the players whose live entry stood against the build: 1, where seq 20 beats
        // 10, and 3, whom the build never read.
        Assert.Equal(2, (long)taken);
        Assert.True(await db.KeyExistsAsync(ready));
        // The new names must be gone once they have taken the place of the live ones, or a later
        // build would begin on top of old entries.
        Assert.False(await db.KeyExistsAsync(newSet));
        Assert.False(await db.KeyExistsAsync(newMembers));
        // Checks order, member and score together. The highest seq also has the highest value in
        // each case, so a wrong winner shows in the score as well as in the member.
        Assert.Equal(cases.OrderByDescending(c => c.Expected.Value).Select(c => (M(c.Expected.Seq, c.Player), (double)c.Expected.Value)),
            (await db.SortedSetRangeByRankWithScoresAsync(set, order: Order.Descending)).Select(e => ((string)e.Element!, e.Score)));
        // The hash has to name the same winner as the sorted set; if they differed, a player's
        // lookup would lead to a member that is not on the board.
        foreach (var c in cases)
            Assert.Equal(M(c.Expected.Seq, c.Player), (string?)await db.HashGetAsync(members, c.Player));
    }

    /// <summary>A player with one score and the ranks gone from Redis (the board not built); the board's build lock key.</summary>
    private static async Task<(Login Player, StatisticDefinition Score, RedisKey BuildLock)> OneScoreWithoutRanksAsync(TestService svc, int value)
    {
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", value));
        StatisticDefinition score = svc.Store.GetStatisticDefinitions(svc.TitleId).First(d => d.Name == "score");
        // Comes after the post, so the row is in the database and only its rank is gone.
        await DeleteKeysAsync(svc.Slot!);
        // The tag holds the statistic's id and version 0, the board that
        // OneScoreWithoutRanksAsync's callers ask for.
        return (p, score, $"{svc.Slot!.RedisPrefix}{{lb:{score.Id}:0}}:build");
    }

    /// <summary>
    /// Deletes only the keys under the slot's prefix, because the Redis server may be shared with
    /// other tests and flushing it would take away their state as well.
    /// </summary>
    private static async Task DeleteKeysAsync(TestStoreSlot slot)
    {
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(slot.Servers.RedisAddress + ",allowAdmin=true");
        IServer server = mux.GetServer(slot.Servers.RedisAddress);
        IDatabase db = mux.GetDatabase();
        await foreach (RedisKey key in server.KeysAsync(pattern: slot.RedisPrefix + "*"))
            await db.KeyDeleteAsync(key);
    }

    [Fact]
    public async Task A_write_whose_rank_change_never_arrived_is_applied_by_the_sweep()
    {
        await using TestService svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 10));
        // Reading the page first makes sure the board is loaded with 10. A board built after the
        // write below would take 77 from the database and hide a sweep that does not work.
        Assert.Equal(10, Board(await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }))[0].Value);
        // As an instance that dies between the database and Redis: the mark and the row, no change.
        var engines = svc.Host.Engines!;
        StatisticDefinition score = svc.Store.GetStatisticDefinitions(svc.TitleId).First(d => d.Name == "score");
        long player = svc.Store.FindAccounts(svc.TitleId, new AccountFilter(null, null, null, new[] { p.PlayerId }), 1).Accounts.Single().Ref;
        var updates = new[] { new StatisticUpdate(score, 0, 77) };
        // The mark must be set before the row is written: it is what tells the sweep that this
        // player may have a change that never reached the ranks. ApplyAsync, the step that would
        // follow, is left out.
        await engines.Ranks!.BeforeWriteAsync(player, updates);
        await svc.Store.UpdateStatisticsAsync(player, updates, svc.Clock.GetUtcNow());
        // Still 10, which proves that the write alone does not touch the ranks and that the 77
        // seen later comes from the sweep.
        Assert.Equal(10, Board(await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }))[0].Value);

        var watch = Stopwatch.StartNew();
        // The sweep runs on its own time, so the page is read again every 100 ms, for at most 20
        // seconds.
        while (Board(await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }))[0].Value != 77)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the sweep never applied the orphaned write");
            await Task.Delay(100);
        }
    }

    [Fact]
    public async Task Redis_going_away_gets_503_at_once_and_the_service_recovers_with_the_ranks_rebuilt()
    {
        // A Redis process of this test's own, as stopping the shared one would fail the other
        // tests running against it. The slot is copied with this address and otherwise left as it
        // was.
        await using RedisProcess redis = await RedisProcess.StartAsync();
        TestStoreSlot slot = await TestStoreSlot.NewAsync() with { RedisAddress = redis.Address };
        await using TestService svc = await StartAsync(null, slot);
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 5));
        await UntilAsync(() => svc.SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/ready"))); // once the rank indexes are loaded

        await redis.StopAsync();
        // Times all the answers given while Redis is down. Together they must take less than 10
        // seconds, so a call that sat waiting for a long connection timeout would fail here.
        var watch = Stopwatch.StartNew();
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 9 } } })).AssertError(503, "ServiceBusy");
        (await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" })).AssertError(503, "ServiceBusy");
        // The public answer names the failing check only: none of the client library's diagnostics (hosts, threads, versions).
        Reply ready = await svc.SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/ready"));
        Assert.Equal((503, "{\"status\":\"unavailable\",\"failing\":[\"storage\"]}"), (ready.Status, ready.Text));
        // Being alive does not depend on the storage: only the ready check turns to 503, so the
        // process is not reported dead because of Redis.
        Assert.Equal(200, (await svc.SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/live"))).Status);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"answers took {watch.Elapsed}");

        await redis.StartAgainAsync();
        // The service needs time to connect again and rebuild the board, so calls are repeated
        // until one answers 200.
        Reply page = await UntilAsync(() => svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }));
        Assert.Equal(5, Board(page)[0].Value); // the refused post changed nothing; the new Redis was filled from the database
        await svc.PostScoresAsync(p.Ticket, ("score", 9));
        Assert.Equal(9, Board(await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }))[0].Value);
    }

    [Fact]
    public async Task A_Redis_without_RESTORE_gets_its_boards_built_by_HSET_and_ZADD()
    {
        // Renaming a command to the empty string switches it off in Redis, so the first RESTORE of
        // a build is answered with an error.
        await using RedisProcess redis = await RedisProcess.StartAsync("--rename-command", "RESTORE", "");
        TestStoreSlot slot = await TestStoreSlot.NewAsync() with { RedisAddress = redis.Address };
        await using TestService svc = await StartAsync(null, slot);
        var logins = new List<Login>();
        foreach (var (name, value) in new[] { ("a", 30), ("b", 10), ("c", 20) })
        {
            Login p = await svc.LoginAsync(name);
            await svc.PostScoresAsync(p.Ticket, ("score", value));
            logins.Add(p);
        }
        // The posts above were ranked as they came in; emptying Redis forces a full build from the
        // database. Flushing is an admin command, which the client allows only with allowAdmin,
        // and this Redis serves no other test.
        await using (ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(redis.Address + ",allowAdmin=true"))
            await mux.GetServer(redis.Address).FlushAllDatabasesAsync();

        Reply page = await UntilAsync(() => svc.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = "score" }));
        Assert.Equal(new[] { (logins[0].PlayerId, 30), (logins[2].PlayerId, 20), (logins[1].PlayerId, 10) }, Board(page));
        // Shows that the build did try RESTORE and was refused, so the page above came from the
        // fallback.
        Assert.True(((RedisRankIndex)svc.Host.Engines!.Ranks!).RestoreRefused);
    }

    /// <summary>
    /// Sixteen clients keep calling while Redis is stopped under them. Whatever moment a request is
    /// caught at, its answer must be 200 or 503; an error from the client library that nobody
    /// translated would show up as another status.
    /// </summary>
    [Fact]
    public async Task Redis_dying_under_load_answers_every_request_in_flight_with_503_never_500()
    {
        await using RedisProcess redis = await RedisProcess.StartAsync();
        TestStoreSlot slot = await TestStoreSlot.NewAsync() with { RedisAddress = redis.Address };
        var logs = new ListLoggerFactory();
        await using TestService svc = await StartAsync(o => o.LoggerFactory = logs, slot);
        var players = new List<Login>();
        for (int i = 0; i < 16; i++)
            players.Add(await svc.LoginAsync("load-" + i));

        var statuses = new System.Collections.Concurrent.ConcurrentBag<(int Status, string Text)>();
        int sent = 0;
        // Opened once Redis has stopped. Each client waits for it after 30 calls, so its other 30
        // are certain to meet a dead Redis however fast the first half went.
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task ClientAsync(Login p, int n)
        {
            using HttpClient http = svc.ClientFrom("127.0.0.1");
            for (int i = 0; i < 60; i++)
            {
                // Each client keeps going until Redis has died under it, then as long again.
                if (i == 30)
                    await killed.Task;
                // Takes turns between a write, a board read and a plain account call, so that the
                // loss of Redis is met on different paths. The switch below must keep the same
                // order, as it names the call each body belongs to.
                object body = (i % 3) switch
                {
                    0 => new { statistics = new[] { new { statisticName = "score", value = n * 100 + i } } },
                    1 => new { statisticName = "score" },
                    _ => new { },
                };
                string call = (i % 3) switch { 0 => "statistics/update", 1 => "leaderboard/get", _ => "account/get" };
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{svc.TitleId}/{call}")
                {
                    Content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", p.Ticket);
                using HttpResponseMessage response = await http.SendAsync(request);
                // The text is kept with the status, so that the 503 answers can be checked for
                // their error record and a wrong answer can be shown in full.
                statuses.Add(((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
                Interlocked.Increment(ref sent);
            }
        }
        Task load = Task.WhenAll(players.Select((p, n) => Task.Run(() => ClientAsync(p, n))));
        // Waits for 160 answers, so that the stop falls into running traffic. The clients can give
        // 16 * 30 = 480 before they pause, so this number is always within reach.
        while (Volatile.Read(ref sent) < 16 * 10)
            await Task.Delay(5);
        await redis.StopAsync();
        // Only after StopAsync has returned; opened earlier, the second half of the calls could
        // still find Redis working.
        killed.SetResult();
        await load;
        // Once the client library has seen the connection go, it refuses commands before sending them.
        for (int i = 0; i < 10; i++)
        {
            Reply r = await svc.CallAsync("statistics/update", players[0].Ticket, new { statistics = new[] { new { statisticName = "score", value = 5000 + i } } });
            statuses.Add((r.Status, r.Text));
        }

        // Collected rather than asserted one by one, so that a failure can show up to five wrong
        // answers beside three log lines about failed requests.
        var wrong = statuses.Where(s => s.Status is not (200 or 503)).ToList();
        if (wrong.Count > 0)
        {
            string failures;
            // The lines are copied out under the lock because the service may still be logging
            // from other threads.
            lock (logs.Lines)
                failures = string.Join("\n", logs.Lines.Where(l => l.Contains("failed", StringComparison.Ordinal)).Take(3));
            Assert.Fail(string.Join("\n", wrong.Take(5).Select(w => $"{w.Status} {w.Text}")) + "\n" + failures);
        }
        // Without at least one 503 the stop was never felt, and the check for wrong answers would
        // have passed for nothing.
        Assert.Contains(statuses, s => s.Status == 503);
        Assert.All(statuses.Where(s => s.Status == 503), s => Assert.Contains("ServiceBusy", s.Text));
    }

    [Fact]
    public async Task PostgreSQL_going_away_gets_503_and_the_service_recovers()
    {
        LocalServers servers = await SharedServers.GetAsync();
        // The service reaches PostgreSQL through this forwarder, so the connection can be cut and
        // restored while the shared server goes on serving other tests.
        await using var proxy = new TcpForwarder(servers.PostgresPort);
        TestStoreSlot slot = await TestStoreSlot.NewAsync() with { PostgresPort = proxy.Port };
        await using TestService svc = await StartAsync(null, slot);
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 5));

        proxy.Cut();
        // Times the refused write, the refused login and the ready check together; all three must
        // be answered within 15 seconds.
        var watch = Stopwatch.StartNew();
        (await svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 9 } } })).AssertError(503, "ServiceBusy");
        (await svc.CallAsync("login/device", null, new { deviceId = "newcomer", createAccount = true })).AssertError(503, "ServiceBusy");
        Assert.Equal(503, (await svc.SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/ready"))).Status);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"answers took {watch.Elapsed}");

        proxy.Restore();
        // Repeating this post does no harm: score keeps the maximum, so 9 sent twice is still 9.
        await UntilAsync(() => svc.CallAsync("statistics/update", p.Ticket, new { statistics = new[] { new { statisticName = "score", value = 9 } } }));
        Assert.Equal(9, Board(await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" }))[0].Value);
        await UntilAsync(() => svc.SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/ready")));
    }

    /// <summary>
    /// Repeats a call every 100 ms until it answers 200 and returns that reply. The limit of 30
    /// seconds is checked only after a failed answer, so one slow call can run past it; the message
    /// then carries the last status and text. The call runs anew each time, so it must be one that
    /// can be repeated, and must build a new request message each time if it sends one.
    /// </summary>
    private static async Task<Reply> UntilAsync(Func<Task<Reply>> call)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Reply r = await call();
            if (r.Status == 200)
                return r;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"still {r.Status} after 30 s: {r.Text}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// A bar in the connection string splits off a Redis address; rows without one get the working
    /// Redis, so that only PostgreSQL is at fault.
    /// </summary>
    public static TheoryData<string, string, string> BadStarts => new()
    {
        // what is wrong, connection string (PASSWORD and PORT filled in), words the one line must hold
        { "wrong password", "Host=127.0.0.1;Port=PORT;Username=tessaloom;Password=not-the-s3cret-pw;Database=tessaloom", "refused the login" },
        { "unknown keyword", "Hots=127.0.0.1;Port=PORT;Username=tessaloom;Password=PASSWORD", "not valid" },
        { "no host", "Port=PORT;Username=tessaloom;Password=PASSWORD", "names no Host" },
        { "bad port", "Host=127.0.0.1;Port=fifty;Username=tessaloom;Password=PASSWORD", "not valid" },
        { "nothing listening", "Host=127.0.0.1;Port=1;Username=tessaloom;Password=PASSWORD", "Cannot reach PostgreSQL 127.0.0.1:1" },
        { "no such database", "Host=127.0.0.1;Port=PORT;Username=tessaloom;Password=PASSWORD;Database=nope", "does not exist" },
        { "redis not there", "Host=127.0.0.1;Port=PORT;Username=tessaloom;Password=PASSWORD;Database=tessaloom|127.0.0.1:1", "Cannot reach Redis 127.0.0.1:1" },
        { "redis typo", "Host=127.0.0.1;Port=PORT;Username=tessaloom;Password=PASSWORD;Database=tessaloom|127.0.0.1:6379,passwrd=x", "Redis address is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_store_that_cannot_be_used_fails_the_start_in_one_line_that_never_shows_the_password(string what, string store, string expected)
    {
        LocalServers servers = await SharedServers.GetAsync();
        // The password is filled in last, so that the replacement of PORT cannot alter letters
        // inside it.
        string[] parts = store.Replace("PORT", servers.PostgresPort.ToString()).Replace("PASSWORD", servers.Password).Split('|');
        string redis = parts.Length > 1 ? parts[1] : servers.RedisAddress;
        // Settings are looked up in this dictionary instead of the process environment, so cases
        // cannot disturb each other or pick up the machine's own variables.
        var env = new Dictionary<string, string?>
        {
            [ServerCommandLine.StoreVariable] = "postgres:" + parts[0],
            [ServerCommandLine.RedisVariable] = redis,
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var cli = new ServerCommandLine(stdout, stderr, n => env.GetValueOrDefault(n), stores: new ScaledStoreKinds());
        // Bounds the run: a start that wrongly succeeds would otherwise keep serving and the test
        // would never end.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int code = await cli.RunAsync(new[] { "--urls", "http://127.0.0.1:0" }, stop.Token);

        Assert.True(code == 1, $"{what}: exit {code}, {stderr}");
        // Exactly one line may be written to stderr, so a stack trace or a second message fails
        // the test as much as a wrong text.
        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("tessaloom-server: cannot start: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        string everything = stdout + "\n" + stderr;
        // Looks through both streams, for the real password and for the wrong one from the first
        // row, as a message might quote the connection string it was given.
        Assert.DoesNotContain(servers.Password, everything);
        Assert.DoesNotContain("not-the-s3cret-pw", everything);
    }

    [Fact]
    public async Task The_log_names_the_store_but_never_its_password()
    {
        var logs = new ListLoggerFactory();
        await using TestService svc = await StartAsync(o => o.LoggerFactory = logs);
        Login p = await svc.LoginAsync("p");
        await svc.PostScoresAsync(p.Ticket, ("score", 1));
        await svc.CallAsync("leaderboard/get", p.Ticket, new { statisticName = "score" });
        // Stopping first brings the messages of the shutdown into the log, so they are searched
        // for the password too.
        await svc.Host.StopAsync();
        Assert.Contains(logs.Lines, l => l.Contains("PostgreSQL 127.0.0.1:") && l.Contains("Redis 127.0.0.1:"));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(svc.Slot!.Servers.Password));
    }

    /// <summary>
    /// Fills a SQLite service with players, names, data, scores and one replayed game, and saves
    /// the text of its replies. After the migrate command the same calls on PostgreSQL must give
    /// the same text, which covers order, ties and versions at once.
    /// </summary>
    [Fact]
    public async Task Migrate_copies_a_SQLite_database_and_the_boards_read_the_same()
    {
        using var folder = new TempFolder();
        // One clock serves both services, so the second starts at the time the first ended and the
        // daily versions mean the same days.
        var clock = new ManualClock(TestService.DefaultStart);
        var logins = new List<Login>();
        var pages = new Dictionary<string, string>();
        TestService lite = await TestService.StartAsync(o => o.GameSeeds = () => 0x5eed_0000_0000_0001, folder, clock);
        try
        {
            for (int i = 0; i < 12; i++)
            {
                Login p = await lite.LoginAsync("old-" + i);
                await lite.CallAsync("display-name/update", p.Ticket, new { displayName = "Old " + i });
                await lite.CallAsync("player-data/update", p.Ticket, new { data = new { save = $"save-{i}-é" } });
                // The score i % 4 * 100 gives four values with three players on each, so the
                // copied boards must keep the order among ties.
                await lite.PostScoresAsync(p.Ticket, ("score", 100 * (i % 4)), ("score_daily", i), ("n_game_play", 1));
                logins.Add(p);
            }
            // a replayed game holds one entry, and its moves come along
            Reply started = await lite.CallAsync("games/start", logins[11].Ticket);
            Assert.True(Tessaloom.Rules.ShapeSequence.TryParse(started.Body.GetProperty("seed").GetString()!, out ulong seed));
            PlayedGame played = PlayedGames.Play(seed);
            // Player 11 holds 100 * (11 % 4) = 300. A game that scored no more would not become
            // the best score, and there would be no replay on that board to copy.
            Assert.True(played.Score > 300, "the game must beat the player's posted scores");
            Assert.Equal(200, (await lite.CallAsync("games/finish", logins[11].Ticket,
                new { gameId = started.Body.GetProperty("gameId").GetString(), moves = played.MoveText, score = played.Score })).Status);
            clock.Advance(TimeSpan.FromHours(13)); // past midnight: the first day's board is version 0 now
            // A first score on the new day, which gives score_daily a second version and one more
            // row to copy.
            await lite.PostScoresAsync(logins[3].Ticket, ("score_daily", 7));
            pages["replay"] = (await lite.CallAsync("games/replay", logins[0].Ticket, new { statisticName = "score", playerId = logins[11].PlayerId })).Text;
            foreach (string stat in new[] { "score", "score_daily", "n_game_play" })
                pages[stat] = (await lite.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = stat, maxResultsCount = 100 })).Text;
            pages["around"] = (await lite.CallAsync("leaderboard/around-player", logins[5].Ticket, new { statisticName = "score_daily", version = 0, maxResultsCount = 5 })).Text;
        }
        finally
        {
            // Closes the SQLite service before the command line opens its database file.
            await lite.DisposeAsync();
        }

        TestStoreSlot slot = await TestStoreSlot.NewAsync();
        var env = new Dictionary<string, string?> { [ServerCommandLine.StoreVariable] = "postgres:" + slot.ConnectionString };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var cli = new ServerCommandLine(stdout, stderr, n => env.GetValueOrDefault(n), stores: new ScaledStoreKinds());
        Assert.Equal(0, await cli.RunAsync(new[] { "migrate", "--from", "sqlite:" + folder.File("backend.db") }, CancellationToken.None));
        Assert.Matches(@"players\s+12\b", stdout.ToString());
        // Twelve players with three statistics make 36 values, the post on the second day is the
        // 37th and the game's weekly score the 38th.
        Assert.Matches(@"statistic_values\s+38\b", stdout.ToString()); // the game's weekly score is the 38th
        Assert.Matches(@"games\s+1\b", stdout.ToString());
        Assert.Matches(@"game_entries\s+3\b", stdout.ToString());
        Assert.DoesNotContain(slot.Servers.Password, stdout + stderr.ToString());

        // Into a database that holds players already it refuses, and changes nothing.
        var again = new StringWriter();
        // Runs the same command a second time with its own error writer, so the refusal can be
        // told from the output of the first run.
        Assert.Equal(1, await new ServerCommandLine(stdout, again, n => env.GetValueOrDefault(n), stores: new ScaledStoreKinds())
            .RunAsync(new[] { "migrate", "--from", "sqlite:" + folder.File("backend.db") }, CancellationToken.None));
        Assert.Contains("empty database", again.ToString());

        await using TestService pg = await TestService.StartAsync(null, null, clock, TestStore.Scaled, slot);
        // Compares whole reply texts, so any field that differs between the stores fails here, not
        // just ids and values.
        foreach (string stat in new[] { "score", "score_daily", "n_game_play" })
            Assert.Equal(pages[stat], (await pg.CallAsync("leaderboard/get", logins[0].Ticket, new { statisticName = stat, maxResultsCount = 100 })).Text);
        Assert.Equal(pages["around"], (await pg.CallAsync("leaderboard/around-player", logins[5].Ticket, new { statisticName = "score_daily", version = 0, maxResultsCount = 5 })).Text);
        Assert.Contains("\"hasReplay\":true", pages["score"]);
        Assert.Equal(pages["replay"], (await pg.CallAsync("games/replay", logins[0].Ticket, new { statisticName = "score", playerId = logins[11].PlayerId })).Text);
        // Tickets, names, data and the byte count came along; the ids go on after the copied ones.
        Assert.Equal("save-4-é", (await pg.CallAsync("player-data/get", logins[4].Ticket)).Body.GetProperty("data").GetProperty("save").GetProperty("value").GetString());
        (await pg.CallAsync("display-name/update", (await pg.LoginAsync("new-one")).Ticket, new { displayName = "old 3" })).AssertError(409, "NameNotAvailable");
        // Counts the 4 bytes of the key "save" and the UTF-8 length of the value, where é takes
        // two bytes. "save-0-é" is 9 bytes, so players 0 to 9 have 13 each and the last two 14:
        // 130 + 28 = 158.
        long bytes = Enumerable.Range(0, 12).Sum(i => 4 + System.Text.Encoding.UTF8.GetByteCount($"save-{i}-é"));
        Assert.Equal(bytes, pg.Store.GetPlayerDataBytes(pg.TitleId));
    }
}
