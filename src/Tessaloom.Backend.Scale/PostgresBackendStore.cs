/*
 * Stores titles, statistic definitions, players and sessions in PostgreSQL through one pooled
 * Npgsql data source. OpenAsync connects, brings the schema up to date under a database-wide lock,
 * and only then constructs the store. Operations then run inside Read (synchronous) or WriteAsync
 * (asynchronous, used for queries too), which refuse a disposed store, borrow a connection for the
 * length of the call and pass failures through PostgresConnection.Translate; InTransactionAsync
 * adds a transaction on top of WriteAsync. Two dictionaries shared by all callers, _titles and
 * _names, answer repeated reads for a few seconds, with ages measured by Environment.TickCount64,
 * so wall clock changes do not affect them.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// The store in PostgreSQL, shared by any number of service instances. Every write is one statement or
/// one transaction, and the rules that must hold across instances are the database's: the unique keys
/// (devices, player ids, display names), the maximum and sum of a statistic (one upsert computes the
/// new value from the stored one under the row's lock), the title's player data bytes (one row updated
/// inside the write). The only state kept here is a short-lived copy of each title's statistics.
/// </summary>
public sealed partial class PostgresBackendStore : IBackendStore, IPlayerImport
{
    /// <summary>How long a title's statistic definitions are trusted before another instance's additions are read.</summary>
    private static readonly long DefinitionsFreshMs = 5_000;

    /// <summary>
    /// Owned by the store: OpenAsync builds it and Dispose closes it, so the connections borrowed
    /// here must not outlive the store.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    /// <summary>
    /// Keyed by title id, compared ordinally. An entry is replaced whole, array and load time
    /// together, so a reader never pairs old definitions with a new time. TitleExists accepts an
    /// entry of any age; only GetStatisticDefinitions looks at LoadedMs.
    /// </summary>
    private readonly ConcurrentDictionary<string, (StatisticDefinition[] Definitions, long LoadedMs)> _titles = new(StringComparer.Ordinal);
    /// <summary>
    /// 0 while open, 1 once disposed; set through Interlocked and read through Volatile because
    /// calls arrive on many threads.
    /// </summary>
    private int _disposed;

    /// <summary>
    /// Does no I/O: it takes over a source whose first connection has already succeeded and whose
    /// schema is already migrated.
    /// </summary>
    private PostgresBackendStore(NpgsqlDataSource source, string description, ILogger log)
    {
        _source = source;
        Description = description;
        _log = log;
    }

    /// <summary>Where the store is, without the password.</summary>
    public string Description { get; }

    /// <summary>Connects, checks the login and migrates the schema; throws <see cref="StoreException"/> with one line.</summary>
    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, ILogger log, CancellationToken cancel)
    {
        NpgsqlConnectionStringBuilder b = PostgresConnection.Parse(connectionString);
        string description = PostgresConnection.Describe(b);
        // Building the source opens no connection yet; the first one is made in OpenFirstAsync,
        // where a failure gets a readable description.
        NpgsqlDataSource source = new NpgsqlDataSourceBuilder(b.ConnectionString).Build();
        try
        {
            // The migration connection goes back to the pool before the store is handed out.
            await using (NpgsqlConnection c = await OpenFirstAsync(source, b, cancel).ConfigureAwait(false))
                await MigrateAsync(c, description, log, cancel).ConfigureAwait(false);
            return new PostgresBackendStore(source, description, log);
        }
        catch
        {
            // Until the store is returned nobody else holds the source, so a failed or cancelled
            // open must close its pool here. The bare throw keeps the exception and its stack
            // trace.
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<NpgsqlConnection> OpenFirstAsync(NpgsqlDataSource source, NpgsqlConnectionStringBuilder b, CancellationToken cancel)
    {
        // Only a cancellation the caller asked for passes through unchanged. An
        // OperationCanceledException raised while the caller's token is not cancelled is described
        // like any other connection failure.
        try
        {
            return await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            throw PostgresConnection.DescribeOpenFailure(e, b);
        }
    }

    /// <summary>
    /// Runs every missing step and its version row in one transaction. PostgreSQL rolls back schema
    /// changes too, so a failure at any step leaves the database at the version it started with.
    /// </summary>
    private static async Task MigrateAsync(NpgsqlConnection c, string description, ILogger log, CancellationToken cancel)
    {
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Held until the transaction ends. When two instances start together, the second waits
        // here and then reads the version the first has committed, so no step runs twice. It has
        // to come before CREATE TABLE, since IF NOT EXISTS alone does not stop two concurrent
        // creations from colliding.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", c, tx))
        {
            lockCmd.Parameters.AddWithValue(PostgresSchema.MigrationLock);
            await lockCmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", c, tx))
            await create.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        int version;
        // The table gains one row for each step applied, so the highest is the current version; on
        // a new, empty table MAX is null and COALESCE makes it 0.
        await using (var current = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", c, tx))
            version = Convert.ToInt32(await current.ExecuteScalarAsync(cancel).ConfigureAwait(false));
        // An older service must not write to a schema it does not know; throwing here leaves the
        // transaction uncommitted and so changes nothing.
        if (version > PostgresSchema.LatestVersion)
            throw new StoreException($"{description} was written by a newer version of the service (schema {version}, this service knows {PostgresSchema.LatestVersion}).");
        // Migrations[v] takes the schema from version v to v + 1. At version 2 with 4 the latest,
        // it runs Migrations[2] and records 3, then runs Migrations[3] and records 4. The position
        // in the list is therefore part of the stored format: new steps go at the end, and
        // reordering would run the wrong ones. At the latest version the loop does nothing.
        for (int v = version; v < PostgresSchema.LatestVersion; v++)
        {
            await using (var step = new NpgsqlCommand(PostgresSchema.Migrations[v], c, tx))
                await step.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            await using (var mark = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES ($1)", c, tx))
            {
                mark.Parameters.AddWithValue(v + 1);
                await mark.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            log.LogInformation("Database {Path} migrated to schema {Version}", description, v + 1);
        }
        // Makes all steps visible at once and releases the advisory lock to any waiting instance.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Null when a trivial query answers, otherwise why not.</summary>
    public async Task<string?> ProbeAsync(CancellationToken cancel)
    {
        // Uses the source directly instead of WriteAsync because a failure is the answer here,
        // returned as text and not thrown. Cancellation still throws.
        try
        {
            await using NpgsqlCommand cmd = _source.CreateCommand("SELECT 1");
            await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A StoreException already carries a message fit to show; anything else is cut to one
            // line behind a general prefix.
            return PostgresConnection.Translate(e, _source) is StoreException se ? se.Message : "PostgreSQL failed: " + PostgresConnection.OneLine(e.Message);
        }
    }

    public void Dispose()
    {
        // Exchange returns the previous value, so only the first of several calls, even concurrent
        // ones, disposes the source.
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
            _source.Dispose();
    }

    // ---- titles and statistic definitions ---------------------------------------------------

    public bool TitleExists(string titleId) => _titles.ContainsKey(titleId) || LoadTitle(titleId) is not null;

    public IReadOnlyList<string> ListTitles() => Read(c =>
    {
        // The "C" collation sorts by byte value, so the order does not depend on the database's
        // locale: "B" comes before "a".
        using var cmd = new NpgsqlCommand("SELECT title_id FROM titles ORDER BY title_id COLLATE \"C\"", c);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
            list.Add(r.GetString(0));
        return (IReadOnlyList<string>)list;
    });

    /// <summary>
    /// Answers from memory while the copy is under 5,000 ms old: loaded at tick 10,000, it serves a
    /// call at 14,999 and is read again at 15,000. An unknown title gives an empty list, the same
    /// as a title without definitions; TitleExists tells them apart.
    /// </summary>
    public IReadOnlyList<StatisticDefinition> GetStatisticDefinitions(string titleId)
    {
        if (_titles.TryGetValue(titleId, out var cached) && Environment.TickCount64 - cached.LoadedMs < DefinitionsFreshMs)
            return cached.Definitions;
        return LoadTitle(titleId) ?? Array.Empty<StatisticDefinition>();
    }

    /// <summary>Reads a title's definitions into the cache; null when the title does not exist.</summary>
    private StatisticDefinition[]? LoadTitle(string titleId)
    {
        // Existence is asked first because an empty definition list is a valid result: a title
        // without statistics gives an empty array, a missing title null.
        StatisticDefinition[]? defs = Read(c =>
        {
            using (var exists = new NpgsqlCommand("SELECT 1 FROM titles WHERE title_id = $1", c))
            {
                exists.Parameters.AddWithValue(titleId);
                if (exists.ExecuteScalar() is null)
                    return null;
            }
            return ReadDefinitions(c, titleId);
        });
        // A missing title is not remembered, so one created through another instance is found on
        // the next call, at the cost of a query for each call until then.
        if (defs is not null)
            _titles[titleId] = (defs, Environment.TickCount64);
        return defs;
    }

    /// <summary>
    /// Callers inside a transaction pass it so that the rows they have just inserted, not yet
    /// committed, are part of the result. Read passes none.
    /// </summary>
    private static StatisticDefinition[] ReadDefinitions(NpgsqlConnection c, string titleId, NpgsqlTransaction? tx = null)
    {
        using var cmd = new NpgsqlCommand(
            "SELECT id, name, aggregation, reset_period, version_anchor FROM statistic_definitions WHERE title_id = $1 ORDER BY id", c, tx);
        cmd.Parameters.AddWithValue(titleId);
        using var r = cmd.ExecuteReader();
        var list = new List<StatisticDefinition>();
        while (r.Read())
        {
            StatisticDefinition.TryParseAggregation(r.GetString(2), out Aggregation a);
            StatisticDefinition.TryParseResetPeriod(r.GetString(3), out ResetPeriod p);
            // version_anchor is in Unix seconds, as InsertDefinitionAsync writes it, unlike the
            // creation and expiry columns, which hold milliseconds.
            list.Add(new StatisticDefinition(r.GetInt64(0), titleId, r.GetString(1), a, p, DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4))));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Inserts the title and its default statistics in one transaction, so no other instance can
    /// see the title without them. Returns true only to the call that inserted the title.
    /// </summary>
    public async Task<bool> EnsureTitleAsync(string titleId, DateTimeOffset now)
    {
        var (created, defs) = await InTransactionAsync(async (c, tx) =>
        {
            bool isNew;
            await using (var insert = new NpgsqlCommand("INSERT INTO titles (title_id, created) VALUES ($1, $2) ON CONFLICT DO NOTHING", c, tx))
            {
                insert.Parameters.AddWithValue(titleId);
                insert.Parameters.AddWithValue(ToMs(now));
                // One affected row means this call created the title, none that it already
                // existed. An insert racing with this one waits for it to commit and then counts
                // none.
                isNew = await insert.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
            }
            // Defaults belong to creation only; an existing title is not topped up with defaults
            // it lacks.
            if (isNew)
            {
                foreach (var (name, aggregation, reset) in StatisticDefinition.TitleDefaults)
                    await InsertDefinitionAsync(c, tx, titleId, name, aggregation, reset, now).ConfigureAwait(false);
            }
            return (isNew, ReadDefinitions(c, titleId, tx));
        }).ConfigureAwait(false);
        // Runs after the commit, so a rolled-back transaction leaves the cached copy as it was.
        _titles[titleId] = (defs, Environment.TickCount64);
        return created;
    }

    /// <summary>
    /// If the title already has a statistic of this name, the stored one is returned with Created
    /// false, and the aggregation and reset period passed in are ignored. A caller that needs those
    /// settings has to compare the returned definition.
    /// </summary>
    public async Task<(StatisticDefinition Definition, bool Created)> AddStatisticDefinitionAsync(
        string titleId, string name, Aggregation aggregation, ResetPeriod resetPeriod, DateTimeOffset now)
    {
        var (created, defs) = await InTransactionAsync(async (c, tx) =>
        {
            bool isNew = await InsertDefinitionAsync(c, tx, titleId, name, aggregation, resetPeriod, now).ConfigureAwait(false);
            return (isNew, ReadDefinitions(c, titleId, tx));
        }).ConfigureAwait(false);
        _titles[titleId] = (defs, Environment.TickCount64);
        return (defs.First(d => d.Name == name), created);
    }

    /// <summary>
    /// True when the row was inserted, false when the title already has the name. Only that
    /// conflict is absorbed; any other constraint failure still throws and so rolls back the
    /// caller's transaction.
    /// </summary>
    private static async Task<bool> InsertDefinitionAsync(NpgsqlConnection c, NpgsqlTransaction tx, string titleId, string name,
        Aggregation aggregation, ResetPeriod reset, DateTimeOffset now)
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO statistic_definitions (title_id, name, aggregation, reset_period, version_anchor, created) VALUES ($1, $2, $3, $4, $5, $6) " +
            "ON CONFLICT (title_id, name) DO NOTHING", c, tx);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(name);
        cmd.Parameters.AddWithValue(StatisticDefinition.ToText(aggregation));
        cmd.Parameters.AddWithValue(StatisticDefinition.ToText(reset));
        // The anchor is worked out once from the creation time and stored, so all instances read
        // the same value.
        cmd.Parameters.AddWithValue(StatisticDefinition.AnchorFor(reset, now).ToUnixTimeSeconds());
        cmd.Parameters.AddWithValue(ToMs(now));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    // ---- players ------------------------------------------------------------------------------

    private const string PlayerColumns = "id, title_id, player_id, created, display_name, linked_platform_id";

    /// <summary>
    /// Reads by position, so the order must match PlayerColumns; a column added there has to be
    /// added here too. Only the last two may be null.
    /// </summary>
    private static PlayerRecord ReadPlayer(NpgsqlDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3)),
        r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

    public PlayerRecord? FindPlayerByDevice(string titleId, byte[] deviceHash) => Read(c => FindPlayerByDevice(c, titleId, deviceHash));

    /// <summary>
    /// Works on the caller's connection, so GetOrCreatePlayerAsync can look up a player without
    /// borrowing a second one from the pool.
    /// </summary>
    private static PlayerRecord? FindPlayerByDevice(NpgsqlConnection c, string titleId, byte[] deviceHash)
    {
        using var cmd = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE title_id = $1 AND device_hash = $2", c);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(deviceHash);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public Task<(PlayerRecord Player, bool Created)> GetOrCreatePlayerAsync(string titleId, byte[] deviceHash, DateTimeOffset now, string? createdAddress = null) =>
        WriteAsync(async c =>
        {
            // ON CONFLICT names no key, so it covers both a known device and a random player id
            // already in use. If the lookup then finds the device, that account is the answer; if
            // not, the id was the clash and the next round draws another. The last try is attempt
            // 9, so ten inserts are made before giving up.
            for (int attempt = 0; ; attempt++)
            {
                // Two first logins of one device can race, also on two instances; the unique key lets
                // one insert and the other finds the account it made.
                await using (var cmd = new NpgsqlCommand(
                    "INSERT INTO players (title_id, player_id, device_hash, created, created_address) VALUES ($1, $2, $3, $4, $5) " +
                    $"ON CONFLICT DO NOTHING RETURNING {PlayerColumns}", c))
                {
                    cmd.Parameters.AddWithValue(titleId);
                    cmd.Parameters.AddWithValue(NewPlayerId());
                    cmd.Parameters.AddWithValue(deviceHash);
                    cmd.Parameters.AddWithValue(ToMs(now));
                    // The type is given explicitly because DBNull carries none.
                    cmd.Parameters.AddWithValue(NpgsqlDbType.Text, (object?)createdAddress ?? DBNull.Value);
                    // RETURNING gives a row only if the insert happened. The reader is closed at
                    // the end of this block, which the lookup below needs, since a connection
                    // serves one open reader at a time.
                    await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
                    if (await r.ReadAsync().ConfigureAwait(false))
                        return (ReadPlayer(r), true);
                }
                if (FindPlayerByDevice(c, titleId, deviceHash) is { } existing)
                    return (existing, false);
                if (attempt > 8)
                    throw new InvalidOperationException("Could not draw a free player id.");
            }
        });

    /// <summary>
    /// Does not consult _names, so it reads the current row each time.
    /// </summary>
    public PlayerRecord? GetPlayer(long playerRef) => Read(c =>
    {
        using var cmd = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE id = $1", c);
        cmd.Parameters.AddWithValue(playerRef);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    });

    /// <summary>
    /// References without a player are left out of the result, so callers must expect missing keys.
    /// An empty request returns without using a connection, and cached names are not consulted.
    /// </summary>
    public IReadOnlyDictionary<long, PlayerRecord> GetPlayers(IReadOnlyCollection<long> playerRefs)
    {
        var result = new Dictionary<long, PlayerRecord>(playerRefs.Count);
        if (playerRefs.Count == 0)
            return result;
        return Read(c =>
        {
            using var cmd = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE id = ANY($1)", c);
            cmd.Parameters.AddWithValue(playerRefs.Distinct().ToArray());
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                PlayerRecord p = ReadPlayer(r);
                result[p.Ref] = p;
            }
            return (IReadOnlyDictionary<long, PlayerRecord>)result;
        });
    }

    /// <summary>
    /// The players of a page, for their names. Everyone reads the top of a board, so the records are
    /// kept for <see cref="NamesFreshMs"/>: a name changed through another instance shows there that
    /// much later (through this one at once).
    /// </summary>
    public async Task<IReadOnlyDictionary<long, PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<long> playerRefs)
    {
        var result = new Dictionary<long, PlayerRecord>(playerRefs.Count);
        // Taken once, before the query, and stored as the load time of the records read below.
        // Their age thus counts from before they were read, never from after.
        long now = Environment.TickCount64;
        List<long>? missing = null;
        foreach (long id in playerRefs)
        {
            if (_names.TryGetValue(id, out var cached) && now - cached.LoadedMs < NamesFreshMs)
                result[id] = cached.Player;
            else
                (missing ??= new List<long>()).Add(id);
        }
        // Every requested record was fresh, so no connection is needed.
        if (missing is null)
            return result;
        // Drops everything instead of tracking the oldest entries. Hits for this page are already
        // copied into result, so clearing does not lose them.
        if (_names.Count > MaxCachedNames)
            _names.Clear();
        return await WriteAsync<IReadOnlyDictionary<long, PlayerRecord>>(async c =>
        {
            await using var cmd = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE id = ANY($1)", c);
            // Only stale or unknown references are asked for, each once even if the page repeats
            // them. Those without a row stay out of the result and are not cached, so they are
            // queried again next time.
            cmd.Parameters.AddWithValue(missing.Distinct().ToArray());
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                PlayerRecord p = ReadPlayer(r);
                result[p.Ref] = p;
                _names[p.Ref] = (p, now);
            }
            return result;
        }).ConfigureAwait(false);
    }

    private const long NamesFreshMs = 2_000;
    /// <summary>
    /// Checked before a load and only when something is missing, so the count can pass this limit
    /// until the next miss.
    /// </summary>
    private const int MaxCachedNames = 200_000;
    private readonly ConcurrentDictionary<long, (PlayerRecord Player, long LoadedMs)> _names = new();

    /// <summary>
    /// False means either that no player has this reference or that the name is taken; the caller
    /// cannot tell which.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(long playerRef, string displayName, string uniquenessKey) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("UPDATE players SET display_name = $1, display_name_key = $2 WHERE id = $3", c);
        cmd.Parameters.AddWithValue(displayName);
        cmd.Parameters.AddWithValue(uniquenessKey);
        cmd.Parameters.AddWithValue(playerRef);
        _names.TryRemove(playerRef, out _);
        // Caught inside the work, where the PostgresException still arrives as thrown; further
        // out, WriteAsync would pass it to Translate first.
        try
        {
            return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // The unique index decides between two players taking one name at once, on any instance.
            return false;
        }
    });

    /// <summary>
    /// Null removes the link. A reference without a player changes nothing and raises no error.
    /// </summary>
    public Task SetLinkedPlatformIdAsync(long playerRef, string? platformId) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("UPDATE players SET linked_platform_id = $1 WHERE id = $2", c);
        cmd.Parameters.AddWithValue(NpgsqlDbType.Text, (object?)platformId ?? DBNull.Value);
        cmd.Parameters.AddWithValue(playerRef);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    // ---- sessions -----------------------------------------------------------------------------

    public Task InsertSessionAsync(byte[] ticketHash, long playerRef, string titleId, DateTimeOffset created, DateTimeOffset expires) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO sessions (ticket_hash, player_ref, title_id, created, expires) VALUES ($1, $2, $3, $4, $5)", c);
        cmd.Parameters.AddWithValue(ticketHash);
        cmd.Parameters.AddWithValue(playerRef);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(ToMs(created));
        cmd.Parameters.AddWithValue(ToMs(expires));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    /// <summary>
    /// GetAwaiter().GetResult() blocks the thread but throws the original exception, where Result
    /// would wrap it in an AggregateException.
    /// </summary>
    public SessionRecord? FindSession(byte[] ticketHash) => FindSessionAsync(ticketHash).GetAwaiter().GetResult();

    /// <summary>
    /// Does not check the expiry: a session past its time is still returned until
    /// DeleteExpiredSessionsAsync removes it, so the caller must compare the expiry in the record
    /// with the current time.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(byte[] ticketHash) => WriteAsync<SessionRecord?>(async c =>
    {
        await using var cmd = new NpgsqlCommand("SELECT player_ref, title_id, expires FROM sessions WHERE ticket_hash = $1", c);
        cmd.Parameters.AddWithValue(ticketHash);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false)
            ? new SessionRecord(r.GetInt64(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)))
            : null;
    });

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now) => WriteAsync(async c =>
    {
        // A session ends at its expiry instant, not after it: with now at 1,000 ms, one expiring
        // at 1,000 is deleted and one at 1,001 stays. The result is the number removed.
        await using var cmd = new NpgsqlCommand("DELETE FROM sessions WHERE expires <= $1", c);
        cmd.Parameters.AddWithValue(ToMs(now));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    // ---- helpers -----------------------------------------------------------------------------

    private T Read<T>(Func<NpgsqlConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        try
        {
            using NpgsqlConnection c = _source.OpenConnection();
            // The connection returns to the pool as soon as this ends, so work must hand back
            // finished values, not a reader or a lazy sequence.
            return work(c);
        }
        catch (Exception e) when (PostgresConnection.Translate(e, _source) is var t && !ReferenceEquals(t, e))
        {
            // Reached only when Translate gave a different exception. If it returns the same one,
            // the filter declines and the original goes on with its stack trace intact.
            throw t;
        }
    }

    /// <summary>
    /// Runs work on a pooled connection without holding a thread while it waits: writes, and the reads of
    /// every player call (whose synchronous forms, for the operator's commands and tests, wait on these).
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<NpgsqlConnection, Task<T>> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        try
        {
            await using NpgsqlConnection c = await _source.OpenConnectionAsync().ConfigureAwait(false);
            // The await is needed: returning the task directly would dispose the connection while
            // work was still using it.
            return await work(c).ConfigureAwait(false);
        }
        catch (Exception e) when (PostgresConnection.Translate(e, _source) is var t && !ReferenceEquals(t, e))
        {
            throw t;
        }
    }

    /// <param name="commit">False when the work commits itself (and returning without committing rolls back).</param>
    private Task<T> InTransactionAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, bool commit = true) => WriteAsync(async c =>
    {
        // If work throws, disposing the uncommitted transaction rolls it back.
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        T result = await work(c, tx).ConfigureAwait(false);
        // Comes before the result is returned, so a failed commit reaches the caller as an
        // exception and not as a success.
        if (commit)
            await tx.CommitAsync().ConfigureAwait(false);
        return result;
    });

    /// <summary>
    /// Anything finer than a millisecond is dropped, so a time read back can be slightly earlier
    /// than the one written.
    /// </summary>
    private static long ToMs(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Eight random bytes become 16 uppercase hex digits; bytes 00 and 1F at the start give "001F".
    /// Nothing here checks that the id is free: the unique key does, and GetOrCreatePlayerAsync
    /// retries.
    /// </summary>
    private static string NewPlayerId()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return Convert.ToHexString(b);
    }
}
