using System;
using System.IO;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// A connection of the load generator: its socket and the buffer of what came in and is not read yet
/// (<c>_in[_start.._end]</c>), which <see cref="FillAsync"/> tops up from the socket.
/// </summary>
internal abstract class SocketConnection : IDisposable
{
    protected readonly Socket _socket;
    protected byte[] _in = new byte[16 * 1024];
    protected int _start, _end;
    private readonly string _peer;

    /// <param name="peer">Who is at the other end, for the error when it closes the connection.</param>
    protected SocketConnection(Socket socket, string peer)
    {
        _socket = socket;
        _peer = peer;
    }

    /// <summary>Moves what is unread to the buffer's start (growing it when full) and reads more behind it.</summary>
    protected async ValueTask FillAsync()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_in, _start, _in, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _in.Length)
            Array.Resize(ref _in, _in.Length * 2);
        int n = await _socket.ReceiveAsync(_in.AsMemory(_end), SocketFlags.None).ConfigureAwait(false);
        if (n == 0)
            throw new IOException(_peer + " closed the connection.");
        _end += n;
    }

    public void Dispose() => _socket.Dispose();
}
