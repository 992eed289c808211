using System;
using Loom;

namespace Tessaloom.Platform.Services
{
    /// <summary>
    /// An interstitial: a card over the whole window with the advertised app, a call to action (the
    /// network's click) and a close button that works once the ad has been on screen for a few seconds
    /// (it counts them down until then). The back key closes it once closing is allowed.
    /// </summary>
    public sealed class AdInterstitialCard : AdFullWindow
    {
        public float closeAfter;
        public Action onClosed;
        public Action onClick;
        public AdCreative creative;
        Button close;
        CanvasGroup closeGroup;
        Text countdown;
        string[] numbers;
        int shown = -1;

        public bool CanClose => shownSeconds >= closeAfter;
        public Button CloseButtonControl => close;

        public static AdInterstitialCard Show(AdOverlayLayer layer, AdArtKit art, AdNetworkStyle style, AdCreative c, float closeAfter, Action onClick, Action onClosed)
        {
            var root = MakeRoot(layer, "Interstitial " + style.DisplayName);
            var card = root.AddComponent<AdInterstitialCard>();
            card.closeAfter = closeAfter;
            card.onClick = onClick;
            card.onClosed = onClosed;
            card.creative = c;
            card.numbers = Numbers((int)Math.Ceiling(closeAfter) + 1);

            bool own = style.UsesAppColours;
            Backdrop(root, art, own ? c.Background.WithAlpha(0.97f) : style.Backdrop);
            var panel = AdOverlayLayer.At(root, "Card", 0.5f, 0.5f, 300, 470, 0, 6);
            AdOverlayLayer.Picture(AdOverlayLayer.Fill(panel, "Shadow", -24), art.Glow, new Color(0, 0, 0, 0.45f));
            Color face = own ? Color.Lerp(c.Background, Color.White, 0.08f) : style.Surface;
            AdOverlayLayer.Rounded(AdOverlayLayer.Fill(panel, "Face"), art.Panel, face, 18, raycast: true);

            // the hero: the app's picture in its colours, its icon below it
            var hero = AdOverlayLayer.Box(panel, "Hero", V(0, 1), V(1, 1), V(0.5f, 1), V(-16, 196), V(0, -8));
            AdOverlayLayer.Rounded(hero, art.Panel, own ? Color.Lerp(c.Background, c.Accent, 0.35f) : c.Background, 12);
            if (c.Picture != null) AdOverlayLayer.Picture(AdOverlayLayer.Fill(hero, "Picture", 6), c.Picture, Color.White).preserveAspect = true;
            else AdOverlayLayer.Picture(AdOverlayLayer.At(hero, "Glow", 0.5f, 0.5f, 230, 230), art.Glow, c.Accent.WithAlpha(0.55f));
            AdOverlayLayer.IconTile(AdOverlayLayer.At(hero, "Icon", 0.5f, 0f, 76, 76, 0, -4), art, c);
            var badge = AdOverlayLayer.Badge(hero, art, style, 0, 1, 22, -16, 1.35f);
            var cta = AdOverlayLayer.Box(panel, "Action", V(0.5f, 0), V(0.5f, 0), V(0.5f, 0), V(230, 50), V(0, 22));
            var ctaImg = AdOverlayLayer.Rounded(cta, art.Pill, style.Action, 18, raycast: true);
            AdOverlayLayer.Clickable(cta, ctaImg, AdOverlayLayer.OpensStorePage(cta, c, () => card.onClick?.Invoke()));
            Color closeFace = own ? c.TitleColor : Color.White;
            card.close = CloseButton(root, art, 1, 1, -28, -28, 36, closeFace, card.Close);
            card.closeGroup = card.close.node.AddComponent<CanvasGroup>();

            // the texts after every picture, in a layer of the card's rectangle
            Color title = own ? c.TitleColor : style.SurfaceText;
            Color line = own ? c.TextColor : style.SurfaceText.WithAlpha(0.72f);
            var texts = AdOverlayLayer.Mirror(root, panel, "CardTexts");
            AdOverlayLayer.BadgeLabels(AdOverlayLayer.Mirror(texts, hero, "HeroTexts"), badge, style, 1.35f);
            AdOverlayLayer.Label(AdOverlayLayer.Box(texts, "Title", V(0, 1), V(1, 1), V(0.5f, 1), V(-40, 34), V(0, -256)), c.Title, 24, title, bold: true);
            AdOverlayLayer.Label(AdOverlayLayer.Fill(AdOverlayLayer.Mirror(texts, cta, "ActionLabel"), "Text", 6), style.CallToAction, 20, style.ActionText, bold: true);
            var count = AdOverlayLayer.At(root, "Countdown", 1, 1, 36, 36, -28, -28);
            card.countdown = AdOverlayLayer.Label(count, "", 17, closeFace, bold: true);
            var tagline = AdOverlayLayer.Label(AdOverlayLayer.Box(texts, "Tagline", V(0, 1), V(1, 1), V(0.5f, 1), V(-48, 50), V(0, -294)), c.Tagline, 14, line);
            tagline.wrap = true;
            card.Refresh();
            card.Open(layer);
            return card;
        }

        protected internal override void Update()
        {
            if (IsFinished) return;
            Tick();
            Refresh();
        }

        /// <summary>Busy while the close button counts down; once it can be closed, only the player changes it.</summary>
        protected internal override double NextChangeIn => IsFinished || CanClose ? double.PositiveInfinity : 0;

        void Refresh()
        {
            bool can = CanClose;
            int left = can ? 0 : Math.Max(1, (int)Math.Ceiling(closeAfter - shownSeconds));
            if (left == shown) return;
            shown = left;
            close.interactable = can;
            closeGroup.alpha = can ? 1f : 0.35f;
            close.node.Find("Cross").SetActive(can);
            countdown.text = can ? "" : numbers[Math.Min(left, numbers.Length - 1)];
        }

        /// <summary>Closes the ad when closing is allowed (the close button, the back key).</summary>
        public void Close()
        {
            if (IsFinished || !CanClose) return;
            Finish();
            onClosed?.Invoke();
        }

        protected override void OnBackKey() => Close();
    }
}
