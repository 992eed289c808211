/*
 * Checks how the host starts, refuses to start and stops: with damaged, locked, unwritable, newer
 * or already used database files, a taken port or an invalid setting, and what a good start leaves
 * on disk. Expected failures go through Options and StartFailureAsync, which start a BackendHost
 * directly and take the exception from its Ready task; healthy services come from TestService.
 * Giving both the same TempFolder is what makes a second start meet the first one's database.
 * Tests that open the database with their own SQLite connection stop the service first.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class HostTests
{
    /// <summary>
    /// Start returns at once and the failure arrives through Ready, so that is where it is caught.
    /// A start that hangs for 30 seconds also gives an exception, a TimeoutException, so callers
    /// have to check the message to know they got the failure they meant.
    /// </summary>
    private static async Task<Exception> StartFailureAsync(BackendOptions options)
    {
        BackendHost host = BackendHost.Start(options); // never throws, whatever is wrong
        try
        {
            return await Assert.ThrowsAnyAsync<Exception>(() => host.Ready.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // Stopped even after a failed start or a failed assertion, so that no host lives on
            // into the next test.
            await host.StopAsync();
        }
    }

    /// <summary>
    /// Without a path this points at backend.db in the folder, the same file TestService uses
    /// there, so a start with these options collides with that service's database. The one-second
    /// busy timeout keeps the wait on a locked database short.
    /// </summary>
    private static BackendOptions Options(TempFolder folder, string? path = null, ILoggerFactory? logs = null) => new()
    {
        DatabasePath = path ?? folder.File("backend.db"),
        Clock = new ManualClock(TestService.DefaultStart),
        BusyTimeout = TimeSpan.FromSeconds(1),
        LoggerFactory = logs,
    };

    [Fact]
    public async Task A_damaged_database_file_is_reported_and_left_untouched()
    {
        using var folder = new TempFolder();
        string path = folder.File("backend.db");
        byte[] garbage = new byte[8192];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        await File.WriteAllBytesAsync(path, garbage);
        var logs = new ListLoggerFactory();

        Exception e = await StartFailureAsync(Options(folder, path, logs));
        Assert.Contains("damaged", e.Message);
        Assert.Contains(path, e.Message);
        // Compared byte for byte: the failed start must neither repair the file nor replace it
        // with a new database.
        Assert.Equal(garbage, await File.ReadAllBytesAsync(path));
        // Both words have to be on one line, so the log gives the cause together with the failure.
        Assert.Contains(logs.Lines, l => l.Contains("failed to start") && l.Contains("damaged"));
    }

    [Fact]
    public async Task A_database_folder_that_cannot_be_made_is_reported()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where a parent folder is needed, so creating "data" below it
        // fails whatever rights the user has.
        string blocker = folder.File("not-a-folder");
        await File.WriteAllTextAsync(blocker, "x");
        Exception e = await StartFailureAsync(Options(folder, Path.Combine(blocker, "data", "backend.db")));
        Assert.Contains("database folder", e.Message);
    }

    [Fact]
    public async Task A_port_in_use_is_reported()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system pick a free port. The listener keeps it until the finally block,
        // so the host cannot bind it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            BackendOptions options = Options(folder);
            options.Urls = $"http://127.0.0.1:{port}";
            Exception e = await StartFailureAsync(options);
            Assert.Contains("address", e.Message, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            taken.Stop();
        }
        // The failed start let go of the database: the next start works.
        await using var svc = await TestService.StartAsync(null, folder);
    }

    [Fact]
    public async Task A_second_service_on_the_same_database_is_refused()
    {
        using var folder = new TempFolder();
        await using var first = await TestService.StartAsync(null, folder);
        Exception e = await StartFailureAsync(Options(folder));
        Assert.Contains("in use by another running service", e.Message);
        // The refused start must not disturb the running service, which still has to log in a
        // player and answer a request.
        Login p = await first.LoginAsync("still-works");
        Assert.Equal(200, (await first.CallAsync("account/get", p.Ticket)).Status);
    }

    [Fact]
    public async Task A_database_file_that_cannot_be_written_is_named_not_its_folder()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var folder = new TempFolder();
        string path = folder.File("backend.db");
        // Starts and stops a service once, so that a complete database exists before it is made
        // read-only.
        await using (await TestService.StartAsync(null, folder))
        {
        }
        // Root writes through file permissions; the immutable flag stops it too.
        bool root = Environment.UserName == "root";
        if (root)
            await ChattrAsync("+i", path);
        else
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
        try
        {
            Exception e = await StartFailureAsync(Options(folder, path));
            Assert.Contains($"Cannot write the database file '{path}'", e.Message);
        }
        finally
        {
            // Has to be undone before the folder is cleaned up: not even root can delete a file
            // that carries the immutable flag.
            if (root)
                await ChattrAsync("-i", path);
            else
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    private static async Task ChattrAsync(string flag, string path)
    {
        // The arguments go as an array, without a shell, so a path with spaces needs no quoting.
        using var p = System.Diagnostics.Process.Start("chattr", new[] { flag, path })!;
        await p.WaitForExitAsync();
        // Where the file system does not support the flag the test fails here, rather than going
        // on with a file that is still writable.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Gives an existing file a second name through the C library; 0 means it worked.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string added);

    /// <summary>
    /// Each string is one run of the test below and picks a branch of its switch. "symlinked
    /// folder" has no case of its own and takes the default, as would any new name added without
    /// one.
    /// </summary>
    public static TheoryData<string> OtherNames => new() { "symlink", "hard link", "symlinked folder", "relative symlink" };

    [Theory]
    [MemberData(nameof(OtherNames))]
    public async Task A_second_service_on_another_name_of_the_same_file_is_refused(string kind)
    {
        if (OperatingSystem.IsWindows() || (kind == "hard link" && !OperatingSystem.IsLinux()))
            return; // hard links are guarded by the lock on the file itself, which only Linux builds take
        using var folder = new TempFolder();
        await using var first = await TestService.StartAsync(null, folder);
        Login p = await first.LoginAsync("before");
        string real = folder.File("backend.db");
        // The second name, unless a case below replaces it with a path in another folder.
        string other = folder.File("other.db");
        switch (kind)
        {
            case "symlink":
                File.CreateSymbolicLink(other, real);
                break;
            case "relative symlink":
                Directory.CreateDirectory(folder.File("sub"));
                other = folder.File(Path.Combine("sub", "other.db"));
                // A relative target is resolved from the folder that holds the link:
                // sub/../backend.db is the real file. Resolved from the working directory it would
                // point elsewhere.
                File.CreateSymbolicLink(other, Path.Combine("..", "backend.db"));
                break;
            case "hard link":
                Assert.Equal(0, link(real, other));
                break;
            default:
                // The link leads back to the test's own folder, so alias/backend.db is the real
                // file although the file itself is no link.
                Directory.CreateSymbolicLink(folder.File("alias"), folder.Path);
                other = Path.Combine(folder.File("alias"), "backend.db");
                break;
        }

        Exception e = await StartFailureAsync(Options(folder, other));
        Assert.Contains("in use by another running service", e.Message);
        // The first service goes on, with everything it acknowledged.
        Assert.Equal(200, (await first.CallAsync("account/get", p.Ticket)).Status);
        // The same login has to lead to the same player, which shows that the account made before
        // the refused start is still there.
        Assert.Equal(p.PlayerId, (await first.LoginAsync("before")).PlayerId);
    }

    [Fact]
    public async Task The_service_opens_the_real_file_behind_a_symlink_and_its_journal_sits_beside_it()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("data"));
        Directory.CreateSymbolicLink(folder.File("link"), folder.File("data"));
        await using var svc = await TestService.StartAsync(o => o.DatabasePath = Path.Combine(folder.File("link"), "backend.db"), folder);
        await svc.LoginAsync("x");
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "backend.db.lock")));
        // Checked while the service runs, because SQLite removes the -wal file when the last
        // connection closes cleanly.
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "backend.db-wal")));
    }

    [Fact]
    public async Task The_database_and_its_companion_files_are_the_owners_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var folder = new TempFolder();
        // Neither "new" nor "data" exists yet, so the start has to create both levels.
        string data = folder.File(Path.Combine("new", "data"));
        await using var svc = await TestService.StartAsync(o => o.DatabasePath = Path.Combine(data, "backend.db"), folder);
        Login p = await svc.LoginAsync("x");
        // Writes once more, so that the journal files checked below are in use.
        await svc.CallAsync("player-data/update", p.Ticket, new { data = new { k = "v" } });
        const UnixFileMode ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The -wal and -shm files exist only while the database is open, so the modes are read
        // before the service stops.
        foreach (string name in new[] { "backend.db", "backend.db-wal", "backend.db-shm", "backend.db.lock" })
            Assert.True(File.GetUnixFileMode(Path.Combine(data, name)) == ownerFile, $"{name} is {File.GetUnixFileMode(Path.Combine(data, name))}");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        // The outer folder is checked as well: every level the start creates is closed to others,
        // not just the innermost.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
    }

    [Fact]
    public async Task A_database_locked_by_another_process_at_start_is_reported_after_the_busy_timeout()
    {
        using var folder = new TempFolder();
        // The first start creates the database; stopping it leaves the connection below as the
        // only holder of a lock.
        await (await TestService.StartAsync(null, folder)).Host.StopAsync();
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open.
        using var other = new SqliteConnection($"Data Source={folder.File("backend.db")};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // The transaction belongs to the connection, not to the command, so the lock outlives
            // this block and lasts until the connection is disposed at the end of the test.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        // The start waits out the one-second busy timeout from Options before it fails, well
        // inside the 30 seconds allowed.
        Exception e = await StartFailureAsync(Options(folder));
        Assert.Contains("locked", e.Message);
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused()
    {
        using var folder = new TempFolder();
        await (await TestService.StartAsync(null, folder)).Host.StopAsync();
        using (var c = new SqliteConnection($"Data Source={folder.File("backend.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Makes 99 the highest recorded version, as if a later service had already changed the
            // schema.
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES (99)";
            cmd.ExecuteNonQuery();
        }
        Exception e = await StartFailureAsync(Options(folder));
        Assert.Contains("newer version", e.Message);
    }

    [Fact]
    public async Task A_new_database_gets_the_schema_once_and_WAL_mode()
    {
        using var folder = new TempFolder();
        var svc = await TestService.StartAsync(null, folder);
        // The restart opens the same database again, which is when a schema applied twice would
        // show. The variable is reassigned, so the service is disposed by hand and not with await
        // using.
        svc = await svc.RestartAsync();
        await svc.DisposeAsync();
        using var c = new SqliteConnection($"Data Source={folder.File("backend.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // One row per version makes the count equal the highest number. If the latest version were
        // 3, the rows 1, 2 and 3 would give 3 and 3, while a second run of the schema would give a
        // count of 6.
        cmd.CommandText = "SELECT COUNT(*), MAX(version) FROM schema_version";
        // The reader has to be closed before the command gets its next text; Microsoft.Data.Sqlite
        // throws if it is still open.
        using (var r = cmd.ExecuteReader())
        {
            Assert.True(r.Read());
            Assert.Equal(Tessaloom.Backend.Storage.Schema.LatestVersion, r.GetInt32(0));
            Assert.Equal(Tessaloom.Backend.Storage.Schema.LatestVersion, r.GetInt32(1));
        }
        // WAL mode is stored in the database file, so this new connection sees what the service
        // set.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar() as string);
    }

    [Fact]
    public async Task Stopping_before_the_start_finished_is_safe_and_stopping_twice_too()
    {
        using var folder = new TempFolder();
        BackendHost host = BackendHost.Start(Options(folder));
        // Ready is deliberately not awaited first, so the stop may land at any point of the start.
        await host.StopAsync();
        await host.StopAsync();
        host.Dispose();
        // Either it had come up and then went down, or it was stopped on the way; it never hangs.
        await Task.WhenAny(host.Ready, Task.Delay(TimeSpan.FromSeconds(30)));
        // Only completion counts: Ready may have succeeded, failed or been cancelled, and WhenAny
        // does not rethrow its exception.
        Assert.True(host.Ready.IsCompleted);
    }

    [Theory]
    [InlineData("health/live", "live")]
    [InlineData("health/ready", "ready")]
    public async Task The_health_checks_for_a_load_balancer_need_no_ticket(string path, string status)
    {
        await using var svc = await TestService.StartAsync();
        // Sent without an Authorization header. The live check answers 200 here and skips the loop
        // below; the ready check may need it for up to about ten seconds.
        Reply r = await svc.SendAsync(new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, path));
        // ready once the rank indexes, loaded at start, are in
        for (int i = 0; i < 1000 && r.Status != 200; i++)
        {
            await Task.Delay(10);
            // A request message can be sent only once, so each try needs a new one.
            r = await svc.SendAsync(new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, path));
        }
        Assert.Equal(200, r.Status);
        Assert.Equal(status, r.Body.GetProperty("status").GetString());
    }

    [Fact]
    public async Task An_invalid_title_setting_fails_the_start_instead_of_throwing()
    {
        using var folder = new TempFolder();
        BackendOptions options = Options(folder);
        options.SeedTitleId = "no spaces allowed";
        // StartFailureAsync calls Start outside its try block, so a setting error thrown there
        // directly would fail this test; it has to come through Ready.
        Exception e = await StartFailureAsync(options);
        Assert.Contains("not valid", e.Message);
    }

    [Fact]
    public async Task Neither_tickets_nor_the_admin_key_reach_the_log()
    {
        using var folder = new TempFolder();
        var logs = new ListLoggerFactory();
        // Declared outside the block because the ticket is looked for after the service has
        // stopped, when the lines logged during the stop are in the list too.
        Login p;
        await using (var svc = await TestService.StartAsync(o =>
                     {
                         o.AdminKey = "very-secret-admin-key";
                         o.LoggerFactory = logs;
                     }, folder))
        {
            p = await svc.LoginAsync("logged");
            await svc.CallAsync("account/get", p.Ticket);
            // The refused ticket contains the real one, so a log line that quotes what was refused
            // would be caught as well.
            await svc.CallAsync("account/get", "bogus-" + p.Ticket);
            using var admin = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, "v1/admin/titles");
            admin.Headers.Add("X-Admin-Key", "very-secret-admin-key");
            // A 200 shows that the key was read and accepted, so it had its chance to reach the
            // log.
            Assert.Equal(200, (await svc.SendAsync(admin)).Status);
        }
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(logs.Lines, l => l.Contains(p.Ticket) || l.Contains("very-secret-admin-key"));
    }
}
