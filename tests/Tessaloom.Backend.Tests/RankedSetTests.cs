/*
 * Checks the in-memory ranking and the cache of such rankings that loads them on demand. RankedSet
 * is driven with seeded random changes and bulk builds, and compared with a plain sorted
 * collection that uses the same comparison. LeaderboardIndexes is given small loader functions in
 * place of a store, so that a test decides when a load blocks, fails or is counted. Throughout, a
 * player's entry with the higher seq is the newer one and wins, whatever its value.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class RankedSetTests
{
    /// <summary>
    /// Hands RankedEntry.Compare to SortedSet and OrderBy, so that the reference and the set under
    /// test share one definition of order, ties included.
    /// </summary>
    private sealed class Order : IComparer<RankedEntry>
    {
        public int Compare(RankedEntry x, RankedEntry y) => RankedEntry.Compare(x, y);
    }

    [Theory]
    [InlineData(0, 20_000, 50)]        // few distinct values: long runs of ties across blocks
    [InlineData(0, 20_000, 1_000_000)] // mostly distinct
    [InlineData(5_000, 10_000, 200)]   // starts from a bulk build, then changes
    public void Ranks_and_pages_match_a_plain_sorted_list_through_splits_and_removals(int initial, int operations, int valueRange)
    {
        // The seed comes from the case's own arguments, so a failing run repeats exactly.
        var random = new Random(initial + operations + valueRange);
        long seq = 0;
        var reference = new SortedSet<RankedEntry>(new Order());
        var current = new Dictionary<long, RankedEntry>();
        // The same entries go into three places: rows for the bulk build, reference for the
        // expected order, and current to find a player's present entry in the reference.
        var rows = new List<RankedEntry>();
        for (int i = 0; i < initial; i++)
        {
            var e = new RankedEntry(random.Next(valueRange), ++seq, i);
            rows.Add(e);
            reference.Add(e);
            current[i] = e;
        }
        RankedSet set = RankedSet.Build(rows);

        // At least 3,000 players take part, so a set that starts empty grows, while the case built
        // from 5,000 rows changes those same players.
        int players = Math.Max(initial, 3_000);
        for (int op = 0; op < operations; op++)
        {
            long player = random.Next(players);
            // About one operation in ten removes. The player may not be in the set, and then
            // neither side may change.
            if (random.Next(10) == 0)
            {
                set.Remove(player);
                if (current.Remove(player, out var gone))
                    reference.Remove(gone);
            }
            else
            {
                // The seq rises with each change, so every upsert here is newer than what the set
                // holds and must return true.
                var e = new RankedEntry(random.Next(valueRange), ++seq, player);
                Assert.True(set.Upsert(e));
                // The reference orders whole entries and knows nothing of players, so the old
                // entry has to be taken out by hand or the player would stand in it twice.
                if (current.TryGetValue(player, out var old))
                    reference.Remove(old);
                reference.Add(e);
                current[player] = e;
            }

            // Copying and comparing everything is slow, so it is done at every 997th operation and
            // after the last one.
            if (op % 997 == 0 || op == operations - 1)
            {
                RankedEntry[] expected = reference.ToArray();
                Assert.Equal(expected.Length, set.Count);
                var all = new List<RankedEntry>();
                set.CopyRange(0, expected.Length, all);
                Assert.Equal(expected, all);
                // Spot checks at random positions: rank from player, and a page of 24 from there.
                // Near the end the page must come back shorter, as Take does.
                for (int k = 0; k < 50 && expected.Length > 0; k++)
                {
                    int pos = random.Next(expected.Length);
                    Assert.Equal(pos, set.RankOf(expected[pos].PlayerRef));
                    var page = new List<RankedEntry>();
                    set.CopyRange(pos, 24, page);
                    Assert.Equal(expected.Skip(pos).Take(24), page);
                }
            }
        }
    }

    [Fact]
    public void A_stale_change_does_not_undo_a_newer_one()
    {
        var set = new RankedSet();
        Assert.True(set.Upsert(new RankedEntry(100, 5, 1)));
        // Seq 3 is older than the stored 5, so it is refused and 100 stays.
        Assert.False(set.Upsert(new RankedEntry(40, 3, 1)));  // older, arrives late
        Assert.False(set.Upsert(new RankedEntry(100, 5, 1))); // the same change twice
        Assert.True(set.TryGet(1, out var e));
        Assert.Equal(100, e.Value);
        Assert.Equal(1, set.Count);
        // A player who is not in the set has rank -1.
        Assert.Equal(-1, set.RankOf(2));
    }

    [Fact]
    public void Build_keeps_the_newest_row_of_a_player_given_twice()
    {
        // Player 7 comes twice, with seq 2 and seq 9. The row with seq 9 is kept although its
        // value 5 is lower than 10, so player 8 with 30 ranks first. Asking for 10 entries of a
        // set of 2 gives just the 2.
        RankedSet set = RankedSet.Build(new List<RankedEntry> { new(10, 2, 7), new(30, 1, 8), new(5, 9, 7) });
        var all = new List<RankedEntry>();
        set.CopyRange(0, 10, all);
        Assert.Equal(new[] { new RankedEntry(30, 1, 8), new RankedEntry(5, 9, 7) }, all);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(1, 0, 10)]
    [InlineData(33, 5, 3)]               // one run of the insertion sort and a piece of the next
    [InlineData(40_000, 0, 1_000_000)]   // sorted in slices, then merged
    [InlineData(100_003, 0, 50)]         // an odd slice count's remainder, long runs of ties
    [InlineData(70_001, 9_000, 1_000)]   // players given twice: the kept rows sorted again
    public void Build_orders_rows_as_a_plain_sort_does(int rows, int repeats, int valueRange)
    {
        var random = new Random(rows + repeats);
        var input = new List<RankedEntry>();
        long seq = rows + repeats;
        // Seqs count down, so among equal values the input stands in the opposite order to its
        // seqs and the build has real sorting to do.
        for (int i = 0; i < rows; i++)
            input.Add(new RankedEntry(random.Next(valueRange), seq--, random.Next(1, 1 << 30) * 4L + i % 4));
        // The copies go on counting down and are therefore older than the rows they repeat: with
        // 33 rows and 5 repeats, the rows have seqs 38 to 6 and the copies 5 to 1. The build has
        // to drop the copies although they come later in the list.
        for (int i = 0; i < repeats; i++)
            input.Add(input[random.Next(rows)] with { Value = random.Next(valueRange), Seq = seq-- });
        RankedEntry[] expected = input.GroupBy(e => e.PlayerRef).Select(g => g.MaxBy(e => e.Seq))
            .OrderBy(e => e, new Order()).ToArray();

        RankedSet set = RankedSet.Build(input);

        var all = new List<RankedEntry>();
        set.CopyRange(0, set.Count, all);
        Assert.Equal(expected, all);
        // The last entry's rank shows that the lookup by player was filled as well as the order;
        // an empty build has no last entry to ask for.
        if (expected.Length > 0)
            Assert.Equal(expected.Length - 1, set.RankOf(expected[^1].PlayerRef));
    }

    [Fact]
    public async Task Changes_committed_while_an_index_loads_are_not_lost()
    {
        using var loading = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The rows as read from the store before the change below committed.
        var indexes = new LeaderboardIndexes((_, _) =>
        {
            // Signals that the load has begun, then holds it, so the changes are applied while the
            // rows are still on their way. The limit of 10 seconds keeps a failing test from
            // hanging.
            loading.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            return new List<RankedEntry> { new(10, 1, 1), new(20, 2, 2) };
        });

        Task<int> query = indexes.QueryAsync(1, 0, s => s.RankOf(1));
        Assert.True(loading.Wait(TimeSpan.FromSeconds(10)));
        // Player 1's change has seq 3 and beats the loaded row with seq 1; player 3 is not among
        // the loaded rows at all. The finished index must hold 50, 20 and 5 for players 1, 2 and
        // 3, which gives the ranks 0 and 2 and the count 3 below.
        indexes.Apply(new[] { new StatisticChange(1, 0, 1, 50, 3), new StatisticChange(1, 0, 3, 5, 4) });
        indexes.Apply(new[] { new StatisticChange(2, 0, 1, 99, 5) }); // an index nobody loaded: ignored
        release.Set();

        Assert.Equal(0, await query);
        Assert.Equal(3, await indexes.QueryAsync(1, 0, s => s.Count));
        Assert.Equal(2, await indexes.QueryAsync(1, 0, s => s.RankOf(3)));
    }

    [Fact]
    public async Task A_failed_load_is_tried_again_on_the_next_request()
    {
        int calls = 0;
        var indexes = new LeaderboardIndexes((_, _) =>
        {
            if (Interlocked.Increment(ref calls) == 1)
                throw new InvalidOperationException("disk hiccup");
            return new List<RankedEntry> { new(1, 1, 1) };
        });
        // The caller that met the failure gets the loader's own exception; the failed load must
        // not be kept, or the next query would fail with it too.
        await Assert.ThrowsAsync<InvalidOperationException>(() => indexes.QueryAsync(1, 0, s => s.Count));
        Assert.Equal(1, await indexes.QueryAsync(1, 0, s => s.Count));
    }

    [Fact]
    public async Task An_index_left_unread_is_dropped_and_loaded_again_when_read()
    {
        var clock = new SteppedClock();
        int loads = 0;
        var indexes = new LeaderboardIndexes((_, _) =>
        {
            Interlocked.Increment(ref loads);
            return new List<RankedEntry> { new(1, 1, 1) };
        }, idleLimit: TimeSpan.FromMilliseconds(50), clock: clock);
        Assert.Equal(1, await indexes.QueryAsync(1, 0, s => s.Count));
        Assert.Equal(1, await indexes.QueryAsync(1, 0, s => s.Count));
        // Two reads, one load: the second was answered from the index kept in memory.
        Assert.Equal(1, loads);
        clock.Advance(TimeSpan.FromMilliseconds(200));
        await indexes.QueryAsync(2, 0, s => s.Count); // any read sweeps
        Assert.Equal(1, await indexes.QueryAsync(1, 0, s => s.Count));
        // The loads are board 1, board 2, and board 1 again after 200 ms unread went past its
        // limit of 50 ms.
        Assert.Equal(3, loads);
    }
}
