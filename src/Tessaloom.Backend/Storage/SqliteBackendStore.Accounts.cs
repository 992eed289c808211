/*
 * Gives an operator a view of a title's accounts and a way to cap their player data or remove
 * them. Queries run through Read and changes through Write, and both the listing and the removal
 * build their condition with Where, so the same filter picks the same accounts in each. A removal
 * first settles on a list of player ids, deletes whatever hangs on them, and only then drops the
 * games held in memory. StorageJsonContext turns id lists into the JSON text that the SQL unpacks
 * with json_each.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

public sealed partial class SqliteBackendStore
{
    // ---- the operator's view of accounts ---------------------------------------------------

    public async Task SetPlayerDataLimitAsync(long maxBytesPerTitle) => await Write(c =>
    {
        using var cmd = Command(c,
            "INSERT INTO service_settings (name, value) VALUES ('max_player_data_bytes_per_title', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            ("$v", maxBytesPerTitle));
        return cmd.ExecuteNonQuery();
    }).ConfigureAwait(false);

    public long GetPlayerDataBytes(string titleId) => Read(c =>
    {
        // The total is read ready-made from title_usage, not summed here. A title without a row
        // gives null from ExecuteScalar, which fails the type test and so counts as 0.
        using var cmd = Command(c, "SELECT player_data_bytes FROM title_usage WHERE title_id = $t", ("$t", titleId));
        return cmd.ExecuteScalar() is long n ? n : 0;
    });

    public AccountQuery FindAccounts(string titleId, AccountFilter filter, int limit) => Read(c =>
    {
        var accounts = new List<AccountSummary>();
        using (var cmd = c.CreateCommand())
        {
            // Where adds its parameters to the command it is given, so each of the two commands
            // needs its own call; the text alone cannot be reused.
            string where = Where(cmd, titleId, filter);
            cmd.CommandText = $"SELECT id, player_id, created, created_address, display_name FROM players WHERE {where} ORDER BY created, id LIMIT $limit";
            // One row more than asked for shows whether the list was cut: with a limit of 50, a
            // 51st row means there are more, and it is taken off again below.
            cmd.Parameters.AddWithValue("$limit", limit + 1);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                accounts.Add(new AccountSummary(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2)),
                    r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        }
        var byAddress = new List<(string? Address, long Count)>();
        long total = 0;
        using (var cmd = c.CreateCommand())
        {
            string where = Where(cmd, titleId, filter);
            cmd.CommandText = $"SELECT created_address, COUNT(*) FROM players WHERE {where} GROUP BY created_address ORDER BY COUNT(*) DESC, created_address";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                long n = r.GetInt64(1);
                // The loop must run through every group even once twenty addresses are kept,
                // because the total counts all matching accounts: with 25 addresses the last five
                // add to the total only.
                total += n;
                if (byAddress.Count < 20)
                    byAddress.Add((r.IsDBNull(0) ? null : r.GetString(0), n));
            }
        }
        bool more = accounts.Count > limit;
        if (more)
            accounts.RemoveAt(accounts.Count - 1);
        return new AccountQuery(accounts, total, byAddress);
    });

    /// <summary>
    /// Removes the matching accounts of a title with everything they own (statistic values, player
    /// data, sessions; the display name goes with the row) in one transaction. Returns the internal
    /// references of the removed players so that the caches can forget them.
    /// </summary>
    public async Task<IReadOnlyList<long>> RemoveAccountsAsync(string titleId, AccountFilter filter)
    {
        // The await comes first, so a removal that throws leaves the games in memory as they were.
        IReadOnlyList<long> removed = await RemoveAccountRowsAsync(titleId, filter).ConfigureAwait(false);
        // Their games went with them; the games in memory are few and only save a read.
        if (removed.Count > 0)
            _handedOut.Clear();
        return removed;
    }

    private Task<IReadOnlyList<long>> RemoveAccountRowsAsync(string titleId, AccountFilter filter) => Write<IReadOnlyList<long>>(c =>
    {
        var refs = new List<long>();
        using (var select = c.CreateCommand())
        {
            // The filter is evaluated once, before anything is deleted. The deletes below go by
            // these ids, so they all concern the same players, and the caller gets that same list.
            select.CommandText = $"SELECT id FROM players WHERE {Where(select, titleId, filter)}";
            using var r = select.ExecuteReader();
            while (r.Read())
                refs.Add(r.GetInt64(0));
        }
        if (refs.Count == 0)
            return refs;
        // All ids travel as one text parameter, such as [3,8], so the number of accounts does not
        // run into SQLite's limit on parameters.
        string ids = JsonSerializer.Serialize(refs, StorageJsonContext.Default.ListInt64);
        // Children first: the foreign keys point at players, and the player data trigger reads the player's title.
        foreach (string table in new[] { "game_entries", "games", "statistic_values", "player_data", "sessions" })
        {
            // A table name cannot be a parameter; it is put into the text from the fixed array
            // above.
            using var cmd = Command(c, $"DELETE FROM {table} WHERE player_ref IN (SELECT value FROM json_each($ids))", ("$ids", ids));
            cmd.ExecuteNonQuery();
        }
        using (var players = Command(c, "DELETE FROM players WHERE id IN (SELECT value FROM json_each($ids))", ("$ids", ids)))
            players.ExecuteNonQuery();
        return refs;
    });

    /// <summary>
    /// ToSql receives two callbacks: one wraps a parameter's name in the json_each condition, the
    /// other turns the ids into the JSON array for it. These are the text values of player_id, not
    /// the numeric refs used by the deletes.
    /// </summary>
    private static string Where(SqliteCommand cmd, string titleId, AccountFilter f) =>
        f.ToSql(cmd, '$', titleId, p => $"player_id IN (SELECT value FROM json_each({p}))",
            ids => JsonSerializer.Serialize(ids.ToArray(), StorageJsonContext.Default.StringArray));
}

/// <summary>The lists the account queries hand to SQLite's json_each, written without reflection.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(List<long>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(string[]))]
internal sealed partial class StorageJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
