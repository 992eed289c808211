using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Korvel.Ads;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Game.Backend;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;
using Tessaloom.Rules;
using Xunit;

namespace Tessaloom.Tests.Online
{
    /// <summary>
    /// The seeded-game calls answered in front of a real service (everything else goes on to it): seeds handed
    /// out, finished games replayed with the rules, each game finished once. It can play an older service that
    /// knows no such calls, and answer the next finishes with given refusals. Its state outlives the runs.
    /// </summary>
    public sealed class SeededGamesStandIn
    {
        /// <summary>Answer the seeded-game calls as a service that does not know them.</summary>
        public volatile bool NoSuchCall;
        /// <summary>Pass the seeded-game calls on to the service behind (once it has them).</summary>
        public volatile bool PassOn;
        /// <summary>The next finishes are answered with these (status, error, code), before any replay.</summary>
        public readonly ConcurrentQueue<(int status, string error, int code)> FinishAnswers = new ConcurrentQueue<(int, string, int)>();

        readonly ConcurrentDictionary<string, ulong> seeds = new ConcurrentDictionary<string, ulong>();
        readonly ConcurrentDictionary<string, int> finished = new ConcurrentDictionary<string, int>();
        /// <summary>Every finish request, in the order it arrived: the game id.</summary>
        public readonly ConcurrentQueue<string> FinishRequests = new ConcurrentQueue<string>();
        /// <summary>The games this stand-in accepted, in order: id, moves, the replay's score.</summary>
        public readonly ConcurrentQueue<(string gameId, string moves, int score)> Accepted = new ConcurrentQueue<(string, string, int)>();
        int started, startsAsked;

        public ulong SeedOf(string gameId) => seeds[gameId];
        /// <summary>Seeds asked for, whatever the answer.</summary>
        public int StartsAsked => Volatile.Read(ref startsAsked);

        public HttpMessageHandler Network(HttpMessageHandler behind) => new Handler(this) { InnerHandler = behind };

        sealed class Handler : DelegatingHandler
        {
            readonly SeededGamesStandIn s;
            public Handler(SeededGamesStandIn s) { this.s = s; }

            protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
            {
                string path = request.RequestUri.AbsolutePath;
                bool start = path.EndsWith("/games/start", StringComparison.Ordinal), finish = path.EndsWith("/games/finish", StringComparison.Ordinal);
                if (start) Interlocked.Increment(ref s.startsAsked);
                if (s.PassOn || (!start && !finish)) return await base.SendAsync(request, token).ConfigureAwait(false);
                if (s.NoSuchCall) return Refuse(404, "NotFound", BackendErrorCodes.NotFound, "No such call.");
                if (start)
                {
                    int n = Interlocked.Increment(ref s.started);
                    string id = "game-" + n + "-" + Guid.NewGuid().ToString("N");
                    ulong seed = 0x9E37_79B9_0000_0000UL + (ulong)n * 7919UL;
                    s.seeds[id] = seed;
                    return Answer(new { gameId = id, seed = ShapeSequence.Format(seed), expires = DateTime.UtcNow.AddDays(30) });
                }
                using var body = JsonDocument.Parse(await request.Content.ReadAsStringAsync(token).ConfigureAwait(false));
                string gameId = body.RootElement.GetProperty("gameId").GetString();
                string moves = body.RootElement.GetProperty("moves").GetString();
                int score = body.RootElement.GetProperty("score").GetInt32();
                s.FinishRequests.Enqueue(gameId);
                if (s.FinishAnswers.TryDequeue(out var canned)) return Refuse(canned.status, canned.error, canned.code, "as the test asked");
                if (!s.seeds.TryGetValue(gameId, out ulong gameSeed)) return Refuse(404, "UnknownGame", BackendErrorCodes.UnknownGame, "No such game.");
                if (!s.finished.TryAdd(gameId, score)) return Refuse(409, "GameAlreadyFinished", BackendErrorCodes.GameAlreadyFinished, "Finished already.");
                if (!MoveList.TryParse(moves, 5000, out var list, out var error)) { s.finished.TryRemove(gameId, out _); return Refuse(422, "IllegalMove", BackendErrorCodes.IllegalMove, error); }
                var outcome = RulesGame.Replay(gameSeed, list);
                if (!outcome.Ok) { s.finished.TryRemove(gameId, out _); return Refuse(422, "IllegalMove", BackendErrorCodes.IllegalMove, "move " + (outcome.FailedAt + 1) + ": " + outcome.Fault); }
                if (outcome.Score != score) { s.finished.TryRemove(gameId, out _); return Refuse(422, "ScoreMismatch", BackendErrorCodes.ScoreMismatch, "replay " + outcome.Score + ", reported " + score); }
                s.Accepted.Enqueue((gameId, moves, outcome.Score));
                return Answer(new { gameId, score = outcome.Score, statistics = Array.Empty<object>() });
            }

            static HttpResponseMessage Answer(object body) => new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };

