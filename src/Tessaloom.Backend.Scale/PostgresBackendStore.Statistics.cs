using System;
using System.Collections.Generic;
using System.Linq;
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
    /// One upsert computes each new value from the stored one under the row's lock, so two instances
    /// posting for one player at once can lose neither a maximum nor a sum. A row is written only when
    /// its value changes: a lower score keeps the row, its seq and its place among equal values. The
    /// seq comes from one sequence, in the order the writes reach the database.
    /// </summary>
    private const string UpsertMax =
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "SELECT u.s, u.v, $4, u.val, nextval('statistic_seq'), $5 FROM unnest($1::bigint[], $2::integer[], $3::bigint[]) AS u (s, v, val) " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = GREATEST(s.value, EXCLUDED.value), seq = EXCLUDED.seq, updated = EXCLUDED.updated " +
        "WHERE EXCLUDED.value > s.value " +
        "RETURNING statistic_id, version, value, seq";

    /// <summary>Counters saturate at the 32-bit limit instead of wrapping.</summary>
    private const string UpsertSum =
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "SELECT u.s, u.v, $4, u.val, nextval('statistic_seq'), $5 FROM unnest($1::bigint[], $2::integer[], $3::bigint[]) AS u (s, v, val) " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = LEAST(s.value + EXCLUDED.value, 2147483647), seq = EXCLUDED.seq, updated = EXCLUDED.updated " +
        "WHERE LEAST(s.value + EXCLUDED.value, 2147483647) <> s.value " +
        "RETURNING statistic_id, version, value, seq";

    private const string ReadValues =
        "SELECT d.statistic_id, d.version, d.value FROM statistic_values d JOIN unnest($1::bigint[], $2::integer[]) AS u (s, v) " +
        "ON d.statistic_id = u.s AND d.version = u.v WHERE d.player_ref = $3";

    /// <summary>
    /// All statistics of one post in one batch: one round trip, one implicit transaction, and for the
    /// game's post (three scores) two statements. Updates of one aggregation go in one upsert unless a
    /// statistic comes twice, which starts the next. After each upsert a read says what is stored now:
    /// a statement of its own sees what other instances committed meanwhile, which the upsert may not.
    /// </summary>
    public Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now) =>
        WriteAsync<IReadOnlyList<StatisticWriteResult>>(async c =>
        {
            var groups = new List<List<int>>();
            foreach (Aggregation aggregation in new[] { Aggregation.Max, Aggregation.Sum })
            {
                List<int>? group = null;
                var keys = new HashSet<(long, int)>();
                for (int i = 0; i < updates.Count; i++)
                {
                    StatisticUpdate u = updates[i];
                    if (u.Definition.Aggregation != aggregation)
                        continue;
                    if (group is null || !keys.Add((u.Definition.Id, u.Version)))
                    {
                        groups.Add(group = new List<int>());
                        keys.Clear();
                        keys.Add((u.Definition.Id, u.Version));
                    }
                    group.Add(i);
                }
            }
            await using var batch = new NpgsqlBatch(c);
            long ms = ToMs(now);
            foreach (List<int> group in groups)
            {
                long[] ids = group.Select(i => updates[i].Definition.Id).ToArray();
                int[] versions = group.Select(i => updates[i].Version).ToArray();
                var upsert = new NpgsqlBatchCommand(updates[group[0]].Definition.Aggregation == Aggregation.Max ? UpsertMax : UpsertSum);
                upsert.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ids });
                upsert.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = versions });
                upsert.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = group.Select(i => (long)updates[i].Value).ToArray() });
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = playerRef });
                upsert.Parameters.Add(new NpgsqlParameter<long> { TypedValue = ms });
                batch.BatchCommands.Add(upsert);
                var read = new NpgsqlBatchCommand(ReadValues);
                read.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = ids });
                read.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = versions });
                read.Parameters.Add(new NpgsqlParameter<long> { TypedValue = playerRef });
                batch.BatchCommands.Add(read);
            }
            var results = new StatisticWriteResult[updates.Count];
            await using NpgsqlDataReader r = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            foreach (List<int> group in groups)
            {
                var changes = new Dictionary<(long, int), StatisticChange>();
                while (await r.ReadAsync().ConfigureAwait(false))
                {
                    var key = (r.GetInt64(0), r.GetInt32(1));
                    changes[key] = new StatisticChange(key.Item1, key.Item2, playerRef, r.GetInt64(2), r.GetInt64(3));
                }
                await r.NextResultAsync().ConfigureAwait(false);
                var stored = new Dictionary<(long, int), long>();
                while (await r.ReadAsync().ConfigureAwait(false))
                    stored[(r.GetInt64(0), r.GetInt32(1))] = r.GetInt64(2);
                await r.NextResultAsync().ConfigureAwait(false);
                foreach (int i in group)
                {
                    StatisticUpdate u = updates[i];
                    var key = (u.Definition.Id, u.Version);
                    StatisticChange? change = changes.TryGetValue(key, out StatisticChange ch) ? ch : null;
                    long value = stored.TryGetValue(key, out long v) ? v : change?.Value ?? u.Value;
                    results[i] = new StatisticWriteResult(u.Definition, u.Version, value, change);
                }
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
                players.Timeout = ImportTimeout;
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
                values.Timeout = ImportTimeout;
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

    /// <summary>A bulk import is no request: it may take as long as its rows need.</summary>
    private static readonly TimeSpan ImportTimeout = TimeSpan.FromMinutes(30);

    private static async Task<long[]> DrawAsync(NpgsqlConnection c, NpgsqlTransaction tx, string sequence, int count)
    {
        await using var cmd = new NpgsqlCommand($"SELECT nextval({sequence}) FROM generate_series(1, $1)", c, tx) { CommandTimeout = (int)ImportTimeout.TotalSeconds };
        cmd.Parameters.AddWithValue(count);
        var values = new long[count];
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        for (int i = 0; await r.ReadAsync().ConfigureAwait(false); i++)
            values[i] = r.GetInt64(0);
        return values;
    }
}
