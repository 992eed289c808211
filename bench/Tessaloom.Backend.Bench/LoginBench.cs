/*
 * Starts a backend host in this process on a throwaway database and times logins against it over
 * HTTP at two ticket counts. RunAsync parses the options, samples logins while few tickets exist,
 * lets concurrent clients log in up to the wanted count, then samples again and prints a table.
 * The order matters: nothing here takes tickets back, so the "few" figures and the first memory
 * reading must come before the fill. LoginAsync and CallAsync make one request each, SampleAsync
 * times them one after another, and Percentile reduces the latencies for the table.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// Login cost against the number of live session tickets: login latency over HTTP with a handful of
/// tickets, then again after logins have made a million live tickets, and the memory the tickets take.
/// </summary>
public static class LoginBench
{
    private const string Title = "tessaloom";

    public const string Usage = """
        Usage: tessaloom-backend-bench login [--tickets N] [--samples N] [--clients N] [--cache N]
          Measures login p50 / p99 over HTTP with few live tickets and again with N live tickets
          (default 1,000,000, made by logins from --clients concurrent clients, default 64).
          --cache sets the service's ticket cache size (default: the service's own default).
        """;

    /// <summary>
    /// Returns 0 after a run or --help and 2 for bad arguments. A request that is answered with an
    /// error throws out of the method, so no table is printed from a partly failed run.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int tickets = 1_000_000, samples = 5_000, clients = 64;
        int? cache = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Takes the next argument as the value and moves i past it, so the loop does not
                // read it as an option. A missing value, zero, a negative number or one beyond the
                // int range ends in the usage text.
                int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
                    ? v : throw new ArgumentException($"{a} needs a positive whole number.");
                switch (a)
                {
                    case "--tickets": tickets = Int(); break;
                    case "--samples": samples = Int(); break;
                    case "--clients": clients = Int(); break;
                    case "--cache": cache = Int(); break;
                    case "--help" or "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"Unknown argument '{a}'.");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A new folder for each run means that the database starts without accounts or tickets
        // from an earlier one.
        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-login-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Port 0 lets the system pick a free port; the address in use is known only once
            // host.Ready gives it.
            var options = new BackendOptions
            {
                DatabasePath = Path.Combine(folder, "bench.db"),
                Urls = "http://127.0.0.1:0",
                SeedTitleId = Title,
                // One machine stands for many clients here: the limits would stop the bench, not measure it.
                LoginsPerMinute = 1e12,
                LoginBurst = int.MaxValue,
                AccountsPerHour = 1e12,
                AccountBurst = int.MaxValue,
                RateLimitPerSecond = 1e12,
                RateLimitBurst = int.MaxValue,
            };
            if (cache is { } c)
                options.MaxCachedTickets = c;
            await using BackendHost host = BackendHost.Start(options);
            Uri baseUri = await host.Ready;
            // Twice as many connections as clients are allowed, so a login in the fill does not
            // wait in the HttpClient for a free connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };

            // Kept until the end, when it serves as the oldest ticket for the account/get
            // measurement.
            string first = await LoginAsync(http, "login-bench-0");
            for (int d = 1; d < clients; d++)
                await LoginAsync(http, "login-bench-" + d);
            // Counts the logins so far, from which the fill works out how many are left. With the
            // defaults it goes 64, then 3,064, then 8,264 after the first sampling.
            long live = clients;

            // Warm the code paths up first; a few thousand tickets are still "few".
            for (int i = 0; i < 3000; i++)
                await LoginAsync(http, "login-bench-" + (i % clients));
            live += 3000;
            double[] few = await SampleAsync(samples, () => LoginAsync(http, "login-bench-0"));
            // The 200 are the untimed calls SampleAsync makes first. It makes fewer when samples
            // is below 200, so live is an upper bound, as the "or fewer" in the table says.
            live += samples + 200;
            // Read after the first sampling, so that accounts, connections and warmed-up code are
            // already in the baseline and the difference comes mainly from the fill.
            long managedBefore = ManagedBytes();

            Console.WriteLine($"Making {tickets:N0} live tickets with {clients} clients ...");
            var watch = Stopwatch.StartNew();
            // Shared by all clients as the number of the last ticket claimed. With the defaults
            // the first claim is 8,265 and the last 1,000,000, which makes 991,736 logins however
            // the clients interleave. If live has already reached tickets, no client logs in.
            long next = live;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) <= tickets)
                    await LoginAsync(http, "login-bench-" + client);
            })));
            double fillSeconds = watch.Elapsed.TotalSeconds;
            long made = Math.Max(0, tickets - live);
            long managedAfter = ManagedBytes();

            // These logins add tickets of their own, so the count lies slightly above tickets
            // while they are timed.
            double[] many = await SampleAsync(samples, () => LoginAsync(http, "login-bench-0"));
            // The very first ticket: with a cache smaller than the live tickets it was let go long ago.
            double[] oldTicket = await SampleAsync(samples, () => CallAsync(http, first));

            Console.WriteLine();
            Console.WriteLine($"Login benchmark: {Environment.ProcessorCount} cores, {samples:N0} sequential samples, ticket cache {options.MaxCachedTickets:N0}");
            Console.WriteLine();
            Console.WriteLine($"| {"measure",-52} | {"value",-24} |");
            Console.WriteLine($"|{new string('-', 54)}|{new string('-', 26)}|");
            Row($"login p50 / p99, {live:N0} live tickets or fewer", few);
            Row($"login p50 / p99, {tickets:N0} live tickets", many);
            Row($"account/get with the oldest ticket, p50 / p99", oldTicket);
            Console.WriteLine($"| {"logins/s while filling (" + clients + " clients)",-52} | {made / fillSeconds,20:N0} /s |");
            // Client and service share this process, so the figure holds whatever the fill left on
            // the managed heap, not the tickets alone. Math.Max keeps the division valid when the
            // fill made none.
            Console.WriteLine($"| {"managed memory per ticket made",-52} | {(managedAfter - managedBefore) / (double)Math.Max(1, made),18:N0} bytes |");
            Console.WriteLine($"| {"process working set",-52} | {Process.GetCurrentProcess().WorkingSet64 / 1024.0 / 1024.0,18:N0} MiB |");
            Console.WriteLine($"| {"p50 ratio, many / few",-52} | {Percentile(many, 50) / Percentile(few, 50),22:0.00} |");
        }
        finally
        {
            // The host is disposed at the end of the try block, before this runs, so the database
            // is no longer in use by it. A folder that still cannot be deleted does not fail the
            // run.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Row(string what, double[] latencies) =>
        Console.WriteLine($"| {what,-52} | {Percentile(latencies, 50),8:0.000} / {Percentile(latencies, 99),6:0.000} ms |");

    /// <summary>
    /// Collects twice with the finalizers run in between, because objects with a finalizer are
    /// freed only by a collection after it has run. Without this, garbage from the requests would
    /// count as ticket memory.
    /// </summary>
    private static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Logs the device in and returns its session ticket. createAccount is set, so a device id
    /// needs no setup before its first login. The body is read before the status is checked so that
    /// the exception can quote it.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string deviceId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{Title}/login/device")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { deviceId, createAccount = true }), Encoding.UTF8, "application/json"),
        };
        using HttpResponseMessage response = await http.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"login answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(bytes)}");
        using JsonDocument doc = JsonDocument.Parse(bytes);
        return doc.RootElement.GetProperty("sessionTicket").GetString()!;
    }

    /// <summary>
    /// One authorized call with the given ticket. It returns a string only to fit SampleAsync's
    /// operation type; the value is not used.
    /// </summary>
    private static async Task<string> CallAsync(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/titles/{Title}/account/get") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using HttpResponseMessage response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"account/get answered {(int)response.StatusCode}");
        return "";
    }

    /// <summary>
    /// Gives the latencies in milliseconds, in the order of the calls. Each call waits for the one
    /// before, so the figures hold no queueing behind other samples. Up to 200 untimed calls come
    /// first.
    /// </summary>
    private static async Task<double[]> SampleAsync(int samples, Func<Task<string>> operation)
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

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's array keeps its order. For 5,000
    /// values p50 is index 2,499 and p99 index 4,949. The array must hold at least one value.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
