using System;
using System.Collections.Concurrent;
using System.Threading;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// The games this store handed out lately and that have not finished, in memory, so that finishing
/// one does not read it back: a read on its own connection fetches every page of its way again, as
/// each commit empties that connection's cache. Only what a game was handed out with is kept (seed,
/// owner, times); whether it finishes is still decided by its write (finished IS NULL and its owner).
/// A game is added once its row has committed and dropped as its finish is written; one not here (an
/// older one, one from before a restart) is read from the database as before.
/// Bounded: two generations of <see cref="Generation"/> games each, the older dropped whole when the
/// newer fills.
/// </summary>
internal sealed class HandedOutGames
{
    /// <summary>About 100 bytes a game in memory: at most 20 MB for the two generations.</summary>
    public const int Generation = 100_000;

    private readonly int _generation;
    private ConcurrentDictionary<Key, Entry> _current = new();
    private ConcurrentDictionary<Key, Entry> _previous = new();
    private int _count;
    private readonly Lock _turn = new();

    public HandedOutGames(int generation = Generation) => _generation = generation;

    public void Add(GameRecord game)
    {
        if (game.Finished is not null || !Key.TryParse(game.GameId, out Key key))
            return;
        ConcurrentDictionary<Key, Entry> current = Volatile.Read(ref _current);
        current[key] = new Entry(game.TitleId, game.PlayerRef, game.Seed, game.Created.ToUnixTimeMilliseconds(), game.Expires.ToUnixTimeMilliseconds());
        if (Interlocked.Increment(ref _count) >= _generation)
        {
            lock (_turn)
            {
                if (ReferenceEquals(_current, current))
                {
                    Volatile.Write(ref _previous, current);
                    Volatile.Write(ref _current, new ConcurrentDictionary<Key, Entry>());
                    Volatile.Write(ref _count, 0);
                }
            }
        }
    }

    /// <summary>The game as it was handed out (not finished), or null: the database knows.</summary>
    public GameRecord? Find(string gameId)
    {
        if (!Key.TryParse(gameId, out Key key))
            return null;
        if (!Volatile.Read(ref _current).TryGetValue(key, out Entry e) && !Volatile.Read(ref _previous).TryGetValue(key, out e))
            return null;
        return new GameRecord(gameId, e.TitleId, e.PlayerRef, e.Seed,
            DateTimeOffset.FromUnixTimeMilliseconds(e.Created), DateTimeOffset.FromUnixTimeMilliseconds(e.Expires), null, null, null);
    }

    /// <summary>The game is finishing or finished: from now on the database answers for it.</summary>
    public void Forget(string gameId)
    {
        if (!Key.TryParse(gameId, out Key key))
            return;
        Volatile.Read(ref _current).TryRemove(key, out _);
        Volatile.Read(ref _previous).TryRemove(key, out _);
    }

    /// <summary>The games that expired by <paramref name="now"/>: the database may have removed them.</summary>
    public void ForgetExpired(DateTimeOffset now)
    {
        long ms = now.ToUnixTimeMilliseconds();
        foreach (ConcurrentDictionary<Key, Entry> generation in new[] { Volatile.Read(ref _current), Volatile.Read(ref _previous) })
        {
            foreach (var (key, e) in generation)
            {
                if (e.Expires <= ms)
                    generation.TryRemove(key, out _);
            }
        }
    }

    /// <summary>Everything (accounts were removed with their games).</summary>
    public void Clear()
    {
        lock (_turn)
        {
            Volatile.Write(ref _previous, new ConcurrentDictionary<Key, Entry>());
            Volatile.Write(ref _current, new ConcurrentDictionary<Key, Entry>());
            Volatile.Write(ref _count, 0);
        }
    }

    private readonly record struct Entry(string TitleId, long PlayerRef, ulong Seed, long Created, long Expires);

    /// <summary>A game id of this service (36 lower-case hex digits) as 18 bytes; any other text is no key.</summary>
    private readonly record struct Key(ulong High, ulong Low, ushort Tail)
    {
        public static bool TryParse(string id, out Key key)
        {
            key = default;
            if (id.Length != 36)
                return false;
            ulong high = 0, low = 0, tail = 0;
            for (int i = 0; i < 36; i++)
            {
                char c = id[i];
                int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;
                if (d < 0)
                    return false;
                if (i < 16)
                    high = high << 4 | (uint)d;
                else if (i < 32)
                    low = low << 4 | (uint)d;
                else
                    tail = tail << 4 | (uint)d;
            }
            key = new Key(high, low, (ushort)tail);
            return true;
        }
    }
}
