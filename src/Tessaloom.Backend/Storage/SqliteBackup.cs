using System;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// A consistent copy of a SQLite database that a service may be writing to right now. Copying the
/// file itself is no backup: the database is the file plus its write-ahead log, and a copy taken
/// while either changes can hold half a transaction or none of the tables. SQLite's online backup
/// reads every page inside one read transaction instead, so the copy is the database as it stood at
/// one commit, while the service goes on writing. The copy is checked, made one self-contained file
/// (no write-ahead log), flushed to the disk and only then renamed to its name, so a crash meanwhile
/// leaves the old backup or the new one, never a torn file under the backup's name.
/// </summary>
public static class SqliteBackup
{
    public sealed record Result(string Source, string Destination, long Bytes, long Players, long StatisticValues);

    /// <exception cref="IOException">The database is missing or cannot be read, or the copy cannot be written; the message says which.</exception>
    public static Result Run(string databasePath, string destination, TimeSpan busyTimeout)
    {
        string source = Path.GetFullPath(databasePath);
        string target = Path.GetFullPath(destination);
        if (!File.Exists(source))
            throw new IOException($"the database '{source}' does not exist.");
        if (Directory.Exists(target))
            throw new IOException($"'{target}' is a folder; --to takes the name of the file to write.");
        string folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder))
            throw new IOException($"the folder '{folder}' does not exist.");
        if (string.Equals(DatabaseFiles.ResolveLinks(source), DatabaseFiles.ResolveLinks(target), StringComparison.Ordinal))
            throw new IOException("--to names the database itself.");

        string part = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.part");
        try
        {
            // The copy holds what the database holds (device hashes, player data): the owner's alone.
            var owner = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                owner.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            new FileStream(part, owner).Dispose();

            using (var from = Open(source, SqliteOpenMode.ReadOnly, busyTimeout))
            using (var to = Open(part, SqliteOpenMode.ReadWrite, busyTimeout))
            {
                try
                {
                    from.BackupDatabase(to);
                }
                catch (SqliteException e)
                {
                    throw new IOException($"cannot read the database '{source}': {e.Message}", e);
                }
                Exec(to, "PRAGMA journal_mode = DELETE");
                string check = Scalar(to, "PRAGMA integrity_check") as string ?? "";
                if (check != "ok")
                    throw new IOException($"the copy of '{source}' failed its integrity check: {check}");
                long players = Count(to, "players");
                long values = Count(to, "statistic_values");
                to.Close();
                using (var f = new FileStream(part, FileMode.Open, FileAccess.ReadWrite))
                    f.Flush(flushToDisk: true);
                File.Move(part, target, overwrite: true);
                return new Result(source, target, new FileInfo(target).Length, players, values);
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or SqliteException)
        {
            throw new IOException(e.Message, e);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (File.Exists(part))
                File.Delete(part);
            foreach (string extra in new[] { part + "-journal", part + "-wal", part + "-shm" })
                if (File.Exists(extra))
                    File.Delete(extra);
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode, TimeSpan busyTimeout)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(busyTimeout.TotalSeconds),
        }.ToString());
        c.Open();
        Exec(c, $"PRAGMA busy_timeout = {(long)busyTimeout.TotalMilliseconds}");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Rows of a table, or 0 when the database has no such table (a file of another program).</summary>
    private static long Count(SqliteConnection c, string table)
    {
        if (Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'")) == 0)
            return 0;
        return Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM \"{table}\""));
    }
}
