using System;
using System.Threading.Tasks;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// What the three simulated networks share: a load takes the network's latency (real time, on the frame
    /// loop), then fills or not by the format's fill rate, or is never answered when the network is set to
    /// never load; "no ads" fills nothing. A filled ad carries the next creative of the host's art, which is
    /// made the first time an ad is asked for (so nothing of it costs the start-up) and awaited by the load.
    /// Every outcome reaches the caller on a later frame, never inside the call.
    /// </summary>
    public abstract class SimulatedAdNetwork
    {
        public const string NoFill = "No fill";
        const double ArtPollSeconds = 0.05;

        protected readonly Engine engine;
        public readonly AdNetworkStyle Style;
        readonly AdsSettings settings;
        readonly Func<Task<AdArtKit>> artSource;
        readonly Random random;
        Task<AdArtKit> art;
        int creativeTurn;
        bool artProblemLogged;

        /// <summary>Load requests made so far, per format.</summary>
        public readonly int[] LoadsRequested = new int[3];
        /// <summary>Loads answered with no fill so far, per format.</summary>
        public readonly int[] LoadsFailed = new int[3];
        /// <summary>Ads shown so far, per format.</summary>
        public readonly int[] Shown = new int[3];

        protected SimulatedAdNetwork(Engine engine, AdNetworkStyle style, AdsSettings settings, Func<Task<AdArtKit>> artSource, int? seed)
        {
            this.engine = engine;
            Style = style;
            this.settings = settings ?? new AdsSettings();
            this.artSource = artSource;
            random = seed.HasValue ? new Random(seed.Value) : new Random();
            creativeTurn = Array.IndexOf(AdsSettings.NetworkKeys, style.Key) * 2;
        }

        public AdsSettings Settings => settings;
        protected AdNetworkBehavior Behavior => settings.Network(Style.Key);
        protected AdFailure FailureOf(AdFormat format) => Behavior.FailureOf(format);
        protected AdOverlayLayer Layer => AdOverlayLayer.For(engine);
        /// <summary>The art, once it is there (every shown ad was loaded, so it is).</summary>
        protected AdArtKit Art => art != null && art.IsCompletedSuccessfully ? art.Result : null;

        /// <summary>A load under way; cancelling it means its outcome is never reported.</summary>
        protected sealed class PendingLoad
        {
            public bool Cancelled;
            public void Cancel() => Cancelled = true;
        }

        protected PendingLoad Load(AdFormat format, Action<AdCreative> loaded, Action<string> failed)
        {
            LoadsRequested[(int)format]++;
            var pending = new PendingLoad();
            var behavior = Behavior;
            if (behavior.FailureOf(format) == AdFailure.NeverLoads && !settings.NoAds) return pending;
            bool fills = !settings.NoAds && random.NextDouble() < behavior.FillOf(format);
            if (fills) art ??= StartArt();
            engine.After(behavior.Latency, () => Complete(pending, format, fills, loaded, failed));
            return pending;
        }

        Task<AdArtKit> StartArt()
        {
            try { return artSource != null ? artSource() : Task.FromResult<AdArtKit>(null); }
            catch (Exception ex) { return Task.FromException<AdArtKit>(ex); }
        }

        void Complete(PendingLoad pending, AdFormat format, bool fills, Action<AdCreative> loaded, Action<string> failed)
        {
            if (pending.Cancelled) return;
            if (!fills) { LoadsFailed[(int)format]++; failed?.Invoke(NoFill); return; }
            if (!art.IsCompleted) { engine.After(ArtPollSeconds, () => Complete(pending, format, fills, loaded, failed)); return; }
            var kit = art.IsCompletedSuccessfully ? art.Result : null;
            if (kit == null || kit.Creatives.Count == 0)
            {
                if (!artProblemLogged)
                {
                    artProblemLogged = true;
                    engine.Log.Warning("Ads: " + Style.DisplayName + " has no creatives to show" + (art.IsFaulted ? " (" + art.Exception.GetBaseException().Message + ")" : ""));
                }
                LoadsFailed[(int)format]++;
                failed?.Invoke(NoFill);
                return;
            }
            var creative = kit.Creatives[creativeTurn++ % kit.Creatives.Count];
            loaded?.Invoke(creative);
        }

        /// <summary>Runs an outcome on a later frame (the network answers on the frame loop, never inside a call).</summary>
        protected void Later(Action action, double seconds = 0) => engine.After(seconds, action);

        static readonly string[] FormatNames = { "a banner", "an interstitial", "a rewarded video" };

        /// <summary>Counts an ad that goes on screen, with a line in the log saying what shows.</summary>
        protected void Count(AdFormat format, AdCreative creative)
        {
            Shown[(int)format]++;
            engine.Log.Info("Ads: " + Style.DisplayName + " shows " + FormatNames[(int)format] + " for " + creative?.Title);
        }
    }
}
