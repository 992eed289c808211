using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// The load process (<c>tessaloom-backend-bench load [--http ADDRESS] [--redis ADDRESS] ...</c>):
/// drives each target through the same phases and prints the figures as one JSON object on stdout.
/// With two targets, every phase is cut into slices that alternate between them, so a change in the
/// machine's other load falls on both alike. Phase marks ("@begin posts ours", "@end posts ours") go
/// to stderr, so that the bench can read each target's CPU time exactly around its posting slices.
/// </summary>
internal static class LoadGenerator
{
    private const int Slices = 10;

    public static async Task<int> RunAsync(Settings s)
    {
        var targets = new List<ITarget>();
        if (s.HttpAddress is not null)
            targets.Add(new ServiceTarget(new[] { IPEndPoint.Parse(s.HttpAddress) }, s.Clients));
        // A target of the shared store may name its own number of clients ("NAME=ADDRESSES@CLIENTS").
        var clientsOf = new Dictionary<string, int>();
        foreach (var (name, named) in s.Scaled)
        {
            string[] at = named.Split('@', 2);
            clientsOf[name] = at.Length == 2 ? int.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture) : s.Clients;
            targets.Add(new ServiceTarget(at[0].Split(',').Select(IPEndPoint.Parse).ToArray(), clientsOf[name], name));
        }
        int C(ITarget t) => clientsOf.TryGetValue(t.Name, out int n) ? n : s.Clients;
        if (s.RedisAddress is not null)
            targets.Add(new RedisTarget(IPEndPoint.Parse(s.RedisAddress)));
        var result = new LoadResult();
        try
        {
            foreach (ITarget t in targets)
            {
                await t.ConnectAsync(C(t));
                if (t is ServiceTarget)
                {
                    var watch = Stopwatch.StartNew();
                    await t.PageAsync(0, 0);
                    result.Add(t.Name, "first page (loads the rank index)", watch.Elapsed.TotalMilliseconds, "ms", null);
                }
                // Every client has a value on the boards before anything is timed, so each has a rank.
                for (int i = 0; i < C(t); i++)
                    await t.PostAsync(i, 2_500_000 + i);
            }

            if (s.WarmUp > 0)
            {
                // Fresh server processes compile their hot code in the background for seconds: not measured.
                Log($"Warming up: posting for {s.WarmUp} s to each target ...");
                foreach (ITarget t in targets)
                    await RunConcurrentAsync(C(t), s.WarmUp, new Tally(), long.MaxValue, (client, random) => t.PostAsync(client, random.Next(0, 5_000_000)));
            }
            Log($"Posting scores from {string.Join(", ", targets.Select(t => $"{C(t)} clients to {t.Name}"))} for {s.Seconds} s per target, in {Slices} slices each ...");
            var posts = targets.ToDictionary(t => t, _ => new Tally());
            for (int slice = 0; slice < Slices; slice++)
            {
                foreach (ITarget t in InTurn(targets, slice))
                {
                    Tally tally = posts[t];
                    Mark($"begin posts {t.Name}");
                    TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                    await RunConcurrentAsync(C(t), s.Seconds / Slices, tally, s.MaxPosts,
                        (client, random) => t.PostAsync(client, random.Next(0, 5_000_000)));
                    tally.LoaderCpu += Process.GetCurrentProcess().TotalProcessorTime - cpu0;
                    Mark($"end posts {t.Name}");
                }
            }
            foreach (ITarget t in targets)
            {
                Tally p = posts[t];
                double[] lat = p.Latencies.ToArray();
                result.Posts[t.Name] = p.Done;
                result.Add(t.Name, $"score posts/s ({C(t)} clients, 3 boards each)", p.Done / p.Seconds, "/s", null, "posts");
                result.Add(t.Name, "score post latency p50 / p99", Percentile(lat, 50), "ms", Percentile(lat, 99), "post latency");
                result.Add(t.Name, "load generator CPU per score post", p.LoaderCpu.TotalMicroseconds / Math.Max(1, p.Done), "µs", null);
                if (p.Errors > 0)
                    result.Notes.Add($"{t.Name}: {p.Errors} score posts failed ({p.FirstError}).");
            }

            foreach (int start in s.Starts)
            {
                var lat = await SampleInTurnAsync(targets, s.Samples, t => t.PageAsync(0, start));
                foreach (ITarget t in targets)
                    result.Add(t.Name, $"page of 24 at {start:N0} p50 / p99", Percentile(lat[t], 50), "ms", Percentile(lat[t], 99), $"page {start}");
            }
            var next = targets.ToDictionary(t => t, _ => 0);
            var rank = await SampleInTurnAsync(targets, s.Samples, t => t.RankAsync(0, next[t]++ % C(t)));
            foreach (ITarget t in targets)
                result.Add(t.Name, "rank of a player p50 / p99", Percentile(rank[t], 50), "ms", Percentile(rank[t], 99), "rank");

            // A page under write load: the case of a busy evening.
            int middle = s.Starts[s.Starts.Length / 2];
            int posters = Math.Min(16, s.Clients - 1);
            if (posters > 0)
            {
                var busy = targets.ToDictionary(t => t, _ => new List<double>());
                for (int slice = 0; slice < Slices; slice++)
                {
                    foreach (ITarget t in InTurn(targets, slice))
                    {
                        using var stop = new CancellationTokenSource();
                        Task load = Task.WhenAll(Enumerable.Range(1, posters).Select(c => Task.Run(async () =>
                        {
                            var random = new Random(c);
                            while (!stop.IsCancellationRequested)
                                await t.PostAsync(c, random.Next(5_000_000));
                        })));
                        busy[t].AddRange(await SampleAsync(Math.Max(1, s.Samples / Slices), () => t.PageAsync(0, middle), warmUp: 20));
                        stop.Cancel();
                        await load;
                    }
                }
                foreach (ITarget t in targets)
                {
                    double[] lat = busy[t].ToArray();
                    result.Add(t.Name, $"page of 24 at {middle:N0} while {posters} clients post, p50 / p99", Percentile(lat, 50), "ms", Percentile(lat, 99), "busy page");
                }
            }
        }
        finally
        {
            foreach (ITarget t in targets)
                t.Dispose();
        }

