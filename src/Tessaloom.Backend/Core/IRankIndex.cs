using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

/// <summary>
/// The ranks of every statistic version: pages, a player's position and the entries around it.
/// The store stays the truth; an index only orders what the store holds. One service process keeps
/// them in memory (<c>MemoryRankIndex</c>); several instances share one kept elsewhere.
/// </summary>
public interface IRankIndex
{
    /// <summary>Up to <paramref name="count"/> entries from position <paramref name="start"/> in rank order.</summary>
    Task<List<RankedEntry>> PageAsync(StatisticDefinition statistic, int version, int start, int count);

    /// <summary>
    /// The player as near the middle of <paramref name="count"/> entries as the ends of the board
    /// allow, with the position of the first; no entries when the player has no value.
    /// </summary>
    Task<(int First, List<RankedEntry> Entries)> AroundAsync(StatisticDefinition statistic, int version, long playerRef, int count);

    /// <summary>
    /// Called before a statistics write goes to the store, so that a write whose results never reach
    /// the index (the process died in between) can be found again; returns a mark for <see cref="ApplyAsync"/>.
    /// </summary>
    ValueTask<long> BeforeWriteAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates);

    /// <summary>Takes in the committed results of one statistics write (unchanged values included).</summary>
    ValueTask ApplyAsync(long playerRef, IReadOnlyList<StatisticWriteResult> results, long mark);

    /// <summary>Takes removed players out of every board.</summary>
    ValueTask RemovePlayersAsync(IReadOnlyCollection<long> playerRefs);

    /// <summary>
    /// Completes once the board's index is loaded and answers pages (for the readiness check at start);
    /// a page asked for meanwhile may be refused as unavailable rather than wait for the whole load.
    /// </summary>
    Task LoadAsync(StatisticDefinition statistic, int version) => PageAsync(statistic, version, 0, 1);
}
