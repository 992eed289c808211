using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// Where the ad networks draw: a screen root above everything of the game (the fade cover included),
    /// laid out in phone units (a 360 x 640 portrait phone, fitted into the window), kept across screen
    /// changes. Made the first time an ad is shown, one per engine.
    /// </summary>
    public sealed class AdOverlayLayer
    {
        public const int SortingOrder = 2000;
        public static readonly Vector2 Reference = new Vector2(360, 640);

        public readonly Node Root;
        int fullWindow;

        readonly CanvasScaler scaler;

        AdOverlayLayer(Engine engine)
        {
            Root = new Node(engine, "AdOverlays");
            Root.AddComponent<Canvas>().sortingOrder = SortingOrder;
            scaler = Root.AddComponent<CanvasScaler>();
            scaler.referenceResolution = Reference;
            Fit(engine);
            engine.ScreenResized += () => { if (Root.IsAlive) Fit(engine); };
            Root.SurviveScreenChanges();
        }

        /// <summary>The phone's 360 x 640 always fits the window: by width in narrow windows, by height in wide ones.</summary>
        void Fit(Engine engine) =>
            scaler.matchWidthOrHeight = engine.ScreenWidth * Reference.Y < engine.ScreenHeight * Reference.X ? 0f : 1f;

        /// <summary>The layer's size in its units in a window of this size.</summary>
        public static Vector2 SizeFor(int width, int height)
        {
            width = Math.Max(1, width); height = Math.Max(1, height);
            return width * Reference.Y < height * Reference.X
                ? new Vector2(Reference.X, Reference.X * height / width)
                : new Vector2(Reference.Y * width / height, Reference.Y);
        }

        /// <summary>The engine's layer, made on first use.</summary>
        public static AdOverlayLayer For(Engine engine)
        {
            var layer = engine.Services.Get<AdOverlayLayer>();
            if (layer != null && layer.Root.IsAlive) return layer;
            layer = new AdOverlayLayer(engine);
            engine.Services.Register(layer);
            return layer;
        }

        /// <summary>True while an interstitial or a video covers the window.</summary>
        public bool FullWindowShowing => fullWindow > 0;

        internal void FullWindowOpened() => fullWindow++;
        internal void FullWindowClosed() => fullWindow = Math.Max(0, fullWindow - 1);

        // ---- layout helpers ---------------------------------------------------------------------------

        internal static Node Box(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
        {
            var n = new Node(parent.Engine, name, parent);
            n.SetAnchors(anchorMin, anchorMax);
            n.pivot = pivot;
            n.sizeDelta = size;
            n.anchoredPosition = position;
            return n;
        }

        /// <summary>A child of a given size, centred on a point of the parent (0..1 on each axis) plus an offset.</summary>
        internal static Node At(Node parent, string name, float ax, float ay, float width, float height, float x = 0, float y = 0)
        {
            var a = new Vector2(ax, ay);
            return Box(parent, name, a, a, new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(x, y));
        }

        internal static Node Fill(Node parent, string name, float inset = 0)
        {
            return Box(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-2 * inset, -2 * inset), Vector2.Zero);
        }

        internal static Image Picture(Node n, Sprite sprite, Color color, bool raycast = false, ImageType type = ImageType.Simple)
        {
            var img = n.AddComponent<Image>();
            img.sprite = sprite;
            img.color = color;
            img.raycastTarget = raycast;
            img.type = type;
            return img;
        }

        /// <summary>A nine-sliced picture whose corners take <paramref name="corner"/> units, whatever the sprite's pixels.</summary>
        internal static Image Rounded(Node n, Sprite sprite, Color color, float corner, bool raycast = false)
        {
            var img = Picture(n, sprite, color, raycast, ImageType.Sliced);
            float border = sprite != null && sprite.border.X > 0 ? sprite.border.X : 1f;
            img.pixelsPerUnitMultiplier = border / Math.Max(0.5f, corner);
            return img;
        }

        internal static Text Label(Node n, string text, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = n.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.bold = bold;
            t.alignment = align;
            t.bestFit = true;
            t.minSize = Math.Min(8f, size);
            return t;
        }

        /// <summary>A click on an ad opens the advertised app's store page, as the networks do, then tells the game.</summary>
        internal static Action OpensStorePage(Node n, AdCreative c, Action then) => () =>
        {
            if (!string.IsNullOrEmpty(c?.StorePage)) n.Engine.System.OpenUrl(c.StorePage);
            then?.Invoke();
        };

        internal static Button Clickable(Node n, Image target, Action onClick)
        {
            var b = n.AddComponent<Button>();
            b.targetGraphic = target;
            if (onClick != null) b.onClick.Add(onClick);
            return b;
        }

        /// <summary>An app's icon: its emblem on a rounded tile of its icon colour.</summary>
        internal static Node IconTile(Node n, AdArtKit art, AdCreative c)
        {
            float size = Math.Min(n.sizeDelta.X, n.sizeDelta.Y);
            Rounded(n, art.Panel, c.Accent, size * 0.22f);
            Picture(Fill(n, "Emblem", size * 0.08f), c.Icon, Color.White).preserveAspect = true;
            return n;
        }

        /// <summary>
        /// A node with the same rectangle as <paramref name="like"/> (same anchors, pivot, size, position),
        /// under another parent of the same rectangle: texts go into a layer drawn after every picture of an
        /// ad, so the pictures draw as one batch and the texts after them.
        /// </summary>
        internal static Node Mirror(Node parent, Node like, string name = null)
        {
            var n = new Node(parent.Engine, name ?? like.name, parent);
            n.SetAnchors(like.anchorMin, like.anchorMax);
            n.pivot = like.pivot;
            n.sizeDelta = like.sizeDelta;
            n.anchoredPosition = like.anchoredPosition;
            n.localScale = like.localScale;
            return n;
        }

        /// <summary>The small "Ad" mark every ad carries (its picture; the letters come with <see cref="BadgeLabels"/>).</summary>
        internal static Node Badge(Node parent, AdArtKit art, AdNetworkStyle style, float ax, float ay, float x, float y, float scale = 1f)
        {
            var badge = At(parent, "AdBadge", ax, ay, 22 * scale, 13 * scale, x, y);
            Rounded(badge, art.Panel, style.Badge, 4 * scale);
            return badge;
        }

        /// <summary>The letters of a badge, in a text layer whose rectangle is the badge's parent's; with the network's name beside it.</summary>
        internal static void BadgeLabels(Node textLayer, Node badge, AdNetworkStyle style, float scale = 1f, bool withName = true)
        {
            Label(Mirror(textLayer, badge), "Ad", 9 * scale, style.BadgeText, bold: true);
            if (!withName) return;
            var name = Box(textLayer, "Network", badge.anchorMin, badge.anchorMax, new Vector2(0f, 0.5f), new Vector2(90 * scale, 13 * scale), badge.anchoredPosition + new Vector2(14 * scale, 0));
            var t = Label(name, style.DisplayName, 8 * scale, style.Badge, bold: true, align: TextAnchor.MiddleLeft);
            t.shadowOffset = Vector2.Zero;
        }
    }
}
