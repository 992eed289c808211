using System;

namespace Korvel.Ads
{
    /// <summary>One network's rewarded video, as the ads controller sees it.</summary>
    public class BaseRewardedVideo : BaseFullScreenAds
    {
        public virtual void SetupPlacementId(string placementId) { }
        /// <summary>Shows the video; the callback hears whether the reward was earned.</summary>
        public virtual void ShowAds(Action<bool> callback) { }
    }
}
