using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Leaderboards;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// Ranks in Redis sorted sets, one per statistic and version, shared by every instance. PostgreSQL
/// stays the truth: a board whose "ready" mark is missing (Redis restarted or was flushed, the board
/// was never read, its retention ran out) is built again from the database by one instance while the
/// others wait for the mark.
///
/// A write marks itself pending before it goes to the database, and the mark is cleared once its
/// changes are in the sets. A mark that stays (the instance died between the two, or Redis went away)
/// is found by the sweep of any instance, which reads the player's rows from the database and applies them.
/// Boards of finished daily and weekly versions expire the retention after their version ended.
/// </summary>
internal sealed class RedisRankIndex : IRankIndex, IAsyncDisposable
{
    /// <summary>Entries per ZADD and HSET of a build, and how many of those are sent before the first is answered.</summary>
    private const int BuildChunk = 2_000;
    private const int BuildWindow = 16;
    private static readonly TimeSpan BuildLock = TimeSpan.FromSeconds(60);
    /// <summary>How long a command of a build's own connection may take: as long as the build may hold its lock.</summary>
    internal static readonly TimeSpan BuildCommandTimeout = BuildLock;
    private static readonly TimeSpan BuildWait = TimeSpan.FromSeconds(30);
    /// <summary>How long a page or a rank waits for its board's build before it is answered 503.</summary>
    private static readonly TimeSpan RequestWait = TimeSpan.FromMilliseconds(500);

