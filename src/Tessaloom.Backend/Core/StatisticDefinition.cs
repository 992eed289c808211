using System;
using System.Collections.Generic;

namespace Tessaloom.Backend.Core;

public enum Aggregation
{
    /// <summary>The stored value is the highest value ever posted in the version.</summary>
    Max,
    /// <summary>Posted values add up.</summary>
    Sum,
}

public enum ResetPeriod
{
    Never,
    /// <summary>A new version starts every day at 00:00 UTC.</summary>
    Daily,
    /// <summary>A new version starts every Monday at 00:00 UTC.</summary>
    Weekly,
}

/// <summary>
/// One statistic of a title. Versions are counted from <see cref="VersionAnchor"/>, the start of the
/// reset period in which the statistic was defined, so version 0 is the first day or week and the
/// version number follows from the clock alone; no background job has to run at midnight.
/// </summary>
public sealed record StatisticDefinition(long Id, string TitleId, string Name, Aggregation Aggregation, ResetPeriod ResetPeriod, DateTimeOffset VersionAnchor)
{
    private const long SecondsPerDay = 86_400;

    private long PeriodSeconds => ResetPeriod switch
    {
        ResetPeriod.Daily => SecondsPerDay,
        ResetPeriod.Weekly => 7 * SecondsPerDay,
        _ => 0,
    };

    /// <summary>
    /// The time from <paramref name="now"/> to the start of the next version, or null for a statistic that
    /// never resets. Measured on the same whole seconds as <see cref="VersionAt"/>, so at the end of the
    /// span the version has turned.
    /// </summary>
    public TimeSpan? TimeToNextReset(DateTimeOffset now)
    {
        long period = PeriodSeconds;
        if (period == 0)
            return null;
        DateTimeOffset next = VersionAnchor.AddSeconds((VersionAt(now) + 1L) * period);
        TimeSpan left = next - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public int VersionAt(DateTimeOffset now)
    {
        long period = PeriodSeconds;
        if (period == 0)
            return 0;
        long elapsed = now.ToUnixTimeSeconds() - VersionAnchor.ToUnixTimeSeconds();
        // A clock set back before the anchor reads as the first version rather than a negative one.
        if (elapsed < 0)
            return 0;
        long version = elapsed / period;
        return version > int.MaxValue ? int.MaxValue : (int)version;
    }

    public static DateTimeOffset AnchorFor(ResetPeriod period, DateTimeOffset created)
    {
        DateTime day = created.UtcDateTime.Date;
        if (period == ResetPeriod.Weekly)
            day = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        return new DateTimeOffset(day, TimeSpan.Zero);
    }

    public long Combine(long? stored, int posted)
    {
        if (stored is null)
            return posted;
        long combined = Aggregation == Aggregation.Max ? Math.Max(stored.Value, posted) : stored.Value + posted;
        // Counters saturate instead of wrapping around to negative values.
        return Math.Clamp(combined, int.MinValue, int.MaxValue);
    }

    public static string ToText(Aggregation a) => a == Aggregation.Max ? "max" : "sum";

    public static string ToText(ResetPeriod p) => p switch
    {
        ResetPeriod.Daily => "daily",
        ResetPeriod.Weekly => "weekly",
        _ => "never",
    };

    public static bool TryParseAggregation(string? text, out Aggregation a)
    {
        switch (text?.ToLowerInvariant())
        {
            case "max": a = Aggregation.Max; return true;
            case "sum": a = Aggregation.Sum; return true;
            default: a = Aggregation.Max; return false;
        }
    }

    public static bool TryParseResetPeriod(string? text, out ResetPeriod p)
    {
        switch (text?.ToLowerInvariant())
        {
            case "never": p = ResetPeriod.Never; return true;
            case "daily": p = ResetPeriod.Daily; return true;
            case "weekly": p = ResetPeriod.Weekly; return true;
            default: p = ResetPeriod.Never; return false;
        }
    }

    /// <summary>The statistics every new title starts with: the three score boards and the play counters.</summary>
    public static IReadOnlyList<(string Name, Aggregation Aggregation, ResetPeriod Reset)> TitleDefaults { get; } = new[]
    {
        ("score", Aggregation.Max, ResetPeriod.Never),
        ("score_weekly", Aggregation.Max, ResetPeriod.Weekly),
        ("score_daily", Aggregation.Max, ResetPeriod.Daily),
        ("n_game_play", Aggregation.Sum, ResetPeriod.Never),
        ("n_game_play_daily", Aggregation.Sum, ResetPeriod.Daily),
        ("n_ads_show", Aggregation.Sum, ResetPeriod.Never),
    };
}
