/*
 * Checks the server from the operator's side, at three depths. Option handling runs
 * ServerCommandLine inside the test with captured output, start-up behaviour runs the real program
 * as a child process, and log content is read from a TestService whose logger collects lines in a
 * list. The process tests first wait for the listening address, then send requests, then examine
 * output, metrics and files. Log lines can arrive after the answer they belong to, so the tests
 * wait for a line with a bound before they judge the log.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Cli;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

/// <summary>The standalone server as an operator runs it: its version, its logs, its metrics, where it keeps its database.</summary>
public class OperationsTests
{
    /// <summary>
    /// Runs the command line inside the test process. Variables are looked up in the given
    /// dictionary and not in the machine's environment, so a developer's own settings cannot change
    /// a result; a null dictionary means that none is set.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunCliAsync(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var cli = new ServerCommandLine(stdout, stderr, name => env is not null && env.TryGetValue(name, out string? v) ? v : null, privileged: false);
        int code = await cli.RunAsync(args, CancellationToken.None);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task Version_prints_the_build_version()
    {
        var (code, stdout, _) = await RunCliAsync(null, "--version");
        Assert.Equal(0, code);
        // Allows a suffix directly after the three numbers, as in 1.2.3-beta. The next check ties
        // those numbers to the assembly's version, whose ToString(3) leaves out the fourth part.
        Assert.Matches(@"^tessaloom-server \d+\.\d+\.\d+\S*\s*$", stdout);
        Assert.StartsWith("tessaloom-server " + typeof(ServerCommandLine).Assembly.GetName().Version!.ToString(3), stdout);
    }

    [Theory]
    [InlineData("--log-level", "loud", "--log-level is trace")]
    [InlineData("--log-format", "xml", "--log-format is simple or json")]
    [InlineData("--metrics-urls", "http://127.0.0.1:18290", "--metrics-urls must differ from --urls")]
    public async Task Wrong_observability_options_are_refused_before_anything_starts(string option, string value, string message)
    {
        using var folder = new TempFolder();
        // The value given for --urls is the one the third case repeats for --metrics-urls, which
        // makes the clash.
        var (code, _, stderr) = await RunCliAsync(null, "--db", folder.File("b.db"), "--urls", "http://127.0.0.1:18290", option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // Shows the order of things: options are judged before the store is opened, so a mistyped
        // one leaves no database file behind.
        Assert.False(File.Exists(folder.File("b.db")));
    }

    /// <summary>
    /// The rows spell out the order of precedence. STATE_DIRECTORY wins, and of a colon-separated
    /// list its first entry. Next comes XDG_STATE_HOME, for root as well, but a relative path there
    /// is passed over, so the fourth row falls through to HOME. With neither, root gets
    /// /var/lib/tessaloom and others the folder under HOME. Empty counts as unset, and with nothing
    /// left the result is null.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string?> StateFolders => new()
    {
        // STATE_DIRECTORY, XDG_STATE_HOME, HOME, root, folder
        { "/var/lib/tessaloom", "/home/a/.state", "/home/a", false, "/var/lib/tessaloom" },
        { "/var/lib/one:/var/lib/two", null, null, true, "/var/lib/one" },
        { null, "/home/a/.state", "/home/a", true, "/home/a/.state/tessaloom-server" },
        { null, "relative/state", "/home/a", false, "/home/a/.local/state/tessaloom-server" },
        { null, null, "/home/a", true, "/var/lib/tessaloom" },
        { null, null, "/home/a", false, "/home/a/.local/state/tessaloom-server" },
        { "", "", null, false, null },
    };

    [Theory]
    [MemberData(nameof(StateFolders))]
    public void The_default_database_lives_in_the_state_folder(string? stateDirectory, string? xdgStateHome, string? home, bool root, string? expected)
    {
        // A null value in the dictionary reads the same as a missing key, so null in a row means
        // that the variable is unset.
        var env = new Dictionary<string, string?> { ["STATE_DIRECTORY"] = stateDirectory, ["XDG_STATE_HOME"] = xdgStateHome, ["HOME"] = home };
        Assert.Equal(expected, StateFolder.Resolve(n => env.GetValueOrDefault(n), root));
    }

    /// <summary>
    /// One run of the real program as a service manager starts it: the database lands in
    /// $STATE_DIRECTORY, the log is JSON lines with UTC times and an access line per request (no
    /// ticket in it), and /metrics answers on its own address only, with the service's counters and
    /// the request durations by route and status.
    /// </summary>
    [Fact]
    public async Task The_server_logs_json_serves_metrics_apart_and_keeps_its_database_in_the_state_folder()
    {
        using var folder = new TempFolder();
        string state = Path.Combine(folder.Path, "state");
        Directory.CreateDirectory(state);
        // The metrics port has to be known beforehand because the test scrapes it directly. The
        // main address uses port 0, where the system picks one, and is learned from
        // ListeningAsync.
        int metricsPort = LocalServers.FreePort();
        // A burst of 2 lets two logins through, and the rate of 0.001 is meant to give none back
        // while the test runs, so the third is refused. No --db is passed, which leaves the place
        // of the database to STATE_DIRECTORY.
        await using ServerProcess server = ServerProcess.Start(
            new[] { "--urls", "http://127.0.0.1:0", "--metrics-urls", $"http://127.0.0.1:{metricsPort}", "--log-format", "json", "--access-log", "--login-burst", "2", "--login-rate", "0.001" },
            new Dictionary<string, string> { ["STATE_DIRECTORY"] = state });
        Uri uri = await server.ListeningAsync();
        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(30) };

        // Parses the body whatever the status, so a refusal has to be JSON as well.
        async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, object body, string? ticket = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };
            if (ticket is not null)
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            using HttpResponseMessage r = await http.SendAsync(request);
            return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
        }

        // The counts asserted further down are the sum of the calls from here on: two logins that
        // succeed, one of them creating the account, one score post, one leaderboard read and one
        // login over the limit. Adding a call here changes them.
        var login = await Post("v1/titles/tessaloom/login/device", new { deviceId = "ops-1", createAccount = true });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        string ticket = login.Body.GetProperty("sessionTicket").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await Post("v1/titles/tessaloom/statistics/update", new { statistics = new[] { new { statisticName = "n_game_play", value = 1 } } }, ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("v1/titles/tessaloom/leaderboard/get", new { statisticName = "score", startPosition = 0, maxResultsCount = 10 }, ticket)).Status);
        // Leaves out createAccount, so the success shows the account was found, and the count of
        // created accounts stays at 1.
        Assert.Equal(HttpStatusCode.OK, (await Post("v1/titles/tessaloom/login/device", new { deviceId = "ops-1" })).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("v1/titles/tessaloom/login/device", new { deviceId = "ops-1" })).Status);

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
        using var scraper = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // A single snapshot, taken after the calls; the checks below read this text and do not
        // scrape again.
        string metrics = await scraper.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");

        // Finds the first sample of that name holding all the given label texts and reads what
        // follows its last space: a line like name{limit="logins"} 1 gives 1. The name is matched
        // together with its brace, so a longer name with the same beginning is not taken. Parsing
        // is culture-independent because the format uses a decimal point everywhere.
        double Value(string name, params string[] labels)
        {
            string? line = metrics.Split('\n').FirstOrDefault(l => l.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(l.Contains));
            Assert.True(line is not null, $"no {name} {string.Join(",", labels)} in the scrape:\n{metrics}");
            return double.Parse(line![(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The refused third login is not counted as a login; it appears under the rate limit two
        // checks further on.
        Assert.Equal(2, Value("tessaloom_logins_total"));
        Assert.Equal(1, Value("tessaloom_accounts_created_total"));
        Assert.Equal(1, Value("tessaloom_score_posts_total"));
        Assert.Equal(1, Value("tessaloom_rate_limited_total", "limit=\"logins\""));
        Assert.True(Value("tessaloom_rank_index_load_duration_seconds_count", "index=\"memory\"") >= 1); // every board's index loads at start
        Assert.Equal(1, Value("tessaloom_rank_index_entries"));
        Assert.True(Value("tessaloom_write_batch_size_count", "store=\"sqlite\"") >= 1);
        // The label holds the route template and not the requested path, so requests for different
        // titles fall into one series.
        string route = "http_route=\"/v1/titles/{titleId}/login/device\"";
        // The three login requests split by status: two answered 200, one 429.
        Assert.Equal(2, Value("http_server_request_duration_seconds_count", route, "http_response_status_code=\"200\""));
        Assert.Equal(1, Value("http_server_request_duration_seconds_count", route, "http_response_status_code=\"429\""));
        Assert.Equal(1, Value("http_server_request_duration_seconds_count", "http_route=\"/v1/titles/{titleId}/statistics/update\""));

        Assert.True(File.Exists(Path.Combine(state, StateFolder.DatabaseFileName)));

        // The leaderboard call's access line may be written after its answer was received, so the
        // log is read once that line has arrived.
        await WaitForAsync(() => server.Lines.Any(l => l.Contains("Tessaloom.Backend.Access") && l.Contains("/leaderboard/get")));
        foreach (string line in server.Lines)
        {
            using JsonDocument doc = JsonDocument.Parse(line); // every line one JSON object
            // Parsing each line proves that nothing but JSON is printed. The trailing Z marks UTC,
            // and the ticket must be missing although two of the requests carried it.
            string time = doc.RootElement.GetProperty("Timestamp").GetString()!;
            Assert.EndsWith("Z", time);
            Assert.True(DateTimeOffset.TryParse(time, out _), time);
            Assert.DoesNotContain(ticket, line);
        }
        string access = server.Lines.First(l => l.Contains("Tessaloom.Backend.Access") && l.Contains("/statistics/update"));
        Assert.Contains("POST /v1/titles/tessaloom/statistics/update 200", access);
        Assert.Contains("127.0.0.1", access);
    }

    /// <summary>An upgrade must not start the service on an empty database beside the players' one.</summary>
    [Fact]
    public async Task A_database_an_older_version_left_in_the_working_directory_stays_in_use()
    {
        using var folder = new TempFolder();
        string state = Path.Combine(folder.Path, "state");
        Directory.CreateDirectory(state);
        var env = new Dictionary<string, string> { ["STATE_DIRECTORY"] = state };
        // Metrics are switched off so that neither run depends on the fixed default port being
        // free.
        string[] args = { "--urls", "http://127.0.0.1:0", "--metrics-urls", "none" };
        // The first run makes the old database in the working directory, which is the third
        // argument. The await using block ends that process before the next one starts on the same
        // file.
        await using (ServerProcess first = ServerProcess.Start(args.Concat(new[] { "--db", StateFolder.OldDefaultDatabase }), env, folder.Path))
            await first.ListeningAsync();

        // The same environment and folder, now without --db: the server has to choose between the
        // old file and the state folder by itself.
        await using ServerProcess server = ServerProcess.Start(args, env, folder.Path);
        Uri uri = await server.ListeningAsync();
        string old = Path.Combine(folder.Path, StateFolder.OldDefaultDatabase);
        Assert.True(await server.SaidAsync(l => l.Contains($"using {old} in the working directory as before; move it to {Path.Combine(state, "backend.db")}")), string.Join("\n", server.Lines));
        Assert.Contains(server.Lines, l => l.Contains($"Backend service listening on {uri} with database {old}"));
        // A file here would mean that an empty database had been started beside the one in use.
        Assert.False(File.Exists(Path.Combine(state, "backend.db")));
    }

    [Fact]
    public async Task The_default_metrics_address_taken_by_another_instance_costs_a_warning_not_the_start()
    {
        using var folder = new TempFolder();
        // The default address is taken, by this test or by something else on the machine (just as good),
        // for the whole test: another run's service that held it a moment ago is waited for, so that it
        // cannot let go of it halfway through.
        System.Net.Sockets.TcpListener? taken = null;
        // Up to 300 tries with 100 ms between them, about half a minute. If the port never comes
        // free, taken stays null and the test relies on whoever holds it.
        for (int i = 0; i < 300 && taken is null; i++)
        {
            var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 9464);
            try
            {
                listener.Start();
                taken = listener;
            }
            catch (System.Net.Sockets.SocketException)
            {
                await Task.Delay(100);
            }
        }
        try
        {
            // Without --metrics-urls the default address applies. It is occupied, and the server
            // must still come up and say how to choose another.
            await using ServerProcess server = ServerProcess.Start(new[] { "--db", folder.File("b.db"), "--urls", "http://127.0.0.1:0" });
            await server.ListeningAsync();
            Assert.True(await server.SaidAsync(l => l.Contains("Metrics are off") && l.Contains("--metrics-urls")), string.Join("\n", server.Lines));

            // named explicitly, the same address stops the start with one line
            await using ServerProcess second = ServerProcess.Start(new[] { "--db", folder.File("c.db"), "--urls", "http://127.0.0.1:0", "--metrics-urls", "http://127.0.0.1:9464" });
            // An address asked for by name is not given up with a warning. The code is 1 for a
            // failed start, where wrong options give 2.
            Assert.Equal(1, await second.ExitCodeAsync());
            Assert.True(await second.SaidAsync(l => l.StartsWith("tessaloom-server: cannot start: --metrics-urls http://127.0.0.1:9464", StringComparison.Ordinal)), string.Join("\n", second.Lines));
        }
        finally
        {
            // Null when another program held the port throughout; then there is nothing to
            // release.
            taken?.Stop();
        }
    }

    [Fact]
    public async Task Failed_admin_keys_are_logged_without_the_key_and_limited_per_address()
    {
        var logs = new ListLoggerFactory();
        await using TestService service = await TestService.StartAsync(o =>
        {
            o.AdminKey = "the-right-key";
            o.LoggerFactory = logs;
        });
        // Sends an admin request from the given client and returns the bare status. A null key
        // leaves the header out, which is a different case from a wrong key.
        async Task<int> Titles(HttpClient client, string? key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.BaseUri, "v1/admin/titles"));
            if (key is not null)
                request.Headers.Add("X-Admin-Key", key);
            using HttpResponseMessage r = await client.SendAsync(request);
            return (int)r.StatusCode;
        }

        using HttpClient guesser = service.ClientFrom("127.0.0.2");
        var answers = new List<int>();
        // Uses up the whole allowance. The first try has no key at all and counts as a failure
        // like the wrong ones; each is still answered 403, and the next gets 429.
        for (int i = 0; i < AdminKeyGuard.Burst; i++)
            answers.Add(await Titles(guesser, i == 0 ? null : $"guess-{i}"));
        Assert.All(answers, a => Assert.Equal(403, a));
        Assert.Equal(429, await Titles(guesser, "guess-x"));
        // spent: even the right key waits now, from that address
        Assert.Equal(429, await Titles(guesser, "the-right-key"));
        // another address is not held up
        using HttpClient op = service.ClientFrom("127.0.0.3");
        Assert.Equal(200, await Titles(op, "the-right-key"));
        // the bucket refills on the service's clock
        service.Clock.Advance(AdminKeyGuard.Refill);
        // One refill period gives back enough for a try, and the right key is accepted again from
        // the address that was held up.
        Assert.Equal(200, await Titles(guesser, "the-right-key"));

        string[] lines;
        // The server may log from other threads while the test reads, so the list is copied under
        // its lock and examined outside it.
        lock (logs.Lines)
            lines = logs.Lines.ToArray();
        Assert.Equal(AdminKeyGuard.Burst, lines.Count(l => l.Contains("Admin call refused from 127.0.0.2")));
        // Two calls were answered 429 but one line is logged, so continued guessing does not add a
        // line per call.
        Assert.Single(lines, l => l.Contains("Admin calls from 127.0.0.2 refused for"));
        Assert.DoesNotContain(lines, l => l.Contains("guess-") || l.Contains("the-right-key"));
    }

    [Fact]
    public async Task The_access_log_names_method_path_status_and_address_and_never_a_header()
    {
        var logs = new ListLoggerFactory();
        await using TestService service = await TestService.StartAsync(o =>
        {
            o.AccessLog = true;
            o.LoggerFactory = logs;
        });
        Login login = await service.LoginAsync("access-1");
        await service.CallAsync("account/get", login.Ticket);
        // a line break in the address must not start a forged log line
        await service.Http.GetAsync(new Uri(service.BaseUri, "v1/x%0D%0AINFO forged"));
        // The log may lag behind the answer, so wait for the line of the last request before
        // taking the copy.
        await WaitForAsync(() => { lock (logs.Lines) return logs.Lines.Any(l => l.Contains("v1/x")); });
        string[] lines;
        lock (logs.Lines)
            lines = logs.Lines.ToArray();
        // on a failure, the access lines there were
        string access = string.Join("\n", lines.Where(l => l.StartsWith("Tessaloom.Backend.Access", StringComparison.Ordinal)));
        Assert.True(lines.Any(l => l.Contains("POST /v1/titles/tessaloom/account/get 200") && l.Contains("127.0.0.1")), access);
        // The path is logged in its escaped form: the encoded line break stays %0D%0A and the
        // space becomes %20, so the request keeps to one line.
        Assert.True(lines.Any(l => l.Contains("GET /v1/x%0D%0AINFO%20forged 404")), access);
        Assert.DoesNotContain(lines, l => l.Contains(login.Ticket));
        Assert.DoesNotContain(lines, l => l.StartsWith("Tessaloom.Backend.Access", StringComparison.Ordinal) && (l.Contains('\r') || l.Contains('\n')));
    }

    /// <summary>
    /// Polls up to 200 times with 25 ms between, about five seconds. The condition is evaluated
    /// once more at the end, so a line that arrives during the last delay still counts, and it has
    /// to bear being called repeatedly.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition)
    {
        // The loggers write on their own threads: a bounded wait for the line, not a timed assertion.
        for (int i = 0; i < 200 && !condition(); i++)
            await Task.Delay(25);
        Assert.True(condition());
    }
}
