using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Leaderboards;

/// <summary>
/// In-memory ranks per (statistic, version), loaded from the store on first use and kept current by
/// the changes of every committed statistics write. The store stays the source of truth: an index can
/// be dropped and rebuilt at any time.
///
/// Loading races with writes without locking the writers out: the slot is registered before the rows
/// are read, changes that arrive while it loads are buffered and replayed afterwards, and
/// <see cref="RankedSet.Upsert"/> ignores a change whose seq is not newer than the one held, so a
/// change seen both in the rows and in the buffer is applied once.
///
/// An index nobody has read for <c>idleLimit</c> is dropped (yesterday's daily board, last week's
/// weekly one); reading it again loads it again. Without that a long-running service would keep
/// every day's board in memory for good.
/// </summary>
public sealed class LeaderboardIndexes
{
    private readonly ConcurrentDictionary<(long StatisticId, int Version), Slot> _slots = new();
    private readonly Func<long, int, List<RankedEntry>> _loadRows;
    private readonly long _idleLimitMs;
    private readonly TimeProvider _clock;
    private long _nextSweepMs;

    /// <param name="clock">Measures how long an index stood unread; the system's clock unless a test passes its own.</param>
    public LeaderboardIndexes(Func<long, int, List<RankedEntry>> loadRows, TimeSpan? idleLimit = null, TimeProvider? clock = null)
    {
        _loadRows = loadRows;
        _clock = clock ?? TimeProvider.System;
        _idleLimitMs = (long)(idleLimit ?? TimeSpan.FromMinutes(30)).TotalMilliseconds;
        _nextSweepMs = NowMs + Math.Min(_idleLimitMs, 60_000);
        Core.ServiceMetrics.Watch(this, Size);
    }

    /// <summary>Boards loaded and the entries they hold, for the metrics.</summary>
    private (long Boards, long Entries) Size()
    {
        long boards = 0, entries = 0;
        foreach (Slot slot in _slots.Values)
        {
            lock (slot)
            {
                if (slot.Set is null)
                    continue;
                boards++;
                entries += slot.Set.Count;
            }
        }
        return (boards, entries);
    }

    private long NowMs => _clock.GetTimestamp() * 1000 / _clock.TimestampFrequency;

    /// <summary>Runs <paramref name="query"/> under the index's lock once the index is loaded.</summary>
    public async Task<T> QueryAsync<T>(long statisticId, int version, Func<RankedSet, T> query)
    {
        SweepIdle();
        Slot slot = await GetLoadedAsync(statisticId, version).ConfigureAwait(false);
        lock (slot)
        {
            slot.LastUsedMs = NowMs;
            return query(slot.Set!);
        }
    }

    public void Apply(IReadOnlyList<StatisticChange> changes)
    {
        foreach (StatisticChange c in changes)
        {
            if (!_slots.TryGetValue((c.StatisticId, c.Version), out Slot? slot))
                continue;
            var entry = new RankedEntry(c.Value, c.Seq, c.PlayerRef);
            lock (slot)
            {
                if (slot.Set is not null)
                    slot.Set.Upsert(entry);
                else
                    slot.Pending!.Add(entry);
            }
        }
    }

    /// <summary>Takes removed players out of every index held; an index still loading drops them once its rows are in.</summary>
    public void RemovePlayers(IReadOnlyCollection<long> playerRefs)
    {
        foreach (Slot slot in _slots.Values)
        {
            lock (slot)
            {
                if (slot.Set is not null)
                {
                    foreach (long p in playerRefs)
                        slot.Set.Remove(p);
                }
                else
                {
                    slot.Removed.AddRange(playerRefs);
                }
            }
        }
    }

    /// <summary>Number of indexes loaded or loading (for diagnostics).</summary>
    public int LoadedCount => _slots.Count;

    private void SweepIdle()
    {
        long now = NowMs;
        long due = Interlocked.Read(ref _nextSweepMs);
        if (now < due || Interlocked.CompareExchange(ref _nextSweepMs, now + Math.Min(_idleLimitMs, 60_000), due) != due)
            return;
        foreach (var (key, slot) in _slots)
        {
            bool idle;
            lock (slot)
                idle = slot.Set is not null && now - slot.LastUsedMs >= _idleLimitMs;
            if (idle)
                _slots.TryRemove(new KeyValuePair<(long, int), Slot>(key, slot));
        }
    }

    private Task<Slot> GetLoadedAsync(long statisticId, int version)
    {
        var key = (statisticId, version);
        while (true)
        {
            if (_slots.TryGetValue(key, out Slot? existing))
                return existing.Loaded.Task;
            var created = new Slot();
            if (!_slots.TryAdd(key, created))
                continue;
            _ = Task.Run(() => Load(key, created));
            return created.Loaded.Task;
        }
    }

    private void Load((long StatisticId, int Version) key, Slot slot)
    {
        try
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            List<RankedEntry> rows = _loadRows(key.StatisticId, key.Version);
            RankedSet set = RankedSet.Build(rows);
            Core.ServiceMetrics.RankIndexLoaded(System.Diagnostics.Stopwatch.GetElapsedTime(started), rows.Count, "memory");
            lock (slot)
            {
                foreach (RankedEntry e in slot.Pending!)
                    set.Upsert(e);
                foreach (long p in slot.Removed)
                    set.Remove(p);
                slot.Pending = null;
                slot.Removed.Clear();
                slot.Set = set;
            }
            slot.Loaded.TrySetResult(slot);
        }
        catch (Exception e)
        {
            // Forget the slot so that the next request tries again instead of failing forever.
            _slots.TryRemove(new KeyValuePair<(long, int), Slot>(key, slot));
            slot.Loaded.TrySetException(e);
        }
    }

    private sealed class Slot
    {
        public RankedSet? Set;
        public List<RankedEntry>? Pending = new();
        public readonly List<long> Removed = new();
        public long LastUsedMs = Environment.TickCount64;
        public readonly TaskCompletionSource<Slot> Loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
