using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// The store in one SQLite file (WAL mode). Writes go through a single writer connection with group
/// commit (<see cref="WriteQueue"/>); reads use pooled connections and run beside the writer. One
/// service process owns a file at a time, whatever name it is opened by (<see cref="DatabaseFiles"/>),
/// because each instance keeps leaderboard indexes in memory that the other could not see change.
/// </summary>
public sealed partial class SqliteBackendStore : IBackendStore, IFinishGameInOneWrite
{
    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly WriteQueue _writes;
    private readonly WalCheckpoints? _checkpoints;
    private readonly IDisposable _ownerLock;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, StatisticDefinition[]> _statistics = new(StringComparer.Ordinal);
    // The highest seq written; read on the writer's first statistics write rather than at the start,
    // where a scan of every row would hold up the rank indexes' load.
    private long _lastSeq = -1;
    private bool _disposed;

    private SqliteBackendStore(string path, string connectionString, SqliteConnection writer, bool wal, IDisposable ownerLock, ILogger log)
    {
        DatabasePath = path;
        _connectionString = connectionString;
        _writer = writer;
        _ownerLock = ownerLock;
        _log = log;
        LoadCaches();
        if (wal)
        {
            // The WAL is copied back on a connection of its own, off the writes' path (WalCheckpoints).
            Exec(writer, "PRAGMA wal_autocheckpoint = 0");
            _checkpoints = new WalCheckpoints(connectionString, log);
        }
        _writes = new WriteQueue(writer, log, _checkpoints);
    }

    public string DatabasePath { get; }

    /// <summary>Opens (and creates or migrates) the database; throws <see cref="StoreException"/> with a clear message.</summary>
    public static SqliteBackendStore Open(string path, TimeSpan busyTimeout, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        string fullPath = DatabaseFiles.ResolveLinks(path);
        string? folder = Path.GetDirectoryName(fullPath);
        try
        {
            if (!string.IsNullOrEmpty(folder))
                DatabaseFiles.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"Cannot create the database folder '{folder}': {e.Message}", e);
        }

        IDisposable ownerLock = DatabaseFiles.Lock(fullPath);

