/*
 * Passes interstitial loading and showing on to one shared controller and keeps in state whether
 * an ad is on screen. ShowAds enters Playing only when the controller reports success, and the
 * listener added in Start returns it to Idle on close.
 */
namespace Korvel.Ads
{
    /// <summary>The first display network's interstitial, through its shared controller.</summary>
    public class AdmobInterstitialAds : BaseVideoAds
    {
        public GoogleAdmobController googleAdmob;

        protected override void Start()
        {
            googleAdmob ??= GoogleAdmobController.Instance;
            googleAdmob?.AddInterstitialCloseListener(OnInterstitialClosed);
        }

        protected override void OnDestroy() => googleAdmob?.RemoveInterstitialCloseListener(OnInterstitialClosed);

        void OnInterstitialClosed() => state = AdState.Idle;

        public override void SetupPlacement(string placementId)
        {
            if (!string.IsNullOrEmpty(placementId) && googleAdmob != null) googleAdmob.admobData.unitInterstitial = placementId;
        }

        public override void LoadAds()
        {
            // Skipped while an interstitial is playing; the close listener has to set Idle before
            // loading is possible again.
            if (state != AdState.Playing) googleAdmob?.LoadInterstitial();
        }

        public override void ShowAds()
        {
            if (googleAdmob != null && googleAdmob.ShowInterstitial()) state = AdState.Playing;
        }

        public override bool IsAdsAvaiable() => googleAdmob != null && googleAdmob.CanShowInterstitial();
    }
}
