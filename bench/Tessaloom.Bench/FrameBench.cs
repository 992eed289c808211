/*
 * Measures what one engine frame costs on a synthetic screen of panels, cells, icons and labels.
 * Run times the screen still and then animated on a headless host, and when a display is present
 * Window repeats the animated case with real drawing. Build makes the same tree for each case and
 * returns the node count that gets printed, while its Breather component supplies the motion.
 * Report and Window both warm up first, then collect milliseconds per frame and hand them to Print
 * for p50 and p99.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Numerics;
using Loom;
using Raylib_cs;
using Image = Loom.Image;
using Tessaloom.Desktop;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Platform.Services;

namespace Tessaloom.Bench
{
    /// <summary>
    /// Frame cost of a busy screen of 500 nodes (panels, cells, icons and labels, a fifth of them animated):
    /// update plus building the draw list headless, and update plus real drawing in a raylib window.
    /// Also the bytes allocated per frame once the screen has settled.
    /// </summary>
    static class FrameBench
    {
        /// <summary>
        /// Each case gets an engine of its own, so the still screen's nodes are not in the animated
        /// one; only the content is shared. Returns 0 whether or not the window case ran.
        /// </summary>
        public static int Run(string[] args)
        {
            var content = GameContent.Shared;
            Console.WriteLine("500-node screen, 1/60 s frames:");
            using (var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 }))
            {
                int nodes = Build(host.Engine, content, animated: false);
                Report("headless, still", host.Engine, host.Renderer, nodes);
            }
            using (var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 }))
            {
                int nodes = Build(host.Engine, content, animated: true);
                Report("headless, animated", host.Engine, host.Renderer, nodes);
            }
            if (Environment.GetEnvironmentVariable("DISPLAY") is string d && d.Length > 0) Window(content);
            else Console.WriteLine("  (no DISPLAY: the window measurement is skipped; run under xvfb-run for it)");
            return 0;
        }

        /// <summary>The animated screen drawn in a window, each frame measured until the GL has finished, beside the bare window of the same size.</summary>
        static void Window(GameContent content)
        {
            // The bare window runs in a child process that is waited for before this window opens,
            // and again after it closes, so the two do not compete while being measured.
            var (bareBefore, bareLine) = BareFrames.Measure(540, 960, 600);
            FrameMeter.OpenWindow(540, 960, "frame bench", FrameCanvas.WindowFlags);
            var log = new Logger { WriteToConsole = false };
            var fonts = new RaylibFonts(log);
            var renderer = new RaylibRenderer(fonts, log);
            var canvas = new WindowFrames(renderer, fonts, log);
            var meter = new FrameMeter { Show = canvas.Show, Changed = canvas.Changed };
            using (var engine = new Engine(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960, Fonts = fonts, Log = log }))
            {
                int nodes = Build(engine, content, animated: true);
                var times = new List<double>();
                int calls = 0;
                for (int i = 0; i < 1200; i++)
                {
                    // The first 200 of the 1200 frames warm up, which leaves 1000 samples in
                    // times. The meter may keep fewer, since it leaves out frames for which
                    // canvas.Changed returns false.
                    meter.Counting = i >= 200;
                    meter.Begin();
                    // Taken inside Begin and End, so this span holds the engine's work but not the
                    // wait for the GL.
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(1f / 60f, canvas);
                    long t1 = Stopwatch.GetTimestamp();
                    meter.End();
                    if (i >= 200) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                    calls = renderer.DrawCalls;
                }
                Print("window, animated", times, nodes, calls, double.NaN);
            }
            Console.WriteLine("  " + canvas.Summary());
            // The engine is already disposed here; the rest goes in reverse order of creation, and
            // the window closes last because GL resources need its context.
            canvas.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            var (bareAfter, bareLine2) = BareFrames.Measure(540, 960, 600);
            Console.WriteLine("  (the window's p50/p99 above: update + draw calls, before the GL draws) drawn frames measured until the GL has finished (software rasteriser under a virtual screen):");
            Console.WriteLine("    " + meter.Line("500 nodes, animated"));
            Console.WriteLine("    " + bareLine + "  (before)");
            Console.WriteLine("    " + bareLine2 + "  (after)");
            // If a bare run failed its figure is NaN, and so is the ratio printed here; the
            // failure text is in the line above.
            BareFrames.Print("500 nodes, animated", meter, bareBefore, bareAfter);
        }

        static void Report(string name, Engine engine, RecordingRenderer renderer, int nodes)
        {
            // 300 untimed frames, 5 s of engine time, let start-up work and JIT compilation pass
            // before timing.
            for (int i = 0; i < 300; i++) engine.Frame(1f / 60f, renderer);
            var times = new List<double>();
            for (int i = 0; i < 3000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f, renderer);
                times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
            // Allocation has its own loop because times.Add above allocates whenever the list
            // grows. Only this thread's allocations are counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) engine.Frame(1f / 60f, renderer);
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
            Print(name, times, nodes, engine.Drawing.DrawCalls, perFrame);
        }

        static void Print(string name, List<double> ms, int nodes, int calls, double bytes)
        {
            // Needs at least one sample. With 3000 samples p50 is index 1500 and p99 index 2970 of
            // the sorted copy.
            var s = ms.OrderBy(x => x).ToList();
            double p50 = s[s.Count / 2], p99 = s[(int)(s.Count * 0.99)];
            Console.WriteLine($"  {name,-20} nodes {nodes}  draw calls {calls,3}  p50 {p50:F3} ms  p99 {p99:F3} ms" +
                (double.IsNaN(bytes) ? "" : $"  allocated {bytes:F0} B/frame"));
        }

        /// <summary>40 panels of 12 nodes each: about 500 nodes. Animated: every fifth picture pulses each frame.</summary>
        static int Build(Engine e, GameContent c, bool animated)
        {
            var root = ScreenRoot.Make(e, "Bench");
            ScreenRoot.Background(root, c);
            int count = 3;
            for (int p = 0; p < 40; p++)
            {
                // Four columns by ten rows: panel 7 is column 3, row 1, so it sits at x 265, y
                // 435.
                var panel = root.Child("panel" + p, 160, 120, -260 + (p % 4) * 175, 560 - (p / 4) * 125);
                panel.Picture(c.Sprite(SpriteNames.Panel), Theme.BoardPanel, ImageType.Sliced);
                count++;
                for (int k = 0; k < 9; k++)
                {
                    var cell = panel.Child("cell" + k, 30, 30, -50 + (k % 3) * 34, 30 - (k / 3) * 34);
                    cell.Picture(c.Sprite(SpriteNames.Cells[(p + k) % 6]));
                    count++;
                }
                var icon = panel.Child("icon", 36, 36, 55, 25);
                icon.Picture(c.Sprite(SpriteNames.IconStar), Theme.Gold).preserveAspect = true;
                var label = panel.Child("label", 140, 30, 0, -45);
                label.Label("Panel " + p, 22, Theme.TextLight, bold: true);
                count += 2;
            }
            // Added last, so the pictures already exist when Breather.Start collects them.
            if (animated) new Node(e, "animator", root).AddComponent<Breather>();
            return count;
        }

        /// <summary>Keeps a fifth of the pictures pulsing, so their layout is redone every frame.</summary>
        sealed class Breather : Component
        {
            readonly List<Node> targets = new List<Node>();
            float clock;
            protected override void Start()
            {
                // Collected once: indices 0, 5, 10 and so on. Pictures added later would not
                // pulse.
                var all = node.Root.GetComponentsInChildren<Image>();
                for (int i = 0; i < all.Count; i += 5) targets.Add(all[i].node);
            }
            protected override void Update()
            {
                clock += Time.deltaTime;
                // Scale swings between 0.95 and 1.05, one cycle in about 1.05 s (2π / 6), or some
                // 63 frames.
                float s = 1f + 0.05f * MathF.Sin(clock * 6f);
                foreach (var t in targets) t.localScale = new Vector3(s, s, 1);
            }
        }
    }
}
