namespace Tessaloom.Backend.Core;

/// <summary>
/// One player's value in one statistic version. <see cref="Seq"/> is taken from a service-wide
/// counter each time the stored value changes, so among equal values the player who got there
/// first has the smaller number and ranks higher.
/// </summary>
public readonly record struct RankedEntry(long Value, long Seq, long PlayerRef)
{
    /// <summary>Leaderboard order: value descending, then seq ascending.</summary>
    public static int Compare(in RankedEntry a, in RankedEntry b)
    {
        if (a.Value != b.Value)
            return a.Value > b.Value ? -1 : 1;
        return a.Seq.CompareTo(b.Seq);
    }
}
