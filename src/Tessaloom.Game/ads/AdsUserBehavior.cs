using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;
using Loom;
using Tessaloom.Game.Ads;

namespace Korvel.Ads
{
    /// <summary>
    /// The player's ad behaviour, kept in the backend's player data: the minute of the last banner click per
    /// network (a clicked network's banner rests for two hours) and the minutes at which the video network's
    /// rewarded videos were shown (for its cap of N videos in H hours). Minutes count from 1970-01-01 UTC.
    /// </summary>
    public class AdsUserBehavior
    {
        public static readonly DateTime originTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        public const int TIME_DELAY_BANNER_ADMOB_CLICK = 120;
        public const int TIME_DELAY_BANNER_FB_CLICK = 120;

        public int banner_admob_lastClick_minutes;
        public int banner_fb_lastClick_minutes;
        public TimeLoger reward_unity_loger = new TimeLoger();
        public TimeLoger inter_unity_loger = new TimeLoger();

        /// <summary>The stored form: the four keys in their order, compact.</summary>
        public static string ToStoredJson(AdsUserBehavior b) => System.Text.Json.JsonSerializer.Serialize(b, AdsJson.Default.AdsUserBehavior);

        /// <summary>Whole minutes from the origin to the device's current UTC time, cut toward zero.</summary>
        [JsonIgnore]
        public int NowMinutes => MinutesAt(Engine.Current?.Clock.UtcNow ?? DateTime.UtcNow);

        public static int MinutesAt(DateTime utc)
        {
            double minutes = (utc - originTime).TotalMinutes;
            return (int)Math.Clamp(Math.Truncate(minutes), int.MinValue, int.MaxValue);
        }

        public void OnBannerAdmobClick() => banner_admob_lastClick_minutes = NowMinutes;

        public void OnBannerFbClick() => banner_fb_lastClick_minutes = NowMinutes;

        public void OnWatchRewardVideoNetwork() => reward_unity_loger.AddTime(NowMinutes);

        [JsonIgnore]
        public bool IsAllowBannerAdmob => NowMinutes > (long)banner_admob_lastClick_minutes + TIME_DELAY_BANNER_ADMOB_CLICK;

        [JsonIgnore]
        public bool IsAllowBannerFb => NowMinutes > (long)banner_fb_lastClick_minutes + TIME_DELAY_BANNER_FB_CLICK;

        /// <summary>
        /// At most <paramref name="count"/> (its whole part) videos within any <paramref name="hours"/> hours:
        /// true when the n-th most recent video lies more than that long ago (single-precision, as the cap
        /// was always reckoned). A count of 0 — or below, which no maker means — forbids them.
        /// </summary>
        public bool IsAllowRewardVideoNetwork(float count, float hours)
        {
            int n = (int)count;
            if (n <= 0) return false;
            long t = reward_unity_loger != null ? reward_unity_loger.LastTime(n) : 0;
            float limit = hours * 60f + t;
            return limit < (float)NowMinutes;
        }
    }

    /// <summary>Minute values, oldest first, at most <see cref="MAX_POINT"/> of them.</summary>
    public class TimeLoger
    {
        public const int MAX_POINT = 30;

        public List<long> timeLines = new List<long>();

        public void AddTime(long minute)
        {
            timeLines ??= new List<long>();
            timeLines.Add(minute);
            while (timeLines.Count > MAX_POINT) timeLines.RemoveAt(0);
        }

        /// <summary>The n-th most recent value; 0 while fewer than n are kept.</summary>
        public long LastTime(int n)
        {
            if (timeLines == null || timeLines.Count == 0 || timeLines.Count < n) return 0;
            int i = Math.Clamp(timeLines.Count - n, 0, timeLines.Count - 1);
            return timeLines[i];
        }

        public override string ToString() => System.Text.Json.JsonSerializer.Serialize(this, AdsJson.Default.TimeLoger);
    }
}
