using System.Collections;
using System.Numerics;
using Loom;

namespace Korvel.Ads
{
    /// <summary>
    /// The second network's banner: loaded two frames after start on screens at least about 5 : 9 wide,
    /// shown at the bottom, replaced by a fresh one on a schedule while it shows. A banner that failed to
    /// load stays failed for the run; a clicked one is no longer refreshed.
    /// </summary>
    public class FacebookBannerAds : BaseBannerAds
    {
        /// <summary>Screens narrower than this (width / height) get no banner of this network.</summary>
        public const float MIN_ASPECT = 0.5555555f;
        public const int BANNER_HEIGHT = 50;

        public string androidUnitId;
        public string iOSUnitId;
        public AdPosition adPosition = AdPosition.Bottom;
        /// <summary>Seconds between refreshes when there is no ads loader to ask.</summary>
        public Vector2 durationToRefresh = new Vector2(45, 75);
        public float timeRemainRefresh = 45;
        public IFacebookBannerView adView;
        public AdPosition currentAdViewPosition;

        public string adUnitId => androidUnitId;

        protected override bool WantsUpdate => true;

        protected override void Start() => StartCoroutine(LoadAfterTwoFrames());

        IEnumerator LoadAfterTwoFrames()
        {
            yield return null;
            yield return null;
            LoadAds();
        }

        public override void LoadAds()
        {
            if (adState != AdState.Idle) return;
            if ((float)engine.ScreenWidth / engine.ScreenHeight < MIN_ASPECT) return;
            var client = engine.Services.Get<IFacebookAdsClient>();
            if (client == null) return;
            var view = client.CreateBannerView(androidUnitId, BANNER_HEIGHT);
            view.Register(node);
            currentAdViewPosition = AdPosition.Bottom;
            view.AdViewDidLoad += () =>
            {
                Log.Info("FAN: Ad view loaded.");
                adState = AdState.Loaded;
            };
            view.AdViewDidFailWithError += error =>
            {
                Log.Warning("FAN: Ad view failed to load with error: " + error);
                adState = AdState.Failed;
            };
            view.AdViewWillLogImpression += () => Log.Info("FAN: Ad view logged impression.");
            view.AdViewDidClick += () =>
            {
                adState = AdState.Clicked;
                Log.Info("FAN: Ad view clicked.");
                if (AdsDataLoader.Instance != null) AdsDataLoader.Instance.OnClickFacebookBanner();
            };
            adView = view;
            view.LoadAd();
            adState = AdState.Loading;
        }

        public override bool CanShowAds() => adState == AdState.Loaded;

        public override void ShowBanner()
        {
            if (!CanShowAds()) return;
            adView.Show(adPosition);
            adState = AdState.Showing;
            timeRemainRefresh = AdsDataLoader.Instance != null
                ? AdsDataLoader.Instance.Banner_FbRefreshPeriod
                : engine.Random.Range(durationToRefresh.X, durationToRefresh.Y);
            countedUntil = Time.time;
        }

        double countedUntil;

        protected override void Update()
        {
            if (adState != AdState.Showing) return;
            // counted on the game clock rather than by frame times, so the time the window spends
            // waiting without drawing counts as well
            double now = Time.time;
            timeRemainRefresh -= (float)(now - countedUntil);
            countedUntil = now;
            if (timeRemainRefresh < 0) RefreshAds();
        }

        /// <summary>A shown banner changes only at its refresh (on the game clock); otherwise only others change it.</summary>
        protected override double NextChangeIn => adState != AdState.Showing ? double.PositiveInfinity
            : Time.timeScale > 0 ? System.Math.Max(0, timeRemainRefresh) / Time.timeScale + 1e-3 : double.PositiveInfinity;

        public override void RefreshAds() => StartCoroutine(Refresh());

        IEnumerator Refresh()
        {
            if (adState != AdState.Showing) yield break;
            adView?.Dispose();
            adView = null;
            adState = AdState.Idle;
            yield return null;
            yield return new WaitForSeconds(0.1f);
            LoadAds();
            while (adState == AdState.Loading) yield return new WaitForSeconds(0.1f);
            ShowBanner();
        }

        public override void HideBanner()
        {
            adView?.Dispose();
            adView = null;
            adState = AdState.Idle;
        }

        protected override void OnDestroy() => adView?.Dispose();
    }
}
