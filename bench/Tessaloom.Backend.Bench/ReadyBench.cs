/*
 * Measures how long a server process takes from launch to its first 200 on /health/ready, using an
 * existing SQLite database. RunAsync parses the arguments, then goes through the server list once
 * per round and awaits StartOnceAsync for each, so the servers run one after another.
 * StartOnceAsync launches the process on a free port, polls it over HTTP, picks the index load
 * time out of its output and stops it before returning. Round -1 is the warm-up: its times are
 * printed but kept out of the summary. A first argument of --scaled hands the whole run to
 * ReadyScaledBench.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// "ready DB [--server PATH]... [--runs N]": starts the real server on a database (made by "seed") and
/// times from its start to the first 200 of /health/ready, with the server's own figure for loading
/// the rank indexes. With two servers named (say, a build of before a change and one of after) the
/// runs alternate between them, so a machine's drift falls on both alike.
/// </summary>
internal static class ReadyBench
{
    /// <summary>
    /// Must match the server's log text; group 2, the milliseconds, is the part used. Without a
    /// match the load time stays null and each run waits its full extra second for it.
    /// </summary>
    private static readonly Regex Loaded = new(@"Rank indexes of (\d+) boards loaded in (\d+) ms", RegexOptions.Compiled);

    public static async Task<int> RunAsync(string[] args)
    {
        // Comes before the file check, because the flag is not a database path. The array is
        // passed on whole: the other parser reads the player count that follows the flag.
        if (args.Length > 0 && args[0] == "--scaled")
            return await ReadyScaledBench.RunAsync(args);
        if (args.Length < 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("Usage: ready DB [--server PATH]... [--runs N]   (DB made by: seed DB N)");
            return 2;
        }
        string db = args[0];
        var servers = new List<string>();
        int runs = 5;
        // The ++i in a branch consumes the flag's value. A flag that comes last, with no value,
        // fails the i + 1 test and is reported as unknown.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--server" && i + 1 < args.Length)
                servers.Add(Path.GetFullPath(args[++i]));
            else if (args[i] == "--runs" && i + 1 < args.Length)
                runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine($"Unknown argument {args[i]}");
                return 2;
            }
        }
        if (servers.Count == 0)
            servers.Add(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "tessaloom-server.exe" : "tessaloom-server"));

        // Keyed by path, so the paths must differ: ToDictionary throws on a repeated one.
        var ready = servers.ToDictionary(s => s, _ => new List<double>());
        var loads = servers.ToDictionary(s => s, _ => new List<double>());
        // A poll that hangs is given up after two seconds and tried again.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // One start of each first, not counted: the file cache and the runtime's own files warm up.
        for (int run = -1; run < runs; run++)
        {
            foreach (string server in servers)
            {
                var (readyMs, loadMs) = await StartOnceAsync(server, db, http);
                Console.WriteLine($"  {(run < 0 ? "warm-up" : "run " + (run + 1))}  {server}: ready in {readyMs:0} ms (rank indexes loaded in {loadMs} ms)");
                if (run >= 0)
                {
                    ready[server].Add(readyMs);
                    if (loadMs is { } l)
                        loads[server].Add(l);
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Start to ready on {db} ({runs} runs each; min / median / max; a shared machine):");
        foreach (string server in servers)
            Console.WriteLine($"  {server}\n    start to /health/ready 200: {Stats(ready[server])} ms; rank indexes loaded: {Stats(loads[server])} ms");
        if (servers.Count == 2)
        {
            // Pairs the two servers' times of the same round: 300 ms against 200 ms gives 1.50, so
            // above 1 the second server is slower.
            double[] ratios = ready[servers[1]].Zip(ready[servers[0]], (b, a) => b / a).ToArray();
            Console.WriteLine($"  second / first, run by run: {Stats(ratios.ToList(), "0.00")}");
        }
        return 0;
    }

    private static string Stats(List<double> xs, string format = "0")
    {
        if (xs.Count == 0)
            return "-";
        // The middle index is rounded down: five values give index 2, the true median, while four
        // also give index 2, the upper of the middle two.
        var sorted = xs.OrderBy(x => x).ToArray();
        return $"{sorted[0].ToString(format, CultureInfo.InvariantCulture)} / {sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / {sorted[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Port 0 lets the system choose; the port is read while the listener is open, and the listener
    /// closes on return so that the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task<(double ReadyMs, double? LoadMs)> StartOnceAsync(string server, string db, HttpClient http)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "serve", "--urls", $"http://127.0.0.1:{port}", "--store", "sqlite:" + db, "--metrics-urls", "none" })
            psi.ArgumentList.Add(a);
        double? loadMs = null;
        var output = new List<string>();
        // Started before the process, so creating the process counts towards the result.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The server did not start.");
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            // The two streams are read on other threads, so the list is shared between them and
            // the polling loop.
            lock (output)
                output.Add(e.Data);
            Match m = Loaded.Match(e.Data);
            if (m.Success)
                loadMs = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        // Reading all the time keeps the output pipes from filling up, which would block the
        // server in mid-start.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var uri = new Uri($"http://127.0.0.1:{port}/health/ready");
        try
        {
            while (true)
            {
                if (p.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120))
                {
                    lock (output)
                        throw new InvalidOperationException("The server was not ready: " + string.Join(Environment.NewLine, output.TakeLast(10)));
                }
                try
                {
                    using HttpResponseMessage r = await http.GetAsync(uri);
                    if (r.StatusCode == HttpStatusCode.OK)
                        break;
                }
                catch (HttpRequestException)
                {
                    // Not listening yet.
                }
                catch (TaskCanceledException)
                {
                }
                await Task.Delay(5);
            }
            // Taken before the wait below, so up to a second spent on a late log line does not
            // count.
            double readyMs = watch.Elapsed.TotalMilliseconds;
            // The log line is written just before the first 200; give the reader a moment.
            for (int i = 0; i < 100 && loadMs is null; i++)
                await Task.Delay(10);
            return (readyMs, loadMs);
        }
        finally
        {
            try
            {
                // Runs after a failure too; waiting for the exit means this process has gone
                // before the next one opens the same database.
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
        }
    }
}
