using System;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Storage;

/// <summary>Bulk creation of players with one statistic value each, for moving a board over and for load tests.</summary>
public interface IPlayerImport
{
    /// <summary>
    /// Creates <paramref name="count"/> players of a title, each with one value of a statistic in its
    /// current version. Device ids are random, so the players cannot log in. Returns the number made.
    /// </summary>
    Task<int> ImportPlayersWithStatisticAsync(string titleId, string statisticName, int count, Func<int, int> valueOf, DateTimeOffset now);
}
