namespace Korvel.Ads
{
    /// <summary>The first display network's banner: it loads when shown, and once shown it is showing for the rest of the run.</summary>
    public class AdmobBannerAds : BaseBannerAds
    {
        public override void ShowBanner()
        {
            if (GoogleAdmobController.Instance == null) return;
            GoogleAdmobController.Instance.ShowBanner();
            adState = AdState.Showing;
        }

        public override void HideBanner() => GoogleAdmobController.Instance?.HideBanner();

        public override bool CanShowAds() => GoogleAdmobController.Instance != null;
    }
}
