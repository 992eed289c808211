/*
 * Carries out the player calls: it logs a device in, serves account, title and player data, and
 * posts and ranks statistics. A login turns a device id into a player and a session ticket; the
 * calls after it take a Session and use its player reference and title id. Input is checked before
 * anything is written, and a refusal is thrown as a DomainException. Statistic calls resolve the
 * name to a definition, take the board's version from the clock, and go through the rank index as
 * well as the store. The time of the last session prune is state that logins share.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Core;

/// <summary>
/// What the player calls do, independent of HTTP. Every call works on the caller's own player only:
/// the player comes from the session, and no request carries a player id.
/// </summary>
public sealed partial class GameService
{
    /// <summary>
    /// These bounds are inclusive: a page of 100 entries passes CheckPageSize and one of 101 is
    /// refused.
    /// </summary>
    public const int MaxPageSize = 100;
    public const int MaxKeysPerRead = 100;
    public const int MaxStatisticsPerUpdate = 25;

    private readonly IBackendStore _store;
    private readonly SessionService _sessions;
    private readonly IRankIndex _ranks;
    private readonly TimeProvider _clock;
    private readonly PlayerDataLimits _limits;
    private readonly int _maxCounterIncrement;
    /// <summary>
    /// Keyed by client address. A token is taken only when a login is about to create an account,
    /// so known devices never use it up.
    /// </summary>
    private readonly ILimiter<UInt128> _newAccounts;
    private readonly ILogger _log;
    /// <summary>
    /// The minimum value makes the first login after start-up prune, since far more than an hour
    /// has passed since then.
    /// </summary>
    private DateTimeOffset _lastSessionPrune = DateTimeOffset.MinValue;

    public GameService(IBackendStore store, SessionService sessions, IRankIndex ranks, ILimiterFactory limits, GameServiceSettings settings, ILogger log,
        VerifiedScores? verified = null)
    {
        _settings = settings;
        _verified = verified ?? new VerifiedScores(store);
        _store = store;
        _sessions = sessions;
        _ranks = ranks;
        _clock = settings.Clock;
        _limits = settings.PlayerData;
        _maxCounterIncrement = settings.MaxCounterIncrement;
        // The hourly allowance becomes a rate per second. AccountsPerHour is a double, so 36 an
        // hour gives 0.01 and not the 0 of an integer division.
        _newAccounts = limits.Create<UInt128>("accounts", settings.AccountsPerHour / 3600, settings.AccountBurst);
        _log = log;
    }

    // ---- login and account --------------------------------------------------------------------

    public async Task<DeviceLoginResponse> LoginWithDeviceAsync(string titleId, DeviceLoginRequest request, ClientAddress from)
    {
        if (!_store.TitleExists(titleId))
            throw DomainException.TitleNotFound(titleId);
        // The hash below uses the id with a null-forgiving operator, so it depends on this check
        // having refused a missing one.
        InputRules.CheckDeviceId(request.DeviceId);
        // One reading of the clock serves the limiter, the account's creation time and the prune.
        DateTimeOffset now = _clock.GetUtcNow();
        byte[] deviceHash = DeviceHash(titleId, request.DeviceId!);

        // Looking the device up first lets a returning player in without touching the account
        // limiter.
        PlayerRecord? player = _store.FindPlayerByDevice(titleId, deviceHash);
        bool created = false;
        if (player is null)
        {
            // This refusal comes before the limiter, so a login that only probes for an account
            // costs its address no token.
            if (!request.CreateAccount)
                throw new DomainException(DomainError.AccountNotFound,
                    "No account exists for this device; log in with createAccount set to make one.");
            // The limiter answers null when it grants the token; any other answer is the wait to
            // report to the client.
            if (await _newAccounts.TryTakeAsync(from.Key, now).ConfigureAwait(false) is { } wait)
            {
                ServiceMetrics.RateLimited("accounts");
                throw DomainException.TooManyRequests("Too many new accounts were made from this address.", wait);
            }
            (player, created) = await _store.GetOrCreatePlayerAsync(titleId, deviceHash, now, from.Text).ConfigureAwait(false);
            // Created can be false although the lookup above found nothing: another login of the
            // same device may have made the account in between. That login returns the existing
            // player and is not logged as new.
            if (created)
                _log.LogInformation("New player {PlayerId} in title {Title} from {Address}", player.PlayerId, titleId, from.Text);
        }

        string ticket = await _sessions.CreateAsync(player.Ref, titleId).ConfigureAwait(false);
        // The deletion runs on in the background, so the login does not wait for it.
        PruneSessionsNow(now);
        ServiceMetrics.Login(created);
        return new DeviceLoginResponse
        {
            SessionTicket = ticket,
            PlayerId = player.PlayerId,
            NewlyCreated = created,
            AccountInfo = request.GetAccountInfo ? ToAccountInfo(player) : null,
        };
    }

    public AccountInfoResponse GetAccountInfo(Session session) => new() { AccountInfo = ToAccountInfo(LoadPlayer(session)) };

    public async Task<DisplayNameResponse> UpdateDisplayNameAsync(Session session, DisplayNameRequest request)
    {
        // Check gives back the uniqueness key. The store gets both: the name as the player typed
        // it, for display, and the key, for comparing with other players' names.
        string key = DisplayNameRules.Check(request.DisplayName);
        // Whether the name is free is decided by the write itself, not by an earlier read, so
        // there is no gap here in which two players could both find it free.
        if (!await _store.SetDisplayNameAsync(session.PlayerRef, request.DisplayName!, key).ConfigureAwait(false))
            throw DisplayNameRules.Taken();
        return new DisplayNameResponse { DisplayName = request.DisplayName! };
    }

    /// <summary>
    /// Unlinking needs an existing link: a repeated call finds null and is refused as not linked,
    /// it does not succeed quietly.
    /// </summary>
    public async Task<EmptyResponse> UnlinkGameServiceAsync(Session session)
    {
        PlayerRecord player = LoadPlayer(session);
        if (player.LinkedPlatformId is null)
            throw new DomainException(DomainError.AccountNotLinked,
                "This account is not linked to a platform game service account.");
        await _store.SetLinkedPlatformIdAsync(player.Ref, null).ConfigureAwait(false);
        return new EmptyResponse();
    }

    // ---- title and player data ----------------------------------------------------------------

    public async Task<TitleDataResponse> GetTitleDataAsync(Session session, KeysRequest request) =>
        new() { Data = new Dictionary<string, string>(await _store.GetTitleDataAsync(session.TitleId, CheckKeys(request.Keys, InputRules.MaxTitleDataKeyLength)).ConfigureAwait(false)) };

    public async Task<PlayerDataResponse> GetPlayerDataAsync(Session session, KeysRequest request)
    {
        // Player data keys are checked against the configured length, title data keys against the
        // fixed one in InputRules.
        var stored = await _store.GetPlayerDataAsync(session.PlayerRef, CheckKeys(request.Keys, _limits.MaxKeyLength)).ConfigureAwait(false);
        return new PlayerDataResponse
        {
            Data = stored.ToDictionary(p => p.Key, p => new PlayerDataRecord { Value = p.Value.Value, LastUpdated = p.Value.LastUpdated }),
        };
    }

    public async Task<EmptyResponse> UpdatePlayerDataAsync(Session session, PlayerDataUpdateRequest request)
    {
        if (request.Data is null || request.Data.Count == 0)
            throw DomainException.InvalidRequest("The update needs a data object with at least one key.");
        if (request.Data.Count > _limits.MaxKeysPerUpdate)
            throw LimitExceeded($"One update may change at most {_limits.MaxKeysPerUpdate} keys.");
        // The whole set is checked before the single write, so one bad key or value leaves the
        // player's data as it was. A null value is legal and deletes its key, which is why the
        // value checks skip it.
        foreach (var (key, value) in request.Data)
        {
            if (!InputRules.IsValidDataKey(key, _limits.MaxKeyLength))
                throw LimitExceeded($"Player data keys must be 1 to {_limits.MaxKeyLength} characters without control characters.");
            // Length counts UTF-16 units, so a character outside the basic plane, such as most
            // emoji, counts as two.
            if (value is not null && value.Length > _limits.MaxValueLength)
                throw LimitExceeded($"The value of '{key}' is longer than {_limits.MaxValueLength} characters.");
            // A string within the length limit can still hold half a surrogate pair, which has no
            // valid UTF-8 form.
            if (value is not null && !InputRules.IsWellFormedUtf16(value))
                throw DomainException.InvalidRequest($"The value of '{key}' is not well-formed text.");
        }
        // Only the store can judge this limit, as it depends on the keys already held. With 49
        // stored and a limit of 50, an update adding two new keys would make 51, so the store
        // answers false and applies none of it.
        bool stored = await _store.UpdatePlayerDataAsync(session.PlayerRef, request.Data, _limits.MaxKeysPerPlayer, _clock.GetUtcNow()).ConfigureAwait(false);
        if (!stored)
            throw LimitExceeded($"A player can keep at most {_limits.MaxKeysPerPlayer} data keys; nothing was changed.");
        return new EmptyResponse();
    }

    // ---- statistics and leaderboards ----------------------------------------------------------

    public async Task<StatisticsUpdateResponse> UpdateStatisticsAsync(Session session, StatisticsUpdateRequest request)
    {
        if (request.Statistics is null || request.Statistics.Count == 0)
            throw DomainException.InvalidRequest("The update needs a statistics list with at least one entry.");
        if (request.Statistics.Count > MaxStatisticsPerUpdate)
            throw DomainException.InvalidRequest($"One update may carry at most {MaxStatisticsPerUpdate} statistics.");
        // All entries share this moment, so a reset that falls during the loop cannot put equal
        // boards of one update into different versions.
        DateTimeOffset now = _clock.GetUtcNow();
        var updates = new List<StatisticUpdate>(request.Statistics.Count);
        bool scoreBoard = false;
        // Nothing is written until each entry has resolved and passed its value check. Entries
        // that name the same statistic are not merged; they reach the store in the order of the
        // list.
        foreach (StatisticUpdateRecord? s in request.Statistics)
        {
            if (s is null)
                throw DomainException.InvalidRequest("The statistics list holds an empty entry.");
            StatisticDefinition def = ResolveStatistic(session.TitleId, s.StatisticName);
            scoreBoard |= VerifiedScores.IsScoreBoard(def);
            updates.Add(new StatisticUpdate(def, def.VersionAt(now), CheckValue(def, s.Value)));
        }
        // One score board in the list is enough to refuse the whole update, counters included. The
        // title's setting is looked up only when there is such a board, so updates of counters
        // alone skip it.
        if (scoreBoard && await _verified.IsOnAsync(session.TitleId).ConfigureAwait(false))
            throw new DomainException(DomainError.ScoresAreVerified,
                "This title ranks only scores of games the service has replayed: finish the game with games/finish. Nothing was changed.");

        return new StatisticsUpdateResponse { Statistics = ToValues(await PostAsync(session.PlayerRef, updates, now).ConfigureAwait(false)) };
    }

    /// <summary>
    /// The one way values reach the statistics, for a direct update and for a finished game alike:
    /// the rank index is told before and after the store's write.
    /// </summary>
    /// <param name="write">The store's write, when it is more than the statistics update (a finished game's); it may write nothing.</param>
    private async Task<IReadOnlyList<StatisticWriteResult>> PostAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now,
        Func<Task<IReadOnlyList<StatisticWriteResult>>>? write = null)
    {
        // The mark ties the two index calls together: it is taken before the write and handed back
        // with the results. Keep this order, and keep the updates in step with what a custom write
        // may store, as they are all the index hears beforehand.
        long mark = await _ranks.BeforeWriteAsync(playerRef, updates).ConfigureAwait(false);
        IReadOnlyList<StatisticWriteResult> results = write is null
            ? await _store.UpdateStatisticsAsync(playerRef, updates, now).ConfigureAwait(false)
            : await write().ConfigureAwait(false);
        await _ranks.ApplyAsync(playerRef, results, mark).ConfigureAwait(false);
        // A game that had finished already yields no results and is not counted. Otherwise the
        // call counts as one post, however many values it wrote.
        if (results.Count > 0)
            ServiceMetrics.ScorePost();
        return results;
    }

    /// <summary>
    /// Reports what the store now holds, not what was posted: a counter at 10 that is sent 5 comes
    /// back as 15. The cast relies on stored values staying within the range of an int.
    /// </summary>
    private static List<StatisticValueRecord> ToValues(IReadOnlyList<StatisticWriteResult> results) =>
        results.Select(r => new StatisticValueRecord
        {
            StatisticName = r.Definition.Name,
            Version = r.Version,
            Value = (int)r.StoredValue,
        }).ToList();

    public async Task<LeaderboardResponse> GetLeaderboardAsync(Session session, LeaderboardRequest request)
    {
        StatisticDefinition def = ResolveStatistic(session.TitleId, request.StatisticName);
        // Only a missing count becomes 10; an explicit 0 is refused.
        int count = CheckPageSize(request.MaxResultsCount ?? 10);
        if (request.StartPosition < 0)
            throw DomainException.InvalidRequest("The start position must be 0 or more.");
        DateTimeOffset now = _clock.GetUtcNow();
        // This call shows the current version only; earlier ones are reached through
        // GetLeaderboardAroundPlayerAsync.
        int version = def.VersionAt(now);
        int start = request.StartPosition;
        List<RankedEntry> entries = await _ranks.PageAsync(def, version, start, count).ConfigureAwait(false);
        return new LeaderboardResponse { Leaderboard = await ToEntriesAsync(def, version, entries, start).ConfigureAwait(false), Version = version, SecondsToReset = SecondsToReset(def, now) };
    }

    /// <summary>Milliseconds are enough for a countdown and keep the number short.</summary>
    private static double? SecondsToReset(StatisticDefinition def, DateTimeOffset now) =>
        def.TimeToNextReset(now) is { } left ? Math.Round(left.TotalSeconds, 3) : null;

    public async Task<LeaderboardResponse> GetLeaderboardAroundPlayerAsync(Session session, LeaderboardAroundPlayerRequest request)
    {
        StatisticDefinition def = ResolveStatistic(session.TitleId, request.StatisticName);
        int count = CheckPageSize(request.MaxResultsCount ?? 1);
        DateTimeOffset now = _clock.GetUtcNow();
        int current = def.VersionAt(now);
        // A past version may be asked for, but SecondsToReset in the answer is still worked out
        // from the present moment, not from that version.
        int version = request.Version ?? current;
        // Versions count from 0 up to the current one. With 3 current, 0 to 3 are accepted and 4
        // is refused.
        if (version < 0 || version > current)
            throw new DomainException(DomainError.InvalidStatisticVersion,
                $"The statistic '{def.Name}' has versions 0 to {current}; version {version} does not exist.");
        // The index chooses where the window starts, and that start is needed to number the
        // entries.
        var (start, entries) = await _ranks.AroundAsync(def, version, session.PlayerRef, count).ConfigureAwait(false);
        return new LeaderboardResponse { Leaderboard = await ToEntriesAsync(def, version, entries, start).ConfigureAwait(false), Version = version, SecondsToReset = SecondsToReset(def, now) };
    }

    // ---- helpers ------------------------------------------------------------------------------

    private async Task<List<LeaderboardEntryRecord>> ToEntriesAsync(StatisticDefinition def, int version, List<RankedEntry> entries, int start)
    {
        List<long> refs = entries.Select(e => e.PlayerRef).ToList();
        // Names are fetched for the whole page in one call, not one call per entry.
        var players = await _store.GetPlayersAsync(refs).ConfigureAwait(false);
        // Only score boards have games behind their entries; a link counts while the entry holds its score.
        IReadOnlyDictionary<long, long>? linked = VerifiedScores.IsScoreBoard(def) && refs.Count > 0
            ? await _store.LinkedScoresAsync(new GameBoard(def.Id, version), refs).ConfigureAwait(false)
            : null;
        var result = new List<LeaderboardEntryRecord>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            // An entry whose player is not found stays in the page with an empty id and no name,
            // so the entries after it keep their positions.
            players.TryGetValue(entries[i].PlayerRef, out PlayerRecord? p);
            // A link alone is not enough. If the linked game scored 900 and the entry now holds
            // 950, the entry came from another post and shows no replay.
            bool replay = linked is not null && linked.TryGetValue(entries[i].PlayerRef, out long score) && score == entries[i].Value;
            // Positions count from 0 across the whole board: the third entry of a page starting at
            // 20 gets 22. HasReplay is true or null, never false.
            result.Add(new LeaderboardEntryRecord
            {
                DisplayName = p?.DisplayName,
                PlayerId = p?.PlayerId ?? "",
                Position = start + i,
                StatValue = (int)entries[i].Value,
                HasReplay = replay ? true : null,
            });
        }
        return result;
    }

    /// <summary>
    /// Names match exactly, case included, and only among the statistics of the session's own
    /// title.
    /// </summary>
    private StatisticDefinition ResolveStatistic(string titleId, string? name)
    {
        if (string.IsNullOrEmpty(name))
            throw DomainException.InvalidRequest("A statistic name is required.");
        foreach (StatisticDefinition d in _store.GetStatisticDefinitions(titleId))
        {
            if (d.Name == name)
                return d;
        }
        throw new DomainException(DomainError.UnknownStatistic,
            $"The statistic '{Shorten(name)}' does not exist for this title.");
    }

    /// <summary>
    /// Scores and counters are never negative, and a counter grows by a bounded step per update, so
    /// that no post can wind a counter back or jump it to the limit.
    /// </summary>
    private int CheckValue(StatisticDefinition def, int? value)
    {
        if (value is null)
            throw DomainException.InvalidRequest($"The statistic '{def.Name}' needs a whole-number value.");
        // Only a Sum statistic has a step limit. For the others the maximum is int.MaxValue, so
        // just the negative test can refuse them.
        int max = def.Aggregation == Aggregation.Sum ? _maxCounterIncrement : int.MaxValue;
        // Both ends are allowed: with a largest step of 50, a counter accepts 0 and 50 and refuses
        // 51.
        if (value < 0 || value > max)
            throw DomainException.InvalidRequest(def.Aggregation == Aggregation.Sum
                ? $"The counter '{def.Name}' grows by 0 to {max} per update; {value} is refused."
                : $"The score '{def.Name}' must be 0 or more; {value} is refused.");
        return value.Value;
    }

    private static int CheckPageSize(int count)
    {
        if (count < 1 || count > MaxPageSize)
            throw DomainException.InvalidRequest($"The result count must be 1 to {MaxPageSize}.");
        return count;
    }

    /// <summary>
    /// Null stays null and an empty list stays empty, so the store can tell a request without keys
    /// from one that names none. One bad key refuses the whole read; duplicates are passed on.
    /// </summary>
    private static IReadOnlyCollection<string>? CheckKeys(List<string?>? keys, int maxLength)
    {
        if (keys is null)
            return null;
        if (keys.Count > MaxKeysPerRead)
            throw DomainException.InvalidRequest($"At most {MaxKeysPerRead} keys can be read at once.");
        var result = new List<string>(keys.Count);
        foreach (string? k in keys)
        {
            if (!InputRules.IsValidDataKey(k, maxLength))
                throw DomainException.InvalidRequest($"Keys must be 1 to {maxLength} characters without control characters.");
            result.Add(k!);
        }
        return result;
    }

    /// <summary>
    /// Reads the record afresh on each call. An account removed while its session is in use
    /// therefore surfaces as an invalid ticket, and callers get a record that is never null.
    /// </summary>
    private PlayerRecord LoadPlayer(Session session) =>
        _store.GetPlayer(session.PlayerRef) ?? throw DomainException.InvalidTicket("The account of this session no longer exists.");

    private static AccountInfoRecord ToAccountInfo(PlayerRecord p) => new()
    {
        PlayerId = p.PlayerId,
        Created = p.Created,
        TitleInfo = new TitleInfoRecord { DisplayName = p.DisplayName, Created = p.Created },
    };

    /// <summary>
    /// Device ids are the only credential of an anonymous account, so they are kept like one: hashed,
    /// and per title so that the same device has unrelated rows in different titles.
    /// </summary>
    private static byte[] DeviceHash(string titleId, string deviceId) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(titleId + "\n" + deviceId));

    /// <summary>
    /// Logins drive the cleaning up, at most about once an hour for each service object; without
    /// logins this method does not run.
    /// </summary>
    private void PruneSessionsNow(DateTimeOffset now)
    {
        if (now - _lastSessionPrune < TimeSpan.FromHours(1))
            return;
        // Set before the deletion starts, so logins that follow do not start another while it
        // runs. A failed deletion is also not tried again until the hour is over.
        _lastSessionPrune = now;
        // Nobody awaits this task, so the continuation is where a failure is seen and logged; it
        // never reaches the player who logged in.
        _ = _store.DeleteExpiredSessionsAsync(now).ContinueWith(t =>
        {
            if (t.IsFaulted)
                _log.LogWarning("Removing expired sessions failed: {Message}", t.Exception!.GetBaseException().Message);
        }, TaskScheduler.Default);
    }

    private static DomainException LimitExceeded(string message) => new(DomainError.DataLimitExceeded, message);

    /// <summary>
    /// Keeps a long name sent by the caller from filling the error message: 64 characters pass
    /// unchanged, 70 become the first 64 and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "…";
}
