using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// What the load generator drives: one connection per client, and the same four operations on
/// either side. Connection <c>i</c> is used by client <c>i</c> only, so no two operations ever share
/// a connection at the same time.
/// </summary>
internal interface ITarget : IDisposable
{
    string Name { get; }
    Task ConnectAsync(int clients);
    /// <summary>The game's post at game over: one score into the three score boards.</summary>
    ValueTask PostAsync(int client, int score);
    /// <summary>24 entries of the all-time board from <paramref name="start"/>.</summary>
    ValueTask PageAsync(int connection, int start);
    /// <summary>The rank of client <paramref name="player"/>'s player on the all-time board.</summary>
    ValueTask RankAsync(int connection, int player);
}

/// <summary>Our service over HTTP/1.1 with JSON, each client with its own session ticket.</summary>
internal sealed class ServiceTarget : ITarget
{
    private const string Title = "tessaloom";
    private readonly IPEndPoint[] _endpoints;
    private HttpConnection[] _connections = Array.Empty<HttpConnection>();
    private byte[][] _post = Array.Empty<byte[]>();
    private byte[][] _rank = Array.Empty<byte[]>();
    private byte[] _page = Array.Empty<byte>();
    private readonly byte[][] _scratch;
    private readonly bool[] _checked = new bool[3];
    private static readonly byte[] RankBody = "{\"statisticName\":\"score\",\"maxResultsCount\":1}"u8.ToArray();

    /// <param name="endpoints">Instances of one service; client i talks to instance i mod n, as behind a load balancer.</param>
    public ServiceTarget(IPEndPoint[] endpoints, int clients, string name = "ours")
    {
        _endpoints = endpoints;
        Name = name;
        _scratch = new byte[clients][];
        for (int i = 0; i < clients; i++)
            _scratch[i] = new byte[512];
    }

    public string Name { get; }

    public async Task ConnectAsync(int clients)
    {
        _connections = new HttpConnection[clients];
        _post = new byte[clients][];
        _rank = new byte[clients][];
        for (int i = 0; i < clients; i++)
        {
            HttpConnection c = _connections[i] = await HttpConnection.ConnectAsync(_endpoints[i % _endpoints.Length]);
            byte[] login = Encoding.UTF8.GetBytes($"{{\"deviceId\":\"bench-{i}\",\"createAccount\":true}}");
            int status = await c.PostAsync(c.Template($"/v1/titles/{Title}/login/device", null), login);
            if (status != 200)
                throw new IOException($"login answered {status}: {Encoding.UTF8.GetString(c.Body)}");
            using JsonDocument doc = JsonDocument.Parse(c.Body.ToArray());
            string ticket = doc.RootElement.GetProperty("sessionTicket").GetString()!;
            _post[i] = c.Template($"/v1/titles/{Title}/statistics/update", ticket);
            _rank[i] = c.Template($"/v1/titles/{Title}/leaderboard/around-player", ticket);
            if (i == 0)
                _page = c.Template($"/v1/titles/{Title}/leaderboard/get", ticket);
        }
    }

    public async ValueTask PostAsync(int client, int score)
    {
        byte[] body = _scratch[client];
        if (!System.Text.Unicode.Utf8.TryWrite(body, $"{{\"statistics\":[{{\"statisticName\":\"score\",\"value\":{score}}},{{\"statisticName\":\"score_daily\",\"value\":{score}}},{{\"statisticName\":\"score_weekly\",\"value\":{score}}}]}}", out int n))
            throw new InvalidOperationException("The post body does not fit.");
        HttpConnection c = _connections[client];
        Check(await c.PostAsync(_post[client], body.AsMemory(0, n)), c, 0, root =>
        {
            var stats = root.GetProperty("statistics");
            if (stats.GetArrayLength() != 3 || stats[0].GetProperty("value").GetInt32() < score)
                throw new IOException("The post's answer does not hold the three stored values.");
        });
    }

    public async ValueTask PageAsync(int connection, int start)
    {
        byte[] body = _scratch[connection];
        System.Text.Unicode.Utf8.TryWrite(body, $"{{\"statisticName\":\"score\",\"startPosition\":{start},\"maxResultsCount\":24}}", out int n);
        HttpConnection c = _connections[connection];
        Check(await c.PostAsync(_page, body.AsMemory(0, n)), c, 1, root =>
        {
            var list = root.GetProperty("leaderboard");
            if (list.GetArrayLength() != 24 || list[0].GetProperty("position").GetInt32() != start)
                throw new IOException("The page does not hold 24 entries from its start.");
        });
    }

