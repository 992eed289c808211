/*
 * Sends POST requests over one kept-open socket and parses the answers by hand. A caller builds a
 * request head once with Template, then passes it with a body to PostAsync, which writes both as
 * one buffer and has ReadResponseAsync take in the answer. Received bytes sit in the _in buffer
 * between _start and _end, and parsing moves _start past what it has used, so the next answer
 * begins in the right place. The buffers are reused without locking, so one request must finish
 * before the next starts, and Body holds until then.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends a request and reads its whole answer, nothing more:
/// the load generator's side of our service. It costs the load process little CPU, so the figures
/// show the service, and it does per request what <see cref="RespConnection"/> does per Redis round trip.
/// </summary>
internal sealed class HttpConnection : SocketConnection
{
    private readonly string _host;
    private byte[] _out = new byte[4 * 1024];
    private byte[] _body = new byte[16 * 1024];
    /// <summary>
    /// How much of _body belongs to the last answer; bytes beyond it may be left from a longer one.
    /// </summary>
    private int _bodyLength;

    private HttpConnection(Socket socket, string host) : base(socket, "The service")
    {
        _host = host;
    }

    public static async Task<HttpConnection> ConnectAsync(IPEndPoint endpoint)
    {
        // NoDelay sends small requests at once instead of holding them back to be merged, which
        // would distort the latencies.
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endpoint).ConfigureAwait(false);
        return new HttpConnection(socket, endpoint.ToString());
    }

    /// <summary>The start of a POST to one path with one ticket, up to the Content-Length value.</summary>
    public byte[] Template(string path, string? ticket)
    {
        // Without a ticket, as at login, the whole header line is left out.
        string auth = ticket is null ? "" : $"Authorization: Bearer {ticket}\r\n";
        return Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: {_host}\r\nContent-Type: application/json\r\n{auth}Content-Length: ");
    }

    /// <summary>The body of the last answer.</summary>
    public ReadOnlySpan<byte> Body => _body.AsSpan(0, _bodyLength);

    /// <summary>Sends the request made of <paramref name="template"/> and <paramref name="body"/>; returns the answer's status.</summary>
    public async ValueTask<int> PostAsync(byte[] template, ReadOnlyMemory<byte> body)
    {
        // The 16 spare bytes cover the length's digits, at most 10 for an int, and the 4 bytes of
        // the blank line, so formatting can't run out of room.
        int length = template.Length + 16 + body.Length;
        if (_out.Length < length)
            _out = new byte[length * 2];
        template.CopyTo(_out, 0);
        int n = template.Length;
        // Completes the open Content-Length line: for the body "{}" the head ends in "2", followed
        // by the blank line and the two bytes.
        body.Length.TryFormat(_out.AsSpan(n), out int digits);
        n += digits;
        "\r\n\r\n"u8.CopyTo(_out.AsSpan(n));
        n += 4;
        body.Span.CopyTo(_out.AsSpan(n));
        n += body.Length;
        // A send may take fewer bytes than offered, so the rest is offered again until all n are
        // out.
        for (int sent = 0; sent < n;)
            sent += await _socket.SendAsync(_out.AsMemory(sent, n - sent), SocketFlags.None).ConfigureAwait(false);
        return await ReadResponseAsync().ConfigureAwait(false);
    }

    private async ValueTask<int> ReadResponseAsync()
    {
        int headerEnd;
        while ((headerEnd = Unread.IndexOf("\r\n\r\n"u8)) < 0)
            await FillAsync().ConfigureAwait(false);
        // The status digits stand at offsets 9 to 11, after the nine characters of "HTTP/1.1 ", so
        // a head under 12 bytes can't hold them.
        ReadOnlySpan<byte> head = Unread[..headerEnd];
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !int.TryParse(Encoding.ASCII.GetString(head.Slice(9, 3)), out int status))
            throw new IOException("The answer has no HTTP status line.");
        // Stays -1 without the header; like a length of 0, that leads to an empty body.
        long contentLength = -1;
        bool chunked = false;
        foreach (Range line in head.Split("\r\n"u8))
        {
            ReadOnlySpan<byte> l = head[line];
            int colon = l.IndexOf((byte)':');
            if (colon < 0)
                continue;
            ReadOnlySpan<byte> name = l[..colon];
            ReadOnlySpan<byte> value = l[(colon + 1)..].Trim((byte)' ');
            if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
                contentLength = long.Parse(Encoding.ASCII.GetString(value));
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8) && Ascii.EqualsIgnoreCase(value, "chunked"u8))
                chunked = true;
        }
        // Steps over the head and the four bytes that end it, so that Unread begins at the body.
        _start += headerEnd + 4;
        _bodyLength = 0;
        if (chunked)
        {
            while (true)
            {
                int lineEnd;
                while ((lineEnd = Unread.IndexOf("\r\n"u8)) < 0)
                    await FillAsync().ConfigureAwait(false);
                // The size is hexadecimal and may be followed by an extension after a semicolon:
                // "1a;x=1" gives 26.
                int size = Convert.ToInt32(Encoding.ASCII.GetString(Unread[..lineEnd]).Split(';')[0].Trim(), 16);
                _start += lineEnd + 2;
                // The two extra bytes are the line end after the chunk's data. The closing chunk
                // of size 0 has them too, and leaving them unread would spoil the next answer's
                // status line.
                while (_end - _start < size + 2)
                    await FillAsync().ConfigureAwait(false);
                AppendBody(Unread[..size]);
                _start += size + 2;
                if (size == 0)
                    break;
            }
        }
        else if (contentLength > 0)
        {
            while (_end - _start < contentLength)
                await FillAsync().ConfigureAwait(false);
            AppendBody(Unread[..(int)contentLength]);
            _start += (int)contentLength;
        }
        return status;
    }

    /// <summary>
    /// Computed anew at each use, because both bounds move as bytes are received and used.
    /// </summary>
    private ReadOnlySpan<byte> Unread => _in.AsSpan(_start, _end - _start);

    private void AppendBody(ReadOnlySpan<byte> data)
    {
        // Grows to double or to what is needed, whichever is more, and keeps earlier chunks:
        // 16,000 bytes held plus 40,000 new ones in a 16,384-byte buffer give 56,000.
        if (_body.Length < _bodyLength + data.Length)
            Array.Resize(ref _body, Math.Max(_body.Length * 2, _bodyLength + data.Length));
        data.CopyTo(_body.AsSpan(_bodyLength));
        _bodyLength += data.Length;
    }
}
