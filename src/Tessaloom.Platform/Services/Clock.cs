using System;

namespace Loom
{
    /// <summary>The wall clock (local and UTC), injectable so dates can be tested.</summary>
    public interface IClock
    {
        DateTime Now { get; }
        DateTime UtcNow { get; }
    }

    /// <summary>A clock that knows the time zone its local time is in (daylight saving included).</summary>
    public interface IZonedClock : IClock
    {
        TimeZoneInfo Zone { get; }
    }

    public sealed class SystemClock : IZonedClock
    {
        public DateTime Now => DateTime.Now;
        public DateTime UtcNow => DateTime.UtcNow;
        public TimeZoneInfo Zone => TimeZoneInfo.Local;
    }

    public static class Clocks
    {
        /// <summary>The zone of a clock's local time: its own when it knows one, else a fixed offset from UTC.</summary>
        public static TimeZoneInfo ZoneOf(IClock clock)
        {
            if (clock is IZonedClock z && z.Zone != null) return z.Zone;
            var offset = clock.Now - clock.UtcNow;
            offset = TimeSpan.FromMinutes(Math.Round(offset.TotalMinutes));
            return TimeZoneInfo.CreateCustomTimeZone("clock" + offset, offset, "clock", "clock");
        }
    }

    /// <summary>
    /// A clock that stands still until moved; local time is UTC plus a fixed offset, or the time in
    /// <see cref="Zone"/> when one is given (with its daylight-saving changes).
    /// </summary>
    public sealed class ManualClock : IZonedClock
    {
        public DateTime UtcNow { get; set; }
        public TimeSpan LocalOffset { get; set; }
        public TimeZoneInfo Zone { get; set; }
        public DateTime Now => DateTime.SpecifyKind(Zone != null ? TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone) : UtcNow + LocalOffset, DateTimeKind.Local);

        public ManualClock(DateTime utcNow, TimeSpan localOffset = default)
        {
            UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
            LocalOffset = localOffset;
        }

        public void Advance(TimeSpan by) => UtcNow += by;
    }
}
