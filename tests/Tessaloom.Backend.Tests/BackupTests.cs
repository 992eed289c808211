/*
 * Runs the backup command in process, once against a service that is being written to and then
 * against inputs it has to refuse. In the load test each client records a score as sent before the
 * request and as acknowledged after a success, and these two marks bound what the copy may hold.
 * The order there matters: sample the acknowledged scores, run the backup, sample again, stop the
 * clients, and only then open the copy. The refusal test compares exit codes and messages and then
 * looks at what is left in the folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tessaloom.Backend.Tests;

public class BackupTests
{
    private readonly ITestOutputHelper _output;

    public BackupTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Captures both output streams in strings, so that tests can check the exit code together with
    /// the text a user would see.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = await new ServerCommandLine(stdout, stderr, _ => null, privileged: false).RunAsync(args, CancellationToken.None);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// 100,000 players, and 16 clients post ever higher scores while the backup runs. The copy must pass SQLite's integrity
    /// check and hold, for every player, at least the score whose post was answered before the backup
    /// began (and nothing that was never sent).
    /// </summary>
    [Fact]
    public async Task A_backup_taken_under_writes_is_whole_and_holds_every_write_acknowledged_before_it()
    {
        const int Clients = 16;
        await using TestService service = await TestService.StartAsync();
        // a database of some size, so that the copy takes a while and the posts land during it
        await ((Tessaloom.Backend.Storage.IPlayerImport)service.Store).ImportPlayersWithStatisticAsync(service.TitleId, "n_ads_show", 100_000, i => i % 500, service.Clock.GetUtcNow());
        string copy = service.Folder.File("copy.db");
        var players = new string[Clients];
        var acknowledged = new int[Clients]; // the highest score answered 200, per client
        // Together with acknowledged this brackets the stored score: a post still in flight may be
        // in the database without having been answered, but nothing above the sent mark can be.
        var sent = new int[Clients];
        long errors = 0;
        using var stop = new CancellationTokenSource();
        // Opens once each client has had a score of 20 or more accepted, so the backup starts
        // under real load and every lower bound is at least 20.
        var firstRound = new CountdownEvent(Clients);

        async Task Post(int c)
        {
            Login login = await service.LoginAsync($"backup-{c}");
            players[c] = login.PlayerId;
            using var http = new HttpClient { BaseAddress = service.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
            bool counted = false;
            // The stop flag is looked at only between posts and is not passed to SendAsync, so a
            // request already under way is finished and counted.
            for (int score = 1; !stop.IsCancellationRequested && score < 100_000; score++)
            {
                // Must come before the request; if it were written afterwards, the copy could hold
                // a score higher than the recorded upper bound.
                Volatile.Write(ref sent[c], score);
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{service.TitleId}/statistics/update")
                {
                    Content = new StringContent($"{{\"statistics\":[{{\"statisticName\":\"score\",\"value\":{score}}}]}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", login.Ticket);
                using HttpResponseMessage r = await http.SendAsync(request);
                if (!r.IsSuccessStatusCode)
                {
                    // A failed post leaves the acknowledged mark where it was, and the loop goes
                    // on with the next score. The test later demands that this count is zero.
                    Interlocked.Increment(ref errors);
                    continue;
                }
                Volatile.Write(ref acknowledged[c], score);
                // The flag keeps a client from signalling twice, which would open the gate while
                // another client had not started.
                if (!counted && score >= 20)
                {
                    counted = true;
                    firstRound.Signal();
                }
            }
        }

        Task[] clients = Enumerable.Range(0, Clients).Select(c => Task.Run(() => Post(c))).ToArray();
        Assert.True(firstRound.Wait(TimeSpan.FromSeconds(60)), "the clients did not get going");
        // These are the lower bounds, so they have to be taken before the backup starts.
        int[] before = acknowledged.Select(a => Volatile.Read(ref a)).ToArray();
        var (code, stdout, stderr) = await RunAsync("backup", "--db", service.Options.DatabasePath, "--to", copy);
        // Taken before the clients are stopped, so that the growth since the first sample comes
        // from the time of the backup.
        int[] after = acknowledged.Select(a => Volatile.Read(ref a)).ToArray();
        stop.Cancel();
        // Once all clients have ended, the sent marks no longer change and can serve as final
        // upper bounds. Awaiting them also brings up any exception from a client.
        await Task.WhenAll(clients);
        int[] last = sent.ToArray();

        Assert.True(code == 0, stderr);
        Assert.Contains("integrity ok", stdout);
        Assert.Equal(0, Interlocked.Read(ref errors));
        // the service went on writing while the copy was taken
        Assert.True(after.Sum() > before.Sum(), "no post was answered while the backup ran");

        // Read-only mode makes a missing copy fail instead of creating an empty database, and
        // without pooling the file is released on dispose.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using (var mode = db.CreateCommand())
        {
            mode.CommandText = "PRAGMA journal_mode";
            Assert.Equal("delete", mode.ExecuteScalar()); // one self-contained file
        }
        var stored = new Dictionary<string, long>();
        using (var read = db.CreateCommand())
        {
            // The filter on the statistic leaves out the n_ads_show values of the bulk import, so
            // only the posting clients are read.
            read.CommandText = """
                SELECT p.player_id, v.value FROM statistic_values v
                JOIN players p ON p.id = v.player_ref
                JOIN statistic_definitions d ON d.id = v.statistic_id
                WHERE d.name = 'score'
                """;
            using SqliteDataReader r = read.ExecuteReader();
            while (r.Read())
                stored[r.GetString(0)] = r.GetInt64(1);
        }
        for (int c = 0; c < Clients; c++)
        {
            Assert.True(stored.TryGetValue(players[c], out long value), $"player {c} is missing from the copy");
            // Both ends are inclusive. With 25 acknowledged before the backup and 90 sent in the
            // end, any stored value from 25 to 90 passes.
            Assert.InRange(value, before[c], last[c]);
        }
        // The sums can be printed as numbers of posts because each client counts up from 1 by one:
        // a highest score of 25 means 25 posts.
        _output.WriteLine($"{Clients} clients; acknowledged before the backup: {before.Sum():N0} posts; while it ran: {after.Sum() - before.Sum():N0}; "
            + $"in all {last.Sum():N0}; {stdout.Trim()}");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        Assert.Empty(Directory.EnumerateFiles(service.Folder.Path, "*.part*"));
    }

    [Fact]
    public async Task A_backup_that_cannot_be_made_says_why_and_leaves_no_file()
    {
        using var folder = new TempFolder();
        // Code 2 goes with arguments the command does not accept, code 1 with paths that do not
        // exist. The third case also names a missing database, yet the absent --to is what gets
        // reported.
        var cases = new (string[] Args, int Code, string Message)[]
        {
            (new[] { "backup", "--db", folder.File("missing.db"), "--to", folder.File("copy.db") }, 1, "does not exist"),
            (new[] { "backup", "--store", "postgres:Host=db", "--to", folder.File("copy.db") }, 2, "pg_dump"),
            (new[] { "backup", "--db", folder.File("missing.db") }, 2, "--to is required"),
            (new[] { "backup", "--db", folder.File("missing.db"), "--to", Path.Combine(folder.Path, "no-folder", "copy.db") }, 1, "does not exist"),
        };
        foreach (var (args, expected, message) in cases)
        {
            var (code, _, stderr) = await RunAsync(args);
            Assert.Equal(expected, code);
            Assert.Contains(message, stderr);
        }
        // a file that is not a database is named, and no copy appears
        await File.WriteAllBytesAsync(folder.File("junk.db"), Encoding.ASCII.GetBytes(new string('x', 4096)));
        var (junkCode, _, junkErr) = await RunAsync("backup", "--db", folder.File("junk.db"), "--to", folder.File("copy.db"));
        Assert.Equal(1, junkCode);
        Assert.Contains("backup failed", junkErr);
        // The folder is shared with the cases above, so this also shows that none of them left a
        // copy or a partial file.
        Assert.Equal(new[] { "junk.db" }, Directory.EnumerateFiles(folder.Path).Select(Path.GetFileName).ToArray());
    }
}
