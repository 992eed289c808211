using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Tessaloom.Backend.Api;
using Tessaloom.Backend.Storage;

namespace Tessaloom.Backend.Core;

/// <summary>An authenticated caller: one player of one title. <see cref="Key"/> identifies the ticket without being it.</summary>
public sealed record Session(long PlayerRef, string TitleId, DateTimeOffset Expires, string Key);

/// <summary>
/// Session tickets: 256 random bits handed to the client once; the store and this cache keep only
/// their SHA-256, so neither a copy of the database nor a memory dump of the cache yields a ticket.
/// </summary>
public sealed class SessionService
{
    private const int TicketBytes = 32;
    private const int PruneAbove = 100_000;

    private readonly IBackendStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly ConcurrentDictionary<string, Session> _cache = new(StringComparer.Ordinal);

    public SessionService(IBackendStore store, TimeProvider clock, TimeSpan lifetime)
    {
        _store = store;
        _clock = clock;
        _lifetime = lifetime;
    }

    public async Task<string> CreateAsync(long playerRef, string titleId)
    {
        byte[] raw = RandomNumberGenerator.GetBytes(TicketBytes);
        string ticket = Base64Url(raw);
        byte[] hash = Hash(ticket);
        DateTimeOffset now = _clock.GetUtcNow();
        DateTimeOffset expires = now + _lifetime;
        await _store.InsertSessionAsync(hash, playerRef, titleId, now, expires).ConfigureAwait(false);
        if (_cache.Count > PruneAbove)
            Prune(now);
        _cache[Convert.ToBase64String(hash)] = new Session(playerRef, titleId, expires, Convert.ToBase64String(hash));
        return ticket;
    }

    /// <summary>Checks an "Authorization: Bearer &lt;ticket&gt;" header for the title of the request.</summary>
    public Session Authenticate(string? authorization, string titleId)
    {
        const string scheme = "Bearer ";
        if (string.IsNullOrWhiteSpace(authorization))
            throw ApiException.InvalidTicket("This call needs a session ticket; log in first.");
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw ApiException.InvalidTicket("The Authorization header must carry a Bearer session ticket.");
        string ticket = authorization[scheme.Length..].Trim();
        if (!LooksLikeTicket(ticket))
            throw ApiException.InvalidTicket("The session ticket is not valid; log in again.");

        byte[] hash = Hash(ticket);
        string key = Convert.ToBase64String(hash);
        if (!_cache.TryGetValue(key, out Session? session))
        {
            // Tickets outlive a restart of the service: look in the store before refusing.
            SessionRecord? stored = _store.FindSession(hash);
            if (stored is null)
                throw ApiException.InvalidTicket("The session ticket is not valid; log in again.");
            session = new Session(stored.PlayerRef, stored.TitleId, stored.Expires, key);
            _cache[key] = session;
        }
        if (_clock.GetUtcNow() >= session.Expires)
        {
            _cache.TryRemove(key, out _);
            throw ApiException.InvalidTicket("The session ticket has expired; log in again.");
        }
        if (!string.Equals(session.TitleId, titleId, StringComparison.Ordinal))
            throw ApiException.InvalidTicket("The session ticket was issued for another title; log in to this title.");
        return session;
    }

    /// <summary>Drops the cached tickets of removed players (their rows in the store are gone already).</summary>
    public void Forget(IReadOnlyCollection<long> playerRefs)
    {
        var gone = new HashSet<long>(playerRefs);
        foreach (var (key, session) in _cache)
        {
            if (gone.Contains(session.PlayerRef))
                _cache.TryRemove(key, out _);
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, session) in _cache)
        {
            if (session.Expires <= now)
                _cache.TryRemove(key, out _);
        }
    }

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
}
