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
/// The load process (<c>tessaloom-backend-bench load --http|--redis ADDRESS ...</c>): drives one target
/// through the same phases whichever it is, and prints its figures as one JSON object on stdout.
/// Phase marks ("@begin posts", "@end posts") go to stderr so that the bench can read the target's
/// CPU time exactly around the posts.
/// </summary>
internal static class LoadGenerator
{
    public static async Task<int> RunAsync(Settings s)
    {
        IPEndPoint endpoint = IPEndPoint.Parse(s.Address!);
        using ITarget target = s.Target == "redis" ? new RedisTarget(endpoint) : new ServiceTarget(endpoint, s.Clients);
        var result = new LoadResult();
        string sys = target.Name;

        await target.ConnectAsync(s.Clients);
        if (target is ServiceTarget)
        {
            var watch = Stopwatch.StartNew();
            await target.PageAsync(0, 0);
            result.Add(sys, "first page (loads the rank index)", watch.Elapsed.TotalMilliseconds, "ms", null);
        }
        // Every client has a value on the boards before anything is timed, so each has a rank.
        for (int i = 0; i < s.Clients; i++)
            await target.PostAsync(i, 2_500_000 + i);

        Log($"Posting scores from {s.Clients} clients for {s.Seconds} s ...");
        Mark("begin posts");
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var posts = await RunConcurrentAsync(s, s.Clients, (client, random) => target.PostAsync(client, random.Next(0, 5_000_000)));
        TimeSpan cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        Mark("end posts");
        result.Posts = posts.Done;
        result.Add(sys, $"score posts/s ({s.Clients} clients, 3 boards each)", posts.Done / posts.Seconds, "/s", null, "posts");
        result.Add(sys, "score post latency p50 / p99", Percentile(posts.Latencies, 50), "ms", Percentile(posts.Latencies, 99), "post latency");
        result.Add(sys, "load generator CPU per score post", (cpu1 - cpu0).TotalMicroseconds / Math.Max(1, posts.Done), "µs", null);
        if (posts.Errors > 0)
            result.Notes.Add($"{sys}: {posts.Errors} score posts failed ({posts.FirstError}).");

        foreach (int start in s.Starts)
        {
            double[] lat = await SampleAsync(s.Samples, () => target.PageAsync(0, start));
            result.Add(sys, $"page of 24 at {start:N0} p50 / p99", Percentile(lat, 50), "ms", Percentile(lat, 99), $"page {start}");
        }
        int next = 0;
        double[] rank = await SampleAsync(s.Samples, () => target.RankAsync(0, next++ % s.Clients));
        result.Add(sys, "rank of a player p50 / p99", Percentile(rank, 50), "ms", Percentile(rank, 99), "rank");

        // A page under write load: the case of a busy evening.
        int middle = s.Starts[s.Starts.Length / 2];
        int posters = Math.Min(16, s.Clients - 1);
        if (posters > 0)
        {
            using var stop = new CancellationTokenSource();
            Task load = Task.WhenAll(Enumerable.Range(1, posters).Select(c => Task.Run(async () =>
            {
                var random = new Random(c);
                while (!stop.IsCancellationRequested)
                    await target.PostAsync(c, random.Next(5_000_000));
            })));
            double[] busy = await SampleAsync(s.Samples, () => target.PageAsync(0, middle));
            stop.Cancel();
            await load;
            result.Add(sys, $"page of 24 at {middle:N0} while {posters} clients post, p50 / p99", Percentile(busy, 50), "ms", Percentile(busy, 99), "busy page");
        }

        Console.Out.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }

    private static void Log(string line) => Console.Error.WriteLine(line);

    private static void Mark(string what) => Console.Error.WriteLine("@" + what);

    private sealed record Run(long Done, long Errors, string? FirstError, double[] Latencies, double Seconds);

    /// <summary>Runs the operation from N concurrent clients until the time or the request budget is spent.</summary>
    private static async Task<Run> RunConcurrentAsync(Settings s, int clients, Func<int, Random, ValueTask> operation)
    {
        long done = 0, errors = 0, budget = s.MaxPosts;
        string? firstError = null;
        var deadline = Stopwatch.StartNew();
        var perClient = new List<double>[clients];
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var random = new Random(client * 7919);
            var lat = perClient[client] = new List<double>(1 << 16);
            while (deadline.Elapsed.TotalSeconds < s.Seconds && Interlocked.Decrement(ref budget) >= 0)
            {
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    await operation(client, random);
                    Interlocked.Increment(ref done);
                    lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, e.Message, null);
                    // A broken connection stays broken: this client stops.
                    break;
                }
            }
        })));
        return new Run(done, errors, firstError, perClient.SelectMany(l => l).ToArray(), deadline.Elapsed.TotalSeconds);
    }

    private static async Task<double[]> SampleAsync(int samples, Func<ValueTask> operation)
    {
        for (int i = 0; i < Math.Min(200, samples); i++)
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
    public long Posts { get; set; }

    public void Add(string system, string what, double value, string unit, double? second, string? pair = null) =>
        Rows.Add(new Row(system, what, value, unit, second, pair));
}

internal sealed record Row(string System, string What, double Value, string Unit, double? Second, string? Pair);
