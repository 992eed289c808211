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

    /// <summary>
    /// Builds the set from stored rows in any order; with a player given twice the later seq wins. The
    /// rows are sorted while the players' map is filled; only when a player came twice are the kept
    /// entries sorted again.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static RankedSet Build(List<RankedEntry> rows)
    {
        var set = new RankedSet(rows.Count);
        RankedEntry[] sorted = rows.ToArray();
        System.Threading.Tasks.Task sorting = System.Threading.Tasks.Task.Run(() => SortInParallel(sorted));
        try
        {
            foreach (RankedEntry e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rows))
            {
                ref RankedEntry held = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(set._byPlayer, e.PlayerRef, out bool exists);
                if (!exists || held.Seq < e.Seq)
                    held = e;
            }
        }
        finally
        {
            sorting.GetAwaiter().GetResult();
        }
        if (set._byPlayer.Count != sorted.Length)
        {
            sorted = new RankedEntry[set._byPlayer.Count];
            set._byPlayer.Values.CopyTo(sorted, 0);
            SortInParallel(sorted);
        }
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

    private const int ParallelSortMin = 1 << 15;
    private const int InsertionRun = 32;

    /// <summary>
    /// Sorts in leaderboard order by merging: runs of a few entries sorted in place, then merged in
    /// pairs, the slices of a large input at once. Its own code rather than the framework's sort, so a
    /// start does not run a million comparisons through code not yet compiled fully.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void SortInParallel(RankedEntry[] items)
    {
        var tmp = new RankedEntry[items.Length];
        int slices = items.Length < ParallelSortMin ? 1 : Math.Clamp(Environment.ProcessorCount, 1, 8);
        var edges = new List<int>(slices + 1);
        for (int i = 0; i <= slices; i++)
            edges.Add((int)((long)items.Length * i / slices));
        System.Threading.Tasks.Parallel.For(0, slices, i => SortRange(items, tmp, edges[i], edges[i + 1]));
        RankedEntry[] from = items, to = tmp;
        while (edges.Count > 2)
        {
            var next = new List<int> { 0 };
            var merges = new List<(int Lo, int Mid, int Hi)>();
            for (int i = 0; i + 1 < edges.Count; i += 2)
            {
                int hi = i + 2 < edges.Count ? edges[i + 2] : edges[i + 1];
                int mid = i + 2 < edges.Count ? edges[i + 1] : hi;
                merges.Add((edges[i], mid, hi));
                next.Add(hi);
            }
            RankedEntry[] src = from, dst = to;
            System.Threading.Tasks.Parallel.ForEach(merges, m => Merge(src, m.Lo, m.Mid, m.Hi, dst));
            (from, to) = (to, from);
            edges = next;
        }
        if (!ReferenceEquals(from, items))
            Array.Copy(from, items, items.Length);
    }

    /// <summary>Sorts items[lo..hi) using tmp[lo..hi) as room; the result ends in items.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void SortRange(RankedEntry[] items, RankedEntry[] tmp, int lo, int hi)
    {
        for (int start = lo; start < hi; start += InsertionRun)
        {
            int end = Math.Min(start + InsertionRun, hi);
            for (int i = start + 1; i < end; i++)
            {
                RankedEntry e = items[i];
                int j = i - 1;
                while (j >= start && RankedEntry.Compare(items[j], e) > 0)
                {
                    items[j + 1] = items[j];
                    j--;
                }
                items[j + 1] = e;
            }
        }
        RankedEntry[] from = items, to = tmp;
        for (int width = InsertionRun; width < hi - lo; width *= 2)
        {
            for (int start = lo; start < hi; start += 2 * width)
            {
                int mid = (int)Math.Min((long)start + width, hi);
                int end = (int)Math.Min((long)start + 2 * width, hi);
                Merge(from, start, mid, end, to);
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items))
            Array.Copy(from, lo, items, lo, hi - lo);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Merge(RankedEntry[] src, int lo, int mid, int hi, RankedEntry[] dst)
    {
        int a = lo, b = mid, o = lo;
        while (a < mid && b < hi)
            dst[o++] = RankedEntry.Compare(src[b], src[a]) < 0 ? src[b++] : src[a++];
        while (a < mid)
            dst[o++] = src[a++];
        while (b < hi)
            dst[o++] = src[b++];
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
