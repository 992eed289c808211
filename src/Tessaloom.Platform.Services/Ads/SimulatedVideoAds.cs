using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The video network, simulated: once initialised it prepares an ad for each placement of the game's
    /// dashboard by itself, again after each show, and again a while after a failed preparation. A placement
    /// it was not told about is prepared the first time it is asked for (its kind then follows its name: one
    /// with "reward" in it is a rewarded video). Interstitial placements show a card; rewarded ones a video.
    /// The outcome reaches the callback once the player has left the ad.
    /// </summary>
    public sealed class SimulatedVideoAds : SimulatedAdNetwork, IVideoAdsClient
    {
        /// <summary>Seconds before a placement whose preparation failed is tried again.</summary>
        public float retrySeconds = 30f;

        sealed class Placement
        {
            public AdFormat format;
            public AdCreative ready;
            public PendingLoad pending;
            public bool showing;
        }

        readonly Dictionary<string, Placement> placements = new Dictionary<string, Placement>(StringComparer.Ordinal);
        readonly Dictionary<string, AdFormat> dashboard;

        public string GameId { get; private set; }
        public bool TestMode { get; private set; }
        public bool isSupported => true;
        public bool isInitialized { get; private set; }

        /// <param name="dashboard">The game's placements and their kinds, as the network was told of them.</param>
        public SimulatedVideoAds(Engine engine, AdsSettings settings, Func<Task<AdArtKit>> art, IDictionary<string, AdFormat> dashboard = null, int? seed = null)
            : base(engine, AdNetworkStyle.Video, settings, art, seed)
        {
            this.dashboard = dashboard != null ? new Dictionary<string, AdFormat>(dashboard, StringComparer.Ordinal) : new Dictionary<string, AdFormat>(StringComparer.Ordinal);
        }

        public static AdFormat KindOf(string placementId) =>
            placementId != null && placementId.IndexOf("reward", StringComparison.OrdinalIgnoreCase) >= 0 ? AdFormat.RewardedVideo : AdFormat.Interstitial;

        public void Initialize(string gameId, bool testMode)
        {
            if (isInitialized) return;
            GameId = gameId ?? "";
            TestMode = testMode;
            isInitialized = true;
            foreach (var pair in dashboard) Prepare(Entry(pair.Key));
        }

        Placement Entry(string id)
        {
            if (placements.TryGetValue(id, out var p)) return p;
            p = new Placement { format = dashboard.TryGetValue(id, out var f) ? f : KindOf(id) };
            placements[id] = p;
            return p;
        }

        void Prepare(Placement p)
        {
            if (p.pending != null || p.ready != null || p.showing) return;
            p.pending = Load(p.format, c => { p.pending = null; p.ready = c; }, _ =>
            {
                p.pending = null;
                Later(() => { if (isInitialized) Prepare(p); }, retrySeconds);
            });
        }

        public bool IsReady(string placementId)
        {
            if (!isInitialized || string.IsNullOrEmpty(placementId)) return false;
            var p = Entry(placementId);
            if (p.ready == null) Prepare(p);
            return p.ready != null && !p.showing;
        }

        public void Show(string placementId, Action<ShowResult> resultCallback)
        {
            if (!IsReady(placementId))
            {
                Later(() => resultCallback?.Invoke(ShowResult.Failed));
                return;
            }
            var p = placements[placementId];
            var c = p.ready;
            p.ready = null;
            p.showing = true;
            void Done(ShowResult r)
            {
                p.showing = false;
                Prepare(p);
                resultCallback?.Invoke(r);
            }
            var failure = FailureOf(p.format);
            if (failure == AdFailure.FailsAfterLoading)
            {
                Later(() => Done(ShowResult.Failed));
                return;
            }
            Count(p.format, c);
            if (p.format == AdFormat.RewardedVideo)
            {
                float length = Settings.VideoSeconds;
                float stopAt = failure == AdFailure.ClosesWithoutReward ? length * 0.5f : float.PositiveInfinity;
                AdVideoPlayer.Show(Layer, Art, Style, c, length, stopAt, null, null, watched => Done(watched ? ShowResult.Finished : ShowResult.Skipped));
            }
            else
            {
                AdInterstitialCard.Show(Layer, Art, Style, c, Settings.CloseAfter, null, () => Done(ShowResult.Finished));
            }
        }
    }
}
