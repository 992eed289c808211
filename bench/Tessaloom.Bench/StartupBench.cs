using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tessaloom.Bench
{
    /// <summary>
    /// Time from process start to the first frame on screen, for the game and for a bare raylib window
    /// started the same way (a fresh `dotnet` process each run), so the game's own share can be read off.
    /// </summary>
    static class StartupBench
    {
        public static int Run(string[] args)
        {
            int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
            string dir = AppContext.BaseDirectory;
            string game = Path.Combine(dir, "tessaloom.dll");
            string self = Path.Combine(dir, "tessaloom-bench.dll");
            var data = Path.Combine(Path.GetTempPath(), "tessaloom-startup-" + Guid.NewGuid().ToString("N"));
            var gameTimes = new List<double>();
            var embeddedTimes = new List<double>();
            var bareTimes = new List<double>();
            var contentTimes = new List<string>();
            for (int i = 0; i < runs; i++)
            {
                var g = Launch(game, "--frames 1 --mute --offline --data-dir " + data);
                var m = Regex.Match(g, @"First frame (\d+) ms");
                if (!m.Success) { Console.Error.WriteLine("the game printed no first-frame line:\n" + g); return 1; }
                gameTimes.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                // The way players start it: with the backend service starting inside the game.
                var e = Launch(game, "--frames 1 --mute --data-dir " + data);
                var em = Regex.Match(e, @"First frame (\d+) ms");
                if (!em.Success) { Console.Error.WriteLine("the game with its backend printed no first-frame line:\n" + e); return 1; }
                embeddedTimes.Add(double.Parse(em.Groups[1].Value, CultureInfo.InvariantCulture));
                var c = Regex.Match(g, @"Content ready [^\n]*");
                if (c.Success) contentTimes.Add(c.Value.Trim());
                var b = Launch(self, "bare-window");
                var bm = Regex.Match(b, @"first frame (\d+) ms");
                if (!bm.Success) { Console.Error.WriteLine("the bare window printed no first-frame line:\n" + b); return 1; }
                bareTimes.Add(double.Parse(bm.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
            Console.WriteLine($"process start to first frame over {runs} runs (ms):");
            Console.WriteLine($"  game        median {Median(gameTimes),6:F0}  min {gameTimes.Min(),6:F0}  (offline)");
            Console.WriteLine($"  game        median {Median(embeddedTimes),6:F0}  min {embeddedTimes.Min(),6:F0}  (embedded backend service)");
            Console.WriteLine($"  bare window median {Median(bareTimes),6:F0}  min {bareTimes.Min(),6:F0}");
            Console.WriteLine($"  the game's own share (median difference): {Median(gameTimes) - Median(bareTimes):F0} ms");
            if (contentTimes.Count > 0) Console.WriteLine("  last run: " + contentTimes.Last());
            return 0;
        }

        static double Median(List<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }

        static string Launch(string dll, string arguments)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60000)) { p.Kill(true); throw new TimeoutException(dll + " did not finish"); }
            return stdout.Result + stderr.Result;
        }

        /// <summary>A small window that stays open until the process is stopped (something for the game to lose focus to).</summary>
        public static int HoldWindow(string[] args)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(200, 200, "holder");
            Raylib.SetTargetFPS(20);
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkGray);
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
            return 0;
        }

        /// <summary>
        /// The reference: the least a raylib window costs to show its first frame from a fresh process
        /// (with --screenshot FILE it writes a picture of that frame, as the game does; with --idle it goes
        /// on drawing the same frame at 60 per second until stopped, as a plain raylib program does).
        /// </summary>
        public static int BareWindow(string[] args)
        {
            int measured = Array.IndexOf(args, "--frames");
            if (measured >= 0 && measured + 1 < args.Length) return BareFrames(args, int.Parse(args[measured + 1], CultureInfo.InvariantCulture));
            var started = Process.GetCurrentProcess().StartTime;
            int shot = Array.IndexOf(args, "--screenshot");
            string screenshot = shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null;
            bool idle = Array.IndexOf(args, "--idle") >= 0;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(540, 960, "bare");
            Raylib.SetTargetFPS(60);
            bool first = true;
            do
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.DrawText("bare", 20, 20, 20, Color.White);
                if (first && screenshot != null)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, screenshot);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (first) Console.WriteLine("first frame " + (DateTime.Now - started).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
                first = false;
            } while (idle && !Raylib.WindowShouldClose());
            Raylib.CloseWindow();
            return 0;
        }

        /// <summary>
        /// --frames N [--size WxH]: the same frame drawn N times after a warm-up, each measured whole (rasterised,
        /// shown, the process's CPU), with no frame limit: the anchor of the frame benches.
        /// </summary>
        static int BareFrames(string[] args, int frames)
        {
            int w = 540, h = 960;
            int size = Array.IndexOf(args, "--size");
            if (size >= 0 && size + 1 < args.Length)
            {
                var parts = args[size + 1].Split('x');
                w = int.Parse(parts[0], CultureInfo.InvariantCulture);
                h = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            FrameMeter.OpenWindow(w, h, "bare", FrameMeter.BareFlags);
            var meter = new FrameMeter { Counting = false };
            for (int i = 0; i < frames + 60; i++)
            {
                meter.Counting = i >= 60;
                meter.Begin();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.DrawText("bare", 20, 20, 20, Color.White);
                meter.End();
            }
            Console.WriteLine(meter.Line($"bare window {w}x{h}"));
            Raylib.CloseWindow();
            return 0;
        }
    }
}
