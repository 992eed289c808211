/*
 * Decides which ad network serves a banner, an interstitial or a rewarded video, using rates,
 * version switches and placement ids read through AdsDataLoader. Loading and banner display run as
 * coroutines spread over frames, while showing an interstitial or a rewarded video happens
 * directly in the call. Start launches the banner coroutines and a resume launches them again,
 * with loadBannerLooping keeping a second display coroutine from starting beside a running one.
 * Interstitials and rewarded videos need their load method called beforehand, since showing only
 * picks among networks that report an ad available.
 */
using System;
using System.Collections;
using System.Globalization;
using Loom;
using Tessaloom.Game.Services;

namespace Korvel.Ads
{
    /// <summary>
    /// The one place the game asks for advertising. For each format it draws a random number against the
    /// rates of the ads master data and tries the networks in an order that starts with the drawn one and
    /// falls back to the others when it has nothing loaded: a banner at the bottom from start-up and again
    /// on every resume, an interstitial loaded when a game starts and shown when its game-over dialog has
    /// opened, and the rewarded video of the save-me offer. Rates and switches are read at each decision.
    /// </summary>
    public class AdsController : Component
    {
        public static AdsController Instance => Singleton.Of<AdsController>();

        public BaseVideoAds videoNetworkVideoAds;
        public BaseVideoAds admobVideoAds;
        public BaseVideoAds facebookVideoAds;
        public BaseBannerAds facebookBannerAds;
        public BaseBannerAds admobBannerAds;
        public BaseRewardedVideo videoNetworkRewardedVideoAds;
        public BaseRewardedVideo facebookRewardedVideoAds;
        /// <summary>
        /// True from the start of a ShowBanner run until it ends, which blocks another run. It also
        /// stays true for good when the version switch forbids banners.
        /// </summary>
        public bool loadBannerLooping;

        /// <summary>The uniform draw from 0 to 1 (the engine's random source unless a test sets one).</summary>
        public Func<float> randomPoint;

        protected override bool WantsUpdate => false;

        public AdsDataLoader adsData => AdsDataLoader.Instance;

        float Draw() => randomPoint != null ? randomPoint() : engine.Random.Value();

        static string Text(float r) => r.ToString(CultureInfo.InvariantCulture);

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void OnDestroy() => Singleton.Release(this);

        protected override void Start()
        {
            // Only the registered instance runs banners, so a duplicate component starts no second
            // set of coroutines.
            if (Instance != this) return;
            StartBannerSequences();
        }

        protected override void OnApplicationPause(bool paused)
        {
            // A resume that arrives before Start has run is ignored, because Start launches the
            // sequences itself.
            if (paused || Instance != this || !started) return;
            StartBannerSequences();
        }

        bool started;

        void StartBannerSequences()
        {
            started = true;
            // The load is requested on each call, also on a resume, whereas the display coroutine
            // below starts only when none is pending.
            StartCoroutine(LoadBannerAds());
            if (!loadBannerLooping) StartCoroutine(ShowBanner());
        }

        // ---- interstitials -------------------------------------------------------------------------------

        public bool IsAnyInterstitialPlaying =>
            (videoNetworkVideoAds != null && videoNetworkVideoAds.IsAdsPlaying)
            || (admobVideoAds != null && admobVideoAds.IsAdsPlaying)
            || (facebookVideoAds != null && facebookVideoAds.IsAdsPlaying);

        public void LoadInterstitialAds()
        {
            if (adsData == null || !adsData.VersionAllowInter) return;
            StartCoroutine(DoLoadInterstitial());
        }

        IEnumerator DoLoadInterstitial()
        {
            // The loader is looked up again after each yield, because it may have gone or taken in
            // a new record in the meantime.
            var data = adsData;
            if (data == null) yield break;
            if (data.Inter_FbRate > 0 && facebookVideoAds != null)
            {
                // The placement is set before the load so that the request uses the id from the
                // master data. Without an id record the network keeps the placement it has.
                if (data.facebookId != null) facebookVideoAds.SetupPlacement(data.facebookId.inter_id);
                facebookVideoAds.LoadAds();
            }
            yield return null;
            data = adsData;
            if (data == null) yield break;
            if (data.Inter_AdmobRate > 0 && admobVideoAds != null)
            {
                if (data.admobId != null) admobVideoAds.SetupPlacement(data.admobId.inter_id);
                admobVideoAds.LoadAds();
            }
            yield return null;
            data = adsData;
            if (data == null) yield break;
            // No rate is checked here, unlike for the two networks above: this one is also the
            // last fallback in their orders, so it is loaded even at rate 0.
            if (videoNetworkVideoAds != null)
            {
                if (data.videoNetworkId != null) videoNetworkVideoAds.SetupPlacement(data.videoNetworkId.inter_id);
                videoNetworkVideoAds.LoadAds();
            }
        }

