using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// The platform object the game uses: an anonymous login with the device's identifier, which makes
    /// the account on the first run. Linking an account of the platform's game service is not offered.
    /// </summary>
    public class PlayfabLoginAndroid : PlayfabLoginBasePlatform
    {
        /// <summary>Backend error codes that a link to the platform's game service can meet.</summary>
        public enum LinkGoogleErrorCode
        {
            AccountAlreadyLinked = 1011,
            LinkedAccountAlreadyClaimed = 1012,
            InvalidGoogleToken = 1026,
            GoogleOAuthNotConfiguredForTitle = 1270,
            GoogleOAuthError = 1271,
            GoogleOAuthNoIdTokenIncludedInResponse = 1275,
        }

        public override void LoginByDeviceId()
        {
            var request = new LoginWithDeviceIdRequest
            {
                DeviceId = engine.DeviceUniqueIdentifier,
                CreateAccount = true,
                GetAccountInfo = true,
            };
            BackendAccess.Call(engine, c => c.LoginWithDeviceId(request, OnLoginSuccess, OnLoginFailure), OnLoginFailure);
        }

        public override void LoginByGameService() { }

        public override void LinkToGameService() { }

        public override void UnlinkGameService()
        {
            BackendAccess.Call(engine, c => c.UnlinkGameServiceAccount(new UnlinkGameServiceAccountRequest(), OnUnlinked, OnUnlinkError), OnUnlinkError);
        }

        void OnUnlinked(UnlinkGameServiceAccountResult result)
        {
            Log.Info("PlayfabLogin: UnLink Result: " + Json.ToJson(result));
            OnUnlinkResult(true);
        }

        void OnUnlinkError(BackendError error)
        {
            Log.Warning("PlayfabLogin: UnLink Result: " + Json.ToJson(error));
            OnUnlinkResult(false);
        }
    }
}
