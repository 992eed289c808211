using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Npgsql;
using NpgsqlTypes;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// One upsert per statistic computes the new value from the stored one under the row's lock, so
    /// two instances posting for one player at once can lose neither a maximum nor a sum. The row is
    /// written only when the value changes: a lower score keeps the row, its seq and its place among
    /// equal values. The seq comes from one sequence, in the order the writes reach the database.
    /// </summary>
    private const string UpsertMax =
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "VALUES ($1, $2, $3, $4, nextval('statistic_seq'), $5) " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = GREATEST(s.value, EXCLUDED.value), seq = EXCLUDED.seq, updated = EXCLUDED.updated " +
        "WHERE EXCLUDED.value > s.value " +
        "RETURNING value, seq";

    /// <summary>Counters saturate at the 32-bit limit instead of wrapping.</summary>
    private const string UpsertSum =
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "VALUES ($1, $2, $3, $4, nextval('statistic_seq'), $5) " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = LEAST(s.value + EXCLUDED.value, 2147483647), seq = EXCLUDED.seq, updated = EXCLUDED.updated " +
        "WHERE LEAST(s.value + EXCLUDED.value, 2147483647) <> s.value " +
        "RETURNING value, seq";

    private const string ReadValue = "SELECT value FROM statistic_values WHERE statistic_id = $1 AND version = $2 AND player_ref = $3";

    /// <summary>
    /// All statistics of one post in one batch: one round trip and one implicit transaction. After each
    /// upsert a read says what is stored now (a statement of its own sees what other instances
    /// committed meanwhile, which the upsert's snapshot may not).
    /// </summary>
    public Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now) =>
        WriteAsync<IReadOnlyList<StatisticWriteResult>>(async c =>
        {
            await using var batch = new NpgsqlBatch(c);
            long ms = ToMs(now);
            foreach (StatisticUpdate u in updates)
            {
                var upsert = new NpgsqlBatchCommand(u.Definition.Aggregation == Aggregation.Max ? UpsertMax : UpsertSum);
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = u.Definition.Id });
                upsert.Parameters.Add(new NpgsqlParameter<int> { TypedValue = u.Version });
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = playerRef });
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = u.Value });
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = ms });
                batch.BatchCommands.Add(upsert);
                var read = new NpgsqlBatchCommand(ReadValue);
                read.Parameters.Add(new NpgsqlParameter<long> { TypedValue = u.Definition.Id });
                read.Parameters.Add(new NpgsqlParameter<int> { TypedValue = u.Version });
                read.Parameters.Add(new NpgsqlParameter<long> { TypedValue = playerRef });
                batch.BatchCommands.Add(read);
            }
            var results = new List<StatisticWriteResult>(updates.Count);
            await using NpgsqlDataReader r = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            for (int i = 0; i < updates.Count; i++)
            {
                StatisticUpdate u = updates[i];
                StatisticChange? change = null;
                if (await r.ReadAsync().ConfigureAwait(false))
                    change = new StatisticChange(u.Definition.Id, u.Version, playerRef, r.GetInt64(0), r.GetInt64(1));
                await r.NextResultAsync().ConfigureAwait(false);
                long stored = await r.ReadAsync().ConfigureAwait(false) ? r.GetInt64(0) : change?.Value ?? u.Value;
                await r.NextResultAsync().ConfigureAwait(false);
                results.Add(new StatisticWriteResult(u.Definition, u.Version, stored, change));
            }
            return results;
        });

    public List<RankedEntry> LoadStatisticEntries(long statisticId, int version) => Read(c =>
    {
        using var cmd = new NpgsqlCommand("SELECT value, seq, player_ref FROM statistic_values WHERE statistic_id = $1 AND version = $2", c);
        cmd.Parameters.AddWithValue(statisticId);
        cmd.Parameters.AddWithValue(version);
        var rows = new List<RankedEntry>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            rows.Add(new RankedEntry(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        return rows;
    });

    /// <summary>The row of one player in one statistic version, or null.</summary>
    internal RankedEntry? LoadStatisticEntry(long statisticId, int version, long playerRef) => Read(c =>
    {
        using var cmd = new NpgsqlCommand("SELECT value, seq FROM statistic_values WHERE statistic_id = $1 AND version = $2 AND player_ref = $3", c);
        cmd.Parameters.AddWithValue(statisticId);
        cmd.Parameters.AddWithValue(version);
        cmd.Parameters.AddWithValue(playerRef);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RankedEntry(r.GetInt64(0), r.GetInt64(1), playerRef) : (RankedEntry?)null;
    });

    /// <summary>Binary COPY of players and their values, with ids and seqs drawn from the sequences first.</summary>
    public Task<int> ImportPlayersWithStatisticAsync(string titleId, string statisticName, int count, Func<int, int> valueOf, DateTimeOffset now)
    {
        StatisticDefinition definition = Array.Find((StatisticDefinition[])GetStatisticDefinitions(titleId), d => d.Name == statisticName)
                                         ?? throw new ArgumentException($"Title '{titleId}' has no statistic '{statisticName}'.", nameof(statisticName));
        int version = definition.VersionAt(now);
        return InTransactionAsync(async (c, tx) =>
        {
            long[] ids = await DrawAsync(c, tx, "pg_get_serial_sequence('players', 'id')", count).ConfigureAwait(false);
            long[] seqs = await DrawAsync(c, tx, "'statistic_seq'", count).ConfigureAwait(false);
            long ms = ToMs(now);
            var hash = new byte[32];
            await using (NpgsqlBinaryImporter players = await c.BeginBinaryImportAsync(
                             "COPY players (id, title_id, player_id, device_hash, created) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
            {
                for (int i = 0; i < count; i++)
                {
                    RandomNumberGenerator.Fill(hash);
                    await players.StartRowAsync().ConfigureAwait(false);
                    await players.WriteAsync(ids[i], NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await players.WriteAsync(titleId, NpgsqlDbType.Text).ConfigureAwait(false);
                    await players.WriteAsync(NewPlayerId(), NpgsqlDbType.Text).ConfigureAwait(false);
                    await players.WriteAsync(hash, NpgsqlDbType.Bytea).ConfigureAwait(false);
                    await players.WriteAsync(ms, NpgsqlDbType.Bigint).ConfigureAwait(false);
                }
                await players.CompleteAsync().ConfigureAwait(false);
            }
            await using (NpgsqlBinaryImporter values = await c.BeginBinaryImportAsync(
                             "COPY statistic_values (statistic_id, version, player_ref, value, seq, updated) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
            {
                for (int i = 0; i < count; i++)
                {
                    await values.StartRowAsync().ConfigureAwait(false);
                    await values.WriteAsync(definition.Id, NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await values.WriteAsync(version, NpgsqlDbType.Integer).ConfigureAwait(false);
                    await values.WriteAsync(ids[i], NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await values.WriteAsync((long)valueOf(i), NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await values.WriteAsync(seqs[i], NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await values.WriteAsync(ms, NpgsqlDbType.Bigint).ConfigureAwait(false);
                }
                await values.CompleteAsync().ConfigureAwait(false);
            }
            return count;
        });
    }

    private static async Task<long[]> DrawAsync(NpgsqlConnection c, NpgsqlTransaction tx, string sequence, int count)
    {
        await using var cmd = new NpgsqlCommand($"SELECT nextval({sequence}) FROM generate_series(1, $1)", c, tx);
        cmd.Parameters.AddWithValue(count);
        var values = new long[count];
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        for (int i = 0; await r.ReadAsync().ConfigureAwait(false); i++)
            values[i] = r.GetInt64(0);
        return values;
    }
}