            static HttpResponseMessage Refuse(int status, string error, int code, string message) => new HttpResponseMessage((HttpStatusCode)status)
            {
                Content = new StringContent(JsonSerializer.Serialize(new { code = status, error, errorCode = code, errorMessage = message }), Encoding.UTF8, "application/json"),
            };
        }
    }

    /// <summary>A player's clock that shows the service's time (the test service's clock stands in the past).</summary>
    public sealed class ClockOf : IClock
    {
        readonly TimeProvider time;
        public ClockOf(TimeProvider time) { this.time = time; }
        public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
        public DateTime Now => time.GetUtcNow().UtcDateTime.ToLocalTime();
    }

    /// <summary>
    /// One run of the game: the real game screen and the app's online components in one headless engine, with a
    /// data folder and a preference file that the next run of the same player finds again. Without a service
    /// the run is offline (no backend at all).
    /// </summary>
    public sealed class SeededGameRig : IDisposable
    {
        public readonly GameScreenFixture Screen;
        public readonly BackendClient Client;
        public readonly Wire Wire;
        public readonly PreferenceStore Prefs;
        public readonly string Folder;

        readonly bool ads;

        /// <param name="ads">The simulated ad networks, with rewarded videos for the save-me offer.</param>
        /// <param name="clock">The player's clock (the system's by default).</param>
        public SeededGameRig(string folder, string deviceId, Uri service, SeededGamesStandIn standIn, bool openGame = true, int seed = 3, bool ads = false, IClock clock = null)
        {
            this.ads = ads;
            if (ads) Assert.True(AdArt.Shared().Wait(TimeSpan.FromSeconds(60)));
            Folder = folder;
            var log = new Logger { WriteToConsole = false };
            Prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), log);
            Screen = new GameScreenFixture(seed: seed, prefs: Prefs, start: false, options: o => { o.DataFolder = folder; o.DeviceId = deviceId; o.Log = log; o.Clock = clock; });
            var e = Screen.Engine;
            if (service != null)
            {
                Wire = new Wire();
                Client = new BackendClient(service, OnlineServices.TitleId, e.Post, TimeSpan.FromSeconds(10), standIn.Network(Wire));
                e.Services.Register(Client);
            }
            if (ads) AdsServices.RegisterSimulatedNetworks(e, new AdsSettings { VideoSeconds = 4 }, seed: 5);
            OnlineServices.Build(new Node(e, "AppServices"));
            if (service != null) MustReach(() => PlayfabLogin.Instance.isLoggedIn, "the login");
            if (openGame) OpenGame();
        }

        /// <summary>Opens the game screen (with ads: an ads record that offers a rewarded video at every no-move).</summary>
        public void OpenGame()
        {
            if (!ads)
            {
                Screen.Start();
                return;
            }
            Screen.Start(() =>
            {
                var p = AdsDataLoader.Instance.adsMasterData.android;
                p.versionEnable.Add(new AdsVersionEnableData { versionCode = 6, enableReward = true, enableInter = false });
                p.probability.reward_unity_rate = 1;
                p.probability.reward_unity_count = 5;
                p.probability.reward_unity_hour = 1;
            });
            Screen.Host.StepSeconds(0.6); // the networks load
        }

        public SaveMePopup Offer => Screen.Hud.saveMePopup;

        /// <summary>The offer's video watched to its end and closed: the save-me clears its square.</summary>
        public void TakeTheOffer()
        {
            var host = Screen.Host;
            host.StepSeconds(1.3);
            host.Tap(Offer.rewardedVideoBtn.node);
            host.StepSeconds(4.2);
            var video = Engine.FindComponent<AdVideoPlayer>(includeInactive: false);
            Assert.NotNull(video);
            host.Tap(video.CloseButtonControl.node);
            host.StepSeconds(2);
            Assert.False(Offer.rootTransform.ActiveSelf);
        }

        public Engine Engine => Screen.Engine;
        public Logger Log => Screen.Engine.Log;
        public VerifiedGames Verified => VerifiedGames.Instance;
        public VerifiedPlay Play => Screen.Flow.verified;

        public static string NewFolder()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tessaloom-seeded-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            return dir;
        }

        public static void RemoveFolder(string dir)
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        /// <summary>Steps frames, letting real time pass for the network, until the condition holds.</summary>
        public void MustReach(Func<bool> condition, string what, double seconds = 15)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
                Screen.Host.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Places one tray block as a plain player would: the first slot whose block fits, at its lowest, leftmost
        /// spot, dragged there with the mouse; then lets the turn end. False when no block fits.
        /// </summary>
        public bool PlayOneMove()
        {
            var f = Screen;
            for (int slot = 0; slot < 3; slot++)
            {
                var b = f.Tray.listBlocks[slot];
                if (!b.node.ActiveInHierarchy) continue;
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        if (!MapUtils.IsPlaceable(f.Map.mapCell, b, x, y)) continue;
                        int before = f.Scores.Count;
                        f.DragSlotTo(slot, x, y);
                        f.Host.StepSeconds(0.6);
                        Assert.True(f.Scores.Count > before, "slot " + slot + " dragged to (" + x + ", " + y + ") was not placed");
                        return true;
                    }
            }
            return false;
        }

        /// <summary>Plays until no block fits.</summary>
        public void PlayToNoMove(int atMost = 400)
        {
            for (int i = 0; i < atMost && PlayOneMove(); i++) { }
        }

        /// <summary>Plays until no block fits, and lets the game end (the grey-out and the dialog).</summary>
        public void PlayToTheEnd(int atMost = 400)
        {
            PlayToNoMove(atMost);
            Screen.Host.StepSeconds(4);
        }

        public void Dispose()
        {
            Screen.Dispose();
            Client?.Dispose();
            Wire?.Dispose();
        }
    }
}
