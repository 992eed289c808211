/*
 * Pins down how the two ad records are read, corrected and asked questions. The remote record goes
 * in as JSON through ReadMasterData and the player's own record through ReadUserBehavior; both
 * give null plus an error for text that does not read, and a list of corrections for values that
 * read but make no sense. Questions about time, such as whether a clicked banner still rests,
 * depend on the engine's clock, so those tests build a MinuteClock first and keep it alive until
 * the last assertion. Times are whole minutes since 1970 throughout, and the tests sit right on
 * the limits, one minute either side.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Korvel.Ads;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Ads
{
    /// <summary>An engine whose clock stands at a given minute after 1970-01-01 UTC (the behaviour record's minutes).</summary>
    public sealed class MinuteClock : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ManualClock Clock;

        /// <summary>
        /// The clock has to exist before the host, because the engine options take it when the host
        /// is built. Faults are rethrown so that an exception inside a component fails the test
        /// instead of ending up in a log.
        /// </summary>
        public MinuteClock(long minute)
        {
            Clock = new ManualClock(AdsUserBehavior.originTime.AddMinutes(minute));
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Clock = Clock, Log = new Logger { WriteToConsole = false } });
        }

        /// <summary>
        /// Takes a double, so a test can also stand between two whole minutes. It moves the clock
        /// without running a frame.
        /// </summary>
        public void At(double minute) => Clock.UtcNow = AdsUserBehavior.originTime.AddMinutes(minute);
        public void Dispose() => Host.Dispose();
    }

    public class AdsRecordsTests
    {
        /// <summary>
        /// A refused record comes back as null, so the assertion puts the reader's own message into
        /// the test failure and callers can go on to use the result without a null check.
        /// Corrections are dropped here; tests that care about them call the loader directly.
        /// </summary>
        static AdsMasterData Read(string json)
        {
            var r = AdsDataLoader.ReadMasterData(json, out string error, out _);
            Assert.True(r != null, error);
            return r;
        }

        [Theory]
        [InlineData("{\"android\":{\"versionEnable\":[{\"versionCode\":5,\"enableBanner\":true},{\"versionCode\":7,\"enableInter\":true}]}}", false, false, false)]
        [InlineData("{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"enableBanner\":true},{\"versionCode\":6,\"enableInter\":true,\"enableReward\":true}]}}", true, false, false)]
        [InlineData("{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"enableInter\":true,\"enableReward\":true}]}}", false, true, true)]
        [InlineData("{\"android\":{\"versionEnable\":[]}}", false, false, false)]
        [InlineData("{\"android\":{}}", false, false, false)]
        [InlineData("{}", false, false, false)]
        // this app reads the android entry; the iOS one (spelt with capitals) is only carried
        [InlineData("{\"iOS\":{\"versionEnable\":[{\"versionCode\":6,\"enableBanner\":true}]}}", false, false, false)]
        [InlineData("{\"android\":{\"versionEnable\":[null,{\"versionCode\":6,\"enableBanner\":true}]}}", true, false, false)]
        public void TheFirstEntryForVersionSixDecidesWhichFormatsMayShow(string json, bool banner, bool inter, bool reward)
        {
            // The question is asked for version 6 in each row. Entries for 5 and 7 give nothing,
            // so the match is exact and not the nearest version. With two entries for 6 the first
            // wins whole: its banner flag counts, and the inter and reward flags of the second are
            // not merged in. A null entry in the list is passed over.
            var p = Read(json).android;
            Assert.Equal((banner, inter, reward), (p.VersionAllowBanner(6), p.VersionAllowInter(6), p.VersionAllowRewardedVideo(6)));
        }

        [Theory]
        [InlineData("{\"android\":{\"versionEnable\":[]}}")]
        [InlineData("{\"android\":{\"probability\":{}}}")]
        [InlineData("{\"android\":{\"probability\":null}}")]
        [InlineData("{\"android\":null}")]
        public void MissingRatesReadAsTheirDefaults(string json)
        {
            // Reading through android.probability would throw if the loader left either object
            // null, so this line also proves that both are filled in when the text omits them or
            // says null.
            var r = Read(json).android.probability;
            // The two counts default to 0 as well, and a reward count of 0 forbids the video
            // network altogether, as the cap test below shows.
            Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { r.inter_admob_rate, r.inter_unity_rate, r.inter_fb_rate, r.inter_unity_count, r.banner_admob_rate, r.banner_fb_rate, r.reward_facebook_rate, r.reward_unity_rate, r.reward_unity_count, r.native_fb_rate });
            // These three do not default to 0. The same 10 and 45 come back when a record carries
            // an hour or refresh value out of range.
            Assert.Equal((10f, 10f, 45f), (r.inter_unity_hour, r.reward_unity_hour, r.banner_fb_refresh_period));
        }

        [Fact]
        public void ThePlacementsOfTheVersionEntryAreKnownAndTheBannerIdsOnlyCarried()
        {
            // The entry names two networks and leaves out the third, so one record covers a
            // present block, a missing block and, by asking for version 5, a missing entry.
            var p = Read("{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"facebook_id\":{\"banner_id\":\"b\",\"inter_id\":\"i\",\"reward_id\":\"r\"},\"unity_id\":{\"inter_id\":\"v\"}}]}}").android;
            Assert.Equal(("b", "i", "r"), (p.FacebookId(6).banner_id, p.FacebookId(6).inter_id, p.FacebookId(6).reward_id));
            // A missing block reads as null and not as an object with empty ids, so callers must
            // test for null before they take an id from it. The same holds for a version without
            // an entry.
            Assert.Null(p.AdmobId(6));
            // The video network's ids come from the unity_id key of the entry.
            Assert.Equal("v", p.VideoNetworkId(6).inter_id);
            Assert.Null(p.FacebookId(5));
        }

        [Theory]
        // count, hours, logged minutes, now, allowed
        [InlineData(2f, 1f, new long[] { 1000, 1010 }, 1060, false)]
        [InlineData(2f, 1f, new long[] { 1000, 1010 }, 1061, true)]
        [InlineData(2f, 1f, new long[] { 1010 }, 1011, true)]      // a single logged video never blocks a cap of two
        [InlineData(1f, 1f, new long[] { 1010 }, 1070, false)]
        [InlineData(1f, 1f, new long[] { 1010 }, 1071, true)]
        [InlineData(2.9f, 1f, new long[] { 1000, 1010 }, 1061, true)] // 2.9 acts as 2
        [InlineData(2.9f, 1f, new long[] { 1000, 1010 }, 1060, false)]
        [InlineData(0.5f, 1f, new long[0], 5000, false)]              // 0.5 acts as 0 and forbids
        [InlineData(0f, 1f, new long[0], 5000, false)]
        [InlineData(-3f, 1f, new long[0], 5000, false)]               // below 0 forbids as well (and does not fail)
        [InlineData(31f, 1f, new long[] { 1000, 1001, 1002 }, 1003, true)] // above the 30 kept values it never limits
        [InlineData(3f, 10f, new long[] { 400, 500, 600 }, 1000, false)]
        [InlineData(3f, 10f, new long[] { 400, 500, 600 }, 1001, true)]
        public void TheVideoNetworkShowsAtMostNVideosInHHours(float count, float hours, long[] shown, long now, bool allowed)
        {
            // The record is given no clock, so it has to find the current minute through the
            // running engine. The host must therefore exist before the question is asked.
            using var clock = new MinuteClock(now);
            var b = new AdsUserBehavior();
            // Minutes are added oldest first, the order in which videos would be shown.
            foreach (var m in shown) b.reward_unity_loger.AddTime(m);
            // With a cap of N the Nth newest video must be more than H hours old. For N 2 and H 1
            // with 1000 and 1010 logged, the second newest is 1000: at 1060 exactly 60 minutes
            // have passed and the answer is no, at 1061 it is yes. Reaching past the log gives
            // minute 0, which is long ago, so one logged video does not block a cap of two and a
            // cap of 31 does not limit.
            Assert.Equal(allowed, b.IsAllowRewardVideoNetwork(count, hours));
        }

        [Fact]
        public void TheLogKeepsTheNewestThirtyMinutes()
        {
            var log = new TimeLoger();
            // One more than the log holds: adding 31 pushes out 1, so the oldest value left is 2.
            for (int i = 1; i <= 31; i++) log.AddTime(i);
            Assert.Equal(30, log.timeLines.Count);
            Assert.Equal(2, log.timeLines[0]);
            // LastTime counts back from the newest, starting at 1: 1 gives 31 and 30 gives 2. A
            // position beyond the log, or an empty log, gives 0 instead of throwing, and the cap
            // check leans on that.
            Assert.Equal(31, log.LastTime(1));
            Assert.Equal(2, log.LastTime(30));
            Assert.Equal(0, log.LastTime(31));
            Assert.Equal(0, new TimeLoger().LastTime(0));
        }

        [Theory]
        // click minute, now, network allowed
        [InlineData(5000, 5000, false)]
        [InlineData(5000, 5120, false)]
        [InlineData(5000, 5121, true)]
        [InlineData(0, 121, true)]
        [InlineData(0, 120, false)]
        public void AClickedBannerRestsForTwoHours(int click, int now, bool allowed)
        {
            // The rest ends after more than 120 minutes: a click at 5000 still blocks at 5120 and
            // is over at 5121. A click minute of 0 has no special meaning, it is simply minute 0,
            // which is why minute 120 is still refused.
            using var clock = new MinuteClock(now);
            var b = new AdsUserBehavior { banner_fb_lastClick_minutes = click, banner_admob_lastClick_minutes = click };
            Assert.Equal(allowed, b.IsAllowBannerFb);
            Assert.Equal(allowed, b.IsAllowBannerAdmob);
        }

        [Theory]
        // fb click, admob click, fb rate, admob rate, now, banners allowed
        [InlineData(5000, 0, 0.5f, 0.5f, 5100, true)]      // the other network's rest is over
        [InlineData(5000, 4990, 0.5f, 0.5f, 5100, false)]  // both clicked within two hours
        [InlineData(5000, 4990, 0.5f, 0.5f, 5111, true)]
        [InlineData(0, 0, 0f, 0f, 9000, false)]            // no banner rate at all
        [InlineData(0, 0, 0f, 0.1f, 9000, true)]
        public void BannersStopOnlyWhenBothNetworksRestOrNeitherHasARate(int fbClick, int admobClick, float fbRate, float admobRate, int now, bool allowed)
        {
            using var clock = new MinuteClock(now);
            // The node needs the engine, so it comes after the clock. The finally block destroys
            // it and steps once more while the host is still alive, since the host is disposed
            // only when the method ends.
            var node = new Node(clock.Host.Engine, "AdsDataLoader");
            var loader = node.AddComponent<AdsDataLoader>();
            try
            {
                // The loader already holds a default record once it is added, so the rates can be
                // written straight into it without any JSON.
                loader.adsMasterData.android.probability.banner_fb_rate = fbRate;
                loader.adsMasterData.android.probability.banner_admob_rate = admobRate;
                loader.userBehaviorData = new AdsUserBehavior { banner_fb_lastClick_minutes = fbClick, banner_admob_lastClick_minutes = admobClick };
                // For clicks at 5000 and 4990, minute 5100 lies 100 and 110 minutes later, so both
                // networks rest. At 5111 the second click is 121 minutes old and that network
                // alone is enough to allow banners.
                Assert.Equal(allowed, loader.IsAllowBanner);
            }
            finally { node.Destroy(); clock.Host.Step(); }
        }

        [Fact]
        public void TheBehaviourIsStoredWithExactlyItsFourKeysInOrder()
        {
            var b = new AdsUserBehavior { banner_admob_lastClick_minutes = 17, banner_fb_lastClick_minutes = 3 };
            b.reward_unity_loger.AddTime(29000000);
            b.reward_unity_loger.AddTime(29000060);
            // The whole text is compared, so renaming, adding or reordering a stored field fails
            // here. Records already saved on devices depend on these key names.
            Assert.Equal("{\"banner_admob_lastClick_minutes\":17,\"banner_fb_lastClick_minutes\":3,\"reward_unity_loger\":{\"timeLines\":[29000000,29000060]},\"inter_unity_loger\":{\"timeLines\":[]}}", AdsUserBehavior.ToStoredJson(b));
            Assert.Equal("{\"timeLines\":[29000000,29000060]}", b.reward_unity_loger.ToString());
            // The current minute passed in lies after both logged minutes. With an earlier one
            // they would count as future minutes and be dropped, and the round trip would not
            // match.
            var back = AdsDataLoader.ReadUserBehavior(AdsUserBehavior.ToStoredJson(b), 30000000, out _, out var corrected);
            Assert.Empty(corrected);
            Assert.Equal(AdsUserBehavior.ToStoredJson(b), AdsUserBehavior.ToStoredJson(back));
            // An empty object must still give two usable logs, otherwise reading their counts
            // would throw.
            var empty = AdsDataLoader.ReadUserBehavior("{}", 30000000, out _, out _);
            Assert.Equal((0, 0, 0, 0), (empty.banner_admob_lastClick_minutes, empty.banner_fb_lastClick_minutes, empty.reward_unity_loger.timeLines.Count, empty.inter_unity_loger.timeLines.Count));
        }

        [Fact]
        public void NowIsTheWholeMinutesSince1970CutTowardZero()
        {
            // 59.9 seconds is still minute 0, so nothing is rounded up.
            Assert.Equal(0, AdsUserBehavior.MinutesAt(AdsUserBehavior.originTime.AddSeconds(59.9)));
            Assert.Equal(1, AdsUserBehavior.MinutesAt(AdsUserBehavior.originTime.AddSeconds(60)));
            Assert.Equal(29_150_000, AdsUserBehavior.MinutesAt(AdsUserBehavior.originTime.AddMinutes(29_150_000.5)));
            // Half a minute before 1970 is -0.5, which cuts to 0; rounding down would give -1.
            Assert.Equal(0, AdsUserBehavior.MinutesAt(AdsUserBehavior.originTime.AddSeconds(-30))); // toward zero, also before 1970
        }
    }

    /// <summary>Remote records that no maker meant: each is logged and gives the defaults or keeps the last good record.</summary>
    public class BadRemoteDataTests
    {
        const string Good = "{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"enableBanner\":true}],\"probability\":{\"banner_fb_rate\":0.4}}}";

        [Theory]
        [InlineData("{\"android\":{\"versionEnable\":[", "")]                                  // truncated
        [InlineData("{android: 1}", "")]                                                      // malformed
        [InlineData("not json at all", "")]
        [InlineData("", "")]
        [InlineData("null", "the record is null")]
        [InlineData("[]", "")]
        [InlineData("6", "")]
        [InlineData("\"adsMasterData\"", "")]
        [InlineData("{\"android\":{\"probability\":{\"inter_fb_rate\":\"0.5\"}}}", "")]          // a number written as text
        [InlineData("{\"android\":{\"versionEnable\":{\"versionCode\":6}}}", "")]               // an object for a list
        [InlineData("{\"android\":{\"versionEnable\":[{\"versionCode\":6.5}]}}", "")]           // a fraction for a whole number
        [InlineData("{\"android\":{\"versionEnable\":[{\"versionCode\":99999999999}]}}", "")]   // beyond a 32-bit number
        [InlineData("{\"android\":{\"versionEnable\":[{\"enableBanner\":1}]}}", "")]            // a number for true/false
        public void ARecordThatDoesNotReadIsRefusedWithTheReadersMessage(string text, string message)
        {
            // Bad text is reported through the null result and the error, not by an exception, so
            // the caller can keep the record it has.
            var r = AdsDataLoader.ReadMasterData(text, out string error, out _);
            Assert.Null(r);
            Assert.False(string.IsNullOrEmpty(error));
            Assert.Contains(message, error);
        }

        [Fact]
        public void AHugeRecordIsRefusedUnread()
        {
            // Each entry is valid by itself, so size is the sole reason to refuse: 10000 entries
            // of 17 characters with their commas make about 180,000 characters.
            string huge = "{\"android\":{\"versionEnable\":[" + string.Join(",", Enumerable.Repeat("{\"versionCode\":5}", 10000)) + "]}}";
            Assert.Null(AdsDataLoader.ReadMasterData(huge, out string error, out _));
            Assert.Contains("more than " + AdsDataLoader.MAX_RECORD_CHARS, error);
            // This text is short, just 400 characters, but nested 200 levels deep. It must end in
            // a null result as well, not in an exception from the parser.
            string deep = new string('[', 200) + new string(']', 200);
            Assert.Null(AdsDataLoader.ReadMasterData(deep, out error, out _));
        }

        [Theory]
        [InlineData("inter_fb_rate", "-0.5", 0f)]
        [InlineData("banner_admob_rate", "-1e30", 0f)]
        [InlineData("reward_facebook_rate", "7", 1f)]
        [InlineData("inter_unity_rate", "3e38", 1f)]
        [InlineData("inter_fb_rate", "1e39", 1f)]       // beyond single precision: read as infinite
        [InlineData("reward_unity_hour", "1e39", 10f)]
        [InlineData("reward_unity_count", "-3", 0f)]
        [InlineData("reward_unity_hour", "-1", 10f)]
        [InlineData("inter_unity_hour", "1e9", 10f)]
        [InlineData("banner_fb_refresh_period", "0", 45f)]
        [InlineData("banner_fb_refresh_period", "-45", 45f)]
        [InlineData("banner_fb_refresh_period", "1e12", 45f)]
        public void AValueNoMakerMeansIsNamedAndReplaced(string key, string value, float used)
        {
            // The value is pasted in without quotes, so it is read as a number. In quotes it would
            // be refused as text and never reach the correction.
            var r = AdsDataLoader.ReadMasterData("{\"android\":{\"probability\":{\"" + key + "\":" + value + "}}}", out _, out var corrected);
            Assert.NotNull(r);
            // The JSON key and the field share one name, so reflection finds the field to check
            // from the same test argument.
            var field = typeof(AdsProbabilityData).GetField(key);
            // Rates are pulled to the nearer end of 0 to 1: -0.5 becomes 0 and 7 becomes 1. A
            // negative count becomes 0. Hours and the refresh period fall back to their defaults
            // of 10 and 45 instead of to a limit.
            Assert.Equal(used, (float)field.GetValue(r.android.probability));
            // One bad value gives exactly one note, which begins with the full path of the key so
            // that a log reader can find it.
            Assert.StartsWith("android.probability." + key + " ", Assert.Single(corrected));
        }

        [Theory]
        [InlineData("{\"banner_fb_lastClick_minutes\":-5}", "banner_fb_lastClick_minutes -5 is not a past minute, 0 is used")]
        [InlineData("{\"banner_admob_lastClick_minutes\":2147483647}", "banner_admob_lastClick_minutes 2147483647 is not a past minute, 0 is used")]
        [InlineData("{\"reward_unity_loger\":{\"timeLines\":[100,-4,99999999999]}}", "reward_unity_loger: 2 minutes that are not past minutes dropped")]
        [InlineData("{\"reward_unity_loger\":null,\"inter_unity_loger\":{\"timeLines\":null}}", null)]
        public void ABehaviourRecordWithImpossibleMinutesIsCorrected(string text, string note)
        {
            // A minute is possible from 0 up to the current minute given here. In the third row
            // 100 stays while -4 and 99999999999 go, which makes the 2 in the note. The large one
            // is dropped and not refused because logged minutes are 64-bit.
            var b = AdsDataLoader.ReadUserBehavior(text, 1_000_000, out string error, out var corrected);
            Assert.True(b != null, error);
            // Logs that are null are replaced by empty ones without a note, since nothing of the
            // player's was lost.
            if (note == null) Assert.Empty(corrected);
            else Assert.Equal(note, Assert.Single(corrected));
            Assert.InRange(b.banner_fb_lastClick_minutes, 0, 1_000_000);
            Assert.InRange(b.banner_admob_lastClick_minutes, 0, 1_000_000);
            Assert.All(b.reward_unity_loger.timeLines, t => Assert.InRange(t, 0, 1_000_000));
            Assert.NotNull(b.inter_unity_loger.timeLines);
        }

        [Fact]
        public void ALongBehaviourLogIsCutToTheNewestThirty()
        {
            // The current minute is 5000, so all thousand entries are possible and the length is
            // the one thing to correct.
            string text = "{\"reward_unity_loger\":{\"timeLines\":[" + string.Join(",", Enumerable.Range(1, 1000)) + "]}}";
            var b = AdsDataLoader.ReadUserBehavior(text, 5000, out _, out var corrected);
            // The newest stand at the end of the list, so 1 to 970 are cut and 971 to 1000 stay in
            // order.
            Assert.Equal(Enumerable.Range(971, 30).Select(i => (long)i), b.reward_unity_loger.timeLines);
            Assert.Contains("cut to the newest 30", Assert.Single(corrected));
        }

        [Theory]
        [InlineData("{\"banner_fb_lastClick_minutes\":\"5\"}")]
        [InlineData("{\"banner_fb_lastClick_minutes\":1.5}")]
        [InlineData("{\"reward_unity_loger\":[1,2]}")]
        [InlineData("{\"reward_unity_loger\":{\"timeLines\":[1,2,")]
        [InlineData("[]")]
        public void ABehaviourRecordThatDoesNotReadIsRefused(string text)
        {
            // A wrong type or broken text refuses the whole record, unlike an impossible minute,
            // which is corrected while the rest is kept.
            Assert.Null(AdsDataLoader.ReadUserBehavior(text, 5000, out string error, out _));
            Assert.False(string.IsNullOrEmpty(error));
        }
    }
}
