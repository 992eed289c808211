/*
 * Moves the data of a SQLite store into a PostgreSQL one, and offers the PostgreSQL store, with
 * that move, to the server's command line. MigrateAsync calls CopyAsync and turns its result or
 * failure into printed lines and an exit code. CopyAsync opens both stores, checks that the target
 * is empty, streams the tables of one fixed list through binary COPY, then sets the sequences and
 * derived rows. All rows go through one connection and one transaction, so they appear together at
 * the commit or not at all. Open is a separate path that only builds a ScaledEngineProvider.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Copies a SQLite database into an empty PostgreSQL store: titles, statistics with their versions
/// and seqs (so ties keep their order), players with their ids, names and keys, sessions, title data,
/// player data, the seeded games with the board entries they hold, and settings, in one transaction. The SQLite file is opened as the service opens it,
/// which migrates it to the current schema and refuses a file a running service holds.
/// </summary>
public static class SqliteToPostgres
{
    /// <summary>Rows copied per table, in the order they were copied.</summary>
    public sealed record Counts(IReadOnlyList<(string Table, long Rows)> Tables, TimeSpan Took);

    /// <summary>
    /// Position i in Select, Types and Utf8Bytes means the same column, so the three must change
    /// together. The column names are used for the COPY too, so they must exist under the same
    /// names in both databases. Tables stand after the ones whose ids they hold, as game_entries
    /// does after games, players and statistic_definitions. A true in Utf8Bytes marks a value read
    /// as a string from SQLite and stored as bytea, as with the value of title_data and
    /// player_data.
    /// </summary>
    private static readonly (string Table, string Select, NpgsqlDbType[] Types, bool[] Utf8Bytes)[] Tables =
    {
        ("titles", "SELECT title_id, created FROM titles",
            new[] { NpgsqlDbType.Text, NpgsqlDbType.Bigint }, new bool[2]),
        ("statistic_definitions", "SELECT id, title_id, name, aggregation, reset_period, version_anchor, created FROM statistic_definitions",
            new[] { NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint }, new bool[7]),
        ("players", "SELECT id, title_id, player_id, device_hash, created, display_name, display_name_key, linked_platform_id, created_address FROM players",
            new[] { NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Text }, new bool[9]),
        ("sessions", "SELECT ticket_hash, player_ref, title_id, created, expires FROM sessions",
            new[] { NpgsqlDbType.Bytea, NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint }, new bool[5]),
        ("title_data", "SELECT title_id, key, value, updated FROM title_data",
            new[] { NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Bigint }, new[] { false, false, true, false }),
        ("title_data_seeded", "SELECT title_id, key, seeded FROM title_data_seeded",
            new[] { NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Bigint }, new bool[3]),
        ("player_data", "SELECT player_ref, key, value, updated FROM player_data",
            new[] { NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Bytea, NpgsqlDbType.Bigint }, new[] { false, false, true, false }),
        ("statistic_values", "SELECT statistic_id, version, player_ref, value, seq, updated FROM statistic_values",
            new[] { NpgsqlDbType.Bigint, NpgsqlDbType.Integer, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint }, new bool[6]),
        ("games", "SELECT game_id, title_id, player_ref, seed, created, expires, finished, score, moves FROM games",
            new[] { NpgsqlDbType.Text, NpgsqlDbType.Text, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Bigint, NpgsqlDbType.Integer, NpgsqlDbType.Text }, new bool[9]),
        ("game_entries", "SELECT statistic_id, version, player_ref, game_id, score FROM game_entries",
            new[] { NpgsqlDbType.Bigint, NpgsqlDbType.Integer, NpgsqlDbType.Bigint, NpgsqlDbType.Text, NpgsqlDbType.Integer }, new bool[5]),
        ("service_settings", "SELECT name, value FROM service_settings",
            new[] { NpgsqlDbType.Text, NpgsqlDbType.Bigint }, new bool[2]),
    };

    /// <summary>
    /// Throws StoreException when the target already has titles or players. A failure or
    /// cancellation before the commit disposes the open transaction, which rolls the copied rows
    /// back, so the copy can be run again. SQLite is read synchronously; cancellation is noticed in
    /// the PostgreSQL calls between the reads.
    /// </summary>
    public static async Task<Counts> CopyAsync(string sqlitePath, string postgresConnection, ILogger? log, CancellationToken cancel)
    {
        log ??= NullLogger.Instance;
        var watch = Stopwatch.StartNew();
        // Opening it as the service does migrates an older file and takes the service's lock on it.
        using SqliteBackendStore sqlite = SqliteBackendStore.Open(sqlitePath, TimeSpan.FromSeconds(5), log);
        // Opened only for what opening does to the database, and closed at once: the queries and
        // copies below need its tables to exist.
        using (PostgresBackendStore migrated = await PostgresBackendStore.OpenAsync(postgresConnection, log, cancel).ConfigureAwait(false))
        {
        }
        NpgsqlConnectionStringBuilder b = PostgresConnection.Parse(postgresConnection);
        // An operator's one-off copy, not a request: no statement timeout.
        b.CommandTimeout = 0;
        // The connection string is taken from the builder here, so the timeout must be set before
        // this line.
        await using NpgsqlDataSource source = new NpgsqlDataSourceBuilder(b.ConnectionString).Build();
        await using NpgsqlConnection pg = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using NpgsqlTransaction tx = await pg.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var empty = new NpgsqlCommand("SELECT (SELECT COUNT(*) FROM titles) + (SELECT COUNT(*) FROM players)", pg, tx))
        {
            // The two counts are added, so a row in either table is enough to refuse: 0 titles and
            // 3 players give 3.
            if (Convert.ToInt64(await empty.ExecuteScalarAsync(cancel).ConfigureAwait(false)) > 0)
                throw new StoreException($"{PostgresConnection.Describe(b)} holds titles or players already; migrate into an empty database.");
        }

        // A second, read-only connection to the same file, while the store above stays open and
        // keeps its lock until the method ends. Without pooling, disposing it really closes the
        // file.
        using var source3 = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlite.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        source3.Open();
        var counts = new List<(string, long)>();
        foreach (var (table, select, types, utf8) in Tables)
        {
            // Cuts out what stands between "SELECT " and the first " FROM ": "SELECT title_id,
            // created FROM titles" gives "title_id, created". An entry of the list must therefore
            // be a plain list of columns.
            string columns = select["SELECT ".Length..select.IndexOf(" FROM ", StringComparison.Ordinal)];
            long rows = 0;
            using var read = source3.CreateCommand();
            read.CommandText = select;
            using SqliteDataReader r = read.ExecuteReader();
            // The import takes no transaction argument but runs inside the one open on this
            // connection. The connection can do nothing else until the importer is disposed, hence
            // the inner block. Binary COPY converts nothing, so each written type must be the type
            // of its column.
            await using (NpgsqlBinaryImporter copy = await pg.BeginBinaryImportAsync($"COPY {table} ({columns}) FROM STDIN (FORMAT BINARY)", cancel).ConfigureAwait(false))
            {
                while (r.Read())
                {
                    await copy.StartRowAsync(cancel).ConfigureAwait(false);
                    for (int i = 0; i < types.Length; i++)
                    {
                        // The order of these cases matters: null comes first because the typed
                        // getters fail on it, and the UTF-8 case comes before the plain Bytea one
                        // because both have the type Bytea. A type not named here is written as
                        // Bigint.
                        if (r.IsDBNull(i))
                            await copy.WriteNullAsync(cancel).ConfigureAwait(false);
                        else if (utf8[i])
                            await copy.WriteAsync(Encoding.UTF8.GetBytes(r.GetString(i)), NpgsqlDbType.Bytea, cancel).ConfigureAwait(false);
                        else if (types[i] == NpgsqlDbType.Bytea)
                            await copy.WriteAsync((byte[])r.GetValue(i), NpgsqlDbType.Bytea, cancel).ConfigureAwait(false);
                        else if (types[i] == NpgsqlDbType.Text)
                            await copy.WriteAsync(r.GetString(i), NpgsqlDbType.Text, cancel).ConfigureAwait(false);
                        else if (types[i] == NpgsqlDbType.Integer)
                            await copy.WriteAsync(r.GetInt32(i), NpgsqlDbType.Integer, cancel).ConfigureAwait(false);
                        else
                            await copy.WriteAsync(r.GetInt64(i), NpgsqlDbType.Bigint, cancel).ConfigureAwait(false);
                    }
                    rows++;
                }
                // Without this call, disposing the importer cancels the import and the table's
                // rows are lost.
                await copy.CompleteAsync(cancel).ConfigureAwait(false);
            }
            counts.Add((table, rows));
        }

        // The sequences go on after the copied numbers, and the byte counts follow from the data.
        string[] after =
        {
            "SELECT setval(pg_get_serial_sequence('players', 'id'), GREATEST((SELECT MAX(id) FROM players), 1))",
            "SELECT setval(pg_get_serial_sequence('statistic_definitions', 'id'), GREATEST((SELECT MAX(id) FROM statistic_definitions), 1))",
            "SELECT setval('statistic_seq', GREATEST((SELECT MAX(seq) FROM statistic_values), 1))",
            "INSERT INTO title_usage (title_id, player_data_bytes) SELECT p.title_id, SUM(octet_length(d.key) + octet_length(d.value)) " +
            "FROM player_data d JOIN players p ON p.id = d.player_ref GROUP BY p.title_id",
            "ANALYZE",
        };
        // These run after the copies because they read the copied rows. After setval to the
        // highest id, say 41, the next one given out is 42; for an empty table MAX is null, which
        // GREATEST ignores, so the sequence is set to 1 and goes on with 2. ANALYZE comes last to
        // see the title_usage rows as well.
        foreach (string sql in after)
        {
            await using var cmd = new NpgsqlCommand(sql, pg, tx);
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        // The time includes opening both stores, not just the copying.
        return new Counts(counts, watch.Elapsed);
    }
}

/// <summary>The standalone server's "postgres:" store.</summary>
public sealed class ScaledStoreKinds : Cli.IServerStoreKinds
{
    public string Scheme => "postgres";

    public string Needs => "--redis HOST:PORT";

    /// <summary>
    /// Connects to nothing and checks nothing: both addresses are first used in the provider's
    /// OpenAsync, which throws StoreException for a Redis address without an endpoint.
    /// </summary>
    public IBackendEngineProvider Open(string connection, string? redis, Cli.ScaledStoreSettings settings) =>
        new ScaledEngineProvider(connection, redis ?? "", settings);

    /// <summary>
    /// Returns the exit code: 0 after the commit, 1 for the failures caught below, each told in one
    /// line on stderr. Other exceptions, cancellation among them, go on to the caller.
    /// </summary>
    public async Task<int> MigrateAsync(string sqlitePath, string connection, TextWriter stdout, TextWriter stderr, CancellationToken stop)
    {
        try
        {
            SqliteToPostgres.Counts counts = await SqliteToPostgres.CopyAsync(sqlitePath, connection, null, stop).ConfigureAwait(false);
            // Printed only once everything is committed. Names are padded to 22 characters on the
            // right, counts to 12 on the left with group separators, so the columns line up.
            foreach (var (table, rows) in counts.Tables)
                stdout.WriteLine($"{table,-22} {rows,12:N0}");
            stdout.WriteLine($"copied in {counts.Took.TotalSeconds:0.0} s");
            return 0;
        }
        catch (StoreException e)
        {
            stderr.WriteLine($"tessaloom-server: cannot migrate: {PostgresConnection.OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e) when (e is NpgsqlException or SqliteException or IOException)
        {
            // NpgsqlException also covers errors the PostgreSQL server reports, such as a violated
            // constraint. The text comes from a driver or the file system, so it passes through
            // Scrub with the connection string before it is printed.
            stderr.WriteLine($"tessaloom-server: cannot migrate: {PostgresConnection.Scrub(PostgresConnection.OneLine(e.Message), connection)}");
            return 1;
        }
    }
}
