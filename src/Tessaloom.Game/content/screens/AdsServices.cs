/*
 * Sets up advertising in two independent steps. Build hangs nodes under the root it is given, one
 * component on each, and connects the adapters to the ads controller through its fields.
 * RegisterSimulatedNetworks creates no nodes: it puts three simulated ad clients into an engine's
 * service registry, where they are found by interface. The class keeps no mutable state, so both
 * methods work only on the root or engine passed in.
 */
using System.Collections.Generic;
using Korvel.Ads;
using Loom;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The app-wide advertising components: the ads loader, the first display network's controller, and the
    /// ads controller with its seven adapters, each on its own node under the app-wide root. The networks'
    /// ids are the build's settings; the ads master data may replace the interstitial and rewarded ones.
    /// </summary>
    public static class AdsServices
    {
        public const string AdmobAppId = "tessaloom-n2-app";
        public const string AdmobBannerUnit = "tessaloom-n2-banner";
        public const string AdmobInterstitialUnit = "tessaloom-n2-inter";
        public const string AdmobRewardUnit = "tessaloom-n2-reward";
        public const string FacebookBannerPlacement = "tessaloom-n1-banner";
        public const string FacebookInterstitialPlacement = "tessaloom-n1-inter";
        public const string FacebookRewardPlacement = "tessaloom-n1-reward";
        public const string VideoGameId = "tessaloom-n3";
        /// <summary>
        /// This id and the rewarded one below are used twice: Build gives them to the video
        /// adapters, and VideoPlacements lists them with their formats. Change them here, or an
        /// adapter could ask for a placement the simulated network does not list.
        /// </summary>
        public const string VideoInterstitialPlacement = "video";
        public const string VideoRewardPlacement = "rewardedVideo";

        /// <summary>The video network's placements for this game, as its dashboard would list them.</summary>
        public static IDictionary<string, AdFormat> VideoPlacements => new Dictionary<string, AdFormat>
        {
            { VideoInterstitialPlacement, AdFormat.Interstitial },
            { VideoRewardPlacement, AdFormat.RewardedVideo },
            { "tessaloom-n3-inter", AdFormat.Interstitial },
            { "tessaloom-n3-reward", AdFormat.RewardedVideo },
        };

        /// <summary>
        /// Each call adds a full new set of nodes, with no check for an earlier one.
        /// AppServices.Build prevents a second set by returning early while its GameManager is
        /// alive.
        /// </summary>
        public static void Build(Node root)
        {
            var e = root.Engine;
            var loader = new Node(e, "AdsDataLoader", root).AddComponent<AdsDataLoader>();
            // The loader becomes the engine's master data source only if it holds the static
            // Instance. When an earlier loader holds it, the registration is left alone.
            if (AdsDataLoader.Instance == loader) e.Services.Register<IAdsMasterDataSource>(loader);

            var admob = new Node(e, "GoogleAdmobController", root).AddComponent<GoogleAdmobController>();
            admob.androidConfig = new GoogleAdmobData { appId = AdmobAppId, unitBanner = AdmobBannerUnit, unitInterstitial = AdmobInterstitialUnit, unitReward = AdmobRewardUnit };
            // Same ids with a suffix, for example "tessaloom-n2-banner-test". Both sets are handed
            // over, and no choice between them is made here.
            admob.testAndroidConfig = new GoogleAdmobData { appId = AdmobAppId + "-test", unitBanner = AdmobBannerUnit + "-test", unitInterstitial = AdmobInterstitialUnit + "-test", unitReward = AdmobRewardUnit + "-test" };

            var adsNode = new Node(e, "AdsController", root);
            var ads = adsNode.AddComponent<AdsController>();
            var fbBanner = new Node(e, "FacebookBanner", adsNode).AddComponent<FacebookBannerAds>();
            fbBanner.androidUnitId = FacebookBannerPlacement;
            ads.facebookBannerAds = fbBanner;
            ads.admobBannerAds = new Node(e, "AdmobBanner", adsNode).AddComponent<AdmobBannerAds>();
            var admobInter = new Node(e, "AdmobInterstitial", adsNode).AddComponent<AdmobInterstitialAds>();
            // This adapter gets no unit id of its own, only the controller holding the ids, so the
            // controller must be created first.
            admobInter.googleAdmob = admob;
            ads.admobVideoAds = admobInter;
            var fbInter = new Node(e, "FacebookInterstitial", adsNode).AddComponent<FacebookInterstitialAds>();
            fbInter.androidUnitId = FacebookInterstitialPlacement;
            ads.facebookVideoAds = fbInter;
            var videoInter = new Node(e, "VideoNetworkInterstitial", adsNode).AddComponent<VideoNetworkAds>();
            // Both video adapters use the same game id and differ in their placement; test mode is
            // set on each separately.
            videoInter.androidGameId = VideoGameId;
            videoInter.AdPlacementID = VideoInterstitialPlacement;
            videoInter.testMode = false;
            ads.videoNetworkVideoAds = videoInter;
            var fbReward = new Node(e, "FacebookRewarded", adsNode).AddComponent<FacebookRewardedVideo>();
            fbReward.androidUnitId = FacebookRewardPlacement;
            ads.facebookRewardedVideoAds = fbReward;
            var videoReward = new Node(e, "VideoNetworkRewarded", adsNode).AddComponent<VideoNetworkRewardedVideo>();
            videoReward.androidGameId = VideoGameId;
            videoReward.AdPlacementID = VideoRewardPlacement;
            videoReward.testMode = false;
            ads.videoNetworkRewardedVideoAds = videoReward;
        }

        /// <summary>The three simulated networks for an engine, drawing with the game's ad art.</summary>
        public static void RegisterSimulatedNetworks(Engine engine, AdsSettings settings, int? seed = null)
        {
            // Seed 7 gives the three networks 7, 8 and 9, so they do not share one random
            // sequence. Without a seed, null + 1 is still null, so all three receive null.
            // AdArt.Shared is passed as a method rather than called, so registering does not
            // itself start making the art.
            engine.Services.Register<IAdmobClient>(new SimulatedAdmob(engine, settings, AdArt.Shared, seed));
            engine.Services.Register<IFacebookAdsClient>(new SimulatedFacebookAds(engine, settings, AdArt.Shared, seed + 1));
            engine.Services.Register<IVideoAdsClient>(new SimulatedVideoAds(engine, settings, AdArt.Shared, VideoPlacements, seed + 2));
        }
    }
}
