/*
 * Gives a logged-in player without a display name the name used on the platform's game service. A
 * successful login leads to a check of the account information already held, then to a fresh
 * request if it has no name, and only then to a coroutine that waits for the platform sign-in and
 * posts the name. PlayfabLogin owns the account information; this component reads it and asks for
 * a reload after a name is stored.
 */
using System.Collections;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// Makes sure a player who logs in has a display name for the leaderboards: when there is none, it
    /// waits until the player is signed in to the platform's game service and stores that user's name,
    /// without asking. The name dialog lets the player choose another one later.
    /// </summary>
    public class PlayfabAccountInfoChecker : Component
    {
        public static PlayfabAccountInfoChecker Instance => Singleton.Of<PlayfabAccountInfoChecker>();

        protected override bool WantsUpdate => false;

        /// <summary>True when the account information holds a non-empty display name for this game.</summary>
        public static bool HasDisplayName(UserAccountInfo info) => !string.IsNullOrEmpty(info?.TitleInfo?.DisplayName);

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void Start()
        {
            if (Instance != this) return;
            PlayfabLogin.Instance?.AddLoginSuccessListner(OnLogginSuccess);
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
            PlayfabLogin.Instance?.RemoveLoginSuccessLitener(OnLogginSuccess);
        }

        void OnLogginSuccess()
        {
            var info = PlayfabLogin.Instance.userAccountInfo;
            // The information held at login may be missing or incomplete, so a missing name is
            // confirmed by a new request before anything is written.
            if (HasDisplayName(info)) return;
            if (info != null) Log.Info("PlayfabLogin: have account info (maybe error) but not have user name -> request");
            else Log.Info("PlayfabLogin: not have user account info -> request");
            PlayfabLogin.Instance.RequestAccountInfo(OnReceivedAccountInfo);
        }

        void OnReceivedAccountInfo(UserAccountInfo info)
        {
            // The answer can arrive after this component was destroyed, when no coroutine should
            // be started any more.
            if (HasDisplayName(info) || !IsAlive) return;
            Log.Info("PlayfabLogin: request and received account info but not have username -> open dialog to put");
            StartCoroutine(DoSetupName());
        }

        IEnumerator DoSetupName()
        {
            yield return null;
            var wait = new WaitForSeconds(1f);
            // Polls once a second with no time limit, since the player may sign in to the platform
            // late or not at all. The service is looked up again on each pass, so one registered
            // later is found.
            while (true)
            {
                var social = engine.Services.Get<IPlatformGameService>();
                var user = social != null && social.IsActive ? social.localUser : null;
                if (user != null && user.authenticated)
                {
                    var login = PlayfabLogin.Instance;
                    // Checked again because the wait may have been long: a name the player chose
                    // meanwhile must not be overwritten. The loop ends after this sign-in even
                    // when there is nothing to post.
                    if (login != null && !HasDisplayName(login.userAccountInfo) && !string.IsNullOrEmpty(user.userName))
                        PostName(user.userName);
                    yield break;
                }
                yield return wait;
            }
        }

        void PostName(string username)
        {
            var request = new UpdateUserTitleDisplayNameRequest { DisplayName = username };
            BackendAccess.Call(engine, c => c.UpdateUserTitleDisplayName(request, OnNameStored, OnNameRefused), OnNameRefused);
        }

        void OnNameStored(UpdateUserTitleDisplayNameResult result)
        {
            Log.Info("PlayfabLeaderboard:/PlayfabTypeName: Update result " + Json.ToJson(result));
            // Reloads the account information so that it includes the stored name; no callback is
            // needed here.
            PlayfabLogin.Instance?.RequestAccountInfo(null);
        }

        /// <summary>
        /// A refusal is only logged; nothing here sends the name again.
        /// </summary>
        void OnNameRefused(BackendError error)
        {
            Log.Warning("PlayfabLeaderboard:/PlayfabTypeName: Update error " + Json.ToJson(error));
        }
    }
}
