using Korvel.Playfab;
using Loom;
using Tessaloom.Game.Backend;
using Tessaloom.Game.Remote;
using Tessaloom.Game.Services;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The app-wide online components: the backend login with its platform objects, the leaderboards,
    /// the display-name check and the social manager. Each sits on its own node under the app-wide root,
    /// so a second copy that loses the first-instance-wins race takes only its own node with it.
    /// </summary>
    public static class OnlineServices
    {
        /// <summary>The game's title on the backend service (the title the service seeds).</summary>
        public const string TitleId = "tessaloom";

        public static void Build(Node root)
        {
            var e = root.Engine;

            var loginNode = new Node(e, "PlayfabLogin", root);
            var android = loginNode.AddComponent<PlayfabLoginAndroid>();
            var ios = loginNode.AddComponent<PlayfabLoginIos>();
            var login = loginNode.AddComponent<PlayfabLogin>();
            login.playfabId = TitleId;
            login.platformAndroid = android;
            login.platformIos = ios;

            new Node(e, "PlayfabLeaderboard", root).AddComponent<PlayfabLeaderboard>().leaderboardUITemplate = LeaderboardScreen.Template;
            new Node(e, "VerifiedGames", root).AddComponent<VerifiedGames>();
            new Node(e, "PlayfabAccountInfoChecker", root).AddComponent<PlayfabAccountInfoChecker>();
            new Node(e, "BaseDataLoader", root).AddComponent<BaseDataLoader>();

            var socialNode = new Node(e, "SocialManager", root);
            var socialAndroid = socialNode.AddComponent<SocialAndroid>();
            socialNode.AddComponent<SocialManager>().socialAndroid = socialAndroid;
        }
    }
}
