using System;
using System.Collections;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// Logs the player in to the backend as soon as the app starts (anonymously, with the device's
    /// identifier) and keeps, for the rest of the run, whether that worked and the player's account
    /// information. Parts that need the backend register a login-success listener and start from there;
    /// nothing in the game waits for it. A failed login is tried again when the app is resumed, and, since a
    /// desktop window is rarely switched away from, also on the game clock with growing pauses (15 s, 30 s,
    /// then once a minute) until the backend answers. A game started without a backend says so once.
    /// </summary>
    public class PlayfabLogin : Component
    {
        public static PlayfabLogin Instance => Singleton.Of<PlayfabLogin>();

        public readonly Listeners OnLoginSuccessListener = new Listeners();
        public readonly Listeners OnLoginFailureListener = new Listeners();

        /// <summary>The backend title of the game (a setting of the screen).</summary>
        public string playfabId;
        public PlayfabLoginAndroid platformAndroid;
        public PlayfabLoginIos platformIos;

        bool m_IsLoggedIn;
        bool loginStarted;
        /// <summary>The player's account information from the login or the latest request; null until known.</summary>
        public UserAccountInfo userAccountInfo;

        public bool isLoggedIn => m_IsLoggedIn;

        protected override bool WantsUpdate => false;

        protected override void Awake()
        {
            if (!Singleton.ClaimForTheRun(this)) return;
        }

        protected override void OnDestroy()
        {
            Singleton.Release(this);
            if (platformAndroid != null)
            {
                platformAndroid.RemoveOnLogedInListener(OnLoginSuccess);
                platformAndroid.RemoveOnLoginFailureListener(OnLoginFailure);
            }
        }

        protected override void Start()
        {
            if (Instance != this) return;
            var client = BackendAccess.Client(engine);
            if (client != null) client.TitleId = playfabId;
            platformAndroid.AddOnLoginSuccessListener(OnLoginSuccess);
            platformAndroid.AddOnLoginFailureListener(OnLoginFailure);
            loginStarted = true;
            platformAndroid.LoginByDeviceId();
        }

        protected override void OnApplicationPause(bool paused)
        {
            // Before Start the first login has not been sent yet; it is on its way.
            if (paused || m_IsLoggedIn || !loginStarted || offline) return;
            Log.Info("Auth by deviceId when resume app and have internet");
            platformAndroid.LoginByDeviceId();
        }

        /// <summary>Pauses between the logins tried while logged out, in seconds of game time; the last one repeats.</summary>
        public static readonly float[] RetryDelays = { 15f, 30f, 60f };

        bool offline;
        int failures;
        RoutineHandle retry;

        IEnumerator RetryLater(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            retry = null;
            if (m_IsLoggedIn) yield break;
            Log.Info("PlayfabLogin: trying the login again");
            platformAndroid.LoginByDeviceId();
        }

        public void AddLoginSuccessListner(Action listener) => OnLoginSuccessListener.Add(listener);

        public void RemoveLoginSuccessLitener(Action listener) => OnLoginSuccessListener.Remove(listener);

        public void AddLoginFailureListener(Action listener) => OnLoginFailureListener.Add(listener);

        public void RemoveLoginFailureListener(Action listener) => OnLoginFailureListener.Remove(listener);

        void OnLoginSuccess(LoginResult result)
        {
            // A login started on resume may still succeed after the first one did: it changes nothing.
            if (m_IsLoggedIn) return;
            m_IsLoggedIn = true;
            if (retry != null) { retry.Stop(); retry = null; }
            if (result?.InfoResultPayload != null) userAccountInfo = result.InfoResultPayload.AccountInfo;
            OnLoginSuccessListener.Invoke();
        }

        void OnLoginFailure(BackendError error)
        {
            if (error?.ErrorCode == BackendErrorCodes.ServiceNotStarted)
            {
                // Played without a backend on purpose: nothing failed, and nothing will answer later.
                if (!offline) Log.Info("PlayfabLogin: the game is offline; leaderboards and remote settings stay off");
                offline = true;
                OnLoginFailureListener.Invoke();
                return;
            }
            failures++;
            if (m_IsLoggedIn) return; // a late answer of a second attempt; the first one got in
            float delay = RetryDelays[Math.Min(failures - 1, RetryDelays.Length - 1)];
            if (failures == 1) Log.Warning("PlayfabLogin: login failed: " + Json.ToJson(error));
            else Log.Info("PlayfabLogin: login failed again (" + error?.Error + "); next try in " + delay + " s");
            OnLoginFailureListener.Invoke();
            if (retry == null && IsAlive && node.ActiveInHierarchy) retry = StartCoroutine(RetryLater(delay));
        }

        /// <summary>Asks the backend for the logged-in player's account information; the callback (may be null) hears only of a success.</summary>
        public void RequestAccountInfo(Action<UserAccountInfo> callback)
        {
            int asked = ++accountInfoAsked;
            BackendAccess.Call(engine, c => c.GetAccountInfo(new GetAccountInfoRequest(), r => OnAccountInfo(r, asked, callback), OnAccountInfoError), OnAccountInfoError);
        }

        // Requests may be answered out of order: a late answer to an earlier one must not undo a later one
        // (the name the player just chose).
        int accountInfoAsked, accountInfoKept;

        void OnAccountInfo(GetAccountInfoResult result, int asked, Action<UserAccountInfo> callback)
        {
            if (asked > accountInfoKept)
            {
                accountInfoKept = asked;
                userAccountInfo = result.AccountInfo;
            }
            Log.Info("PlayfabLogin: Get account info: " + Json.ToJson(result));
            callback?.Invoke(result.AccountInfo);
        }

        void OnAccountInfoError(BackendError error)
        {
            Log.Warning("PlayfabLogin: Get account info error: " + Json.ToJson(error));
        }
    }
}
