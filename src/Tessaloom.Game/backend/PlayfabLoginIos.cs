namespace Korvel.Playfab
{
    /// <summary>The other platform's object: held by the login component, never asked to log in.</summary>
    public class PlayfabLoginIos : PlayfabLoginBasePlatform
    {
        public enum LinkGameCenterErrorCode
        {
            AccountAlreadyLinked = 1011,
            LinkedAccountAlreadyClaimed = 1012,
        }

        public override void LoginByDeviceId() { }

        public override void LoginByGameService() { }

        public override void LinkToGameService() { }

        public override void UnlinkGameService() { }
    }
}
