using System;

namespace Loom
{
    public enum AdPosition { Bottom = 0, Top = 1 }

    /// <summary>
    /// The client of the first display network (banner views and interstitials). Every event is raised
    /// on the frame loop, never inside the call that caused it.
    /// </summary>
    public interface IAdmobClient
    {
        void Initialize(string appId);
        /// <summary>A banner view of the full window width (the network's "smart" size) at the given edge.</summary>
        IAdmobBannerView CreateBannerView(string unitId, AdPosition position);
        IAdmobInterstitial CreateInterstitial(string unitId);
    }

    /// <summary>A banner view: it loads on request and, once shown, appears as soon as it has loaded.</summary>
    public interface IAdmobBannerView
    {
        event Action OnAdLoaded;
        event Action<string> OnAdFailedToLoad;
        /// <summary>The player clicked the banner and leaves the game for the advertised app.</summary>
        event Action OnAdLeavingApplication;
        void LoadAd();
        void Show();
        void Hide();
        void Destroy();
    }

    public interface IAdmobInterstitial
    {
        event Action OnAdLoaded;
        event Action<string> OnAdFailedToLoad;
        event Action OnAdClosed;
        event Action OnAdLeavingApplication;
        void LoadAd();
        bool IsLoaded();
        void Show();
        void Destroy();
    }
}