    private readonly IDatabase _db;
    private readonly RedisScripts _scripts;
    private readonly PostgresBackendStore _store;
    private readonly string _prefix;
    private readonly TimeSpan _retention;
    private readonly ILogger _log;
    /// <summary>A pending mark older than this belongs to a write that will not clear it itself.</summary>
    private readonly TimeSpan _orphanAge;
    private readonly string _instance = Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 6);
    private readonly ConcurrentDictionary<(long, int), bool> _registered = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>The build locks this instance holds, with their tokens: let go at its stop, not left to expire.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _heldLocks = new();
    private readonly Task _sweeper;
    private long _marks;
    private readonly Dictionary<(long, int), Build> _builds = new();
    /// <summary>How many entries <see cref="_builds"/> holds, read without its lock by every page.</summary>
    private int _buildsUnderWay;

    private readonly Func<Task<IConnectionMultiplexer>>? _openBuildConnection;

    /// <param name="openBuildConnection">Opens the connection a build sends its board's keys on (one that waits long enough for them); null: <paramref name="db"/>'s.</param>
    public RedisRankIndex(IDatabase db, PostgresBackendStore store, string prefix, TimeSpan retention, TimeSpan sweepEvery, TimeSpan orphanAge, ILogger log,
        Func<Task<IConnectionMultiplexer>>? openBuildConnection = null)
    {
        _openBuildConnection = openBuildConnection;
        _orphanAge = orphanAge;
        _db = db;
        _scripts = new RedisScripts(db);
        _store = store;
        _prefix = prefix;
        _retention = retention;
        _log = log;
        _sweeper = Task.Run(() => SweepLoopAsync(sweepEvery));
    }

    // ---- keys ---------------------------------------------------------------------------------

    private string Tag(long statisticId, int version) => $"{_prefix}{{lb:{statisticId}:{version}}}";
    private RedisKey SetKey(long s, int v) => Tag(s, v) + ":z";
    private RedisKey MembersKey(long s, int v) => Tag(s, v) + ":p";
    private RedisKey ReadyKey(long s, int v) => Tag(s, v) + ":ready";
    private RedisKey PendingKey(long s, int v) => Tag(s, v) + ":pending";
    private RedisKey BuildKey(long s, int v) => Tag(s, v) + ":build";
    private RedisKey NewSetKey(long s, int v) => Tag(s, v) + ":z:new";
    private RedisKey NewMembersKey(long s, int v) => Tag(s, v) + ":p:new";
    private RedisKey BoardsKey => _prefix + "boards";
    /// <summary>The marks of writes under way, "player|mark", scored by when they were made. (Marks in a board's own pending key are an older instance's.)</summary>
    private RedisKey PendingWritesKey => _prefix + "pending";

    internal static string Member(long seq, long playerRef) =>
        (long.MaxValue - seq).ToString("x16", CultureInfo.InvariantCulture) + ":" + playerRef.ToString(CultureInfo.InvariantCulture);

    private static long PlayerOf(string member) => long.Parse(member.AsSpan(17), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>When a board stops being kept: its version's end plus the retention; 0 for boards that never reset.</summary>
    private long ExpiresAtMs(StatisticDefinition d, int version)
    {
        long period = d.ResetPeriod switch { ResetPeriod.Daily => 86_400, ResetPeriod.Weekly => 7 * 86_400, _ => 0 };
        if (period == 0)
            return 0;
        long end = d.VersionAnchor.ToUnixTimeSeconds() + (version + 1L) * period;
        // Redis expires by its own clock: a board read or written now is kept a while at least,
        // even when the service's clock says its version ended long ago.
        return Math.Max((end + (long)_retention.TotalSeconds) * 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + MinimumKeepMs);
    }

    private const long MinimumKeepMs = 600_000;

    // ---- reads --------------------------------------------------------------------------------

    public async Task<List<RankedEntry>> PageAsync(StatisticDefinition statistic, int version, int start, int count)
    {
        RedisKey[] keys = { SetKey(statistic.Id, version), ReadyKey(statistic.Id, version) };
        RedisValue[] args = { start, count };
        await AwaitBuildUnderWayAsync(statistic.Id, version).ConfigureAwait(false);
        for (int attempt = 0; ; attempt++)
        {
            RedisResult r = await RunAsync(RedisScripts.PageScript, keys, args).ConfigureAwait(false);
            if (!r.IsNull)
                return ToEntries((RedisResult[])r!);
            if (attempt > 0)
                throw new StoreUnavailableException("The ranks could not be loaded into Redis.");
            await AwaitBuildAsync(statistic, version).ConfigureAwait(false);
        }
    }

    public async Task<(int First, List<RankedEntry> Entries)> AroundAsync(StatisticDefinition statistic, int version, long playerRef, int count)
    {
        RedisKey[] keys = { SetKey(statistic.Id, version), MembersKey(statistic.Id, version), ReadyKey(statistic.Id, version) };
        RedisValue[] args = { playerRef, count };
        await AwaitBuildUnderWayAsync(statistic.Id, version).ConfigureAwait(false);
        for (int attempt = 0; ; attempt++)
        {
            RedisResult r = await RunAsync(RedisScripts.AroundScript, keys, args).ConfigureAwait(false);
            if (!r.IsNull)
            {
                var parts = (RedisResult[])r!;
                int first = (int)parts[0];
                return first < 0 ? (0, new List<RankedEntry>()) : (first, ToEntries((RedisResult[])parts[1]!));
            }
            if (attempt > 0)
                throw new StoreUnavailableException("The ranks could not be loaded into Redis.");
            await AwaitBuildAsync(statistic, version).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A request that finds its board not built starts the build (one per board in this instance; one
    /// instance of all builds it) and waits for it a short while: a small board is built by then, while
    /// a large one answers 503 with a Retry-After instead of holding the request for the whole build.
    /// The wait ends when the build is <see cref="RequestWait"/> old: a request that comes later in a
    /// long build is answered at once.
    /// </summary>
    private Task AwaitBuildAsync(StatisticDefinition statistic, int version) => AwaitAsync(BuildOnceAsync(statistic, version));

    private static async Task AwaitAsync(Build build)
    {
        long left = (long)RequestWait.TotalMilliseconds - (Environment.TickCount64 - build.StartedAt);
        if (!build.Task.IsCompleted && (left <= 0 || await Task.WhenAny(build.Task, Task.Delay((int)left)).ConfigureAwait(false) != build.Task))
            throw new StoreUnavailableException("The ranks are being loaded into Redis; try again shortly.") { RetryAfter = TimeSpan.FromSeconds(1) };
        await build.Task.ConfigureAwait(false);
    }

    private readonly record struct Build(Task Task, long StartedAt);

    /// <summary>
    /// A board this instance is building is not asked of Redis before the build ends: the answer is
    /// known, and Redis may be busy taking in the board's keys (a RESTORE holds it for a while).
    /// </summary>
    private Task AwaitBuildUnderWayAsync(long statisticId, int version)
    {
        if (Volatile.Read(ref _buildsUnderWay) == 0)
            return Task.CompletedTask;
        Build build;
        bool found;
        lock (_builds)
            found = _builds.TryGetValue((statisticId, version), out build);
        return found ? AwaitAsync(build) : Task.CompletedTask;
    }

    /// <summary>Waits for the board to be built (here or by another instance), then checks it answers.</summary>
    public async Task LoadAsync(StatisticDefinition statistic, int version)
    {
        await BuildOnceAsync(statistic, version).Task.ConfigureAwait(false);
        await PageAsync(statistic, version, 0, 1).ConfigureAwait(false);
    }

    /// <summary>The build of a board under way in this instance, shared by every request that waits for it.</summary>
    private Build BuildOnceAsync(StatisticDefinition statistic, int version)
    {
        var board = (statistic.Id, version);
        lock (_builds)
        {
            if (!_builds.TryGetValue(board, out Build build))
            {
                _builds[board] = build = new Build(RunBuildAsync(statistic, version), Environment.TickCount64);
                _buildsUnderWay = _builds.Count;
            }
            return build;
        }
    }

    private async Task RunBuildAsync(StatisticDefinition statistic, int version)
    {
        // Off the caller's stack and lock: the entry is in the table before the build can end.
        await Task.Yield();
        try
        {
            await EnsureBuiltAsync(statistic, version).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The requests that started it may have stopped waiting: the failure is said here as well.
            _log.LogWarning("Loading the ranks of statistic {Statistic} version {Version} into Redis failed: {Message}", statistic.Name, version, PostgresConnection.OneLine(e.Message));
            throw;
        }
        finally
        {
            lock (_builds)
            {
                _builds.Remove((statistic.Id, version));
                _buildsUnderWay = _builds.Count;
            }
        }
    }

    private static List<RankedEntry> ToEntries(RedisResult[] flat)
    {
        var list = new List<RankedEntry>(flat.Length / 2);
        for (int i = 0; i + 1 < flat.Length; i += 2)
        {
            string member = (string)flat[i]!;
            long inverted = long.Parse(member.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            list.Add(new RankedEntry((long)(double)flat[i + 1], long.MaxValue - inverted, PlayerOf(member)));
        }
        return list;
    }

    // ---- writes -------------------------------------------------------------------------------

    /// <summary>
    /// How many writes' marks or changes go to Redis together at most, and how many such batches one
    /// instance has under way at once: two, so that a batch is sent while the one before it waits for its
    /// answer rather than after. Their order does not matter: a mark is a member of a set, and a change
    /// goes in only where its seq is newer than the player's entry.
    /// </summary>
    private const int MaxWritesPerBatch = 256;
    private const int MaxBatchesInFlight = 2;

    private readonly record struct Marking(long PlayerRef, IReadOnlyList<StatisticUpdate> Updates, string Mark);

    private readonly record struct Applying(long PlayerRef, IReadOnlyList<StatisticWriteResult> Results, string Mark);

    private WriteBatcher<Marking, bool>? _markings;
    private WriteBatcher<Applying, bool>? _applyings;

    private WriteBatcher<Marking, bool> Markings =>
        _markings ?? Interlocked.CompareExchange(ref _markings, new(MarkAsync, MaxWritesPerBatch, MaxBatchesInFlight), null) ?? _markings!;

    private WriteBatcher<Applying, bool> Applyings =>
        _applyings ?? Interlocked.CompareExchange(ref _applyings, new(ApplyBatchAsync, MaxWritesPerBatch, MaxBatchesInFlight), null) ?? _applyings!;

    /// <summary>The marks of writes that arrive together go to Redis together: one ZADD, one member per write.</summary>
    public async ValueTask<long> BeforeWriteAsync(long playerRef, IReadOnlyList<StatisticUpdate> updates)
    {
        long mark = Interlocked.Increment(ref _marks);
        await Markings.Enqueue(new Marking(playerRef, updates, MarkMember(playerRef, mark))).ConfigureAwait(false);
        return mark;
    }

    private async Task MarkAsync(IReadOnlyList<WriteBatcher<Marking, bool>.Item> batch)
    {
        double now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var marks = new SortedSetEntry[batch.Count];
        for (int i = 0; i < marks.Length; i++)
            marks[i] = new SortedSetEntry(batch[i].Input.Mark, now);
        var sends = new List<Task>(2);
        try
        {
            // Without a connection the client refuses a command at once, before any task exists.
            sends.Add(_db.SortedSetAddAsync(PendingWritesKey, marks));
            foreach (var item in batch)
            {
                foreach (StatisticUpdate u in item.Input.Updates)
                {
                    if (_registered.TryAdd((u.Definition.Id, u.Version), true))
                        sends.Add(_db.SetAddAsync(BoardsKey, $"{u.Definition.Id}:{u.Version}"));
                }
            }
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
        await WaitAsync(sends).ConfigureAwait(false);
        foreach (var item in batch)
            item.Complete(true);
    }

    /// <summary>
    /// The changes of writes that arrive together go to Redis together: one script call per board that
    /// changed (a score that beats nothing costs no call), and once those are in, one ZREM of the marks.
    /// </summary>
    public async ValueTask ApplyAsync(long playerRef, IReadOnlyList<StatisticWriteResult> results, long mark)
    {
        if (results.Count > 0)
            await Applyings.Enqueue(new Applying(playerRef, results, mark == 0 ? "" : MarkMember(playerRef, mark))).ConfigureAwait(false);
    }

    private async Task ApplyBatchAsync(IReadOnlyList<WriteBatcher<Applying, bool>.Item> batch)
    {
        var boards = new Dictionary<(long, int), (StatisticDefinition Definition, List<RedisValue> Changes)>();
        var marks = new List<RedisValue>(batch.Count);
        foreach (var item in batch)
        {
            if (item.Input.Mark.Length > 0)
                marks.Add(item.Input.Mark);
            foreach (StatisticWriteResult r in item.Input.Results)
            {
                if (r.Change is not { } c)
                    continue;
                var board = (r.Definition.Id, r.Version);
                if (!boards.TryGetValue(board, out var lists))
                    boards[board] = lists = (r.Definition, new List<RedisValue>());
                lists.Changes.Add(item.Input.PlayerRef);
                lists.Changes.Add(Member(c.Seq, item.Input.PlayerRef));
                lists.Changes.Add(c.Value);
            }
        }
        var sends = new List<Task>(boards.Count);
        foreach (var ((s, v), (definition, changes)) in boards)
        {
            var args = new RedisValue[2 + changes.Count];
            args[0] = ExpiresAtMs(definition, v);
            args[1] = 0;
            changes.CopyTo(args, 2);
            sends.Add(RunAsync(RedisScripts.ApplyScript, new[] { SetKey(s, v), MembersKey(s, v), PendingKey(s, v) }, args));
        }
        // A mark goes only once every change of its write is in: a write that stops half way is the sweep's.
        await WaitAsync(sends).ConfigureAwait(false);
        foreach (var item in batch)
            item.Complete(true);
        // The writes need not wait for their marks to go: a mark that stays is swept, and applying its
        // write once more changes nothing.
        if (marks.Count > 0)
            _ = ClearMarksAsync(marks.ToArray());
    }

    private async Task ClearMarksAsync(RedisValue[] marks)
    {
        try
        {
            await _db.SortedSetRemoveAsync(PendingWritesKey, marks).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogDebug("Marks of {Count} applied writes left for the sweep: {Message}", marks.Length, e.Message);
        }
    }

    public async ValueTask RemovePlayersAsync(IReadOnlyCollection<long> playerRefs)
    {
        if (playerRefs.Count == 0)
            return;
        var players = new List<RedisValue>(playerRefs.Count);
        foreach (long p in playerRefs)
            players.Add(p);
        RedisValue[] args = players.ToArray();
        var sends = new List<Task>();
        foreach ((long s, int v) in await BoardsAsync().ConfigureAwait(false))
            sends.Add(RunAsync(RedisScripts.RemoveScript, new[] { SetKey(s, v), MembersKey(s, v) }, args));
        await WaitAsync(sends).ConfigureAwait(false);
    }

    private string MarkMember(long playerRef, long mark) => $"{playerRef}|{_instance}{mark}";

    // ---- building a board from the database -----------------------------------------------------

    private async Task EnsureBuiltAsync(StatisticDefinition statistic, int version)
    {
        long s = statistic.Id;
        string token = Guid.NewGuid().ToString("N");
        string lockKey = BuildKey(s, version).ToString();
        var deadline = DateTime.UtcNow + BuildWait;
        while (true)
        {
            if (await Call(() => _db.KeyExistsAsync(ReadyKey(s, version))).ConfigureAwait(false))
                return;
            if (await Call(() => _db.StringSetAsync(lockKey, token, BuildLock, When.NotExists)).ConfigureAwait(false))
            {
                _heldLocks[lockKey] = token;
                break;
            }
            if (DateTime.UtcNow > deadline)
                throw new StoreUnavailableException("The ranks are being loaded into Redis; try again shortly.");
            await Task.Delay(50).ConfigureAwait(false);
        }
        try
        {
            await BuildAsync(statistic, version, token).ConfigureAwait(false);
        }
        finally
        {
            if (_heldLocks.TryRemove(new KeyValuePair<string, string>(lockKey, token)))
                await ReleaseLockAsync(lockKey, token).ConfigureAwait(false);
        }
    }

    // Only the holder lets go: a build that outlived its lock must not free another's.
    private Task<RedisResult> ReleaseLockAsync(string key, string token) => Call(() => _db.ScriptEvaluateAsync(
        "if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
        new RedisKey[] { key }, new RedisValue[] { token }));

    /// <summary>
    /// Builds the board into keys of its own, then folds in the changes applied live meanwhile (the
    /// newest seq of a player wins) and renames the new keys over the live ones in one script. The rows
    /// stream from the database into the hash's value in the form RESTORE takes, which goes to Redis as
    /// soon as the last row is in; the set's follows once the rows are sorted. A Redis that refuses
    /// RESTORE (a managed one may) is sent HSETs and ZADDs of many entries each instead.
    /// </summary>
    private async Task BuildAsync(StatisticDefinition statistic, int version, string token)
    {
        long s = statistic.Id;
        var started = System.Diagnostics.Stopwatch.StartNew();
        RedisKey newSet = NewSetKey(s, version), newMembers = NewMembersKey(s, version);
        // Whatever is in the live set now is partial. Clearing it before the rows are read keeps every
        // change: one committed before the read is in the rows, one committed after is applied live
        // after it and folded in at the end. New keys left by a build that died go too.
        await Call(() => _db.KeyDeleteAsync(new[] { SetKey(s, version), MembersKey(s, version), newSet, newMembers })).ConfigureAwait(false);
        var chunks = new List<(RankedEntry[] Rows, int Count)>();
        RedisDumpWriter? hash = BuildByRestore && !_restoreRefused ? new RedisDumpWriter(RedisDumpWriter.HashType, 1 << 20) : null;
        // A large board's own connection is opened while its rows are still being read.
        Task<IConnectionMultiplexer>? connecting = null;
        int read = 0;
        string how;
        Task<(RankedEntry[] Order, long SortedMs)> sorting;
        int count;
        long readMs;
        try
        {
            count = await _store.StreamStatisticEntriesAsync(s, version, BuildChunk, (rows, n) =>
            {
                chunks.Add((rows, n));
                if (hash is not null)
                {
                    hash.HashEntries(rows, n);
                    if ((read += n) > MaxRestoreEntries)
                        hash = null; // too large to go in one command: the board goes by HSET and ZADD
                    else if (read >= OwnConnectionFrom && connecting is null)
                        connecting = _openBuildConnection?.Invoke();
                }
                return Task.CompletedTask;
            }).ConfigureAwait(false);
            readMs = started.ElapsedMilliseconds;
            ThrowIfStopping();
            int total = count;
            sorting = Task.Run(() => (SortForSet(chunks, total), started.ElapsedMilliseconds));
            if (count == 0)
                how = "nothing to send";
            else if (hash is not null && count <= MaxRestoreEntries && await RestoreAsync(newMembers, newSet, hash, sorting, connecting).ConfigureAwait(false))
                how = "sent by RESTORE";
            else
            {
                await SendByCommandsAsync(newMembers, newSet, chunks, sorting, new LockKeeper(_db, BuildKey(s, version))).ConfigureAwait(false);
                how = "sent by HSET and ZADD";
            }
        }
        finally
        {
            if (connecting is not null)
                await CloseQuietlyAsync(connecting).ConfigureAwait(false);
        }
        long sortedMs = (await sorting.ConfigureAwait(false)).SortedMs;
        // a stopping instance has let go of its lock: another may be building the board by now
        ThrowIfStopping();
        long expires = ExpiresAtMs(statistic, version);
        RedisResult folded = await RunAsync(RedisScripts.SwapInScript,
            new[] { SetKey(s, version), MembersKey(s, version), newSet, newMembers, ReadyKey(s, version) },
            new RedisValue[] { expires }).ConfigureAwait(false);
        await Call(() => _db.SetAddAsync(BoardsKey, $"{s}:{version}")).ConfigureAwait(false);
        Tessaloom.Backend.Core.ServiceMetrics.RankIndexLoaded(started.Elapsed, count, "redis");
        _log.LogInformation("Ranks of statistic {Statistic} version {Version} loaded into Redis from the database: {Count} entries in {Ms} ms ({Live} changed meanwhile; rows read by {Read} ms, sorted by {Sorted} ms; {How})",
            statistic.Name, version, count, started.ElapsedMilliseconds, (long)folded, readMs, sortedMs, how);
    }

    /// <summary>
    /// The most entries a board sends by RESTORE: about 32 bytes each, well inside the 512 MB that Redis
    /// takes in one argument by default. A larger board goes by HSET and ZADD.
    /// </summary>
    private const int MaxRestoreEntries = 8_000_000;

    /// <summary>
    /// From how many rows on a board's keys go on a connection of the build's own: a smaller board's
    /// RESTORE takes Redis well inside the usual command timeout.
    /// </summary>
    internal int OwnConnectionFrom { get; set; } = 100_000;

    /// <summary>Whether Redis refused a RESTORE, so that this instance builds by HSET and ZADD.</summary>
    internal bool RestoreRefused => _restoreRefused;

    /// <summary>Set once Redis refused a RESTORE: the later builds of this instance go by HSET and ZADD at once.</summary>
    private volatile bool _restoreRefused;

    /// <summary>Tests turn this off to build by HSET and ZADD, the way taken where Redis refuses RESTORE.</summary>
    internal bool BuildByRestore { get; set; } = true;

    /// <summary>
    /// The hash and the set by one RESTORE each, a large board's on a connection of the build's own
    /// (<paramref name="connecting"/>): its value may take Redis longer than the service's usual command
    /// timeout, and its bytes do not hold up the other commands of this instance meanwhile. The hash goes
    /// while the rows are still being sorted. False when Redis refuses RESTORE.
    /// </summary>
    private async Task<bool> RestoreAsync(RedisKey members, RedisKey set, RedisDumpWriter hash, Task<(RankedEntry[] Order, long SortedMs)> sorting,
        Task<IConnectionMultiplexer>? connecting)
    {
        try
        {
            IDatabase db = connecting is null ? _db : (await connecting.ConfigureAwait(false)).GetDatabase();
            // REPLACE: the new keys are this build's; one that outlived its lock may have left them.
            Task hashIn = db.ExecuteAsync("RESTORE", members, 0, (RedisValue)hash.Finish(), "REPLACE");
            Task setIn;
            try
            {
                RankedEntry[] order = (await sorting.ConfigureAwait(false)).Order;
                setIn = db.ExecuteAsync("RESTORE", set, 0, (RedisValue)RedisDumpWriter.SortedSet(order).Finish(), "REPLACE");
            }
            catch
            {
                // The failure said is this one; the hash's own, if any, is seen and let go.
                _ = hashIn.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                throw;
            }
            await Task.WhenAll(hashIn, setIn).ConfigureAwait(false);
            return true;
        }
        catch (RedisServerException e) when (Refuses(e))
        {
            _restoreRefused = true;
            _log.LogWarning("Redis refused RESTORE ({Message}): this instance builds boards with HSET and ZADD from now on", PostgresConnection.OneLine(e.Message));
            return false;
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
    }

    /// <summary>A Redis without RESTORE, one whose user may not run it, or one that cannot read the value written.</summary>
    private static bool Refuses(RedisServerException e) =>
        e.Message.Contains("unknown command", StringComparison.OrdinalIgnoreCase) || e.Message.StartsWith("NOPERM", StringComparison.Ordinal)
        || e.Message.Contains("DUMP payload", StringComparison.Ordinal) || e.Message.Contains("Bad data format", StringComparison.Ordinal);

    private async Task CloseQuietlyAsync(Task<IConnectionMultiplexer> connecting)
    {
        try
        {
            IConnectionMultiplexer own = await connecting.ConfigureAwait(false);
            await own.CloseAsync().ConfigureAwait(false);
            own.Dispose();
        }
        catch (Exception e)
        {
            // Its failure, if the build needed it, is the build's.
            _log.LogDebug("The build's own Redis connection: {Message}", PostgresConnection.OneLine(e.Message));
        }
    }

    /// <summary>
    /// The hash and the set by plain HSET and ZADD of many entries each, pipelined: the players' members
    /// go to the hash while the rows are sorted, and the set's entries follow in the set's own order
    /// (each one then goes in at the end of the set's list, three times cheaper for Redis than in the
    /// database's order).
    /// </summary>
    private async Task SendByCommandsAsync(RedisKey members, RedisKey set, List<(RankedEntry[] Rows, int Count)> chunks,
        Task<(RankedEntry[] Order, long SortedMs)> sorting, LockKeeper keeper)
    {
        var sends = new Queue<Task>();
        async Task SendAsync(Task sent)
        {
            ThrowIfStopping();
            sends.Enqueue(sent);
            while (sends.Count > BuildWindow)
                await Call(async () => { await sends.Dequeue().ConfigureAwait(false); return true; }).ConfigureAwait(false);
            await keeper.KeepAsync().ConfigureAwait(false);
        }
        foreach (var (rows, n) in chunks)
        {
            var fields = new HashEntry[n];
            for (int k = 0; k < n; k++)
                fields[k] = new HashEntry(rows[k].PlayerRef, MemberBytes(rows[k].Seq, rows[k].PlayerRef));
            await SendAsync(Translated(() => _db.HashSetAsync(members, fields))).ConfigureAwait(false);
        }
        RankedEntry[] order = (await sorting.ConfigureAwait(false)).Order;
        for (int i = 0; i < order.Length; i += BuildChunk)
        {
            var entries = new SortedSetEntry[Math.Min(BuildChunk, order.Length - i)];
            for (int k = 0; k < entries.Length; k++)
            {
                RankedEntry e = order[i + k];
                entries[k] = new SortedSetEntry(MemberBytes(e.Seq, e.PlayerRef), e.Value);
            }
            await SendAsync(Translated(() => _db.SortedSetAddAsync(set, entries))).ConfigureAwait(false);
        }
        await WaitAsync(new List<Task>(sends)).ConfigureAwait(false);
    }

    private static byte[] MemberBytes(long seq, long playerRef)
    {
        Span<byte> m = stackalloc byte[40];
        return m.Slice(0, RedisDumpWriter.Member(m, seq, playerRef)).ToArray();
    }

    private void ThrowIfStopping()
    {
        if (_stop.IsCancellationRequested)
            throw new OperationCanceledException("The instance is stopping.");
    }

    /// <summary>Extends a long build's lock every few seconds, so that it outlives the build.</summary>
    private sealed class LockKeeper
    {
        private readonly IDatabase _db;
        private readonly RedisKey _key;
        private long _extendedAt = Environment.TickCount64;

        public LockKeeper(IDatabase db, RedisKey key)
        {
            _db = db;
            _key = key;
        }

        public async Task KeepAsync()
        {
            if (Environment.TickCount64 - _extendedAt <= 5_000)
                return;
            _extendedAt = Environment.TickCount64;
            await Call(() => _db.KeyExpireAsync(_key, BuildLock)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The entries in the set's ascending order: by value, and among equal values by member, which is by
    /// descending seq as the member's prefix is the inverted seq. Where every value and seq fits, both go
    /// into one number and a plain sort of numbers does it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static RankedEntry[] SortForSet(List<(RankedEntry[] Rows, int Count)> chunks, int count)
    {
        var entries = new RankedEntry[count];
        var keys = new long[count];
        bool packed = true;
        int at = 0;
        foreach (var (rows, n) in chunks)
        {
            for (int k = 0; k < n; k++, at++)
            {
                RankedEntry e = rows[k];
                entries[at] = e;
                packed &= e.Value is >= 0 and <= int.MaxValue && e.Seq is >= 0 and <= uint.MaxValue;
                keys[at] = (e.Value << 32) | (long)(uint.MaxValue - (uint)e.Seq);
            }
        }
        if (packed)
            Array.Sort(keys, entries);
        else
            Array.Sort(entries, static (a, b) => a.Value != b.Value ? a.Value.CompareTo(b.Value) : b.Seq.CompareTo(a.Seq));
        return entries;
    }

    private static Task Translated(Func<Task> send)
    {
        try
        {
            return send();
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            return Task.FromException(t);
        }
    }

    // ---- the sweep of orphaned marks --------------------------------------------------------------

    private async Task SweepLoopAsync(TimeSpan every)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, _stop.Token).ConfigureAwait(false);
                await SweepAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // Redis or the database away: the marks stay and the next sweep tries again.
                _log.LogDebug("Rank sweep skipped: {Message}", e.Message);
            }
        }
    }

    /// <summary>Applies the writes whose instance never cleared their mark; returns how many marks were cleared.</summary>
    internal async Task<int> SweepAsync()
    {
        int cleared = 0;
        double cutoff = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - _orphanAge.TotalMilliseconds;
        List<(long, int)> boards = await BoardsAsync().ConfigureAwait(false);
        var known = new HashSet<(long, int)>(boards);
        RedisValue[] writes = await Call(() => _db.SortedSetRangeByScoreAsync(PendingWritesKey, double.NegativeInfinity, cutoff, take: 500)).ConfigureAwait(false);
        foreach (RedisValue orphan in writes)
        {
            // The mark names the player only: every row of theirs on a board in Redis is applied again
            // (a change already there is older or the same, and is left as it is).
            string mark = orphan!;
            long player = long.Parse(mark.AsSpan(0, mark.IndexOf('|')), NumberStyles.None, CultureInfo.InvariantCulture);
            var sends = new List<Task>();
            foreach (var (s, v, e) in _store.LoadPlayerStatisticEntries(player))
            {
                if (known.Contains((s, v)))
                    sends.Add(RunAsync(RedisScripts.ApplyScript, new[] { SetKey(s, v), MembersKey(s, v), PendingKey(s, v) },
                        new RedisValue[] { 0, 0, player, Member(e.Seq, player), e.Value }));
            }
            await WaitAsync(sends).ConfigureAwait(false);
            await Call(() => _db.SortedSetRemoveAsync(PendingWritesKey, orphan)).ConfigureAwait(false);
            cleared++;
        }
        foreach ((long s, int v) in boards)
        {
            RedisValue[] orphans = await Call(() => _db.SortedSetRangeByScoreAsync(PendingKey(s, v), double.NegativeInfinity, cutoff, take: 500)).ConfigureAwait(false);
            foreach (RedisValue orphan in orphans)
            {
                string mark = orphan!;
                long player = long.Parse(mark.AsSpan(0, mark.IndexOf('|')), NumberStyles.None, CultureInfo.InvariantCulture);
                RankedEntry? row = _store.LoadStatisticEntry(s, v, player);
                var args = new List<RedisValue> { 0, 1, mark };
                if (row is { } e)
                {
                    args.Add(player);
                    args.Add(Member(e.Seq, player));
                    args.Add(e.Value);
                }
                await RunAsync(RedisScripts.ApplyScript, new[] { SetKey(s, v), MembersKey(s, v), PendingKey(s, v) }, args.ToArray()).ConfigureAwait(false);
                cleared++;
            }
        }
        if (cleared > 0)
            _log.LogInformation("Rank sweep applied {Count} writes that their instance had not", cleared);
        return cleared;
    }

    private async Task<List<(long, int)>> BoardsAsync()
    {
        RedisValue[] members = await Call(() => _db.SetMembersAsync(BoardsKey)).ConfigureAwait(false);
        var boards = new List<(long, int)>(members.Length);
        foreach (RedisValue m in members)
        {
            string text = m!;
            int colon = text.IndexOf(':');
            if (colon > 0 && long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long s)
                && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                boards.Add((s, v));
        }
        return boards;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private async Task<RedisResult> RunAsync(RedisScripts.Script script, RedisKey[] keys, RedisValue[] args)
    {
        try
        {
            return await _scripts.RunAsync(script, keys, args).ConfigureAwait(false);
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
    }

    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
    }

    private static async Task WaitAsync(List<Task> sends)
    {
        try
        {
            await Task.WhenAll(sends).ConfigureAwait(false);
        }
        catch (Exception e) when (RedisFailures.Translate(e) is { } t)
        {
            throw t;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            await _sweeper.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        // A board whose build this instance began is free for another at once (a lock left behind would keep
        // every instance from building it until the lock expired, its pages answering 503 meanwhile).
        foreach (var held in _heldLocks)
        {
            if (!_heldLocks.TryRemove(held))
                continue;
            try
            {
                await ReleaseLockAsync(held.Key, held.Value).ConfigureAwait(false);
            }
            catch (Exception e) when (RedisFailures.Translate(e) is not null || e is RedisException)
            {
                _log.LogWarning("Letting go of the build lock {Key} at the stop failed: {Message}", held.Key, e.Message);
            }
        }
        _stop.Dispose();
    }
}

internal static class RedisFailures
{
    /// <summary>Redis away or too slow is a 503 the client may retry; null for anything else.</summary>
    public static Exception? Translate(Exception e) => e switch
    {
        StoreException => null,
        RedisConnectionException or RedisTimeoutException or ObjectDisposedException =>
            new StoreUnavailableException("Redis cannot be reached: " + PostgresConnection.OneLine(e.Message), e),
        RedisServerException se when se.Message.StartsWith("LOADING", StringComparison.Ordinal) || se.Message.StartsWith("READONLY", StringComparison.Ordinal)
                                   || se.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal) || se.Message.StartsWith("BUSY", StringComparison.Ordinal) =>
            new StoreUnavailableException("Redis is not ready: " + PostgresConnection.OneLine(se.Message), e),
        _ => null,
    };
}
