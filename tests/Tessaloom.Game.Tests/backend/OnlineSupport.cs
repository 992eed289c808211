using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Backend;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Online
{
    /// <summary>The service's clock: stands still until a test moves it (for daily and weekly resets).</summary>
    public sealed class ServiceClock : TimeProvider
    {
        readonly object gate = new object();
        DateTimeOffset now;
        public ServiceClock(DateTimeOffset start) { now = start; }
        public override DateTimeOffset GetUtcNow() { lock (gate) return now; }
        public void Advance(TimeSpan by) { lock (gate) now += by; }
    }

    /// <summary>
    /// A real backend service on a loopback port with its own database in a temp folder, and plain HTTP
    /// calls for arranging and checking what a test needs without going through the game.
    /// </summary>
    public sealed class LiveService : IDisposable
    {
        /// <summary>A Wednesday at noon, so a day can pass without a weekly reset.</summary>
        public static readonly DateTimeOffset Start = new DateTimeOffset(2025, 6, 4, 12, 0, 0, TimeSpan.Zero);

        public readonly string Folder;
        public readonly ServiceClock Clock;
        public readonly BackendHost Host;
        public readonly Uri Address;
        readonly HttpClient http;

        public string DatabasePath => Path.Combine(Folder, "backend.db");

        /// <summary>The operator's key of the test service (tests set title data with it).</summary>
        public const string AdminKey = "test-operator-key";

        LiveService(string folder, ServiceClock clock, int port, bool verifiedScores)
        {
            Folder = folder;
            Clock = clock;
            Host = BackendHost.Start(new BackendOptions
            {
                DatabasePath = Path.Combine(folder, "backend.db"),
                Urls = "http://127.0.0.1:" + port,
                Clock = clock,
                SeedTitleId = OnlineServices.TitleId,
                BusyTimeout = TimeSpan.FromSeconds(1),
                RateLimitPerSecond = 10_000,
                RateLimitBurst = 10_000,
                AdminKey = AdminKey,
                // tests seed hundreds of players from one address: far more than a real client may make
                LoginsPerMinute = 1_000_000,
                LoginBurst = 1_000_000,
                AccountsPerHour = 1_000_000_000,
                AccountBurst = 1_000_000,
                // the tests fill boards with scores of their own making, unless they play real games
                VerifiedScores = verifiedScores,
            });
            Address = Host.Ready.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
        }

        /// <param name="port">0 for any free port.</param>
        /// <param name="verifiedScores">The title's boards take replayed games only, as the game's embedded service's do.</param>
        public static LiveService StartNew(int port = 0, bool verifiedScores = false)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tessaloom-online-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new LiveService(folder, new ServiceClock(Start), port, verifiedScores);
        }

        /// <summary>A loopback port that nothing listens on (for a service that is down).</summary>
        public static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public JsonElement Call(string call, string ticket, object body, int expectStatus = 200)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/titles/" + OnlineServices.TitleId + "/" + call)
            {
                Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };
            if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = http.Send(request);
            string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            Assert.True((int)response.StatusCode == expectStatus, call + " answered " + (int)response.StatusCode + ": " + text);
            return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        }

        /// <summary>Replaces a title data record, as the maker does through the admin endpoint.</summary>
        public void SetTitleData(string key, string value)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, "v1/admin/titles/" + OnlineServices.TitleId + "/title-data/" + key)
            {
                Content = new StringContent(JsonSerializer.Serialize(new { value }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Admin-Key", AdminKey);
            using var response = http.Send(request);
            Assert.True(response.IsSuccessStatusCode, "title data " + key + " answered " + (int)response.StatusCode);
        }

        public void SetPlayerData(string ticket, string key, string value) =>
            Call("player-data/update", ticket, new { data = new System.Collections.Generic.Dictionary<string, string> { { key, value } } });

        public string PlayerData(string ticket, string key)
        {
            var data = Call("player-data/get", ticket, new { keys = new[] { key } }).GetProperty("data");
            return data.TryGetProperty(key, out var record) ? record.GetProperty("value").GetString() : null;
        }

        public string Login(string deviceId, bool create = true) =>
            Call("login/device", null, new { deviceId, createAccount = create }).GetProperty("sessionTicket").GetString();

        public void SetName(string ticket, string name) => Call("display-name/update", ticket, new { displayName = name });

        public string NameOf(string ticket)
        {
            var info = Call("account/get", ticket, new { }).GetProperty("accountInfo").GetProperty("titleInfo");
            return info.TryGetProperty("displayName", out var n) ? n.GetString() : null;
        }

        /// <summary>The player's value in the current version of a statistic, or null when there is none.</summary>
        public int? ValueOf(string ticket, string statistic)
        {
            var board = Call("leaderboard/around-player", ticket, new { statisticName = statistic, maxResultsCount = 1 }).GetProperty("leaderboard");
            return board.GetArrayLength() == 0 ? null : board[0].GetProperty("statValue").GetInt32();
        }

        public void Dispose()
        {
            http.Dispose();
            Host.StopAsync().Wait(TimeSpan.FromSeconds(10));
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The network between the game and the service: passes requests on, remembers the session tickets
    /// the client sent, counts answers per call, and can hold the answers of one call until released.
    /// </summary>
    public sealed class Wire : DelegatingHandler
    {
        readonly ConcurrentDictionary<string, TaskCompletionSource> held = new ConcurrentDictionary<string, TaskCompletionSource>();
        readonly ConcurrentDictionary<string, int> answered = new ConcurrentDictionary<string, int>();
        readonly ConcurrentDictionary<string, int> failing = new ConcurrentDictionary<string, int>();
        readonly ConcurrentDictionary<string, int> sent = new ConcurrentDictionary<string, int>();
        public readonly ConcurrentBag<string> Tickets = new ConcurrentBag<string>();

        public Wire() : base(new SocketsHttpHandler()) { }

        /// <summary>Answers of calls whose path ends with <paramref name="call"/> wait until <see cref="Release"/>.</summary>
        public void Hold(string call) => held[call] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release(string call)
        {
            if (held.TryRemove(call, out var gate)) gate.TrySetResult();
        }

        /// <summary>The answer of the next call whose path ends with <paramref name="call"/> waits, alone, until the gate is released.</summary>
        public sealed class Gate
        {
            internal readonly TaskCompletionSource Open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            volatile bool waiting;
            /// <summary>The service has answered the call; its answer waits here.</summary>
            public bool Waiting => waiting;
            internal void Reached() => waiting = true;
            public void Release() => Open.TrySetResult();
        }

        readonly ConcurrentDictionary<string, ConcurrentQueue<Gate>> holdOnce = new ConcurrentDictionary<string, ConcurrentQueue<Gate>>();

        public Gate HoldNext(string call)
        {
            var gate = new Gate();
            holdOnce.GetOrAdd(call, _ => new ConcurrentQueue<Gate>()).Enqueue(gate);
            return gate;
        }

        /// <summary>Answers the service gave to a call; "call#text" counts only requests whose body holds the text.</summary>
        public int Answered(string call)
        {
            if (call.Contains('#')) watched.TryAdd(call, 0);
            return answered.TryGetValue(call, out var n) ? n : 0;
        }

        /// <summary>Requests sent for a call (whether the service or a failure answered them); "call#text" as for <see cref="Answered"/>.</summary>
        public int Sent(string call) => sent.TryGetValue(call, out var n) ? n : 0;

        /// <summary>The next <paramref name="times"/> requests of a call ("call#text" as above) fail with a 503 before they reach the service.</summary>
        public void Fail(string call, int times = int.MaxValue) => failing[call] = times;

        /// <summary>Starts counting the answers to "call#text" (so the first ones are counted too).</summary>
        public void Watch(string call) => watched.TryAdd(call, 0);

        readonly ConcurrentDictionary<string, int> watched = new ConcurrentDictionary<string, int>();

        readonly ConcurrentDictionary<string, Func<string, (int, string)>> standIns = new ConcurrentDictionary<string, Func<string, (int, string)>>();
        readonly ConcurrentDictionary<string, Func<string, string>> rewrites = new ConcurrentDictionary<string, Func<string, string>>();

        /// <summary>Calls whose path ends with <paramref name="call"/> never reach the service: the stand-in answers them from the request's body (status, JSON).</summary>
        public void StandIn(string call, Func<string, (int, string)> answer) => standIns[call] = answer;

        /// <summary>The service's successful answers to <paramref name="call"/> are changed on their way back.</summary>
        public void Rewrite(string call, Func<string, string> rewrite) => rewrites[call] = rewrite;

        static bool Matches(string key, string path, string body)
        {
            int hash = key.IndexOf('#');
            string call = hash < 0 ? key : key.Substring(0, hash);
            if (!path.EndsWith(call, StringComparison.Ordinal)) return false;
            return hash < 0 || (body != null && body.Contains(key.Substring(hash + 1), StringComparison.Ordinal));
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            if (request.Headers.Authorization?.Parameter is { } ticket) Tickets.Add(ticket);
            string path = request.RequestUri.AbsolutePath;
            string body = request.Content != null ? await request.Content.ReadAsStringAsync(token).ConfigureAwait(false) : null;
            foreach (var pair in failing)
            {
                if (!Matches(pair.Key, path, body)) continue;
                sent.AddOrUpdate(pair.Key, 1, (_, n) => n + 1);
                if (pair.Value <= 0) continue;
                failing[pair.Key] = pair.Value - 1;
                return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{\"code\":503,\"error\":\"ServiceUnavailable\",\"errorCode\":1123,\"errorMessage\":\"down for the test\"}", Encoding.UTF8, "application/json") };
            }
            foreach (var pair in standIns)
            {
                if (!path.EndsWith(pair.Key, StringComparison.Ordinal)) continue;
                var (status, json) = pair.Value(body);
                return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            }
            var response = await base.SendAsync(request, token).ConfigureAwait(false);
            foreach (var pair in rewrites)
            {
                if (!path.EndsWith(pair.Key, StringComparison.Ordinal) || !response.IsSuccessStatusCode) continue;
                string text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                response.Content = new StringContent(pair.Value(text), Encoding.UTF8, "application/json");
            }
            foreach (var pair in holdOnce)
                if (path.EndsWith(pair.Key, StringComparison.Ordinal) && pair.Value.TryDequeue(out var once))
                {
                    once.Reached();
                    await once.Open.Task.WaitAsync(token).ConfigureAwait(false);
                }
            foreach (var pair in held)
                if (path.EndsWith(pair.Key, StringComparison.Ordinal)) await pair.Value.Task.WaitAsync(token).ConfigureAwait(false);
            foreach (var call in new[] { "login/device", "account/get", "statistics/update", "leaderboard/get", "leaderboard/around-player", "display-name/update", "title-data/get", "player-data/get", "player-data/update" })
                if (path.EndsWith(call, StringComparison.Ordinal)) answered.AddOrUpdate(call, 1, (_, n) => n + 1);
            foreach (var key in watched.Keys)
                if (Matches(key, path, body)) answered.AddOrUpdate(key, 1, (_, n) => n + 1);
            return response;
        }
    }

    /// <summary>
    /// The game's app-wide online components in a headless engine whose backend client talks to a
    /// service through a <see cref="Wire"/>. Component faults are rethrown by the frame loop, so a test
    /// fails on any exception that escapes the game.
    /// </summary>
    public sealed class OnlineGame : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly BackendClient Client;
        public readonly Wire Wire = new Wire();
        public readonly LocalGameService GameService;
        public readonly string DeviceId;
        public readonly Node Root;

        public OnlineGame(Uri service, string deviceId = null, TimeSpan? timeout = null, string osUser = "Ada Player",
            SignInOutcome signIn = SignInOutcome.Succeed, bool build = true, bool ads = false, IClock clock = null, PreferenceStore prefs = null)
        {
            DeviceId = deviceId ?? "device-" + Guid.NewGuid().ToString("N");
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, DeviceId = DeviceId, Log = new Logger { WriteToConsole = false }, Clock = clock, Prefs = prefs });
            Host.DrawFrames = false;
            GameService = new LocalGameService(osUser, Host.Engine, TimeSpan.FromMilliseconds(20)) { outcome = signIn };
            Host.Engine.Services.Register(GameService);
            Client = new BackendClient(service, OnlineServices.TitleId, Host.Engine.Post, timeout ?? TimeSpan.FromSeconds(10), Wire);
            Host.Engine.Services.Register(Client);
            Root = new Node(Host.Engine, "AppServices");
            if (build) OnlineServices.Build(Root);
            if (build && ads) AdsServices.Build(Root);
        }

        public Engine Engine => Host.Engine;
        public Logger Log => Host.Engine.Log;
        public PlayfabLogin Login => PlayfabLogin.Instance;

        /// <summary>Steps frames (letting real time pass for the network) until the condition holds.</summary>
        /// <param name="clockWaitsForNetwork">
        /// No frame is stepped while a call is on its way: the game clock stands still until its answer is
        /// queued for the next frame, so game-clock intervals do not depend on how fast the machine answers.
        /// </param>
        public bool StepUntil(Func<bool> condition, double seconds = 15, bool clockWaitsForNetwork = false)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                while (clockWaitsForNetwork && Client.Pending > 0 && DateTime.UtcNow <= deadline) Thread.Sleep(1);
                Host.Step();
                if (condition()) return true;
                if (DateTime.UtcNow > deadline) return false;
                Thread.Sleep(1);
            }
        }

        public void MustReach(Func<bool> condition, string what, double seconds = 15) =>
            Assert.True(StepUntil(condition, seconds), "timed out waiting for " + what);

        /// <summary>Steps frames for a while of real time (for things that must not happen).</summary>
        public void StepFor(double seconds) => StepUntil(() => false, seconds);

        public void LogIn() => MustReach(() => Login.isLoggedIn, "the login");

        public void Dispose()
        {
            Host.Dispose();
            Client.Dispose();
            Wire.Dispose();
        }
    }
}
