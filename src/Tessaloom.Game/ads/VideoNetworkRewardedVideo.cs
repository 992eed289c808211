/*
 * Plays the video network's rewarded video and tells both the shared finish listeners and the
 * caller's own callback whether it was watched to the end. ShowAds passes the callback along in
 * the closure given to the client, so each show answers its own caller. AdsDataLoader keeps the
 * count of shows and decides whether another is allowed; IsAdsAvaiable combines that with the
 * client's readiness.
 */
using System;
using Loom;

namespace Korvel.Ads
{
    /// <summary>
    /// The video network's rewarded video. Every show counts against the network's cap as soon as it
    /// starts, whatever its outcome; the video is available only while the cap allows another.
    /// </summary>
    public class VideoNetworkRewardedVideo : BaseRewardedVideo
    {
        public string AdPlacementID = "rewardedVideo";
        public string androidGameId;
        public string iOSGameId;
        public bool testMode = true;
        public bool editorAvailable = true;

        IVideoAdsClient Client => engine.Services.Get<IVideoAdsClient>();

        protected override void Start()
        {
            var client = Client;
            if (client != null && client.isSupported) client.Initialize(androidGameId, testMode);
        }

        public override void SetupPlacementId(string placementId)
        {
            if (!string.IsNullOrEmpty(placementId)) AdPlacementID = placementId;
        }

        public override void ShowAds(Action<bool> callback)
        {
            var client = Client;
            // Without a client the caller is answered at once with false; the finish listeners are
            // not run and nothing is counted against the cap.
            if (client == null) { callback?.Invoke(false); return; }
            client.Show(AdPlacementID, result => OnResult(result, callback));
            state = AdState.Playing;
            if (AdsDataLoader.Instance != null) AdsDataLoader.Instance.OnWatchRewardVideoNetwork();
        }

        public override void ShowAds() => ShowAds(null);

        void OnResult(ShowResult result, Action<bool> callback)
        {
            VideoNetworkResults.Log(Log, result);
            OnFinishVideoListener.Invoke(result == ShowResult.Finished);
            // Idle is set between the two notifications: the listeners run before it, the callback
            // after it, so a callback that starts another video is not overwritten by this line.
            state = AdState.Idle;
            callback?.Invoke(result == ShowResult.Finished);
        }

        public override bool IsAdsAvaiable()
        {
            var client = Client;
            // Without an AdsDataLoader the cap cannot be checked, and the video counts as
            // unavailable. ShowAds does not repeat these checks, so callers ask here first.
            return client != null && client.IsReady(AdPlacementID) && AdsDataLoader.Instance != null && AdsDataLoader.Instance.IsAllowRewardedVideoNetwork;
        }
    }
}
