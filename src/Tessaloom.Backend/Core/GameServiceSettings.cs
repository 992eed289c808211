using System;

namespace Tessaloom.Backend.Core;

/// <summary>
/// The limits of the player calls, taken from the service's options: the clock, the player data
/// limits, the largest step of a counter, and the token bucket per client address for new accounts.
/// </summary>
public sealed record GameServiceSettings(TimeProvider Clock, PlayerDataLimits PlayerData, int MaxCounterIncrement, double AccountsPerHour, int AccountBurst)
{
    /// <summary>How long a seeded game may take to be finished (long enough for a game queued offline).</summary>
    public TimeSpan GameLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The most moves one finished game may carry.</summary>
    public int MaxGameMoves { get; init; } = 20_000;

    /// <summary>Draws a game's seed; null draws from the system's cryptographic generator.</summary>
    public Func<ulong>? NewSeed { get; init; }
}

public sealed class PlayerDataLimits
{
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 16 * 1024;
    public int MaxKeysPerPlayer { get; set; } = 50;
    public int MaxKeysPerUpdate { get; set; } = 20;
}