        int timeoutSeconds = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds));
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = timeoutSeconds,
        }.ToString();

        SqliteConnection? writer = null;
        try
        {
            writer = new SqliteConnection(cs);
            writer.Open();
            Exec(writer, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
            string mode = Scalar<string>(writer, "PRAGMA journal_mode = WAL") ?? "";
            bool wal = mode.Equals("wal", StringComparison.OrdinalIgnoreCase);
            if (!wal)
                log.LogWarning("The database {Path} could not switch to WAL mode (journal mode {Mode}); readers will wait for writers", fullPath, mode);
            Exec(writer, "PRAGMA synchronous = NORMAL");
            Exec(writer, "PRAGMA foreign_keys = ON");
            Migrate(writer, fullPath, log);
            return new SqliteBackendStore(fullPath, cs, writer, wal, ownerLock, log);
        }
        catch (Exception e)
        {
            writer?.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(cs));
            ownerLock.Dispose();
            if (e is StoreException)
                throw;
            if (e is SqliteException se)
                throw DescribeOpenFailure(fullPath, se);
            throw new StoreException($"Cannot open the database '{fullPath}': {e.Message}", e);
        }
    }

    private static StoreException DescribeOpenFailure(string path, SqliteException e) => e.SqliteErrorCode switch
    {
        26 or 11 => new StoreException(
            $"The database file '{path}' is damaged or is not a database ({e.Message}). It was left as it is; move it aside or restore a backup.", e),
        5 or 6 => new StoreBusyException($"The database '{path}' is locked by another process ({e.Message}).", e),
        8 or 14 or 23 => new StoreException($"Cannot open or write the database '{path}' ({e.Message}).", e),
        _ => new StoreException($"Cannot open the database '{path}': {e.Message}", e),
    };

    private static void Migrate(SqliteConnection c, string path, ILogger log)
    {
        Exec(c, "BEGIN IMMEDIATE");
        try
        {
            Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            long? current = Scalar<long?>(c, "SELECT MAX(version) FROM schema_version");
            int version = (int)(current ?? 0);
            if (version > Schema.LatestVersion)
                throw new StoreException($"The database '{path}' was written by a newer version of the service (schema {version}, this service knows {Schema.LatestVersion}).");
            for (int v = version; v < Schema.LatestVersion; v++)
            {
                Exec(c, Schema.Migrations[v]);
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO schema_version (version) VALUES ($v)";
                cmd.Parameters.AddWithValue("$v", v + 1);
                cmd.ExecuteNonQuery();
                if (v + 1 == Schema.RekeyDisplayNamesStep)
                    RekeyDisplayNames(c, path, log);
                log.LogInformation("Database {Path} migrated to schema {Version}", path, v + 1);
            }
            Exec(c, "COMMIT");
        }
        catch
        {
            try { Exec(c, "ROLLBACK"); } catch (SqliteException) { }
            throw;
        }
    }

    /// <summary>
    /// Gives every stored display name the key of the current comparison. Where two names stored
    /// under the old rule now look the same, the older holder keeps the key and the later name stays
    /// as it is but no longer reserves anything.
    /// </summary>
    private static void RekeyDisplayNames(SqliteConnection c, string path, ILogger log)
    {
        var names = new List<(long Id, string Name)>();
        using (var select = c.CreateCommand())
        {
            select.CommandText = "SELECT id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY id";
            using var r = select.ExecuteReader();
            while (r.Read())
                names.Add((r.GetInt64(0), r.GetString(1)));
        }
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE OR IGNORE players SET display_name_key = $k WHERE id = $id";
        var key = update.Parameters.Add("$k", SqliteType.Text);
        var id = update.Parameters.Add("$id", SqliteType.Integer);
        int shared = 0;
        foreach (var (playerRef, name) in names)
        {
            key.Value = DisplayNameRules.UniquenessKey(name);
            id.Value = playerRef;
            if (update.ExecuteNonQuery() == 0)
                shared++;
        }
        if (shared > 0)
            log.LogWarning("Database {Path}: {Count} display names look like an older player's name; they stay but reserve nothing", path, shared);
    }

    /// <summary>The next seq; only the writer thread calls it, on the writer connection.</summary>
    private long NextSeq()
    {
        if (_lastSeq < 0)
            _lastSeq = Scalar<long?>(_writer, "SELECT MAX(seq) FROM statistic_values") ?? 0;
        return ++_lastSeq;
    }

    private void LoadCaches()
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = "SELECT title_id FROM titles";
        var titles = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                titles.Add(r.GetString(0));
        foreach (string t in titles)
            _statistics[t] = ReadStatisticDefinitions(_writer, t);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _writes.Dispose();
        _checkpoints?.Dispose();
        _getStatistic?.Dispose();
        _putStatistic?.Dispose();
        _insertGame?.Dispose();
        _markGame?.Dispose();
        _keepMoves?.Dispose();
        _linkGame?.Dispose();
        DisposeGameLookups();
        try
        {
            // Fold the WAL back into the file so that a copy of the .db alone is complete.
            Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            _log.LogWarning("WAL checkpoint at close failed: {Message}", e.Message);
        }
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _ownerLock.Dispose();
    }

    // ---- helpers -----------------------------------------------------------------------------

    internal static Exception Translate(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => new StoreBusyException("The database is locked by another process.", e),
        19 when e.Message.Contains(Schema.StorageFullMessage, StringComparison.Ordinal) =>
            new StoreFullException("The title has reached its player data limit.", e),
        11 or 26 => new StoreException("The database file is damaged.", e),
        13 => new StorageFullException("The disk under the database is full.", e), // SQLITE_FULL
        _ => e,
    };

    private T Read<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            using var c = new SqliteConnection(_connectionString);
            c.Open();
            return work(c);
        }
        catch (SqliteException e)
        {
            throw Translate(e);
        }
    }

    private Task<T> Write<T>(Func<SqliteConnection, T> work) => _writes.Enqueue(work);

    /// <summary>For tests: fails every commit with the SQLite result code the function returns (0: none), as a full disk would.</summary>
    internal Func<int>? FailCommits
    {
        get => _writes.FailCommit;
        set => _writes.FailCommit = value;
    }

    /// <summary>
    /// Null when writes can be stored, otherwise why not. After a write failed for want of disk space
    /// this writes the database's header page again (a write that needs room in the journal), so that
    /// the answer turns by itself when room comes back, even while no player writes.
    /// </summary>
    public async Task<string?> ProbeWritableAsync()
    {
        if (_disposed)
            return "the store is closed";
        if (!_writes.Full)
            return null;
        try
        {
            await _writes.Enqueue(c =>
            {
                long version = Scalar<long?>(c, "PRAGMA user_version") ?? 0;
                Exec(c, $"PRAGMA user_version = {version}");
                return 0;
            }).ConfigureAwait(false);
        }
        catch (StoreException)
        {
        }
        catch (ObjectDisposedException)
        {
            return "the store is closed";
        }
        return _writes.Full ? "the disk under the database is full" : null;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static T? Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        object? v = cmd.ExecuteScalar();
        if (v is null or DBNull)
            return default;
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static long ToMs(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    private static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static string NewPlayerId()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return Convert.ToHexString(b);
    }

    private static void AddInParameters(SqliteCommand cmd, string prefix, IEnumerable<object> values, out string list)
    {
        var names = new List<string>();
        int i = 0;
        foreach (object v in values)
        {
            string n = $"${prefix}{i++}";
            names.Add(n);
            cmd.Parameters.AddWithValue(n, v);
        }
        list = string.Join(",", names);
    }
}
