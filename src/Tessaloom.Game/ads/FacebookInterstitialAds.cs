/*
 * Runs an interstitial through two separate fields: loadState follows the request, state follows
 * the playback. LoadAds creates a new ad object whose callbacks move loadState to Loaded, or back
 * to None on failure so that a later call can try again. ShowAds uses up the loaded ad and marks
 * it playing; the close callback returns state to Idle. LoadAds must then be called again for the
 * next one.
 */
using Loom;

namespace Korvel.Ads
{
    /// <summary>The second network's interstitial: one request at a time, shown once loaded.</summary>
    public class FacebookInterstitialAds : BaseVideoAds
    {
        public enum InterstitialState { None = 0, Loading = 1, Loaded = 2 }

        public string androidUnitId;
        public string iOSUnitId;
        public IFacebookInterstitial interstitialAd;
        public InterstitialState loadState = InterstitialState.None;

        public string adUnitId { get => androidUnitId; set => androidUnitId = value; }

        public override void SetupPlacement(string placementId)
        {
            // An empty id keeps the current one; a new id counts from the next ad that LoadAds
            // creates.
            if (!string.IsNullOrEmpty(placementId)) androidUnitId = placementId;
        }

        public override void LoadAds()
        {
            // Showing already puts loadState back to None, so the playing check is what holds off
            // a new request until the ad closes.
            if (state == AdState.Playing || loadState != InterstitialState.None) return;
            var client = engine.Services.Get<IFacebookAdsClient>();
            if (client == null) return;
            var ad = client.CreateInterstitial(androidUnitId);
            ad.Register(node);
            ad.DidLoad += () =>
            {
                Log.Info("FAN: Interstitial ad loaded.");
                loadState = InterstitialState.Loaded;
            };
            ad.DidFailWithError += error =>
            {
                Log.Warning("FAN: ad failed to load with error: " + error);
                loadState = InterstitialState.None;
            };
            ad.WillLogImpression += () => Log.Info("FAN: ad logged impression.");
            ad.DidClick += () => Log.Info("FAN: ad clicked.");
            ad.DidClose += () =>
            {
                Log.Info("FAN: ad closed");
                state = AdState.Idle;
            };
            interstitialAd = ad;
            ad.LoadAd();
            loadState = InterstitialState.Loading;
        }

        public override void ShowAds()
        {
            if (loadState != InterstitialState.Loaded) return;
            interstitialAd.Show();
            loadState = InterstitialState.None;
            state = AdState.Playing;
        }

        public override bool IsAdsAvaiable() => loadState == InterstitialState.Loaded;
    }
}