        /// <summary>Draws a network and shows its interstitial, or the next one's; reports the attempt to analytics.</summary>
        public void ShowInterstitialAds()
        {
            var data = adsData;
            // Leaving here reports nothing to analytics; a failure is logged only once a draw has
            // been made.
            if (data == null || IsAnyInterstitialPlaying || !data.VersionAllowInter) return;
            float r = Draw();
            Log.Info("AdsController: Show Interstitial: randomPoint = " + Text(r));
            // The rates are laid end to end from 0. With f 0.2, a 0.5 and v 0.2, a draw of 0.1
            // starts with Facebook, 0.6 with Admob and 0.8 with the video network, while 0.95
            // falls past the sum of 0.9 and shows nothing.
            float f = data.Inter_FbRate, a = data.Inter_AdmobRate, v = data.Inter_VideoNetworkRate;
            if (r < f) ShowInterAdsWithPriority(facebookVideoAds, admobVideoAds, videoNetworkVideoAds);
            else if (r >= f && r < f + a) ShowInterAdsWithPriority(admobVideoAds, facebookVideoAds, videoNetworkVideoAds);
            else if (r >= f + a && r < f + a + v) ShowInterAdsWithPriority(videoNetworkVideoAds, facebookVideoAds, admobVideoAds);
            else
            {
                Log.Info("AdsController: cannot show inter ads by no probability");
                LogShowInterFail();
            }
        }

        void ShowInterAdsWithPriority(BaseVideoAds first, BaseVideoAds second, BaseVideoAds third)
        {
            // The draw decides only who is asked first. Networks that are null or have nothing
            // available are passed over, and the loop ends at the first one shown, so one call
            // shows at most one ad.
            foreach (var ads in new[] { first, second, third })
            {
                if (ads == null || !ads.IsAdsAvaiable()) continue;
                ads.ShowAds();
                LogShowInterSuccess();
                return;
            }
            Log.Info("AdsController: cannot show inter ads by no ads available");
            LogShowInterFail();
        }

        void LogShowInterSuccess() => AnalyticsUtils.LogEvent(AnalyticsUtils.Event.ShowInterOk);

        void LogShowInterFail() => AnalyticsUtils.LogEvent(AnalyticsUtils.Event.ShowInterFail);

        // ---- rewarded videos -----------------------------------------------------------------------------

        public bool IsAnyRewardedVideoPlaying => videoNetworkRewardedVideoAds != null && videoNetworkRewardedVideoAds.IsAdsPlaying;

        /// <summary>A rewarded video can be offered now (the save-me offer asks before it shows).</summary>
        public bool IsRewardedVideoAvailable()
        {
            var data = adsData;
            if (data == null || !data.VersionAllowReward || IsAnyRewardedVideoPlaying) return false;
            // A rate of 0 takes a network out of the offer even when it has a video loaded.
            bool video = data.Reward_VideoNetworkRate > 0 && videoNetworkRewardedVideoAds != null && videoNetworkRewardedVideoAds.IsAdsAvaiable();
            if (video) return true;
            return data.Reward_FacebookRate > 0 && facebookRewardedVideoAds != null && facebookRewardedVideoAds.IsAdsAvaiable();
        }

        /// <summary>Plays one rewarded video; the callback hears once whether the reward was earned. Then the next videos are loaded.</summary>
        public void PlayRewardedVideoAds(Action<bool> callback)
        {
            var data = adsData;
            // Without data the rate is 0, so a draw from 0 to 1 is never below it and the video
            // network goes first. With a rate of 0.3, a draw of 0.2 starts with Facebook and 0.3
            // with the video network.
            float fb = data != null ? data.Reward_FacebookRate : 0f;
            float r = Draw();
            // Shared by the handler's calls: a network that reports twice would otherwise give the
            // caller a second answer and start another load.
            bool answered = false;
            Action<bool> handler = earned =>
            {
                if (answered) return;
                answered = true;
                callback?.Invoke(earned);
                LoadRewardedVideoAds();
            };
            if (r < fb) ShowRewardedVideoWithPriority(facebookRewardedVideoAds, videoNetworkRewardedVideoAds, handler);
            else ShowRewardedVideoWithPriority(videoNetworkRewardedVideoAds, facebookRewardedVideoAds, handler);
        }

