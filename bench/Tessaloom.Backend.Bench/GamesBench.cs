using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Storage;
using Tessaloom.Backend.Tests.Support;
using Tessaloom.Rules;

namespace Tessaloom.Backend.Bench;

/// <summary>
/// What verified scores cost: the replay of a 70-move game on one core (the service's check, in this
/// process, before anything else runs), and score posts through games/finish beside direct posts of
/// the same scores, at a million players, in alternating slices of one run. The service runs in this
/// process on a seeded database; a second process of this program drives it (so its CPU is not the
/// service's), each client logging in once and then, per iteration, either posting its score to the
/// three boards or starting a game and finishing it with its moves.
/// </summary>
public static class GamesBench
{
    private const string Title = "tessaloom";
    private const int MovesPerGame = 70;
    private const int PoolSize = 256;
    /// <summary>
    /// The number of slices the time of each kind is cut into: 10 s of a kind runs as ten slices of
    /// 1 s.
    /// </summary>
    private const int Slices = 10;

    public const string Usage = """
        Usage: tessaloom-backend-bench games [--players N] [--clients N] [--seconds S]
          Prints the CPU of verifying a 70-move game (parse + replay, µs per game on one core), then
          posts/s through games/finish (a game started and finished per post) beside direct
          statistics/update posts of the same scores, with the service's CPU per post of each kind.
          Defaults: 1,000,000 players, 64 clients, 10 s of each kind, in 10 alternating slices.
        """;

    /// <summary>Real games cut to 70 moves: a greedy player's, from fixed seeds, so both processes make the same ones.</summary>
    internal static PlayedGame[] Pool()
    {
        // The loop runs until 256 games are kept, so the number of seeds tried is open. The order
        // is fixed by the seeds.
        var pool = new List<PlayedGame>(PoolSize);
        for (ulong seed = 0x6A3E_5000_0000_0000UL; pool.Count < PoolSize; seed += 104_729)
        {
            PlayedGame g = PlayedGames.Play(seed, MovesPerGame);
            // A game that ended before the cap has fewer moves and is dropped, so the pool's games
            // all have the same length and the cost per game is comparable.
            if (g.Moves.Count == MovesPerGame)
                pool.Add(g);
        }
        return pool.ToArray();
    }

