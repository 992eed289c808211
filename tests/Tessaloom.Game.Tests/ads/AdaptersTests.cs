/*
 * Drives the banner, interstitial and rewarded video adapters against simulated ad networks in a
 * headless engine. Each test builds its own AdapterRig, adds an adapter as a component, then moves
 * game time by frames or seconds and taps or presses keys as a player would. Results are read from
 * the adapter's state, the network's request counts, the engine log and the loader's stored user
 * data. Nothing advances between those steps, so the order of settings, steps and assertions is
 * part of what is tested.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Korvel.Ads;
using Loom;
using Xunit;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Platform.Services;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Game.Screens;

namespace Tessaloom.Tests.Ads
{
    /// <summary>The adapters over the three simulated networks in a headless engine, with or without the ads loader.</summary>
    public sealed class AdapterRig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// The networks receive this same object at registration, and tests change its fill rates
        /// and video length afterwards to steer later loads.
        /// </summary>
        public readonly AdsSettings Settings = new AdsSettings();
        public readonly Node Root;
        /// <summary>
        /// Null when the rig is built with withLoader false.
        /// </summary>
        public AdsDataLoader Loader;

        /// <summary>
        /// The default 540 by 960 screen is wide enough for the second network's banner to load,
        /// which the banner tests rely on.
        /// </summary>
        public AdapterRig(int width = 540, int height = 960, bool withLoader = true)
        {
            Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = width, ScreenHeight = height, Log = new Logger { WriteToConsole = false } });
            Host.DrawFrames = false;
            // the networks wait for their painted art; a test steps game time faster than a thread paints
            Assert.True(AdArt.Shared().Wait(TimeSpan.FromSeconds(60)));
            // Registered before a node exists, so adapters added later can find their network
            // clients. The fixed seed keeps the simulation's random draws repeatable.
            AdsServices.RegisterSimulatedNetworks(Engine, Settings, seed: 11);
            Root = new Node(Engine, "AppServices");
            if (withLoader) Loader = new Node(Engine, "AdsDataLoader", Root).AddComponent<AdsDataLoader>();
        }

        public Engine Engine => Host.Engine;
        public Logger Log => Engine.Log;
        /// <summary>
        /// The cast gives tests the LoadsRequested counters, indexed by ad format.
        /// </summary>
        public SimulatedFacebookAds Facebook => (SimulatedFacebookAds)Engine.Services.Get<IFacebookAdsClient>();
        public SimulatedVideoAds Video => (SimulatedVideoAds)Engine.Services.Get<IVideoAdsClient>();

        /// <summary>
        /// Gives the component a node of its own under Root; tests then set its fields before
        /// stepping the host.
        /// </summary>
        public T Add<T>(string name) where T : Component, new() => new Node(Engine, name, Root).AddComponent<T>();
        public void Seconds(double s) => Host.StepSeconds(s);
        /// <summary>
        /// Searched afresh on each read and null when no active strip exists, so a test can hold an
        /// earlier strip and compare it with the current one.
        /// </summary>
        public AdBannerStrip Strip => Engine.FindComponent<AdBannerStrip>(includeInactive: false);

        public void Dispose() => Host.Dispose();
    }

    public class AdaptersTests
    {
        /// <summary>
        /// The limit on width divided by height lies between the last two cases: 1000/1800 is
        /// 0.5556 and loads, 999/1800 is 0.555 and doesn't. The common 1080/1920 gives 0.5625, and
        /// the tall 1080/2160 only 0.5.
        /// </summary>
        [Theory]
        [InlineData(1080, 1920, true)]
        [InlineData(1080, 2160, false)]
        [InlineData(540, 960, true)]
        [InlineData(1000, 1800, true)]
        [InlineData(999, 1800, false)]
        public void TheSecondNetworksBannerLoadsOnlyOnScreensAboutFiveByNineOrWider(int w, int h, bool loads)
        {
            using var rig = new AdapterRig(w, h);
            var banner = rig.Add<FacebookBannerAds>("FacebookBanner");
            rig.Host.Step(3); // start, then two frames
            Assert.Equal(loads ? BaseBannerAds.AdState.Loading : BaseBannerAds.AdState.Idle, banner.adState);
            rig.Seconds(0.6);
            Assert.Equal(loads, banner.CanShowAds());
            // On a screen that is too narrow no request is made at all, rather than a loaded
            // banner being held back.
            Assert.Equal(loads ? 1 : 0, rig.Facebook.LoadsRequested[(int)AdFormat.Banner]);
        }

        [Fact]
        public void AShownBannerIsReplacedOnTheRemotePeriodAndAClickedOneRests()
        {
            using var rig = new AdapterRig();
            // Set before ShowBanner, which starts the countdown from this value.
            rig.Loader.adsMasterData.android.probability.banner_fb_refresh_period = 30;
            var banner = rig.Add<FacebookBannerAds>("FacebookBanner");
            rig.Seconds(0.7);
            banner.ShowBanner();
            Assert.Equal(30f, banner.timeRemainRefresh);
            rig.Host.Step(2);
            var first = rig.Strip;
            Assert.NotNull(first);
            Assert.True(rig.Log.Contains("FAN: Ad view logged impression."));
            // Stops just short of the 30 second period, so the strip must still be the first one.
            rig.Seconds(29.5);
            Assert.Same(first, rig.Strip);
            rig.Seconds(1.5); // the refresh: the old view goes, a new one loads in half a second
            var second = rig.Strip;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            Assert.Equal(BaseBannerAds.AdState.Showing, banner.adState);
            // One request for the first banner and one for its refresh.
            Assert.Equal(2, rig.Facebook.LoadsRequested[(int)AdFormat.Banner]);

            rig.Host.Tap(second.node);
            Assert.Equal(BaseBannerAds.AdState.Clicked, banner.adState);
            // the click opens the advertised app's store page, as the more-games panel does
            var opened = Assert.Single(((RecordingSystemServices)rig.Engine.System).Opened);
            Assert.StartsWith(StoreSettings.AppPagePrefix, opened);
            Assert.Equal(second.creative.StorePage, opened);
            Assert.True(rig.Log.Contains("FAN: Ad view clicked."));
            // The click time is kept in the loader's user data, in minutes.
            Assert.Equal(rig.Loader.userBehaviorData.NowMinutes, rig.Loader.userBehaviorData.banner_fb_lastClick_minutes);
            // Longer than the 30 second period, so a refresh would have shown by now.
            rig.Seconds(40);
            Assert.Same(second, rig.Strip); // a clicked banner is not refreshed
        }

        [Fact]
        public void WithoutTheAdsLoaderTheRefreshPeriodIsDrawnBetween45And75Seconds()
        {
            using var rig = new AdapterRig(withLoader: false);
            var banner = rig.Add<FacebookBannerAds>("FacebookBanner");
            rig.Seconds(0.7);
            banner.ShowBanner();
            // Read before a frame is stepped, so this is the drawn period itself. It is random,
            // hence a range with both ends allowed.
            Assert.InRange(banner.timeRemainRefresh, 45f, 75f);
        }

        [Fact]
        public void ARefreshWhoseLoadFailsLeavesNoBannerAndTheAdapterFailedForTheRun()
        {
            using var rig = new AdapterRig();
            rig.Loader.adsMasterData.android.probability.banner_fb_refresh_period = 30;
            var banner = rig.Add<FacebookBannerAds>("FacebookBanner");
            rig.Seconds(0.7);
            banner.ShowBanner();
            // Changed only after the first banner is showing, so the load that fails is the
            // refresh.
            rig.Settings.Network("fb").Fill[(int)AdFormat.Banner] = 0f;
            // Covers the 30 second period and the failed load after it.
            rig.Seconds(32);
            Assert.Equal(BaseBannerAds.AdState.Failed, banner.adState);
            Assert.Null(rig.Strip);
            Assert.True(rig.Log.Contains("FAN: Ad view failed to load with error: No fill"));
            rig.Settings.Network("fb").Fill[(int)AdFormat.Banner] = 1f;
            // Even with fill restored, a direct request is ignored: the state stays Failed and the
            // count stays at two, the first load and the failed refresh.
            banner.LoadAds();
            rig.Seconds(60);
            Assert.Equal(BaseBannerAds.AdState.Failed, banner.adState);
            Assert.Equal(2, rig.Facebook.LoadsRequested[(int)AdFormat.Banner]);
        }

        [Fact]
        public void TwoLoadsOfTheSecondNetworksInterstitialMakeOneRequest()
        {
            using var rig = new AdapterRig();
            var inter = rig.Add<FacebookInterstitialAds>("FacebookInterstitial");
            rig.Host.Step();
            inter.LoadAds();
            inter.LoadAds();
            Assert.Equal(FacebookInterstitialAds.InterstitialState.Loading, inter.loadState);
            rig.Seconds(0.6);
            // The first two calls fall while the ad is loading; this one comes once it is loaded,
            // and it makes no request either.
            inter.LoadAds();
            Assert.Equal(1, rig.Facebook.LoadsRequested[(int)AdFormat.Interstitial]);
            Assert.True(inter.IsAdsAvaiable());
            inter.ShowAds();
            Assert.True(inter.IsAdsPlaying);
            // Showing uses up the loaded ad, so none is available while it plays.
            Assert.False(inter.IsAdsAvaiable());
            rig.Seconds(3.2);
            rig.Host.PressKey(Key.Escape);
            Assert.Equal(BaseVideoAds.AdState.Idle, inter.state);
            // Compares the network's whole log in order, so a repeated load or an extra message
            // would fail here.
            Assert.Equal(new[] { "FAN: Interstitial ad loaded.", "FAN: ad logged impression.", "FAN: ad closed" },
                rig.Log.Messages().Where(l => l.StartsWith("FAN:", StringComparison.Ordinal)));
        }

        [Fact]
        public void TheFirstNetworksInterstitialLoadsOnceAndSaysSoWhenAskedAgain()
        {
            using var rig = new AdapterRig();
            var admob = rig.Add<GoogleAdmobController>("GoogleAdmobController");
            // The unit ids and the controller link are in place before the first step, ahead of
            // the load that uses them.
            admob.androidConfig = new GoogleAdmobData { appId = "app", unitInterstitial = "unit" };
            var inter = rig.Add<AdmobInterstitialAds>("AdmobInterstitial");
            inter.googleAdmob = admob;
            rig.Host.Step();
            inter.LoadAds();
            rig.Seconds(0.6);
            Assert.Equal(GoogleAdmobController.InterstitialState.Loaded, admob.interstitialState);
            inter.LoadAds();
            Assert.Contains("GoogleAdmob: interstitial Exists, dont need load new ad, state = Loaded", rig.Log.Messages());
            // Only the first two messages are compared, because the "Exists" line from the second
            // request has the same prefix.
            Assert.Equal(new[] { "GoogleAdmob: load new interstitial ad", "GoogleAdmob: new interstitial ad is loaded" },
                rig.Log.Messages().Where(l => l.StartsWith("GoogleAdmob: ", StringComparison.Ordinal)).Take(2));
            inter.ShowAds();
            Assert.True(inter.IsAdsPlaying);
            // The controller gives up its ad as the show begins, not when it closes.
            Assert.Equal(GoogleAdmobController.InterstitialState.None, admob.interstitialState);
            Assert.Contains("GoogleAdmob: show interstitial", rig.Log.Messages());
            rig.Seconds(3.2);
            rig.Host.PressKey(Key.Escape);
            Assert.False(inter.IsAdsPlaying);
            rig.Settings.Network("admob").Fill[(int)AdFormat.Interstitial] = 0f;
            inter.LoadAds();
            rig.Seconds(0.6);
            // A failed load returns the controller to None, unlike the second network's banner,
            // which stays Failed.
            Assert.Equal(GoogleAdmobController.InterstitialState.None, admob.interstitialState);
            Assert.Contains("GoogleAdmob: new interstitial ad  Failed to load", rig.Log.Messages());
            // With nothing loaded, the controller reports by its return value that it showed
            // nothing.
            Assert.False(admob.ShowInterstitial());
        }

        [Fact]
        public void ASkippedVideoOfTheVideoNetworkCountsAgainstItsCapAndEarnsNothing()
        {
            using var rig = new AdapterRig();
            // Together these two values allow one video per hour.
            rig.Loader.adsMasterData.android.probability.reward_unity_count = 1;
            rig.Loader.adsMasterData.android.probability.reward_unity_hour = 1;
            var video = rig.Add<VideoNetworkRewardedVideo>("VideoNetworkRewarded");
            video.androidGameId = "game";
            rig.Seconds(0.7);
            Assert.True(video.IsAdsAvaiable());
            var answers = new List<bool>();
            video.ShowAds(answers.Add);
            Assert.Single(rig.Loader.userBehaviorData.reward_unity_loger.timeLines); // counted as it starts
            rig.Host.Step();
            var player = rig.Engine.FindComponent<AdVideoPlayer>();
            // Leaving a video early takes two taps, the close button and then its confirmation.
            rig.Host.Tap(player.CloseButtonControl.node);
            rig.Host.Tap(player.ConfirmCloseButton.node);
            // The callback runs exactly once, with false for a skipped video.
            Assert.Equal(new[] { false }, answers);
            Assert.Contains("Video was skipped - Do NOT reward the player", rig.Log.Messages(LogLevel.Warning));
            // The same wait made the first video available, so time to load is not what holds back
            // the next.
            rig.Seconds(0.7);
            Assert.False(video.IsAdsAvaiable()); // one video per hour: the cap holds
        }

        [Theory]
        [InlineData(true, true)]
        [InlineData(false, false)]
        public void TheSecondNetworksVideoEarnsItsRewardOnceTheImpressionIsLoggedThreeFramesAfterTheClose(bool toTheEnd, bool earned)
        {
            using var rig = new AdapterRig();
            // Shortened before the load so that 2.2 seconds of play reach the end of the video.
            rig.Settings.VideoSeconds = 2;
            var video = rig.Add<FacebookRewardedVideo>("FacebookRewarded");
            rig.Host.Step();
            video.LoadAds();
            rig.Seconds(0.6);
            var answers = new List<bool>();
            video.ShowAds(answers.Add);
            rig.Host.Step();
            var player = rig.Engine.FindComponent<AdVideoPlayer>();
            // A video watched to the end closes with one tap, while an early close must be
            // confirmed.
            if (toTheEnd) { rig.Seconds(2.2); rig.Host.Tap(player.CloseButtonControl.node); }
            else { rig.Host.Tap(player.CloseButtonControl.node); rig.Host.Tap(player.ConfirmCloseButton.node); }
            // the close came with the frame of the release, the last one Tap stepped
            Assert.Empty(answers);
            // Two frames after the close there is still no answer; the third, stepped below,
            // brings it.
            rig.Host.Step(2);
            Assert.Empty(answers);
            rig.Host.Step();
            Assert.Equal(new[] { earned }, answers);
            // The impression is logged only for the video played to its end, matching the reward.
            Assert.Equal(toTheEnd, rig.Log.Contains("RewardedVideo ad logged impression."));
        }
    }
}
