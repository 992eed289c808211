/*
 * Runs a redis-server child process on a loopback port, with a temp folder as its working
 * directory. StartAsync builds the object and calls StartAgainAsync, which launches the program
 * and returns once the port accepts a connection. StopAsync kills it, after which StartAgainAsync
 * may be called again with the same port and settings; disposal also removes the folder.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>A redis-server of one test's own, to stop and start again on the same port.</summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private Process? _process;

    /// <summary>
    /// Picked once per object, so Address stays valid across a stop and a new start.
    /// </summary>
    public int Port { get; } = LocalServers.FreePort();
    public string Address => $"127.0.0.1:{Port}";

    private string[] _settings = Array.Empty<string>();

    /// <param name="settings">More of redis-server's command line, e.g. "--rename-command", "RESTORE", "".</param>
    public static async Task<RedisProcess> StartAsync(params string[] settings)
    {
        var r = new RedisProcess { _settings = settings };
        await r.StartAgainAsync();
        return r;
    }

    public async Task StartAgainAsync()
    {
        var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Snapshots and the append-only file are both off, so a restarted server comes up empty.
        foreach (string a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _folder.Path, "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        foreach (string a in _settings)
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // Both redirected streams are drained, because a full pipe would block the server's
        // writes.
        _ = _process.StandardOutput.ReadToEndAsync();
        _ = _process.StandardError.ReadToEndAsync();
        // Up to 200 tries with 25 ms after each refusal, so about 5 seconds of waiting.
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(25);
            }
        }
        throw new InvalidOperationException("redis-server did not come up.");
    }

    public async Task StopAsync()
    {
        if (_process is null)
            return;
        _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        // Makes a second stop, such as disposal after StopAsync, do nothing.
        _process = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _folder.Dispose();
    }
}
