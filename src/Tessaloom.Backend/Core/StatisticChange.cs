namespace Tessaloom.Backend.Core;

/// <summary>A committed change of one player's stored value in one statistic version.</summary>
public readonly record struct StatisticChange(long StatisticId, int Version, long PlayerRef, long Value, long Seq);
