using System;

namespace Loom
{
    public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

    /// <summary>
    /// The client of the video network: it prepares the ads of its placements by itself once initialised;
    /// the game asks whether a placement is ready and shows it with a callback for the outcome, called on the
    /// frame loop once the player has left the ad.
    /// </summary>
    public interface IVideoAdsClient
    {
        bool isSupported { get; }
        bool isInitialized { get; }
        void Initialize(string gameId, bool testMode);
        bool IsReady(string placementId);
        void Show(string placementId, Action<ShowResult> resultCallback);
    }
}
