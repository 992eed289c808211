/*
 * Runs the shared store's batch write path against real PostgreSQL and Redis, with the content and
 * order of each batch fixed by the test. Each test starts its own Fixture, makes players through
 * the service's login, builds posts with Fixture.Post and hands them to the store, then reads the
 * stored rows back and compares value and seq. The later tests carry the results on into the Redis
 * ranks and send rate limit takes to Redis together. Results come back in the order of the posts,
 * and the asserts match them by index, so a batch's order must not be changed without its
 * expectations.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using StackExchange.Redis;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// The shared store writes the posts that arrive together as one batch. These tests hand it batches
/// directly, so that what is in one batch is certain rather than a matter of timing.
/// </summary>
public sealed class PostBatchTests : IRunsOnScaledStore
{
    /// <summary>
    /// Owns one running service on the scaled store and wraps the lookups a batch needs. The
    /// constructor is private, so StartAsync is the way to get one, and disposing the fixture
    /// disposes the service with it.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        private Fixture(TestService svc) => Service = svc;

        public TestService Service { get; }
        /// <summary>
        /// The cast holds because StartAsync asks for TestStore.Scaled; on another store it would
        /// throw at first use.
        /// </summary>
        public PostgresBackendStore Store => (PostgresBackendStore)Service.Store;

        public static async Task<Fixture> StartAsync() => new(await TestService.StartAsync(null, null, null, TestStore.Scaled));

        /// <summary>
        /// Single makes a missing or doubled name fail here rather than later as a wrong value.
        /// </summary>
        public StatisticDefinition Statistic(string name) => Service.Store.GetStatisticDefinitions(Service.TitleId).Single(d => d.Name == name);

        /// <summary>Makes players and returns their refs and player ids.</summary>
        public async Task<(long Ref, string PlayerId)[]> PlayersAsync(int count)
        {
            var players = new List<(long, string)>();
            for (int i = 0; i < count; i++)
            {
                // A new GUID in each device id keeps players apart from each other, so they start
                // without stored statistics.
                Login login = await Service.LoginAsync("batch-" + Guid.NewGuid().ToString("N"));
                // Login gives only the public player id, while posts are keyed by the numeric Ref,
                // so the account is looked up by that id.
                long playerRef = Service.Store.FindAccounts(Service.TitleId, new AccountFilter(null, null, null, new[] { login.PlayerId }), 1).Accounts.Single().Ref;
                players.Add((playerRef, login.PlayerId));
            }
            return players.ToArray();
        }

        /// <summary>
        /// One post carrying one update, at version 0, stamped with the service's clock in Unix
        /// milliseconds. The tests read back with the same version 0.
        /// </summary>
        public PostgresBackendStore.StatisticPost Post(long playerRef, StatisticDefinition d, int value) =>
            new(playerRef, new[] { new StatisticUpdate(d, 0, value) }, Service.Clock.GetUtcNow().ToUnixTimeMilliseconds());

        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }

    /// <summary>
    /// The score rows keep the maximum: 20 stored, then 20, 21 and 19 give 21. The n_game_play rows
    /// add up: 5 + 1 + 2 + 3 = 11. A sum stops at the largest int instead of wrapping: 2147483640 +
    /// 5 + 5 would be 2147483650 and is stored as 2147483647. The last flag is false wherever the
    /// stored value ends up the same as before.
    /// </summary>
    public static TheoryData<string, int?, int[], long, bool> OnePlayersPosts => new()
    {
        // statistic, stored before (null: none), the player's posts in one batch, stored after, whether the row moved
        { "score", null, new[] { 10, 30, 20 }, 30, true },
        { "score", 50, new[] { 10, 30 }, 50, false },
        { "score", 20, new[] { 20, 21, 19 }, 21, true },
        { "score", null, new[] { 0 }, 0, true },
        { "n_game_play", 5, new[] { 1, 2, 3 }, 11, true },
        { "n_game_play", 7, new[] { 0, 0 }, 7, false },
        { "n_game_play", 2147483640, new[] { 5, 5 }, 2147483647, true },
        { "n_game_play", 2147483647, new[] { 1 }, 2147483647, false },
    };

    [Theory]
    [MemberData(nameof(OnePlayersPosts))]
    public async Task One_players_posts_in_one_batch_keep_the_maximum_and_the_sum(string statistic, int? before, int[] posts, long after, bool moved)
    {
        await using Fixture f = await Fixture.StartAsync();
        StatisticDefinition d = f.Statistic(statistic);
        var players = await f.PlayersAsync(2);
        long p = players[0].Ref, other = players[1].Ref;
        // The earlier value goes in as a batch of its own, so that the batch under test meets a
        // row already stored rather than another post beside it.
        if (before is { } b)
            await f.Store.WriteBatchAsync(new[] { f.Post(p, d, b) });
        // Stays null when nothing was stored before; it is compared only in the cases where the
        // row must not move, and those all have an earlier value.
        var seqBefore = f.Store.LoadStatisticEntry(d.Id, 0, p)?.Seq;

        // Another player's post between them: the batch is not one player's alone.
        var batch = posts.Select(v => f.Post(p, d, v)).ToList();
        // Index 1 works for a single post too, where the other player's post simply comes last.
        // The loop over the results skips the same index.
        batch.Insert(1, f.Post(other, d, 3));
        var results = await f.Store.WriteBatchAsync(batch);

        var stored = f.Store.LoadStatisticEntry(d.Id, 0, p)!.Value;
        Assert.Equal(after, stored.Value);
        Assert.Equal(3, f.Store.LoadStatisticEntry(d.Id, 0, other)!.Value.Value);
        // Each of the player's posts reports the outcome of the whole batch and not its own step:
        // for 10, 30, 20 all three results say 30. When the row moved, all of them also carry the
        // same change with the stored row's seq.
        foreach (var (result, i) in results.Select((r, i) => (r, i)).Where(x => x.i != 1))
        {
            Assert.Equal(after, result.Single().StoredValue);
            Assert.Equal(moved, result.Single().Change is not null);
            if (moved)
                Assert.Equal(new StatisticChange(d.Id, 0, p, after, stored.Seq), result.Single().Change);
        }
        if (!moved)
            Assert.Equal(seqBefore, stored.Seq); // not rewritten: its place among equal values stays
    }

    public static TheoryData<string> BadRows => new() { "a removed player", "an unknown statistic" };

    /// <summary>
    /// One post of four cannot be stored. The test shows that the failure reaches that post's task
    /// only, and that the three around it are written as if it had not been there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public async Task A_post_that_fails_fails_alone_and_its_neighbours_are_stored(string bad)
    {
        await using Fixture f = await Fixture.StartAsync();
        StatisticDefinition score = f.Statistic("score");
        var players = await f.PlayersAsync(3);
        // The removed player is played by a ref near the top of the long range that no login here
        // returned. The unknown statistic is a definition made on the spot, posted by a player who
        // also has a valid post in the same batch.
        PostgresBackendStore.StatisticPost wrong = bad == "a removed player"
            ? f.Post(long.MaxValue - 7, score, 40)
            : f.Post(players[1].Ref, new StatisticDefinition(987_654_321, f.Service.TitleId, "ghost", Aggregation.Max, ResetPeriod.Never, score.VersionAnchor), 40);
        var items = new[] { f.Post(players[0].Ref, score, 10), f.Post(players[1].Ref, score, 20), wrong, f.Post(players[2].Ref, score, 30) }
            .Select(post => new WriteBatcher<PostgresBackendStore.StatisticPost, IReadOnlyList<StatisticWriteResult>>.Item(post))
            .ToArray();

        // This await must complete normally even though one post fails: the outcome of each post
        // is read from its own item's Task.
        await f.Store.WritePostsAsync(items);

        foreach (var (item, value) in new[] { (items[0], 10), (items[1], 20), (items[3], 30) })
            Assert.Equal(value, (await item.Task).Single().StoredValue);
        // The kind of exception is pinned only for the removed player, who must get an
        // ApiException with status 401; for the unknown statistic any exception will do.
        Exception failure = await Assert.ThrowsAnyAsync<Exception>(() => items[2].Task);
        if (bad == "a removed player")
            Assert.Equal(401, Assert.IsType<ApiException>(failure).Status);
        // The second player's score stays 20 in both cases, so the failing 40 left no trace on the
        // row of the player who sent it.
        Assert.Equal(new long[] { 10, 20, 30 }, players.Select(p => f.Store.LoadStatisticEntry(score.Id, 0, p.Ref)!.Value.Value));
    }

    /// <summary>
    /// Ties are broken by seq, so seqs must be handed out in queue order within a batch. This is
    /// checked twice: in the database rows, and in the Redis board fed by the same results in
    /// parallel.
    /// </summary>
    [Fact]
    public async Task Equal_values_in_one_batch_rank_in_the_order_the_posts_were_queued()
    {
        await using Fixture f = await Fixture.StartAsync();
        StatisticDefinition score = f.Statistic("score");
        var players = await f.PlayersAsync(5);
        // The first reached 100 in an earlier batch; the others reach it together, queued in this order.
        int[] queued = { 3, 1, 4, 2 };
        await f.Store.WriteBatchAsync(new[] { f.Post(players[0].Ref, score, 100) });
        var results = await f.Store.WriteBatchAsync(queued.Select(i => f.Post(players[i].Ref, score, 100)).ToArray());

        // Through the ranks in Redis, every write at once as concurrent posts would send them, to a board
        // already loaded (a board loaded afterwards would come from the database alone).
        Login viewer = await f.Service.LoginAsync("viewer");
        // This first page makes the service load the board, which holds nothing from the batches
        // only if they are absent from the database; the changes applied below must therefore
        // agree with rows already loaded.
        await f.Service.CallAsync("leaderboard/get", viewer.Ticket, new { statisticName = "score" });
        var ranks = f.Service.Host.Engines!.Ranks!;
        var first = f.Store.LoadStatisticEntry(score.Id, 0, players[0].Ref)!.Value;
        // No BeforeWriteAsync call came before this change, so it passes 0 where the queued ones
        // pass the mark they were given.
        await ranks.ApplyAsync(players[0].Ref, new[] { new StatisticWriteResult(score, 0, 100, new StatisticChange(score.Id, 0, players[0].Ref, 100, first.Seq)) }, 0);
        // Task.WhenAll returns results in the order of its tasks, so marks[k] and results[k] both
        // belong to the player queued[k], whatever order Redis answered in.
        var marks = await Task.WhenAll(queued.Select(i => ranks.BeforeWriteAsync(players[i].Ref, new[] { new StatisticUpdate(score, 0, 100) }).AsTask()));
        await Task.WhenAll(queued.Select((i, k) => ranks.ApplyAsync(players[i].Ref, results[k], marks[k]).AsTask()));

        // Player 0 was first to reach 100, then the queue order follows: 0, 3, 1, 4, 2.
        string[] expected = new[] { 0 }.Concat(queued).Select(i => players[i].PlayerId).ToArray();
        Assert.Equal(expected, f.Store.LoadStatisticEntries(score.Id, 0).OrderByDescending(e => e.Value).ThenBy(e => e.Seq)
            .Select(e => players.Single(p => p.Ref == e.PlayerRef).PlayerId));
        Reply page = await f.Service.CallAsync("leaderboard/get", viewer.Ticket, new { statisticName = "score" });
        Assert.Equal(expected, page.Body.GetProperty("leaderboard").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));

        // Every write's mark is gone with its change.
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(f.Service.Slot!.Servers.RedisAddress);
        // The sorted set ending in :pending holds the marks of writes whose change has not
        // arrived; ApplyAsync has to clear them, or its length here would not be 0.
        Assert.Equal(0, await mux.GetDatabase().SortedSetLengthAsync($"{f.Service.Slot.RedisPrefix}{{lb:{score.Id}:0}}:pending"));
    }

    /// <summary>
    /// With two tokens per bucket, "aabbba" reads: a and a taken, b and b taken, the third b
    /// refused, the third a refused, which is "++++--". Refusals in one bucket must not cost
    /// another its tokens.
    /// </summary>
    public static TheoryData<string, string> TakesInOneCall => new()
    {
        // the buckets of the requests in the order they were sent (burst 2, no refill), which of them got a token
        { "aaa", "++-" },
        { "abab", "++++" },
        { "aabbba", "++++--" },
        { "abcabcabc", "++++++---" },
    };

    [Theory]
    [MemberData(nameof(TakesInOneCall))]
    public async Task Rate_limit_takes_sent_together_give_each_bucket_its_tokens_in_order(string buckets, string taken)
    {
        await using Fixture f = await Fixture.StartAsync();
        await using ConnectionMultiplexer mux = await ConnectionMultiplexer.ConnectAsync(f.Service.Slot!.Servers.RedisAddress);
        // A prefix with a new GUID gives full, unused buckets, and the rate of 1e-9 is far too low
        // to bring back a token while the test runs.
        var limiter = new RedisLimiters(mux.GetDatabase(), f.Service.Slot.RedisPrefix + Guid.NewGuid().ToString("N")).Create<string>("calls", 1e-9, 2);
        DateTimeOffset now = f.Service.Clock.GetUtcNow();
        // Sent without waiting, as concurrent requests are: they go to Redis together.
        var takes = buckets.Select(b => limiter.TryTakeAsync(b.ToString(), now).AsTask()).ToList();
        var answers = await Task.WhenAll(takes);
        // A null answer means the token was taken; otherwise the answer is the time to wait, which
        // at this rate must be longer than a day.
        Assert.Equal(taken, new string(answers.Select(a => a is null ? '+' : '-').ToArray()));
        Assert.All(answers.Where(a => a is not null), a => Assert.True(a > TimeSpan.FromDays(1)));
    }
}
