/*
 * Measures how long a frame of the game screen takes, and how many bytes it allocates, under seven
 * overlay cases. Run calls Measure headless and, when a display is set, again in a raylib window.
 * For each case Measure builds a fresh host with NewHost, brings the overlay up with uncounted
 * frames (Frame and Until), and then hands over to Frames_, the only place where frames are timed.
 * The ad controller and the ad data are reached through static instances, so they are used only
 * after NewHost has loaded the game screen.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Korvel.Ads;
using Loom;
using Raylib_cs;
using Tessaloom.Desktop;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Bench
{
    /// <summary>
    /// The cost of each ad overlay on the game screen: update + draw per frame and the bytes allocated per
    /// frame in the steady state, with no ad, with a banner, under an interstitial card and under a rewarded
    /// video. Headless, and in a window when there is a display, where the software rasteriser's work for the
    /// whole frame is counted too (the first text of an ad makes the driver draw the game's batch early).
    /// </summary>
    static class AdsBench
    {
        const int Frames = 600;

        public static int Run(string[] args)
        {
            // The art gets up to 60 seconds to be ready; otherwise the run ends with code 1 before
            // a frame is measured.
            if (!AdArt.Shared().Wait(TimeSpan.FromSeconds(60))) { Console.WriteLine("the ad art was not painted"); return 1; }
            Console.WriteLine("game screen, " + Frames + " frames each, update + draw per frame and bytes allocated per frame:");
            Measure("headless", null, null);
            if (Environment.GetEnvironmentVariable("DISPLAY") is string d && d.Length > 0)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(540, 960, "ads bench");
                var log = new Logger { WriteToConsole = false };
                var fonts = new RaylibFonts(log);
                var renderer = new RaylibRenderer(fonts, log);
                Measure("window", fonts, renderer);
                // Torn down in the reverse order of creation: the renderer uses the fonts, and
                // raylib can release its graphics resources only while the window is open.
                renderer.Dispose();
                fonts.Dispose();
                Raylib.CloseWindow();
            }
            else Console.WriteLine("  (no DISPLAY: the window measurement is skipped; run under xvfb-run for it)");
            return 0;
        }

        /// <summary>
        /// A null window means headless: the host's own renderer draws, and no raylib drawing call
        /// is made.
        /// </summary>
        static void Measure(string where, IFontMetrics fonts, RaylibRenderer window)
        {
            foreach (var overlay in new[] { "no ad", "pause dialog", "banner", "interstitial", "rewarded video", "clear", "banner + clear" })
            {
                // Ads are enabled for the banner, interstitial, rewarded video and "banner +
                // clear" cases; the other three run with them disabled.
                using var host = NewHost(fonts, withAds: overlay != "no ad" && overlay != "pause dialog" && overlay != "clear");
                IRenderer renderer = window != null ? window : host.Renderer;
                var e = host.Engine;
                if (overlay == "pause dialog")
                {
                    // for comparison: the game's own texts over the board, no ad
                    e.FindComponent<GameUI>().OnPauseClick();
                    // One second of game time at 1/60 s a frame, so that the opening of the dialog
                    // stays out of the figures.
                    for (int i = 0; i < 60; i++) Frame(e, renderer, window);
                }
                else if (overlay != "no ad" && overlay != "clear")
                {
                    // a banner first (it shows under the full-window ads as it would in the game)
                    Until(host, renderer, window, () => e.FindComponent<AdBannerStrip>(includeInactive: false) != null, 10);
                }
                // The banner branch above has already run for this case, so the card is measured
                // with the banner present.
                if (overlay == "interstitial")
                {
                    AdsController.Instance.ShowInterstitialAds();
                    Until(host, renderer, window, () => e.FindComponent<AdInterstitialCard>(includeInactive: false) != null, 2);
                }
                if (overlay == "rewarded video")
                {
                    // The reward callback does nothing, as only the cost of showing the video
                    // matters here.
                    AdsController.Instance.PlayRewardedVideoAds(_ => { });
                    Until(host, renderer, window, () => e.FindComponent<AdVideoPlayer>(includeInactive: false) != null, 2);
                }
                // The suffix test picks both "clear" and "banner + clear".
                var (p50, p99, f50, f99, bytes, calls) = Frames_(host, renderer, window, Frames, clears: overlay.EndsWith("clear", StringComparison.Ordinal));
                Console.WriteLine($"  {where,-9} {overlay,-15} p50 {p50:F3} ms  p99 {p99:F3} ms  {bytes:F1} bytes/frame  draw calls {calls}"
                    + (window != null ? $"  with the driver's flush p50 {f50:F3} ms  p99 {f99:F3} ms" : ""));
            }
        }

        static HeadlessHost NewHost(IFontMetrics fonts, bool withAds)
        {
            // The fixed seed makes each case start from the same random sequence, and the size
            // equals that of the window, so headless and window figures describe the same layout.
            var host = new HeadlessHost(new EngineOptions { RandomSeed = 1, Fonts = fonts, ScreenWidth = 540, ScreenHeight = 960 });
            host.Engine.Log.WriteToConsole = false;
            host.Engine.Prefs.SetInt(DataManager.TUTORIAL_KEY, 3);
            // The video has to outlast the measurement: 30 settling, 60 warm-up and 600 measured
            // frames are 690 frames, or 11.5 s of game time, against 120 s of video.
            AdsServices.RegisterSimulatedNetworks(host.Engine, new AdsSettings { VideoSeconds = 120, CloseAfter = 1 }, seed: 3);
            GameScreens.Install(host.Engine);
            host.Engine.Screens.LoadNow(Const.Scene.S1_GameScreen);
            // The data is changed after the screen is loaded, which the static instance needs, and
            // before the steps below run the game with it.
            var data = AdsDataLoader.Instance.adsMasterData.android;
            data.versionEnable.Add(new AdsVersionEnableData { versionCode = 6, enableBanner = withAds, enableInter = withAds, enableReward = withAds });
            data.probability.banner_admob_rate = 1;
            data.probability.inter_admob_rate = 1;
            data.probability.reward_unity_rate = 1;
            data.probability.reward_unity_count = 30;
            data.probability.reward_unity_hour = 1;
            host.DrawFrames = true;
            host.Step(40);
            return host;
        }

        /// <summary>
        /// Runs frames until the condition holds. The limit is game time, not wall time: 10 seconds
        /// are at most 600 frames and 2 seconds 120. The condition is asked once more after the
        /// loop, so an ad that appears in the very last frame still counts; otherwise the exception
        /// ends the whole bench.
        /// </summary>
        static void Until(HeadlessHost host, IRenderer renderer, RaylibRenderer window, Func<bool> done, double seconds)
        {
            for (int i = 0; i < seconds * 60 && !done(); i++) Frame(host.Engine, renderer, window);
            if (!done()) throw new InvalidOperationException("the ad did not come");
            for (int i = 0; i < 30; i++) Frame(host.Engine, renderer, window); // let it settle (fades, first layouts)
        }

        /// <param name="clears">every 90 frames a 3 x 3 block completes six lines (39 bursts), as in the clear bench</param>
        static (double p50, double p99, double f50, double f99, double bytes, int calls) Frames_(HeadlessHost host, IRenderer renderer, RaylibRenderer window, int frames, bool clears)
        {
            var e = host.Engine;
            var flow = e.FindComponent<GameScreenManager>();
            // Warm-up frames, so that one-time work such as JIT compilation weighs less on the
            // samples.
            for (int i = 0; i < 60; i++) Frame(e, renderer, window);
            // Both lists get their full capacity before the allocation counter is read, so neither
            // they nor their growth show up in bytes per frame.
            var times = new List<double>(frames);
            var flushed = new List<double>(frames);
            int calls = 0;
            // The counter covers this thread only; what other threads allocate is not in the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                // With 600 frames this fires at 0, 90, and so on to 540, seven times. It stands
                // outside the timed span but inside the allocation count.
                if (clears && i % 90 == 0) Clear(flow, e);
                if (window != null) Raylib.BeginDrawing();
                long t0 = Stopwatch.GetTimestamp();
                e.Frame(1f / 60f, renderer);
                long t1 = Stopwatch.GetTimestamp();
                // Forces the batched geometry out, so t2 - t0 includes the driver's work while t1
                // - t0 is the engine's frame alone. EndDrawing comes after t2, which keeps the
                // buffer swap and any frame-rate wait out of both.
                if (window != null) Rlgl.DrawRenderBatchActive();
                long t2 = Stopwatch.GetTimestamp();
                if (window != null) Raylib.EndDrawing();
                times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                flushed.Add((t2 - t0) * 1000.0 / Stopwatch.Frequency);
                // The highest count seen in one frame is kept, not a sum or an average.
                calls = Math.Max(calls, window?.DrawCalls ?? e.Drawing.DrawCalls);
            }
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Percentiles are read by index from the sorted lists: of 600 samples, p50 is element
            // 300 and p99 is element 594. The allocation counter was read before this, so sorting
            // does not add to it.
            times.Sort();
            flushed.Sort();
            return (times[times.Count / 2], times[(int)(times.Count * 0.99)], flushed[flushed.Count / 2], flushed[(int)(flushed.Count * 0.99)], (after - before) / (double)frames, calls);
        }

        /// <summary>The six-line board and a 3 x 3 block dropped into its hole (pointer events for the next frames).</summary>
        static void Clear(GameScreenManager flow, Engine e)
        {
            // The board is reset each time, because the previous clear has changed it.
            GameBench.SetBoard(flow.mapController, GameBench.SixLines);
            var slot = flow.blockGenerator.listBlocks[0];
            slot.SetData(BlockMatrixData.B9, Const.Cell.Color.Red);
            slot.node.SetActive(true);
            slot.node.localScale = new System.Numerics.Vector3(BlockGenerator.TrayScale);
            var from = HeadlessHost.CenterOf(slot.node);
            // The block is carried at an offset from the pointer, so the offset is subtracted to
            // make the block, not the pointer, land on cell (3, 3).
            var to = flow.mapController.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(3, 3) - flow.movingBlock.offset);
            e.Events.Queue(new PointerInput(PointerAction.Down, -1, from));
            e.Events.Queue(new PointerInput(PointerAction.Move, -1, to));
            e.Events.Queue(new PointerInput(PointerAction.Up, -1, to));
        }

        /// <summary>
        /// One uncounted frame with the same begin, flush and end steps as the timed loop, so
        /// warm-up exercises the same path.
        /// </summary>
        static void Frame(Engine e, IRenderer r, RaylibRenderer window)
        {
            if (window != null) Raylib.BeginDrawing();
            e.Frame(1f / 60f, r);
            if (window != null) { Rlgl.DrawRenderBatchActive(); Raylib.EndDrawing(); }
        }
    }
}
