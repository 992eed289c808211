using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

public sealed record PlayerRecord(long Ref, string TitleId, string PlayerId, DateTime Created, string? DisplayName, string? LinkedPlatformId);

public sealed record SessionRecord(long PlayerRef, string TitleId, DateTimeOffset Expires);

public sealed record PlayerDataItem(string Value, DateTime LastUpdated);

/// <summary>Which accounts of a title an operator means: made in [Since, Until), from an address, or by id; absent parts match all.</summary>
public sealed record AccountFilter(DateTimeOffset? Since, DateTimeOffset? Until, string? Address, IReadOnlyCollection<string>? PlayerIds)
{
    public bool IsEmpty => Since is null && Until is null && Address is null && PlayerIds is null;

    /// <summary>
    /// The filter as SQL conditions on a title's players table, every value a parameter added to the
    /// command and named with the engine's marker ('$' for SQLite, '@' for PostgreSQL). The list of
    /// player ids is the engine's own: <paramref name="inPlayers"/> gives the condition on its
    /// parameter, <paramref name="playersValue"/> the value that parameter takes.
    /// </summary>
    public string ToSql(System.Data.Common.DbCommand cmd, char mark, string titleId,
        Func<string, string> inPlayers, Func<IReadOnlyCollection<string>, object> playersValue)
    {
        string Parameter(string name, object value)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = mark + name;
            p.Value = value;
            cmd.Parameters.Add(p);
            return mark + name;
        }
        var parts = new List<string> { "title_id = " + Parameter("t", titleId) };
        if (Since is { } since)
            parts.Add("created >= " + Parameter("since", since.ToUnixTimeMilliseconds()));
        if (Until is { } until)
            parts.Add("created < " + Parameter("until", until.ToUnixTimeMilliseconds()));
        if (Address is not null)
            parts.Add("created_address = " + Parameter("address", Address));
        if (PlayerIds is { } ids)
            parts.Add(inPlayers(Parameter("players", playersValue(ids))));
        return string.Join(" AND ", parts);
    }
}

public sealed record AccountSummary(long Ref, string PlayerId, DateTime Created, string? CreatedAddress, string? DisplayName);

/// <summary>The first matching accounts (oldest first), how many match in all, and the addresses that made most of them.</summary>
public sealed record AccountQuery(IReadOnlyList<AccountSummary> Accounts, long Total, IReadOnlyList<(string? Address, long Count)> ByAddress);

public readonly record struct StatisticUpdate(StatisticDefinition Definition, int Version, int Value);

/// <summary>What one posted value did: the value now stored and, when it changed, the change for the indexes.</summary>
public readonly record struct StatisticWriteResult(StatisticDefinition Definition, int Version, long StoredValue, StatisticChange? Change);

/// <summary>
/// Everything the service keeps. Reads are synchronous (they are short and local); writes are
/// asynchronous because a store may queue and group them. The reads of every player call (the
/// ticket, title data, player data, a page's names) have asynchronous forms too, for a store whose
/// reads cross the network; a local store answers them with its synchronous reads. Players are addressed by an internal
/// reference (<see cref="PlayerRecord.Ref"/>) that never leaves the service.
/// </summary>
public interface IBackendStore : IDisposable, IGameStore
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
    /// <summary>Finds the device's account or makes one, noting the address it was made from.</summary>
    Task<(PlayerRecord Player, bool Created)> GetOrCreatePlayerAsync(string titleId, byte[] deviceHash, DateTimeOffset now, string? createdAddress = null);
    PlayerRecord? GetPlayer(long playerRef);
    IReadOnlyDictionary<long, PlayerRecord> GetPlayers(IReadOnlyCollection<long> playerRefs);
    /// <summary>The same for a store whose reads cross the network: a page's names must not hold a thread while they travel.</summary>
    Task<IReadOnlyDictionary<long, PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<long> playerRefs) => Task.FromResult(GetPlayers(playerRefs));
    /// <summary>False when another player of the title holds a name with the same uniqueness key.</summary>
    Task<bool> SetDisplayNameAsync(long playerRef, string displayName, string uniquenessKey);
    Task SetLinkedPlatformIdAsync(long playerRef, string? platformId);

    // Sessions: only the hash of a ticket is stored.
    Task InsertSessionAsync(byte[] ticketHash, long playerRef, string titleId, DateTimeOffset created, DateTimeOffset expires);
    SessionRecord? FindSession(byte[] ticketHash);
    Task<SessionRecord?> FindSessionAsync(byte[] ticketHash) => Task.FromResult(FindSession(ticketHash));
    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now);

    // Title data.
    IReadOnlyDictionary<string, string> GetTitleData(string titleId, IReadOnlyCollection<string>? keys);
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, IReadOnlyCollection<string>? keys) => Task.FromResult(GetTitleData(titleId, keys));
    Task SetTitleDataAsync(string titleId, string key, string value, DateTimeOffset now);
    Task<bool> DeleteTitleDataAsync(string titleId, string key);
    /// <summary>Stores a default once per title and key, ever: a value an operator set or deleted is left alone.</summary>
    Task<bool> SeedTitleDataAsync(string titleId, string key, string value, DateTimeOffset now);

    // Player data.
    IReadOnlyDictionary<string, PlayerDataItem> GetPlayerData(long playerRef, IReadOnlyCollection<string>? keys);
    Task<IReadOnlyDictionary<string, PlayerDataItem>> GetPlayerDataAsync(long playerRef, IReadOnlyCollection<string>? keys) => Task.FromResult(GetPlayerData(playerRef, keys));
    /// <summary>Applies all changes (null deletes) or none; false when the player would hold more than <paramref name="maxKeys"/> keys.</summary>
    Task<bool> UpdatePlayerDataAsync(long playerRef, IReadOnlyDictionary<string, string?> changes, int maxKeys, DateTimeOffset now);

    // The operator's view of accounts, and the title-wide player data limit.
    AccountQuery FindAccounts(string titleId, AccountFilter filter, int limit);
    /// <summary>Removes the accounts with their statistic values, player data, sessions and names; returns their references.</summary>
    Task<IReadOnlyList<long>> RemoveAccountsAsync(string titleId, AccountFilter filter);
    /// <summary>Player data writes that would take a title past this many bytes fail with the store's <c>StoreFullException</c>.</summary>
    Task SetPlayerDataLimitAsync(long maxBytesPerTitle);
    long GetPlayerDataBytes(string titleId);

    // Statistics.
    Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now);
    List<RankedEntry> LoadStatisticEntries(long statisticId, int version);
}
