using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>One reply of Redis: its kind ('+', '-', ':', '$', '*'), the integer, or the length of a bulk string or array.</summary>
internal readonly record struct RespReply(char Kind, long Number);

/// <summary>
/// One Redis connection speaking RESP2: the commands of one operation go out in one write and their
/// replies are read back, one round trip per operation, as <see cref="HttpConnection"/> does per request.
/// </summary>
internal sealed class RespConnection : SocketConnection
{
    private byte[] _out = new byte[4 * 1024];
    private int _outLength;
    private string? _lastBulk;

    private RespConnection(Socket socket) : base(socket, "Redis")
    {
    }

    public static async Task<RespConnection> ConnectAsync(IPEndPoint endpoint)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endpoint).ConfigureAwait(false);
        return new RespConnection(socket);
    }

    /// <summary>Queues one command; <see cref="FlushAsync"/> sends everything queued.</summary>
    public void Command(params object[] args)
    {
        Append("*");
        Append(args.Length.ToString(CultureInfo.InvariantCulture));
        Append("\r\n");
        foreach (object a in args)
        {
            string s = Convert.ToString(a, CultureInfo.InvariantCulture)!;
            Append("$");
            Append(Encoding.UTF8.GetByteCount(s).ToString(CultureInfo.InvariantCulture));
            Append("\r\n");
            Append(s);
            Append("\r\n");
        }
    }

    /// <summary>A command of a name, a key and then pairs of score and member (ZADD of many at once).</summary>
    public void Command(string name, string key, IReadOnlyList<(long Score, string Member)> pairs)
    {
        Append($"*{2 + 2 * pairs.Count}\r\n${name.Length}\r\n{name}\r\n${key.Length}\r\n{key}\r\n");
        foreach (var (score, member) in pairs)
        {
            string s = score.ToString(CultureInfo.InvariantCulture);
            Append($"${s.Length}\r\n{s}\r\n${Encoding.UTF8.GetByteCount(member)}\r\n{member}\r\n");
        }
    }

    /// <summary>Sends the queued commands and reads <paramref name="count"/> replies into <paramref name="replies"/>.</summary>
    public async ValueTask FlushAsync(RespReply[] replies, int count)
    {
        int length = _outLength;
        _outLength = 0;
        await SendAsync(_out.AsMemory(0, length), replies, count).ConfigureAwait(false);
    }

    /// <summary>Sends commands already encoded and reads <paramref name="count"/> replies into <paramref name="replies"/>.</summary>
    public async ValueTask SendAsync(ReadOnlyMemory<byte> commands, RespReply[] replies, int count)
    {
        for (int sent = 0; sent < commands.Length;)
            sent += await _socket.SendAsync(commands[sent..], SocketFlags.None).ConfigureAwait(false);
        for (int i = 0; i < count; i++)
        {
            int end;
            RespReply reply;
            while ((end = Parse(_in.AsSpan(0, _end), _start, out reply, top: true)) < 0)
                await FillAsync().ConfigureAwait(false);
            _start = end;
            replies[i] = reply;
        }
    }

    /// <summary>The text of the last top-level bulk string reply (for INFO).</summary>
    public string? LastBulk => _lastBulk;

    private void Append(string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (_out.Length < _outLength + max)
            Array.Resize(ref _out, Math.Max(_out.Length * 2, _outLength + max));
        _outLength += Encoding.UTF8.GetBytes(s, _out.AsSpan(_outLength));
    }

    /// <summary>Parses one reply at <paramref name="pos"/>; returns the position after it, or -1 when it has not all arrived.</summary>
    private int Parse(ReadOnlySpan<byte> b, int pos, out RespReply reply, bool top)
    {
        reply = default;
        int lineEnd = b[pos..].IndexOf("\r\n"u8);
        if (lineEnd < 0)
            return -1;
        char kind = (char)b[pos];
        ReadOnlySpan<byte> line = b.Slice(pos + 1, lineEnd - 1);
        int next = pos + lineEnd + 2;
        switch (kind)
        {
            case '+' or '-':
                reply = new RespReply(kind, 0);
                if (top)
                    _lastBulk = Encoding.UTF8.GetString(line);
                return next;
            case ':':
                reply = new RespReply(kind, long.Parse(line, CultureInfo.InvariantCulture));
                return next;
            case '$':
            {
                long n = long.Parse(line, CultureInfo.InvariantCulture);
                reply = new RespReply(kind, n);
                if (n < 0)
                    return next;
                if (b.Length < next + n + 2)
                    return -1;
                if (top)
                    _lastBulk = Encoding.UTF8.GetString(b.Slice(next, (int)n));
                return next + (int)n + 2;
            }
            case '*':
            {
                long n = long.Parse(line, CultureInfo.InvariantCulture);
                reply = new RespReply(kind, n);
                for (long i = 0; i < n; i++)
                {
                    next = Parse(b, next, out _, top: false);
                    if (next < 0)
                        return -1;
                }
                return next;
            }
            default:
                throw new IOException($"Redis sent a reply of unknown kind '{kind}'.");
        }
    }
}
