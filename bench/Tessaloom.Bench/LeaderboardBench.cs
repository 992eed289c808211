/*
 * Measures the leaderboard screen end to end, with a backend started in a temporary folder and a
 * headless host stepped by hand. Run seeds the board over HTTP, waits for the client's login, and
 * times a first opening, with Ms as the stopwatch. It then loads the remaining pages, counts
 * allocations while the list rests and while it scrolls, and times a second opening. Work only
 * advances when the host is stepped, so each wait is a loop of frames with short sleeps between
 * them. The service must be ready before seeding, and the seeding done before the screen opens.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using Korvel.Playfab;
using Loom;
using Loom.Backend;
using Tessaloom.Backend;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Bench
{
    /// <summary>
    /// The leaderboard screen against a real service with 300 players on today's board: the main-thread work
    /// of its first opening (building the screen, the frame it starts in, the frame the first page lands in),
    /// and the bytes allocated per frame while the whole list of 300 scrolls by once it is loaded.
    /// </summary>
    static class LeaderboardBench
    {
        public static int Run(string[] args)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tessaloom-lbbench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // Seed sends three requests per player with no pause, 900 for 300 players, so the
                // limits are set far above what that burst can reach.
                using var service = BackendHost.Start(new BackendOptions
                {
                    DatabasePath = Path.Combine(folder, "backend.db"),
                    SeedTitleId = OnlineServices.TitleId,
                    RateLimitPerSecond = 100_000, RateLimitBurst = 100_000,
                    LoginsPerMinute = 1_000_000, LoginBurst = 1_000_000,
                    AccountsPerHour = 1_000_000_000, AccountBurst = 1_000_000,
                    // the board is filled with made-up scores
                    VerifiedScores = false,
                });
                // Blocks until the service reports its address. After 30 seconds this throws, and
                // the finally block still removes the folder.
                var address = service.Ready.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                Seed(address, 300);
                _ = GameContent.Shared; // painted once per process, as at start-up

                // Declared after the service, so it is disposed first. Both are gone before the
                // finally block deletes the folder that holds the database.
                using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960, Log = new Logger { WriteToConsole = false } });
                var client = new BackendClient(address, OnlineServices.TitleId, host.Engine.Post);
                host.Engine.Services.Register(client);
                host.GameService.outcome = SignInOutcome.NeverFinish;
                GameScreens.Install(host.Engine);
                OnlineServices.Build(new Node(host.Engine, "AppServices"));
                Until(host, () => PlayfabLogin.Instance.isLoggedIn, "the login");
                host.Step(30);

                // the first opening: the call, then frames until the first page is shown
                long t0 = Stopwatch.GetTimestamp();
                // Only the call itself is timed here, as no frame runs until the loop below.
                PlayfabLeaderboard.Instance.ShowDefaultLeaderboardUI();
                double build = Ms(t0);
                var frames = new List<double>();
                var ui = PlayfabLeaderboardUI.Instance;
                double landed = 0;
                // Ends with the first row, or after 2000 frames, in which case landed stays 0. The
                // list must still be empty on entry, because frames[0] is read afterwards.
                for (int i = 0; i < 2000 && ui.todayData.Count == 0; i++)
                {
                    long f0 = Stopwatch.GetTimestamp();
                    host.Step();
                    // Read before the sleep further down, so waiting for the service does not
                    // count as frame time.
                    double ms = Ms(f0);
                    frames.Add(ms);
                    if (ui.todayData.Count > 0) landed = ms;
                    else Thread.Sleep(1);
                }
                Console.WriteLine("leaderboard screen, first opening (main thread, the network wait not counted):");
                Console.WriteLine($"  building the screen: {build:F2} ms; the frame it starts in: {frames[0]:F2} ms; the frame the first page lands in: {landed:F2} ms");
                Console.WriteLine($"  together {build + frames[0] + landed:F2} ms (one frame at 60 Hz is 16.7 ms); other frames while waiting: max {frames.Skip(1).DefaultIfEmpty(0).Max():F2} ms");

                // load every page, then scroll the whole list up and down and count the bytes per frame
                for (int page = 0; page < 20 && ui.todayData.Count < 300; page++)
                {
                    int before = ui.todayData.Count;
                    var sr = ui.scroller.scrollRect;
                    // Two frames carry the position from just above the bottom (0) to just past
                    // it, which makes the list ask for its next page. The wait that follows throws
                    // if no new rows come.
                    sr.verticalNormalizedPosition = 0.02f; host.Step();
                    sr.verticalNormalizedPosition = -0.01f; host.Step();
                    Until(host, () => ui.todayData.Count > before || ui.todayData.Count >= 300, "a page");
                    host.Step(30);
                }
                var view = ui.scroller.scrollRect;
                // Runs 201 frames: k = 0 is the top, k = 99 gives 0.01, and k = 100 jumps back to
                // the top. It also ends at the top, where the counted scroll begins.
                for (int k = 0; k <= 200; k++) { view.verticalNormalizedPosition = 1f - (k % 100) / 100f; host.Step(); } // warm-up
                // This counter covers the calling thread only. The host is stepped on this thread,
                // so what other threads allocate meanwhile stays out of the figure.
                long still0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(300);
                Console.WriteLine($"the open list, nothing moving: {(GC.GetAllocatedBytesForCurrentThread() - still0) / 300.0:F1} bytes allocated per frame");
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                int scrolled = 0;
                long s0 = Stopwatch.GetTimestamp();
                for (int round = 0; round < 3; round++)
                    for (int k = 0; k <= 200; k++)
                    {
                        // Goes down and then up: k = 0 gives 1, k = 100 gives 0, k = 150 gives 0.5
                        // and k = 200 gives 1. Three rounds of 201 steps make 603 frames.
                        float at = k <= 100 ? 1f - k / 100f : (k - 100) / 100f;
                        view.verticalNormalizedPosition = at;
                        host.Step();
                        scrolled++;
                    }
                double perFrame = Ms(s0) / scrolled;
                // Taken before the report line is built, so the strings of that line are not
                // counted.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                Console.WriteLine($"scrolling {ui.todayData.Count} entries: {scrolled} frames, {bytes / (double)scrolled:F1} bytes allocated per frame, {perFrame:F3} ms per frame (update + draw list); {ui.scroller.listCell.Count} row cells made");
                // the same again with the code already compiled: what the opening itself costs (a native build
                // has no compiling at all; the first opening above includes the just-in-time compiler's share)
                ui.node.Root.Destroy();
                // The old nodes are destroyed and the kept reference cleared, so that the next
                // call has to build the screen again. The two frames after this run before the
                // clock starts.
                PlayfabLeaderboard.Instance.leaderboardUI = null;
                host.Step(2);
                long r0 = Stopwatch.GetTimestamp();
                PlayfabLeaderboard.Instance.ShowDefaultLeaderboardUI();
                double rebuild = Ms(r0);
                // Must be read again: the old variable still points at the destroyed screen, whose
                // filled list would end the loop below at once.
                ui = PlayfabLeaderboardUI.Instance;
                long r1 = Stopwatch.GetTimestamp();
                // The starting frame is stepped outside the loop here. Should the page land in
                // this very frame, the loop is skipped and landing stays 0.
                host.Step();
                double startFrame = Ms(r1);
                double landing = 0;
                for (int i = 0; i < 2000 && ui.todayData.Count == 0; i++)
                {
                    long f0 = Stopwatch.GetTimestamp();
                    host.Step();
                    if (ui.todayData.Count > 0) landing = Ms(f0);
                    else Thread.Sleep(1);
                }
                Console.WriteLine($"an opening once the code is compiled: building {rebuild:F2} ms + starting frame {startFrame:F2} ms + the page's frame {landing:F2} ms = {rebuild + startFrame + landing:F2} ms");
                client.Dispose();
                // Waits at most 10 seconds for the stop. Running out of time does not throw, and
                // the run still returns 0.
                service.StopAsync().Wait(TimeSpan.FromSeconds(10));
                return 0;
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }

        /// <summary>
        /// Milliseconds since a Stopwatch timestamp. At a frequency of 10,000,000 ticks per second,
        /// 25,000 ticks give 2.5 ms; the 1000.0 keeps the division from dropping the fraction.
        /// </summary>
        static double Ms(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// Steps frames until the condition holds, testing it first, so no frame runs if it is
        /// already true. After 20 seconds it throws, with the awaited thing named in the message.
        /// </summary>
        static void Until(HeadlessHost host, Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("waiting for " + what);
                host.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Creates the players one after another: a device login yields the ticket that the name
        /// and score updates then carry. Scores fall by one per player, from 100,000 for player 0
        /// to 99,701 for player 299, so no two tie.
        /// </summary>
        static void Seed(Uri address, int players)
        {
            using var http = new HttpClient { BaseAddress = address };
            string Post(string call, string ticket, object body)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/titles/" + OnlineServices.TitleId + "/" + call)
                {
                    Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
                };
                // The login call passes null because no ticket exists yet, and so goes out without
                // the header.
                if (ticket != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
                using var response = http.Send(request);
                // Any failed request throws and ends the run, so nothing is measured on a
                // half-filled board.
                response.EnsureSuccessStatusCode();
                return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }
            for (int i = 0; i < players; i++)
            {
                var login = JsonDocument.Parse(Post("login/device", null, new { deviceId = "bench-" + i, createAccount = true }));
                string ticket = login.RootElement.GetProperty("sessionTicket").GetString();
                Post("display-name/update", ticket, new { displayName = "Player " + i });
                Post("statistics/update", ticket, new { statistics = new[] { new { statisticName = "score_daily", value = 100_000 - i } } });
            }
        }
    }
}
