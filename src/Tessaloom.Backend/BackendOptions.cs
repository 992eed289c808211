using System;
using Microsoft.Extensions.Logging;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend;

/// <summary>Settings of one backend service instance, embedded or standalone.</summary>
public sealed class BackendOptions
{
    public const string DefaultTitleId = "tessaloom";

    /// <summary>The SQLite file; its folder is created when missing.</summary>
    public string DatabasePath { get; set; } = "tessaloom-backend.db";

    /// <summary>
    /// Where the state lives when it is not the SQLite file at <see cref="DatabasePath"/> (the
    /// default, null): the standalone server sets this for a store shared by several instances.
    /// </summary>
    public IBackendEngineProvider? Engines { get; set; }

    /// <summary>
    /// Reverse proxies (load balancers), as addresses or ranges, whose X-Forwarded-For is believed: a
    /// request from one of them counts as coming from the address the proxy put last in the header
    /// (through a chain of trusted proxies, the last address that is none of them), for the limits per
    /// client address and the account listing. Empty (the default): the header is ignored, since any
    /// client could write it.
    /// </summary>
    public System.Collections.Generic.IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; set; } = System.Array.Empty<System.Net.IPNetwork>();

    /// <summary>Addresses to bind; port 0 picks a free port (see <see cref="BackendHost.Ready"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Drives ticket expiry, statistic versions and rate limits; tests pass a manual clock.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Key of the admin endpoints; null or empty switches them off.</summary>
    public string? AdminKey { get; set; }

    /// <summary>The game's own title: created at start and seeded with the game's default title data.</summary>
    public string SeedTitleId { get; set; } = DefaultTitleId;

    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>
    /// Session tickets kept in memory (about 200 bytes each). When full, the ticket that expires
    /// soonest leaves the cache; it stays valid and is read from the database when it is used.
    /// </summary>
    public int MaxCachedTickets { get; set; } = 250_000;

    /// <summary>
    /// Token bucket per account for the player calls: steady rate and burst size. Per account, not
    /// per ticket, so logging in again does not bring a fresh bucket.
    /// </summary>
    public double RateLimitPerSecond { get; set; } = 30;
    public int RateLimitBurst { get; set; } = 60;

    /// <summary>
    /// Token bucket per client address (IPv4 address or IPv6 /64) for logins. The game logs in at
    /// start, on resume while logged out and when its ticket expired: a few logins an hour.
    /// </summary>
    public double LoginsPerMinute { get; set; } = 60;
    public int LoginBurst { get; set; } = 30;

    /// <summary>Token bucket per client address for logins that make a new account (they take a login too).</summary>
    public double AccountsPerHour { get; set; } = 60;
    public int AccountBurst { get; set; } = 10;

    /// <summary>
    /// The most player data (UTF-8 bytes of keys and values) all players of one title may keep
    /// together; an update that would go past it is refused with 507 TitleStorageFull.
    /// </summary>
    public long MaxPlayerDataBytesPerTitle { get; set; } = 2L * 1024 * 1024 * 1024;

    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// The most one update may add to a counter (a statistic that sums). The game adds 1 per event;
    /// scores and counters are never negative.
    /// </summary>
    public int MaxCounterIncrement { get; set; } = 1000;

    /// <summary>How long a request waits for a database lock held by someone else before it gives up with 503.</summary>
    public TimeSpan BusyTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>One log line per answered request (category Tessaloom.Backend.Access): method, path, status, time, client address.</summary>
    public bool AccessLog { get; set; }
    /// <summary>
    /// How long a stop lets the requests in flight finish: the readiness check says 503 at once, the
    /// listener stays open until no request is in flight (or this time is up), then closes, and what is
    /// still running when the time is up is cut off. The standalone server's --shutdown-seconds is 10;
    /// the game, which waits 5 s for its embedded service to stop, keeps the default.
    /// </summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Where the service logs; null logs nowhere.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    public PlayerDataLimits PlayerData { get; set; } = new();

    /// <summary>
    /// Whether the seeded title's score boards take only replayed games (games/finish) and refuse a
    /// direct statistics/update of a score: written to the title's "verifiedScores" title data at each
    /// start when set. Null leaves the title data as it is (a title made new gets it on). The game's
    /// embedded service sets it on.
    /// </summary>
    public bool? VerifiedScores { get; set; }

    /// <summary>How long a game handed out by games/start may take to be finished.</summary>
    public TimeSpan GameLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The most moves games/finish takes for one game (the request body limit holds as well).</summary>
    public int MaxGameMoves { get; set; } = 20_000;

    /// <summary>For tests: draws the seeds of new games instead of the cryptographic generator.</summary>
    internal Func<ulong>? GameSeeds { get; set; }

    /// <summary>What the player calls need of these settings.</summary>
    internal GameServiceSettings GameSettings => new(Clock, PlayerData, MaxCounterIncrement, AccountsPerHour, AccountBurst)
    {
        GameLifetime = GameLifetime,
        MaxGameMoves = MaxGameMoves,
        NewSeed = GameSeeds,
    };
}
