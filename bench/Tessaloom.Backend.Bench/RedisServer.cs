/*
 * Runs a redis-server process as a reference to measure against. StartAsync finds the program,
 * launches it, retries until it accepts a connection, and loads the board in batches over that
 * connection. Process and connection then belong to the returned instance, and Dispose ends both.
 * When the program is missing or does not come up, StartAsync leaves a note in the report and
 * returns null; a failure during loading cleans up and throws.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>A redis-server of the bench's own on a free loopback port, loaded with the same players and scores.</summary>
internal sealed class RedisServer : IDisposable
{
    /// <summary>
    /// Opened and used for the load by StartAsync, then kept for UsedMemoryMiBAsync until Dispose.
    /// </summary>
    private readonly RespConnection _control;

    private RedisServer(Process process, int port, RespConnection control)
    {
        Process = process;
        Address = $"127.0.0.1:{port}";
        _control = control;
    }

    public Process Process { get; }
    public string Address { get; }

    /// <summary>Starts redis-server and adds every player to the board; null (with a note) when there is no redis-server.</summary>
    public static async Task<RedisServer?> StartAsync(Settings s, string folder, int[] values, Report report)
    {
        string? server = FindOnPath("redis-server");
        if (server is null)
        {
            report.Note("redis-server was not found (apt-get install -y redis-server); Redis reference not measured.");
            return null;
        }
        int port = FreePort();
        string dir = Path.Combine(folder, "redis");
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Bound to loopback, and with the append-only file off, so writes are not logged to disk.
        // ArgumentList passes each item as one argument, so a folder name with spaces needs no
        // quoting.
        foreach (string a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        Process redis = Process.Start(psi)!;
        // Both streams are drained and thrown away; a full pipe would block redis-server.
        _ = redis.StandardOutput.ReadToEndAsync();
        _ = redis.StandardError.ReadToEndAsync();
        RespConnection? c = null;
        try
        {
            var endpoint = new IPEndPoint(IPAddress.Loopback, port);
            // A refused connection means it is not listening yet: 100 tries with 100 ms between
            // them allow about ten seconds.
            for (int i = 0; i < 100 && c is null; i++)
            {
                try
                {
                    c = await RespConnection.ConnectAsync(endpoint);
                }
                catch (SocketException)
                {
                    await Task.Delay(100);
                }
            }
            if (c is null)
            {
                report.Note("redis-server did not come up; Redis reference not measured.");
                Stop(redis);
                return null;
            }
            var reply = new RespReply[1];
            Console.WriteLine($"ZADD of {s.Players:N0} members to redis-server {redis.Id} on port {port} ...");
            var watch = Stopwatch.StartNew();
            const int batch = 10_000;
            var pairs = new List<(long, string)>(batch);
            // 25,000 players go as batches of 10,000, 10,000 and 5,000; Math.Min cuts the last one
            // short. The list is reused, and player k becomes member "p" + k with values[k] as the
            // score.
            for (int i = 0; i < s.Players; i += batch)
            {
                pairs.Clear();
                for (int k = i; k < Math.Min(s.Players, i + batch); k++)
                    pairs.Add((values[k], "p" + k.ToString(CultureInfo.InvariantCulture)));
                c.Command("ZADD", RedisTarget.Key, pairs);
                await c.FlushAsync(reply, 1);
                // ZADD answers with an integer, marked by a colon in the Redis protocol; any other
                // kind, such as an error, stops the load.
                if (reply[0].Kind != ':')
                    throw new IOException("ZADD of the bulk load failed.");
            }
            report.Add("redis", "bulk load of players + scores", watch.Elapsed.TotalSeconds, "s", null);
            return new RedisServer(redis, port, c);
        }
        catch
        {
            // Still null if the failure came before a connection was made. The process is stopped
            // here because no instance exists yet to own it.
            c?.Dispose();
            Stop(redis);
            throw;
        }
    }

    public async Task<double?> UsedMemoryMiBAsync()
    {
        var reply = new RespReply[1];
        _control.Command("INFO", "memory");
        await _control.FlushAsync(reply, 1);
        // INFO answers in name:value lines, and Trim removes the carriage return left by the
        // split. The colon in the prefix keeps out longer names such as used_memory_human.
        // 1,048,576 bytes give 1 MiB; without the line the result is null.
        string? used = _control.LastBulk?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("used_memory:", StringComparison.Ordinal));
        return used is null ? null : long.Parse(used["used_memory:".Length..], CultureInfo.InvariantCulture) / 1024.0 / 1024.0;
    }

    public void Dispose()
    {
        _control.Dispose();
        Stop(Process);
    }

    /// <summary>
    /// Kills only a process that still runs, waits at most ten seconds for it to end, then releases
    /// the handle.
    /// </summary>
    private static void Stop(Process redis)
    {
        if (!redis.HasExited)
        {
            redis.Kill();
            redis.WaitForExit(10_000);
        }
        redis.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        // Takes the first match in PATH order. An unset PATH counts as empty, and null tells
        // StartAsync to skip the measurement.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Closed before returning, so that redis-server can bind the port the system chose.
        l.Stop();
        return port;
    }
}