        Console.Out.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }

    /// <summary>The targets in the order of this slice: the first goes first in even slices and last in odd ones.</summary>
    private static IEnumerable<ITarget> InTurn(List<ITarget> targets, int slice) =>
        slice % 2 == 0 ? targets : Enumerable.Reverse(targets);

    /// <summary>Sequential samples from one connection, in blocks that alternate between the targets.</summary>
    private static async Task<Dictionary<ITarget, double[]>> SampleInTurnAsync(List<ITarget> targets, int samples, Func<ITarget, ValueTask> operation)
    {
        var lat = targets.ToDictionary(t => t, _ => new List<double>(samples));
        int block = Math.Max(1, samples / Slices);
        for (int slice = 0; slice * block < samples; slice++)
        {
            foreach (ITarget t in InTurn(targets, slice))
                lat[t].AddRange(await SampleAsync(Math.Min(block, samples - slice * block), () => operation(t), warmUp: slice == 0 ? 200 : 20));
        }
        return lat.ToDictionary(p => p.Key, p => p.Value.ToArray());
    }

    private static void Log(string line) => Console.Error.WriteLine(line);

    private static void Mark(string what) => Console.Error.WriteLine("@" + what);

    /// <summary>What the posting slices of one target add up to.</summary>
    private sealed class Tally
    {
        public long Done, Errors;
        public string? FirstError;
        public readonly List<double> Latencies = new(1 << 20);
        public double Seconds;
        public TimeSpan LoaderCpu;
        public long Budget = -1;
    }

    /// <summary>Runs the operation from N concurrent clients for the given time or until the target's request budget is spent.</summary>
    private static async Task RunConcurrentAsync(int clients, double seconds, Tally tally, long maxPosts, Func<int, Random, ValueTask> operation)
    {
        if (tally.Budget < 0)
            tally.Budget = maxPosts;
        var deadline = Stopwatch.StartNew();
        var perClient = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var random = new Random(unchecked(client * 7919 + (int)tally.Done));
            var lat = perClient[client] = new List<double>(1 << 12);
            while (deadline.Elapsed.TotalSeconds < seconds && Interlocked.Decrement(ref tally.Budget) >= 0)
            {
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    await operation(client, random);
                    lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref tally.Errors);
                    Interlocked.CompareExchange(ref tally.FirstError, e.Message, null);
                    // A broken connection stays broken: this client stops.
                    break;
                }
            }
        })));
        tally.Seconds += deadline.Elapsed.TotalSeconds;
        foreach (List<double> l in perClient)
        {
            tally.Done += l.Count;
            tally.Latencies.AddRange(l);
        }
    }

    private static async Task<double[]> SampleAsync(int samples, Func<ValueTask> operation, int warmUp)
    {
        for (int i = 0; i < Math.Min(warmUp, samples); i++)
            await operation();
        var lat = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            await operation();
            lat[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return lat;
    }

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
            return double.NaN;
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

/// <summary>What the load process hands back to the bench.</summary>
internal sealed class LoadResult
{
    public List<Row> Rows { get; set; } = new();
    public List<string> Notes { get; set; } = new();
    /// <summary>Score posts done, by target.</summary>
    public Dictionary<string, long> Posts { get; set; } = new();

    public void Add(string system, string what, double value, string unit, double? second, string? pair = null) =>
        Rows.Add(new Row(system, what, value, unit, second, pair));
}

internal sealed record Row(string System, string What, double Value, string Unit, double? Second, string? Pair);
