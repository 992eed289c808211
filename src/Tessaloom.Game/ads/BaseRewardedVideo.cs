using System;
using Loom;

namespace Korvel.Ads
{
    /// <summary>One network's rewarded video, as the ads controller sees it.</summary>
    public class BaseRewardedVideo : Component
    {
        public enum AdState { Idle = 0, Playing = 1 }

        public readonly Listeners<bool> OnFinishVideoListener = new Listeners<bool>();
        public AdState state = AdState.Idle;

        protected override bool WantsUpdate => false;

        public virtual void AddFinishVideoListener(Action<bool> listener) => OnFinishVideoListener.Add(listener);
        public virtual void RemoveFinishVideoListener(Action<bool> listener) => OnFinishVideoListener.Remove(listener);
        public virtual void SetupPlacementId(string placementId) { }
        public virtual void LoadAds() { }
        public virtual void ShowAds() { }
        /// <summary>Shows the video; the callback hears whether the reward was earned.</summary>
        public virtual void ShowAds(Action<bool> callback) { }
        public virtual bool IsAdsAvaiable() => false;
        public bool IsAdsPlaying => state == AdState.Playing;
    }
}
