using System;

namespace Loom
{
    /// <summary>
    /// The client of the second network (banners, interstitials and rewarded videos). Its ads are registered
    /// with a node and go when that node goes. Every event is raised on the frame loop.
    /// </summary>
    public interface IFacebookAdsClient
    {
        IFacebookBannerView CreateBannerView(string placementId, int height);
        IFacebookInterstitial CreateInterstitial(string placementId);
        IFacebookRewardedVideo CreateRewardedVideo(string placementId);
    }

    public interface IFacebookBannerView
    {
        event Action AdViewDidLoad;
        event Action<string> AdViewDidFailWithError;
        event Action AdViewWillLogImpression;
        event Action AdViewDidClick;
        void Register(Node owner);
        void LoadAd();
        /// <summary>Shows a loaded view at an edge; false when it has not loaded.</summary>
        bool Show(AdPosition position);
        void Dispose();
    }

    /// <summary>A full-window ad of this network; the interstitial and the rewarded video speak alike.</summary>
    public interface IFacebookFullScreenAd
    {
        event Action DidLoad;
        event Action<string> DidFailWithError;
        event Action WillLogImpression;
        event Action DidClick;
        event Action DidClose;
        void Register(Node owner);
        void LoadAd();
        bool IsValid();
        /// <summary>Shows a loaded ad; false when there is none to show.</summary>
        bool Show();
        void Dispose();
    }

    public interface IFacebookInterstitial : IFacebookFullScreenAd { }

    /// <summary>A rewarded video: the network logs its impression once the video has been watched to its end.</summary>
    public interface IFacebookRewardedVideo : IFacebookFullScreenAd { }
}
