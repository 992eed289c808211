using System;
using System.Threading;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// Copies the WAL back into the database file on a connection and thread of its own, so that the
/// copy and its two syncs are not part of any write's commit (SQLite's own auto-checkpoint runs them
/// inside the commit that crosses 1,000 pages, and every write queued behind that one waits).
///
/// The writer tells it how many pages each batch added; after <see cref="PagesPerPass"/> of them a
/// passive checkpoint copies what it can while the writer goes on. A passive checkpoint never waits
/// and never makes the writer wait, but while writes keep coming it never finds the WAL wholly
/// copied, and SQLite only starts the WAL over from its beginning when it is; so once the WAL holds
/// <see cref="PagesBeforeRestart"/> pages, the writer copies the few pages left itself, between two
/// batches (<see cref="RestartDue"/>), and its next write starts the WAL over. The close's TRUNCATE
/// checkpoint is the store's, as before.
/// </summary>
internal sealed class WalCheckpoints : IDisposable
{
    /// <summary>As SQLite's own auto-checkpoint.</summary>
    public const int PagesPerPass = 1000;

    /// <summary>16 MB of 4 KB pages: the WAL's bound, give or take a pass.</summary>
    public const int PagesBeforeRestart = 4000;

    private readonly SqliteConnection _connection;
    private readonly ILogger _log;
    private readonly int _pagesPerPass;
    private readonly int _pagesBeforeRestart;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _due = new(0, 1);
    private volatile bool _stopping;
    private int _requested;
    private long _pagesSincePass; // the writer thread's only
    private long _pagesSinceCopied; // the writer thread's only: written since the writer last copied the whole WAL
    private long _walPages;       // as the last pass found it
    private long _lastFailureLogged = -60_000;

    public WalCheckpoints(string connectionString, ILogger log, int pagesPerPass = PagesPerPass, int pagesBeforeRestart = PagesBeforeRestart)
    {
        _log = log;
        _pagesPerPass = pagesPerPass;
        _pagesBeforeRestart = pagesBeforeRestart;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        _connection.Open();
        _thread = new Thread(Run) { IsBackground = true, Name = "tessaloom-db-checkpoint" };
        _thread.Start();
    }

    /// <summary>Checkpoints run so far, the passes' and the writer's; for tests.</summary>
    internal int Passes => Volatile.Read(ref _passes);

    private int _passes;

    /// <summary>The writer, after a batch that added <paramref name="pages"/> pages to the WAL.</summary>
    public void Written(long pages)
    {
        _pagesSinceCopied += pages;
        _pagesSincePass += pages;
        if (_pagesSincePass < _pagesPerPass)
            return;
        _pagesSincePass = 0;
        if (Interlocked.Exchange(ref _requested, 1) == 0)
            _due.Release();
    }

    /// <summary>
    /// True when the writer should copy the rest of the WAL itself, so that it starts over: when the last
    /// pass found it that long, or when the writer has written that many pages since it last copied the
    /// whole WAL (so that the bound holds when the passes fall behind, on a busy machine).
    /// </summary>
    public bool RestartDue => Volatile.Read(ref _walPages) >= _pagesBeforeRestart || _pagesSinceCopied >= _pagesBeforeRestart;

    /// <summary>
    /// The writer's own checkpoint, on its connection between two batches: what the passes left. Due
    /// again after the next batch until it has copied the whole WAL (a pass or a reader of an older
    /// snapshot can be in its way).
    /// </summary>
    public void CopyRest(SqliteConnection writer)
    {
        if (Checkpoint(writer, "the writer's") is { Busy: false } done && done.Copied == done.Pages)
        {
            Volatile.Write(ref _walPages, 0);
            _pagesSinceCopied = 0;
        }
        Interlocked.Increment(ref _passes);
    }

    private void Run()
    {
        while (true)
        {
            _due.Wait();
            if (_stopping)
                return;
            Volatile.Write(ref _requested, 0);
            if (Volatile.Read(ref _walPages) >= _pagesBeforeRestart)
                continue; // the writer copies the rest; a pass now would only be in its way
            if (Checkpoint(_connection, "a background") is { Busy: false } done)
                Volatile.Write(ref _walPages, done.Pages);
            Interlocked.Increment(ref _passes);
        }
    }

    /// <summary>
    /// A passive checkpoint: the pages in the WAL and how many of them are in the database file now,
    /// or null when it failed (logged, at most once a minute). Busy: another checkpoint was running,
    /// and this one did nothing.
    /// </summary>
    private (bool Busy, long Pages, long Copied)? Checkpoint(SqliteConnection c, string whose)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            using var r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            return (r.GetInt64(0) != 0, r.GetInt64(1), r.GetInt64(2));
        }
        catch (SqliteException e)
        {
            // A checkpoint that fails loses nothing: the pages stay in the WAL and the next pass copies them.
            long now = Environment.TickCount64;
            if (now - _lastFailureLogged >= 60_000)
            {
                _lastFailureLogged = now;
                _log.LogWarning("WAL checkpoint ({Whose}) failed: {Message}", whose, e.Message);
            }
            return null;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        try
        {
            _due.Release();
        }
        catch (SemaphoreFullException)
        {
        }
        _thread.Join(TimeSpan.FromSeconds(30));
        _connection.Dispose();
        _due.Dispose();
    }
}
