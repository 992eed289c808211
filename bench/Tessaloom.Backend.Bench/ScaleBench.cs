using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Scale;
using Tessaloom.Backend.Tests.Support;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// "scale [--players N] [--instances 1,2,4] [--server PATH]... [--seconds S] [--warm-up S] [--clients-per-instance C]":
/// the shared store's scale-out, core for core. Each service instance (the real server, a process of
/// its own) is pinned to two cores of its own, PostgreSQL (every process of the cluster) and
/// redis-server to theirs, and the load process to its own; the load drives 1, 2 and 4 instances in
/// slices that take turns. For each count it gives posts/s, the page and rank p99s, the CPU of a post
/// in every process (from /proc), and each side's share of its cores while posting, so that it can
/// say which saturates first. With two servers named (a build of before a change and one of after),
/// each gets the whole run in turn on the same database.
/// </summary>
internal static class ScaleBench
{
    private const int CoresPerInstance = 2;
    /// <summary>A share of its cores at or above which a side counts as saturated.</summary>
    private const double Saturated = 0.85;

    /// <summary>A count is named disturbed when other processes took this share of any side's pinned cores.</summary>
    private const double Disturbed = 0.10;

    public static async Task<int> RunAsync(string[] args)
    {
        int players = 1_000_000, seconds = 10, warmUp = 4, perInstance = 128, portBase = 47_300, postgresCores = 3, samples = 3_000;
        int[] counts = { 1, 2, 4 };
        var servers = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--players": players = Int(); break;
                case "--seconds": seconds = Int(); break;
                case "--warm-up": warmUp = Int(); break;
                case "--samples": samples = Int(); break;
                case "--clients-per-instance": perInstance = Int(); break;
                case "--postgres-cores": postgresCores = Int(); break;
                case "--port-base": portBase = Int(); break;
                case "--instances": counts = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--server": servers.Add(Path.GetFullPath(Next())); break;
                default:
                    Console.Error.WriteLine($"Unknown argument {a}");
                    Console.Error.WriteLine("Usage: scale [--players N] [--instances 1,2,4] [--server PATH]... [--seconds S] [--warm-up S] [--clients-per-instance C] [--postgres-cores N] [--samples N] [--port-base P]");
                    return 2;
            }
        }
        if (!ReadyScaledBench.CanRunServers(servers))
            return 2;
        int instances = counts.Max();
        var layout = Layout.Make(instances, postgresCores);
        if (layout is null)
        {
            Console.Error.WriteLine($"{instances} instances of {CoresPerInstance} cores, PostgreSQL on {postgresCores}, Redis on 1 and the load on at least 2 need " +
                                    $"{instances * CoresPerInstance + postgresCores + 3} cores; this machine has {Environment.ProcessorCount}.");
            return 2;
        }
        Console.WriteLine($"Cores: instances {string.Join(" | ", layout.Instances)}; PostgreSQL {layout.Postgres}; redis-server {layout.Redis}; load {layout.Load} " +
                          $"(of {Environment.ProcessorCount}, shared with whatever else runs on the machine)");

        Console.WriteLine("Starting PostgreSQL and Redis ...");
        await using LocalServers local = await LocalServers.StartAsync(null, ScaledInstances.PostgresSettings,
            (ReadyScaledBench.FreePort(portBase), ReadyScaledBench.FreePort(portBase + 100)));
        string connection = local.ConnectionString();
        var postgres = new ProcessTreeCpu(local.PostgresDataFolder + " ");
        var redis = new ProcessTreeCpu("redis-server 127.0.0.1:" + local.RedisPort);
        Pin(postgres.Pids(), layout.Postgres);
        Pin(redis.Pids(), layout.Redis);
        var watch = Stopwatch.StartNew();
        int[] values = Program.MakeValues(players);
        await ScaledInstances.ImportScoredPlayersAsync(local, connection, players, i => values[i]);
        // Backends forked since the first pinning (the import's) inherit the postmaster's cores; pin again all the same.
        Pin(postgres.Pids(), layout.Postgres);
        Console.WriteLine($"  {players:N0} players imported in {watch.Elapsed.TotalSeconds:0.0} s");

        var report = new Report();
        var summaries = new List<string>();
        var notes = new List<string>();
        foreach (string server in servers)
        {
            var started = new List<ServerProcess>();
            try
            {
                for (int i = 0; i < instances; i++)
                    started.Add(ServerProcess.Start(server, layout.Instances[i], ReadyScaledBench.FreePort(portBase + 200 + i * 10), connection, local.RedisAddress));
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                foreach (ServerProcess p in started)
                    await p.WaitReadyAsync(http);
                Pin(postgres.Pids(), layout.Postgres);

                var s = new Settings
                {
                    Clients = perInstance * instances,
                    Seconds = seconds,
                    Samples = samples,
                    WarmUp = warmUp,
                    Starts = new[] { 0, Math.Max(0, players / 2), Math.Max(0, players - 24) }.Distinct().ToArray(),
                };
                var targets = new List<LoadTarget>();
                foreach (int n in counts)
                {
                    // Every instance is read, the idle ones too: what they spend is a post's cost all the same.
                    var meters = new List<(string, Func<TimeSpan>)>();
                    for (int k = 0; k < started.Count; k++)
                        meters.Add(($"service{k}", started[k].Cpu));
                    meters.Add(("postgres", postgres.Read));
                    meters.Add(("redis", redis.Read));
                    // The cores' own time, every process's: what others on the machine took of the pinned cores shows beside ours.
                    string instanceCores = string.Join(",", layout.Instances.Take(n));
                    meters.Add(("cores:instances", () => CoreBusy(instanceCores)));
                    meters.Add(("cores:postgres", () => CoreBusy(layout.Postgres)));
                    meters.Add(("cores:redis", () => CoreBusy(layout.Redis)));
                    string addresses = string.Join(",", started.Take(n).Select(p => $"127.0.0.1:{p.Port}"));
                    // Each instance gets as many clients as with one: the load grows with the instances.
                    targets.Add(new LoadTarget($"{n}x", "--scaled", $"{n}x={addresses}@{perInstance * n}", meters));
                }
                Console.WriteLine($"{server}: {instances} instances ready; {perInstance} clients per instance, {seconds} s of posting per count ...");
                LoadRun? run = await LoadProcess.RunAsync(s, targets, report, layout.Load);
                if (run is null)
                {
                    // the load's own failure is printed; what the servers said says why
                    foreach (ServerProcess p in started)
                        Console.WriteLine(p.Describe());
                    return 1;
                }
                summaries.Add(Summarize(server, run, counts, started.Count, layout, postgresCores));
                notes.AddRange(run.Result.Notes.Select(n => $"{Path.GetFileName(Path.GetDirectoryName(server))}: {n}"));
            }
            finally
            {
                foreach (ServerProcess p in started)
                    await p.DisposeAsync();
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Scale-out of the shared store, {players:N0} players, {perInstance} clients per instance, {seconds} s of posting per count " +
                          $"({Environment.ProcessorCount} cores shared with other work: load average {ReadyScaledBench.LoadAverage()} at the end)");
        foreach (string summary in summaries)
            Console.WriteLine(summary);
        foreach (string n in notes)
            Console.WriteLine("Note: " + n);
        return report.Failed ? 1 : 0;
    }

    private static string Summarize(string server, LoadRun run, int[] counts, int processes, Layout layout, int postgresCores)
    {
        var w = new StringWriter();
        w.WriteLine($"  {server}");
        w.WriteLine($"    | instances | posts/s | × one | post p50 / p99 | page@mid p99 | busy page p99 | rank p99 | CPU per post: service / PostgreSQL / Redis / all | share of cores: instances / PostgreSQL / Redis / load |");
        w.WriteLine($"    |---|---|---|---|---|---|---|---|---|");
        double? one = null;
        Row? Find(string target, string pair) => run.Result.Rows.FirstOrDefault(r => r.System == target && r.Pair == pair);
        foreach (int n in counts)
        {
            string name = $"{n}x";
            if (!run.Result.Posts.TryGetValue(name, out long posts) || posts == 0)
            {
                w.WriteLine($"    | {n} | no posts | | | | | | |");
                continue;
            }
            double rate = Find(name, "posts")!.Value;
            one ??= n == 1 ? rate : null;
            Dictionary<string, TimeSpan> cpu = run.PostCpu[name];
            TimeSpan serviceCpu = TimeSpan.Zero;
            for (int k = 0; k < processes; k++)
                serviceCpu += cpu[$"service{k}"];
            double service = serviceCpu.TotalMicroseconds / posts, pg = cpu["postgres"].TotalMicroseconds / posts, rd = cpu["redis"].TotalMicroseconds / posts;
            double loader = run.Result.Rows.FirstOrDefault(r => r.System == name && r.What.StartsWith("load generator CPU", StringComparison.Ordinal))?.Value ?? double.NaN;
            double seconds = run.PostWall[name].TotalSeconds;
            double Share(TimeSpan used, int cores) => used.TotalSeconds / seconds / cores;
            double instancesShare = Share(serviceCpu, n * CoresPerInstance), pgShare = Share(cpu["postgres"], postgresCores), redisShare = Share(cpu["redis"], 1);
            double loadShare = loader * posts / 1e6 / seconds / layout.LoadCores;
            string mid = Find(name, run.Result.Rows.Where(r => r.System == name && r.Pair?.StartsWith("page ", StringComparison.Ordinal) == true).Select(r => r.Pair!).Skip(1).FirstOrDefault() ?? "")?.Second is { } p ? $"{p:0.00} ms" : "-";
            string busy = Find(name, "busy page")?.Second is { } b ? $"{b:0.00} ms" : "-";
            string rank = Find(name, "rank")?.Second is { } r ? $"{r:0.00} ms" : "-";
            string ratio = one is { } o && o > 0 ? $"{rate / o:0.00}" : "-";
            string latency = Find(name, "post latency") is { } pl ? $"{pl.Value:0.0} / {pl.Second:0.0} ms" : "-";
            w.WriteLine($"    | {n} | {rate:#,0} | {ratio} | {latency} | {mid} | {busy} | {rank} | {service:0} / {pg:0} / {rd:0} / {service + pg + rd:0} µs | " +
                        $"{instancesShare:P0} / {pgShare:P0} of {postgresCores} / {redisShare:P0} / {loadShare:P0} of {layout.LoadCores} |");
            double instancesBusy = Share(cpu["cores:instances"], n * CoresPerInstance), pgBusy = Share(cpu["cores:postgres"], postgresCores), redisBusy = Share(cpu["cores:redis"], 1);
            w.WriteLine($"      CPU while posting, by process: {string.Join(", ", cpu.Where(c => !c.Key.StartsWith("cores:", StringComparison.Ordinal)).Select(c => $"{c.Key} {c.Value.TotalSeconds:0.00} s"))} in {seconds:0.00} s; " +
                        $"the pinned cores busy with any process: instances' {instancesBusy:P0}, PostgreSQL's {pgBusy:P0}, Redis's {redisBusy:P0}");
            // What other processes took of the pinned cores: with much of it, a count is not core for core.
            double othersInstances = instancesBusy - instancesShare, othersPostgres = pgBusy - pgShare, othersRedis = redisBusy - redisShare;
            if (Math.Max(othersInstances, Math.Max(othersPostgres, othersRedis)) >= Disturbed)
                w.WriteLine($"      disturbed: other processes took {Math.Max(0, othersInstances):P0} of the instances' cores, {Math.Max(0, othersPostgres):P0} of PostgreSQL's, {Math.Max(0, othersRedis):P0} of Redis's");
            if (n > 1 && one is { } single && single > 0)
            {
                // Each side's share of its cores at n times one instance's rate, at the CPU per post measured with n.
                double linear = n * single;
                double Need(double microsPerPost, int cores) => microsPerPost * linear / 1e6 / cores;
                var needs = new[] { ("the instances", Need(service, n * CoresPerInstance)), ("PostgreSQL", Need(pg, postgresCores)), ("Redis", Need(rd, 1)) };
                (string first, double most) = needs.MaxBy(x => x.Item2);
                w.WriteLine($"      at {n} × one ({linear:#,0} posts/s) and this CPU per post: instances {needs[0].Item2:P0}, PostgreSQL {needs[1].Item2:P0}, Redis {needs[2].Item2:P0} of their cores" +
                            (most >= Saturated ? $"; {first} would run out first" : ""));
            }
            var full = new List<string>();
            if (pgShare >= Saturated)
                full.Add($"PostgreSQL saturates at {pgShare:P0} of its {postgresCores} cores");
            if (redisShare >= Saturated)
                full.Add($"Redis saturates at {redisShare:P0} of its core");
            if (loadShare >= Saturated)
                full.Add($"the load process saturates at {loadShare:P0} of its {layout.LoadCores} cores (the figure is the load's, not the service's)");
            if (full.Count > 0)
                w.WriteLine($"      with {n}: {string.Join("; ", full)}");
        }
        return w.ToString().TrimEnd();
    }

    /// <summary>The busy time of the listed cores ("0-1,4-5") since boot, whatever ran on them, from /proc/stat.</summary>
    private static TimeSpan CoreBusy(string cpus)
    {
        var wanted = new HashSet<int>();
        foreach (string part in cpus.Split(','))
        {
            string[] r = part.Split('-');
            int from = int.Parse(r[0], CultureInfo.InvariantCulture), to = r.Length > 1 ? int.Parse(r[1], CultureInfo.InvariantCulture) : from;
            for (int c = from; c <= to; c++)
                wanted.Add(c);
        }
        long ticks = 0;
        foreach (string line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3]))
                continue;
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!wanted.Contains(int.Parse(f[0].AsSpan(3), CultureInfo.InvariantCulture)))
                continue;
            // user nice system idle iowait irq softirq steal: all but idle and iowait.
            for (int i = 1; i <= 8 && i < f.Length; i++)
            {
                if (i != 4 && i != 5)
                    ticks += long.Parse(f[i], CultureInfo.InvariantCulture);
            }
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>Sets the cores of every thread of the processes (taskset -a -p); a process that ended meanwhile is skipped.</summary>
    private static void Pin(IEnumerable<int> pids, string cpus)
    {
        foreach (int pid in pids)
        {
            var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "-a", "-p", "-c", cpus, pid.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
    }

    /// <summary>Which cores each side gets: the instances two each from core 0, then PostgreSQL, Redis, and the rest to the load.</summary>
    private sealed record Layout(string[] Instances, string Postgres, string Redis, string Load, int LoadCores)
    {
        public static Layout? Make(int instances, int postgresCores)
        {
            int cores = Environment.ProcessorCount;
            int next = instances * CoresPerInstance;
            int loadFrom = next + postgresCores + 1;
            if (cores - loadFrom < 2)
                return null;
            string Range(int from, int count) => count == 1 ? $"{from}" : $"{from}-{from + count - 1}";
            return new Layout(Enumerable.Range(0, instances).Select(i => Range(i * CoresPerInstance, CoresPerInstance)).ToArray(),
                Range(next, postgresCores), Range(next + postgresCores, 1), Range(loadFrom, cores - loadFrom), cores - loadFrom);
        }
    }

    /// <summary>One instance: the real server under taskset, with the bench's limits lifted.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly List<string> _output = new();

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public static ServerProcess Start(string server, string cpus, int port, string connection, string redis)
        {
            var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[]
                     {
                         "-c", cpus, server, "serve", "--urls", $"http://127.0.0.1:{port}", "--redis", redis, "--metrics-urls", "none",
                         // The load drives each ticket, and logs in every client from 127.0.0.1, far past a player's limits.
                         "--rate", "1000000", "--burst", "1000000", "--login-rate", "1000000", "--login-burst", "1000000",
                         "--account-rate", "1000000000", "--account-burst", "1000000", "--log-level", "warning",
                     })
                psi.ArgumentList.Add(a);
            // The password stays off the command line.
            psi.Environment["TESSALOOM_STORE"] = "postgres:" + connection + ";Maximum Pool Size=64";
            var p = new ServerProcess(Process.Start(psi) ?? throw new InvalidOperationException("The server did not start."), port);
            p._process.OutputDataReceived += p.OnLine;
            p._process.ErrorDataReceived += p.OnLine;
            p._process.BeginOutputReadLine();
            p._process.BeginErrorReadLine();
            return p;
        }

        private void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (_output)
            {
                _output.Add(e.Data);
                if (_output.Count > 200)
                    _output.RemoveAt(0);
            }
        }

        /// <summary>The CPU time of the server (taskset runs it in its own process, which it replaces).</summary>
        public TimeSpan Cpu()
        {
            try
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }

        /// <summary>Whether the server still runs (or how it ended), and its last lines.</summary>
        public string Describe()
        {
            _process.Refresh();
            string state = _process.HasExited ? $"ended with exit code {_process.ExitCode}" : "still running";
            lock (_output)
                return $"The server on port {Port} {state}; its last lines:{Environment.NewLine}    " + string.Join(Environment.NewLine + "    ", _output.TakeLast(20));
        }

        public async Task WaitReadyAsync(HttpClient http)
        {
            var watch = Stopwatch.StartNew();
            while (true)
            {
                if (_process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120))
                {
                    lock (_output)
                        throw new InvalidOperationException($"The server on port {Port} was not ready: " + string.Join(Environment.NewLine, _output.TakeLast(10)));
                }
                try
                {
                    using HttpResponseMessage r = await http.GetAsync($"http://127.0.0.1:{Port}/health/ready");
                    if (r.IsSuccessStatusCode)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                await Task.Delay(50);
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
