/*
 * Holds the store's everyday operations: titles and their statistic definitions, players,
 * sessions, title and player data, and statistic values. Reads run through Read; changes are
 * delegates queued for the single writer, so a check and the write that depends on it can share
 * one delegate without another write coming between. Definitions are also kept in _statistics,
 * which is replaced per title once a write has succeeded and answers title and definition lookups
 * without the database. Statistic posts take a shorter path with prepared statements, and whole
 * boards are loaded over several connections in parallel.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

public sealed partial class SqliteBackendStore
{
    // ---- titles and statistic definitions ---------------------------------------------------

    public bool TitleExists(string titleId) => _statistics.ContainsKey(titleId);

    /// <summary>
    /// The dictionary has no dependable order, so the ids are sorted, by ordinal value and thus the
    /// same under every culture.
    /// </summary>
    public IReadOnlyList<string> ListTitles() => _statistics.Keys.OrderBy(t => t, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Creates the title if it is missing and says whether it did. Calling it again is harmless:
    /// the defaults are added only with a new title, and the definitions are read back either way.
    /// </summary>
    public async Task<bool> EnsureTitleAsync(string titleId, DateTimeOffset now)
    {
        var (created, definitions) = await Write(c =>
        {
            using var insert = Command(c, "INSERT OR IGNORE INTO titles (title_id, created) VALUES ($t, $now)", ("$t", titleId), ("$now", ToMs(now)));
            // An ignored insert reports 0 rows, so 1 means the title is new.
            bool isNew = insert.ExecuteNonQuery() == 1;
            if (isNew)
            {
                foreach (var (name, aggregation, reset) in StatisticDefinition.TitleDefaults)
                    InsertStatisticDefinition(c, titleId, name, aggregation, reset, now);
            }
            return (isNew, ReadStatisticDefinitions(c, titleId));
        }).ConfigureAwait(false);
        // Done after the write has succeeded, so memory never holds definitions that were rolled
        // back. The whole array is swapped, and a reader sees either the old set or the new one.
        _statistics[titleId] = definitions;
        return created;
    }

    public IReadOnlyList<StatisticDefinition> GetStatisticDefinitions(string titleId) =>
        _statistics.TryGetValue(titleId, out var defs) ? defs : Array.Empty<StatisticDefinition>();

    /// <summary>
    /// Adds a statistic unless the title already has one of that name. In that case the existing
    /// definition is returned with the aggregation and reset period it was stored with, and the
    /// ones passed in are ignored.
    /// </summary>
    public async Task<(StatisticDefinition Definition, bool Created)> AddStatisticDefinitionAsync(
        string titleId, string name, Aggregation aggregation, ResetPeriod resetPeriod, DateTimeOffset now)
    {
        var (created, definitions) = await Write(c =>
        {
            using var exists = Command(c, "SELECT 1 FROM statistic_definitions WHERE title_id = $t AND name = $n", ("$t", titleId), ("$n", name));
            bool isNew = exists.ExecuteScalar() is null;
            if (isNew)
                InsertStatisticDefinition(c, titleId, name, aggregation, resetPeriod, now);
            return (isNew, ReadStatisticDefinitions(c, titleId));
        }).ConfigureAwait(false);
        _statistics[titleId] = definitions;
        return (definitions.First(d => d.Name == name), created);
    }

    private static void InsertStatisticDefinition(SqliteConnection c, string titleId, string name, Aggregation aggregation, ResetPeriod reset, DateTimeOffset now)
    {
        // The anchor is stored in seconds but created in milliseconds; ReadStatisticDefinitions
        // relies on this when it turns the anchor back into a time.
        using var cmd = Command(c,
            "INSERT INTO statistic_definitions (title_id, name, aggregation, reset_period, version_anchor, created) VALUES ($t, $n, $a, $r, $anchor, $now)",
            ("$t", titleId), ("$n", name), ("$a", StatisticDefinition.ToText(aggregation)), ("$r", StatisticDefinition.ToText(reset)),
            ("$anchor", StatisticDefinition.AnchorFor(reset, now).ToUnixTimeSeconds()), ("$now", ToMs(now)));
        cmd.ExecuteNonQuery();
    }

    private static StatisticDefinition[] ReadStatisticDefinitions(SqliteConnection c, string titleId)
    {
        using var cmd = Command(c,
            "SELECT id, name, aggregation, reset_period, version_anchor FROM statistic_definitions WHERE title_id = $t ORDER BY id",
            ("$t", titleId));
        var list = new List<StatisticDefinition>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            StatisticDefinition.TryParseAggregation(r.GetString(2), out Aggregation a);
            StatisticDefinition.TryParseResetPeriod(r.GetString(3), out ResetPeriod p);
            list.Add(new StatisticDefinition(r.GetInt64(0), titleId, r.GetString(1), a, p, DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4))));
        }
        return list.ToArray();
    }

    // ---- players ------------------------------------------------------------------------------

    private const string PlayerColumns = "id, title_id, player_id, created, display_name, linked_platform_id";

    /// <summary>
    /// Reads by position, so every query that uses it must select PlayerColumns in that order.
    /// </summary>
    private static PlayerRecord ReadPlayer(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3)),
        r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5));

    public PlayerRecord? FindPlayerByDevice(string titleId, byte[] deviceHash) => Read(c => FindPlayerByDevice(c, titleId, deviceHash));

    /// <summary>
    /// Works on a connection it is given, so that GetOrCreatePlayerAsync can look inside its own
    /// write; the public overload wraps it in a Read.
    /// </summary>
    private static PlayerRecord? FindPlayerByDevice(SqliteConnection c, string titleId, byte[] deviceHash)
    {
        using var cmd = Command(c, $"SELECT {PlayerColumns} FROM players WHERE title_id = $t AND device_hash = $d", ("$t", titleId), ("$d", deviceHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    public Task<(PlayerRecord Player, bool Created)> GetOrCreatePlayerAsync(string titleId, byte[] deviceHash, DateTimeOffset now, string? createdAddress = null) => Write(c =>
    {
        // Two first logins of one device can race; the second finds the account the first made.
        PlayerRecord? existing = FindPlayerByDevice(c, titleId, deviceHash);
        if (existing is not null)
            return (existing, false);
        // The device was just found to be absent, so an ignored insert points to a player id
        // already in use, and another is drawn. Attempts 0 to 9 make ten draws; the failure of the
        // tenth throws.
        for (int attempt = 0; ; attempt++)
        {
            string playerId = NewPlayerId();
            using var cmd = Command(c,
                "INSERT OR IGNORE INTO players (title_id, player_id, device_hash, created, created_address) VALUES ($t, $p, $d, $now, $a)",
                ("$t", titleId), ("$p", playerId), ("$d", deviceHash), ("$now", ToMs(now)), ("$a", createdAddress));
            if (cmd.ExecuteNonQuery() == 1)
                break;
            if (attempt > 8)
                throw new InvalidOperationException("Could not draw a free player id.");
        }
        // Read back to get the row id that SQLite assigned.
        return (FindPlayerByDevice(c, titleId, deviceHash)!, true);
    });

    public PlayerRecord? GetPlayer(long playerRef) => Read(c =>
    {
        using var cmd = Command(c, $"SELECT {PlayerColumns} FROM players WHERE id = $id", ("$id", playerRef));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    });

    /// <summary>
    /// Refs without a player are missing from the result, so a caller must not expect one record
    /// per ref.
    /// </summary>
    public IReadOnlyDictionary<long, PlayerRecord> GetPlayers(IReadOnlyCollection<long> playerRefs)
    {
        var result = new Dictionary<long, PlayerRecord>(playerRefs.Count);
        if (playerRefs.Count == 0)
            return result;
        return Read(c =>
        {
            using var cmd = c.CreateCommand();
            // Adds one parameter per distinct value and hands back their names for the IN list, so
            // no value enters the SQL text.
            AddInParameters(cmd, "p", playerRefs.Distinct().Cast<object>(), out string list);
            cmd.CommandText = $"SELECT {PlayerColumns} FROM players WHERE id IN ({list})";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                PlayerRecord p = ReadPlayer(r);
                result[p.Ref] = p;
            }
            return result;
        });
    }

    /// <summary>
    /// Sets the name if no other player of the same title holds its key. Check and update share one
    /// write, so two players cannot both pass the check for one key. False means that the name is
    /// taken or that the player does not exist.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(long playerRef, string displayName, string uniquenessKey) => Write(c =>
    {
        // Leaving out the player's own row allows a new spelling of the name already held, where
        // the key stays the same.
        using var holder = Command(c,
            "SELECT 1 FROM players WHERE title_id = (SELECT title_id FROM players WHERE id = $id) AND display_name_key = $k AND id <> $id",
            ("$id", playerRef), ("$k", uniquenessKey));
        if (holder.ExecuteScalar() is not null)
            return false;
        using var cmd = Command(c, "UPDATE players SET display_name = $n, display_name_key = $k WHERE id = $id",
            ("$n", displayName), ("$k", uniquenessKey), ("$id", playerRef));
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Null removes the link.
    /// </summary>
    public Task SetLinkedPlatformIdAsync(long playerRef, string? platformId) => Write(c =>
    {
        using var cmd = Command(c, "UPDATE players SET linked_platform_id = $l WHERE id = $id", ("$l", platformId), ("$id", playerRef));
        return cmd.ExecuteNonQuery();
    });

    // ---- sessions -----------------------------------------------------------------------------

    public Task InsertSessionAsync(byte[] ticketHash, long playerRef, string titleId, DateTimeOffset created, DateTimeOffset expires) => Write(c =>
    {
        using var cmd = Command(c,
            "INSERT INTO sessions (ticket_hash, player_ref, title_id, created, expires) VALUES ($h, $p, $t, $c, $e)",
            ("$h", ticketHash), ("$p", playerRef), ("$t", titleId), ("$c", ToMs(created)), ("$e", ToMs(expires)));
        return cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Expiry is not tested here. An expired session is still returned until
    /// DeleteExpiredSessionsAsync removes it, so the caller has to compare the expiry time in the
    /// record.
    /// </summary>
    public SessionRecord? FindSession(byte[] ticketHash) => Read(c =>
    {
        using var cmd = Command(c, "SELECT player_ref, title_id, expires FROM sessions WHERE ticket_hash = $h", ("$h", ticketHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRecord(r.GetInt64(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))) : null;
    });

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now) => Write(c =>
    {
        // A session that expires exactly at now is removed as well.
        using var cmd = Command(c, "DELETE FROM sessions WHERE expires <= $now", ("$now", ToMs(now)));
        return cmd.ExecuteNonQuery();
    });

    // ---- title data ---------------------------------------------------------------------------

    public IReadOnlyDictionary<string, string> GetTitleData(string titleId, IReadOnlyCollection<string>? keys) => Read(c =>
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var cmd = c.CreateCommand();
        cmd.Parameters.AddWithValue("$t", titleId);
        // Null asks for all keys, an empty collection for none. Keys that do not exist are left
        // out of the result.
        if (keys is null)
        {
            cmd.CommandText = "SELECT key, value FROM title_data WHERE title_id = $t ORDER BY key";
        }
        else
        {
            if (keys.Count == 0)
                return result;
            AddInParameters(cmd, "k", keys.Distinct().Cast<object>(), out string list);
            cmd.CommandText = $"SELECT key, value FROM title_data WHERE title_id = $t AND key IN ({list})";
        }
        using var r = cmd.ExecuteReader();
        while (r.Read())
            result[r.GetString(0)] = r.GetString(1);
        return result;
    });

    public Task SetTitleDataAsync(string titleId, string key, string value, DateTimeOffset now) => Write(c =>
    {
        using var cmd = Command(c,
            "INSERT INTO title_data (title_id, key, value, updated) VALUES ($t, $k, $v, $now) ON CONFLICT (title_id, key) DO UPDATE SET value = excluded.value, updated = excluded.updated",
            ("$t", titleId), ("$k", key), ("$v", value), ("$now", ToMs(now)));
        return cmd.ExecuteNonQuery();
    });

    public Task<bool> DeleteTitleDataAsync(string titleId, string key) => Write(c =>
    {
        using var cmd = Command(c, "DELETE FROM title_data WHERE title_id = $t AND key = $k", ("$t", titleId), ("$k", key));
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Writes a default value once in the life of a key. The mark in title_data_seeded outlasts the
    /// value, so a default that was deleted later does not come back with the next seeding.
    /// </summary>
    public Task<bool> SeedTitleDataAsync(string titleId, string key, string value, DateTimeOffset now) => Write(c =>
    {
        using var mark = Command(c, "INSERT OR IGNORE INTO title_data_seeded (title_id, key, seeded) VALUES ($t, $k, $now)",
            ("$t", titleId), ("$k", key), ("$now", ToMs(now)));
        // No new row means the key was seeded before, whatever has become of its value since.
        if (mark.ExecuteNonQuery() == 0)
            return false;
        // A value that is already there wins. The result is then false, but the mark stays, and
        // later calls stop at the check above.
        using var cmd = Command(c, "INSERT OR IGNORE INTO title_data (title_id, key, value, updated) VALUES ($t, $k, $v, $now)",
            ("$t", titleId), ("$k", key), ("$v", value), ("$now", ToMs(now)));
        return cmd.ExecuteNonQuery() == 1;
    });

    // ---- player data --------------------------------------------------------------------------

    public IReadOnlyDictionary<string, PlayerDataItem> GetPlayerData(long playerRef, IReadOnlyCollection<string>? keys) => Read(c =>
    {
        var result = new Dictionary<string, PlayerDataItem>(StringComparer.Ordinal);
        using var cmd = c.CreateCommand();
        cmd.Parameters.AddWithValue("$p", playerRef);
        // As with title data, null means all keys and an empty collection none.
        if (keys is null)
        {
            cmd.CommandText = "SELECT key, value, updated FROM player_data WHERE player_ref = $p ORDER BY key";
        }
        else
        {
            if (keys.Count == 0)
                return result;
            AddInParameters(cmd, "k", keys.Distinct().Cast<object>(), out string list);
            cmd.CommandText = $"SELECT key, value, updated FROM player_data WHERE player_ref = $p AND key IN ({list})";
        }
        using var r = cmd.ExecuteReader();
        while (r.Read())
            result[r.GetString(0)] = new PlayerDataItem(r.GetString(1), FromMs(r.GetInt64(2)));
        return result;
    });

    /// <summary>
    /// Applies all changes or none; a null value deletes its key. False means the player would have
    /// ended up with more than maxKeys keys, and nothing was changed.
    /// </summary>
    public async Task<bool> UpdatePlayerDataAsync(long playerRef, IReadOnlyDictionary<string, string?> changes, int maxKeys, DateTimeOffset now)
    {
        try
        {
            return await Write(c =>
            {
                foreach (var (key, value) in changes)
                {
                    if (value is null)
                    {
                        using var del = Command(c, "DELETE FROM player_data WHERE player_ref = $p AND key = $k", ("$p", playerRef), ("$k", key));
                        del.ExecuteNonQuery();
                    }
                    else
                    {
                        using var put = Command(c,
                            "INSERT INTO player_data (player_ref, key, value, updated) VALUES ($p, $k, $v, $now) ON CONFLICT (player_ref, key) DO UPDATE SET value = excluded.value, updated = excluded.updated",
                            ("$p", playerRef), ("$k", key), ("$v", value), ("$now", ToMs(now)));
                        put.ExecuteNonQuery();
                    }
                }
                // Counted after all the changes, so their order does not matter: at a limit of 10
                // with 10 keys stored, deleting one and adding another passes. Returning false
                // here would keep the changes; only the exception undoes them.
                using var count = Command(c, "SELECT COUNT(*) FROM player_data WHERE player_ref = $p", ("$p", playerRef));
                if (Convert.ToInt64(count.ExecuteScalar()) > maxKeys)
                    throw new PlayerDataLimitReached();
                return true;
            }).ConfigureAwait(false);
        }
        catch (PlayerDataLimitReached)
        {
            return false;
        }
    }

    /// <summary>Thrown inside a write so that its savepoint is rolled back; never leaves the store.</summary>
    private sealed class PlayerDataLimitReached : Exception
    {
    }

    // ---- statistics ---------------------------------------------------------------------------

    /// <summary>
    /// The game's post: for each statistic the stored value is read and, only when the maximum or the
    /// sum moves it, written back, both inside the writer's transaction, so nothing can come between
    /// them. Most posts do not beat the stored maximum and cost one indexed read. The caller has
    /// checked the input, so the write goes without a savepoint of its own.
    /// </summary>
    public Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now) =>
        _writes.Enqueue<IReadOnlyList<StatisticWriteResult>>(c => WriteStatistics(c, playerRef, updates, now), validated: true);

    /// <summary>The statistics write itself, on the writer connection: also part of a finished game's write.</summary>
    private List<StatisticWriteResult> WriteStatistics(SqliteConnection c, long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now)
    {
        var results = new List<StatisticWriteResult>(updates.Count);
        long ms = ToMs(now);
        var (get, put) = StatisticStatements(c);
        // Each update reads what the ones before it wrote, so a statistic listed twice is combined
        // twice.
        foreach (StatisticUpdate u in updates)
        {
            get.Bind(1, u.Definition.Id);
            get.Bind(2, u.Version);
            get.Bind(3, playerRef);
            long? stored = get.ExecuteInt64();
            // For a maximum stored as 900, a post of 700 gives 900 again and writes nothing, while
            // 1200 is written. Without a stored value the comparison below is false, so a first
            // post is always written, even a 0.
            long combined = u.Definition.Combine(stored, u.Value);
            if (stored == combined)
            {
                // The null tells the caller that the value did not move; it still gets the stored
                // value.
                results.Add(new StatisticWriteResult(u.Definition, u.Version, combined, null));
                continue;
            }
            // The seq is only taken inside the writer, so it follows commit order.
            long seq = NextSeq();
            put.Bind(1, u.Definition.Id);
            put.Bind(2, u.Version);
            put.Bind(3, playerRef);
            put.Bind(4, combined);
            put.Bind(5, seq);
            put.Bind(6, ms);
            put.Execute();
            results.Add(new StatisticWriteResult(u.Definition, u.Version, combined,
                new StatisticChange(u.Definition.Id, u.Version, playerRef, combined, seq)));
        }
        return results;
    }

    private RawStatement? _getStatistic;
    private RawStatement? _putStatistic;

    /// <summary>
    /// The statements of the hottest write, prepared once on the writer connection (only the writer
    /// thread runs them), so a score post does not compile SQL each time.
    /// </summary>
    private (RawStatement Get, RawStatement Put) StatisticStatements(SqliteConnection writer)
    {
        // The numbered parameters match the Bind calls in WriteStatistics, so the two must change
        // together.
        _getStatistic ??= new RawStatement(writer,
            "SELECT value FROM statistic_values WHERE statistic_id = ?1 AND version = ?2 AND player_ref = ?3");
        _putStatistic ??= new RawStatement(writer,
            "INSERT INTO statistic_values (statistic_id, version, player_ref, value, seq, updated) VALUES (?1, ?2, ?3, ?4, ?5, ?6) " +
            "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE SET value = excluded.value, seq = excluded.seq, updated = excluded.updated");
        return (_getStatistic, _putStatistic);
    }

    /// <summary>
    /// A board's rows, read in a few ranges of player refs at once, each on its own connection and
    /// through SQLite's own interface (a command's reader costs more per row than SQLite's work). Each
    /// range is its own snapshot; a change committed between them is replayed by the index's buffer.
    /// </summary>
    public List<RankedEntry> LoadStatisticEntries(long statisticId, int version)
    {
        (long Min, long Max)? bounds = Read(c =>
        {
            // An aggregate query returns a row even for an empty board, with NULL in it, which is
            // why the null test decides and not the presence of a row.
            using var cmd = Command(c, "SELECT min(player_ref), max(player_ref) FROM statistic_values WHERE statistic_id = $s AND version = $v",
                ("$s", statisticId), ("$v", version));
            using var r = cmd.ExecuteReader();
            return r.Read() && !r.IsDBNull(0) ? (r.GetInt64(0), r.GetInt64(1)) : ((long, long)?)null;
        });
        if (bounds is not { } b)
            return new List<RankedEntry>();
        // The span counts possible refs, not rows, so a board with gaps may be split more finely
        // than its rows call for. Refs 1 to 120000 give 120000 / 50000 = 2 parts; a small board
        // gives 0, which is raised to 1. LoadRanges and the number of processors set the upper
        // bound.
        long span = b.Max - b.Min + 1;
        int parts = (int)Math.Clamp(span / RowsPerLoadRange, 1, Math.Min(LoadRanges, Environment.ProcessorCount));
        var chunks = new List<RankedEntry>[parts];
        try
        {
            Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = parts }, i =>
            {
                // Each range ends where the next begins, so no ref is missed or read twice. For
                // refs 1 to 120000 in two parts the ranges are 1 to 60001 and 60001 to 120001, the
                // end excluded, and the last end is Max + 1, so Max is included.
                long from = b.Min + span * i / parts;
                long to = b.Min + span * (i + 1) / parts; // exclusive
                // Each range fills only its own slot, so the array needs no lock.
                chunks[i] = Read(c => ReadEntries(c, statisticId, version, from, to));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Parallel.For wraps failures in an AggregateException. The first one is thrown again
            // with its own stack trace, so callers can catch the same exceptions as from a plain
            // Read. The throw after it only satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }
        int total = 0;
        foreach (List<RankedEntry> chunk in chunks)
            total += chunk.Count;
        // Sized once for all rows, so that a large board is not copied again and again while the
        // list grows.
        var rows = new List<RankedEntry>(total);
        foreach (List<RankedEntry> chunk in chunks)
            rows.AddRange(chunk);
        return rows;
    }

    private const int LoadRanges = 8;
    /// <summary>
    /// The width in player refs that earns a further range, not a limit on its rows.
    /// </summary>
    private const long RowsPerLoadRange = 50_000;

    /// <summary>
    /// Reads one range of a board, from fromRef up to but not including toRef, in no promised
    /// order. The attribute has the method compiled with full optimization at its first call, which
    /// matters because a single call can loop over a great many rows.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static List<RankedEntry> ReadEntries(SqliteConnection c, long statisticId, int version, long fromRef, long toRef)
    {
        SQLitePCL.sqlite3 db = c.Handle!;
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(db,
            "SELECT value, seq, player_ref FROM statistic_values WHERE statistic_id = ?1 AND version = ?2 AND player_ref >= ?3 AND player_ref < ?4",
            out SQLitePCL.sqlite3_stmt stmt);
        SqliteException.ThrowExceptionForRC(rc, db);
        using (stmt)
        {
            SQLitePCL.raw.sqlite3_bind_int64(stmt, 1, statisticId);
            SQLitePCL.raw.sqlite3_bind_int64(stmt, 2, version);
            SQLitePCL.raw.sqlite3_bind_int64(stmt, 3, fromRef);
            SQLitePCL.raw.sqlite3_bind_int64(stmt, 4, toRef);
            // A range holds at most one row per ref, so its width bounds the size. The cap of
            // 131072 keeps a wide but thinly filled range from reserving too much; beyond it the
            // list grows as usual.
            var rows = new List<RankedEntry>((int)Math.Min(toRef - fromRef, 1 << 17));
            while ((rc = SQLitePCL.raw.sqlite3_step(stmt)) == SQLitePCL.raw.SQLITE_ROW)
            {
                rows.Add(new RankedEntry(SQLitePCL.raw.sqlite3_column_int64(stmt, 0), SQLitePCL.raw.sqlite3_column_int64(stmt, 1),
                    SQLitePCL.raw.sqlite3_column_int64(stmt, 2)));
            }
            // The loop ends on anything but a row. Only done means the range was read to its end;
            // without this check an error halfway would pass off a partial board as a complete
            // one.
            if (rc != SQLitePCL.raw.SQLITE_DONE)
                SqliteException.ThrowExceptionForRC(rc, db);
            return rows;
        }
    }
}
