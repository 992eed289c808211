/*
 * Plays many seeded games in parallel and reports on them. Run parses the options, warms up,
 * shares the games out among workers that fill one results array, and then prints the statistics
 * and speed before painting the histogram.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Loom;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Bench
{
    /// <summary>
    /// simulate --games N --seed S [--policy greedy|random] [--threads T] [--png FILE]: whole games on the
    /// board rules without a screen; the score distribution, turns, combo grades, the save-me square and
    /// the speed in games per second per core; a histogram of the scores as a PNG.
    /// </summary>
    static class Simulate
    {
        public static int Run(string[] args)
        {
            int games = 10000, seed = 1, threads = 1;
            var policy = SimulationPolicy.Greedy;
            string png = "simulation.png";
            for (int i = 0; i < args.Length; i++)
            {
                // Null when the option is the last argument, which makes the checks below fail and
                // print the usage. Each known option then moves i on by one to step over its
                // value.
                string value = i + 1 < args.Length ? args[i + 1] : null;
                bool ok = true;
                switch (args[i])
                {
                    case "--games": ok = int.TryParse(value, out games) && games > 0; i++; break;
                    case "--seed": ok = int.TryParse(value, out seed); i++; break;
                    case "--threads": ok = int.TryParse(value, out threads) && threads > 0; i++; break;
                    case "--png": ok = !string.IsNullOrEmpty(value); png = value; i++; break;
                    case "--policy":
                        ok = value == "greedy" || value == "random";
                        policy = value == "random" ? SimulationPolicy.Random : SimulationPolicy.Greedy;
                        i++;
                        break;
                    default: ok = false; break;
                }
                if (!ok)
                {
                    Console.Error.WriteLine("usage: simulate --games N --seed S [--policy greedy|random] [--threads T] [--png FILE]");
                    return 2;
                }
            }

            // One slot per game. Each index is written by a single worker, so the array needs no
            // lock.
            var results = new SimulatedGame[games];
            // a short warm-up so the figure is the steady speed, not the JIT's
            var warm = new GameSimulator();
            for (int i = 0; i < 50; i++) warm.Play(i, policy);

            // Processor time of the whole process, all threads together. With 10,000 games in 5 s
            // of wall time and 10 s of CPU time, the report says 2000 games/s wall and 1000 per
            // core.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                // Each worker has its own simulator, so none is shared between threads.
                var sim = new GameSimulator();
                // Workers take games in strides: with 3 threads, worker 1 plays 1, 4, 7 and so on.
                // The seed depends on the base seed and the game's index, not on the worker. A
                // worker numbered beyond the last game plays none.
                for (int g = t; g < games; g += threads) results[g] = sim.Play(GameSimulator.GameSeed(seed, g), policy);
            });
            wall.Stop();
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;

            var report = SimulationReport.Of(results);
            Console.WriteLine($"simulate: {games} games, seed {seed}, policy {policy.ToString().ToLowerInvariant()}, {threads} thread(s)");
            Console.Write(report.Text);
            // The floor on the CPU time avoids dividing by zero when a short run registers none.
            Console.WriteLine($"speed: {games / wall.Elapsed.TotalSeconds:F0} games/s wall, {games / Math.Max(cpuSeconds, 1e-9):F0} games/s per core (CPU time {cpuSeconds:F2} s)");

            // The statistics are already printed by now, so a picture that cannot be written costs
            // only the histogram and turns the exit code to 1.
            try
            {
                var image = ChartPainter.Histogram(results.Select(r => r.score).ToArray(), 40);
                File.WriteAllBytes(png, PngEncoder.Encode(image));
                Console.WriteLine("histogram: " + Path.GetFullPath(png) + $" ({image.Width}x{image.Height})");
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Console.Error.WriteLine("simulate: could not write " + png + ": " + e.Message);
                return 1;
            }
            return 0;
        }
    }
}
