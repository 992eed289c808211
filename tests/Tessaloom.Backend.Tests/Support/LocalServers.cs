using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>
/// A PostgreSQL cluster and a redis-server of our own in a temporary folder, on loopback ports, for
/// the tests and the bench. PostgreSQL refuses to run as root, so as root the cluster belongs to the
/// user "nobody". Logins to PostgreSQL go over TCP with a password, as in production. The cluster's
/// unix socket (used only by psql for the set-up) lives in a short folder of its own under /tmp: a
/// socket's path may not pass 107 characters, and the temporary folder may be long.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    public const string User = "tessaloom";
    public const string Database = "tessaloom";

    private readonly string _folder;
    private readonly string _sockets;
    private readonly string _pgCtl;
    private readonly string? _runAs;
    private Process? _redis;
    private int _stopped;

    private LocalServers(string folder, string sockets, string pgCtl, string? runAs, string password, int pgPort)
    {
        _folder = folder;
        _sockets = sockets;
        _pgCtl = pgCtl;
        _runAs = runAs;
        Password = password;
        PostgresPort = pgPort;
    }

    public string Password { get; }
    public int PostgresPort { get; }
    public int RedisPort { get; private set; }
    public string RedisAddress => $"127.0.0.1:{RedisPort}";
    public string RedisServerPath { get; private set; } = "";

    /// <summary>The cluster's data folder (its server's command line names it).</summary>
    public string PostgresDataFolder => Path.Combine(_folder, "pg");

    public string ConnectionString(string? searchPath = null, string? password = null) =>
        $"Host=127.0.0.1;Port={PostgresPort};Username={User};Password={password ?? Password};Database={Database}" +
        (searchPath is null ? "" : $";Search Path={searchPath}");

    /// <summary>Null when initdb, pg_ctl and redis-server are all there; otherwise what is missing.</summary>
    public static string? MissingReason()
    {
        var missing = new List<string>();
        if (FindPostgres("initdb") is null)
            missing.Add("initdb");
        if (FindPostgres("pg_ctl") is null)
            missing.Add("pg_ctl");
        if (FindOnPath("redis-server") is null)
            missing.Add("redis-server");
        return missing.Count == 0 ? null
            : $"{string.Join(", ", missing)} not found: the PostgreSQL + Redis runs of the service tests are skipped (install postgresql and redis-server).";
    }

    /// <param name="ports">The ports of PostgreSQL and Redis; free ones when not given.</param>
    public static async Task<LocalServers> StartAsync(string? baseFolder = null, IReadOnlyList<string>? postgresSettings = null, (int Postgres, int Redis)? ports = null)
    {
        if (MissingReason() is { } why)
            throw new InvalidOperationException(why);
        string? runAs = Environment.UserName == "root" || GetUid() == 0 ? "nobody" : null;
        // As root the cluster belongs to "nobody", who may not pass through a private temporary folder
        // (TMPDIR of mode 0700): its folder then goes under /tmp as the socket's does.
        baseFolder ??= runAs is not null ? SocketsBase : Path.GetTempPath();
        RemoveStopped(baseFolder);
        RemoveStoppedSockets();
        string folder = Path.Combine(baseFolder, "tessaloom-servers-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        string sockets = Path.Combine(SocketsBase, "tessaloom-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(sockets);
        string data = Path.Combine(folder, "pg");
        Directory.CreateDirectory(data);
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        string pwFile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(pwFile, password + "\n");
        if (runAs is not null)
        {
            await RunAsync("chown", null, "-R", runAs, folder, sockets);
            await RunAsync("chmod", null, "700", folder, sockets);
        }
        await RunAsync(FindPostgres("initdb")!, runAs, "-D", data, "-U", User, "--pwfile", pwFile, "--auth-local", "trust", "--auth-host", "scram-sha-256",
            "--encoding", "UTF8", "--locale", "C", "--no-sync");
        File.Delete(pwFile);
        int port = ports?.Postgres ?? FreePort();
        var settings = new List<string>
        {
            $"port = {port}", "listen_addresses = '127.0.0.1'", $"unix_socket_directories = '{sockets}'",
            // Test data: a crash may lose it.
            "fsync = off", "synchronous_commit = off", "full_page_writes = off",
            "max_connections = 400", "shared_buffers = 128MB", "log_min_messages = warning",
        };
        if (postgresSettings is not null)
            settings.AddRange(postgresSettings);
        await File.AppendAllLinesAsync(Path.Combine(data, "postgresql.conf"), settings);
        var servers = new LocalServers(folder, sockets, FindPostgres("pg_ctl")!, runAs, password, port);
        await servers.StartPostgresAsync();
        await RunAsync(FindPostgres("psql") ?? "psql", runAs, "-h", sockets, "-p", port.ToString(), "-U", User, "-d", "postgres", "-q", "-c", $"CREATE DATABASE {Database}");
        await servers.StartRedisAsync(ports?.Redis);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => servers.StopNow();
        await servers.WatchAsync();
        return servers;
    }

    /// <summary>
    /// Leaves a small shell behind that waits for this process to end and then stops both servers and
    /// removes their folders: the test host may be ended before its exit handlers are through (the test
    /// runner does not wait long), or killed.
    /// </summary>
    private async Task WatchAsync()
    {
        const string script = """
            ( while kill -0 "$1" 2>/dev/null; do sleep 0.1; done
              [ -s "$3/redis/redis.pid" ] && kill -9 "$(cat "$3/redis/redis.pid")" 2>/dev/null
              if [ -n "$5" ]; then runuser -u "$5" -- "$2" -D "$3/pg" -w -m immediate stop; else "$2" -D "$3/pg" -w -m immediate stop; fi
              rm -rf "$3" "$4" ) </dev/null >/dev/null 2>&1 &
            """;
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-c", script, "sh", Environment.ProcessId.ToString(), _pgCtl, _folder, _sockets, _runAs ?? "" })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        await p.WaitForExitAsync();
    }

    public Task StartPostgresAsync() =>
        RunAsync(_pgCtl, _runAs, "-D", Path.Combine(_folder, "pg"), "-l", Path.Combine(_folder, "pg.log"), "-w", "-t", "60", "start");

    /// <summary>Stops PostgreSQL at once, as a crash or an operator's fast stop would.</summary>
    public Task StopPostgresAsync() =>
        RunAsync(_pgCtl, _runAs, "-D", Path.Combine(_folder, "pg"), "-w", "-m", "fast", "stop");

    public Task StartRedisAsync(int? port = null)
    {
        RedisServerPath = FindOnPath("redis-server")!;
        RedisPort = port ?? (RedisPort != 0 ? RedisPort : FreePort());
        string dir = Path.Combine(_folder, "redis");
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(RedisServerPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--pidfile", Path.Combine(dir, "redis.pid"), "--save", "", "--appendonly", "no",
                     "--protected-mode", "yes", "--maxmemory-policy", "noeviction" })
            psi.ArgumentList.Add(a);
        _redis = Process.Start(psi)!;
        _ = _redis.StandardOutput.ReadToEndAsync();
        _ = _redis.StandardError.ReadToEndAsync();
        return WaitForPortAsync(RedisPort);
    }

    public async Task StopRedisAsync()
    {
        Process? p = Interlocked.Exchange(ref _redis, null);
        if (p is null)
            return;
        try
        {
            p.Kill();
            await p.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
        try { File.Delete(Path.Combine(_folder, "redis", "redis.pid")); } catch (IOException) { }
    }

    /// <summary>Runs psql as the cluster's owner on the local socket (no password), for the tests' own set-up.</summary>
    public Task PsqlAsync(string sql, string database = Database) =>
        RunAsync(FindPostgres("psql") ?? "psql", _runAs, "-h", _sockets, "-p", PostgresPort.ToString(), "-U", User, "-d", database,
            "-q", "-v", "ON_ERROR_STOP=1", "-c", sql);

    /// <summary>Every byte of the cluster's data files (after a checkpoint), for checks that nothing secret is stored.</summary>
    public async Task<byte[]> DataFilesAsync()
    {
        await PsqlAsync("CHECKPOINT");
        var all = new MemoryStream();
        foreach (string f in Directory.EnumerateFiles(Path.Combine(_folder, "pg", "base"), "*", SearchOption.AllDirectories))
        {
            try
            {
                await using FileStream s = File.OpenRead(f);
                await s.CopyToAsync(all);
            }
            catch (IOException)
            {
                // Files the server replaces meanwhile (its caches) hold no table rows.
            }
        }
        return all.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await StopRedisAsync();
        try
        {
            await RunAsync(_pgCtl, _runAs, "-D", Path.Combine(_folder, "pg"), "-w", "-m", "immediate", "stop");
        }
        catch (InvalidOperationException)
        {
        }
        RemoveFolders();
    }

    /// <summary>
    /// At the process's exit: both servers are told to stop, without waiting (the test runner ends a test
    /// host that takes long to exit); the watcher left by <see cref="WatchAsync"/> removes the folders.
    /// </summary>
    private void StopNow()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try { _redis?.Kill(); } catch (InvalidOperationException) { }
        try
        {
            RunAsync(_pgCtl, _runAs, "-D", Path.Combine(_folder, "pg"), "-W", "-m", "immediate", "stop").Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private void RemoveFolders()
    {
        foreach (string dir in new[] { _folder, _sockets })
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>/tmp where there is one (its path is short whatever TMPDIR says), else the temporary folder.</summary>
    private static string SocketsBase => !OperatingSystem.IsWindows() && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();

    /// <summary>Socket folders of earlier runs that ended before they could remove them: no socket in them, made more than a minute ago.</summary>
    private static void RemoveStoppedSockets()
    {
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(SocketsBase, "tessaloom-pg-*"))
            {
                try
                {
                    if (Directory.EnumerateFileSystemEntries(dir).Any() || Directory.GetCreationTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-1))
                        continue;
                    Directory.Delete(dir);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Folders of earlier runs whose test process ended before it could remove them: a cluster that is
    /// not running (no postmaster.pid) and was made more than a minute ago holds nothing anyone needs.
    /// </summary>
    private static void RemoveStopped(string baseFolder)
    {
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(baseFolder, "tessaloom-servers-*"))
            {
                if (File.Exists(Path.Combine(dir, "pg", "postmaster.pid")) || Directory.GetCreationTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-1))
                    continue;
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException)
        {
        }
    }

    private static async Task RunAsync(string file, string? runAs, params string[] args)
    {
        var psi = new ProcessStartInfo(runAs is null ? file : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // another user may not enter this process's temporary folder
            WorkingDirectory = runAs is null ? Path.GetTempPath() : "/",
        };
        if (runAs is not null)
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(runAs);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(file);
        }
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args.Take(3))} failed ({p.ExitCode}): {await error}{await output}");
    }

    private static async Task WaitForPortAsync(int port)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        throw new InvalidOperationException($"Nothing listens on port {port}.");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string? FindPostgres(string name)
    {
        if (FindOnPath(name) is { } onPath)
            return onPath;
        const string lib = "/usr/lib/postgresql";
        if (!Directory.Exists(lib))
            return null;
        return Directory.EnumerateDirectories(lib).OrderByDescending(d => d, StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "bin", name)).FirstOrDefault(File.Exists);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
                return Path.Combine(dir, name);
        }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUidNative();

    private static uint GetUid()
    {
        try
        {
            return OperatingSystem.IsWindows() ? 1 : GetUidNative();
        }
        catch (DllNotFoundException)
        {
            return 1;
        }
    }
}
