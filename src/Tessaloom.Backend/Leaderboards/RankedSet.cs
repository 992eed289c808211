using System;
using System.Collections.Generic;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Leaderboards;

/// <summary>
/// An order-statistic set of leaderboard entries, one per player: a list of sorted blocks of at most
/// <see cref="BlockCapacity"/> entries plus the start position of each block. Insert and remove touch one
/// block (plus an occasional split); the start positions are recomputed lazily from the first changed
/// block. With a million entries that is about 1,500 blocks, so a rank or a page costs two binary
/// searches and at worst one pass over the block counts. Not thread-safe: the owner locks.
/// </summary>
public sealed class RankedSet
{
    public const int BlockCapacity = 1024;
    private const int BulkFill = BlockCapacity * 3 / 4;

    private readonly List<RankedEntry[]> _blocks = new();
    private readonly List<int> _counts = new();
    private int[] _starts = new int[16];
    // _starts[i] is right for every i below this value.
    private int _validStarts;
    private readonly Dictionary<long, RankedEntry> _byPlayer;

    public RankedSet() => _byPlayer = new Dictionary<long, RankedEntry>();

    private RankedSet(int capacity) => _byPlayer = new Dictionary<long, RankedEntry>(capacity);

    public int Count => _byPlayer.Count;

    /// <summary>Builds the set from stored rows in any order; with a player given twice the later seq wins.</summary>
    public static RankedSet Build(List<RankedEntry> rows)
    {
        var set = new RankedSet(rows.Count);
        foreach (RankedEntry e in rows)
        {
            if (!set._byPlayer.TryGetValue(e.PlayerRef, out RankedEntry old) || old.Seq < e.Seq)
                set._byPlayer[e.PlayerRef] = e;
        }
        var sorted = new RankedEntry[set._byPlayer.Count];
        set._byPlayer.Values.CopyTo(sorted, 0);
        Array.Sort(sorted, static (a, b) => RankedEntry.Compare(a, b));
        for (int i = 0; i < sorted.Length; i += BulkFill)
        {
            int n = Math.Min(BulkFill, sorted.Length - i);
            var block = new RankedEntry[BlockCapacity];
            Array.Copy(sorted, i, block, 0, n);
            set._blocks.Add(block);
            set._counts.Add(n);
        }
        set._validStarts = 0;
        return set;
    }

    public bool TryGet(long playerRef, out RankedEntry entry) => _byPlayer.TryGetValue(playerRef, out entry);

    /// <summary>
    /// Sets a player's entry. A change older than the one held (smaller seq) is ignored, so changes may be
    /// applied in any order and twice. Returns whether the set changed.
    /// </summary>
    public bool Upsert(RankedEntry entry)
    {
        if (_byPlayer.TryGetValue(entry.PlayerRef, out RankedEntry old))
        {
            if (old.Seq >= entry.Seq)
                return false;
            RemoveFromBlocks(old);
        }
        InsertIntoBlocks(entry);
        _byPlayer[entry.PlayerRef] = entry;
        return true;
    }

    public bool Remove(long playerRef)
    {
        if (!_byPlayer.Remove(playerRef, out RankedEntry old))
            return false;
        RemoveFromBlocks(old);
        return true;
    }

    /// <summary>0-based position of the player, or -1 when the player has no entry.</summary>
    public int RankOf(long playerRef)
    {
        if (!_byPlayer.TryGetValue(playerRef, out RankedEntry e))
            return -1;
        int b = FindBlock(e);
        int i = Array.BinarySearch(_blocks[b], 0, _counts[b], e, EntryComparer.Instance);
        if (i < 0)
            throw new InvalidOperationException("Leaderboard index lost an entry.");
        EnsureStarts(b + 1);
        return _starts[b] + i;
    }

    /// <summary>Appends up to <paramref name="count"/> entries from position <paramref name="start"/> in rank order.</summary>
    public void CopyRange(int start, int count, List<RankedEntry> into)
    {
        if (start < 0 || count <= 0 || start >= Count)
            return;
        EnsureStarts(_blocks.Count);
        int b = BlockAt(start);
        int offset = start - _starts[b];
        while (count > 0 && b < _blocks.Count)
        {
            int n = Math.Min(count, _counts[b] - offset);
            RankedEntry[] block = _blocks[b];
            for (int i = 0; i < n; i++)
                into.Add(block[offset + i]);
            count -= n;
            offset = 0;
            b++;
        }
    }

    private void InsertIntoBlocks(RankedEntry e)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new RankedEntry[BlockCapacity]);
            _counts.Add(0);
        }
        int b = FindBlock(e);
        if (_counts[b] == BlockCapacity)
        {
            SplitBlock(b);
            if (RankedEntry.Compare(e, _blocks[b + 1][0]) > 0)
                b++;
        }
        RankedEntry[] block = _blocks[b];
        int count = _counts[b];
        int i = Array.BinarySearch(block, 0, count, e, EntryComparer.Instance);
        if (i >= 0)
            throw new InvalidOperationException("Leaderboard index holds a duplicate entry.");
        i = ~i;
        Array.Copy(block, i, block, i + 1, count - i);
        block[i] = e;
        _counts[b] = count + 1;
        Invalidate(b + 1);
    }

    private void RemoveFromBlocks(RankedEntry e)
    {
        int b = FindBlock(e);
        RankedEntry[] block = _blocks[b];
        int count = _counts[b];
        int i = Array.BinarySearch(block, 0, count, e, EntryComparer.Instance);
        if (i < 0)
            throw new InvalidOperationException("Leaderboard index lost an entry.");
        Array.Copy(block, i + 1, block, i, count - i - 1);
        count--;
        _counts[b] = count;
        if (count == 0 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(b);
            _counts.RemoveAt(b);
        }
        Invalidate(b + 1);
    }

    private void SplitBlock(int b)
    {
        RankedEntry[] block = _blocks[b];
        int half = _counts[b] / 2;
        var upper = new RankedEntry[BlockCapacity];
        Array.Copy(block, half, upper, 0, _counts[b] - half);
        _blocks.Insert(b + 1, upper);
        _counts.Insert(b + 1, _counts[b] - half);
        _counts[b] = half;
        Invalidate(b + 1);
    }

    /// <summary>The block an entry belongs in: the first whose last entry does not rank above it.</summary>
    private int FindBlock(in RankedEntry e)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            RankedEntry last = _blocks[mid][_counts[mid] - 1];
            if (RankedEntry.Compare(last, e) >= 0)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The block holding a position; the starts must be valid for all blocks.</summary>
    private int BlockAt(int position)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >>> 1;
            if (_starts[mid] <= position)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void Invalidate(int firstStale)
    {
        if (firstStale < _validStarts)
            _validStarts = firstStale;
    }

    private void EnsureStarts(int upTo)
    {
        if (_starts.Length < _blocks.Count)
            Array.Resize(ref _starts, Math.Max(_blocks.Count, _starts.Length * 2));
        if (_validStarts == 0 && _blocks.Count > 0)
        {
            _starts[0] = 0;
            _validStarts = 1;
        }
        for (int i = _validStarts; i < upTo; i++)
            _starts[i] = _starts[i - 1] + _counts[i - 1];
        if (upTo > _validStarts)
            _validStarts = upTo;
    }

    private sealed class EntryComparer : IComparer<RankedEntry>
    {
        public static readonly EntryComparer Instance = new();
        public int Compare(RankedEntry x, RankedEntry y) => RankedEntry.Compare(x, y);
    }
}
