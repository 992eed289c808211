/*
 * Keeps the key/value data of titles and players in PostgreSQL, with a byte count per title, and
 * lets an operator search and remove accounts. Reads of both kinds of data go through
 * ReadKeyedAsync, and values are stored as UTF-8 bytes. The count in title_usage is a running
 * total, so UpdatePlayerDataAsync and RemoveAccountsAsync each adjust it in the same transaction
 * that changes player_data. Both lock the player rows first, which keeps the sizes they measure
 * true until they commit. FindAccounts and RemoveAccountsAsync build their condition with the same
 * Where, so one filter matches the same accounts in both.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Npgsql;
using NpgsqlTypes;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// The row name in service_settings under which SetPlayerDataLimitAsync writes the limit and
    /// DataLimitAsync finds it. Under another name a limit already stored would no longer be found,
    /// and no limit would apply.
    /// </summary>
    private const string DataLimitSetting = "max_player_data_bytes_per_title";

    /// <summary>
    /// Text that is not valid UTF-16, such as a lone surrogate, is encoded as the replacement
    /// character instead of throwing, so such a value does not read back as it was written.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // ---- title data ---------------------------------------------------------------------------

    public IReadOnlyDictionary<string, string> GetTitleData(string titleId, IReadOnlyCollection<string>? keys) =>
        GetTitleDataAsync(titleId, keys).GetAwaiter().GetResult();

    /// <summary>
    /// The reader callback gets a row whose column 0 is the key, so the value is column 1.
    /// </summary>
    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string titleId, IReadOnlyCollection<string>? keys) =>
        ReadKeyedAsync("SELECT key, value FROM title_data WHERE title_id = $1", titleId, keys,
            r => Utf8.GetString(r.GetFieldValue<byte[]>(1)));

    public Task SetTitleDataAsync(string titleId, string key, string value, DateTimeOffset now) => WriteAsync(async c =>
    {
        // The last write wins: an existing key keeps its row and takes the new value and time.
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO title_data (title_id, key, value, updated) VALUES ($1, $2, $3, $4) " +
            "ON CONFLICT (title_id, key) DO UPDATE SET value = EXCLUDED.value, updated = EXCLUDED.updated", c);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(Utf8.GetBytes(value));
        cmd.Parameters.AddWithValue(ToMs(now));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    /// <summary>
    /// True only if the key was there. The key's mark in title_data_seeded is left alone, so
    /// SeedTitleDataAsync does not bring a deleted value back.
    /// </summary>
    public Task<bool> DeleteTitleDataAsync(string titleId, string key) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand("DELETE FROM title_data WHERE title_id = $1 AND key = $2", c);
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(key);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    });

    public Task<bool> SeedTitleDataAsync(string titleId, string key, string value, DateTimeOffset now) => WriteAsync(async c =>
    {
        // One statement: the mark and the value go in together or not at all, whichever instance starts first.
        await using var cmd = new NpgsqlCommand(
            "WITH mark AS (INSERT INTO title_data_seeded (title_id, key, seeded) VALUES ($1, $2, $4) ON CONFLICT DO NOTHING RETURNING 1) " +
            "INSERT INTO title_data (title_id, key, value, updated) SELECT $1, $2, $3, $4 WHERE EXISTS (SELECT 1 FROM mark) " +
            "ON CONFLICT DO NOTHING", c);
        // If the mark exists already, the first insert returns no row, EXISTS is false and no
        // value is written. If only the value exists, the mark is set and the value stays as it
        // is.
        cmd.Parameters.AddWithValue(titleId);
        cmd.Parameters.AddWithValue(key);
        cmd.Parameters.AddWithValue(Utf8.GetBytes(value));
        cmd.Parameters.AddWithValue(ToMs(now));
        // The count is that of the outer insert alone, so true means that the value was written,
        // not merely that the key was marked.
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    });

    // ---- player data --------------------------------------------------------------------------

    public IReadOnlyDictionary<string, PlayerDataItem> GetPlayerData(long playerRef, IReadOnlyCollection<string>? keys) =>
        GetPlayerDataAsync(playerRef, keys).GetAwaiter().GetResult();

    /// <summary>
    /// The select must keep this column order, since the callback reads the value from column 1 and
    /// the time, in milliseconds, from column 2.
    /// </summary>
    public Task<IReadOnlyDictionary<string, PlayerDataItem>> GetPlayerDataAsync(long playerRef, IReadOnlyCollection<string>? keys) =>
        ReadKeyedAsync("SELECT key, value, updated FROM player_data WHERE player_ref = $1", playerRef, keys,
            r => new PlayerDataItem(Utf8.GetString(r.GetFieldValue<byte[]>(1)), FromMs(r.GetInt64(2))));

    /// <summary>
    /// One owner's keyed values (a title's data, a player's): all of them in key order, or those of the
    /// keys asked for. <paramref name="select"/> reads the key first and takes the owner as $1.
    /// </summary>
    private Task<IReadOnlyDictionary<string, T>> ReadKeyedAsync<T>(string select, object owner, IReadOnlyCollection<string>? keys,
        Func<NpgsqlDataReader, T> value) => WriteAsync<IReadOnlyDictionary<string, T>>(async c =>
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        // Null asks for all keys, an empty collection for none, which needs no query.
        if (keys is { Count: 0 })
            return result;
        // The "C" collation sorts by bytes, so the order does not depend on the database's locale.
        // Rows of a key list come in no set order.
        await using var cmd = new NpgsqlCommand(select + (keys is null ? " ORDER BY key COLLATE \"C\"" : " AND key = ANY($2)"), c);
        cmd.Parameters.AddWithValue(owner);
        if (keys is not null)
            cmd.Parameters.AddWithValue(keys.Distinct().ToArray());
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
            result[r.GetString(0)] = value(r);
        // A key that was asked for but has no row is missing from the result; it is not there with
        // a null.
        return result;
    });

    /// <summary>
    /// One transaction: the player's row is locked first, so that two writes of one player (on two
    /// instances) follow each other; the title's byte count is changed by the bytes that changed, and
    /// a write that grows the title past its limit is rolled back. Shrinking is always allowed.
    /// </summary>
    public async Task<bool> UpdatePlayerDataAsync(long playerRef, IReadOnlyDictionary<string, string?> changes, int maxKeys, DateTimeOffset now)
    {
        // With commit: false the body commits for itself, so leaving it by the early return or by
        // an exception stores none of the changes.
        return await InTransactionAsync(async (c, tx) =>
        {
            string? titleId;
            await using (var lockPlayer = new NpgsqlCommand("SELECT title_id FROM players WHERE id = $1 FOR UPDATE", c, tx))
            {
                lockPlayer.Parameters.AddWithValue(playerRef);
                // No row gives null here, which the next check takes as a deleted account. The
                // title is needed later to find the usage row.
                titleId = await lockPlayer.ExecuteScalarAsync().ConfigureAwait(false) as string;
            }
            if (titleId is null)
                throw Api.ApiException.InvalidTicket("The account of this session no longer exists.");
            // delta is the net change in bytes over all keys; grew is set once a key is new or
            // takes more bytes than before. An entry going from 12 bytes to 6 gives delta -6 and
            // leaves grew false.
            long delta = 0;
            bool grew = false;
            foreach (var (key, value) in changes)
            {
                // The bytes that the key and its value take now, or null if the key is not stored.
                // It is read before the write below, which would replace the old size.
                long? old;
                await using (var size = new NpgsqlCommand("SELECT octet_length(key) + octet_length(value) FROM player_data WHERE player_ref = $1 AND key = $2", c, tx))
                {
                    size.Parameters.AddWithValue(playerRef);
                    size.Parameters.AddWithValue(key);
                    old = await size.ExecuteScalarAsync().ConfigureAwait(false) is { } n and not DBNull ? Convert.ToInt64(n) : null;
                }
                // A null value asks for the key to be deleted.
                if (value is null)
                {
                    // Deleting a key that is not there changes no bytes and is no error.
                    if (old is null)
                        continue;
                    await using var del = new NpgsqlCommand("DELETE FROM player_data WHERE player_ref = $1 AND key = $2", c, tx);
                    del.Parameters.AddWithValue(playerRef);
                    del.Parameters.AddWithValue(key);
                    await del.ExecuteNonQueryAsync().ConfigureAwait(false);
                    delta -= old.Value;
                    continue;
                }
                byte[] bytes = Utf8.GetBytes(value);
                // Counted as the size query counts, key plus value in bytes, or delta would drift
                // from what is stored. Key "lvl" with value "12" takes 3 + 2 = 5.
                long added = Utf8.GetByteCount(key) + bytes.Length;
                await using (var put = new NpgsqlCommand(
                    "INSERT INTO player_data (player_ref, key, value, updated) VALUES ($1, $2, $3, $4) " +
                    "ON CONFLICT (player_ref, key) DO UPDATE SET value = EXCLUDED.value, updated = EXCLUDED.updated", c, tx))
                {
                    put.Parameters.AddWithValue(playerRef);
                    put.Parameters.AddWithValue(key);
                    put.Parameters.AddWithValue(bytes);
                    put.Parameters.AddWithValue(ToMs(now));
                    await put.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
                // A new key adds its whole size, a replaced one only the difference: 5 bytes over
                // a stored 4 add 1.
                delta += added - (old ?? 0);
                grew |= old is null || added > old.Value;
            }
            // Counted after all changes are made, so a player at the limit can swap keys in one
            // call: with maxKeys 10 and 10 stored, one deletion and one new key leave 10 and pass,
            // while a new key alone makes 11 and is refused.
            await using (var count = new NpgsqlCommand("SELECT COUNT(*) FROM player_data WHERE player_ref = $1", c, tx))
            {
                count.Parameters.AddWithValue(playerRef);
                if (Convert.ToInt64(await count.ExecuteScalarAsync().ConfigureAwait(false)) > maxKeys)
                    return false; // disposing the transaction uncommitted rolls it back
            }
            // A write that leaves the byte count as it was skips the usage row, which all players
            // of the title share.
            if (delta != 0)
            {
                long total;
                // The upsert locks the title's usage row until the transaction ends, so writes of
                // other players of the title queue here and each total includes those committed
                // before it. The first write of a title creates the row with delta as its total.
                await using (var usage = new NpgsqlCommand(
                    "INSERT INTO title_usage (title_id, player_data_bytes) VALUES ($1, $2) " +
                    "ON CONFLICT (title_id) DO UPDATE SET player_data_bytes = title_usage.player_data_bytes + EXCLUDED.player_data_bytes " +
                    "RETURNING player_data_bytes", c, tx))
                {
                    usage.Parameters.AddWithValue(titleId);
                    usage.Parameters.AddWithValue(delta);
                    total = Convert.ToInt64(await usage.ExecuteScalarAsync().ConfigureAwait(false));
                }
                // Without a stored limit nothing is refused, and a total equal to the limit still
                // passes. The exception leaves before the commit, so the data and the usage are
                // both undone.
                if (grew && await DataLimitAsync(c, tx).ConfigureAwait(false) is { } limit && total > limit)
                    throw new StoreFullException("The title has reached its player data limit.");
            }
            await tx.CommitAsync().ConfigureAwait(false);
            return true;
        }, commit: false).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means that no limit is set. It is read within the caller's transaction for each write
    /// that grew, so a changed limit needs no restart.
    /// </summary>
    private static async Task<long?> DataLimitAsync(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        await using var cmd = new NpgsqlCommand("SELECT value FROM service_settings WHERE name = $1", c, tx);
        cmd.Parameters.AddWithValue(DataLimitSetting);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) is long v ? v : null;
    }

    /// <summary>
    /// One limit holds for each title alike. Lowering it removes no data; it is only compared when
    /// a later write grows a title.
    /// </summary>
    public Task SetPlayerDataLimitAsync(long maxBytesPerTitle) => WriteAsync(async c =>
    {
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO service_settings (name, value) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET value = EXCLUDED.value", c);
        cmd.Parameters.AddWithValue(DataLimitSetting);
        cmd.Parameters.AddWithValue(maxBytesPerTitle);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    });

    public long GetPlayerDataBytes(string titleId) => Read(c =>
    {
        using var cmd = new NpgsqlCommand("SELECT player_data_bytes FROM title_usage WHERE title_id = $1", c);
        cmd.Parameters.AddWithValue(titleId);
        // A title without a usage row has had no bytes counted yet and reports 0.
        return cmd.ExecuteScalar() is long n ? n : 0;
    });

    // ---- the operator's view of accounts ---------------------------------------------------

    public AccountQuery FindAccounts(string titleId, AccountFilter filter, int limit) => Read(c =>
    {
        var accounts = new List<AccountSummary>();
        using (var cmd = new NpgsqlCommand { Connection = c })
        {
            // Where also adds the parameters its condition names to this command, so the second
            // query must call it again for its own command.
            string where = Where(cmd, titleId, filter);
            cmd.CommandText = $"SELECT id, player_id, created, created_address, display_name FROM players WHERE {where} ORDER BY created, id LIMIT @limit";
            cmd.Parameters.AddWithValue("limit", limit + 1);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                accounts.Add(new AccountSummary(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2)),
                    r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        }
        var byAddress = new List<(string? Address, long Count)>();
        // total sums each address group, while the list keeps only the 20 largest: with 25
        // addresses, all 25 count towards total. Accounts without an address form one group, whose
        // address is null.
        long total = 0;
        using (var cmd = new NpgsqlCommand { Connection = c })
        {
            string where = Where(cmd, titleId, filter);
            cmd.CommandText = $"SELECT created_address, COUNT(*) FROM players WHERE {where} GROUP BY created_address " +
                              "ORDER BY COUNT(*) DESC, created_address COLLATE \"C\" NULLS FIRST";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                long n = r.GetInt64(1);
                total += n;
                if (byAddress.Count < 20)
                    byAddress.Add((r.IsDBNull(0) ? null : r.GetString(0), n));
            }
        }
        // The query asked for limit + 1 rows, so at most one is surplus: with a limit of 50, a
        // 51st row is dropped here.
        if (accounts.Count > limit)
            accounts.RemoveAt(accounts.Count - 1);
        return new AccountQuery(accounts, total, byAddress);
    });

    /// <summary>Removes the matching accounts with everything they own in one transaction; returns their references.</summary>
    public Task<IReadOnlyList<long>> RemoveAccountsAsync(string titleId, AccountFilter filter) => InTransactionAsync<IReadOnlyList<long>>(async (c, tx) =>
    {
        var refs = new List<long>();
        // The block closes the reader before the steps below run, since a connection cannot start
        // another command while a reader is open on it.
        await using (var select = new NpgsqlCommand { Connection = c, Transaction = tx })
        {
            // FOR UPDATE takes the same row lock as UpdatePlayerDataAsync, so no data write of
            // these players can slip in between the byte sum and the deletes.
            select.CommandText = $"SELECT id FROM players WHERE {Where(select, titleId, filter)} FOR UPDATE";
            await using var r = await select.ExecuteReaderAsync().ConfigureAwait(false);
            while (await r.ReadAsync().ConfigureAwait(false))
                refs.Add(r.GetInt64(0));
        }
        if (refs.Count == 0)
            return refs;
        long[] ids = refs.ToArray();
        // The order matters: the usage step sums player_data and must run before those rows are
        // deleted. Links go before the games they name, and the players go last, after the rows
        // that refer to them.
        string[] steps =
        {
            "UPDATE title_usage SET player_data_bytes = player_data_bytes - " +
            "(SELECT COALESCE(SUM(octet_length(key) + octet_length(value)), 0) FROM player_data WHERE player_ref = ANY($1)) WHERE title_id = $2",
            "DELETE FROM game_entries WHERE player_ref = ANY($1)",
            "DELETE FROM games WHERE player_ref = ANY($1)",
            "DELETE FROM statistic_values WHERE player_ref = ANY($1)",
            "DELETE FROM player_data WHERE player_ref = ANY($1)",
            "DELETE FROM sessions WHERE player_ref = ANY($1)",
            "DELETE FROM players WHERE id = ANY($1)",
        };
        foreach (string sql in steps)
        {
            await using var cmd = new NpgsqlCommand(sql, c, tx);
            cmd.Parameters.AddWithValue(ids);
            // Only the usage step names $2, so only that one is given the title.
            if (sql.Contains("$2", StringComparison.Ordinal))
                cmd.Parameters.AddWithValue(titleId);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        // _names is held in memory by player reference, where the deletes above do not reach. An
        // id without an entry there is passed over.
        foreach (long id in refs)
            _names.TryRemove(id, out _);
        return refs;
    });

    /// <summary>
    /// Passes ToSql the '@' parameter prefix and, for a list of player ids, an ANY condition over
    /// one array parameter. The text is only valid on the command it was built with.
    /// </summary>
    private static string Where(NpgsqlCommand cmd, string titleId, AccountFilter f) =>
        f.ToSql(cmd, '@', titleId, p => $"player_id = ANY({p})", ids => ids.ToArray());
}
