/*
 * Loads a rewarded video, shows it and tells the caller whether the reward was earned. The request
 * is followed in loadState and the playback in state, while result gathers the network's events
 * until the answer is given. ShowAds with a callback clears result and stores the callback; the
 * close event then starts the coroutine that reads result and answers. LoadAds must be called
 * again after a show or a failed load.
 */
using System;
using System.Collections;
using Loom;

namespace Korvel.Ads
{
    /// <summary>
    /// The second network's rewarded video. The reward goes with the network's impression (or a click): a
    /// video closed before it is reported as not watched. The answer comes three frames after the close.
    /// </summary>
    public class FacebookRewardedVideo : BaseRewardedVideo
    {
        public enum RewardState { None = 0, Loading = 1, Loaded = 2 }
        public enum Result { None = 0, Watched = 1, Clicked = 2 }

        public string androidUnitId;
        public string iOSUnitId;
        public IFacebookRewardedVideo rewardedVideoAd;
        public RewardState loadState = RewardState.None;
        public Result result = Result.None;
        public Action<bool> playVideoCallback;

        public string adUnitId { get => androidUnitId; set => androidUnitId = value; }

        public override void SetupPlacementId(string placementId)
        {
            if (!string.IsNullOrEmpty(placementId)) androidUnitId = placementId;
        }

        public override void LoadAds()
        {
            if (state == AdState.Playing || loadState != RewardState.None) return;
            var client = engine.Services.Get<IFacebookAdsClient>();
            if (client == null) return;
            var ad = client.CreateRewardedVideo(androidUnitId);
            ad.Register(node);
            ad.DidLoad += () =>
            {
                Log.Info("RewardedVideo ad loaded.");
                loadState = RewardState.Loaded;
            };
            ad.DidFailWithError += error =>
            {
                Log.Info("RewardedVideo ad failed to load with error: " + error);
                loadState = RewardState.None;
            };
            ad.WillLogImpression += () =>
            {
                Log.Info("RewardedVideo ad logged impression.");
                // A later click overwrites this with Clicked, which earns the same reward.
                result = Result.Watched;
            };
            ad.DidClick += () =>
            {
                Log.Info("RewardedVideo ad clicked.");
                result = Result.Clicked;
            };
            ad.DidClose += OnClosed;
            rewardedVideoAd = ad;
            ad.LoadAd();
            loadState = RewardState.Loading;
        }

        public override void ShowAds(Action<bool> callback)
        {
            // A null callback leaves the one stored earlier in place.
            if (callback != null) playVideoCallback = callback;
            // Cleared before the show, so the previous video's result is not carried over and
            // events of this one are kept.
            result = Result.None;
            ShowAds();
        }

        public override void ShowAds()
        {
            // With nothing loaded the callback is not called, so check IsAdsAvaiable first.
            if (loadState != RewardState.Loaded) return;
            rewardedVideoAd.Show();
            loadState = RewardState.None;
            state = AdState.Playing;
        }

        void OnClosed()
        {
            Log.Info("FAN: ad closed");
            // Playing ends before the answer is given, so LoadAds may start the next request while
            // the callback is still pending.
            state = AdState.Idle;
            StartCoroutine(AnswerAfterThreeFrames());
        }

        IEnumerator AnswerAfterThreeFrames()
        {
            yield return null;
            yield return null;
            yield return null;
            // Reading result only now lets an impression or click that arrives during the wait
            // still count.
            playVideoCallback?.Invoke(result == Result.Watched || result == Result.Clicked);
        }

        public override bool IsAdsAvaiable() => loadState == RewardState.Loaded;
    }
}
