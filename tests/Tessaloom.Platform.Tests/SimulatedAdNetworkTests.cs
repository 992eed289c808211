/*
 * Tests three simulated ad networks and the reader of their settings file. AdNetworks puts the
 * networks into one headless engine with one shared AdsSettings object. A test sets fill rates and
 * failures there, asks for an ad, and moves simulated time past the half second of latency,
 * usually by 0.6 seconds, before showing it. What is on screen is then found as a component (card,
 * player or strip) and worked with taps and keys, while event handlers collect what the network
 * reports. AdsSettingsFileTests needs no engine: it writes a file into a temporary folder and
 * loads it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    /// <summary>The three simulated networks in a headless engine, drawing with plain pictures.</summary>
    public sealed class AdNetworks : IDisposable
    {
        /// <summary>
        /// Exceptions are rethrown so that an error inside the engine fails the test, since the log
        /// is kept off the console and would not show it.
        /// </summary>
        public readonly HeadlessHost Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new Logger { WriteToConsole = false } });
        public readonly AdsSettings Settings = new AdsSettings();
        public readonly SimulatedAdmob Admob;
        public readonly SimulatedFacebookAds Facebook;
        public readonly SimulatedVideoAds Video;
        public Engine Engine => Host.Engine;

        /// <summary>
        /// One 4 x 4 texture serves for each sprite, since the tests look at nodes and events and
        /// not at pixels. More than one creative is needed: the banner test expects a refresh to
        /// bring a different title.
        /// </summary>
        public static AdArtKit Art()
        {
            var texture = new Texture(new PixelImage(4, 4));
            Sprite S(string n) => new Sprite(n, texture, new PixelRect(0, 0, 4, 4));
            var kit = new AdArtKit { White = S("white"), Panel = S("panel"), Pill = S("pill"), Close = S("close"), Play = S("play"), Glow = S("glow"), Ring = S("ring") };
            foreach (var name in new[] { "Driftwood Lanterns", "Pebble Orchard", "Cinder and Clove" })
                kit.Creatives.Add(new AdCreative { Title = name, Tagline = "A line about " + name, Icon = S(name), StorePage = "https://store.example/" + name.Replace(' ', '-') });
            return kit;
        }

        public AdNetworks()
        {
            Host.DrawFrames = true;
            // The task is already complete when it is handed over, so the pictures add no waiting
            // of their own and the latency in the settings alone decides when a load is answered.
            Func<Task<AdArtKit>> art = () => Task.FromResult(Art());
            // Fixed seeds make the random choices repeat from run to run, so a test that depends
            // on a share of fills does not pass one time and fail the next.
            Admob = new SimulatedAdmob(Engine, Settings, art, seed: 1);
            Facebook = new SimulatedFacebookAds(Engine, Settings, art, seed: 2);
            // The video network is told its placements in advance, each with its format.
            // Initialize prepares these by itself, whereas the other two networks load when an ad
            // object is asked to.
            Video = new SimulatedVideoAds(Engine, Settings, art, new Dictionary<string, AdFormat> { { "video", AdFormat.Interstitial }, { "rewardedVideo", AdFormat.RewardedVideo } }, seed: 3);
        }

        public AdOverlayLayer Layer => AdOverlayLayer.For(Engine);
        /// <summary>
        /// Inactive nodes are left out, so null means that no such ad is showing, whether it was
        /// destroyed or merely hidden.
        /// </summary>
        public T Find<T>() where T : class => Engine.FindComponent<T>(includeInactive: false);
        public void Seconds(double s) => Host.StepSeconds(s);

        /// <summary>Starts an interstitial load of a network and reports how it ended: "loaded", the error, or null while unanswered.</summary>
        public Func<string> LoadInterstitial(string network)
        {
            // The handlers and the returned function share this local, so the function reports the
            // state at the time it is called. Each call of the method has its own outcome, which
            // lets the fill rate test follow 400 loads side by side.
            string outcome = null;
            switch (network)
            {
                case "admob":
                    var a = Admob.CreateInterstitial("unit");
                    a.OnAdLoaded += () => outcome = "loaded";
                    a.OnAdFailedToLoad += e => outcome = e;
                    a.LoadAd();
                    return () => outcome;
                case "fb":
                    var f = Facebook.CreateInterstitial("placement");
                    f.DidLoad += () => outcome = "loaded";
                    f.DidFailWithError += e => outcome = e;
                    f.LoadAd();
                    return () => outcome;
                default:
                    // There is no ad object to load here: initialising the network is what starts
                    // the request for its "video" placement.
                    Video.Initialize("game", false);
                    // the video network answers only through readiness
                    return () => Video.IsReady("video") ? "loaded" : Video.LoadsFailed[(int)AdFormat.Interstitial] > 0 ? SimulatedAdNetwork.NoFill : null;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    public class SimulatedAdNetworkTests
    {
        /// <summary>
        /// For each network in turn: a fill of 1 loads, a fill of 0 is refused, NoAds refuses even
        /// at a fill of 1, and NeverLoads gives no answer at all, which the null outcome stands
        /// for.
        /// </summary>
        [Theory]
        [InlineData("admob", 1f, false, AdFailure.None, "loaded")]
        [InlineData("fb", 1f, false, AdFailure.None, "loaded")]
        [InlineData("video", 1f, false, AdFailure.None, "loaded")]
        [InlineData("admob", 0f, false, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("fb", 0f, false, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("video", 0f, false, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("admob", 1f, true, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("fb", 1f, true, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("video", 1f, true, AdFailure.None, SimulatedAdNetwork.NoFill)]
        [InlineData("admob", 1f, false, AdFailure.NeverLoads, null)]
        [InlineData("fb", 1f, false, AdFailure.NeverLoads, null)]
        [InlineData("video", 1f, false, AdFailure.NeverLoads, null)]
        // "no ads" wins over a network that would hang
        [InlineData("fb", 1f, true, AdFailure.NeverLoads, SimulatedAdNetwork.NoFill)]
        public void ALoadFillsByTheRateAfterTheLatencyOrIsNeverAnswered(string network, float fill, bool noAds, AdFailure failure, string outcome)
        {
            using var n = new AdNetworks();
            // The networks were built with this same settings object, so values changed now, after
            // construction but before the load, still count.
            n.Settings.NoAds = noAds;
            n.Settings.Network(network).Fill[(int)AdFormat.Interstitial] = fill;
            n.Settings.Network(network).Failure[(int)AdFormat.Interstitial] = failure;
            var result = n.LoadInterstitial(network);
            n.Seconds(0.45);
            Assert.Null(result()); // the latency is half a second
            // 0.45 + 0.15 = 0.6 seconds, so the two checks stand on either side of the half
            // second.
            n.Seconds(0.15);
            Assert.Equal(outcome, result());
            // The answer must also be final: a loaded or refused request does not change its mind,
            // and a hanging one does not come back late.
            n.Seconds(5);
            Assert.Equal(outcome, result());
        }

        [Fact]
        public void AFillRateFillsThatShareOfRequests()
        {
            using var n = new AdNetworks();
            n.Settings.Network("admob").Fill[(int)AdFormat.Interstitial] = 0.3f;
            var results = Enumerable.Range(0, 400).Select(_ => n.LoadInterstitial("admob")).ToList();
            n.Seconds(0.6);
            double filled = results.Count(r => r() == "loaded") / 400.0;
            // At a rate of 0.3 about 120 of the 400 should fill. The range allows 88 to 152,
            // roughly three and a half standard deviations each way, so another seed would hardly
            // ever break it.
            Assert.InRange(filled, 0.22, 0.38);
            // Without this check a request that was never answered would pass for one that was
            // refused.
            Assert.All(results, r => Assert.NotNull(r()));
        }

        [Fact]
        public void AnInterstitialTakesEveryInputAndClosesOnlyAfterItsDelay()
        {
            using var n = new AdNetworks();
            // a game button under the ad, and a component that listens for a key
            var game = new Node(n.Engine, "Game");
            game.AddComponent<Canvas>();
            // The button is larger than the window, so a tap that gets past the ad anywhere would
            // raise the click count.
            var buttonNode = new Node(n.Engine, "Button", game) { sizeDelta = new Vector2(2000, 2000) };
            var img = buttonNode.AddComponent<Image>();
            var button = buttonNode.AddComponent<Button>();
            int clicks = 0;
            button.onClick.Add(() => clicks++);
            var keys = game.AddComponent<KeyWatcher>();

            var ad = n.Admob.CreateInterstitial("unit");
            bool closed = false, left = false;
            ad.OnAdClosed += () => closed = true;
            ad.OnAdLeavingApplication += () => left = true;
            ad.LoadAd();
            n.Seconds(0.6);
            Assert.True(ad.IsLoaded());
            ad.Show();
            // Showing uses the ad up at once, before its card has appeared; a further interstitial
            // needs a load of its own.
            Assert.False(ad.IsLoaded());
            n.Host.Step();
            var card = n.Find<AdInterstitialCard>();
            Assert.NotNull(card);
            Assert.True(n.Layer.FullWindowShowing);

            n.Host.Tap(new Vector2(20, 20));
            n.Host.PressKey(Key.O);
            // KeyWatcher counts the back key as well as O, so the zero below also shows that the
            // ad keeps Escape from the game.
            n.Host.PressKey(Key.Escape); // too early: the close button does not work yet
            Assert.Equal(0, clicks);
            Assert.Equal(0, keys.Pressed);
            Assert.False(card.CanClose);
            n.Host.Tap(card.CloseButtonControl.node);
            Assert.False(closed);

            n.Host.Tap(card.node.Find("Card").Find("Action"));
            Assert.True(left); // the call to action is the network's click
            // Long enough for the close delay to run out, after which the button and the back key
            // both count.
            n.Seconds(3);
            Assert.True(card.CanClose);
            n.Host.PressKey(Key.Escape);
            Assert.True(closed);
            Assert.False(n.Layer.FullWindowShowing);
            Assert.Null(n.Find<AdInterstitialCard>());
            n.Host.PressKey(Key.O);
            // Exactly one press proves two things: the watcher does work, so the earlier zero
            // meant something, and the Escape that closed the ad was not passed on to the game.
            Assert.Equal(1, keys.Pressed); // the game hears the keyboard again
        }

        sealed class KeyWatcher : Component
        {
            public int Pressed;
            /// <summary>
            /// Polled once a frame, so it sees input exactly as a game component would, and adds
            /// one at most for a frame in which both keys go down.
            /// </summary>
            protected internal override void Update() { if (engine.Input.GetKeyDown(Key.O) || engine.Input.BackKeyDown) Pressed++; }
        }

        [Fact]
        public void ARewardedVideoRewardsOnlyAtItsEndAndAnEarlyCloseAsksFirst()
        {
            using var n = new AdNetworks();
            // Short enough that the waits below would add up to more than the whole video if the
            // clock ran on while it is held.
            n.Settings.VideoSeconds = 6;
            var events = new List<string>();
            var ad = n.Facebook.CreateRewardedVideo("placement");
            // For this ad the impression is the sign of a video watched to its end: it must not
            // come when the video starts, nor when the player asks to close it.
            ad.WillLogImpression += () => events.Add("impression");
            ad.DidClose += () => events.Add("close");
            ad.LoadAd();
            n.Seconds(0.6);
            Assert.True(ad.Show());
            n.Host.Step();
            var video = n.Find<AdVideoPlayer>();

            n.Seconds(2);
            n.Host.Tap(video.CloseButtonControl.node); // asks first
            Assert.Equal(AdVideoPlayer.State.Confirming, video.state);
            float at = video.played;
            n.Seconds(2);
            Assert.Equal(at, video.played); // the video waits while asking
            n.Host.Tap(video.ResumeButton.node);
            Assert.Equal(AdVideoPlayer.State.Playing, video.state);
            n.Host.PressKey(Key.Escape); // the back key asks too, and a second press resumes
            Assert.Equal(AdVideoPlayer.State.Confirming, video.state);
            n.Seconds(0.6);
            n.Host.PressKey(Key.Escape);
            Assert.Equal(AdVideoPlayer.State.Playing, video.state);

            n.Host.Pause(); // focus lost: the video stands still
            at = video.played;
            n.Seconds(3);
            Assert.Equal(at, video.played);
            n.Host.Resume();
            // 2 + 2 + 0.6 + 3 = 7.6 seconds have gone by, more than the video's 6, yet about 2 of
            // them were played. An impression here would mean that the confirmation or the pause
            // had let the clock run.
            Assert.Empty(events);
            // With the 2 seconds played before the first question this makes about 6.5, just past
            // the end.
            n.Seconds(4.5);
            Assert.Equal(AdVideoPlayer.State.Ended, video.state);
            Assert.Equal(new[] { "impression" }, events);
            // Once the video has ended the same button closes straight away, with no question,
            // because there is nothing left to lose.
            n.Host.Tap(video.CloseButtonControl.node);
            Assert.Equal(new[] { "impression", "close" }, events);
            Assert.False(n.Layer.FullWindowShowing);
        }

        [Fact]
        public void ABannerShownWhileAVideoPlaysStaysUnderTheVideo()
        {
            using var n = new AdNetworks();
            n.Video.Initialize("game", false);
            n.Seconds(0.6);
            // The result is not of interest in this test, but Show wants a callback to report it
            // to.
            n.Video.Show("rewardedVideo", _ => { });
            n.Host.Step();
            var video = n.Find<AdVideoPlayer>();
            // a banner arrives (or refreshes) in the middle of the video
            var view = n.Admob.CreateBannerView("unit", AdPosition.Bottom);
            view.LoadAd();
            view.Show();
            n.Seconds(0.6);
            var strip = n.Find<AdBannerStrip>();
            Assert.NotNull(strip);
            // Siblings are drawn in order, so the lower index lies underneath. The player was
            // there first, which means that the strip may not simply be added at the end.
            Assert.True(strip.node.GetSiblingIndex() < video.node.GetSiblingIndex(), "the banner is drawn after the video");
            // and a point on the banner's strip reaches the video, not the banner
            var hit = n.Engine.Events.RaycastAll(HeadlessHost.CenterOf(strip.node));
            Assert.NotEmpty(hit);
            // Hits come front to back. The first may be the player's own node or one of its parts,
            // and either means that the video has the touch.
            Assert.True(hit[0].node == video.node || hit[0].node.IsChildOf(video.node), "the banner takes the touch over the video");
        }

        [Fact]
        public void ARewardedVideoClosedEarlyEndsWithoutTheReward()
        {
            using var n = new AdNetworks();
            n.Video.Initialize("game", false);
            n.Seconds(0.6);
            var results = new List<ShowResult>();
            n.Video.Show("rewardedVideo", results.Add);
            n.Host.Step();
            var video = n.Find<AdVideoPlayer>();
            // Well before the end, so the tap on the close button brings up the question and it
            // takes the second button to leave.
            n.Seconds(3);
            n.Host.Tap(video.CloseButtonControl.node);
            n.Host.Tap(video.ConfirmCloseButton.node);
            // Comparing the whole list also checks that the callback ran once, not once for the
            // question and again for the close.
            Assert.Equal(new[] { ShowResult.Skipped }, results);
            Assert.Null(n.Find<AdVideoPlayer>());
            // the network prepares the next one by itself
            Assert.False(n.Video.IsReady("rewardedVideo"));
            n.Seconds(0.6);
            Assert.True(n.Video.IsReady("rewardedVideo"));
        }

        /// <summary>
        /// The times fit the video's default length: 15.5 seconds take it to its end card, 8 are
        /// enough for the case that ends without a reward, and the case that fails when shown needs
        /// hardly any, as no player appears.
        /// </summary>
        [Theory]
        [InlineData(AdFailure.None, 15.5, new[] { ShowResult.Finished }, true)]
        [InlineData(AdFailure.ClosesWithoutReward, 8, new[] { ShowResult.Skipped }, true)]
        [InlineData(AdFailure.FailsAfterLoading, 0.1, new[] { ShowResult.Failed }, false)]
        public void TheVideoNetworksRewardedVideoEndsAsItsFailureSays(AdFailure failure, double seconds, ShowResult[] expected, bool drawn)
        {
            using var n = new AdNetworks();
            n.Settings.Network("video").Failure[(int)AdFormat.RewardedVideo] = failure;
            n.Video.Initialize("game", false);
            n.Seconds(0.6);
            // These failures strike after loading, so the placement looks ready in each case and a
            // caller cannot tell beforehand what Show will bring.
            Assert.True(n.Video.IsReady("rewardedVideo"));
            var results = new List<ShowResult>();
            n.Video.Show("rewardedVideo", results.Add);
            n.Host.Step();
            Assert.Equal(drawn, n.Find<AdVideoPlayer>() != null);
            n.Seconds(seconds);
            // Looked up again, because by now the player may have closed or may never have
            // existed. Where it is still open, it has to be closed before the results are
            // compared.
            var video = n.Find<AdVideoPlayer>();
            if (video != null) n.Host.Tap(video.CloseButtonControl.node); // the end card
            Assert.Equal(expected, results);
        }

        [Theory]
        [InlineData("admob")]
        [InlineData("fb")]
        public void AnInterstitialThatFailsAfterLoadingClosesAtOnceWithoutShowing(string network)
        {
            using var n = new AdNetworks();
            n.Settings.Network(network).Failure[(int)AdFormat.Interstitial] = AdFailure.FailsAfterLoading;
            var events = new List<string>();
            if (network == "admob")
            {
                var a = n.Admob.CreateInterstitial("u");
                a.OnAdLoaded += () => events.Add("loaded");
                a.OnAdClosed += () => events.Add("closed");
                a.LoadAd();
                n.Seconds(0.6);
                a.Show();
            }
            else
            {
                var f = n.Facebook.CreateInterstitial("p");
                f.DidLoad += () => events.Add("loaded");
                // Listened for so that it can be missed: the expected list has no impression,
                // since an ad that was never drawn must not count as seen.
                f.WillLogImpression += () => events.Add("impression");
                f.DidClose += () => events.Add("closed");
                f.LoadAd();
                n.Seconds(0.6);
                f.Show();
            }
            Assert.Equal(new[] { "loaded" }, events); // never inside the call
            // The close is reported on a later frame, which lets the code that called Show finish
            // before its handler runs.
            n.Host.Step(2);
            Assert.Equal(new[] { "loaded", "closed" }, events);
            Assert.Null(n.Find<AdInterstitialCard>());
        }

        [Fact]
        public void BannersShowAStripAClickIsTheNetworksClickAndTheFirstNetworkRefreshesItself()
        {
            using var n = new AdNetworks();
            var view = n.Admob.CreateBannerView("unit", AdPosition.Bottom);
            int clicks = 0;
            view.OnAdLeavingApplication += () => clicks++;
            view.LoadAd();
            view.Show(); // shows by itself once loaded
            Assert.Null(n.Find<AdBannerStrip>());
            n.Seconds(0.6);
            var strip = n.Find<AdBannerStrip>();
            Assert.NotNull(strip);
            Assert.False(n.Layer.FullWindowShowing);
            var bounds = strip.node.ScreenBounds();
            Assert.Equal(0, bounds.yMin, 1);
            // At a scale of 1.5 the 540 pixel window is 360 units wide, under the limit of 728, so
            // the strip fills it from edge to edge.
            Assert.Equal(n.Engine.ScreenWidth, bounds.width, 1);
            Assert.Equal(SimulatedAdmob.BannerHeight * 1.5f, bounds.height, 1); // phone proportions, scaled with the window
            Assert.Empty(n.Engine.Focus.ReachableInOrder()); // the keyboard never goes to an ad
            n.Host.Tap(strip.node);
            Assert.Equal(1, clicks);
            Assert.Equal(new[] { strip.creative.StorePage }, ((RecordingSystemServices)n.Engine.System).Opened); // the advertised app's page
            string first = strip.creative.Title;
            // Covers the wait before a refresh and the half second that the new banner takes to
            // load.
            n.Seconds(60.6);
            var next = n.Find<AdBannerStrip>();
            Assert.NotSame(strip, next);
            // The title has to differ too, so a refresh may not draw the same creative twice
            // running; a kit with a single creative could not meet this.
            Assert.NotEqual(first, next.creative.Title);
            view.Hide();
            Assert.Null(n.Find<AdBannerStrip>());
            view.Destroy();
            // Longer than one refresh, to show that a destroyed view has stopped its timer and
            // brings no strip back.
            n.Seconds(61);
            Assert.Null(n.Engine.FindComponent<AdBannerStrip>());
        }

        /// <summary>
        /// One unit is min(w / 360, h / 640) pixels. A 1280 x 720 window gives 1.125 and is about
        /// 1138 units wide, so the strip stops at 728 x 1.125 = 819 pixels. A 1000 x 1000 window
        /// gives 1.5625 and is 640 units wide, below the limit, so the strip takes its full width.
        /// </summary>
        [Theory]
        // window; the banner's width in pixels (at most 728 of the layer's units, centred on the bottom edge)
        [InlineData(540, 960, 540f)]
        [InlineData(360, 640, 360f)]
        [InlineData(1000, 1000, 1000f)]
        [InlineData(1280, 720, 728f * 1.125f)]
        [InlineData(1920, 1080, 728f * 1.6875f)]
        [InlineData(3840, 1080, 728f * 1.6875f)]
        public void ABannerIsNoWiderThan728UnitsCentredAndFollowsAResize(int w, int h, float width)
        {
            using var n = new AdNetworks();
            var view = n.Admob.CreateBannerView("unit", AdPosition.Bottom);
            view.LoadAd();
            view.Show();
            n.Seconds(0.6);
            var strip = n.Find<AdBannerStrip>();
            // Each case goes to its size, on to 540 x 960 and back again. The same strip is
            // measured throughout, so the layout has to follow the window without a new load and
            // without keeping anything from the size before.
            foreach (var (sw, sh, expected) in new[] { (w, h, width), (540, 960, 540f), (w, h, width) })
            {
                n.Host.Resize(sw, sh);
                var b = strip.node.ScreenBounds();
                Assert.Equal(expected, b.width, 1);
                Assert.Equal(sw / 2f, b.x + b.width / 2f, 1);
                Assert.Equal(0, b.yMin, 1);
            }
            view.Destroy();
        }

        /// <summary>
        /// The scale is the smaller of w / 360 and h / 640. For 1920 x 1080 these are 5.33 and
        /// 1.6875, so height decides; for 360 x 1280 they are 1 and 2, so width does.
        /// </summary>
        [Theory]
        [InlineData(540, 960, 1.5f)]
        [InlineData(1920, 1080, 1.6875f)]  // landscape: fitted by height, a card stays inside the window
        [InlineData(360, 1280, 1f)]        // very tall: fitted by width
        public void TheAdsAreLaidOutForAPhoneFittedIntoTheWindow(int w, int h, float scale)
        {
            using var n = new AdNetworks();
            n.Host.Resize(w, h);
            var ad = n.Facebook.CreateInterstitial("p");
            ad.LoadAd();
            n.Seconds(0.6);
            ad.Show();
            n.Host.Step(2);
            var card = n.Find<AdInterstitialCard>().node.Find("Card").ScreenBounds();
            // The card is 470 units high: 705 of 960 pixels at a scale of 1.5, and about 793 of
            // 1080 at 1.6875.
            Assert.Equal(470 * scale, card.height, 1);
            Assert.True(card.yMin >= 0 && card.yMax <= h && card.xMin >= 0 && card.xMax <= w);
        }

        [Fact]
        public void ABannerThatFailsAfterLoadingStaysEmpty()
        {
            using var n = new AdNetworks();
            n.Settings.Network("fb").Failure[(int)AdFormat.Banner] = AdFailure.FailsAfterLoading;
            var view = n.Facebook.CreateBannerView("p", 50);
            var events = new List<string>();
            view.AdViewDidLoad += () => events.Add("loaded");
            view.AdViewDidFailWithError += e => events.Add(e);
            view.LoadAd();
            n.Seconds(0.6);
            // Show still returns true, because the ad was loaded and accepted. The failure comes
            // through the error event, so a caller that trusts the return value alone will not
            // notice it.
            Assert.True(view.Show(AdPosition.Bottom));
            n.Host.Step(2);
            Assert.Equal(new[] { "loaded", "Ad failed to render" }, events);
            Assert.Null(n.Find<AdBannerStrip>());
        }

        [Fact]
        public void AnAdRegisteredWithANodeGoesWithIt()
        {
            using var n = new AdNetworks();
            var owner = new Node(n.Engine, "Adapter");
            var ad = n.Facebook.CreateInterstitial("p");
            bool loaded = false;
            ad.DidLoad += () => loaded = true;
            // Registering ties the ad's life to the node, so its owner need not dispose of it
            // separately.
            ad.Register(owner);
            ad.LoadAd();
            // The node goes while the load is still under way. The answer that falls due half a
            // second later must be dropped and not delivered to an owner that is gone.
            owner.Destroy();
            n.Seconds(0.6);
            Assert.False(loaded);
            Assert.False(ad.IsValid());
        }

        [Fact]
        public void TheVideoNetworkPreparesItsPlacementsAndTriesAFailedOneAgainLater()
        {
            using var n = new AdNetworks();
            Assert.False(n.Video.IsReady("video")); // nothing before it is initialised
            n.Settings.Network("video").Fill[(int)AdFormat.RewardedVideo] = 0f;
            n.Video.Initialize("game", true);
            // Counted at once, with no time passed: initialising sends one request for each listed
            // placement.
            Assert.Equal(1, n.Video.LoadsRequested[(int)AdFormat.Interstitial]);
            Assert.Equal(1, n.Video.LoadsRequested[(int)AdFormat.RewardedVideo]);
            n.Seconds(0.6);
            Assert.True(n.Video.IsReady("video"));
            Assert.False(n.Video.IsReady("rewardedVideo"));
            // Raising the rate does not revive the load that already failed; it takes effect with
            // the next attempt.
            n.Settings.Network("video").Fill[(int)AdFormat.RewardedVideo] = 1f;
            // The first attempt fails about 0.5 seconds after the start. At 30.1 seconds the
            // placement is still not ready and at 31.1 it is, which fits a second attempt some
            // thirty seconds after the failure plus its own half second of loading.
            n.Seconds(29.5);
            Assert.False(n.Video.IsReady("rewardedVideo"));
            n.Seconds(1);
            Assert.True(n.Video.IsReady("rewardedVideo"));
            // a placement the dashboard did not list is prepared when first asked for; its name says its kind
            Assert.False(n.Video.IsReady("tessaloom-reward-extra"));
            n.Seconds(0.6);
            Assert.True(n.Video.IsReady("tessaloom-reward-extra"));
            Assert.Equal(AdFormat.RewardedVideo, SimulatedVideoAds.KindOf("tessaloom-reward-extra"));
            Assert.Equal(AdFormat.Interstitial, SimulatedVideoAds.KindOf("tessaloom-n3-inter"));
        }

        [Fact]
        public void ShowingWithoutAReadyPlacementFailsOnALaterFrame()
        {
            using var n = new AdNetworks();
            n.Video.Initialize("game", false);
            var results = new List<ShowResult>();
            // No time has passed since Initialize, so the half second of latency is not over and
            // the placement cannot be ready.
            n.Video.Show("rewardedVideo", results.Add);
            Assert.Empty(results);
            n.Host.Step(2);
            Assert.Equal(new[] { ShowResult.Failed }, results);
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own folder and log,
    /// and no case can see the file or the warnings of another.
    /// </summary>
    public sealed class AdsSettingsFileTests : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tessaloom-adsfile-" + Guid.NewGuid().ToString("N"));
        readonly Logger log = new Logger { WriteToConsole = false };

        public AdsSettingsFileTests() => Directory.CreateDirectory(dir);
        /// <summary>
        /// A folder that cannot be removed because of an IOException is left behind, so that
        /// cleaning up does not fail a test that passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

        /// <summary>
        /// A bad value costs only itself: a reward fill of 2 is refused and falls back to 1, while
        /// the latency of 1 beside it is kept. A network's own value beats the general one whatever
        /// their order, so the video latency is 4 and not 1. 1e400 is too large for a double and is
        /// refused like other numbers out of range. Text that is cut short, or is not an object,
        /// leaves the defaults in place.
        /// </summary>
        [Theory]
        [InlineData("{\"noAds\": true}", true, 0.5f, 1f, null)]
        [InlineData("{\"networks\": {\"video\": {\"latency\": 4}}, \"latency\": 1}", false, 4f, 1f, null)]
        [InlineData("{\"fill\": {\"reward\": 0.2}}", false, 0.5f, 0.2f, null)]
        [InlineData("{\"fill\": {\"reward\": 2}, \"latency\": 1}", false, 1f, 1f, "fill.reward must be a number from 0 to 1")]
        [InlineData("{\"noAds\": \"yes\"}", false, 0.5f, 1f, "noAds must be true or false")]
        [InlineData("{\"colour\": 1}", false, 0.5f, 1f, "unknown setting 'colour'")]
        [InlineData("{\"networks\": {\"acme\": {}}}", false, 0.5f, 1f, "unknown network 'acme'")]
        [InlineData("{\"failure\": {\"inter\": \"closes-without-reward\"}}", false, 0.5f, 1f, "failure.inter must be one of")]
        [InlineData("{\"latency\": 1e400}", false, 0.5f, 1f, "latency must be a number from 0 to 60")]
        [InlineData("{\"latency\": ", false, 0.5f, 1f, "cannot be read")]
        [InlineData("[1, 2]", false, 0.5f, 1f, "the file is not a JSON object")]
        public void TheFileIsReadValueByValueAndWhatDoesNotFitIsNamedOnce(string text, bool noAds, float videoLatency, float videoRewardFill, string warning)
        {
            File.WriteAllText(Path.Combine(dir, AdsSettings.FileName), text);
            var s = AdsSettings.Load(dir, log);
            Assert.Equal(noAds, s.NoAds);
            Assert.Equal(videoLatency, s.Network("video").Latency);
            Assert.Equal(videoRewardFill, s.Network("video").FillOf(AdFormat.RewardedVideo));
            var warnings = log.Messages(LogLevel.Warning);
            // The expected text is part of the message, not the whole of it. Single also fails
            // when the same mistake is reported twice.
            if (warning == null) Assert.Empty(warnings);
            else Assert.Contains(warning, Assert.Single(warnings));
        }

        [Fact]
        public void WithoutAFileEveryFormatFillsAfterAShortLatency()
        {
            var s = AdsSettings.Load(dir, log);
            // Going through NetworkKeys brings a network that is added later under the same check.
            foreach (var key in AdsSettings.NetworkKeys)
            {
                Assert.Equal(0.5f, s.Network(key).Latency);
                Assert.All(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.RewardedVideo }, f => Assert.Equal(1f, s.Network(key).FillOf(f)));
                Assert.All(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.RewardedVideo }, f => Assert.Equal(AdFailure.None, s.Network(key).FailureOf(f)));
            }
            Assert.False(s.NoAds);
            // The log is empty at each level, not just for warnings: a missing file is a normal
            // state and not worth a message.
            Assert.Empty(log.Messages());
        }
    }
}
