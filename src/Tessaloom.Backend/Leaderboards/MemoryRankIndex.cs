/*
 * Serves leaderboard reads and passes on writes through LeaderboardIndexes, which loads each board
 * on first read. Query callbacks run under that board's lock, so they copy entries into a new list
 * instead of returning the RankedSet. Writes and removals touch only boards loaded or loading;
 * other boards read the store when first queried.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Leaderboards;

/// <summary>The ranks in this process's memory: right for one service per database, which SQLite is.</summary>
public sealed class MemoryRankIndex : IRankIndex
{
    private readonly LeaderboardIndexes _indexes;

    public MemoryRankIndex(LeaderboardIndexes indexes) => _indexes = indexes;

    public Task<List<RankedEntry>> PageAsync(StatisticDefinition statistic, int version, int start, int count) =>
        _indexes.QueryAsync(statistic.Id, version, set =>
        {
            var list = new List<RankedEntry>(Math.Min(count, set.Count));
            set.CopyRange(start, count, list);
            return list;
        });

    public Task<(int First, List<RankedEntry> Entries)> AroundAsync(StatisticDefinition statistic, int version, long playerRef, int count) =>
        _indexes.QueryAsync(statistic.Id, version, set =>
        {
            var list = new List<RankedEntry>(count);
            // Rank and range are read under one lock, so no write can shift positions between
            // them.
            int rank = set.RankOf(playerRef);
            if (rank < 0)
                return (0, list);
            // With 100 entries and count 11, rank 50 starts at 45, rank 98 at 89 and rank 1 at 0.
            int first = FirstAround(rank, count, set.Count);
            set.CopyRange(first, count, list);
            return (first, list);
        });

    /// <summary>The first position of <paramref name="count"/> entries with the player's rank as near the middle as the ends allow.</summary>
    public static int FirstAround(long rank, int count, long total) =>
        (int)Math.Max(0, Math.Min(rank - (count - 1) / 2, total - count));

    /// <summary>
    /// The mark is a constant 0 that ApplyAsync ignores; RankedSet.Upsert orders changes by their
    /// seq instead.
    /// </summary>
    public ValueTask<long> BeforeWriteAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates) => new(0L);

    public ValueTask ApplyAsync(long playerRef, IReadOnlyList<StatisticWriteResult> results, long mark)
    {
        var changes = new List<StatisticChange>(results.Count);
        foreach (StatisticWriteResult r in results)
        {
            if (r.Change is { } c)
                changes.Add(c);
        }
        _indexes.Apply(changes);
        return ValueTask.CompletedTask;
    }

    public ValueTask RemovePlayersAsync(IReadOnlyCollection<long> playerRefs)
    {
        _indexes.RemovePlayers(playerRefs);
        return ValueTask.CompletedTask;
    }
}
