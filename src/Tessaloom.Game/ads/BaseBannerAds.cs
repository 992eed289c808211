/*
 * Supplies do-nothing defaults for a banner, so a subclass overrides what it supports; it must
 * move adState itself, since IsShowing reads nothing else.
 */
using Loom;

namespace Korvel.Ads
{
    /// <summary>One network's banner, as the ads controller sees it.</summary>
    public class BaseBannerAds : Component
    {
        public enum AdState { Idle = 0, Loading = 1, Loaded = 2, Failed = 3, Showing = 4, Clicked = 5 }

        public AdState adState = AdState.Idle;

        /// <summary>
        /// FacebookBannerAds turns this back on to count down its refresh.
        /// </summary>
        protected override bool WantsUpdate => false;

        public virtual void ShowBanner() { }
        public virtual void HideBanner() { }
        public virtual void LoadAds() { }
        public virtual void RefreshAds() { }
        public virtual bool CanShowAds() => false;
        public virtual bool IsShowing => adState == AdState.Showing;
    }
}
