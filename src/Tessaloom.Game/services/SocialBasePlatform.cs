using System;
using Loom;

namespace Tessaloom.Game.Services;

/// <summary>
/// What the social manager asks of one platform's game service. The base does nothing; a platform
/// overrides what it offers and reports the end of its first sign-in through <see cref="FirstAuthFinish"/>.
/// </summary>
public class SocialBasePlatform : Component
{
    public readonly Listeners<bool> OnFirstAuthResultListener = new Listeners<bool>();

    protected override bool WantsUpdate => false;

    public virtual void AddFirstAuthResultListener(Action<bool> listener) => OnFirstAuthResultListener.Add(listener);

    public virtual void RemoveFirstAuthResultListener(Action<bool> listener) => OnFirstAuthResultListener.Remove(listener);

    public virtual void Authenticate() { }

    public virtual void ShowLeaderboardUI() { }

    public virtual void PostScore(int pScore) { }

    public virtual void RateApp() { }

    public virtual void OpenApp(string appId) { }

    public virtual string AppUrl() => "";

    /// <summary>Tells every first-authentication listener how the sign-in ended.</summary>
    public void FirstAuthFinish(bool successful) => OnFirstAuthResultListener.Invoke(successful);
}
