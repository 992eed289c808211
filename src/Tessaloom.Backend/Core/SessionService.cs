using System;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

/// <summary>An authenticated caller: one player of one title.</summary>
public sealed record Session(long PlayerRef, string TitleId, DateTimeOffset Expires)
{
    /// <summary>When the store last confirmed the ticket (service clock, Unix ms).</summary>
    internal long CheckedMs { get; init; }
}

/// <summary>
/// Session tickets: 256 random bits handed to the client once; the store and this cache keep only
/// their SHA-256, so neither a copy of the database nor a memory dump of the cache yields a ticket.
///
/// The cache holds at most <c>capacity</c> tickets. Beside the lookup table a heap keeps them in
/// order of expiry, so each new ticket first takes the expired ones off the top and, when the cache
/// is full, the one that expires soonest: a login costs O(log n) whether 1 or 1,000,000 tickets are
/// live. A ticket that left the cache early is still valid: the next call finds it in the store and
/// brings it back.
/// </summary>
public sealed class SessionService
{
    private const int TicketBytes = 32;

    private readonly IBackendStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly int _capacity;
    private readonly long _recheckMs;
    private readonly ConcurrentDictionary<TicketHash, Session> _cache = new();
    // Guards the heap only; lookups go to the concurrent table without it.
    private readonly object _gate = new();
    private readonly PriorityQueue<(TicketHash Key, Session Session), long> _byExpiry = new();

    /// <param name="recheck">
    /// How long a cached ticket is trusted before the store is asked again; null trusts it until it
    /// expires. Several instances on one store set it, so that an account the operator removed
    /// through one instance stops working on the others within that time.
    /// </param>
    public SessionService(IBackendStore store, TimeProvider clock, TimeSpan lifetime, int capacity = 250_000, TimeSpan? recheck = null)
    {
        _store = store;
        _clock = clock;
        _lifetime = lifetime;
        _capacity = Math.Max(1, capacity);
        _recheckMs = recheck is { } r ? Math.Max(1, (long)r.TotalMilliseconds) : 0;
    }

    /// <summary>Tickets held in memory (for tests and diagnostics).</summary>
    public int CachedCount => _cache.Count;

    public async Task<string> CreateAsync(long playerRef, string titleId)
    {
        byte[] raw = RandomNumberGenerator.GetBytes(TicketBytes);
        string ticket = Base64Url(raw);
        byte[] hash = Hash(ticket);
        DateTimeOffset now = _clock.GetUtcNow();
        DateTimeOffset expires = now + _lifetime;
        await _store.InsertSessionAsync(hash, playerRef, titleId, now, expires).ConfigureAwait(false);
        Remember(new TicketHash(hash), new Session(playerRef, Intern(titleId), expires) { CheckedMs = now.ToUnixTimeMilliseconds() }, now);
        return ticket;
    }

    /// <summary>Checks an "Authorization: Bearer &lt;ticket&gt;" header for the title of the request.</summary>
    public Session Authenticate(string? authorization, string titleId) =>
        AuthenticateAsync(authorization, titleId).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// The same without holding a thread while the store is asked: a ticket in the cache is answered at
    /// once, one that is not waits for the store's read.
    /// </summary>
    public async ValueTask<Session> AuthenticateAsync(string? authorization, string titleId)
    {
        const string scheme = "Bearer ";
        if (string.IsNullOrWhiteSpace(authorization))
            throw DomainException.InvalidTicket("This call needs a session ticket; log in first.");
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw DomainException.InvalidTicket("The Authorization header must carry a Bearer session ticket.");
        string ticket = authorization[scheme.Length..].Trim();
        if (!LooksLikeTicket(ticket))
            throw DomainException.InvalidTicket("The session ticket is not valid; log in again.");

        byte[] hash = Hash(ticket);
        var key = new TicketHash(hash);
        DateTimeOffset now = _clock.GetUtcNow();
        if (_cache.TryGetValue(key, out Session? session) && _recheckMs > 0 && now.ToUnixTimeMilliseconds() - session.CheckedMs >= _recheckMs)
        {
            _cache.TryRemove(new KeyValuePair<TicketHash, Session>(key, session));
            session = null;
        }
        if (session is null)
        {
            // Tickets outlive a restart of the service and a stay outside the cache: look in the store before refusing.
            SessionRecord? stored = await _store.FindSessionAsync(hash).ConfigureAwait(false);
            if (stored is null)
                throw DomainException.InvalidTicket("The session ticket is not valid; log in again.");
            session = new Session(stored.PlayerRef, Intern(stored.TitleId), stored.Expires) { CheckedMs = now.ToUnixTimeMilliseconds() };
            if (now < session.Expires)
                Remember(key, session, now);
        }
        if (now >= session.Expires)
        {
            _cache.TryRemove(new KeyValuePair<TicketHash, Session>(key, session));
            throw DomainException.InvalidTicket("The session ticket has expired; log in again.");
        }
        if (!string.Equals(session.TitleId, titleId, StringComparison.Ordinal))
            throw DomainException.InvalidTicket("The session ticket was issued for another title; log in to this title.");
        return session;
    }

    /// <summary>Drops the cached tickets of removed players (their rows in the store are gone already).</summary>
    public void Forget(IReadOnlyCollection<long> playerRefs)
    {
        var gone = new HashSet<long>(playerRefs);
        foreach (var (key, session) in _cache)
        {
            if (gone.Contains(session.PlayerRef))
                _cache.TryRemove(new KeyValuePair<TicketHash, Session>(key, session));
        }
    }

    private void Remember(TicketHash key, Session session, DateTimeOffset now)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        lock (_gate)
        {
            // Expired tickets first, then the soonest to expire while the cache is over its size.
            // An entry of the heap whose ticket already left the table (expired on use, forgotten,
            // replaced) only costs its pop.
            while (_byExpiry.TryPeek(out var top, out long expiresMs) && (expiresMs <= nowMs || _byExpiry.Count >= _capacity))
            {
                _byExpiry.Dequeue();
                _cache.TryRemove(new KeyValuePair<TicketHash, Session>(top.Key, top.Session));
            }
            _cache[key] = session;
            _byExpiry.Enqueue((key, session), session.Expires.ToUnixTimeMilliseconds());
        }
    }

    /// <summary>One copy of each title id, however many tickets name it (only existing titles get tickets).</summary>
    private static string Intern(string titleId) => string.IsInterned(titleId) ?? string.Intern(titleId);

    private static bool LooksLikeTicket(string ticket)
    {
        if (ticket.Length != 43)
            return false;
        foreach (char c in ticket)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_'))
                return false;
        }
        return true;
    }

    private static byte[] Hash(string ticket) => SHA256.HashData(Encoding.ASCII.GetBytes(ticket));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A ticket's SHA-256 as four words: a compact, fast key for the table.</summary>
    private readonly record struct TicketHash(ulong A, ulong B, ulong C, ulong D)
    {
        public TicketHash(byte[] h) : this(
            BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(0)), BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(8)),
            BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(16)), BinaryPrimitives.ReadUInt64LittleEndian(h.AsSpan(24)))
        {
        }

        public override int GetHashCode() => (int)A ^ (int)(A >> 32);
    }
}
