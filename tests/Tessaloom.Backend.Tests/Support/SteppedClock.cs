using System;
using System.Threading;

namespace Tessaloom.Backend.Tests.Support;

/// <summary>A monotonic clock (timestamps) that moves only when the test says so.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