    public async ValueTask RankAsync(int connection, int player)
    {
        HttpConnection c = _connections[connection];
        Check(await c.PostAsync(_rank[player], RankBody), c, 2, root =>
        {
            if (root.GetProperty("leaderboard").GetArrayLength() != 1)
                throw new IOException("The rank answer does not hold the player's entry.");
        });
    }

    /// <summary>Every answer must be a 200; the first of each kind is also read in full.</summary>
    private void Check(int status, HttpConnection c, int kind, Action<JsonElement> shape)
    {
        if (status != 200)
            throw new IOException($"The service answered {status}: {Encoding.UTF8.GetString(c.Body)}");
        if (_checked[kind])
            return;
        using JsonDocument doc = JsonDocument.Parse(c.Body.ToArray());
        shape(doc.RootElement);
        _checked[kind] = true;
    }

    public void Dispose()
    {
        foreach (HttpConnection c in _connections)
            c?.Dispose();
    }
}

/// <summary>
/// Redis sorted sets over RESP2, one connection per client. The commands are written from
/// templates into a buffer of the client's own, as the service side writes its requests, so that
/// neither side's client costs more than the other's.
/// </summary>
internal sealed class RedisTarget : ITarget
{
    public const string Key = "lb:score";
    private static readonly string[] Boards = { Key, Key + ":daily", Key + ":weekly" };
    private readonly IPEndPoint _endpoint;
    private RespConnection[] _connections = Array.Empty<RespConnection>();
    private RespReply[][] _replies = Array.Empty<RespReply[]>();
    private byte[][] _scratch = Array.Empty<byte[]>();

    public RedisTarget(IPEndPoint endpoint) => _endpoint = endpoint;

    public string Name => "redis";

    public async Task ConnectAsync(int clients)
    {
        _connections = new RespConnection[clients];
        _replies = new RespReply[clients][];
        _scratch = new byte[clients][];
        for (int i = 0; i < clients; i++)
        {
            _connections[i] = await RespConnection.ConnectAsync(_endpoint);
            _replies[i] = new RespReply[3];
            _scratch[i] = new byte[512];
        }
    }

    public async ValueTask PostAsync(int client, int score)
    {
        // The same three boards, each keeping the highest score, in one round trip.
        string member = Member(client);
        string value = score.ToString(CultureInfo.InvariantCulture);
        Span<byte> b = _scratch[client];
        int n = 0;
        foreach (string board in Boards)
        {
            if (!Utf8.TryWrite(b[n..], $"*5\r\n$4\r\nZADD\r\n${board.Length}\r\n{board}\r\n$2\r\nGT\r\n${value.Length}\r\n{value}\r\n${member.Length}\r\n{member}\r\n", out int w))
                throw new InvalidOperationException("The commands do not fit.");
            n += w;
        }
        RespReply[] r = _replies[client];
        await _connections[client].SendAsync(_scratch[client].AsMemory(0, n), r, 3);
        for (int i = 0; i < 3; i++)
        {
            if (r[i].Kind != ':')
                throw new IOException($"ZADD answered '{r[i].Kind}'.");
        }
    }

    public async ValueTask PageAsync(int connection, int start)
    {
        string first = start.ToString(CultureInfo.InvariantCulture), last = (start + 23).ToString(CultureInfo.InvariantCulture);
        Utf8.TryWrite(_scratch[connection], $"*5\r\n$9\r\nZREVRANGE\r\n${Key.Length}\r\n{Key}\r\n${first.Length}\r\n{first}\r\n${last.Length}\r\n{last}\r\n$10\r\nWITHSCORES\r\n", out int n);
        RespReply[] r = _replies[connection];
        await _connections[connection].SendAsync(_scratch[connection].AsMemory(0, n), r, 1);
        if (r[0].Kind != '*' || r[0].Number != 48)
            throw new IOException($"ZREVRANGE answered '{r[0].Kind}' {r[0].Number}.");
    }

    public async ValueTask RankAsync(int connection, int player)
    {
        string member = Member(player);
        Utf8.TryWrite(_scratch[connection], $"*3\r\n$8\r\nZREVRANK\r\n${Key.Length}\r\n{Key}\r\n${member.Length}\r\n{member}\r\n", out int n);
        RespReply[] r = _replies[connection];
        await _connections[connection].SendAsync(_scratch[connection].AsMemory(0, n), r, 1);
        if (r[0].Kind != ':')
            throw new IOException($"ZREVRANK answered '{r[0].Kind}'.");
    }

    public static string Member(int client) => "bench" + client.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        foreach (RespConnection c in _connections)
            c?.Dispose();
    }
}
