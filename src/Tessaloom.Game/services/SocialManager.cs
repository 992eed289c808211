using System;
using Korvel.Playfab;
using Loom;

/// <summary>
/// The screens' one way to the outside services: it signs the player in to the platform's game service
/// once per run, and hands final scores and the leaderboard screen to the backend leaderboards.
/// </summary>
public class SocialManager : Component
{
    public static SocialManager Instance;
    /// <summary>Set once a sign-in has been started in this process; never cleared.</summary>
    public static bool authenticated;

    public SocialAndroid socialAndroid;

    public SocialBasePlatform socialPlatform => socialAndroid;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (!Singleton.ClaimForTheRun(ref Instance, this)) return;
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void Start()
    {
        if (Instance != this) return;
        if (!authenticated)
        {
            socialPlatform.Authenticate();
            authenticated = true;
        }
    }

    /// <summary>Opens the online leaderboards (nothing opens while the player is not logged in).</summary>
    public void ShowLeaderboard()
    {
        PlayfabLeaderboard.Instance?.ShowDefaultLeaderboardUI();
    }

    /// <summary>Hands a final score to the online leaderboards; a failure on the way is logged, never passed on.</summary>
    public void PostScore(int pScore)
    {
        try
        {
            PlayfabLeaderboard.Instance?.PostScore(pScore);
        }
        catch (Exception ex)
        {
            Log.Error("Post score exception: " + ex.Message);
        }
    }

    public void AddFirstAuthResultListener(Action<bool> listener) => socialPlatform.AddFirstAuthResultListener(listener);

    public void RemoveFirstAuthResultListener(Action<bool> listener) => socialPlatform.RemoveFirstAuthResultListener(listener);
}
