using Korvel.DeviceInput;
using Korvel.Scene;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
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
            // the more-games panel (its loader hears the login after the master data loader) and the share
            // notice sit above every screen and below the fade
            var promo = CrossPromoBuilder.Build(root).node;
            promo.SetSiblingIndex(fogNode.GetSiblingIndex());
            var notice = BuildShareNotice(root);
            notice.SetSiblingIndex(fogNode.GetSiblingIndex());
            var storeNotice = BuildStoreNotice(root);
            storeNotice.SetSiblingIndex(fogNode.GetSiblingIndex());

            // a wide window: the same design units as the screens' (1280 high), so the more-games panel fits
            var layout = ShapeLayout.On(root);
            layout.WhenWide(size => scaler.referenceResolution = size);
            layout.AddSwitchListener(wide => { if (!wide) scaler.referenceResolution = Theme.DesignMin; });
            return root;
        }

        static Node BuildShareNotice(Node root)
        {
            var c = GameContent.Shared;
            var toast = root.Pinned("ShareNotice", new System.Numerics.Vector2(0.5f, 0f), 360, 90, 0, 220);
            var group = toast.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            toast.Child("Shadow", 400, 130, 0, -6).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            toast.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.Fog.WithAlpha(0.92f), ImageType.Sliced).pixelsPerUnitMultiplier = 1.4f;
            var icon = toast.Child("Icon", 40, 40, -120, 0).Picture(c.Sprite(SpriteNames.IconCheck), Theme.ButtonGreen);
            icon.preserveAspect = true;
            var label = toast.Child("Label", 240, 60, 24, 0).Label(ShareNotice.TEXT, 32, Theme.TextLight, bold: true);
            label.bestFit = true;
            var notice = new Node(root.Engine, "ShareNoticeManager", root).AddComponent<ShareNotice>();
            notice.group = group;
            notice.label = label;
            notice.icon = icon;
            notice.leaderboardIcon = c.Sprite(SpriteNames.IconTrophy);
            notice.leaderboardIconColor = Theme.Gold;
            toast.SetActive(false);
            return toast;
        }

        /// <summary>The notice that progress cannot be saved: the share notice's style, wider, near the top.</summary>
        static Node BuildStoreNotice(Node root)
        {
            var c = GameContent.Shared;
            var toast = root.Pinned("StoreNotice", new System.Numerics.Vector2(0.5f, 1f), 640, 170, 0, -170);
            var group = toast.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            toast.Child("Shadow", 680, 210, 0, -6).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            toast.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.Fog.WithAlpha(0.94f), ImageType.Sliced).pixelsPerUnitMultiplier = 1.4f;
            toast.Child("Stripe", 10, 130, -300, 0).Picture(c.Sprite(SpriteNames.Panel), Theme.ButtonOrange, ImageType.Sliced);
            var title = toast.Child("Title", 560, 48, 10, 46).Label(StoreNotice.TITLE, 32, Theme.Gold, bold: true);
            title.bestFit = true;
            title.wrap = false;
            var reason = toast.Child("Reason", 560, 84, 10, -20).Label("", 24, Theme.TextLight);
            reason.bestFit = true;
            var notice = new Node(root.Engine, "StoreNoticeManager", root).AddComponent<StoreNotice>();
            notice.group = group;
            notice.title = title;
            notice.reason = reason;
            toast.SetActive(false);
            return toast;
        }
    }
}
