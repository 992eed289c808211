using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// The upsert of a batch of posts, one row per statistic, version and player. It computes each new
    /// value from the stored one under the row's lock, so two instances posting for one player at once
    /// can lose neither a maximum nor a sum. A row whose value would not move is left out before the
    /// upsert (a maximum only grows, so what this statement's snapshot already holds at or above the
    /// posted value is never beaten by it) and is neither locked nor rewritten: a lower score keeps the
    /// row, its seq and its place among equal values. The seqs are drawn in the order the posts were
    /// queued, and the rows are then locked in key order, so that two instances' batches never wait
    /// for each other in a circle. A row that is updated takes a seq drawn under its lock: a seq drawn
    /// before it could be older than the one another instance's batch committed meanwhile, and the rank
    /// index, which keeps the newest seq of a player, would then keep that other, lower value.
    /// </summary>
    private const string UpsertMax =
        "WITH u AS MATERIALIZED (SELECT u.s, u.v, u.p, u.val, u.t, nextval('statistic_seq') AS seq " +
        "FROM unnest($1::bigint[], $2::integer[], $3::bigint[], $4::bigint[], $5::bigint[]) WITH ORDINALITY AS u (s, v, p, val, t, o) " +
        "WHERE NOT EXISTS (SELECT 1 FROM statistic_values d WHERE d.statistic_id = u.s AND d.version = u.v AND d.player_ref = u.p AND d.value >= u.val) " +
        "ORDER BY u.o) " +
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "SELECT u.s, u.v, u.p, u.val, u.seq, u.t FROM u ORDER BY u.s, u.v, u.p " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = EXCLUDED.value, seq = nextval('statistic_seq'), updated = EXCLUDED.updated " +
        "WHERE EXCLUDED.value > s.value " +
        "RETURNING statistic_id, version, player_ref, value, seq";

    /// <summary>Counters saturate at the 32-bit limit instead of wrapping; adding 0 or adding to a full counter moves nothing.</summary>
    private const string UpsertSum =
        "WITH u AS MATERIALIZED (SELECT u.s, u.v, u.p, u.val, u.t, nextval('statistic_seq') AS seq " +
        "FROM unnest($1::bigint[], $2::integer[], $3::bigint[], $4::bigint[], $5::bigint[]) WITH ORDINALITY AS u (s, v, p, val, t, o) " +
        "WHERE NOT EXISTS (SELECT 1 FROM statistic_values d WHERE d.statistic_id = u.s AND d.version = u.v AND d.player_ref = u.p " +
        "AND (u.val = 0 OR d.value >= 2147483647)) " +
        "ORDER BY u.o) " +
        "INSERT INTO statistic_values AS s (statistic_id, version, player_ref, value, seq, updated) " +
        "SELECT u.s, u.v, u.p, u.val, u.seq, u.t FROM u ORDER BY u.s, u.v, u.p " +
        "ON CONFLICT (statistic_id, version, player_ref) DO UPDATE " +
        "SET value = LEAST(s.value + EXCLUDED.value, 2147483647), seq = nextval('statistic_seq'), updated = EXCLUDED.updated " +
        "WHERE LEAST(s.value + EXCLUDED.value, 2147483647) <> s.value " +
        "RETURNING statistic_id, version, player_ref, value, seq";

    private const string ReadValues =
        "SELECT d.statistic_id, d.version, d.player_ref, d.value FROM statistic_values d " +
        "JOIN unnest($1::bigint[], $2::integer[], $3::bigint[]) AS u (s, v, p) " +
        "ON d.statistic_id = u.s AND d.version = u.v AND d.player_ref = u.p";

    /// <summary>
    /// How many posts go into one batch at most, and how many batches one instance sends at once. Two
    /// keep a slow batch from holding up every post behind it; more only make the batches smaller (and
    /// the database's work per post larger: measured 3 posts per batch with 4 at once, 4-7 with 1 or 2).
    /// </summary>
    internal const int MaxPostsPerBatch = 256;
    internal const int MaxBatchesInFlight = 2;

    /// <summary>One post as it waits for its batch.</summary>
    internal readonly record struct StatisticPost(long PlayerRef, IReadOnlyList<StatisticUpdate> Updates, long Ms);

    private WriteBatcher<StatisticPost, IReadOnlyList<StatisticWriteResult>>? _posts;

    private WriteBatcher<StatisticPost, IReadOnlyList<StatisticWriteResult>> Posts =>
        _posts ?? Interlocked.CompareExchange(ref _posts, new(WritePostsAsync, MaxPostsPerBatch, MaxBatchesInFlight), null) ?? _posts!;

    /// <summary>How many batches of posts were written so far, and how many posts they held.</summary>
    internal (long Batches, long Posts) PostBatchCounts => _posts?.Counts ?? (0, 0);

    /// <summary>
    /// The game's post. Posts that arrive while others are being written are written together: one
    /// statement per aggregation and one read of what is stored, in one round trip and one
    /// transaction, whoever's they are. A post is answered once its batch has committed. Its input is
    /// checked before it joins a batch; a batch that fails all the same is written again post by post,
    /// so that what one post did wrong stays its own failure.
    /// </summary>
    public Task<IReadOnlyList<StatisticWriteResult>> UpdateStatisticsAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        foreach (StatisticUpdate u in updates)
        {
            if (u.Value < 0)
                throw new ArgumentOutOfRangeException(nameof(updates), $"The statistic '{u.Definition.Name}' cannot take {u.Value}.");
            if (u.Version < 0)
                throw new ArgumentOutOfRangeException(nameof(updates), $"The statistic '{u.Definition.Name}' has no version {u.Version}.");
        }
        if (updates.Count == 0)
            return Task.FromResult<IReadOnlyList<StatisticWriteResult>>(Array.Empty<StatisticWriteResult>());
        return Posts.Enqueue(new StatisticPost(playerRef, updates, ToMs(now)));
    }

    internal async Task WritePostsAsync(IReadOnlyList<WriteBatcher<StatisticPost, IReadOnlyList<StatisticWriteResult>>.Item> batch)
    {
        Tessaloom.Backend.Core.ServiceMetrics.WriteBatch(batch.Count, "postgres");
        try
        {
            IReadOnlyList<StatisticWriteResult>[] results = await WriteBatchAsync(batch.Select(i => i.Input).ToArray()).ConfigureAwait(false);
            for (int i = 0; i < batch.Count; i++)
                batch[i].Complete(results[i]);
            return;
        }
        catch (Exception e) when (batch.Count > 1 && e is not StoreUnavailableException and not ObjectDisposedException)
        {
            // The statement failed as a whole and nothing of it was stored; which post made it fail is
            // found by writing each alone. (When the server went away, nothing is known to have failed
            // or not, and every post gets that answer.)
            _log.LogWarning("A batch of {Count} statistic posts failed ({Message}); its posts are written one by one", batch.Count, PostgresConnection.OneLine(e.Message));
        }
        foreach (var item in batch)
        {
            try
            {
                item.Complete((await WriteBatchAsync(new[] { item.Input }).ConfigureAwait(false))[0]);
            }
            catch (Exception e)
            {
                item.Fail(e);
            }
        }
    }

    /// <summary>A row of a batch: a post's update, or several posts' updates of one player's statistic combined.</summary>
    private sealed class BatchRow
    {
        public BatchRow(StatisticUpdate u, long playerRef, long ms)
        {
            Definition = u.Definition;
            Version = u.Version;
            PlayerRef = playerRef;
            Value = u.Value;
            Ms = ms;
        }

        public StatisticDefinition Definition { get; }
        public int Version { get; }
        public long PlayerRef { get; }
        public long Value { get; set; }
        public long Ms { get; set; }
        public (long, int, long) Key => (Definition.Id, Version, PlayerRef);
    }

    /// <summary>
    /// Writes the posts in one round trip and returns each post's results. A statistic that several
    /// posts of one player update becomes one row (the largest value, or the sum of the steps), since
    /// one statement cannot change a row twice; each of those posts is answered with the value stored
    /// once the batch has committed, as if the others had come just before it.
    /// </summary>
    internal Task<IReadOnlyList<StatisticWriteResult>[]> WriteBatchAsync(IReadOnlyList<StatisticPost> posts) =>
        WriteAsync<IReadOnlyList<StatisticWriteResult>[]>(async c =>
        {
            var rows = new Dictionary<(long, int, long), BatchRow>();
            var max = new List<BatchRow>();
            var sum = new List<BatchRow>();
            foreach (StatisticPost post in posts)
            {
                foreach (StatisticUpdate u in post.Updates)
                {
                    var key = (u.Definition.Id, u.Version, post.PlayerRef);
                    if (rows.TryGetValue(key, out BatchRow? row))
                    {
                        row.Value = u.Definition.Aggregation == Aggregation.Max ? Math.Max(row.Value, u.Value) : Math.Min(row.Value + u.Value, int.MaxValue);
                        row.Ms = Math.Max(row.Ms, post.Ms);
                        continue;
                    }
                    rows[key] = row = new BatchRow(u, post.PlayerRef, post.Ms);
                    (u.Definition.Aggregation == Aggregation.Max ? max : sum).Add(row);
                }
            }

            await using var batch = new NpgsqlBatch(c);
            if (max.Count > 0)
                batch.BatchCommands.Add(Upsert(UpsertMax, max));
            if (sum.Count > 0)
                batch.BatchCommands.Add(Upsert(UpsertSum, sum));
            var read = new NpgsqlBatchCommand(ReadValues);
            read.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Values.Select(r => r.Definition.Id).ToArray() });
            read.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = rows.Values.Select(r => r.Version).ToArray() });
            read.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Values.Select(r => r.PlayerRef).ToArray() });
            batch.BatchCommands.Add(read);

            var changes = new Dictionary<(long, int, long), StatisticChange>();
            var stored = new Dictionary<(long, int, long), long>(rows.Count);
            await using (NpgsqlDataReader r = await batch.ExecuteReaderAsync().ConfigureAwait(false))
            {
                for (int upserts = (max.Count > 0 ? 1 : 0) + (sum.Count > 0 ? 1 : 0); upserts > 0; upserts--)
                {
                    while (await r.ReadAsync().ConfigureAwait(false))
                    {
                        var key = (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2));
                        changes[key] = new StatisticChange(key.Item1, key.Item2, key.Item3, r.GetInt64(3), r.GetInt64(4));
                    }
                    await r.NextResultAsync().ConfigureAwait(false);
                }
                while (await r.ReadAsync().ConfigureAwait(false))
                    stored[(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2))] = r.GetInt64(3);
            }

            var results = new IReadOnlyList<StatisticWriteResult>[posts.Count];
            for (int i = 0; i < posts.Count; i++)
            {
                StatisticPost post = posts[i];
                var list = new StatisticWriteResult[post.Updates.Count];
                for (int k = 0; k < list.Length; k++)
                {
                    StatisticUpdate u = post.Updates[k];
                    var key = (u.Definition.Id, u.Version, post.PlayerRef);
                    StatisticChange? change = changes.TryGetValue(key, out StatisticChange ch) ? ch : null;
                    long value = stored.TryGetValue(key, out long v) ? v : change?.Value ?? rows[key].Value;
                    list[k] = new StatisticWriteResult(u.Definition, u.Version, value, change);
                }
                results[i] = list;
            }
            return results;
        });

    private static NpgsqlBatchCommand Upsert(string sql, List<BatchRow> rows)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Select(r => r.Definition.Id).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<int[]> { TypedValue = rows.Select(r => r.Version).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Select(r => r.PlayerRef).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Select(r => r.Value).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<long[]> { TypedValue = rows.Select(r => r.Ms).ToArray() });
        return cmd;
    }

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

    /// <summary>From how many rows on a board is read in ranges at once (a setting for the tests' small boards).</summary>
    internal long RangedReadFrom { get; set; } = 200_000;

    /// <summary>
    /// Streams a board's rows to <paramref name="take"/> in chunks of up to <paramref name="chunk"/> without
    /// holding them all: a large board is read in ranges of player refs at once, each by a binary COPY on
    /// a connection of its own, while take handles the chunks read before. Each range is one snapshot,
    /// taken after the call began: a row committed before it is in the chunks.
    /// </summary>
    /// <summary>For tests: awaited before a board's rows are read, to hold a build where it has its lock.</summary>
    internal Func<Task>? BeforeStreaming { get; set; }

    internal async Task<int> StreamStatisticEntriesAsync(long statisticId, int version, int chunk, Func<RankedEntry[], int, Task> take)
    {
        if (BeforeStreaming is { } wait)
            await wait().ConfigureAwait(false);
        // The lowest and highest player ref come from the key's index at once; the rows are counted only
        // as far as it takes to tell a board read in ranges (a whole count is a tenth of a million-row read).
        var (low, high, rows) = Read(c =>
        {
            using var cmd = new NpgsqlCommand(
                "SELECT COALESCE(MIN(player_ref), 0), COALESCE(MAX(player_ref), 0), " +
                "(SELECT COUNT(*) FROM (SELECT 1 FROM statistic_values WHERE statistic_id = $1 AND version = $2 LIMIT $3) AS first_rows) " +
                "FROM statistic_values WHERE statistic_id = $1 AND version = $2", c);
            cmd.Parameters.AddWithValue(statisticId);
            cmd.Parameters.AddWithValue(version);
            cmd.Parameters.AddWithValue(RangedReadFrom);
            using var r = cmd.ExecuteReader();
            r.Read();
            return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        });
        int ranges = rows < RangedReadFrom ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 2, 4);
        var chunks = System.Threading.Channels.Channel.CreateBounded<(RankedEntry[] Rows, int Count)>(
            new System.Threading.Channels.BoundedChannelOptions(8) { SingleReader = true, SingleWriter = ranges == 1 });
        using var stop = new CancellationTokenSource();
        var readers = new Task<int>[ranges];
        long step = (high - low) / ranges + 1;
        for (int i = 0; i < ranges; i++)
        {
            long from = low + i * step, to = i == ranges - 1 ? long.MaxValue : low + (i + 1) * step;
            readers[i] = Task.Factory.StartNew(
                () => Read(c => ExportStatisticEntries(c, statisticId, version, from, to, chunk, chunks.Writer, stop.Token)),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        Task<int[]> reading = Task.WhenAll(readers);
        _ = reading.ContinueWith(_ => chunks.Writer.TryComplete(), TaskScheduler.Default);
        try
        {
            await foreach (var (part, count) in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
                await take(part, count).ConfigureAwait(false);
        }
        catch
        {
            stop.Cancel();
            try
            {
                await reading.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The readers' own failure says less than the one that stopped them.
            }
            throw;
        }
        return (await reading.ConfigureAwait(false)).Sum();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int ExportStatisticEntries(NpgsqlConnection c, long statisticId, int version, long fromPlayer, long toPlayer, int chunk,
        System.Threading.Channels.ChannelWriter<(RankedEntry[], int)> writer, CancellationToken stop)
    {
        // COPY takes no parameters: all four are numbers formatted here, never text from outside.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string sql = "COPY (SELECT value, seq, player_ref FROM statistic_values WHERE statistic_id = " + statisticId.ToString(inv) +
                     " AND version = " + version.ToString(inv) + " AND player_ref >= " + fromPlayer.ToString(inv) +
                     (toPlayer == long.MaxValue ? "" : " AND player_ref < " + toPlayer.ToString(inv)) + ") TO STDOUT (FORMAT BINARY)";
        var rows = new RankedEntry[chunk];
        int n = 0, total = 0;
        using (NpgsqlBinaryExporter export = c.BeginBinaryExport(sql))
        {
            export.Timeout = ImportTimeout;
            while (export.StartRow() >= 0)
            {
                long value = export.Read<long>(NpgsqlDbType.Bigint);
                long seq = export.Read<long>(NpgsqlDbType.Bigint);
                long player = export.Read<long>(NpgsqlDbType.Bigint);
                rows[n++] = new RankedEntry(value, seq, player);
                if (n == chunk)
                {
                    Hand(writer, rows, n, stop);
                    total += n;
                    rows = new RankedEntry[chunk];
                    n = 0;
                }
            }
        }
        if (n > 0)
            Hand(writer, rows, n, stop);
        return total + n;
    }

    private static void Hand(System.Threading.Channels.ChannelWriter<(RankedEntry[], int)> writer, RankedEntry[] rows, int n, CancellationToken stop)
    {
        if (!writer.TryWrite((rows, n)))
            writer.WriteAsync((rows, n), stop).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Every row of one player: statistic, version and entry.</summary>
    internal List<(long StatisticId, int Version, RankedEntry Entry)> LoadPlayerStatisticEntries(long playerRef) => Read(c =>
    {
        using var cmd = new NpgsqlCommand("SELECT statistic_id, version, value, seq FROM statistic_values WHERE player_ref = $1", c);
        cmd.Parameters.AddWithValue(playerRef);
        using var r = cmd.ExecuteReader();
        var rows = new List<(long, int, RankedEntry)>();
        while (r.Read())
            rows.Add((r.GetInt64(0), r.GetInt32(1), new RankedEntry(r.GetInt64(2), r.GetInt64(3), playerRef)));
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
