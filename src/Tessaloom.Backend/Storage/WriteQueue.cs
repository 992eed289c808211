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
///
/// A write whose input was checked before it was queued (<c>validated</c>) runs without a savepoint:
/// it is not expected to fail. Should one fail all the same, the whole batch is rolled back and run
/// again with a savepoint for every write, so the failure stays that write's own. A write may
/// therefore run more than once; its work must touch nothing but the connection.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 256;

    private readonly SqliteConnection _connection;
    private readonly ILogger _log;
    private readonly ConcurrentQueue<Op> _queue = new();
    // The writer waits on _wake only after it has said so in _sleeping; a write wakes it only then,
    // so a busy writer costs the writes that queue up nothing but the queue itself.
    private readonly SemaphoreSlim _wake = new(0);
    private int _sleeping;
    private volatile bool _closed;
    private volatile bool _writerDone;
    private readonly Thread _thread;
    private readonly WalCheckpoints? _checkpoints;

    /// <param name="checkpoints">
    /// For a database in WAL mode whose auto-checkpoint is off: told after each batch how many pages
    /// it added; the writer itself only copies the WAL's rest now and then, between two batches.
    /// </param>
    public WriteQueue(SqliteConnection connection, ILogger log, WalCheckpoints? checkpoints = null)
    {
        _connection = connection;
        _log = log;
        _checkpoints = checkpoints;
        _thread = new Thread(Run) { IsBackground = true, Name = "tessaloom-db-writer" };
        _thread.Start();
    }

    /// <summary>
    /// True from a write that failed for want of disk space until the next commit that succeeds; the
    /// readiness check reads it, and tries a write of its own to see whether there is room again.
    /// </summary>
    public bool Full => Volatile.Read(ref _full);

    private bool _full;

    /// <summary>
    /// For tests: called before each commit; a non-zero SQLite result code fails the batch as SQLite
    /// would (the transaction rolled back by SQLite itself, then the error), e.g. 13 for a full disk.
    /// </summary>
    internal Func<int>? FailCommit { get; set; }

    public Task<T> Enqueue<T>(Func<SqliteConnection, T> work, bool validated = false)
    {
        if (_closed)
            return Task.FromException<T>(Closed());
        var op = new Op<T>(work, validated);
        _queue.Enqueue(op);
        Wake();
        // Closed meanwhile: what the writer took before it stopped is written; what it left fails here.
        if (_writerDone)
            FailLeft();
        return op.Task;
    }

    private static ObjectDisposedException Closed() => new(nameof(WriteQueue), "The store is closed.");

    private void Wake()
    {
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1)
            _wake.Release();
    }

    /// <summary>Writes queued before the close are still written; later ones fail.</summary>
    public void Dispose()
    {
        _closed = true;
        Wake();
        if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(30));
        FailLeft();
        foreach (SqliteCommand cmd in _control.Values)
            cmd.Dispose();
    }

    private void FailLeft()
    {
        while (_queue.TryDequeue(out Op? left))
            left.Fail(Closed());
    }

    /// <summary>Waits until a write is queued or the queue is closed.</summary>
    private void WaitForWrite()
    {
        Interlocked.Exchange(ref _sleeping, 1);
        if (!_queue.IsEmpty || _closed)
        {
            if (Interlocked.Exchange(ref _sleeping, 0) == 1)
                return;
            // a write took the wake-up between the two: its release is due
        }
        _wake.Wait();
    }

    private void Run()
    {
        var batch = new List<Op>(MaxBatch);
        while (true)
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.TryDequeue(out Op? op))
                batch.Add(op);
            if (batch.Count == 0)
            {
                if (_closed)
                    break;
                WaitForWrite();
                continue;
            }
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
            if (_checkpoints is not null)
                KeepWalShort(_checkpoints);
        }
        Interlocked.Exchange(ref _writerDone, true);
        FailLeft();
    }

    /// <summary>After a batch, its writes answered: the checkpointer is told what the batch added to the WAL.</summary>
    private void KeepWalShort(WalCheckpoints checkpoints)
    {
        SQLitePCL.raw.sqlite3_db_status(_connection.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out int pages, out _, 1);
        checkpoints.Written(pages);
        if (checkpoints.RestartDue)
            checkpoints.CopyRest(_connection);
    }

    private readonly List<Op> _done = new(MaxBatch);
    private readonly List<(Op Op, Exception Error)> _failed = new();

    private void RunBatch(List<Op> batch)
    {
        Core.ServiceMetrics.WriteBatch(batch.Count, "sqlite");
        if (!TryRunBatch(batch, trustValidated: batch.Exists(static op => op.Validated)))
            TryRunBatch(batch, trustValidated: false);
    }

    /// <summary>
    /// Runs the batch in one transaction and completes or fails every write. Returns false, with
    /// everything rolled back and no write completed, when a write trusted to run without a
    /// savepoint failed on its own.
    /// </summary>
    private bool TryRunBatch(List<Op> batch, bool trustValidated)
    {
        try
        {
            Execute("BEGIN IMMEDIATE");
        }
        catch (SqliteException e)
        {
            Exception failure = SqliteBackendStore.Translate(e);
            NoteFailure(failure);
            foreach (Op op in batch)
                op.Fail(failure);
            return true;
        }

        _done.Clear();
        _failed.Clear();
        try
        {
            foreach (Op op in batch)
            {
                if (trustValidated && op.Validated)
                {
                    try
                    {
                        op.Run(_connection);
                        _done.Add(op);
                        continue;
                    }
                    catch (Exception e) when (IsLocalFailure(e))
                    {
                        _log.LogWarning("A checked database write failed ({Message}); its batch runs again write by write", e.Message);
                        Rollback();
                        return false;
                    }
                }
                Execute("SAVEPOINT w");
                try
                {
                    op.Run(_connection);
                    Execute("RELEASE w");
                    _done.Add(op);
                }
                catch (Exception e) when (IsLocalFailure(e))
                {
                    Execute("ROLLBACK TO w");
                    Execute("RELEASE w");
                    _failed.Add((op, e is SqliteException se ? SqliteBackendStore.Translate(se) : e));
                }
            }
            if (FailCommit?.Invoke() is int code and not 0)
            {
                Execute("ROLLBACK");
                throw new SqliteException(code == 13 ? "SQLite Error 13: 'database or disk is full'." : $"SQLite Error {code}.", code);
            }
            Execute("COMMIT");
            Volatile.Write(ref _full, false);
        }
        catch (Exception e)
        {
            Rollback();
            Exception failure = e is SqliteException se ? SqliteBackendStore.Translate(se) : e;
            NoteFailure(failure);
            foreach (Op op in batch)
                op.Fail(failure);
            return true;
        }

        foreach (Op op in _done)
            op.Complete();
        foreach (var (op, error) in _failed)
            op.Fail(error);
        return true;
    }

    private void NoteFailure(Exception failure)
    {
        if (failure is StorageFullException)
            Volatile.Write(ref _full, true);
    }

    private void Rollback()
    {
        // After some failures (a full disk, an I/O error) SQLite has rolled the transaction back itself.
        if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) != 0)
            return;
        try
        {
            Execute("ROLLBACK");
        }
        catch (SqliteException rollback)
        {
            _log.LogError(rollback, "Rollback after a failed write batch failed");
        }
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
        protected Op(bool validated) => Validated = validated;

        /// <summary>The input was checked before the write was queued: it runs without a savepoint of its own.</summary>
        public bool Validated { get; }

        public abstract void Run(SqliteConnection connection);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Op<T> : Op
    {
        private readonly Func<SqliteConnection, T> _work;
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Op(Func<SqliteConnection, T> work, bool validated) : base(validated) => _work = work;

        public Task<T> Task => _tcs.Task;

        public override void Run(SqliteConnection connection) => _result = _work(connection);
        public override void Complete() => _tcs.TrySetResult(_result);
        public override void Fail(Exception e) => _tcs.TrySetException(e);
    }
}
