using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;

namespace Tessaloom.Backend.Storage;

public sealed record PlayerRecord(long Ref, string TitleId, string PlayerId, DateTime Created, string? DisplayName, string? LinkedPlatformId);

public sealed record SessionRecord(long PlayerRef, string TitleId, DateTimeOffset Expires);

public sealed record PlayerDataItem(string Value, DateTime LastUpdated);

public readonly record struct StatisticUpdate(StatisticDefinition Definition, int Version, int Value);

/// <summary>What one posted value did: the value now stored and, when it changed, the change for the indexes.</summary>
public readonly record struct StatisticWriteResult(StatisticDefinition Definition, int Version, long StoredValue, StatisticChange? Change);

/// <summary>
/// Everything the service keeps. Reads are synchronous (they are short and local); writes are
/// asynchronous because a store may queue and group them. Players are addressed by an internal
/// reference (<see cref="PlayerRecord.Ref"/>) that never leaves the service.
/// </summary>
public interface IBackendStore : IDisposable
{
    // Titles and their statistics.
    bool TitleExists(string titleId);
    IReadOnlyList<string> ListTitles();
    /// <summary>Creates the title with the default statistics; false when it existed already.</summary>
    Task<bool> EnsureTitleAsync(string titleId, DateTimeOffset now);
    IReadOnlyList<StatisticDefinition> GetStatisticDefinitions(string titleId);
    /// <summary>Adds a statistic; returns the existing definition unchanged when the name is taken.</summary>
    Task<(StatisticDefinition Definition, bool Created)> AddStatisticDefinitionAsync(string titleId, string name, Aggregation aggregation, ResetPeriod resetPeriod, DateTimeOffset now);

    // Players.
    PlayerRecord? FindPlayerByDevice(string titleId, byte[] deviceHash);
    Task<(PlayerRecord Player, bool Created)> GetOrCreatePlayerAsync(string titleId, byte[] deviceHash, DateTimeOffset now);
    PlayerRecord? GetPlayer(long playerRef);
    IReadOnlyDictionary<long, PlayerRecord> GetPlayers(IReadOnlyCollection<long> playerRefs);
    /// <summary>False when another player of the title holds a name with the same uniqueness key.</summary>
    Task<bool> SetDisplayNameAsync(long playerRef, string displayName, string uniquenessKey);
    Task SetLinkedPlatformIdAsync(long playerRef, string? platformId);

    // Sessions: only the hash of a ticket is stored.
    Task InsertSessionAsync(byte[] ticketHash, long playerRef, string titleId, DateTimeOffset created, DateTimeOffset expires);
    SessionRecord? FindSession(byte[] ticketHash);
    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now);

    // Title data.
    IReadOnlyDictionary<string, string> GetTitleData(string titleId, IReadOnlyCollection<string>? keys);
    Task SetTitleDataAsync(string titleId, string key, string value, DateTimeOffset now);
    Task<bool> DeleteTitleDataAsync(string titleId, string key);
    /// <summary>Stores a default once per title and key, ever: a value an operator set or deleted is left alone.</summary>
    Task<bool> SeedTitleDataAsync(string titleId, string key, string value, DateTimeOffset now);

    // Player data.
    IReadOnlyDictionary<string, PlayerDataItem> GetPlayerData(long playerRef, IReadOnlyCollection<string>? keys);
    /// <summary>Applies all changes (null deletes) or none; false when the player would hold more than <paramref name="maxKeys"/> keys.</summary>
    Task<bool> UpdatePlayerDataAsync(long playerRef, IReadOnlyDictionary<string, string?> changes, int maxKeys, DateTimeOffset now);

    // Statistics.
    Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now);
    List<RankedEntry> LoadStatisticEntries(long statisticId, int version);
}
