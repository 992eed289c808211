using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// The single writer of a SQLite file. SQLite admits one writer at a time anyway, so all writes go
/// through one connection on one thread; writes that queue up meanwhile are committed together in
/// one transaction (group commit), each inside its own savepoint so that one failed write does not
/// undo its neighbours. A write's task completes only after its transaction has committed.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 256;

    private readonly SqliteConnection _connection;
    private readonly ILogger _log;
    private readonly BlockingCollection<Op> _queue = new();
    private readonly Thread _thread;

    public WriteQueue(SqliteConnection connection, ILogger log)
    {
        _connection = connection;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "tessaloom-db-writer" };
        _thread.Start();
    }

    public Task<T> Enqueue<T>(Func<SqliteConnection, T> work)
    {
        var op = new Op<T>(work);
        try
        {
            _queue.Add(op);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(WriteQueue), "The store is closed."));
        }
        return op.Task;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(30));
        while (_queue.TryTake(out Op? left))
            left.Fail(new ObjectDisposedException(nameof(WriteQueue), "The store is closed."));
        foreach (SqliteCommand cmd in _control.Values)
            cmd.Dispose();
    }

    private void Run()
    {
        var batch = new List<Op>(MaxBatch);
        foreach (Op first in _queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out Op? more))
                batch.Add(more);
            try
            {
                RunBatch(batch);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Database write batch failed");
                foreach (Op op in batch)
                    op.Fail(e);
            }
        }
    }

    private void RunBatch(List<Op> batch)
    {
        try
        {
            Execute("BEGIN IMMEDIATE");
        }
        catch (SqliteException e)
        {
            Exception failure = SqliteBackendStore.Translate(e);
            foreach (Op op in batch)
                op.Fail(failure);
            return;
        }

        var done = new List<Op>(batch.Count);
        try
        {
            foreach (Op op in batch)
            {
                Execute("SAVEPOINT w");
                try
                {
                    op.Run(_connection);
                    Execute("RELEASE w");
                    done.Add(op);
                }
                catch (Exception e) when (IsLocalFailure(e))
                {
                    Execute("ROLLBACK TO w");
                    Execute("RELEASE w");
                    op.Fail(e is SqliteException se ? SqliteBackendStore.Translate(se) : e);
                }
            }
            Execute("COMMIT");
        }
        catch (Exception e)
        {
            try
            {
                Execute("ROLLBACK");
            }
            catch (SqliteException rollback)
            {
                _log.LogError(rollback, "Rollback after a failed write batch failed");
            }
            Exception failure = e is SqliteException se ? SqliteBackendStore.Translate(se) : e;
            foreach (Op op in batch)
                op.Fail(failure);
            return;
        }

        foreach (Op op in done)
            op.Complete();
    }

    /// <summary>A failure that concerns one write only; anything else (busy, I/O, corruption) ends the batch.</summary>
    private static bool IsLocalFailure(Exception e) =>
        e is not SqliteException se || se.SqliteErrorCode == 19; // SQLITE_CONSTRAINT

    private readonly Dictionary<string, SqliteCommand> _control = new(StringComparer.Ordinal);

    /// <summary>Transaction control statements run several times per write; each is prepared once.</summary>
    private void Execute(string sql)
    {
        if (!_control.TryGetValue(sql, out SqliteCommand? cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _control[sql] = cmd;
        }
        cmd.ExecuteNonQuery();
    }

    private abstract class Op
    {
        public abstract void Run(SqliteConnection connection);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Op<T> : Op
    {
        private readonly Func<SqliteConnection, T> _work;
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Op(Func<SqliteConnection, T> work) => _work = work;

        public Task<T> Task => _tcs.Task;

        public override void Run(SqliteConnection connection) => _result = _work(connection);
        public override void Complete() => _tcs.TrySetResult(_result);
        public override void Fail(Exception e) => _tcs.TrySetException(e);
    }
}
