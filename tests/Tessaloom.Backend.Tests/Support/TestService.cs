using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Storage;
using Xunit;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>A real service on a loopback port with its own SQLite file in a temp folder.</summary>
public sealed class TestService : IAsyncDisposable
{
    public static readonly DateTimeOffset DefaultStart = ManualClock.Utc(2025, 6, 4, 12); // a Wednesday

    private bool _ownsFolder;

    private TestService(BackendOptions options, BackendHost host, Uri uri, TempFolder folder, bool ownsFolder, TestStore store, TestStoreSlot? slot)
    {
        TestStore = store;
        Slot = slot;
        Options = options;
        Host = host;
        BaseUri = uri;
        Folder = folder;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(30) };
    }

    public TestStore TestStore { get; }
    /// <summary>The schema and key prefix on PostgreSQL + Redis; null on SQLite.</summary>
    public TestStoreSlot? Slot { get; }
    public BackendOptions Options { get; }
    public BackendHost Host { get; }
    public Uri BaseUri { get; }
    public TempFolder Folder { get; }
    public HttpClient Http { get; }
    public ManualClock Clock => (ManualClock)Options.Clock;
    public IBackendStore Store => Host.Store!;
    public string TitleId => Options.SeedTitleId;

    public static async Task<TestService> StartAsync(Action<BackendOptions>? configure = null, TempFolder? folder = null, ManualClock? clock = null,
        TestStore? store = null, TestStoreSlot? slot = null)
    {
        bool owns = folder is null;
        folder ??= new TempFolder();
        store ??= TestStore.Sqlite;
        slot ??= await store.NewSlotAsync();
        var options = new BackendOptions
        {
            DatabasePath = folder.File("backend.db"),
            Urls = "http://127.0.0.1:0",
            Clock = clock ?? new ManualClock(DefaultStart),
            BusyTimeout = TimeSpan.FromSeconds(1),
            // Tests fire requests quickly from one ticket; the limit has its own test.
            RateLimitPerSecond = 10_000,
            RateLimitBurst = 10_000,
            LoginsPerMinute = 1_000_000,
            LoginBurst = 1_000_000,
            AccountsPerHour = 1_000_000_000,
            AccountBurst = 1_000_000,
            // Most tests post scores of their own making; the games' tests turn this on.
            VerifiedScores = false,
        };
        if (slot is not null)
            options.Engines = slot.Provider();
        configure?.Invoke(options);
        BackendHost host = BackendHost.Start(options);
        Uri uri;
        try
        {
            uri = await host.Ready.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch
        {
            await host.StopAsync();
            if (owns)
                folder.Dispose();
            throw;
        }
        return new TestService(options, host, uri, folder, owns, store, slot);
    }

    /// <summary>
    /// Stops this instance and starts another on the same file and clock. The new instance takes the
    /// folder over: disposing it removes the folder this one made.
    /// </summary>
    public async Task<TestService> RestartAsync(Action<BackendOptions>? configure = null)
    {
        await Host.StopAsync();
        Http.Dispose();
        TestService next = await StartAsync(o =>
        {
            o.AdminKey = Options.AdminKey;
            configure?.Invoke(o);
        }, Folder, Clock, TestStore, Slot);
        next._ownsFolder = _ownsFolder;
        _ownsFolder = false;
        // A restart builds the rank indexes from the stored boards; until then a page waits half a second at
        // most, then answers 503. A test goes on with the service as a balancer would send players to it: ready.
        try
        {
            await next.ReadyAsync();
        }
        catch
        {
            await next.DisposeAsync();
            throw;
        }
        return next;
    }

    /// <summary>Another instance on the same store and clock, running beside this one (PostgreSQL + Redis only).</summary>
    public async Task<TestService> StartSecondInstanceAsync(Action<BackendOptions>? configure = null)
    {
        TestStoreSlot slot = Slot ?? throw new InvalidOperationException("A SQLite file has one service at a time.");
        var folder = new TempFolder();
        try
        {
            TestService second = await StartAsync(o =>
            {
                o.AdminKey = Options.AdminKey;
                configure?.Invoke(o);
            }, folder, Clock, TestStore, slot);
            second._ownsFolder = true;
            return second;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>Everything the store keeps on disk, with the service stopped (SQLite) or after a checkpoint (PostgreSQL).</summary>
    public async Task<byte[]> StoredBytesAsync()
    {
        if (Slot is null)
        {
            await Host.StopAsync();
            return await System.IO.File.ReadAllBytesAsync(Options.DatabasePath);
        }
        return await Slot.Servers.DataFilesAsync();
    }

    /// <summary>A client whose connections come from another loopback address (Linux answers all of 127.0.0.0/8).</summary>
    public HttpClient ClientFrom(string localAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = BaseUri, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>A device login through the given client; the reply as it came.</summary>
    public async Task<Reply> LoginFromAsync(HttpClient client, string deviceId, bool create = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{TitleId}/login/device")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { deviceId, createAccount = create }), Encoding.UTF8, "application/json"),
        };
        using HttpResponseMessage response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonElement body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Reply((int)response.StatusCode, body, text) { RetryAfter = response.Headers.RetryAfter?.Delta };
    }

    public async Task<Login> LoginAsync(string deviceId, string? titleId = null)
    {
        var r = await PostAsync($"v1/titles/{titleId ?? TitleId}/login/device", null, new { deviceId, createAccount = true });
        Assert.Equal(200, r.Status);
        return new Login(r.Body.GetProperty("sessionTicket").GetString()!, r.Body.GetProperty("playerId").GetString()!);
    }

    /// <summary>A player call of the seed title.</summary>
    public Task<Reply> CallAsync(string call, string? ticket, object? body = null) =>
        PostAsync($"v1/titles/{TitleId}/{call}", ticket, body ?? new { });

    /// <summary>
    /// On the shared store a board is built into Redis by its first page, and a page that waits for a build
    /// longer than half a second is answered 503 with a retry time (as on a busy machine); a player call
    /// then asks again after that time, as a client would. A test of that answer itself turns it off.
    /// </summary>
    public bool AskAgainWhileBoardsBuild { get; set; } = true;

    public async Task<Reply> PostAsync(string path, string? ticket, object? body)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new StringContent(body is string s ? s : JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };
            if (ticket is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            Reply reply = await SendAsync(request);
            if (!(AskAgainWhileBoardsBuild && reply is { Status: 503, RetryAfter: { } wait } && reply.Text.Contains(BoardBuildingMessage, StringComparison.Ordinal))
                || DateTime.UtcNow > deadline)
                return reply;
            await Task.Delay(wait);
        }
    }

    private const string BoardBuildingMessage = "The ranks are being loaded into Redis";

    /// <summary>Waits (half a minute at most) until the service says it is ready: its rank indexes load after the start.</summary>
    public async Task ReadyAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Reply r = await SendAsync(new HttpRequestMessage(HttpMethod.Get, "health/ready"));
            if (r.Status == 200)
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the service did not become ready: " + r.Status);
            await Task.Delay(20);
        }
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        using HttpResponseMessage response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonElement body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Reply((int)response.StatusCode, body, text) { RetryAfter = response.Headers.RetryAfter?.Delta };
    }

    public async Task PostScoresAsync(string ticket, params (string Name, int Value)[] stats)
    {
        var r = await CallAsync("statistics/update", ticket,
            new { statistics = Array.ConvertAll(stats, s => new { statisticName = s.Name, value = s.Value }) });
        Assert.Equal(200, r.Status);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        if (_ownsFolder)
            Folder.Dispose();
    }
}

public sealed record Login(string Ticket, string PlayerId);

public sealed record Reply(int Status, JsonElement Body, string Text)
{
    public TimeSpan? RetryAfter { get; init; }

    public string Error => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var e) ? e.GetString()! : "";
    public string Message => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("errorMessage", out var e) ? e.GetString()! : "";

    /// <summary>Checks that the reply is an error record of the given status and short code.</summary>
    public void AssertError(int status, string error)
    {
        Assert.True(status == Status, $"expected {status}, got {Status}: {Text}");
        Assert.Equal(error, Error);
        Assert.Equal(status, Body.GetProperty("code").GetInt32());
        Assert.True(Body.GetProperty("errorCode").GetInt32() >= 2000);
        Assert.False(string.IsNullOrWhiteSpace(Message));
    }
}
