using System;
using Korvel.Playfab;
using Loom;
using Tessaloom.Platform.Services;

namespace Tessaloom.Game.Services;

/// <summary>
/// The screens' one way to the outside services: it signs the player in to the platform's game service
/// once per run, and hands final scores and the leaderboard screen to the backend leaderboards.
/// </summary>
public class SocialManager : Component
{
    public static SocialManager Instance => Singleton.Of<SocialManager>();
    /// <summary>Set once a sign-in has been started in this run (this engine); never cleared.</summary>
    public static bool authenticated
    {
        get => Singleton.RunState<SignIn>().started;
        set => Singleton.RunState<SignIn>().started = value;
    }

    sealed class SignIn { public bool started; }

    public SocialAndroid socialAndroid;
    /// <summary>What a share puts before the link (a setting of the screen).</summary>
    public string shareText = "Come and play Tessaloom with me!";

    public SocialBasePlatform socialPlatform => socialAndroid;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (!Singleton.ClaimForTheRun(this)) return;
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>The social network client the host provides (made on first use when it gave none).</summary>
    public SocialNetworkClient socialNetwork
    {
        get
        {
            var client = engine.Services.Get<SocialNetworkClient>();
            if (client == null)
            {
                client = new SocialNetworkClient(engine);
                engine.Services.Register(client);
            }
            return client;
        }
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (!authenticated)
        {
            socialPlatform.Authenticate();
            authenticated = true;
        }
        StartSocialNetwork();
    }

    void StartSocialNetwork()
    {
        var client = socialNetwork;
        if (client.IsInitialized)
        {
            client.ActivateApp();
            return;
        }
        client.Init(() =>
        {
            if (client.IsInitialized) client.ActivateApp();
            else Log.Info("SocialManager: Failed to Initialize the social SDK");
        }, _ => { });
    }

    /// <summary>Opens the online leaderboards (nothing opens while the player is not logged in).</summary>
    public void ShowLeaderboard()
    {
        AnalyticsUtils.LogEvent(AnalyticsUtils.Event.HighScore);
        PlayfabLeaderboard.Instance?.ShowDefaultLeaderboardUI();
    }

    /// <summary>Shares the app's store link (on the desktop: the share text and the link go to the clipboard).</summary>
    public void ShareGame()
    {
        AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Share);
        var client = socialNetwork;
        client.shareMessage = shareText;
        client.ShareLink(socialPlatform.AppUrl(), "", "", null, null);
    }

    /// <summary>Opens this app's store page to rate it.</summary>
    public void RateApp()
    {
        AnalyticsUtils.LogEvent(AnalyticsUtils.Event.Rate);
        socialPlatform.RateApp();
    }

    /// <summary>Opens this app's store page to update it (the update prompt's yes).</summary>
    public void RateAppInStore()
    {
        AnalyticsUtils.LogEvent(AnalyticsUtils.Event.UpdateApp);
        socialPlatform.RateApp();
    }

    public void OpenApp(string appId) => socialPlatform.OpenApp(appId);

    /// <summary>Opens the maker's page on the social network (a setting of the build).</summary>
    public void LikeUs()
    {
        if (!engine.System.OpenUrl(StoreSettings.SocialPage)) Log.Warning("SocialManager: the social page " + StoreSettings.SocialPage + " was not opened");
    }

    /// <summary>
    /// Hands a final score to the online leaderboards; a failure on the way is logged, never passed on.
    /// <paramref name="onPosted"/> runs once the leaderboards have taken it.
    /// </summary>
    public void PostScore(int pScore, Action onPosted = null)
    {
        try
        {
            PlayfabLeaderboard.Instance?.PostScore(pScore, onPosted);
        }
        catch (Exception ex)
        {
            Log.Error("Post score exception: " + ex.Message);
        }
    }

    public void AddFirstAuthResultListener(Action<bool> listener) => socialPlatform.AddFirstAuthResultListener(listener);

    public void RemoveFirstAuthResultListener(Action<bool> listener) => socialPlatform.RemoveFirstAuthResultListener(listener);
}
