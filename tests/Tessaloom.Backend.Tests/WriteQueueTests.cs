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
        Exec(connection, "INSERT INTO t (k) VALUES (0)");

        string[] writes = batch.Split(' ');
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
            gate.Set();
            await hold;
            await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { })));
        }

        var stored = new HashSet<long>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT k FROM t";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                stored.Add(r.GetInt64(0));
        }
        for (int i = 0; i < writes.Length; i++)
        {
            bool fails = writes[i][1] == '!';
            if (fails)
            {
                var e = await Assert.ThrowsAsync<SqliteException>(() => tasks[i]);
                Assert.Equal(19, e.SqliteErrorCode);
            }
            else
            {
                Assert.Equal(i + 1, await tasks[i]);
            }
            Assert.True(stored.Contains(i + 1) != fails, $"{what}: write {i + 1} ({writes[i]}) {(fails ? "left its row" : "lost its row")}");
            Assert.True(runs[i] >= 1, $"{what}: write {i + 1} never ran");
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
