/*
 * Simulates a network that serves banners, interstitials and rewarded videos through two view
 * classes, the full-screen one covering the last two formats. A caller registers a view with a
 * node, loads, waits for the load event and then calls Show. Both classes test Gone before they
 * act or raise an event, so a disposed view or a dead owner node silences late callbacks. Show
 * reports by its result whether it accepted the request; what follows comes through events.
 */
using System;
using System.Threading.Tasks;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// The second network, simulated: banner views in its own light style, interstitial cards and rewarded
    /// videos. Its impression of a shown banner or interstitial is logged on the frame after it appears;
    /// a rewarded video's impression is logged when it has played to its end, so a video closed early
    /// earns nothing. Ads registered with a node are gone once that node is.
    /// </summary>
    public sealed class SimulatedFacebookAds : SimulatedAdNetwork, IFacebookAdsClient
    {
        public SimulatedFacebookAds(Engine engine, AdsSettings settings, Func<Task<AdArtKit>> art, int? seed = null)
            : base(engine, AdNetworkStyle.Facebook, settings, art, seed) { }

        public IFacebookBannerView CreateBannerView(string placementId, int height) => new BannerView(this, height);
        public IFacebookInterstitial CreateInterstitial(string placementId) => new FullScreen(this, AdFormat.Interstitial);
        public IFacebookRewardedVideo CreateRewardedVideo(string placementId) => new FullScreen(this, AdFormat.RewardedVideo);

        sealed class BannerView : IFacebookBannerView
        {
            readonly SimulatedFacebookAds net;
            readonly float height;
            Node owner;
            PendingLoad pending;
            AdCreative creative;
            AdBannerStrip strip;
            bool disposed;

            public event Action AdViewDidLoad;
            public event Action<string> AdViewDidFailWithError;
            public event Action AdViewWillLogImpression;
            public event Action AdViewDidClick;

            /// <summary>
            /// A height of zero or less falls back to 50, so the strip always gets a positive
            /// height.
            /// </summary>
            public BannerView(SimulatedFacebookAds net, int height) { this.net = net; this.height = height > 0 ? height : 50; }

            /// <summary>
            /// A view that was never registered has no owner and lives until Dispose. Once
            /// registered, the death of the node counts like a disposal, without anyone calling
            /// Dispose.
            /// </summary>
            bool Gone => disposed || (owner != null && !owner.IsAlive);

            public void Register(Node owner) => this.owner = owner;

            public void LoadAd()
            {
                if (Gone) return;
                // A newer request replaces the one under way, whose outcome is then never
                // reported. A creative already held stays usable until the new one arrives.
                pending?.Cancel();
                pending = net.Load(AdFormat.Banner, c => { if (Gone) return; creative = c; AdViewDidLoad?.Invoke(); },
                    error => { if (!Gone) AdViewDidFailWithError?.Invoke(error); });
            }

            public bool Show(AdPosition position)
            {
                // False means nothing was started and no event will follow from this call.
                if (Gone || creative == null) return false;
                if (net.FailureOf(AdFormat.Banner) == AdFailure.FailsAfterLoading)
                {
                    creative = null;
                    net.Later(() => { if (!Gone) AdViewDidFailWithError?.Invoke("Ad failed to render"); });
                    // True although nothing is drawn: the request was accepted, and the failure
                    // arrives as an event on a later frame. The creative is dropped, so another
                    // Show needs a new load.
                    return true;
                }
                // Removes the strip of an earlier Show, so the view has at most one on screen. The
                // creative is kept after showing, so calling Show again draws the same ad and
                // counts it again.
                strip?.node.Destroy();
                strip = AdBannerStrip.Show(net.Layer, net.Art, net.Style, creative, position, height, () => { if (!Gone) AdViewDidClick?.Invoke(); });
                net.Count(AdFormat.Banner, creative);
                // Delayed so that Show has returned to the caller before the impression event is
                // raised.
                net.Later(() => { if (!Gone) AdViewWillLogImpression?.Invoke(); });
                return true;
            }

            public void Dispose()
            {
                // Set first, so Gone is already true for callbacks that come later, including
                // clicks.
                disposed = true;
                pending?.Cancel();
                strip?.node.Destroy();
                strip = null;
                creative = null;
            }
        }

        /// <summary>
        /// One class serves both interfaces, and the format given at creation selects the fill
        /// rate, the failure setting and what Show draws.
        /// </summary>
        sealed class FullScreen : IFacebookInterstitial, IFacebookRewardedVideo
        {
            readonly SimulatedFacebookAds net;
            readonly AdFormat format;
            Node owner;
            PendingLoad pending;
            AdCreative creative;
            bool disposed, showing;

            public event Action DidLoad;
            public event Action<string> DidFailWithError;
            public event Action WillLogImpression;
            public event Action DidClick;
            public event Action DidClose;

            public FullScreen(SimulatedFacebookAds net, AdFormat format) { this.net = net; this.format = format; }

            bool Gone => disposed || (owner != null && !owner.IsAlive);

            public void Register(Node owner) => this.owner = owner;

            public void LoadAd()
            {
                // Refused while an ad is on screen, so showing must be cleared by Closed before
                // the next load.
                if (Gone || showing) return;
                pending?.Cancel();
                // Unlike the banner, the held creative is dropped as soon as a new load starts, so
                // IsValid is false until that load succeeds.
                creative = null;
                pending = net.Load(format, c => { if (Gone) return; creative = c; DidLoad?.Invoke(); },
                    error => { if (!Gone) DidFailWithError?.Invoke(error); });
            }

            public bool IsValid() => !Gone && !showing && creative != null;

            public bool Show()
            {
                if (!IsValid()) return false;
                var c = creative;
                // The creative is spent by this one showing; a second Show returns false until
                // another load has filled.
                creative = null;
                showing = true;
                var failure = net.FailureOf(format);
                if (failure == AdFailure.FailsAfterLoading)
                {
                    // The ad closes without having appeared or been counted, and no impression is
                    // raised. Going through Later lets Show return true before DidClose comes.
                    net.Later(Closed);
                    return true;
                }
                net.Count(format, c);
                if (format == AdFormat.Interstitial)
                {
                    AdInterstitialCard.Show(net.Layer, net.Art, net.Style, c, net.Settings.CloseAfter, Click, Closed);
                    net.Later(() => { if (!Gone) WillLogImpression?.Invoke(); });
                }
                else
                {
                    float length = net.Settings.VideoSeconds;
                    // A 15 second video set to close without reward gets a stop time of 7.5.
                    // Otherwise the stop time is infinite, a point that playback never reaches.
                    float stopAt = failure == AdFailure.ClosesWithoutReward ? length * 0.5f : float.PositiveInfinity;
                    // The argument of the close callback is ignored, so DidClose looks the same
                    // however the video ended; the impression has its own callback.
                    AdVideoPlayer.Show(net.Layer, net.Art, net.Style, c, length, stopAt, Click,
                        () => { if (!Gone) WillLogImpression?.Invoke(); }, _ => Closed());
                }
                return true;
            }

            void Click() { if (!Gone) DidClick?.Invoke(); }

            void Closed()
            {
                // Reset before the event, so a DidClose handler can load the next ad at once, and
                // reset even when the view is gone.
                showing = false;
                if (!Gone) DidClose?.Invoke();
            }

            public void Dispose()
            {
                // Cancels the load and drops the creative. If an ad is still on screen, its
                // clicks, impression and close no longer raise events.
                disposed = true;
                pending?.Cancel();
                creative = null;
            }
        }
    }
}
