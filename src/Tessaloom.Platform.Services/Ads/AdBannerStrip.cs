using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// A banner as a network draws it: a strip across the window at its bottom (or top) edge with the
    /// advertised app's icon, name and line, a call to action and the "Ad" mark. A click anywhere on it is
    /// the network's click. It draws nothing per frame.
    /// </summary>
    public sealed class AdBannerStrip : Component
    {
        public AdCreative creative;
        public Action onClick;

        /// <summary>The widest a banner is drawn, in the layer's units: wider windows get it centred on their edge.</summary>
        public const float MaxWidth = 728f;

        protected internal override bool WantsUpdate => false;

        protected override void OnEnable() { engine.ScreenResized += Fit; Fit(); }
        protected override void OnDisable() => engine.ScreenResized -= Fit;

        void Fit()
        {
            float width = AdOverlayLayer.SizeFor(engine.ScreenWidth, engine.ScreenHeight).X;
            node.sizeDelta = new Vector2(Math.Min(0f, MaxWidth - width), node.sizeDelta.Y);
        }

        public static AdBannerStrip Show(AdOverlayLayer layer, AdArtKit art, AdNetworkStyle style, AdCreative c, AdPosition position, float height, Action onClick)
        {
            bool top = position == AdPosition.Top;
            float edge = top ? 1f : 0f;
            var root = AdOverlayLayer.Box(layer.Root, "Banner " + style.DisplayName, new Vector2(0, edge), new Vector2(1, edge), new Vector2(0.5f, edge), new Vector2(0, height), Vector2.Zero);
            // under every full-window ad: a banner that refreshes while a video plays must not cover it
            root.SetAsFirstSibling();
            var strip = root.AddComponent<AdBannerStrip>();
            strip.creative = c;
            strip.onClick = onClick;

            Color surface = style.UsesAppColours ? c.Background : style.Surface;
            Color text = style.UsesAppColours ? c.TitleColor : style.SurfaceText;
            Color soft = style.UsesAppColours ? c.TextColor : style.SurfaceText.WithAlpha(0.7f);
            var bg = AdOverlayLayer.Picture(root, art.White, surface, raycast: true);
            AdOverlayLayer.Clickable(root, bg, AdOverlayLayer.OpensStorePage(root, c, () => strip.onClick?.Invoke())).keyboardFocus = false; // a keyboard player is never sent to an ad
            // a hairline on the edge that meets the game, so the strip reads as lying over it
            var line = AdOverlayLayer.Box(root, "Edge", new Vector2(0, 1 - edge), new Vector2(1, 1 - edge), new Vector2(0.5f, 1 - edge), new Vector2(0, 1.5f), Vector2.Zero);
            AdOverlayLayer.Picture(line, art.White, new Color(0, 0, 0, 0.25f));

            float icon = height - 12;
            var iconNode = AdOverlayLayer.Box(root, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(icon, icon), new Vector2(8, 0));
            AdOverlayLayer.IconTile(iconNode, art, c);
            var cta = AdOverlayLayer.Box(root, "Action", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(76, height * 0.56f), new Vector2(-8, 0));
            AdOverlayLayer.Rounded(cta, art.Pill, style.Action, height * 0.2f);
            var badge = AdOverlayLayer.Badge(root, art, style, 0, 1, 4 + 11, -8, 0.85f);

            // the texts after every picture: the pictures draw in one batch
            float left = 8 + icon + 8, right = 92;
            var title = AdOverlayLayer.Box(root, "Title", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-(left + right), height * 0.36f), new Vector2((left - right) / 2, height * 0.17f));
            AdOverlayLayer.Label(title, c.Title, height * 0.32f, text, bold: true, align: TextAnchor.MiddleLeft);
            AdOverlayLayer.Label(AdOverlayLayer.Fill(AdOverlayLayer.Mirror(root, cta, "ActionLabel"), "Text", 3), style.CallToAction, height * 0.24f, style.ActionText, bold: true);
            AdOverlayLayer.BadgeLabels(root, badge, style, 0.85f, withName: false);
            var line2 = AdOverlayLayer.Box(root, "Tagline", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-(left + right), height * 0.3f), new Vector2((left - right) / 2, -height * 0.19f));
            var tagline = AdOverlayLayer.Label(line2, c.Tagline, height * 0.22f, soft, align: TextAnchor.MiddleLeft);
            tagline.wrap = false;
            return strip;
        }
    }
}
