/*
 * Plays the video network's interstitial through the registered client and reports the outcome to
 * the finish listeners. Start initializes the client when the platform supports it, IsAdsAvaiable
 * asks whether the placement is ready, and ShowAds hands OnResult to the client and marks the
 * adapter as playing. The result logging is a separate static helper, which the rewarded video
 * adapter uses too.
 */
using Loom;

namespace Korvel.Ads
{
    /// <summary>The video network's interstitial: the network prepares its ads itself; this adapter shows them.</summary>
    public class VideoNetworkAds : BaseVideoAds
    {
        public string AdPlacementID = "video";
        public string androidGameId;
        public string iOSGameId;
        public bool testMode = true;

        public string gameId => androidGameId;

        protected IVideoAdsClient Client => engine.Services.Get<IVideoAdsClient>();

        protected override void Start()
        {
            var client = Client;
            if (client != null && client.isSupported) client.Initialize(androidGameId, testMode);
        }

        public override void SetupPlacement(string placementId)
        {
            // An empty or null id keeps the current placement, so a configuration without one
            // leaves the default in force.
            if (!string.IsNullOrEmpty(placementId)) AdPlacementID = placementId;
        }

        public override void ShowAds()
        {
            var client = Client;
            if (client == null) return;
            client.Show(AdPlacementID, OnResult);
            state = AdState.Playing;
        }

        void OnResult(ShowResult result)
        {
            VideoNetworkResults.Log(Log, result);
            // Listeners get true only for a video watched to its end; skipped and failed both give
            // false. They run before the state returns to Idle, so a listener that reads the state
            // does not yet see Idle.
            OnFinishVideoListener.Invoke(result == ShowResult.Finished);
            state = AdState.Idle;
        }

        public override bool IsAdsAvaiable()
        {
            var client = Client;
            return client != null && client.IsReady(AdPlacementID);
        }
    }

    internal static class VideoNetworkResults
    {
        public static void Log(Logger log, ShowResult result)
        {
            switch (result)
            {
                case ShowResult.Finished: log.Info("Video completed - Offer a reward to the player"); break;
                case ShowResult.Skipped: log.Warning("Video was skipped - Do NOT reward the player"); break;
                // Every result other than Finished and Skipped is logged as a failure.
                default: log.Error("Video failed to show"); break;
            }
        }
    }
}
