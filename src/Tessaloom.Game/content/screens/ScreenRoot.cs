using Loom;
using KorvelUtils.UI;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>The root of every screen: tagged, scaled to the portrait design, with the game's background.</summary>
    public static class ScreenRoot
    {
        public const string Tag = "scene_root";

        public static Node Make(Engine e, string name, int sortingOrder = 0)
        {
            var root = Scaled(e, name, sortingOrder);
            root.tag = Tag;
            return root;
        }

        /// <summary>A root scaled to the portrait design like every screen's, but no screen of its own (an overlay page).</summary>
        public static Node Scaled(Engine e, string name, int sortingOrder)
        {
            var root = new Node(e, name);
            root.AddComponent<Loom.Canvas>().sortingOrder = sortingOrder;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.matchWidthOrHeight = 0.5f;
            scaler.referenceResolution = CanvasScalerSetup.ReferenceFor(e.ScreenWidth, e.ScreenHeight, Theme.DesignMin, Theme.DesignMax);
            var setup = root.AddComponent<CanvasScalerSetup>();
            setup.sizeMin = Theme.DesignMin;
            setup.sizeMax = Theme.DesignMax;
            return root;
        }

        /// <summary>The background gradient and its faint pattern, filling the root.</summary>
        public static void Background(Node root, GameContent c)
        {
            var bg = root.Fill("Background");
            bg.Picture(c.Sprite(SpriteNames.BackgroundGradient), Theme.BackgroundTop);
            var pattern = root.Fill("Pattern");
            var img = pattern.Picture(c.Sprite(SpriteNames.BackgroundPattern), Theme.Pattern, ImageType.Tiled);
            img.pixelsPerUnitMultiplier = 1f;
        }
    }
}
