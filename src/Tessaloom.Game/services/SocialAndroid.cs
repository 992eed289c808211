using Loom;

/// <summary>
/// The platform game service the game uses: on the desktop the local game service, whose user is the
/// one running the game. Signing in makes it the active social service first.
/// </summary>
public class SocialAndroid : SocialBasePlatform
{
    public bool mAuthenticating;

    /// <summary>The active social service reports its local user as signed in.</summary>
    public bool Authenticated
    {
        get
        {
            var service = engine.Services.Get<LocalGameService>();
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
        var service = engine.Services.Get<LocalGameService>();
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
}
