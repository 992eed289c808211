/*
 * Plays the part of a display ad network by handing out banner views and interstitials that draw
 * on the engine's overlay. Each view asks the base class for a creative through Load, keeps it
 * until it is shown, and passes outcomes on as events. A shown banner starts a timer that loads
 * its successor, and that load presents itself while the view is visible. An interstitial is used
 * up by one Show and needs a new LoadAd afterwards. Destroy flags mute callbacks that arrive late.
 */
using System;
using System.Threading.Tasks;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The first display network, simulated: banner views that load on request, show as soon as they have
    /// loaded and refresh themselves on the network's own schedule; interstitials drawn as cards.
    /// </summary>
    public sealed class SimulatedAdmob : SimulatedAdNetwork, IAdmobClient
    {
        /// <summary>Banner height in overlay units: a phone's 50-point banner.</summary>
        public const float BannerHeight = 50f;
        /// <summary>Seconds between the network's own refreshes of a shown banner.</summary>
        public float bannerRefreshSeconds = 60f;

        public string AppId { get; private set; }
        public bool IsInitialized => AppId != null;

        public SimulatedAdmob(Engine engine, AdsSettings settings, Func<Task<AdArtKit>> art, int? seed = null)
            : base(engine, AdNetworkStyle.Admob, settings, art, seed) { }

        /// <summary>
        /// Null is stored as an empty text because IsInitialized tests AppId for null; a call
        /// without an id still counts as initialised.
        /// </summary>
        public void Initialize(string appId) => AppId = appId ?? "";

        public IAdmobBannerView CreateBannerView(string unitId, AdPosition position) => new BannerView(this, position);

        public IAdmobInterstitial CreateInterstitial(string unitId) => new Interstitial(this);

        sealed class BannerView : IAdmobBannerView
        {
            readonly SimulatedAdmob net;
            readonly AdPosition position;
            PendingLoad pending;
            AdCreative creative;
            AdBannerStrip strip;
            bool visible, destroyed;
            /// <summary>
            /// Goes up with each strip presented, so a refresh timer can tell whether its own strip
            /// is still the latest one.
            /// </summary>
            int generation;

            public event Action OnAdLoaded;
            public event Action<string> OnAdFailedToLoad;
            public event Action OnAdLeavingApplication;

            public BannerView(SimulatedAdmob net, AdPosition position) { this.net = net; this.position = position; }

            public void LoadAd()
            {
                if (destroyed) return;
                // Only the newest request may report; without the cancel, two loads could both
                // deliver a creative.
                pending?.Cancel();
                pending = net.Load(AdFormat.Banner, OnLoaded, error => { if (!destroyed) OnAdFailedToLoad?.Invoke(error); });
            }

            void OnLoaded(AdCreative c)
            {
                if (destroyed) return;
                creative = c;
                OnAdLoaded?.Invoke();
                if (visible) Present();
            }

            public void Show()
            {
                if (destroyed) return;
                // Remembered even when nothing has loaded yet, so that OnLoaded presents the
                // creative on arrival. With no new creative, a strip hidden earlier is just
                // switched back on.
                visible = true;
                if (creative != null) Present();
                else if (strip != null) strip.node.SetActive(true);
            }

            void Present()
            {
                // The failure setting is read at presentation, not at load, so OnAdLoaded has been
                // raised by then and the failure event follows on a later frame.
                if (net.FailureOf(AdFormat.Banner) == AdFailure.FailsAfterLoading)
                {
                    // the ad came, but does not render: the view stays empty
                    creative = null;
                    net.Later(() => { if (!destroyed) OnAdFailedToLoad?.Invoke("Ad failed to render"); });
                    return;
                }
                // The old strip stays up until its successor is ready and is removed only now, so
                // a refresh that gets no fill leaves the current banner standing.
                strip?.node.Destroy();
                strip = AdBannerStrip.Show(net.Layer, net.Art, net.Style, creative, position, BannerHeight, () => OnAdLeavingApplication?.Invoke());
                net.Count(AdFormat.Banner, creative);
                creative = null;
                // If a second strip comes up before the first timer fires, that timer holds 1
                // while generation is 2 and does nothing. This keeps one refresh chain per view. A
                // hidden or destroyed view does not load either.
                int mine = ++generation;
                net.Later(() => { if (!destroyed && mine == generation && visible) LoadAd(); }, net.bannerRefreshSeconds);
            }

            public void Hide()
            {
                visible = false;
                // The strip is only switched off, not destroyed, so Show can bring it back without
                // a load.
                strip?.node.SetActive(false);
            }

            public void Destroy()
            {
                destroyed = true;
                pending?.Cancel();
                strip?.node.Destroy();
                strip = null;
            }
        }

        sealed class Interstitial : IAdmobInterstitial
        {
            readonly SimulatedAdmob net;
            PendingLoad pending;
            AdCreative creative;
            bool destroyed, showing;

            public event Action OnAdLoaded;
            public event Action<string> OnAdFailedToLoad;
            public event Action OnAdClosed;
            public event Action OnAdLeavingApplication;

            public Interstitial(SimulatedAdmob net) { this.net = net; }

            public void LoadAd()
            {
                // No load starts while a card is up; callers can load again from OnAdClosed
                // onwards.
                if (destroyed || showing) return;
                pending?.Cancel();
                creative = null;
                pending = net.Load(AdFormat.Interstitial, c => { if (destroyed) return; creative = c; OnAdLoaded?.Invoke(); },
                    error => { if (!destroyed) OnAdFailedToLoad?.Invoke(error); });
            }

            public bool IsLoaded() => !destroyed && !showing && creative != null;

            public void Show()
            {
                if (!IsLoaded()) return;
                var c = creative;
                // Taken before showing, so one load gives one showing and IsLoaded turns false at
                // once.
                creative = null;
                showing = true;
                if (net.FailureOf(AdFormat.Interstitial) == AdFailure.FailsAfterLoading)
                {
                    // No card appears and nothing is counted, but OnAdClosed still comes, on a
                    // later frame, so a caller waiting for the close carries on.
                    net.Later(Closed);
                    return;
                }
                net.Count(AdFormat.Interstitial, c);
                AdInterstitialCard.Show(net.Layer, net.Art, net.Style, c, net.Settings.CloseAfter, () => OnAdLeavingApplication?.Invoke(), Closed);
            }

            void Closed()
            {
                // Cleared before the event, so a handler may call LoadAd straight away; otherwise
                // that call would be ignored.
                showing = false;
                if (!destroyed) OnAdClosed?.Invoke();
            }

            public void Destroy()
            {
                // A load under way is cancelled, and a card's later call to Closed raises no
                // event.
                destroyed = true;
                pending?.Cancel();
                creative = null;
            }
        }
    }
}
