namespace Korvel.Ads
{
    /// <summary>One network's interstitial, as the ads controller sees it.</summary>
    public class BaseVideoAds : BaseFullScreenAds
    {
        public virtual void SetupPlacement(string placementId) { }
    }
}
