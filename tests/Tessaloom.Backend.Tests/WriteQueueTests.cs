/*
 * Runs WriteQueue, alone and with WalCheckpoints, against real SQLite files in a temporary folder.
 * Each test queues writes, disposes the queue and then reads the table, comparing the rows with
 * what the returned tasks reported. Covered are a batch in which some writes fail, a close that
 * races with writers, and the growth of the WAL under steady writing.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>
/// Group commit: writes that queue up together share one transaction, and a write that fails takes
/// nothing with it, whether it ran in a savepoint of its own or, its input checked, without one.
/// </summary>
public class WriteQueueTests
{
    /// <summary>
    /// Write number i inserts key i, so the expected rows can be read off the text: "V+ V! V+" must
    /// leave 1 and 3 and no 2.
    /// </summary>
    public static TheoryData<string, string> Batches => new()
    {
        // what, the writes of one batch: V = checked input (no savepoint), N = unchecked; + succeeds, ! fails half-way
        { "checked writes, one fails", "V+ V! V+" },
        { "a checked write fails beside unchecked ones, one of which fails too", "N+ V! N! V+" },
        { "an unchecked write fails beside checked ones", "V+ N! V+" },
        { "the first checked write fails", "V! V+ N+" },
        { "nothing fails", "V+ N+ V+" },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_failed_write_leaves_no_trace_and_its_neighbours_commit(string what, string batch)
    {
        using var folder = new TempFolder();
        using var connection = new SqliteConnection($"Data Source={folder.File("q.db")};Pooling=False");
        connection.Open();
        Exec(connection, "CREATE TABLE t (k INTEGER PRIMARY KEY)");
        // Key 0 is taken from the start, so a failing write breaks the primary key when it inserts
        // 0 after its own row.
        Exec(connection, "INSERT INTO t (k) VALUES (0)");

        string[] writes = batch.Split(' ');
        // Counts runs per write. The check at the end asks for at least one, not exactly one, so
        // the queue is free to run a write again after a neighbour has failed.
        var runs = new int[writes.Length];
        var tasks = new List<Task<int>>();
        using (var queue = new WriteQueue(connection, NullLogger.Instance))
        {
            // The first write holds the writer until all the others are queued, so they form one batch.
            using var gate = new ManualResetEventSlim();
            Task hold = queue.Enqueue(_ => gate.Wait(TimeSpan.FromSeconds(10)));
            for (int i = 0; i < writes.Length; i++)
            {
                int k = i + 1;
                bool fails = writes[i][1] == '!';
                tasks.Add(queue.Enqueue(c =>
                {
                    Interlocked.Increment(ref runs[k - 1]);
                    Exec(c, $"INSERT INTO t (k) VALUES ({k})");
                    if (fails)
                        Exec(c, "INSERT INTO t (k) VALUES (0)"); // a constraint failure after a change
                    return k;
                }, validated: writes[i][0] == 'V'));
            }
            // Opened only once all the writes are queued; opening it earlier could split them over
            // several batches, and the failures would no longer have neighbours.
            gate.Set();
            await hold;
            // The empty continuations swallow the failures, so this waits for every write without
            // throwing. The outcomes are examined one by one below.
            await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { })));
        }

        HashSet<long> stored = StoredKeys(connection);
        for (int i = 0; i < writes.Length; i++)
        {
            bool fails = writes[i][1] == '!';
            if (fails)
            {
                var e = await Assert.ThrowsAsync<SqliteException>(() => tasks[i]);
                // 19 is SQLite's code for a constraint violation, which shows that the caller gets
                // the error of its own write.
                Assert.Equal(19, e.SqliteErrorCode);
            }
            else
            {
                Assert.Equal(i + 1, await tasks[i]);
            }
            // The two must differ: a write that succeeds has its row, a write that fails does not.
            Assert.True(stored.Contains(i + 1) != fails, $"{what}: write {i + 1} ({writes[i]}) {(fails ? "left its row" : "lost its row")}");
            Assert.True(runs[i] >= 1, $"{what}: write {i + 1} never ran");
        }
    }

    [Fact]
    public async Task A_close_writes_what_was_queued_before_it_and_refuses_what_comes_after()
    {
        using var folder = new TempFolder();
        using var connection = new SqliteConnection($"Data Source={folder.File("q.db")};Pooling=False");
        connection.Open();
        Exec(connection, "CREATE TABLE t (k INTEGER PRIMARY KEY)");

        var queue = new WriteQueue(connection, NullLogger.Instance);
        var before = Enumerable.Range(1, 200).Select(k => queue.Enqueue(c => { Exec(c, $"INSERT INTO t (k) VALUES ({k})"); return k; })).ToList();
        // Writers that go on queueing while the queue closes: each write is either written or refused, none waits forever.
        using var stop = new CancellationTokenSource();
        // Four writers, each with its own range of keys: writer 0 starts at 1,000 and writer 1 at
        // 101,000, clear of the keys 1 to 200 above. A clash would fail a write for a reason that
        // has nothing to do with the close.
        var racing = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            var mine = new List<(int K, Task<int> Write)>();
            // Goes on until stopped, but for at least 50 writes, so a writer that starts late
            // still takes part.
            for (int n = 0; !stop.IsCancellationRequested || n < 50; n++)
            {
                int k = 1000 + w * 100_000 + n;
                mine.Add((k, queue.Enqueue(c => { Exec(c, $"INSERT INTO t (k) VALUES ({k})"); return k; })));
                if (n % 20 == 19)
                    await Task.Delay(1);
            }
            return mine;
        })).ToList();
        // The pauses on both sides of Dispose let writes arrive before, during and after the
        // close.
        await Task.Delay(20);
        queue.Dispose();
        await Task.Delay(20);
        stop.Cancel();
        var after = (await Task.WhenAll(racing)).SelectMany(x => x).ToList();
        // GetResult unwraps the task, so the refusal counts whether Enqueue throws it or returns
        // it in the task.
        Assert.Throws<ObjectDisposedException>(() => queue.Enqueue(_ => 0).GetAwaiter().GetResult());

        HashSet<long> stored = StoredKeys(connection);
        foreach (Task<int> write in before)
            Assert.True(stored.Contains(await write), "a write queued before the close was lost");
        int refused = 0;
        foreach (var (k, write) in after)
        {
            // A write that was neither run nor refused would hang the test; the delay turns that
            // into a failure with a message.
            Task done = await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(10)));
            Assert.True(done == write, "a write queued during the close never finished");
            if (write.IsCompletedSuccessfully)
                Assert.True(stored.Contains(k), $"write {k} reported written but is not stored");
            else
            {
                // The task wraps its error in an AggregateException, hence InnerException.
                Assert.IsType<ObjectDisposedException>(write.Exception!.InnerException);
                Assert.False(stored.Contains(k), $"write {k} reported refused but is stored");
                refused++;
            }
        }
        // Without a refused write the branch above would have checked nothing.
        Assert.True(refused > 0, "no write came after the close");
    }

    [Theory]
    [InlineData(20)]
    [InlineData(1_000_000)] // the passes never come (as when their thread falls behind): the writer copies by itself
    public async Task The_WAL_is_copied_back_beside_the_writer_and_stays_short_while_writes_keep_coming(int pagesPerPass)
    {
        using var folder = new TempFolder();
        string path = folder.File("wal.db");
        string cs = $"Data Source={path};Pooling=False";
        using var connection = new SqliteConnection(cs);
        connection.Open();
        Exec(connection, "PRAGMA journal_mode = WAL");
        Exec(connection, "PRAGMA synchronous = NORMAL");
        // Turns off SQLite's own checkpoints on this connection, so that what keeps the WAL short
        // is the code under test.
        Exec(connection, "PRAGMA wal_autocheckpoint = 0");
        Exec(connection, "CREATE TABLE t (k INTEGER PRIMARY KEY, v BLOB NOT NULL)");

        const int Writes = 3000; // a page or more each
        long largestWal = 0;
        int passes;
        // The queue is nested inside, so it is disposed first and has finished its writes before
        // the checkpoints it uses go away.
        using (var checkpoints = new WalCheckpoints(cs, NullLogger.Instance, pagesPerPass: pagesPerPass, pagesBeforeRestart: 100))
        {
            using (var queue = new WriteQueue(connection, NullLogger.Instance, checkpoints))
            {
                for (int k = 0; k < Writes; k += 50)
                {
                    int from = k;
                    // Fifty writes are queued together and awaited before the next fifty, and the
                    // WAL is measured after each of the 60 rounds, so the peak is seen and not
                    // just the final size.
                    await Task.WhenAll(Enumerable.Range(from, 50).Select(i =>
                        queue.Enqueue(c => { Exec(c, $"INSERT INTO t (k, v) VALUES ({i}, randomblob(4000))"); return 0; }, validated: true)));
                    largestWal = Math.Max(largestWal, new System.IO.FileInfo(path + "-wal").Length);
                }
            }
            passes = checkpoints.Passes;
            Assert.True(checkpoints.Passes > 0, "no checkpoint ran");
        }

        // Without checkpoints the WAL would hold every page written; with them it starts over again and again.
        Assert.True(largestWal < Writes / 4 * 4096L, $"the WAL grew to {largestWal:N0} bytes ({passes} passes)");
        // A new connection counts the rows, so a write lost while pages were copied back would
        // show.
        using var reader = new SqliteConnection(cs);
        reader.Open();
        using var count = reader.CreateCommand();
        count.CommandText = "SELECT count(*) FROM t";
        Assert.Equal((long)Writes, (long)count.ExecuteScalar()!);
    }

    /// <summary>The keys the table holds now.</summary>
    private static HashSet<long> StoredKeys(SqliteConnection connection)
    {
        var stored = new HashSet<long>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT k FROM t";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            stored.Add(r.GetInt64(0));
        return stored;
    }

    /// <summary>
    /// Inside a queued write this gets the connection that the queue passes in, so the statement
    /// belongs to the transaction of that batch.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
