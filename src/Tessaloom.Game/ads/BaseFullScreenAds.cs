using System;
using Loom;

namespace Korvel.Ads
{
    /// <summary>
    /// What an interstitial and a rewarded video of one network share, as the ads controller sees them: the
    /// playing state, the listeners that hear the end of each video, loading and showing. The two kinds differ
    /// in how a placement is set and in the rewarded video's show with a callback.
    /// </summary>
    public abstract class BaseFullScreenAds : Component
    {
        public enum AdState { Idle = 0, Playing = 1 }

        /// <summary>Hears the end of each video: true when it was watched to the end.</summary>
        public readonly Listeners<bool> OnFinishVideoListener = new Listeners<bool>();
        public AdState state = AdState.Idle;

        protected override bool WantsUpdate => false;

        public virtual void AddFinishVideoListener(Action<bool> listener) => OnFinishVideoListener.Add(listener);
        public virtual void RemoveFinishVideoListener(Action<bool> listener) => OnFinishVideoListener.Remove(listener);
        public virtual void LoadAds() { }
        public virtual void ShowAds() { }
        public virtual bool IsAdsAvaiable() => false;
        public bool IsAdsPlaying => state == AdState.Playing;
    }
}
