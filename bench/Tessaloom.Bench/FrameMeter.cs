using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tessaloom.Bench
{
    /// <summary>
    /// A drawn frame measured whole: from BeginDrawing until the GL has finished rasterising it (glFinish), and
    /// on until it is shown (EndDrawing), with the CPU the process spent on it on all its threads (the software
    /// rasteriser draws on threads of its own). Windows are opened as the game opens its own, with no frame
    /// limit, so a frame costs what its drawing costs.
    /// </summary>
    sealed class FrameMeter
    {
        [StructLayout(LayoutKind.Sequential)] struct TimeVal { public long sec, usec; }
        [StructLayout(LayoutKind.Sequential)]
        struct RUsage
        {
            public TimeVal utime, stime;
            public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
        }
        [DllImport("libc")] static extern int getrusage(int who, out RUsage usage);
        [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void GlFinish();

        /// <summary>User + system CPU seconds of the whole process so far.</summary>
        public static double ProcessCpuSeconds()
        {
            getrusage(0, out var u);
            return u.utime.sec + u.utime.usec / 1e6 + u.stime.sec + u.stime.usec / 1e6;
        }

        /// <summary>A bare raylib window's flags: 4× multisampling in the window's own buffer, vsync asked for.</summary>
        public const ConfigFlags BareFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;

        /// <summary>
        /// A window with the given flags (the game's own, <see cref="Tessaloom.Desktop.FrameCanvas.WindowFlags"/>,
        /// whose canvas multisamples; or a bare raylib window's), no frame limit.
        /// </summary>
        public static void OpenWindow(int width, int height, string title, ConfigFlags flags)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }

        readonly List<double> drawn = new List<double>(), shown = new List<double>(), cpu = new List<double>();
        long t0;
        double c0;
        public bool Counting = true;
        /// <summary>Whether the frame just drawn changed anything (unknown when null: every frame counts).</summary>
        public Func<bool> Changed;
        /// <summary>Frames left out because they changed nothing.</summary>
        public int Unchanged { get; private set; }
        /// <summary>How a frame is shown: the game's own way (its canvas), else raylib's EndDrawing.</summary>
        public Func<bool> Show;

        public void Begin()
        {
            c0 = ProcessCpuSeconds();
            t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
        }

        public void End()
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
            long t1 = Stopwatch.GetTimestamp();
            if (Show != null) Show();
            else Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            double c2 = ProcessCpuSeconds();
            if (!Counting) return;
            // a frame exactly like the one before is not drawn by the game: it is left out here too
            if (Changed != null && !Changed()) { Unchanged++; return; }
            drawn.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            shown.Add((t2 - t0) * 1000.0 / Stopwatch.Frequency);
            cpu.Add((c2 - c0) * 1000.0);
        }

        public int Frames => cpu.Count;
        public double CpuMean => cpu.Count == 0 ? double.NaN : cpu.Average();
        public double CpuP50 => P(cpu, 0.5);
        public double DrawnP50 => P(drawn, 0.5);
        public double DrawnP99 => P(drawn, 0.99);
        public double ShownP50 => P(shown, 0.5);

        static double P(List<double> v, double q)
        {
            if (v.Count == 0) return double.NaN;
            var s = v.OrderBy(x => x).ToList();
            return s[Math.Min(s.Count - 1, (int)(s.Count * q))];
        }

        /// <summary>One line a parent can read back: <see cref="Parse"/>.</summary>
        public string Line(string name) => string.Format(CultureInfo.InvariantCulture,
            "{0,-22} CPU per drawn frame mean {1:F2} ms p50 {2:F2} ms | rasterised p50 {3:F2} ms p99 {4:F2} ms | shown p50 {5:F2} ms | {6} frames{7}",
            name, CpuMean, CpuP50, DrawnP50, DrawnP99, ShownP50, Frames, Unchanged > 0 ? " (" + Unchanged + " that changed nothing left out)" : "");

        /// <summary>The CPU per drawn frame (mean, ms) in a line printed by <see cref="Line"/>.</summary>
        public static double Parse(string output)
        {
            var m = Regex.Match(output, @"CPU per drawn frame mean ([0-9.]+) ms");
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
    }

    /// <summary>
    /// The reference for a drawn frame: the bench's bare raylib window (its start-up anchor) started as a process
    /// of its own at the same size, drawing its frames measured alike.
    /// </summary>
    static class BareFrames
    {
        public static (double cpu, string line) Measure(int width, int height, int frames)
        {
            string self = Path.Combine(AppContext.BaseDirectory, "tessaloom-bench.dll");
            string log = Path.Combine(Path.GetTempPath(), "tessaloom-bare-frames-" + Guid.NewGuid().ToString("N") + ".log");
            try
            {
                var p = ChildProcess.Start("dotnet", new[] { self, "bare-window", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--size", width + "x" + height }, log);
                var r = p.Wait(TimeSpan.FromSeconds(120));
                var line = r.Output.Split('\n').FirstOrDefault(l => l.Contains("CPU per drawn frame"))?.Trim();
                if (r.ExitCode != 0 || line == null) return (double.NaN, "bare window failed (" + r.ExitCode + "): " + r.Output.Trim());
                return (FrameMeter.Parse(line), line);
            }
            finally { try { File.Delete(log); } catch (IOException) { } }
        }

        /// <summary>The game's figure beside the bare window's before and after it (the machine's other load moves both).</summary>
        public static void Print(string name, FrameMeter game, double bareBefore, double bareAfter)
        {
            double bare = (bareBefore + bareAfter) / 2;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0}: CPU per drawn frame {1:F2} ms against the bare window's {2:F2} ms ({3:F2} before, {4:F2} after): {5:F2}×",
                name, game.CpuMean, bare, bareBefore, bareAfter, game.CpuMean / bare));
        }
    }
}
