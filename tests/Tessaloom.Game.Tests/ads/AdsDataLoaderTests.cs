/*
 * Runs the AdsDataLoader inside an OnlineGame against a LiveService, to check how it fetches,
 * validates, retries and posts its two records. A test seeds the service, logs the game in, which
 * starts the fetch, and steps frames until a condition holds. It then compares the loader's values
 * with the log and with the wire's request counts. Watches on the fetches, and failures meant for
 * the first one, have to be set on the wire before the login, or the requests would already be on
 * their way.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Korvel.Ads;
using Loom;
using Tessaloom.Tests.Online;
using Xunit;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Ads
{
    /// <summary>The ads loader against the real backend service: the fetch after the login, bad records, the request budget, the posts.</summary>
    public class AdsDataLoaderTests
    {
        /// <summary>
        /// Leaves most rates out on purpose, so that a test can tell a default from a value sent by
        /// the backend. Its version entry is what turns VersionAllowBanner true, which the tests
        /// use as the sign that the record has arrived.
        /// </summary>
        const string Master = "{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"enableBanner\":true,\"enableInter\":true,\"enableReward\":true}],\"probability\":{\"banner_fb_rate\":0.25,\"reward_unity_count\":3}}}";

        /// <summary>
        /// Looks the instance up on each use, because each test has a game of its own; it is of use
        /// only once that game has been built.
        /// </summary>
        static AdsDataLoader Loader => AdsDataLoader.Instance;
        /// <summary>The ads loader's requests among the other loaders' title and player data requests.</summary>
        const string MasterCall = "title-data/get#" + AdsDataLoader.ADS_MASTER_DATA_KEY;
        const string UserCall = "player-data/get#" + AdsDataLoader.ADS_USER_BEHAVIOR_KEY;

        /// <summary>
        /// A record from the backend replaces the local one as a whole and is not merged into it.
        /// The 99 set before the login must become 0, because the stored record has no such field.
        /// </summary>
        [Fact]
        public void BothRecordsArriveAfterTheLoginAndReplaceTheConfiguredOnesWhole()
        {
            using var service = LiveService.StartNew();
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, Master);
            string device = "device-" + Guid.NewGuid().ToString("N");
            // Logging in straight at the service creates the player, so its data can be stored
            // before the game logs in with the same device.
            string ticket = service.Login(device);
            service.SetPlayerData(ticket, AdsDataLoader.ADS_USER_BEHAVIOR_KEY, "{\"banner_fb_lastClick_minutes\":12,\"reward_unity_loger\":{\"timeLines\":[5,6]}}");
            using var game = new OnlineGame(service.Address, device, ads: true);
            game.Wire.Watch(MasterCall);
            game.Wire.Watch(UserCall);
            game.Host.Step();
            Assert.False(Loader.VersionAllowBanner); // until the backend's record arrives, nothing is shown
            Loader.userBehaviorData.banner_admob_lastClick_minutes = 99;
            game.LogIn();
            game.MustReach(() => Loader.VersionAllowBanner && Loader.userBehaviorData.reward_unity_loger.timeLines.Count == 2, "both records");
            Assert.Equal(0.25f, Loader.Banner_FbRate);
            Assert.Equal(3f, Loader.Reward_VideoNetworkCount);
            Assert.Equal(10f, Loader.Reward_VideoNetworkHour); // absent from the record: the default, not the earlier value
            Assert.Equal(12, Loader.userBehaviorData.banner_fb_lastClick_minutes);
            Assert.Equal(0, Loader.userBehaviorData.banner_admob_lastClick_minutes);
            Assert.Equal(1, game.Wire.Answered(MasterCall));
            Assert.Equal(1, game.Wire.Answered(UserCall));
        }

        /// <summary>
        /// Covers broken JSON, text where a number belongs, a null record and an array. A rate
        /// written as "0.5" is refused, not converted.
        /// </summary>
        [Theory]
        [InlineData("{\"android\":{\"versionEnable\":[", "AdsDataLoader: get data error: ")]
        [InlineData("{\"android\":{\"probability\":{\"banner_fb_rate\":\"0.5\"}}}", "AdsDataLoader: get data error: ")]
        [InlineData("null", "AdsDataLoader: get data error: the record is null")]
        [InlineData("[1,2,3]", "AdsDataLoader: get data error: ")]
        public void ABadMasterRecordIsLoggedAndTheLastGoodOneStays(string bad, string logged)
        {
            using var service = LiveService.StartNew();
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, Master);
            using var game = new OnlineGame(service.Address, ads: true);
            game.LogIn();
            // The good record must be in use before the bad one is stored; otherwise there would
            // be nothing to keep.
            game.MustReach(() => Loader.VersionAllowBanner, "the good record");
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, bad);
            Loader.ReloadMasterData();
            game.MustReach(() => game.Log.Contains(logged), "the log line");
            Assert.True(Loader.VersionAllowBanner);
            Assert.Equal(0.25f, Loader.Banner_FbRate);
            // Exactly one error line also shows that a record that cannot be read is not fetched
            // and logged over and over.
            Assert.Single(game.Log.Messages(LogLevel.Error), l => l.StartsWith(logged, StringComparison.Ordinal));
            game.Host.Step(5); // and the game goes on
        }

        /// <summary>
        /// A readable record with bad numbers is kept, unlike one that cannot be parsed. The rate
        /// of -2 and the count of -1 become 0, the refresh period of 0.001 becomes 45, and one
        /// warning names the corrected fields with their old values.
        /// </summary>
        [Fact]
        public void AMasterRecordWithValuesOutOfRangeIsCorrectedAndUsed()
        {
            using var service = LiveService.StartNew();
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, "{\"android\":{\"versionEnable\":[{\"versionCode\":6,\"enableReward\":true}],\"probability\":{\"reward_unity_rate\":-2,\"reward_unity_count\":-1,\"banner_fb_refresh_period\":0.001}}}");
            using var game = new OnlineGame(service.Address, ads: true);
            game.LogIn();
            game.MustReach(() => Loader.VersionAllowReward, "the record");
            Assert.Equal((0f, 0f, 45f), (Loader.Reward_VideoNetworkRate, Loader.Reward_VideoNetworkCount, Loader.Banner_FbRefreshPeriod));
            var line = Assert.Single(game.Log.Messages(LogLevel.Warning), l => l.StartsWith("AdsDataLoader: adsMasterData corrected: ", StringComparison.Ordinal));
            Assert.Contains("reward_unity_rate -2", line);
            Assert.Contains("banner_fb_refresh_period 0.001", line);
        }

        [Theory]
        [InlineData("{\"banner_fb_lastClick_minutes\":", true)]
        [InlineData("{\"reward_unity_loger\":{\"timeLines\":\"many\"}}", true)]
        [InlineData("", false)]  // an empty value leaves the record in place without a word
        public void ABadBehaviourRecordLeavesTheCurrentOneInPlace(string bad, bool logged)
        {
            using var service = LiveService.StartNew();
            string device = "device-" + Guid.NewGuid().ToString("N");
            string ticket = service.Login(device);
            service.SetPlayerData(ticket, AdsDataLoader.ADS_USER_BEHAVIOR_KEY, bad);
            using var game = new OnlineGame(service.Address, device, ads: true);
            game.Wire.Watch(UserCall);
            game.Host.Step();
            // A local mark that any replacement of the record would wipe out.
            Loader.userBehaviorData.banner_admob_lastClick_minutes = 77;
            game.LogIn();
            game.MustReach(() => game.Wire.Answered(UserCall) == 1, "the behaviour record");
            // An empty value gives no line to wait for, so that row steps a fixed time in which a
            // wrongly written line would appear.
            if (logged) game.MustReach(() => game.Log.Contains("AdsDataLoader: get user data error: "), "the log line");
            else game.StepFor(0.3);
            Assert.Equal(77, Loader.userBehaviorData.banner_admob_lastClick_minutes);
            Assert.Equal(logged, game.Log.Contains("AdsDataLoader: get user data error: "));
        }

        /// <summary>
        /// The successful request counts towards the limit: four failures still leave the fifth
        /// request to bring the record, while with ten failures the loader gives up after five and
        /// banners stay off.
        /// </summary>
        [Theory]
        [InlineData(2, 3)]    // two failures, then the record: three requests
        [InlineData(4, 5)]
        [InlineData(10, 5)]   // a run never sends more than five
        public void AFailedFetchIsRepeatedAQuarterSecondLaterOnTheGameClockFiveRequestsAtMost(int failures, int requests)
        {
            using var service = LiveService.StartNew();
            service.SetTitleData(AdsDataLoader.ADS_MASTER_DATA_KEY, Master);
            using var game = new OnlineGame(service.Address, ads: true);
            game.Wire.Fail(MasterCall, failures);
            game.LogIn();
            var sentAt = new List<double>();
            int last = 0;
            game.StepUntil(() =>
            {
                // The loader's counter falls by one with each attempt, so the difference from the
                // budget is the number of attempts so far. A counter of -1 means that one more was
                // tried after the budget ran out.
                int sent = AdsDataLoader.REQUEST_BUDGET - Loader.countLoadMasterData;
                if (sent > last) { sentAt.Add(game.Engine.Time.time); last = sent; }
                return Loader.VersionAllowBanner || (Loader.countLoadMasterData <= -1);
            }, 15, clockWaitsForNetwork: true);
            // Half a second is longer than the quarter-second delay, so a surplus request would be
            // sent before the count is checked.
            game.StepFor(0.5);
            Assert.Equal(requests, game.Wire.Sent(MasterCall));
            Assert.Equal(failures < 5, Loader.VersionAllowBanner);
            // The bound on requests leaves out the entry noted when the counter drops below zero,
            // which stands for no request sent. The upper limit of 1.0 allows for the frames
            // between two looks at the counter.
            for (int i = 1; i < sentAt.Count && i < requests; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 0.25, 1.0);

            // the game clock stopped: no repeat is sent
            if (failures < 5) return;
            game.Engine.Time.timeScale = 0;
            game.Wire.Fail(MasterCall, 1);
            // The reload sends at once although the clock stands still; only the repeat waits for
            // game time. It also needs a fresh budget: in the row with four failures five requests
            // are already spent, and two more must follow.
            Loader.ReloadMasterData();
            game.StepFor(0.6);
            Assert.Equal(requests + 1, game.Wire.Sent(MasterCall));
            game.Engine.Time.timeScale = 1;
            game.MustReach(() => game.Wire.Sent(MasterCall) == requests + 2, "the repeat once the clock runs");
        }

        /// <summary>
        /// The record is fixed at the moment of the click, and each repeat sends that same content,
        /// whatever has changed in the meantime.
        /// </summary>
        [Fact]
        public void EveryChangeOfTheBehaviourIsPostedAndAFailedPostRepeatsTheSameRecord()
        {
            using var service = LiveService.StartNew();
            string device = "device-" + Guid.NewGuid().ToString("N");
            using var game = new OnlineGame(service.Address, device, ads: true);
            game.LogIn();
            game.Wire.Fail("player-data/update", 2);
            Loader.OnClickFacebookBanner();
            int minute = Loader.userBehaviorData.banner_fb_lastClick_minutes;
            Loader.userBehaviorData.banner_fb_lastClick_minutes = 1; // changed after the event: the post still carries the record as it was
            game.MustReach(() => game.Wire.Sent("player-data/update") == 3, "two repeats");
            // The wait above ends when the third post is sent, not when it is answered, so the
            // service gets time to store it.
            game.StepFor(0.5);
            string ticket = service.Login(device, create: false);
            string stored = service.PlayerData(ticket, AdsDataLoader.ADS_USER_BEHAVIOR_KEY);
            Assert.Equal("{\"banner_admob_lastClick_minutes\":0,\"banner_fb_lastClick_minutes\":" + minute + ",\"reward_unity_loger\":{\"timeLines\":[]},\"inter_unity_loger\":{\"timeLines\":[]}}", stored);
        }

        /// <summary>
        /// Both limits are strict. A pause must be longer than 30 minutes to count as a new login,
        /// and the record is fetched again only below 10030 minutes, which is 10000 minutes, or
        /// just under seven days, past the first limit. At exactly 10030 the login is counted but
        /// nothing is fetched.
        /// </summary>
        [Theory]
        [InlineData(30.0, false, false)]
        [InlineData(30.0001, true, true)]
        [InlineData(10029.9, true, true)]
        [InlineData(10030.0, true, false)]
        [InlineData(10031.0, true, false)]
        public void AReturnAfterALongPauseFetchesTheAdsRecordAgainWithinAboutAWeek(double pauseMinutes, bool counted, bool fetched)
        {
            using var service = LiveService.StartNew();
            using var game = new OnlineGame(service.Address, ads: true, clock: new ManualClock(new DateTime(2025, 6, 4, 10, 0, 0, DateTimeKind.Utc)));
            // These are static and outlive a single game, so values left by an earlier test would
            // change how the first open is judged.
            AnalyticsUtils.opened = false;
            AnalyticsUtils.pausedTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);
            game.Wire.Watch(MasterCall);
            game.LogIn();
            game.MustReach(() => game.Wire.Answered(MasterCall) == 1, "the first fetch");
            AnalyticsUtils.LogOpen();
            AnalyticsUtils.LogPause();
            // Drops what the first open reported, so that a login entry found later can only come
            // from the return after the pause.
            game.Host.Analytics.Entries.Clear();
            ((ManualClock)game.Engine.Clock).Advance(TimeSpan.FromMinutes(pauseMinutes));
            AnalyticsUtils.LogOpen();
            game.StepFor(0.5);
            Assert.Equal(counted, game.Host.Analytics.Names(AnalyticsKinds.Login).Count == 1);
            Assert.Equal(fetched ? 2 : 1, game.Wire.Answered(MasterCall));
        }
    }
}
