/*
 * Listens on a loopback port of its own and, for each client accepted, opens a second connection
 * to the target port and copies bytes both ways. Restore starts the listener and its accept loop,
 * PairAsync looks after one client and its server connection, and PumpAsync copies one direction.
 * Cut cancels the current token, stops the listener and closes the sockets in _open. The
 * constructor already calls Restore, so a test calls Cut first and Restore after it.
 */
using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>
/// Passes loopback connections on to a server's port, and can cut them all and refuse new ones (the
/// server "goes away") and let them through again, without stopping the shared server itself.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    private readonly int _target;
    /// <summary>
    /// Used as a concurrent set of the sockets Cut has to close; the bool value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, bool> _open = new();
    private TcpListener? _listener;
    private CancellationTokenSource _cut = new();

    public TcpForwarder(int target)
    {
        _target = target;
        // Chosen once, so clients can reconnect to the same address after Restore.
        Port = LocalServers.FreePort();
        Restore();
    }

    public int Port { get; }

    public void Cut()
    {
        _cut.Cancel();
        _listener?.Stop();
        _listener = null;
        foreach (Socket s in _open.Keys)
        {
            try { s.Close(); } catch (ObjectDisposedException) { }
        }
        _open.Clear();
    }

    public void Restore()
    {
        // A cancelled source cannot be used again, so each period of listening gets a new one. Cut
        // reaches only the latest source and listener, so Restore must follow a Cut.
        _cut = new CancellationTokenSource();
        var listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        // The loop keeps its own token and listener, because a later Restore replaces both fields
        // and an old loop must still see its own cancellation.
        CancellationToken cut = _cut.Token;
        _ = Task.Run(async () =>
        {
            while (!cut.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await listener.AcceptSocketAsync(cut);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = PairAsync(client, cut);
            }
        });
    }

    private async Task PairAsync(Socket client, CancellationToken cut)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Both are registered before the connect, so Cut can also close a pair that is still
        // connecting.
        _open[client] = true;
        _open[server] = true;
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _target, cut);
            // The first direction to end ends the pair: finally closes both sockets, which also
            // stops the other pump. If the target refuses, the client sees its accepted connection
            // close.
            await Task.WhenAny(PumpAsync(client, server, cut), PumpAsync(server, client, cut));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _open.TryRemove(client, out _);
            _open.TryRemove(server, out _);
            client.Close();
            server.Close();
        }
    }

    private static async Task PumpAsync(Socket from, Socket to, CancellationToken cut)
    {
        byte[] buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, cut);
                // Zero bytes means the sender has closed its side.
                if (n == 0)
                    return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, cut);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
