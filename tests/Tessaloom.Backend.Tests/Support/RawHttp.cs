/*
 * Opens a TCP connection for each request, writes the given bytes and turns the answer into a
 * Reply. The string overload of SendAsync joins head and body and hands them to the byte overload,
 * which reads and writes at the same time. Parse then splits head from body, undoes chunked
 * encoding and tries the body as JSON. The end of the answer is the close of the connection, not a
 * Content-Length, so a request should make the server close.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>
/// Sends bytes exactly as given, for requests that HttpClient would refuse to build or would tidy up
/// (dot segments, NUL in a header, huge headers), and reads the answer until the server closes.
/// </summary>
public static class RawHttp
{
    public static async Task<Reply> SendAsync(Uri baseUri, byte[] request, int sendChunk = 64 * 1024)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseUri.Host, baseUri.Port);
        NetworkStream stream = client.GetStream();
        stream.ReadTimeout = 30_000;
        // Reading starts before the first write, so an answer sent while the request is still
        // going out is collected even if a later write fails.
        Task<byte[]> reading = ReadAllAsync(stream);
        try
        {
            for (int sent = 0; sent < request.Length; sent += sendChunk)
                await stream.WriteAsync(request.AsMemory(sent, Math.Min(sendChunk, request.Length - sent)));
        }
        catch (IOException)
        {
            // The server may answer and close before it has read everything; its answer is what counts.
        }
        byte[] answer = await reading;
        return Parse(answer);
    }

    public static Task<Reply> SendAsync(Uri baseUri, string head, byte[]? body = null)
    {
        // Latin-1 maps each char up to 255 to one byte, so a head can carry NUL or bytes that are
        // not valid UTF-8.
        byte[] h = Encoding.Latin1.GetBytes(head);
        byte[] all = new byte[h.Length + (body?.Length ?? 0)];
        h.CopyTo(all, 0);
        body?.CopyTo(all, h.Length);
        return SendAsync(baseUri, all);
    }

    private static async Task<byte[]> ReadAllAsync(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk)) > 0)
                buffer.Write(chunk, 0, n);
        }
        catch (IOException)
        {
            // A reset after the answer: keep what arrived.
        }
        return buffer.ToArray();
    }

    private static Reply Parse(byte[] answer)
    {
        // One byte becomes one char here, so headEnd, found in the text, is also the right offset
        // into the bytes of answer.
        string text = Encoding.Latin1.GetString(answer);
        int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Without a complete head, as when the server closes unanswered, the status is 0 and Text
        // holds whatever arrived.
        if (headEnd < 0)
            return new Reply(0, default, text);
        string[] lines = text[..headEnd].Split("\r\n");
        int status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string l in lines[1..])
        {
            int colon = l.IndexOf(':');
            if (colon > 0)
                headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
        }
        byte[] rest = answer[(headEnd + 4)..];
        byte[] body = headers.TryGetValue("Transfer-Encoding", out string? te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase)
            ? Dechunk(rest)
            : rest;
        string bodyText = Encoding.UTF8.GetString(body);
        JsonElement json = default;
        if (bodyText.Length > 0)
        {
            try
            {
                // The clone does not depend on its JsonDocument. A body that is not JSON leaves
                // json at default, and the text is still returned.
                json = JsonDocument.Parse(bodyText).RootElement.Clone();
            }
            catch (JsonException)
            {
            }
        }
        return new Reply(status, json, bodyText);
    }

    private static byte[] Dechunk(byte[] data)
    {
        var output = new MemoryStream();
        int i = 0;
        while (i < data.Length)
        {
            int lineEnd = IndexOf(data, i);
            if (lineEnd < 0)
                break;
            // The size is hexadecimal and may be followed by an extension: "1A;x=1" gives 26.
            int size = Convert.ToInt32(Encoding.ASCII.GetString(data, i, lineEnd - i).Split(';')[0].Trim(), 16);
            i = lineEnd + 2;
            if (size == 0 || i + size > data.Length)
                break;
            output.Write(data, i, size);
            // Steps over the data and its CRLF. In "5\r\nhello\r\n0\r\n\r\n" the data starts at 3
            // and the next size line at 3 + 5 + 2 = 10, where size 0 ends the loop.
            i += size + 2;
        }
        return output.ToArray();
    }

    private static int IndexOf(byte[] data, int from)
    {
        for (int i = from; i + 1 < data.Length; i++)
            if (data[i] == '\r' && data[i + 1] == '\n')
                return i;
        return -1;
    }
}
