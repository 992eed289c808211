using System;

namespace Loom
{
    /// <summary>The wall clock (local and UTC), injectable so dates can be tested.</summary>
    public interface IClock
    {
        DateTime Now { get; }
        DateTime UtcNow { get; }
    }

    public sealed class SystemClock : IClock
    {
        public DateTime Now => DateTime.Now;
        public DateTime UtcNow => DateTime.UtcNow;
    }

    /// <summary>A clock that stands still until moved; local time is UTC plus a fixed offset.</summary>
    public sealed class ManualClock : IClock
    {
        public DateTime UtcNow { get; set; }
        public TimeSpan LocalOffset { get; set; }
        public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

        public ManualClock(DateTime utcNow, TimeSpan localOffset = default)
        {
            UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
            LocalOffset = localOffset;
        }

        public void Advance(TimeSpan by) => UtcNow += by;
    }
}
