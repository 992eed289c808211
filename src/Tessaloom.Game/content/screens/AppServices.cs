using Korvel.DeviceInput;
using Korvel.Scene;
using Loom;

namespace Tessaloom.Content
{
    /// <summary>
    /// The app-wide components that live for the whole run: screen changes with their fade cover, the
    /// back key, the online components and advertising. Every screen asks for them, so any screen can be opened first (tests open the game screen
    /// directly); once they exist they are reused.
    /// </summary>
    public static class AppServices
    {
        public const string RootName = "AppServices";
        /// <summary>Drawn above every screen, so the fade covers everything.</summary>
        public const int SortingOrder = 1000;

        public static Node Build(Engine e)
        {
            if (GameManager.Instance != null && GameManager.Instance.IsAlive) return GameManager.Instance.node.Root;
            var root = new Node(e, RootName);
            root.AddComponent<Loom.Canvas>().sortingOrder = SortingOrder;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.referenceResolution = Theme.DesignMin;

            var managers = new Node(e, "GameManager", root);
            var loader = managers.AddComponent<BaseSceneLoadManager>();
            var fogNode = root.Fill("Fade");
            var fog = fogNode.Picture(null, Theme.Fog.WithAlpha(0f), raycast: true);
            fogNode.SetActive(false);
            var fade = fogNode.AddComponent<FadeLoad>();
            fade.fog = fog;
            loader.fadeLoad = fade;
            managers.AddComponent<GameManager>().sceneLoadManager = loader;

            new Node(e, "BackPressEvent", root).AddComponent<BackPressEvent>();
            OnlineServices.Build(root);
            AdsServices.Build(root);
            return root;
        }
    }
}
