using System;
using Loom;

namespace Tessaloom.Game.Services;

/// <summary>
/// The platform game service the game uses: on the desktop the local game service, whose user is the
/// one running the game. Signing in makes it the active social service first.
/// </summary>
public class SocialAndroid : SocialBasePlatform
{
    public bool mAuthenticating;
    public int mHighestPostedScore;
    /// <summary>The store's app-page address, to which a package name is appended (a setting of the build).</summary>
    public string storeAppPagePrefix = StoreSettings.AppPagePrefix;
    /// <summary>This app's package name in the store (a setting of the build).</summary>
    public string packageIdentifier = StoreSettings.PackageId;

    /// <summary>The active social service reports its local user as signed in.</summary>
    public bool Authenticated
    {
        get
        {
            var service = engine.Services.Get<IPlatformGameService>();
            return service != null && service.IsActive && service.localUser.authenticated;
        }
    }

    public bool Authenticating => mAuthenticating;

    public override void Authenticate()
    {
        if (Authenticated || mAuthenticating)
        {
            Log.Warning("Ignoring repeated call to Authenticate().");
            return;
        }
        var service = engine.Services.Get<IPlatformGameService>();
        if (service != null)
        {
            service.DebugLog = true;
            service.Activate(Log);
        }
        mAuthenticating = true;
        if (service == null) return;
        Log.Info("SocialAndroid: Authenticating local user");
        service.Authenticate(success =>
        {
            FirstAuthFinish(success);
            mAuthenticating = false;
            if (!success) Log.Warning("SocialAndroid: Failed to authenticate");
            else Log.Info("SocialAndroid: Authenticated, username = " + service.localUser.userName);
        });
    }

    /// <summary>The desktop's game service has no leaderboard screen of its own; the backend's is used instead.</summary>
    public override void ShowLeaderboardUI()
    {
        if (!Authenticated) return;
        Log.Info("SocialAndroid: the local game service shows no leaderboard of its own");
    }

    public override void PostScore(int pScore)
    {
        if (Authenticated && mHighestPostedScore < pScore)
        {
            mHighestPostedScore = pScore;
            return;
        }
        Log.Info("Orvenko: Not reporting score, auth = " + (Authenticated ? "True" : "False") + " " + pScore + " <= " + mHighestPostedScore);
    }

    public override void RateApp() => OpenStorePage(packageIdentifier);

    public override void OpenApp(string appId) => OpenStorePage(appId);

    public override string AppUrl() => StorePageUrl(packageIdentifier) ?? "";

    public string StorePageUrl(string appId) => StoreSettings.StorePageUrl(storeAppPagePrefix, appId);

    void OpenStorePage(string appId)
    {
        var url = StorePageUrl(appId);
        if (url == null)
        {
            Log.Warning("SocialAndroid: refused to open the store page of \"" + appId + "\": not a package name or an http(s) address");
            return;
        }
        engine.System.OpenUrl(url);
    }
}
