/*
 * Turns the arguments of one run into an exit code. RunAsync picks the command, ParseFlags checks
 * the remaining arguments against the Commands table and returns them as a dictionary, and the
 * command's method reads its values through helpers such as Need, PositiveNumber and Time.
 * ServeAsync fills a BackendOptions, starts the metrics listener and then the host, and waits for
 * the stop token; the admin commands end in AdminAsync, which sends one HTTP request. Helpers
 * report wrong usage by throwing UsageException, which RunAsync turns into code 2, while failures
 * at run time are written to the error writer and return 1.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// The tessaloom-server command: "serve" runs the service; the admin commands call a running
/// service's admin endpoints with the key from TESSALOOM_ADMIN_KEY (never from the command line,
/// where other users of the machine could read it).
/// </summary>
public sealed class ServerCommandLine
{
    /// <summary>
    /// Read on both sides: serve hands the value to the service as its admin key, and the admin
    /// commands send it in a request header. The two processes must therefore see the same value.
    /// </summary>
    public const string AdminKeyVariable = "TESSALOOM_ADMIN_KEY";
    /// <summary>The store when --store is not given, e.g. "postgres:Host=db;Username=tessaloom;Password=..." (keeps the password off the command line).</summary>
    public const string StoreVariable = "TESSALOOM_STORE";
    /// <summary>
    /// Stands in for --redis. With a SQLite store the variable is ignored, whereas the option
    /// itself is refused, so a machine-wide setting does not stop a SQLite service from starting.
    /// </summary>
    public const string RedisVariable = "TESSALOOM_REDIS";
    /// <summary>
    /// Serves both as the address serve listens on and as the one health and the admin commands
    /// call, so the two meet without options. The help text repeats it as a literal and must change
    /// along with it.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>Metrics on loopback, apart from the players' address; "none" switches them off.</summary>
    public const string DefaultMetricsUrl = "http://127.0.0.1:9464";

    /// <summary>
    /// Takes results, such as answers of the service and backup counts; complaints go to _err, so
    /// the output can be piped without them.
    /// </summary>
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    /// <summary>
    /// Environment variables are looked up through this function, including those the state folder
    /// depends on, so a caller can supply its own set.
    /// </summary>
    private readonly Func<string, string?> _env;
    /// <summary>
    /// When given, HTTP requests go through it and it stays the caller's: the clients are built
    /// with disposeHandler false, so it outlives each command. When null, each command makes a
    /// client with its own handler.
    /// </summary>
    private readonly HttpMessageHandler? _handler;
    /// <summary>
    /// The one store kind known besides SQLite; null means that only sqlite:FILE is accepted.
    /// </summary>
    private readonly IServerStoreKinds? _stores;
    /// <summary>
    /// Null means that serve starts no metrics listener, whatever --metrics-urls says.
    /// </summary>
    private readonly IServerMetrics? _metrics;
    /// <summary>
    /// Matters only where no database is named, as DefaultDatabase passes it on to find the state
    /// folder.
    /// </summary>
    private readonly bool _privileged;

    /// <param name="privileged">Whether the process runs as root (the default database then lives in /var/lib/tessaloom); null asks the system.</param>
    public ServerCommandLine(TextWriter stdout, TextWriter stderr, Func<string, string?> environment, HttpMessageHandler? handler = null,
        IServerStoreKinds? stores = null, IServerMetrics? metrics = null, bool? privileged = null)
    {
        _out = stdout;
        _err = stderr;
        _env = environment;
        _handler = handler;
        _stores = stores;
        _metrics = metrics;
        // The system is asked only when the caller gave no answer; an explicit false is kept,
        // because ?? replaces null alone.
        _privileged = privileged ?? Environment.IsPrivilegedProcess;
    }

    /// <summary>The build's version as the assembly carries it (with the commit where the build knew it).</summary>
    public static string Version => ServiceApp.Version;

    /// <summary>
    /// Plain text with no link to the code: a new option has to be added here, in Commands and in
    /// the method that reads it, and a changed default has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage:
          tessaloom-server [serve] [--urls URL] [--store sqlite:FILE | --store postgres:CONNECTION --redis HOST:PORT]
                           [--title ID] [--ticket-hours H] [--rate N] [--burst N] [--login-rate N] [--login-burst N]
                           [--account-rate N] [--account-burst N] [--max-player-data-mb N] [--rank-retention-days N]
                           [--trusted-proxy ADDRESS|RANGE,...] [--shutdown-seconds S] [--metrics-urls URL|none] [--access-log]
                           [--verified-scores on|off] [--game-days N]
                           [--log-level trace|debug|information|warning|error] [--log-format simple|json]
              Runs the backend service until Ctrl+C or SIGTERM. Defaults: --urls http://127.0.0.1:5080,
              --store sqlite:STATE/backend.db (--db FILE says the same), --title tessaloom, tickets 24 h;
              STATE is $STATE_DIRECTORY (systemd), else $XDG_STATE_HOME/tessaloom-server
              (~/.local/state/tessaloom-server), or /var/lib/tessaloom for root;
              per account 30 requests/s with bursts of 60; per client address 60 logins/minute with bursts
              of 30 and 60 new accounts/hour with bursts of 10; 2048 MiB of player data per title.
              postgres: keeps everything in PostgreSQL (CONNECTION is an Npgsql connection string) and the
              ranks, limits and tickets' checks shared through Redis, so that several instances can serve
              one address; finished daily and weekly boards stay in Redis --rank-retention-days (8).
              TESSALOOM_STORE and TESSALOOM_REDIS stand in for --store and --redis: keep passwords there.
              --trusted-proxy: behind reverse proxies (addresses or ranges such as 10.0.0.0/8 or fd00::/8),
              the client address of their requests is read from X-Forwarded-For: the last address in it
              that is not a trusted proxy (the limits per address count players, not the proxy).
              On SIGTERM or Ctrl+C, /health/ready answers 503 at once and the requests in flight get
              --shutdown-seconds (10) to finish before the listener closes.
              The admin endpoints are on only when TESSALOOM_ADMIN_KEY is set.
              --verified-scores on: the title's score boards take only games the service replayed
              (games/finish) and refuse a score posted by statistics/update; off: both are taken. Written
              to the title's "verifiedScores" title data at each start; without it the title data decides
              (a title made new has it on). A game from games/start may be finished for --game-days (30).
              Metrics in the Prometheus text format at /metrics on --metrics-urls (http://127.0.0.1:9464),
              never on the players' address; --access-log logs one line per request; --log-format json
              writes one JSON object a line with UTC times.

          tessaloom-server backup --to FILE [--db FILE | --store sqlite:FILE]
              Writes a consistent copy of the SQLite database while the service runs and writes (the
              default database unless one is named). Copying the database file is not a backup.

          tessaloom-server health [--url URL]
              Asks a running service whether it is ready (GET /health/ready); exit code 0 when it is.

          tessaloom-server --version

          tessaloom-server migrate --from sqlite:FILE [--to postgres:CONNECTION]
              Copies a SQLite database (accounts, names, data, statistics with their versions, sessions,
              title data, games) into an empty PostgreSQL store and reports the counts. --to defaults to TESSALOOM_STORE.

          tessaloom-server title-data list   --title ID [--url URL]
          tessaloom-server title-data set    --title ID --key KEY --file FILE [--raw] [--url URL]
          tessaloom-server title-data delete --title ID --key KEY [--url URL]
          tessaloom-server title create      --title ID [--url URL]
          tessaloom-server statistic list    --title ID [--url URL]
          tessaloom-server statistic set     --title ID --name NAME --aggregation max|sum --reset never|daily|weekly [--url URL]
          tessaloom-server accounts list     --title ID [--since T] [--until T] [--address A] [--players ID,...] [--limit N] [--url URL]
          tessaloom-server accounts remove   --title ID [--since T] [--until T] [--address A] [--players ID,...] --yes [--url URL]
              T is a UTC time (2025-06-04T12:00:00Z) or an age (90m, 2h, 1d). remove deletes the accounts with
              their player data, statistics, ranks, names and sessions.
              Admin commands; they read the admin key from TESSALOOM_ADMIN_KEY. --url defaults to http://127.0.0.1:5080.
              title-data set refuses a file that is not JSON unless --raw is given.
              Title data keys: 1 to 128 ASCII letters, digits, '_', '-', '.' and inner spaces, not only dots.

        Exit codes: 0 done, 1 the service refused or could not be reached, 2 wrong usage.
        """;

    /// <summary>The options each command takes; anything else is refused before anything runs.</summary>
    private static readonly Dictionary<string, (string[] Options, string[] Switches)> Commands = new(StringComparer.Ordinal)
    {
        ["serve"] = (new[] { "urls", "db", "store", "redis", "title", "ticket-hours", "rate", "burst", "login-rate", "login-burst", "account-rate",
            "account-burst", "max-player-data-mb", "rank-retention-days", "trusted-proxy", "shutdown-seconds", "metrics-urls", "log-level", "log-format",
            "verified-scores", "game-days" },
            new[] { "access-log" }),
        ["backup"] = (new[] { "to", "db", "store" }, Array.Empty<string>()),
        ["health"] = (new[] { "url" }, Array.Empty<string>()),
        ["migrate"] = (new[] { "from", "to" }, Array.Empty<string>()),
        ["title-data list"] = (new[] { "title", "url" }, Array.Empty<string>()),
        ["title-data set"] = (new[] { "title", "key", "file", "url" }, new[] { "raw" }),
        ["title-data delete"] = (new[] { "title", "key", "url" }, Array.Empty<string>()),
        ["title create"] = (new[] { "title", "url" }, Array.Empty<string>()),
        ["statistic list"] = (new[] { "title", "url" }, Array.Empty<string>()),
        ["statistic set"] = (new[] { "title", "name", "aggregation", "reset", "url" }, Array.Empty<string>()),
        ["accounts list"] = (new[] { "title", "since", "until", "address", "players", "limit", "url" }, Array.Empty<string>()),
        ["accounts remove"] = (new[] { "title", "since", "until", "address", "players", "url" }, new[] { "yes" }),
    };

    /// <summary>
    /// Returns the process exit code. The order of the tests matters, since "--version" also starts
    /// with "--" and would otherwise be taken as an option of serve.
    /// </summary>
    public async Task<int> RunAsync(string[] args, CancellationToken stop)
    {
        try
        {
            // "--help" and "-h" win wherever they stand, so 'migrate --from x --help' prints the
            // help and copies nothing. The bare word "help" counts only in first place, because
            // further on it may be the value of an option.
            if (Array.Exists(args, a => a is "--help" or "-h") || (args.Length > 0 && args[0] == "help"))
            {
                _out.WriteLine(Usage);
                return 0;
            }
            if (args.Length > 0 && args[0] is "--version" or "version")
            {
                _out.WriteLine($"tessaloom-server {Version}");
                return 0;
            }
            // serve is the default command: no arguments at all, or a first argument that is an
            // option, both mean serve. Only a written "serve" is cut off; in 'tessaloom-server
            // --title x' the whole array goes to ParseFlags.
            if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal) || args[0] == "serve")
                return await ServeAsync(ParseFlags("serve", args.Length > 0 && args[0] == "serve" ? args[1..] : args), stop);
            // The one-word commands are dealt with before the test for a second word below, which
            // would refuse 'migrate --from ...' for lacking a sub-command.
            if (args[0] == "migrate")
                return await MigrateAsync(ParseFlags("migrate", args[1..]), stop);
            if (args[0] == "backup")
                return Backup(ParseFlags("backup", args[1..]));
            if (args[0] == "health")
                return await HealthAsync(ParseFlags("health", args[1..]), stop);
            // An option in second place means the sub-command was left out, as in 'title-data
            // --title x'. Saying so is clearer than reporting an unknown command 'title-data
            // --title'.
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
                return UsageError($"'{args[0]}' needs a sub-command.");
            string command = args[0] + " " + args[1];
            // Has to come before ParseFlags, which indexes Commands directly and would throw
            // KeyNotFoundException for an unknown name.
            if (!Commands.ContainsKey(command))
                return UsageError($"unknown command '{command}'.");
            var flags = ParseFlags(command, args[2..]);
            // The last arm is 'statistic set', the only two-word entry of Commands without an arm
            // of its own. A command newly added to the table needs its arm here, or it would be
            // sent as a statistic definition.
            return command switch
            {
                "title-data list" => await AdminAsync(HttpMethod.Get, flags, $"titles/{Seg(flags, "title")}/title-data", null, stop),
                "title-data set" => await SetTitleDataAsync(flags, stop),
                "title-data delete" => await AdminAsync(HttpMethod.Delete, flags, $"titles/{Seg(flags, "title")}/title-data/{KeySeg(flags, forWriting: false)}", null, stop),
                "title create" => await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}", null, stop),
                "statistic list" => await AdminAsync(HttpMethod.Get, flags, $"titles/{Seg(flags, "title")}/statistics", null, stop),
                "accounts list" => await AdminAsync(HttpMethod.Post, flags, $"titles/{Seg(flags, "title")}/accounts/find", AccountFilter(flags, listing: true), stop),
                "accounts remove" => flags.ContainsKey("yes")
                    ? await AdminAsync(HttpMethod.Post, flags, $"titles/{Seg(flags, "title")}/accounts/remove", AccountFilter(flags, listing: false), stop)
                    : UsageError("accounts remove deletes accounts with all their data; list them with 'accounts list' and add --yes to remove them."),
                _ => await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}/statistics/{Seg(flags, "name")}",
                    new StatisticDefinitionRequest { Aggregation = Need(flags, "aggregation"), ResetPeriod = Need(flags, "reset") }, stop),
            };
        }
        catch (UsageException e)
        {
            // The single place where a UsageException ends. Other exceptions that a command does
            // not handle itself pass through to the caller.
            return UsageError(e.Message);
        }
    }

    // ---- serve --------------------------------------------------------------------------------

    private async Task<int> ServeAsync(Dictionary<string, string> flags, CancellationToken stop)
    {
        // Starts from the defaults of BackendOptions. Most of the steps below assign a property
        // only when its option was given, so an absent option leaves the default standing.
        var options = new BackendOptions
        {
            Urls = flags.GetValueOrDefault("urls") ?? DefaultUrl,
            SeedTitleId = flags.GetValueOrDefault("title") ?? BackendOptions.DefaultTitleId,
            AdminKey = _env(AdminKeyVariable),
        };
        // Null means that the list is fine, so the pattern matches only when there is a reason to
        // refuse. The check stands ahead of ChooseStore, so a mistyped address is reported before
        // a store is opened.
        if (ListenUrls.Problem(options.Urls) is { } badUrls)
            throw new UsageException(badUrls);
        ChooseStore(flags, options);
        // Fractions are allowed: 0.5 gives tickets of 30 minutes.
        if (flags.TryGetValue("ticket-hours", out string? hours))
            options.TicketLifetime = TimeSpan.FromHours(PositiveNumber("ticket-hours", hours));
        if (flags.TryGetValue("rate", out string? rate))
            options.RateLimitPerSecond = PositiveNumber("rate", rate);
        // Bursts are whole numbers; the cast drops a fraction, so 60.9 becomes 60. The rates stay
        // doubles.
        if (flags.TryGetValue("burst", out string? burst))
            options.RateLimitBurst = (int)PositiveNumber("burst", burst);
        if (flags.TryGetValue("login-rate", out string? loginRate))
            options.LoginsPerMinute = PositiveNumber("login-rate", loginRate);
        if (flags.TryGetValue("login-burst", out string? loginBurst))
            options.LoginBurst = (int)PositiveNumber("login-burst", loginBurst);
        if (flags.TryGetValue("account-rate", out string? accountRate))
            options.AccountsPerHour = PositiveNumber("account-rate", accountRate);
        if (flags.TryGetValue("account-burst", out string? accountBurst))
            options.AccountBurst = (int)PositiveNumber("account-burst", accountBurst);
        if (flags.TryGetValue("trusted-proxy", out string? proxies))
        {
            // ParseProxies reports a bad entry as FormatException, which RunAsync does not catch.
            // Rewrapping it gives the user one line and exit code 2.
            try
            {
                options.TrustedProxies = ForwardedFor.ParseProxies(proxies);
            }
            catch (FormatException e)
            {
                throw new UsageException("--trusted-proxy takes addresses and ranges (10.0.0.0/8, fd00::/8): " + e.Message);
            }
        }
        // Unlike the options around it this one is assigned in either case, so the 10 seconds
        // promised in the help are decided here and not in BackendOptions.
        options.ShutdownTimeout = TimeSpan.FromSeconds(flags.TryGetValue("shutdown-seconds", out string? drain) ? PositiveNumber("shutdown-seconds", drain) : 10);
        // Counted in MiB and multiplied as a double before the cast: 2048 gives 2,147,483,648
        // bytes, one more than an int can hold, hence the long.
        if (flags.TryGetValue("max-player-data-mb", out string? maxData))
            options.MaxPlayerDataBytesPerTitle = (long)(PositiveNumber("max-player-data-mb", maxData) * 1024 * 1024);
        // Three outcomes: on, off, or left unset when the option is missing. Do not fold the
        // missing case into "off", because without the option the title's stored data decides.
        if (flags.TryGetValue("verified-scores", out string? verified))
        {
            options.VerifiedScores = verified switch
            {
                "on" => true,
                "off" => false,
                _ => throw new UsageException("--verified-scores is on or off."),
            };
        }
        if (flags.TryGetValue("game-days", out string? gameDays))
        {
            double days = PositiveNumber("game-days", gameDays);
            // PositiveNumber also accepts values such as 1e9, which TimeSpan.FromDays cannot
            // represent. The limit is tested before the conversion, so such a value becomes a
            // usage error and not an OverflowException.
            if (days > 3650)
                throw new UsageException("--game-days is at most 3650.");
            options.GameLifetime = TimeSpan.FromDays(days);
        }

        options.AccessLog = flags.ContainsKey("access-log");
        // Used twice below: as the minimum for all categories, and as the base of the "Microsoft"
        // filter. That filter is raised to at least warning unless debug or trace was asked for:
        // information gives warning, error stays error, debug stays debug.
        LogLevel level = flags.TryGetValue("log-level", out string? levelText) ? ParseLevel(levelText) : LogLevel.Information;
        bool json = (flags.GetValueOrDefault("log-format") ?? "simple") switch
        {
            "simple" => false,
            "json" => true,
            _ => throw new UsageException("--log-format is simple or json."),
        };
        // "none" is a word and not an address, so each use below has to test for it before
        // treating the text as a list of URLs.
        string metricsUrls = flags.GetValueOrDefault("metrics-urls") ?? DefaultMetricsUrl;
        if (metricsUrls != "none" && SameAddress(metricsUrls, options.Urls))
            throw new UsageException("--metrics-urls must differ from --urls: the metrics stay off the players' address.");

        using ILoggerFactory loggers = LoggerFactory.Create(b =>
        {
            if (json)
            {
                b.AddJsonConsole(o =>
                {
                    // Has to stay true: the Z in the format below is copied as a plain letter, so
                    // local times would otherwise be labelled as UTC.
                    o.UseUtcTimestamp = true;
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                    // Log lines are read by people and log shippers, not put into web pages: "+" and "<" may stay as they are.
                    o.JsonWriterOptions = new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
                });
            }
            else
            {
                b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
            }
            // The web server's own lines are for debugging it; at the default level only its warnings show.
            b.SetMinimumLevel(level).AddFilter("Microsoft", level <= LogLevel.Debug ? level : (LogLevel)Math.Max((int)level, (int)LogLevel.Warning));
        });
        // The host logs through the same factory as this method, so the factory must outlive it.
        // It is declared before the host and is therefore disposed after it.
        options.LoggerFactory = loggers;
        ILogger log = loggers.CreateLogger("Tessaloom.Backend");
        // Names the variable only. An empty value counts as unset here, as it does in AdminAsync.
        if (string.IsNullOrEmpty(options.AdminKey))
            log.LogInformation("No {Variable} set: the admin endpoints are off", AdminKeyVariable);
        log.LogInformation("tessaloom-server {Version}", Version);

        IMetricsListener? metrics = null;
        if (_metrics is not null && metricsUrls != "none")
        {
            // How a failure is treated depends on who chose the address. With the default one the
            // service goes on without metrics; with --metrics-urls given, the start is called off
            // with code 1. A cancellation matches neither handler and leaves the method.
            try
            {
                metrics = await _metrics.StartAsync(metricsUrls, loggers, stop);
                log.LogInformation("Metrics at {Address}", metrics.Address);
            }
            catch (Exception e) when (!flags.ContainsKey("metrics-urls") && e is not OperationCanceledException)
            {
                // The default address is taken (another instance on this machine): the players come first.
                log.LogWarning("Metrics are off: {Url} cannot be used ({Message}); give each instance its own --metrics-urls", metricsUrls, OneLine(e.Message));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Nothing needs to be stopped here, since the host is started only further down.
                _err.WriteLine($"tessaloom-server: cannot start: --metrics-urls {metricsUrls}: {OneLine(e.Message)}");
                return 1;
            }
        }
        // Disposal runs in reverse order of declaration: first the host, then the metrics
        // listener, then the loggers. Metrics thus stay up while the host shuts down. A null
        // listener is allowed and is skipped.
        await using var _ = metrics;

        await using BackendHost host = BackendHost.Start(options);
        try
        {
            // Start returns before the service is known to work; awaiting Ready brings out a
            // failure of the start, which becomes one line and code 1. The host is still disposed
            // on that way out.
            await host.Ready;
        }
        catch (Exception e)
        {
            _err.WriteLine($"tessaloom-server: cannot start: {e.Message}");
            return 1;
        }
        try
        {
            // The delay has no end of its own, so cancelling the token is the normal way on. The
            // resulting exception is the signal to stop and not an error, which is why its handler
            // is empty.
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
        }
        // Awaited before the return, so the orderly stop has finished before the host, the metrics
        // and the loggers are disposed. A requested stop counts as success.
        await host.StopAsync();
        return 0;
    }

    /// <summary>
    /// --store (or TESSALOOM_STORE) says where the state lives; --db FILE is the older spelling of
    /// --store sqlite:FILE. Only the scheme is ever echoed back: the rest may hold a password.
    /// </summary>
    private void ChooseStore(Dictionary<string, string> flags, BackendOptions options)
    {
        // Both name a database, so picking one silently could run the service on the wrong data.
        if (flags.ContainsKey("db") && flags.ContainsKey("store"))
            throw new UsageException("--db and --store say the same thing; give one.");
        // Order of choice: --store, then --db, then TESSALOOM_STORE, then the default database. A
        // given --db keeps the variable from being read: with TESSALOOM_STORE set to a postgres
        // store, '--db x.db' leaves store null and the next steps choose SQLite with x.db.
        string? store = flags.GetValueOrDefault("store") ?? (flags.ContainsKey("db") ? null : NonEmpty(_env(StoreVariable)));
        string? redis = flags.GetValueOrDefault("redis") ?? NonEmpty(_env(RedisVariable));
        // DefaultDatabase is called only when no source named a database, since it may print a
        // warning or throw.
        var (scheme, rest) = store is null ? ("sqlite", flags.GetValueOrDefault("db") ?? DefaultDatabase()) : SplitStore(store, "--store");
        if (scheme == "sqlite")
        {
            // Tests the option and not the redis variable, so a value that came from the
            // environment passes.
            if (flags.ContainsKey("redis"))
                throw new UsageException("--redis goes with a postgres store; the SQLite store keeps its ranks in the service.");
            if (flags.ContainsKey("rank-retention-days"))
                throw new UsageException("--rank-retention-days goes with a postgres store.");
            // The SQLite branch sets only the path and leaves Engines alone; the shared store
            // below does the reverse.
            options.DatabasePath = rest;
            return;
        }
        // Throws when the scheme is unknown, so from here on there is a kind that can open the
        // store.
        IServerStoreKinds kinds = StoreKinds(scheme, "--store");
        var settings = new ScaledStoreSettings();
        // Without the option the retention that ScaledStoreSettings starts with applies.
        if (flags.TryGetValue("rank-retention-days", out string? days))
            settings.RankRetention = TimeSpan.FromDays(PositiveNumber("rank-retention-days", days));
        // Tested before Open, so a missing Redis address is reported as wrong usage without a
        // connection attempt. The kind itself supplies the words for what it needs.
        if (redis is null)
            throw new UsageException($"a {scheme} store needs {kinds.Needs} (or {RedisVariable}).");
        options.Engines = kinds.Open(rest, redis, settings);
    }

    /// <summary>
    /// The database when none is named: in the state folder. A database that an older version made in
    /// the working directory is still used where it is (with a warning to move it), so that an
    /// upgrade never starts the service on an empty database beside the players' one.
    /// </summary>
    private string DefaultDatabase()
    {
        // The name is resolved against the current working directory, so the result depends on
        // where the command is started.
        string old = Path.GetFullPath(StateFolder.OldDefaultDatabase);
        // Null when no folder can be determined. It is worked out before the old file is looked
        // for because the warning names the folder as the place to move to.
        string? folder = StateFolder.Resolve(_env, _privileged);
        if (File.Exists(old))
        {
            _err.WriteLine($"tessaloom-server: using {old} in the working directory as before; move it to "
                + $"{(folder is null ? "a state folder" : Path.Combine(folder, StateFolder.DatabaseFileName))} or name it with --db.");
            return old;
        }
        // A missing state folder is an error only at this point: with an old database in the
        // working directory the method has already returned.
        return folder is null
            ? throw new UsageException("no state folder is known (neither STATE_DIRECTORY, XDG_STATE_HOME nor HOME is set); name the database with --db FILE.")
            : Path.Combine(folder, StateFolder.DatabaseFileName);
    }

    /// <summary>
    /// Chooses its source in this order: --store, --db, the default database. TESSALOOM_STORE is
    /// not consulted here.
    /// </summary>
    private int Backup(Dictionary<string, string> flags)
    {
        string to = Need(flags, "to");
        if (flags.ContainsKey("db") && flags.ContainsKey("store"))
            throw new UsageException("--db and --store say the same thing; give one.");
        string database;
        if (flags.TryGetValue("store", out string? store))
        {
            var (scheme, file) = SplitStore(store, "--store");
            // The scheme is checked before anything is opened, and the message leaves out the rest
            // of the value, which may be a connection string with a password.
            if (scheme != "sqlite")
                throw new UsageException("backup copies a SQLite database; back up PostgreSQL with its own tools (pg_dump).");
            database = file;
        }
        else
        {
            // The same lookup as serve, so with neither option both commands arrive at the same
            // file when working directory, environment and user are the same.
            database = flags.GetValueOrDefault("db") ?? DefaultDatabase();
        }
        // An IOException becomes one line and code 1. Usage errors were thrown above, outside this
        // block, and reach RunAsync as code 2.
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            Storage.SqliteBackup.Result r = Storage.SqliteBackup.Run(database, to, TimeSpan.FromSeconds(10));
            _out.WriteLine($"Backed up {r.Source} to {r.Destination}: {r.Bytes:N0} bytes, {r.Players:N0} players, "
                + $"{r.StatisticValues:N0} statistic values, integrity ok, {started.ElapsedMilliseconds} ms");
            return 0;
        }
        catch (IOException e)
        {
            _err.WriteLine($"tessaloom-server: backup failed: {OneLine(e.Message)}");
            return 1;
        }
    }

    private async Task<int> HealthAsync(Dictionary<string, string> flags, CancellationToken stop)
    {
        string url = flags.GetValueOrDefault("url") ?? DefaultUrl;
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out Uri? baseUri) || baseUri.Scheme is not ("http" or "https"))
            return UsageError($"--url must be an http or https address, not '{url}'.");
        using HttpClient http = _handler is null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
        // An HttpClient timeout arrives as TaskCanceledException, so a service that hangs ends in
        // the same handler as one that cannot be reached, with code 1.
        http.Timeout = TimeSpan.FromSeconds(5);
        try
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri(baseUri, "health/ready"), stop);
            string text = await response.Content.ReadAsStringAsync(stop);
            // Printed for a refusal as well, so the reason for code 1 can be seen. OneLine keeps
            // the answer on a single line for scripts and logs.
            _out.WriteLine($"{(int)response.StatusCode} {OneLine(text)}");
            return response.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _err.WriteLine($"tessaloom-server: cannot reach {baseUri}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Case does not matter, and the short forms info and warn are taken too. An unknown word is
    /// refused and not replaced by a default.
    /// </summary>
    private static LogLevel ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "information" or "info" => LogLevel.Information,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        "none" => LogLevel.None,
        _ => throw new UsageException("--log-level is trace, debug, information, warning, error, critical or none."),
    };

    /// <summary>Whether two address lists share one (scheme, host, port): the metrics must not answer on the players' listener.</summary>
    private static bool SameAddress(string a, string b)
    {
        static IEnumerable<string> Keys(string urls) => urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => Uri.TryCreate(u, UriKind.Absolute, out Uri? x) && x.Port != 0 ? $"{x.Host}:{x.Port}" : u);
        // One common entry is enough. Case is ignored, as host names do not depend on it.
        return Keys(a).Intersect(Keys(b), StringComparer.OrdinalIgnoreCase).Any();
    }

    /// <summary>
    /// Exception messages and answers can span several lines; this keeps each report to one.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    private async Task<int> MigrateAsync(Dictionary<string, string> flags, CancellationToken stop)
    {
        // Usage is checked in full before the file system is touched, apart from whether the
        // target's scheme is known.
        var (fromScheme, file) = SplitStore(Need(flags, "from"), "--from");
        if (fromScheme != "sqlite")
            throw new UsageException("--from takes a SQLite database: sqlite:FILE.");
        // An option beats the variable, and a blank variable counts as missing. Later messages say
        // --to even when the value came from the variable.
        string to = flags.GetValueOrDefault("to") ?? NonEmpty(_env(StoreVariable))
            ?? throw new UsageException($"--to (or {StoreVariable}) is required.");
        var (toScheme, connection) = SplitStore(to, "--to");
        if (toScheme == "sqlite")
            throw new UsageException("--to takes a shared store such as postgres:CONNECTION; a SQLite file is copied as a file.");
        // Code 1 and not 2: the command was written correctly, but the file is not there. The test
        // stands before the target store is involved.
        if (!File.Exists(file))
        {
            _err.WriteLine($"tessaloom-server: the database '{file}' does not exist.");
            return 1;
        }
        return await StoreKinds(toScheme, "--to").MigrateAsync(file, connection, _out, _err, stop);
    }

    private IServerStoreKinds StoreKinds(string scheme, string option)
    {
        // An exact comparison: SplitStore has already lowered the scheme, so a store kind has to
        // give its Scheme in lower case to be found.
        if (_stores is not null && _stores.Scheme == scheme)
            return _stores;
        // The message depends on what is available, so it does not suggest a store kind that could
        // not be opened.
        throw new UsageException(_stores is null
            ? $"{option} {scheme}: is not known to this build; it knows sqlite:FILE."
            : $"{option} {scheme}: is not known; use sqlite:FILE or {_stores.Scheme}:CONNECTION.");
    }

    private static (string Scheme, string Value) SplitStore(string value, string option)
    {
        // Only the first colon separates, so later ones stay in the value: 'sqlite:C:\data\b.db'
        // gives sqlite and C:\data\b.db.
        int colon = value.IndexOf(':');
        // Covers no colon (-1), an empty scheme (0) and an empty value, as in 'sqlite:'. The
        // message does not repeat the value, which may hold a password.
        if (colon <= 0 || colon == value.Length - 1)
            throw new UsageException($"{option} must look like sqlite:FILE or postgres:CONNECTION.");
        return (value[..colon].ToLowerInvariant(), value[(colon + 1)..]);
    }

    /// <summary>
    /// Turns a variable that is set but blank into null, so the ?? chains of the callers go on to
    /// their next source.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    // ---- admin --------------------------------------------------------------------------------

    private async Task<int> SetTitleDataAsync(Dictionary<string, string> flags, CancellationToken stop)
    {
        // Validated before the file is read, so a refused key costs no file access and no request.
        // The result is already escaped and goes into the path as it is.
        string key = KeySeg(flags, forWriting: true);
        string file = Need(flags, "file");
        string text;
        try
        {
            text = await File.ReadAllTextAsync(file, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"tessaloom-server: cannot read '{file}': {e.Message}");
            return 1;
        }
        if (!flags.ContainsKey("raw"))
        {
            try
            {
                // Parsed only to see whether it succeeds. The text sent afterwards is the one read
                // from the file, with its spacing and order of properties untouched.
                using var _ = JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                _err.WriteLine($"tessaloom-server: '{file}' is not JSON ({e.Message}); pass --raw to store it anyway.");
                return 1;
            }
        }
        return await AdminAsync(HttpMethod.Put, flags, $"titles/{Seg(flags, "title")}/title-data/{key}",
            new TitleDataValueRequest { Value = text }, stop);
    }

    /// <summary>
    /// The common end of the admin commands: key, address, request, answer. The caller must pass
    /// path with its values already escaped. The type of body has to be known to Json.Context,
    /// because GetTypeInfo returns null for other types and the null is not tested.
    /// </summary>
    private async Task<int> AdminAsync(HttpMethod method, Dictionary<string, string> flags, string path, object? body, CancellationToken stop)
    {
        string? key = _env(AdminKeyVariable);
        // Checked before any request is made. Code 2, since a missing key is a mistake in how the
        // command was called and not an answer from the service.
        if (string.IsNullOrEmpty(key))
        {
            _err.WriteLine($"tessaloom-server: set {AdminKeyVariable} to the service's admin key.");
            return 2;
        }
        string url = flags.GetValueOrDefault("url") ?? DefaultUrl;
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out Uri? baseUri) || baseUri.Scheme is not ("http" or "https"))
            return UsageError($"--url must be an http or https address, not '{url}'.");

        using HttpClient http = _handler is null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
        // As in HealthAsync, running out of time surfaces as TaskCanceledException and is reported
        // as "cannot reach".
        http.Timeout = TimeSpan.FromSeconds(30);
        using var request = new HttpRequestMessage(method, new Uri(baseUri, "v1/admin/" + path));
        request.Headers.Add(AdminEndpoints.KeyHeader, key);
        // Null for the commands that say everything in the path; these send no content at all, not
        // a JSON null.
        if (body is not null)
        {
            // With its length said up front and "Expect: 100-continue", a body over the service's limit
            // is refused before it is sent; streamed, the refusal would come while the body is still
            // on its way and the connection would close under it ("cannot reach").
            request.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, Json.Context.GetTypeInfo(body.GetType())!));
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            request.Headers.ExpectContinue = true;
        }
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request, stop);
            // Read before the status is looked at, since a refusal carries its explanation in the
            // body.
            string text = await response.Content.ReadAsStringAsync(stop);
            if (response.IsSuccessStatusCode)
            {
                _out.WriteLine(Pretty(text));
                return 0;
            }
            // The service answered but said no; the status code is shown so that this can be told
            // from the "cannot reach" case, which also returns 1.
            _err.WriteLine($"tessaloom-server: the service refused ({(int)response.StatusCode}): {ErrorMessageOf(text)}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _err.WriteLine($"tessaloom-server: cannot reach {baseUri}: {e.Message}");
            return 1;
        }
    }

    private static string ErrorMessageOf(string text)
    {
        try
        {
            // The literal JSON null deserializes to a null record without an exception, hence the
            // ?. in the test below.
            var record = JsonSerializer.Deserialize(text, Json.Context.ErrorRecord);
            if (!string.IsNullOrEmpty(record?.ErrorMessage))
                return $"{record.Error}: {record.ErrorMessage}";
        }
        catch (JsonException)
        {
        }
        // Reached when the text is not JSON or holds no message, for example an HTML page from a
        // proxy. 200 characters are enough to recognise it without filling the terminal.
        return text.Length > 200 ? text[..200] : text;
    }

    /// <summary>
    /// Re-indents an answer for reading. An answer that does not parse, such as an empty body,
    /// comes back unchanged, so a success is not turned into a failure by its formatting.
    /// </summary>
    private static string Pretty(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var text = new System.Buffers.ArrayBufferWriter<byte>();
            // The writer must be disposed before the buffer is read: disposing flushes it, and
            // without that the last bytes could be missing from the output.
            using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true }))
                doc.RootElement.WriteTo(writer);
            return Encoding.UTF8.GetString(text.WrittenSpan);
        }
        catch (JsonException)
        {
            return json;
        }
    }

    // ---- arguments ----------------------------------------------------------------------------

    private static Dictionary<string, string> ParseFlags(string command, string[] args)
    {
        // The command must be a key of Commands; the callers pass a fixed name or one they have
        // looked up.
        var (options, switches) = Commands[command];
        // Holds names without their dashes. Names are case-sensitive, so --Title is unknown.
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Each value is consumed together with its option, so a word met here belongs to none.
            // A lone "--" is refused as well.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new UsageException($"unexpected argument '{a}'.");
            // --opt=value says the same as --opt value.
            int equals = a.IndexOf('=');
            // For '--db=x.db' equals is 4, giving the name db and the value x.db. Only the first
            // '=' counts, so '--store=postgres:Host=db' keeps Host=db in its value. '--=x' has
            // equals at 2 and is treated as the unknown name '=x'.
            string name = equals > 2 ? a[2..equals] : a[2..];
            string? inline = equals > 2 ? a[(equals + 1)..] : null;
            // From here on messages show the option without its inline value, which may hold a
            // password.
            a = "--" + name;
            bool isSwitch = Array.IndexOf(switches, name) >= 0;
            // Looked up per command, so an option of another command is refused too: --limit is
            // taken by 'accounts list' but not by 'accounts remove'.
            if (!isSwitch && Array.IndexOf(options, name) < 0)
                throw new UsageException($"unknown option '{a}' for '{command}'.");
            // Refused so that neither value wins silently; the Dictionary indexer would otherwise
            // overwrite the first one.
            if (flags.ContainsKey(name))
                throw new UsageException($"{a} is given twice.");
            if (isSwitch)
            {
                if (inline is not null)
                    throw new UsageException($"{a} takes no value.");
                // The value means nothing: the commands test switches with ContainsKey. Nothing
                // after a switch is consumed, so in '--raw x' the x is refused as an unexpected
                // argument.
                flags[name] = "";
                continue;
            }
            if (inline is not null)
            {
                // '--db=' is an error, so an option that takes a value is never stored with an
                // empty one unless it was passed as a separate empty argument.
                flags[name] = inline.Length > 0 ? inline : throw new UsageException($"{a} needs a value.");
                continue;
            }
            // An option followed by another option has lost its value; taking "--db" as a file name would hide the typo.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{a} needs a value.");
            // Moves past the value, so the loop does not read it as an option. A value that itself
            // starts with "--" can only be given in the form --opt=value.
            flags[name] = args[++i];
        }
        return flags;
    }

    private static AccountFilterRequest AccountFilter(Dictionary<string, string> flags, bool listing)
    {
        // Null stands for an option that was not given. Ages are turned into fixed times here, so
        // the service receives points in time.
        var filter = new AccountFilterRequest
        {
            Since = flags.TryGetValue("since", out string? since) ? Time("since", since) : null,
            Until = flags.TryGetValue("until", out string? until) ? Time("until", until) : null,
            Address = flags.GetValueOrDefault("address"),
            PlayerIds = flags.TryGetValue("players", out string? players)
                ? new List<string?>(players.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                : null,
        };
        if (listing && flags.TryGetValue("limit", out string? limit))
            filter.Limit = (int)PositiveNumber("limit", limit);
        // Without any filter the request would not say which accounts are meant, so removal is
        // refused before anything is sent. Listing may go without one, as it changes nothing.
        if (!listing && filter.Since is null && filter.Until is null && filter.Address is null && filter.PlayerIds is null)
            throw new UsageException("accounts remove needs --since, --until, --address or --players.");
        return filter;
    }

    /// <summary>An ISO 8601 time (UTC unless it says otherwise), or an age such as 90m, 2h or 1d before now.</summary>
    private static DateTimeOffset Time(string name, string text)
    {
        // Recognises an age by a digit in front and one of s, m, h, d at the end: 90m gives n =
        // 90. Signs, fractions and capital letters do not match and fall through to the date
        // parser, as does a number too large for int.
        if (text.Length >= 2 && char.IsAsciiDigit(text[0]) && "smhd".Contains(text[^1])
            && int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            // The test above lets only four letters through, so the last arm stands for d. For 2h
            // the result is two hours before the current UTC time.
            TimeSpan unit = text[^1] switch { 's' => TimeSpan.FromSeconds(1), 'm' => TimeSpan.FromMinutes(1), 'h' => TimeSpan.FromHours(1), _ => TimeSpan.FromDays(1) };
            return DateTimeOffset.UtcNow - n * unit;
        }
        // A time without a zone is read as UTC and not in the machine's zone, so the same command
        // means the same on any machine. An offset written in the text is respected.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset t))
            return t;
        throw new UsageException($"--{name} must be a time such as 2025-06-04T12:00:00Z or an age such as 2h.");
    }

    /// <summary>
    /// Covers both a missing option and one given as a separate empty argument, so the result is
    /// never empty.
    /// </summary>
    private static string Need(Dictionary<string, string> flags, string name) =>
        flags.TryGetValue(name, out string? v) && v.Length > 0 ? v : throw new UsageException($"--{name} is required.");

    /// <summary>
    /// Escaped so that a slash or question mark in a value stays within its segment: a/b becomes
    /// a%2Fb.
    /// </summary>
    private static string Seg(Dictionary<string, string> flags, string name) => Uri.EscapeDataString(Need(flags, name));

    /// <summary>
    /// The key as one escaped path segment. A key that could change the address ("..", a slash) is
    /// refused here, before anything is sent; keys to be stored must follow the service's key rule.
    /// Deleting takes any key without such characters, so that keys stored before the rule existed
    /// can still be removed.
    /// </summary>
    private static string KeySeg(Dictionary<string, string> flags, bool forWriting)
    {
        string key = Need(flags, "key");
        // Writing is held to the full rule, deleting only to the looser path test and the maximum
        // length. The key is shown through Printable because a refused one may contain line breaks
        // or characters that reorder text.
        if (forWriting ? !InputRules.IsValidTitleDataKey(key) : !InputRules.IsPathSafeDataKey(key, InputRules.MaxTitleDataKeyLength))
            throw new UsageException($"--key '{Printable(key)}' is refused: {InputRules.TitleDataKeyRule}");
        return Uri.EscapeDataString(key);
    }

    /// <summary>Shows control and direction characters of a refused value as code points, so the message itself stays one plain line.</summary>
    private static string Printable(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (Rune r in s.EnumerateRunes())
        {
            // A line feed becomes <U+000A> and a right-to-left override <U+202E>. The override is
            // not a control character but belongs to the Format category, so both tests are
            // needed.
            if (Rune.IsControl(r) || Rune.GetUnicodeCategory(r) == UnicodeCategory.Format)
                b.Append($"<U+{r.Value:X4}>");
            else
                b.Append(r.ToString());
        }
        return b.ToString();
    }

    /// <summary>
    /// Invariant culture makes 0.5 mean the same on every machine. Float allows a sign and an
    /// exponent but no thousands separators, so 1e3 is 1000 and 1,000 is refused. NaN fails v &gt;
    /// 0 along with zero and negative numbers.
    /// </summary>
    private static double PositiveNumber(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0
            ? v
            : throw new UsageException($"--{name} must be a positive number.");

    /// <summary>
    /// Called directly where a method can return an exit code at once, and by RunAsync for a
    /// UsageException, so both ways give the same wording and code 2.
    /// </summary>
    private int UsageError(string message)
    {
        _err.WriteLine($"tessaloom-server: {message} Run 'tessaloom-server --help' for the commands.");
        return 2;
    }

    /// <summary>
    /// Lets helpers that return a value, such as Need or ParseFlags, end the command from any
    /// depth. Its message is shown to the user, so it should read as a sentence and hold no
    /// secrets.
    /// </summary>
    private sealed class UsageException : Exception
    {
        public UsageException(string message) : base(message) { }
    }
}