    /// <summary>"play SEED [MOVES]": a greedy player's game from a seed handed out by games/start, as the body of games/finish (without the id).</summary>
    public static int Play(string[] args)
    {
        if (args.Length is < 1 or > 2 || !ShapeSequence.TryParse(args[0], out ulong seed))
        {
            Console.Error.WriteLine("Usage: tessaloom-backend-bench play SEED [MOVES]   (SEED: the 16 hex digits of games/start)");
            return 2;
        }
        // A MOVES value that is not a positive whole number is not refused: "play SEED 0" plays
        // with the default cap of 400.
        int max = args.Length == 2 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 400;
        PlayedGame game = PlayedGames.Play(seed, max);
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["moves"] = game.MoveText, ["score"] = game.Score }));
        return 0;
    }

    /// <summary>
    /// Returns 0 on success, 1 when the load process or any measured request failed, and 2 for bad
    /// arguments.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // DriveAsync passes this word to its child, which must take this branch before the options
        // are parsed, because the address that follows is not an option.
        if (args.Length > 0 && args[0] == "load")
            return await LoadAsync(args[1..]);
        int players = 1_000_000, clients = 64, seconds = 10;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Reads the value after the current option and moves i onto it, so the loop's own
                // step then skips it. The name was copied to a beforehand, so the message still
                // names the option after i has moved.
                int Int() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
                    ? v : throw new ArgumentException($"{a} needs a positive whole number.");
                switch (a)
                {
                    case "--players": players = Int(); break;
                    case "--clients": clients = Int(); break;
                    case "--seconds": seconds = Int(); break;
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

        // This comes before the host starts because MeasureVerify reads the CPU time of the whole
        // process, and a running service would be counted in it.
        PlayedGame[] pool = Pool();
        (double cpuUs, double wallUs, long games) = MeasureVerify(pool);
        Console.WriteLine($"verify a {MovesPerGame}-move game (parse + replay), one core: {cpuUs:0.0} µs CPU per game ({wallUs:0.0} µs wall, {games:N0} games)");

        string folder = Path.Combine(Path.GetTempPath(), "tessaloom-games-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string db = Path.Combine(folder, "bench.db");
            // The fixed seed gives the imported players the same scores in each run, which keeps
            // runs comparable.
            var random = new Random(12345);
            // The block closes the seeding store before the host opens the same database file.
            using (SqliteBackendStore store = SqliteBackendStore.Open(db, TimeSpan.FromSeconds(5)))
            {
                await store.EnsureTitleAsync(Title, DateTimeOffset.UtcNow);
                await store.ImportPlayersWithStatisticAsync(Title, "score", players, _ => random.Next(0, 5_000_000), DateTimeOffset.UtcNow);
            }
            BackendOptions options = Program.LoadOptions();
            options.DatabasePath = db;
            // direct posts are measured beside the finishes: the switch stays off
            options.VerifiedScores = false;
            // Starts at -1 because Increment returns the new value: the first game gets pool[0],
            // the 256th pool[255] and the 257th pool[0] again. The increment is atomic since
            // requests can ask for seeds at the same time.
            long drawn = -1;
            options.GameSeeds = () => pool[(int)(Interlocked.Increment(ref drawn) % pool.Length)].Seed;
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder that holds its database.
            await using BackendHost host = BackendHost.Start(options);
            Uri uri = await host.Ready;
            // Clears the garbage left by seeding and replaying now, so that collecting it is not
            // charged to the first slices.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return await DriveAsync($"127.0.0.1:{uri.Port}", clients, seconds, players, cpuUs);
        }
        finally
        {
            // A folder that can't be deleted for an I/O reason is left behind, and the result of
            // the run stands.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The service's check alone, on this thread, for two seconds: the move list read and replayed from its seed.</summary>
    private static (double CpuUs, double WallUs, long Games) MeasureVerify(PlayedGame[] pool)
    {
        // The move texts are fetched once up front, so that the timed loop holds just parsing and
        // replaying.
        string[] texts = pool.Select(g => g.MoveText).ToArray();
        // Adds up the scores so that the replay's results are used, and the check for zero after
        // the loop can tell that games were really scored.
        int checksum = 0;
        // Untimed rounds that let the runtime compile the parse and replay code before the clock
        // starts.
        for (int i = 0; i < 2_000; i++)
            checksum += Verify(pool[i % pool.Length].Seed, texts[i % pool.Length]);
        using Process self = Process.GetCurrentProcess();
        TimeSpan cpu0 = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        long n = 0;
        // The clock is looked at once per pass over the pool, so the run goes a little past two
        // seconds and n is a multiple of the pool's size.
        while (watch.Elapsed.TotalSeconds < 2)
        {
            for (int i = 0; i < pool.Length; i++, n++)
                checksum += Verify(pool[i].Seed, texts[i]);
        }
        watch.Stop();
        // Drops what the Process object has cached, so that the second CPU reading is a current
        // one.
        self.Refresh();
        TimeSpan cpu = self.TotalProcessorTime - cpu0;
        if (checksum == 0)
            throw new InvalidOperationException("the games earned nothing");
        // Both totals are divided by the games played: 100 passes over 256 games are 25,600, so
        // 2,000,000 µs of wall time come to about 78.1 µs a game. The CPU figure covers all
        // threads of the process, so it can exceed the wall figure.
        return (cpu.TotalMicroseconds / n, watch.Elapsed.TotalMicroseconds / n, n);
    }

    /// <summary>
    /// Parses the text and replays it, and returns the score the replay reached. A text that
    /// doesn't parse or a refused move throws and ends the benchmark, so a broken game can't pass
    /// as a fast one.
    /// </summary>
    private static int Verify(ulong seed, string moves)
    {
        if (!MoveList.TryParse(moves, 20_000, out List<Move> list, out string error))
            throw new InvalidOperationException(error);
        ReplayOutcome o = RulesGame.Replay(seed, list);
        if (!o.Ok)
            throw new InvalidOperationException($"move {o.FailedAt + 1} refused: {o.Fault}");
        return o.Score;
    }

    /// <summary>Starts the load process against the service and reads this process's CPU around each of its slices.</summary>
    private static async Task<int> DriveAsync(string address, int clients, int seconds, int players, double cpuUs)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When the program was started through the dotnet host, the process path is the host and
        // not this program, so the assembly has to be its first argument. A program started from
        // its own executable needs no such argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (string a in new[] { "games", "load", address, clients.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // Turns server garbage collection off for the child alone; this process, where the service
        // runs, keeps its own setting.
        psi.Environment["DOTNET_gcServer"] = "0";
        using Process load = Process.Start(psi)!;
        using Process self = Process.GetCurrentProcess();
        // The keys must equal the kinds that LoadAsync writes in its marks and result keys, since
        // a mark with an unknown kind would throw here.
        var cpu = new Dictionary<string, TimeSpan> { ["direct"] = TimeSpan.Zero, ["finish"] = TimeSpan.Zero, ["start+finish"] = TimeSpan.Zero };
        var sys = new Dictionary<string, TimeSpan>(cpu);
        TimeSpan begin = TimeSpan.Zero, beginSys = TimeSpan.Zero;
        // Reading stdout starts before the stderr loop, because a child blocked on a full stdout
        // pipe would never close stderr and both processes would wait for each other.
        Task<string> stdout = load.StandardOutput.ReadToEndAsync();
        string? line;
        while ((line = await load.StandardError.ReadLineAsync()) is not null)
        {
            if (line.StartsWith('@'))
            {
                self.Refresh();
                string[] mark = line[1..].Split(' ');
                if (mark[0] == "begin")
                {
                    // CPU is read as the mark arrives and the difference is added at the end mark.
                    // What the service spends between an end and the next begin, such as filling
                    // the stock of seeds, is charged to no kind.
                    begin = self.TotalProcessorTime;
                    beginSys = self.PrivilegedProcessorTime;
                }
                else
                {
                    cpu[mark[1]] += self.TotalProcessorTime - begin;
                    sys[mark[1]] += self.PrivilegedProcessorTime - beginSys;
                }
            }
            else
            {
                Console.WriteLine("  " + line);
            }
        }
        await load.WaitForExitAsync();
        if (load.ExitCode != 0)
        {
            Console.Error.WriteLine($"The load process failed with exit code {load.ExitCode}.");
            return 1;
        }
        var result = JsonSerializer.Deserialize<Dictionary<string, double>>(await stdout)!;
        // Successful posts over the time the slices really took, so 50,000 posts in 10 s give
        // 5,000/s.
        double Rate(string k) => result[k + " posts"] / result[k + " seconds"];
        // The CPU of all slices of a kind over its successful posts: 20 s of CPU for 100,000 posts
        // is 200 µs. Work on failed requests is in the CPU but not in the divisor.
        string Cpu(string k) => $"{cpu[k].TotalMicroseconds / result[k + " posts"]:0.0} µs ({sys[k].TotalMicroseconds / result[k + " posts"]:0} system)";
        Console.WriteLine();
        Console.WriteLine($"Verified score posts: {players:N0} players, {clients} clients, {Environment.ProcessorCount} cores, {seconds} s of each kind in {Slices} slices taking turns");
        Console.WriteLine($"| {"measure",-70} | {"value",-24} |");
        Console.WriteLine($"|{new string('-', 72)}|{new string('-', 26)}|");
        void Line(string what, string value) => Console.WriteLine($"| {what,-70} | {value,24} |");
        Line("verify a 70-move game (parse + replay), one core", $"{cpuUs:0.0} µs");
        Line("direct posts/s (statistics/update, 3 boards)", $"{Rate("direct"):#,0} /s");
        Line("posts/s through games/finish (70-move games, seeds from the stock)", $"{Rate("finish"):#,0} /s");
        Line("games/finish / direct", $"{Rate("finish") / Rate("direct"):0.00} ×");
        Line("games/start + games/finish per second (a seed fetched for each)", $"{Rate("start+finish"):#,0} /s");
        Line("(games/start + games/finish) / direct", $"{Rate("start+finish") / Rate("direct"):0.00} ×");
        Line("service CPU per direct post", Cpu("direct"));
        Line("service CPU per games/finish", Cpu("finish"));
        Line("service CPU per games/start + games/finish", Cpu("start+finish"));
        foreach (string k in new[] { "direct", "finish", "start+finish" })
            Line($"latency p50 / p99, {k}", $"{result[k + " p50"]:0.00} / {result[k + " p99"]:0.00} ms");
        // Checked after the table is printed, so the figures can still be read although the exit
        // code reports the failure.
        if (result["errors"] > 0)
        {
            Console.Error.WriteLine($"{result["errors"]} requests failed.");
            return 1;
        }
        return 0;
    }

    // ---- the load process ---------------------------------------------------------------------

    private static async Task<int> LoadAsync(string[] args)
    {
        // The arguments are positional, in the order DriveAsync adds them: address, clients,
        // seconds.
        IPEndPoint endpoint = IPEndPoint.Parse(args[0]);
        int clients = int.Parse(args[1], CultureInfo.InvariantCulture);
        // Held as a double so that dividing by Slices keeps the fraction: 5 s in ten slices gives
        // 0.5 s, where whole-number division would give 0 and no timed posts.
        double seconds = int.Parse(args[2], CultureInfo.InvariantCulture);
        // Keyed by the seed's text form, which must match the text that games/start answers with,
        // because FinishOne finds the moves through it.
        Dictionary<string, PlayedGame> bySeed = Pool().ToDictionary(g => ShapeSequence.Format(g.Seed));
        PlayedGame[] pool = bySeed.Values.ToArray();

        var connections = new HttpConnection[clients];
        var post = new byte[clients][];
        var start = new byte[clients][];
        var finish = new byte[clients][];
        for (int i = 0; i < clients; i++)
        {
            // Each client has its own connection for the whole run and awaits one answer before
            // its next request, which HttpConnection needs as its buffers serve one exchange at a
            // time.
            HttpConnection c = connections[i] = await HttpConnection.ConnectAsync(endpoint);
            int status = await c.PostAsync(c.Template($"/v1/titles/{Title}/login/device", null), Encoding.UTF8.GetBytes($"{{\"deviceId\":\"games-bench-{i}\",\"createAccount\":true}}"));
            if (status != 200)
                throw new IOException($"login answered {status}");
            using JsonDocument doc = JsonDocument.Parse(c.Body.ToArray());
            string ticket = doc.RootElement.GetProperty("sessionTicket").GetString()!;
            // The ticket is part of the request head, so the three heads are built once per client
            // and reused for all its posts.
            post[i] = c.Template($"/v1/titles/{Title}/statistics/update", ticket);
            start[i] = c.Template($"/v1/titles/{Title}/games/start", ticket);
            finish[i] = c.Template($"/v1/titles/{Title}/games/finish", ticket);
        }

        long errors = 0;
        string? firstError = null;
        string[] kinds = { "direct", "finish", "start+finish" };
        // These totals need no lock: Slice adds to them after all its client tasks have ended, and
        // slices run one after another.
        var lat = kinds.ToDictionary(k => k, _ => new List<double>());
        var done = kinds.ToDictionary(k => k, _ => 0L);
        var took = kinds.ToDictionary(k => k, _ => 0.0);

        async Task Direct(int client, int n)
        {
            // Clients begin at different games and walk round the pool: client 3 in its iteration
            // 254 takes 257 % 256, game 1.
            int score = pool[(client + n) % pool.Length].Score;
            byte[] body = Encoding.UTF8.GetBytes($"{{\"statistics\":[{{\"statisticName\":\"score\",\"value\":{score}}},{{\"statisticName\":\"score_daily\",\"value\":{score}}},{{\"statisticName\":\"score_weekly\",\"value\":{score}}}]}}");
            int status = await connections[client].PostAsync(post[client], body);
            if (status != 200)
                throw new IOException($"statistics/update answered {status}: {Encoding.UTF8.GetString(connections[client].Body)}");
        }

        async Task<(string GameId, string Seed)> Start(int client)
        {
            HttpConnection c = connections[client];
            int status = await c.PostAsync(start[client], "{}"u8.ToArray());
            if (status != 200)
                throw new IOException($"games/start answered {status}: {Encoding.UTF8.GetString(c.Body)}");
            using JsonDocument doc = JsonDocument.Parse(c.Body.ToArray());
            return (doc.RootElement.GetProperty("gameId").GetString()!, doc.RootElement.GetProperty("seed").GetString()!);
        }

        async Task FinishOne(int client, (string GameId, string Seed) started)
        {
            HttpConnection c = connections[client];
            // The service draws its seeds from an identical pool, so the lookup succeeds; a seed
            // from elsewhere would throw and count as a failed request in a timed slice.
            PlayedGame game = bySeed[started.Seed];
            byte[] body = Encoding.UTF8.GetBytes($"{{\"gameId\":\"{started.GameId}\",\"moves\":\"{game.MoveText}\",\"score\":{game.Score}}}");
            int status = await c.PostAsync(finish[client], body);
            if (status != 200)
                throw new IOException($"games/finish answered {status}: {Encoding.UTF8.GetString(c.Body)}");
        }

        // As the game plays: seeds fetched ahead into a stock, one finish a game.
        var stock = Enumerable.Range(0, clients).Select(_ => new Queue<(string, string)>()).ToArray();
        long ranDry = 0;
        async Task Finish(int client, int n)
        {
            // With an empty stock the start request falls inside the timed operation, which raises
            // the latency and CPU shown for "finish". ranDry counts these cases so the output can
            // say so.
            if (!stock[client].TryDequeue(out var started))
            {
                Interlocked.Increment(ref ranDry);
                started = await Start(client);
            }
            await FinishOne(client, started);
        }

        async Task StartAndFinish(int client, int n) => await FinishOne(client, await Start(client));

        // Fills each client's queue up to perClient, keeping what is left from the slice before. A
        // client touches just its own queue, so the parallel tasks don't collide. A failed start
        // is not tallied here: it ends the load process.
        async Task TopUp(int perClient)
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                while (stock[client].Count < perClient)
                    stock[client].Enqueue(await Start(client));
            })));
        }

        async Task Slice(string kind, Func<int, int, Task> operation)
        {
            // Written before the clients start, and the end mark after the last has finished, so
            // that the service's work for this slice falls between the two CPU readings.
            Console.Error.WriteLine($"@begin {kind}");
            var watch = Stopwatch.StartNew();
            var perClient = new List<double>[clients];
            await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
            {
                var mine = perClient[client] = new List<double>(4096);
                int n = 0;
                // The time is tested between operations, so a request under way at the deadline
                // still completes and counts. The elapsed time added below includes that overrun.
                while (watch.Elapsed.TotalSeconds < seconds / Slices)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        await operation(client, n++);
                        mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                    catch (Exception e)
                    {
                        Interlocked.Increment(ref errors);
                        // Stores the message if none is there yet, so the first failure of the run
                        // is kept.
                        Interlocked.CompareExchange(ref firstError, e.Message, null);
                        // The client sits out the rest of this slice; the next slice starts it
                        // again on the same connection. The failed operation leaves no latency and
                        // isn't counted as done.
                        break;
                    }
                }
            })));
            took[kind] += watch.Elapsed.TotalSeconds;
            Console.Error.WriteLine($"@end {kind}");
            foreach (List<double> l in perClient)
            {
                done[kind] += l.Count;
                lat[kind].AddRange(l);
            }
        }

        // a first round of each, untimed: every client has its entries and the code paths are warm
        for (int i = 0; i < clients; i++)
        {
            await Direct(i, 0);
            await StartAndFinish(i, 0);
        }
        Console.Error.WriteLine($"Posting from {clients} clients, {seconds} s of each kind in {Slices} slices that take turns ...");
        int stockPerClient = 0;
        for (int slice = 0; slice < Slices; slice++)
        {
            // The order is rotated by slice % 3, so no kind has a fixed place: slice 0 begins with
            // direct, slice 1 with finish, slice 2 with start+finish, and slice 3 is like slice 0.
            var order = new List<(string, Func<int, int, Task>)> { ("direct", Direct), ("finish", Finish), ("start+finish", StartAndFinish) };
            for (int turn = 0; turn < slice % 3; turn++)
            {
                order.Add(order[0]);
                order.RemoveAt(0);
            }
            foreach (var (kind, operation) in order)
            {
                // The first slice gets 400 seeds a client. Later ones get twice the average
                // finishes per client and slice so far, plus 50, and never less than before:
                // 38,400 finishes after two slices with 64 clients are 300 each, so the stock
                // becomes 650.
                if (kind == "finish")
                {
                    // untimed: the stock is fetched ahead, as the game fetches it after its login
                    stockPerClient = Math.Max(stockPerClient, slice == 0 ? 400 : (int)(2.0 * done["finish"] / slice / clients) + 50);
                    await TopUp(stockPerClient);
                }
                // Awaited before the next kind begins, so two kinds never load the service at
                // once.
                await Slice(kind, operation);
            }
        }
        if (ranDry > 0)
            Console.Error.WriteLine($"{ranDry} finishes found the stock empty and started their game first");
        if (firstError is not null)
            Console.Error.WriteLine($"{errors} requests failed, the first: {firstError}");
        foreach (HttpConnection c in connections)
            c.Dispose();
        // The parent parses the whole of stdout as this one object, so progress and error messages
        // must go to stderr. Failures travel in "errors", since this process returns 0 in spite of
        // them.
        var result = new Dictionary<string, double> { ["errors"] = errors };
        foreach (string k in kinds)
        {
            result[k + " posts"] = done[k];
            result[k + " seconds"] = took[k];
            // Percentile sorts a copy and takes the nearest rank: for five latencies p50 is index
            // ceil(2.5) - 1 = 2, the third smallest.
            result[k + " p50"] = LoadGenerator.Percentile(lat[k].ToArray(), 50);
            result[k + " p99"] = LoadGenerator.Percentile(lat[k].ToArray(), 99);
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }
}
