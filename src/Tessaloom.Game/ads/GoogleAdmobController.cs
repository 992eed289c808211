/*
 * Starts the ad client, shows banners and drives one interstitial at a time through a small
 * load-and-show cycle. Whichever instance claims the singleton initializes the client in Start;
 * without a registered client the load and show calls do nothing. LoadInterstitial moves the state
 * from None to Loading, the ad's own events move it to Loaded or back to None, and
 * ShowInterstitial returns it to None so that the next load can begin. Closing the ad, or leaving
 * the application through it, runs the close listeners.
 */
using System;
using Loom;

namespace Korvel.Ads
{
    /// <summary>The ids of one configuration of the first display network.</summary>
    public class GoogleAdmobData
    {
        public string appId;
        public string unitBanner;
        public string unitInterstitial;
        public string unitReward;
    }

    /// <summary>
    /// The first display network's client set-up, its banner view and its interstitial, shared by that
    /// network's banner and interstitial adapters. Every banner shown is a fresh view.
    /// </summary>
    public class GoogleAdmobController : Component
    {
        public enum InterstitialState { None = 0, Loading = 1, Loaded = 2 }

        public static GoogleAdmobController Instance => Singleton.Of<GoogleAdmobController>();

        public readonly Listeners OnCloseInterstitialListener = new Listeners();
        public GoogleAdmobData androidConfig = new GoogleAdmobData();
        public GoogleAdmobData iOS_Config = new GoogleAdmobData();
        public GoogleAdmobData testAndroidConfig = new GoogleAdmobData();
        public GoogleAdmobData testiOS_Config = new GoogleAdmobData();
        public bool useTestAds;
        public IAdmobBannerView bannerView;
        public IAdmobInterstitial interstitial;
        /// <summary>
        /// Gates LoadInterstitial only; whether an ad can be shown is asked of the ad itself
        /// through IsLoaded.
        /// </summary>
        public InterstitialState interstitialState = InterstitialState.None;

        /// <summary>
        /// Evaluated on every read, so the Setup methods below write into whichever configuration
        /// useTestAds selects at that moment, and a changed id takes effect at the next banner or
        /// interstitial created.
        /// </summary>
        public GoogleAdmobData admobData => useTestAds ? testAndroidConfig : androidConfig;

        IAdmobClient Client => engine.Services.Get<IAdmobClient>();

        protected override bool WantsUpdate => false;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void OnDestroy() => Singleton.Release(this);

        protected override void Start()
        {
            // An instance that did not win the claim in Awake must not initialize the client a
            // second time.
            if (Instance != this) return;
            Client?.Initialize(admobData.appId);
        }

        public void ShowBanner()
        {
            var client = Client;
            if (client == null) return;
            // The previous view is destroyed before its field is overwritten, since no other
            // reference to it is kept here. HideBanner leaves the view in the field, so a hidden
            // banner is also cleaned up at this point.
            bannerView?.Destroy();
            bannerView = client.CreateBannerView(admobData.unitBanner, AdPosition.Bottom);
            bannerView.LoadAd();
            bannerView.Show();
            bannerView.OnAdLeavingApplication += OnBannerLeavingApplication;
        }

        void OnBannerLeavingApplication()
        {
            if (AdsDataLoader.Instance != null) AdsDataLoader.Instance.OnClickBannerAdmob();
        }

        public void HideBanner() => bannerView?.Hide();

        public void LoadInterstitial()
        {
            // One ad at a time: a request made while an ad is loading or waiting to be shown is
            // dropped, so callers may ask repeatedly without replacing it.
            if (interstitialState != InterstitialState.None)
            {
                Log.Info("GoogleAdmob: interstitial Exists, dont need load new ad, state = " + interstitialState);
                return;
            }
            var client = Client;
            if (client == null) return;
            Log.Info("GoogleAdmob: load new interstitial ad");
            interstitial?.Destroy();
            var ad = client.CreateInterstitial(admobData.unitInterstitial);
            interstitial = ad;
            interstitialState = InterstitialState.Loading;
            ad.OnAdLoaded += () =>
            {
                // A late answer from an ad that has since been replaced must not change the state
                // of the current one; the captured ad is compared with the field for that reason.
                if (interstitial != ad) return;
                interstitialState = InterstitialState.Loaded;
                Log.Info("GoogleAdmob: new interstitial ad is loaded");
            };
            ad.OnAdFailedToLoad += error =>
            {
                if (interstitial != ad) return;
                interstitialState = InterstitialState.None;
                Log.Warning("GoogleAdmob: new interstitial ad  Failed to load");
            };
            ad.OnAdClosed += () => OnCloseInterstitialListener.Invoke();
            ad.OnAdLeavingApplication += () => OnCloseInterstitialListener.Invoke();
            ad.LoadAd();
        }

        public bool ShowInterstitial()
        {
            if (interstitial != null && interstitial.IsLoaded())
            {
                interstitial.Show();
                // The shown ad stays in the field, where its close event can still reach the
                // listeners; the next LoadInterstitial destroys it.
                interstitialState = InterstitialState.None;
                Log.Info("GoogleAdmob: show interstitial");
                return true;
            }
            // Reached when no ad is ready. A state still at Loaded is then out of date and would
            // make LoadInterstitial refuse for good, so it goes back to None; Loading is left
            // alone because that request may still succeed.
            if (interstitialState == InterstitialState.Loaded) interstitialState = InterstitialState.None;
            return false;
        }

        public bool CanShowInterstitial() => interstitial != null && interstitial.IsLoaded();

        public void AddInterstitialCloseListener(Action listener) => OnCloseInterstitialListener.Add(listener);

        public void RemoveInterstitialCloseListener(Action listener) => OnCloseInterstitialListener.Remove(listener);

        public void SetupBannerId(string id) => admobData.unitBanner = id;
        public void SetupInterstitialId(string id) => admobData.unitInterstitial = id;
        public void SetupRewardedVideoId(string id) => admobData.unitReward = id;
    }
}
