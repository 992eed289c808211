/*
 * Compares the game's start-up time, idle CPU and memory with those of a bare window and prints a
 * Markdown table of medians. Run reads the options, makes a temporary work folder and passes both
 * to Measure, which does the counted starts first and the idle sessions after them. Each program
 * runs through ChildProcess: RunOnce for those that end by themselves, and the idle methods for
 * those that are driven with xdotool and then stopped. The game's progress is followed only
 * through its window and the text of its log file. A failed step prints its reason, and the bench
 * ends with code 1 without a table.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;

namespace Tessaloom.Bench
{
    /// <summary>
    /// The game beside a bare raylib window, each started as a fresh process, measured by the kernel's own
    /// accounting: start-up (start to exit after the first frame and a screenshot; wall and CPU), idle CPU on
    /// the game screen and with the pause dialog open, and peak resident memory with the embedded backend
    /// service and offline. Needs a display (xvfb-run) and xdotool (for the Escape key that opens the dialog).
    /// </summary>
    static class DesktopBench
    {
        sealed class Settings
        {
            /// <summary>
            /// Counted starts of each of the three kinds: game offline, game with its service, and
            /// bare window.
            /// </summary>
            public int Runs = 12;
            public int IdleRuns = 1;
            public double IdleSeconds = 30;
            /// <summary>
            /// Pause between reaching a screen and measuring it, so that loading and opening
            /// animations are not counted as idle work.
            /// </summary>
            public double SettleSeconds = 6;
            public string Game;
            public string Bare;
            /// <summary>
            /// StartupOnly skips the idle part and IdleOnly the start-up part; with both set, only
            /// the table's header is printed.
            /// </summary>
            public bool StartupOnly, IdleOnly, Cold;
            public List<string> GameArgs = new List<string>();
        }

        /// <summary>
        /// Returns 2 for an unknown option or a missing display, 1 when a measured program fails,
        /// and 0 when the table was printed. An option without its value throws instead.
        /// </summary>
        public static int Run(string[] args)
        {
            var s = new Settings();
            string dir = AppContext.BaseDirectory;
            s.Game = Path.Combine(dir, "tessaloom.dll");
            s.Bare = Path.Combine(dir, "tessaloom-bench.dll");
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves the loop's own index on, so the value is not read as an option in the next
                // round: for "--runs 5" the index goes from 0 to 1 here.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
                switch (a)
                {
                    // Numbers are parsed with the invariant culture, so "0.5" means the same under
                    // every system locale.
                    case "--runs": s.Runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--idle-runs": s.IdleRuns = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--idle-seconds": s.IdleSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--settle": s.SettleSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--game": s.Game = Path.GetFullPath(Next()); break;
                    case "--game-arg": s.GameArgs.Add(Next()); break;
                    case "--startup-only": s.StartupOnly = true; break;
                    case "--idle-only": s.IdleOnly = true; break;
                    case "--cold": s.Cold = true; break;
                    default:
                        Console.Error.WriteLine("desktop: unknown option " + a + "\n  options: --runs N --idle-runs N --idle-seconds S --settle S --game PATH(.dll or executable) --game-arg ARG --startup-only --idle-only --cold (every start without the game's caches: a first start)");
                        return 2;
                }
            }
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("desktop: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
                return 2;
            }
            // The random name gives each run its own folder, so two benches at once do not share
            // data or logs.
            var work = Path.Combine(Path.GetTempPath(), "tessaloom-desktop-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            // The folder goes even when Measure throws. A deletion that fails with an IOException
            // is ignored, so it cannot replace the result or hide the first exception.
            try { return Measure(s, work); }
            finally { try { Directory.Delete(work, true); } catch (IOException) { } }
        }

        /// <summary>
        /// A .dll cannot be executed directly, so it becomes the first argument of dotnet: "a.dll"
        /// with "--idle" gives ("dotnet", ["a.dll", "--idle"]). Another target is started as it is.
        /// </summary>
        static (string file, string[] args) Command(string target, IEnumerable<string> args)
        {
            var list = args.ToList();
            if (target.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) { list.Insert(0, target); return ("dotnet", list.ToArray()); }
            return (target, list.ToArray());
        }

        /// <summary>
        /// A program still running after 90 seconds is killed and comes back with exit code -1,
        /// which the counted starts treat as a failure.
        /// </summary>
        static ChildProcess.Result RunOnce(string target, IEnumerable<string> args, string log)
        {
            var (file, argv) = Command(target, args);
            var p = ChildProcess.Start(file, argv, log);
            return p.Wait(TimeSpan.FromSeconds(90));
        }

        static int Measure(Settings s, string work)
        {
            Console.WriteLine("game: " + s.Game + (s.GameArgs.Count > 0 ? " " + string.Join(' ', s.GameArgs) : "") + (s.Cold ? " (every start without the game's caches)" : ""));
            var startGame = new List<ChildProcess.Result>();
            var startGameEmbedded = new List<ChildProcess.Result>();
            var startBare = new List<ChildProcess.Result>();
            if (!s.IdleOnly)
            {
                // The offline and the embedded starts share this folder, so both find the same
                // caches.
                string data = Path.Combine(work, "startup-data");
                // one start of each first, not counted: the disk cache, and the game's own caches in its data folder
                RunOnce(s.Game, GameArgs(s, data, "--offline", "--frames", "1", "--screenshot", Path.Combine(work, "g.png")), Path.Combine(work, "warm.log"));
                RunOnce(s.Bare, new[] { "bare-window", "--screenshot", Path.Combine(work, "b.png") }, Path.Combine(work, "warm-bare.log"));
                // The three kinds take turns within a round, so a slow change in the machine's
                // load touches all of them and not just one.
                for (int i = 0; i < s.Runs; i++)
                {
                    // Repeated before each game start, because the start before it may have
                    // written the caches again.
                    if (s.Cold) ForgetCaches(data);
                    var g = RunOnce(s.Game, GameArgs(s, data, "--offline", "--frames", "1", "--screenshot", Path.Combine(work, "g.png")), Path.Combine(work, "g.log"));
                    if (g.ExitCode != 0) { Console.Error.WriteLine("the game ended with " + g.ExitCode + ":\n" + g.Output); return 1; }
                    startGame.Add(g);
                    if (s.Cold) ForgetCaches(data);
                    // The same start without "--offline", so the embedded service comes up as
                    // well.
                    var e = RunOnce(s.Game, GameArgs(s, data, "--frames", "1", "--screenshot", Path.Combine(work, "g.png")), Path.Combine(work, "e.log"));
                    if (e.ExitCode != 0) { Console.Error.WriteLine("the game with its service ended with " + e.ExitCode + ":\n" + e.Output); return 1; }
                    startGameEmbedded.Add(e);
                    var b = RunOnce(s.Bare, new[] { "bare-window", "--screenshot", Path.Combine(work, "b.png") }, Path.Combine(work, "b.log"));
                    if (b.ExitCode != 0) { Console.Error.WriteLine("the bare window ended with " + b.ExitCode + ":\n" + b.Output); return 1; }
                    startBare.Add(b);
                }
            }

            // One entry is added for each session; CPU values are percent of one core and rss is
            // in MiB.
            var idleGame = new List<(double menu, double game, double pause, double rss)>();
            var idleOffline = new List<(double menu, double game, double pause, double rss)>();
            var idleBare = new List<(double cpu, double rss)>();
            var idleBoard = new List<double>();
            if (!s.StartupOnly)
            {
                for (int i = 0; i < s.IdleRuns; i++)
                {
                    // A null result means the session has already printed its reason and stopped
                    // its process, so all that is left is to give up.
                    var g = IdleSession(s, work, embedded: true);
                    if (g == null) return 1;
                    idleGame.Add(g.Value);
                    var o = IdleSession(s, work, embedded: false);
                    if (o == null) return 1;
                    idleOffline.Add(o.Value);
                    var l = LeaderboardIdle(s, work);
                    if (l == null) return 1;
                    idleBoard.Add(l.Value);
                    var b = BareIdle(s, work);
                    if (b == null) return 1;
                    idleBare.Add(b.Value);
                }
            }

            Console.WriteLine();
            Console.WriteLine($"| figure (median of {s.Runs} starts, {s.IdleRuns} idle session(s)) | game | bare window | game / bare |");
            Console.WriteLine("|---|---|---|---|");
            // Empty after an idle-only run or with zero runs; the rows are then left out.
            if (startGame.Count > 0)
            {
                Row("start to exit after the first frame, offline", Median(startGame, r => r.WallSeconds), Median(startBare, r => r.WallSeconds), "F3", " s");
                Row("start to exit after the first frame, embedded service", Median(startGameEmbedded, r => r.WallSeconds), Median(startBare, r => r.WallSeconds), "F3", " s");
                Row("CPU time of that start, offline", Median(startGame, r => r.CpuSeconds), Median(startBare, r => r.CpuSeconds), "F3", " s");
                Row("CPU time of that start, embedded service", Median(startGameEmbedded, r => r.CpuSeconds), Median(startBare, r => r.CpuSeconds), "F3", " s");
            }
            if (idleGame.Count > 0)
            {
                // The bare window's medians are the yardstick for the CPU rows and the memory rows
                // below.
                double bareIdle = Median(idleBare, x => x.cpu), bareRss = Median(idleBare, x => x.rss);
                Row($"idle on the menu, {s.IdleSeconds:F0} s (% of a core)", Median(idleGame, x => x.menu), bareIdle, "F1", " %");
                Row($"idle on the game screen, {s.IdleSeconds:F0} s (% of a core)", Median(idleGame, x => x.game), bareIdle, "F1", " %");
                Row("idle with the pause dialog open (% of a core)", Median(idleGame, x => x.pause), bareIdle, "F1", " %");
                Row("idle on the menu, offline (% of a core)", Median(idleOffline, x => x.menu), bareIdle, "F1", " %");
                Row("idle on the game screen, offline (% of a core)", Median(idleOffline, x => x.game), bareIdle, "F1", " %");
                Row("idle on the leaderboard, its countdown running, embedded service (% of a core)", Median(idleBoard, x => x), bareIdle, "F1", " %");
                // Memory is given as a difference, not a ratio: it shows what the game adds on top
                // of a bare window.
                Row("peak RSS, embedded service (MiB)", Median(idleGame, x => x.rss), bareRss, "F0", " MiB", difference: true);
                Row("peak RSS, offline (MiB)", Median(idleOffline, x => x.rss), bareRss, "F0", " MiB", difference: true);
            }
            if (startGame.Count > 0)
                Console.WriteLine($"\nstart-up peak RSS: game {Median(startGame, r => r.PeakRssMiB):F0} MiB offline, {Median(startGameEmbedded, r => r.PeakRssMiB):F0} MiB with the service; bare {Median(startBare, r => r.PeakRssMiB):F0} MiB");
            return 0;
        }

        /// <summary>What a first start does not have: the painted atlas and the font files found before.</summary>
        static void ForgetCaches(string data)
        {
            // The preferences file is not in the list, so even a cold start skips the tutorial. A
            // name without a file is passed over.
            foreach (var name in new[] { "atlas.cache", "fonts" })
            {
                var path = Path.Combine(data, name);
                if (File.Exists(path)) File.Delete(path);
            }
        }

        /// <summary>A returning player's data folder: the tutorial done (its hand would move for ever), the rest as the game makes it.</summary>
        static void ReturningPlayer(string data)
        {
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, "prefs.json");
            // An existing file is kept, so what the game saved lasts from one start to the next.
            // Callers that need a fresh state delete the file first.
            if (!File.Exists(prefs)) File.WriteAllText(prefs, "{\"format\":1,\"ints\":{\"TUTORIAL_KEY\":3},\"strings\":{}}");
        }

        /// <summary>
        /// Also prepares the data folder, so it has to be called before the game is started on it.
        /// The window size is fixed because the clicks in PlayFromMenu and LeaderboardIdle use
        /// pixel positions for 540 x 960. Arguments from the command line come last, after the
        /// bench's own.
        /// </summary>
        static string[] GameArgs(Settings s, string data, params string[] more)
        {
            ReturningPlayer(data);
            var list = new List<string> { "--data-dir", data, "--window", "540x960", "--mute" };
            list.AddRange(more);
            list.AddRange(s.GameArgs);
            return list.ToArray();
        }

        /// <summary>
        /// The last column is a ratio or a difference: 0.9 s against 0.3 s prints "3.00×", and 180
        /// MiB against 60 MiB prints "+120 MiB". A bare value of zero or NaN fails the comparison
        /// and prints "-" instead of a meaningless ratio.
        /// </summary>
        static void Row(string name, double game, double bare, string format, string unit, bool difference = false)
        {
            string ratio = difference ? "+" + (game - bare).ToString("F0", CultureInfo.InvariantCulture) + unit
                : bare > 0 ? (game / bare).ToString("F2", CultureInfo.InvariantCulture) + "×" : "-";
            Console.WriteLine($"| {name} | {game.ToString(format, CultureInfo.InvariantCulture)}{unit} | {bare.ToString(format, CultureInfo.InvariantCulture)}{unit} | {ratio} |");
        }

        /// <summary>
        /// An even count takes the mean of the two middle values: 1, 2, 3, 4 give 2.5, while 1, 2,
        /// 3 give 2. An empty list gives NaN.
        /// </summary>
        static double Median<T>(List<T> list, Func<T, double> f)
        {
            var v = list.Select(f).OrderBy(x => x).ToList();
            if (v.Count == 0) return double.NaN;
            return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        }

        /// <summary>The game left alone on its menu, then on its game screen, then with the pause dialog open (Escape), then stopped as a player closes it.</summary>
        static (double menu, double game, double pause, double rss)? IdleSession(Settings s, string work, bool embedded)
        {
            // Each mode has its own folder, so the offline session does not read the other one's
            // log or preferences.
            string data = Path.Combine(work, embedded ? "idle-embedded" : "idle-offline");
            // every session a returning player's first game of the day: after a few counted games the menu asks
            // for a rating, and that prompt would stand between the session and its PLAY button
            if (File.Exists(Path.Combine(data, "prefs.json"))) File.Delete(Path.Combine(data, "prefs.json"));
            // a start before, not measured: the session is a returning player's (the atlas cache and the fonts found)
            if (!s.Cold) RunOnce(s.Game, GameArgs(s, data, "--offline", "--frames", "1"), Path.Combine(work, "idle-warm.log"));
            // Without "--frames" the game keeps running until it is signalled.
            var args = embedded ? GameArgs(s, data) : GameArgs(s, data, "--offline");
            var (file, argv) = Command(s.Game, args);
            var log = Path.Combine(work, embedded ? "idle-e.log" : "idle-o.log");
            var p = ChildProcess.Start(file, argv, log);
            try
            {
                string window = FindWindow("Tessaloom", p);
                // The child is killed and also waited for before returning, so it does not go on
                // using CPU during later measurements.
                if (window == null) { Console.Error.WriteLine("the game window did not appear:\n" + SafeRead(log)); p.Signal(ChildProcess.SIGKILL); p.Wait(TimeSpan.FromSeconds(10)); return null; }
                Xdo("windowfocus", window);
                Thread.Sleep(TimeSpan.FromSeconds(s.SettleSeconds));
                double menu = CpuPercent(p, s.IdleSeconds);
                // The game screen counts as reached only when the game's own log says so; a click
                // alone proves nothing.
                if (!PlayFromMenu(window, Path.Combine(data, "tessaloom.log")))
                {
                    Console.Error.WriteLine("the game screen did not come:\n" + SafeRead(Path.Combine(data, "tessaloom.log")));
                    p.Signal(ChildProcess.SIGKILL); p.Wait(TimeSpan.FromSeconds(10));
                    return null;
                }
                Thread.Sleep(TimeSpan.FromSeconds(s.SettleSeconds));
                double game = CpuPercent(p, s.IdleSeconds);
                // The key press that follows is meant for this window, so it is given the focus
                // again first.
                Xdo("windowfocus", window);
                // held for a moment, as a finger does: a press and release sent at once may fall between two looks at the keyboard
                Xdo("keydown", "--window", window, "Escape");
                Thread.Sleep(100);
                Xdo("keyup", "--window", window, "Escape");
                // Lets the dialog open fully before its idle cost is taken.
                Thread.Sleep(TimeSpan.FromSeconds(3));
                double pause = CpuPercent(p, s.IdleSeconds);
                p.Signal(ChildProcess.SIGTERM);
                // Peak memory is known only once the process has been reaped, so the wait comes
                // before the report. If the game ignores SIGTERM for 30 seconds it is killed, and
                // the printed exit code is -1.
                var r = p.Wait(TimeSpan.FromSeconds(30));
                Console.WriteLine($"  idle session ({(embedded ? "embedded service" : "offline")}): menu {menu:F1} %, game screen {game:F1} %, pause dialog {pause:F1} %, peak RSS {r.PeakRssMiB:F0} MiB, exit {r.ExitCode}");
                return (menu, game, pause, r.PeakRssMiB);
            }
            catch
            {
                // Reached, for example, when xdotool is not installed and cannot be started. The
                // game is stopped before the exception goes on, or it would outlive the bench.
                p.Signal(ChildProcess.SIGKILL);
                p.Wait(TimeSpan.FromSeconds(10));
                throw;
            }
        }

        /// <summary>The game left alone on the leaderboard (RANKS on the menu) with the embedded service, its reset countdown running.</summary>
        static double? LeaderboardIdle(Settings s, string work)
        {
            string data = Path.Combine(work, "idle-board");
            // Removed so that GameArgs writes the starting preferences again and each session
            // begins in the same state.
            if (File.Exists(Path.Combine(data, "prefs.json"))) File.Delete(Path.Combine(data, "prefs.json"));
            if (!s.Cold) RunOnce(s.Game, GameArgs(s, data, "--offline", "--frames", "1"), Path.Combine(work, "idle-warm.log"));
            var (file, argv) = Command(s.Game, GameArgs(s, data));
            string log = Path.Combine(data, "tessaloom.log");
            var p = ChildProcess.Start(file, argv, Path.Combine(work, "idle-l.log"));
            try
            {
                // A window that never appears leaves open false, so both failures end in the one
                // branch below.
                string window = FindWindow("Tessaloom", p);
                bool open = false;
                if (window != null)
                {
                    Xdo("windowfocus", window);
                    // Clicks sent before the menu is ready have no effect, so the click is
                    // repeated: 40 rounds of about half a second, some 20 seconds in all.
                    for (int i = 0; i < 40 && !open; i++)
                    {
                        // The position is relative to the window's corner, not the screen's, so it
                        // holds wherever the window stands.
                        Xdo("mousemove", "--window", window, "366", "682");
                        Xdo("mousedown", "1");
                        // The button stays down for 80 ms, nearly five frames at 60 a second, so
                        // the game can see the press and the release in different frames.
                        Thread.Sleep(80);
                        Xdo("mouseup", "1");
                        Thread.Sleep(420);
                        // The log line is the sign that the leaderboard has its result; until it
                        // shows up the loop clicks on.
                        open = SafeRead(log).Contains("Rank result = ");
                    }
                }
                if (!open)
                {
                    Console.Error.WriteLine("the leaderboard did not open:\n" + SafeRead(log));
                    p.Signal(ChildProcess.SIGKILL); p.Wait(TimeSpan.FromSeconds(10));
                    return null;
                }
                Thread.Sleep(TimeSpan.FromSeconds(s.SettleSeconds));
                double cpu = CpuPercent(p, s.IdleSeconds);
                p.Signal(ChildProcess.SIGTERM);
                var r = p.Wait(TimeSpan.FromSeconds(30));
                Console.WriteLine($"  idle session (leaderboard, embedded service): {cpu:F1} %, exit {r.ExitCode}");
                return cpu;
            }
            catch
            {
                p.Signal(ChildProcess.SIGKILL);
                p.Wait(TimeSpan.FromSeconds(10));
                throw;
            }
        }

        /// <summary>
        /// The baseline for the idle rows: the bench's own "bare-window" command left running,
        /// measured for as long as each game screen. It needs no clicks, and a fixed two seconds is
        /// its settling time.
        /// </summary>
        static (double cpu, double rss)? BareIdle(Settings s, string work)
        {
            var (file, argv) = Command(s.Bare, new[] { "bare-window", "--idle" });
            var p = ChildProcess.Start(file, argv, Path.Combine(work, "idle-bare.log"));
            if (FindWindow("bare", p) == null) { Console.Error.WriteLine("the bare window did not appear"); p.Signal(ChildProcess.SIGKILL); p.Wait(TimeSpan.FromSeconds(10)); return null; }
            Thread.Sleep(TimeSpan.FromSeconds(2));
            double cpu = CpuPercent(p, s.IdleSeconds);
            p.Signal(ChildProcess.SIGTERM);
            var r = p.Wait(TimeSpan.FromSeconds(30));
            Console.WriteLine($"  idle session (bare window): {cpu:F1} %, peak RSS {r.PeakRssMiB:F0} MiB");
            return (cpu, r.PeakRssMiB);
        }

        /// <summary>Presses the menu's PLAY button (540 x 960 window) until the game screen has loaded its game, as its log says.</summary>
        static bool PlayFromMenu(string window, string log)
        {
            // The log is read before each click, so clicking stops once a loaded game has been
            // seen and no further press lands on the board. Forty rounds take about 20 seconds.
            for (int i = 0; i < 40; i++)
            {
                if (SafeRead(log).Contains("GameData = ")) return true;
                Xdo("mousemove", "--window", window, "270", "523");
                Xdo("mousedown", "1");
                Thread.Sleep(80);
                Xdo("mouseup", "1");
                Thread.Sleep(420);
            }
            // One last look, because the final click may have worked after the loop's last check.
            return SafeRead(log).Contains("GameData = ");
        }

        /// <summary>
        /// CPU seconds of all threads divided by elapsed time, so 100 is one core fully used and
        /// several busy threads can exceed it: 1.5 CPU seconds over 30 seconds give 5 %. The
        /// stopwatch's time is the divisor, not the requested one, since a sleep can run long.
        /// </summary>
        static double CpuPercent(ChildProcess p, double seconds)
        {
            var sw = Stopwatch.StartNew();
            double c0 = p.CpuSecondsSoFar();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double c1 = p.CpuSecondsSoFar();
            return (c1 - c0) / sw.Elapsed.TotalSeconds * 100.0;
        }

        /// <summary>
        /// Returns the window's id as xdotool prints it, or null after 300 attempts, which take at
        /// least 30 seconds.
        /// </summary>
        static string FindWindow(string name, ChildProcess owner)
        {
            for (int i = 0; i < 300; i++)
            {
                var found = Xdo("search", "--pid", owner.Pid.ToString(CultureInfo.InvariantCulture), "--name", name);
                // Several windows may match, one id to a line; the first is taken.
                if (!string.IsNullOrWhiteSpace(found)) return found.Split('\n')[0].Trim();
                // windows made through GLFW may not carry the pid: fall back to the name alone
                found = Xdo("search", "--name", "^" + name + "$");
                if (!string.IsNullOrWhiteSpace(found)) return found.Split('\n')[0].Trim();
                Thread.Sleep(100);
            }
            return null;
        }

        /// <summary>
        /// Runs one xdotool command and returns its standard output. The exit code is not looked
        /// at: a search without a match gives empty text, which FindWindow takes as "not there
        /// yet". Arguments go over one by one without a shell, so they need no quoting.
        /// </summary>
        static string Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            // Read to the end before waiting, as a child that fills the pipe would otherwise block
            // and never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output;
        }

        /// <summary>
        /// Reads a log that the game may still be writing, which is why the share mode allows
        /// others to write and delete. A file that does not exist yet raises an IOException and
        /// reads as empty, so callers polling for a text simply try again.
        /// </summary>
        static string SafeRead(string path)
        {
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(fs);
                return r.ReadToEnd();
            }
            catch (IOException) { return ""; }
        }
    }
}
