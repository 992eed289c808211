using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tessaloom.Backend.Core;

/// <summary>
/// A title's "verifiedScores" setting: when on, its score boards take only scores the service has
/// replayed itself (games/finish), and a direct statistics/update of a score board is refused. The
/// value is the title data key "verifiedScores" ("true" turns it on; anything else, or no key, is
/// off). Read at most every two seconds per title and instance; a change made through this
/// instance's admin calls is seen at once.
/// </summary>
public sealed class VerifiedScores
{
    public const string Key = "verifiedScores";

    /// <summary>The statistics a finished game's score goes to, when the title has them as maximum statistics.</summary>
    public static IReadOnlyList<string> ScoreBoards => Boards;

    private static readonly string[] Boards = { "score", "score_daily", "score_weekly" };

    private const long FreshMs = 2_000;
    private static readonly string[] Keys = { Key };

    private readonly IBackendStore _store;
    private readonly ConcurrentDictionary<string, (bool On, long ReadMs)> _cache = new(StringComparer.Ordinal);

    public VerifiedScores(IBackendStore store) => _store = store;

    public static bool IsScoreBoard(StatisticDefinition def) =>
        def.Aggregation == Aggregation.Max && Array.IndexOf(Boards, def.Name) >= 0;

    /// <summary>"true" in any case, bare or as a JSON string (as a file holding the JSON value stores it).</summary>
    public static bool Parse(string? value)
    {
        if (value is null)
            return false;
        string v = value.Trim();
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"')
            v = v[1..^1].Trim();
        return v.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    public static string ToText(bool on) => on ? "true" : "false";

    public async ValueTask<bool> IsOnAsync(string titleId)
    {
        if (_cache.TryGetValue(titleId, out var cached) && Environment.TickCount64 - cached.ReadMs < FreshMs)
            return cached.On;
        IReadOnlyDictionary<string, string> data = await _store.GetTitleDataAsync(titleId, Keys).ConfigureAwait(false);
        bool on = data.TryGetValue(Key, out string? value) && Parse(value);
        _cache[titleId] = (on, Environment.TickCount64);
        return on;
    }

    /// <summary>After a change of the title's data: the next call reads it again.</summary>
    public void Forget(string titleId) => _cache.TryRemove(titleId, out _);
}
