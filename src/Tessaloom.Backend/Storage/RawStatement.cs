using System;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// A statement prepared once on the writer connection and run through SQLite's own interface: binding
/// integers, stepping and reading a column cost a few native calls, where a command and its reader
/// cost more than SQLite's work for a one-row statement. Only for the hottest writes; failures
/// become the same <see cref="SqliteException"/> a command would throw. Not thread-safe: the writer
/// thread alone uses it.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;

    public RawStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        int rc = raw.sqlite3_prepare_v2(_db, sql, out _stmt);
        SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Binds the parameter at <paramref name="index"/> (from 1, in the order of the SQL).</summary>
    public void Bind(int index, long value) => SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_int64(_stmt, index, value), _db);

    public void BindNull(int index) => SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_null(_stmt, index), _db);

    /// <summary>Binds a text parameter (copied by SQLite).</summary>
    public void Bind(int index, string value) => SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(_stmt, index, value), _db);

    /// <summary>The rows the last statement run on the connection changed.</summary>
    public int Changes => raw.sqlite3_changes(_db);

    /// <summary>Runs the statement and reads the first column of its first row; null when there is none.</summary>
    public long? ExecuteInt64()
    {
        try
        {
            int rc = raw.sqlite3_step(_stmt);
            if (rc == raw.SQLITE_ROW)
                return raw.sqlite3_column_int64(_stmt, 0);
            if (rc != raw.SQLITE_DONE)
                SqliteException.ThrowExceptionForRC(rc, _db);
            return null;
        }
        finally
        {
            raw.sqlite3_reset(_stmt);
        }
    }

    /// <summary>Runs a statement that returns no rows.</summary>
    public void Execute()
    {
        try
        {
            int rc = raw.sqlite3_step(_stmt);
            if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, _db);
        }
        finally
        {
            raw.sqlite3_reset(_stmt);
        }
    }

    public void Dispose() => _stmt.Dispose();
}
