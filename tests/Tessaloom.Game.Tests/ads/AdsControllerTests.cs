/*
 * Checks which ad network the AdsController tries first, how it falls back to the others, and when
 * it loads, waits or stays silent. A ControllerRig builds a headless host with the loader, the
 * controller and recording adapters. A test sets rates, adapter availability and the random
 * number, then calls the controller or steps the host, and reads back the adapters' calls, the log
 * and the analytics events. Banner settings must be in place before the first step, because the
 * banner sequence starts by itself with the frames. Each test builds and disposes its own rig.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Korvel.Ads;
using Loom;
using Xunit;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Ads
{
    /// <summary>
    /// The ads controller with the ads loader and stand-in adapters whose availability a test sets and
    /// which note what they were asked to do; the random draw is the test's.
    /// </summary>
    public sealed class ControllerRig : IDisposable
    {
        public sealed class Inter : BaseVideoAds
        {
            public string name;
            public bool available;
            /// <summary>
            /// Calls are kept in order, so a test can check that the placement is set before the
            /// load as well as that both happened.
            /// </summary>
            public readonly List<string> calls = new List<string>();
            public override bool IsAdsAvaiable() => available;
            /// <summary>
            /// Showing leaves the state at Playing and nothing in this class moves it back. A test
            /// that shows twice must reset the state itself, because the controller shows no
            /// interstitial while one is playing.
            /// </summary>
            public override void ShowAds() { calls.Add("show"); state = AdState.Playing; }
            public override void LoadAds() => calls.Add("load");
            public override void SetupPlacement(string id) => calls.Add("placement " + id);
        }

        public sealed class Banner : BaseBannerAds
        {
            public bool can;
            public int loads, shows;
            public override bool CanShowAds() => can;
            /// <summary>
            /// The Showing state set here is what the controller meets on a resume, when it has to
            /// leave out a second banner.
            /// </summary>
            public override void ShowBanner() { shows++; adState = AdState.Showing; }
            public override void LoadAds() => loads++;
        }

        public sealed class Reward : BaseRewardedVideo
        {
            public bool available;
            public readonly List<string> calls = new List<string>();
            /// <summary>
            /// Holds what the controller passed to ShowAds, so the test decides when the network
            /// answers, with what result and how many times.
            /// </summary>
            public Action<bool> callback;
            public override bool IsAdsAvaiable() => available;
            public override void ShowAds(Action<bool> cb) { calls.Add("show"); state = AdState.Playing; callback = cb; }
            public override void LoadAds() => calls.Add("load");
            public override void SetupPlacementId(string id) => calls.Add("placement " + id);
        }

        public readonly HeadlessHost Host;
        public readonly AdsDataLoader Loader;
        public readonly AdsController Ads;
        public readonly Inter Fb, Admob, Video;
        public readonly Banner FbBanner, AdmobBanner;
        public readonly Reward FbReward, VideoReward;
        public float Draw;

        /// <summary>
        /// Builds the node tree without stepping a frame, so a test can still change rates and
        /// adapters before the start-up banner sequence runs. With withLoader false, Loader stays
        /// null, and Rates and Enable must not be used.
        /// </summary>
        public ControllerRig(bool withLoader = true)
        {
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
            Host.DrawFrames = false;
            var e = Host.Engine;
            var root = new Node(e, "AppServices");
            if (withLoader) Loader = new Node(e, "AdsDataLoader", root).AddComponent<AdsDataLoader>();
            var node = new Node(e, "AdsController", root);
            Ads = node.AddComponent<AdsController>();
            // The lambda reads Draw at the moment of each draw, so a test can change the number
            // between two calls on the same rig.
            Ads.randomPoint = () => Draw;
            Ads.facebookVideoAds = Fb = new Node(e, "fb", node).AddComponent<Inter>();
            Ads.admobVideoAds = Admob = new Node(e, "admob", node).AddComponent<Inter>();
            Ads.videoNetworkVideoAds = Video = new Node(e, "video", node).AddComponent<Inter>();
            Fb.name = "fb"; Admob.name = "admob"; Video.name = "video";
            Ads.facebookBannerAds = FbBanner = new Node(e, "fbBanner", node).AddComponent<Banner>();
            Ads.admobBannerAds = AdmobBanner = new Node(e, "admobBanner", node).AddComponent<Banner>();
            Ads.facebookRewardedVideoAds = FbReward = new Node(e, "fbReward", node).AddComponent<Reward>();
            Ads.videoNetworkRewardedVideoAds = VideoReward = new Node(e, "videoReward", node).AddComponent<Reward>();
            if (withLoader) Enable(banner: true, inter: true, reward: true);
        }

        /// <summary>
        /// This is the loader's own record and not a copy: a rate written here is what the
        /// controller sees at its next draw.
        /// </summary>
        public AdsProbabilityData Rates => Loader.adsMasterData.android.probability;
        public Logger Log => Host.Engine.Log;
        public List<string> Events => Host.Analytics.Names(AnalyticsKinds.Event);

        /// <summary>
        /// Replaces the version list with one entry for the loader's own version code, so a second
        /// call overrides the first instead of adding a rival entry. The ids are distinct for each
        /// network and kind, which lets the load tests tell a mixed-up placement from a right one.
        /// </summary>
        public void Enable(bool banner, bool inter, bool reward)
        {
            Loader.adsMasterData.android.versionEnable.Clear();
            Loader.adsMasterData.android.versionEnable.Add(new AdsVersionEnableData
            {
                versionCode = AdsDataLoader.ADS_VERSION_CODE, enableBanner = banner, enableInter = inter, enableReward = reward,
                facebook_id = new AdsNetworkId { inter_id = "fb-inter", reward_id = "fb-reward" },
                admob_id = new AdsNetworkId { inter_id = "admob-inter" },
                unity_id = new AdsNetworkId { inter_id = "video-inter", reward_id = "video-reward" },
            });
        }

        /// <summary>
        /// An unknown name gives null, so a misspelt network in a test row fails with an exception
        /// when its flag is set.
        /// </summary>
        public Inter Named(string name) => name == "fb" ? Fb : name == "admob" ? Admob : name == "video" ? Video : null;

        /// <summary>
        /// Joins the names of all adapters that were shown. If one call showed two networks the
        /// result would be, for example, "fb+admob", which matches no expected value, so the tests
        /// also prove that only one was shown.
        /// </summary>
        public string ShownInterstitial()
        {
            var shown = new[] { Fb, Admob, Video }.Where(a => a.calls.Contains("show")).ToList();
            return shown.Count == 0 ? "none" : string.Join("+", shown.Select(a => a.name));
        }

        public void Dispose() => Host.Dispose();
    }

    public class AdsControllerTests
    {
        /// <summary>
        /// The shares are laid end to end from 0 and the draw picks the one it falls in. With 0.5,
        /// 0.3 and 0.1 the shares end at 0.5, 0.8 and 0.9, so 0.85 picks video and 0.95 picks
        /// nothing, even though every network is ready. A negative share moves the later ends down:
        /// with -0.2 and 0.5 the second share ends at 0.3, so a draw of 0.0 gives admob and 0.3
        /// gives none.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 0.3f, 0.1f, 0.2f, "fb")]
        [InlineData(0.5f, 0.3f, 0.1f, 0.7f, "admob")]
        [InlineData(0.5f, 0.3f, 0.1f, 0.85f, "video")]
        [InlineData(0.5f, 0.3f, 0.1f, 0.95f, "none")]
        [InlineData(0.5f, 0.3f, 0.1f, 0.5f, "admob")]   // the boundaries belong to the next share
        [InlineData(0.5f, 0.3f, 0.1f, 0.8f, "video")]
        [InlineData(0.5f, 0.3f, 0.1f, 0.0f, "fb")]
        [InlineData(0.7f, 0.6f, 0.5f, 0.69f, "fb")]      // shares above 1 in sum: the later ones get what is left of 0..1
        [InlineData(0.7f, 0.6f, 0.5f, 1.0f, "admob")]
        [InlineData(1.2f, 0f, 0f, 1.0f, "fb")]
        [InlineData(-0.5f, -0.2f, 0.3f, 0.0f, "none")]   // shares below 0 in sum: nothing
        [InlineData(-0.2f, 0.5f, 0f, 0.0f, "admob")]
        [InlineData(-0.2f, 0.5f, 0f, 0.3f, "none")]
        [InlineData(0f, 0f, 0f, 0.0f, "none")]           // the defaults of a record without rates
        public void AnInterstitialDrawPicksTheNetworkToTryFirst(float f, float a, float v, float r, string first)
        {
            using var rig = new ControllerRig();
            rig.Rates.inter_fb_rate = f;
            rig.Rates.inter_admob_rate = a;
            rig.Rates.inter_unity_rate = v;
            // With every network ready no fallback can happen, so the one shown is the one drawn.
            rig.Fb.available = rig.Admob.available = rig.Video.available = true;
            rig.Draw = r;
            rig.Ads.ShowInterstitialAds();
            Assert.Equal(first, rig.ShownInterstitial());
            // The invariant culture keeps the expected text the same on a machine that writes
            // decimals with a comma.
            Assert.Contains("AdsController: Show Interstitial: randomPoint = " + r.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Log.Messages());
            // Comparing the whole list also proves that one call reports exactly one event.
            Assert.Equal(new[] { first == "none" ? "ShowInterFail_User_New" : "ShowInterOk_User_New" }, rig.Events);
            if (first == "none") Assert.Contains("AdsController: cannot show inter ads by no probability", rig.Log.Messages());
        }

        /// <summary>
        /// The draw picks fb at 0.2, admob at 0.7 and video at 0.85. When that network is not ready
        /// the remaining ones are tried in the order fb, admob, video: a draw of 0.85 with fb and
        /// admob ready shows fb. A draw inside the shares that finds nothing logs a different
        /// reason from a draw outside them.
        /// </summary>
        [Theory]
        [InlineData(0.2f, "admob,video", "admob")]
        [InlineData(0.2f, "video", "video")]
        [InlineData(0.7f, "fb,video", "fb")]
        [InlineData(0.7f, "video", "video")]
        [InlineData(0.85f, "fb,admob", "fb")]
        [InlineData(0.85f, "admob", "admob")]
        [InlineData(0.2f, "", "none")]
        [InlineData(0.7f, "", "none")]
        [InlineData(0.85f, "", "none")]
        public void WhenTheDrawnNetworkHasNothingTheOthersAreTriedInOrder(float r, string available, string shown)
        {
            using var rig = new ControllerRig();
            rig.Rates.inter_fb_rate = 0.5f;
            rig.Rates.inter_admob_rate = 0.3f;
            rig.Rates.inter_unity_rate = 0.1f;
            // Removing empty entries turns "" into no names at all; otherwise Named would get an
            // empty name and return null.
            foreach (var n in available.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Named(n).available = true;
            rig.Draw = r;
            rig.Ads.ShowInterstitialAds();
            Assert.Equal(shown, rig.ShownInterstitial());
            Assert.Equal(new[] { shown == "none" ? "ShowInterFail_User_New" : "ShowInterOk_User_New" }, rig.Events);
            if (shown == "none") Assert.Contains("AdsController: cannot show inter ads by no ads available", rig.Log.Messages());
        }

        [Fact]
        public void OnlyTheVideoNetworkReadyShowsItForEveryDrawWithinTheShares()
        {
            using var rig = new ControllerRig();
            rig.Rates.inter_fb_rate = 0.5f;
            rig.Rates.inter_admob_rate = 0.3f;
            rig.Rates.inter_unity_rate = 0.1f;
            rig.Video.available = true;
            // The shares end at 0.5, 0.8 and 0.9, so 0 and 0.3 draw fb, 0.6 draws admob and 0.89
            // draws video itself. All four must end at video.
            foreach (float r in new[] { 0f, 0.3f, 0.6f, 0.89f })
            {
                rig.Draw = r;
                // The previous round left the adapter at Playing, which would block this one.
                rig.Video.state = BaseVideoAds.AdState.Idle;
                rig.Ads.ShowInterstitialAds();
            }
            Assert.Equal(4, rig.Video.calls.Count(c => c == "show"));
            Assert.Equal(Enumerable.Repeat("ShowInterOk_User_New", 4), rig.Events);
        }

        /// <summary>
        /// Each row blocks interstitials in a different way while all three networks are ready, so
        /// only the block can explain the silence. Neither a success nor a failure event may be
        /// reported, since no draw takes place.
        /// </summary>
        [Theory]
        [InlineData("playing")]
        [InlineData("no version entry")]
        [InlineData("interstitials off")]
        [InlineData("no loader")]
        public void NothingIsShownOrReportedWhenInterstitialsCannotBe(string why)
        {
            using var rig = new ControllerRig(withLoader: why != "no loader");
            if (why != "no loader")
            {
                rig.Rates.inter_fb_rate = 1f;
                if (why == "no version entry") rig.Loader.adsMasterData.android.versionEnable.Clear();
                if (why == "interstitials off") rig.Enable(true, false, true);
            }
            rig.Fb.available = rig.Admob.available = rig.Video.available = true;
            // One network playing is enough to hold back the others, although fb is ready and has
            // the full share.
            if (why == "playing") rig.Admob.state = BaseVideoAds.AdState.Playing;
            rig.Ads.ShowInterstitialAds();
            rig.Ads.LoadInterstitialAds();
            // Loading is spread over frames, so a few are stepped to let any later request show
            // up.
            rig.Host.Step(3);
            Assert.Equal("none", rig.ShownInterstitial());
            Assert.Empty(rig.Events);
            Assert.DoesNotContain(rig.Log.Messages(), l => l.StartsWith("AdsController: Show Interstitial", StringComparison.Ordinal));
            // The playing row is left out because only showing is checked there. In the other rows
            // fb would be the first network asked to load.
            if (why != "playing") Assert.DoesNotContain("load", rig.Fb.calls);
        }

        /// <summary>
        /// The first request goes out inside the call, the second one frame later and the third one
        /// frame after that. The video network's rate is not set here and it is asked in every row.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 0.3f, new[] { "placement fb-inter", "load" }, new[] { "placement admob-inter", "load" })]
        [InlineData(0f, 0.3f, new string[0], new[] { "placement admob-inter", "load" })]
        [InlineData(0.5f, 0f, new[] { "placement fb-inter", "load" }, new string[0])]
        public void LoadingInterstitialsAsksEachNetworkWithARateOneFrameApartAndTheVideoNetworkAlways(float f, float a, string[] fb, string[] admob)
        {
            using var rig = new ControllerRig();
            rig.Rates.inter_fb_rate = f;
            rig.Rates.inter_admob_rate = a;
            rig.Ads.LoadInterstitialAds();
            Assert.Equal(fb, rig.Fb.calls);
            // Holds in the second row too: a network skipped for its zero rate still takes up its
            // frame, so admob is not asked any earlier.
            Assert.Empty(rig.Admob.calls);
            rig.Host.Step();
            Assert.Equal(admob, rig.Admob.calls);
            Assert.Empty(rig.Video.calls);
            rig.Host.Step();
            Assert.Equal(new[] { "placement video-inter", "load" }, rig.Video.calls);
        }

        /// <summary>
        /// A network counts when its own rate is above zero and its own video is ready; a ready
        /// video cannot make up for the other network's missing one. Switched-off rewarded videos
        /// or one already playing give false whatever the rates are.
        /// </summary>
        [Theory]
        // video rate, fb rate, video ready, fb ready, rewarded videos on, a video playing, available
        [InlineData(1f, 0f, true, false, true, false, true)]
        [InlineData(0f, 0.5f, false, true, true, false, true)]
        [InlineData(1f, 0f, false, true, true, false, false)]  // the second network's video counts only with a rate
        [InlineData(0f, 0.5f, true, false, true, false, false)]
        [InlineData(1f, 1f, true, true, false, false, false)]
        [InlineData(1f, 1f, true, true, true, true, false)]
        [InlineData(0f, 0f, true, true, true, false, false)]
        public void ARewardedVideoIsAvailableWhenANetworkWithARateHasOne(float videoRate, float fbRate, bool videoReady, bool fbReady, bool enabled, bool playing, bool available)
        {
            using var rig = new ControllerRig();
            rig.Enable(true, true, enabled);
            rig.Rates.reward_unity_rate = videoRate;
            rig.Rates.reward_facebook_rate = fbRate;
            rig.VideoReward.available = videoReady;
            rig.FbReward.available = fbReady;
            if (playing) rig.VideoReward.state = BaseRewardedVideo.AdState.Playing;
            Assert.Equal(available, rig.Ads.IsRewardedVideoAvailable());
        }

        /// <summary>
        /// A draw below the fb rate tries fb first and any other draw tries video first; the one
        /// not chosen is the fallback. With a rate of 0.5, 0.2 picks fb and 0.7 picks video. With a
        /// rate of 0 even a draw of 0.0 picks video, and fb plays only because video is not ready.
        /// </summary>
        [Theory]
        // fb rate, draw, video ready, fb ready, shown
        [InlineData(0.5f, 0.2f, true, true, "fb")]
        [InlineData(0.5f, 0.7f, true, true, "video")]
        [InlineData(0.5f, 0.2f, true, false, "video")]
        [InlineData(0.5f, 0.7f, false, true, "fb")]
        [InlineData(0f, 0.0f, false, true, "fb")]   // played anyway: the second network's video is the second choice
        [InlineData(0.5f, 0.2f, false, false, "none")]
        public void PlayingARewardedVideoDrawsAgainstTheSecondNetworksRateOnly(float fbRate, float r, bool videoReady, bool fbReady, string shown)
        {
            using var rig = new ControllerRig();
            rig.Rates.reward_facebook_rate = fbRate;
            rig.Rates.reward_unity_rate = 1f;
            rig.VideoReward.available = videoReady;
            rig.FbReward.available = fbReady;
            rig.Draw = r;
            var answers = new List<bool>();
            rig.Ads.PlayRewardedVideoAds(answers.Add);
            // Stays null when neither network was shown, which is the case where the controller
            // has to answer by itself.
            var shower = rig.FbReward.calls.Contains("show") ? rig.FbReward : rig.VideoReward.calls.Contains("show") ? rig.VideoReward : null;
            Assert.Equal(shown, shower == rig.FbReward ? "fb" : shower == rig.VideoReward ? "video" : "none");
            if (shower == null)
            {
                Assert.Equal(new[] { false }, answers); // at once
                return;
            }
            // While a video plays the caller must hear nothing; the answer comes only from the
            // network's callback.
            Assert.Empty(answers);
            shower.callback(true);
            shower.callback(false); // a network that answers twice is heard once
            Assert.Equal(new[] { true }, answers);
        }

        /// <summary>
        /// The video network plays in every row, even with a rate of 0, because the draw of 0.9 is
        /// compared with the fb rate alone. Its own rate matters only afterwards, when it decides
        /// whether the next video is loaded.
        /// </summary>
        [Theory]
        [InlineData(1f, 0.5f, new[] { "placement video-reward", "load" }, new[] { "placement fb-reward", "load" })]
        [InlineData(1f, 0f, new[] { "placement video-reward", "load" }, new string[0])]
        [InlineData(0f, 0.5f, new string[0], new[] { "placement fb-reward", "load" })]
        public void AfterEachRewardedVideoTheNetworksWithARateLoadTheNext(float videoRate, float fbRate, string[] video, string[] fb)
        {
            using var rig = new ControllerRig();
            rig.Rates.reward_unity_rate = videoRate;
            rig.Rates.reward_facebook_rate = fbRate;
            rig.VideoReward.available = true;
            rig.Draw = 0.9f;
            bool? earned = null;
            rig.Ads.PlayRewardedVideoAds(e => earned = e);
            rig.VideoReward.callback(false); // skipped: the next ones load all the same
            // Also fails when earned is still null, so it proves that the caller was answered and
            // not merely that nothing was earned.
            Assert.False(earned);
            // The show call is taken out so that the list holds only what the callback caused.
            rig.VideoReward.calls.Remove("show");
            Assert.Equal(video, rig.VideoReward.calls);
            // The video network's request goes out inside the callback, the fb request one frame
            // later.
            rig.Host.Step();
            Assert.Equal(fb, rig.FbReward.calls);
        }

        /// <summary>
        /// No method is called here: stepping the host runs the start-up sequence. With rates 0.4
        /// and 0.6 a draw of 0.3 picks fb and 0.5 picks admob; with 0.3 and 0.3 the shares end at
        /// 0.6, so 0.7 shows nothing. The fallback does not need a rate: with fb at 1 and admob at
        /// 0, admob is shown when fb cannot be.
        /// </summary>
        [Theory]
        // fb rate, admob rate, draw, fb can show, admob can show, shown, log
        [InlineData(0f, 1f, 0.5f, false, true, "admob", "AdsController: Show Admob Banner")]
        [InlineData(0.4f, 0.6f, 0.3f, true, true, "fb", "AdsController: Show Facebook Banner")]
        [InlineData(0.4f, 0.6f, 0.5f, true, true, "admob", "AdsController: Show Admob Banner")]
        [InlineData(0.4f, 0.6f, 0.3f, false, true, "admob", "AdsController: Show Facebook Banner")]  // the first network failed to load: the other instead
        [InlineData(1f, 0f, 0.5f, false, true, "admob", "AdsController: Show Facebook Banner")]
        [InlineData(0.3f, 0.3f, 0.7f, true, true, "none", "AdsController: Cannot show banner because probability")]
        [InlineData(0.4f, 0.6f, 0.5f, false, false, "none", "AdsController: Cannot show banner")]
        public void TheBannerIsDrawnAgainstTheRatesAtStartUp(float f, float a, float r, bool fbCan, bool admobCan, string shown, string log)
        {
            using var rig = new ControllerRig();
            rig.Rates.banner_fb_rate = f;
            rig.Rates.banner_admob_rate = a;
            rig.FbBanner.can = fbCan;
            rig.AdmobBanner.can = admobCan;
            rig.Draw = r;
            rig.Host.StepSeconds(0.5);
            Assert.Equal(1, rig.FbBanner.loads); // three frames after the start
            // Rows where fb has a rate but cannot show get more time, so that the sequence can
            // reach its fallback or give up before the check.
            rig.Host.StepSeconds(f > 0 && !fbCan ? 1.5 : 0.2);
            Assert.Equal(shown, rig.FbBanner.shows > 0 ? "fb" : rig.AdmobBanner.shows > 0 ? "admob" : "none");
            // Matches a whole message, so "Cannot show banner" is not satisfied by the longer line
            // about the probability. In the fallback rows the logged network is the one drawn, not
            // the one shown.
            Assert.Contains(log, rig.Log.Messages());
            Assert.False(rig.Ads.loadBannerLooping);
        }

        /// <summary>
        /// A recent click on a banner holds the sequence back without ending it, and it goes on by
        /// itself once the click is old enough. A resume afterwards loads again but must not show a
        /// second banner.
        /// </summary>
        [Fact]
        public void TheBannerWaitsForTheClickRestAndAResumeWithABannerShowingAddsNone()
        {
            using var rig = new ControllerRig();
            rig.Rates.banner_admob_rate = 1f;
            rig.AdmobBanner.can = true;
            int now = rig.Loader.userBehaviorData.NowMinutes;
            rig.Loader.userBehaviorData.banner_admob_lastClick_minutes = now;
            rig.Loader.userBehaviorData.banner_fb_lastClick_minutes = now;
            rig.Host.StepSeconds(3);
            Assert.Equal(0, rig.AdmobBanner.shows);
            Assert.True(rig.Ads.loadBannerLooping); // still waiting
            // Only this click is moved back, by 121 minutes, and that is enough to end the wait;
            // the other stays at the present minute.
            rig.Loader.userBehaviorData.banner_fb_lastClick_minutes = now - 121;
            rig.Host.StepSeconds(1.5);
            Assert.Equal(1, rig.AdmobBanner.shows);
            rig.Host.Pause();
            rig.Host.Resume();
            rig.Host.StepSeconds(1);
            Assert.Equal(1, rig.AdmobBanner.shows);
            Assert.Contains("AdsController: stop show banner because a banner is showing", rig.Log.Messages());
            Assert.Equal(2, rig.FbBanner.loads); // the banner is loaded again on every resume
        }

        /// <summary>
        /// A start refused for this version leaves the looping flag set. Switching banners on later
        /// and resuming then starts nothing.
        /// </summary>
        [Fact]
        public void WithoutBannersForThisVersionNoBannerSequenceStartsForTheRestOfTheRun()
        {
            using var rig = new ControllerRig();
            rig.Enable(false, true, true);
            rig.Rates.banner_admob_rate = 1f;
            rig.AdmobBanner.can = true;
            rig.Host.StepSeconds(1);
            Assert.True(rig.Ads.loadBannerLooping);
            // Everything a banner needs is now in place, so the missing banner can only come from
            // the earlier refusal.
            rig.Enable(true, true, true);
            rig.Host.Pause();
            rig.Host.Resume();
            rig.Host.StepSeconds(2);
            Assert.Equal(0, rig.AdmobBanner.shows);
        }
    }
}