        void ShowRewardedVideoWithPriority(BaseRewardedVideo first, BaseRewardedVideo second, Action<bool> handler)
        {
            // With nothing available the handler is called at once with false, so the caller's
            // callback can run before PlayRewardedVideoAds returns. That path requests new videos
            // too.
            if (first != null && first.IsAdsAvaiable()) first.ShowAds(handler);
            else if (second != null && second.IsAdsAvaiable()) second.ShowAds(handler);
            else handler(false);
        }

        public void LoadRewardedVideoAds()
        {
            if (adsData == null || !adsData.VersionAllowReward) return;
            StartCoroutine(DoLoadRewardedVideoAds());
        }

        IEnumerator DoLoadRewardedVideoAds()
        {
            var data = adsData;
            if (data == null) yield break;
            if (data.Reward_VideoNetworkRate > 0 && videoNetworkRewardedVideoAds != null)
            {
                if (data.videoNetworkId != null) videoNetworkRewardedVideoAds.SetupPlacementId(data.videoNetworkId.reward_id);
                videoNetworkRewardedVideoAds.LoadAds();
            }
            // Puts the second network's request in a later frame than the first one's.
            yield return null;
            data = adsData;
            if (data == null) yield break;
            if (data.Reward_FacebookRate > 0 && facebookRewardedVideoAds != null)
            {
                if (data.facebookId != null) facebookRewardedVideoAds.SetupPlacementId(data.facebookId.reward_id);
                facebookRewardedVideoAds.LoadAds();
            }
        }

        // ---- banners -------------------------------------------------------------------------------------

        public bool IsAnyBannerShowing =>
            (facebookBannerAds != null && facebookBannerAds.IsShowing) || (admobBannerAds != null && admobBannerAds.IsShowing);

        IEnumerator LoadBannerAds()
        {
            yield return null;
            yield return null;
            yield return null;
            // Only this banner is loaded ahead; ShowBanner later asks CanShowAds whether it is
            // ready.
            facebookBannerAds?.LoadAds();
        }

        IEnumerator ShowBanner()
        {
            // Set before the first yield, so a resume during the waits below finds it true and
            // starts no second run.
            loadBannerLooping = true;
            yield return null;
            // Looks again about once a second, without a limit, until the master data gives a
            // banner rate and a click rest is over. A record that arrives late therefore still
            // leads to a banner.
            while (adsData == null || !adsData.IsAllowBanner)
            {
                yield return null;
                yield return new WaitForSeconds(1f);
                yield return null;
            }
            if (!adsData.VersionAllowBanner) yield break; // stays "looping": no banner for the rest of the run
            // The flag is cleared here so that the next resume can check again.
            if (IsAnyBannerShowing)
            {
                loadBannerLooping = false;
                Log.Info("AdsController: stop show banner because a banner is showing");
                yield break;
            }
            // Gives a Facebook banner that is not ready one more second, once. If it is still not
            // ready, the fallback order below handles it.
            if (adsData.Banner_FbRate > 0 && (facebookBannerAds == null || !facebookBannerAds.CanShowAds()))
            {
                yield return null;
                yield return new WaitForSeconds(1f);
                yield return null;
            }
            var data = adsData;
            // The loader can have gone during the wait; clearing the flag lets a later resume try
            // again.
            if (data == null) { loadBannerLooping = false; yield break; }
            float r = Draw();
            Log.Info("AdsController: randomPoint banner = " + Text(r));
            // Same end-to-end ranges as for interstitials, with two networks. With f 0.4 and a
            // 0.5, a draw of 0.3 starts with Facebook, 0.7 with Admob, and 0.95 shows no banner.
            float f = data.Banner_FbRate, a = data.Banner_AdmobRate;
            if (r < f)
            {
                Log.Info("AdsController: Show Facebook Banner");
                ShowBannerWithPriority(facebookBannerAds, admobBannerAds);
            }
            else if (r >= f && r < a + f)
            {
                Log.Info("AdsController: Show Admob Banner");
                ShowBannerWithPriority(admobBannerAds, facebookBannerAds);
            }
            else
            {
                Log.Info("AdsController: Cannot show banner because probability");
            }
            // Reached whether or not a banner came up, so a resume after an unlucky draw gets a
            // new one.
            loadBannerLooping = false;
        }

        /// <summary>
        /// The second network is tried whatever its own rate is, so a banner can come from a
        /// network whose rate is 0.
        /// </summary>
        void ShowBannerWithPriority(BaseBannerAds first, BaseBannerAds second)
        {
            if (first != null && first.CanShowAds()) first.ShowBanner();
            else if (second != null && second.CanShowAds()) second.ShowBanner();
            else Log.Info("AdsController: Cannot show banner");
        }
    }
}
