/*
 * Builds the cross-promotion panel in code and returns the controller that runs it. Build lays out
 * the fog, panel, card row, arrows and play button, then connects the scroll components, the data
 * loader and the scroller to each other through their fields. It makes no cards itself: BuildCell
 * is handed to the scroller as a template, along with the banner and icon of each app id the game
 * has pictures for. The controller and loader sit outside the panel, so hiding the panel does not
 * deactivate their nodes.
 */
using System.Collections.Generic;
using System.Numerics;
using Korvel.CrossPr;
using KorvelUtils.UI;
using Loom;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The more-games panel, app-wide: a fog, and a panel with a title, a close button, a snapping row of app
    /// cards (one in view, arrows at the sides, the wheel steps a card) and the play button. Built hidden.
    /// </summary>
    public static class CrossPromoBuilder
    {
        public const float PanelWidth = 640, PanelHeight = 960;
        /// <summary>
        /// The card size is also the size of the viewport, the content and the scroll step. These
        /// must stay equal for one step to move exactly one card and for the mask to show just one.
        /// </summary>
        public const float CardWidth = 540, CardHeight = 600;
        /// <summary>This game's own id among the maker's apps.</summary>
        public const int MyAppId = 1;

        /// <summary>
        /// The controller sits on the holder node, so a caller can move the whole panel among its
        /// siblings through the returned component's node. AppServices does this to keep it below
        /// the fade.
        /// </summary>
        public static CrossPrController Build(Node appRoot)
        {
            var c = GameContent.Shared;
            var e = appRoot.Engine;
            var holder = appRoot.Fill("CrossPromo");

            var fogNode = holder.Fill("Fog");
            var fog = fogNode.Picture(c.Sprite(SpriteNames.White), Theme.Fog.WithAlpha(0f), raycast: true);
            // The fog is transparent at first but still a raycast target, so its node starts
            // inactive; otherwise an unseen picture would cover the screen.
            fogNode.SetActive(false);

            var panel = holder.Child("Panel", PanelWidth, PanelHeight);
            panel.Child("Shadow", PanelWidth + 80, PanelHeight + 80, 0, -14).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            panel.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.DialogPanel, ImageType.Sliced, raycast: true);
            panel.Fill("Rim", 4, 4, 4, 4).Picture(c.Sprite(SpriteNames.PanelOutline), Theme.TextLight.WithAlpha(0.12f), ImageType.Sliced);
            var title = panel.Pinned("Title", new Vector2(0.5f, 1f), 440, 80, 0, -64, Ui.Middle).Label("MORE GAMES", 50, Theme.TextLight, bold: true);
            title.shadowOffset = new Vector2(0, -4);
            title.bestFit = true;
            var close = GameScreenBuilder.RoundButton(panel.Pinned("Close", new Vector2(1f, 1f), 88, 88, -56, -64, Ui.Middle), c, SpriteNames.IconClose, Theme.ButtonMuted);

            // the row of cards
            var view = panel.Child("Apps", CardWidth, CardHeight, 0, 20);
            var viewport = view.Fill("Viewport");
            // Clips the cards to the viewport, hiding the neighbours of the one in view.
            viewport.AddComponent<RectMask>();
            viewport.HitArea();
            var content = viewport.Child("Content", CardWidth, CardHeight);
            var scroll = view.AddComponent<ScrollRectExtend>();
            scroll.viewport = viewport;
            scroll.content = content;
            scroll.horizontal = true;
            scroll.vertical = false;
            scroll.scrollSensitivity = 0f; // the wheel steps whole cards instead
            var controller = view.AddComponent<ScrollRectController>();
            controller.mCellSize = new Vector2(CardWidth, CardHeight);
            view.AddComponent<ScrollWheelPager>();
            var layout = view.AddComponent<ScrollRectEditorSupport>();

            // The arrows' centres are at -264 and 264, just inside the card row's edges at 270. At
            // 76 wide they reach 302, still within the panel's half width of 320.
            var back = GameScreenBuilder.RoundButton(panel.Child("Back", 76, 76, -CardWidth / 2 + 6, 20), c, SpriteNames.IconArrowLeft, Theme.ButtonBlue);
            var next = GameScreenBuilder.RoundButton(panel.Child("Next", 76, 76, CardWidth / 2 - 6, 20), c, SpriteNames.IconArrowRight, Theme.ButtonBlue);
            back.onClick.Add(controller.ScrollBack);
            next.onClick.Add(controller.ScrollNext);
            controller.mBackArrow = back.node;
            controller.mNextArrow = next.node;
            // Both arrows start hidden. The controller has been given their nodes, and nothing in
            // this method shows them again.
            back.node.SetActive(false);
            next.node.SetActive(false);

            var play = GameScreenBuilder.WideButton(panel.Pinned("Play", new Vector2(0.5f, 0f), 420, 120, 0, 100, Ui.Middle), c, "PLAY NOW", Theme.ButtonGreen, SpriteNames.IconPlay);

            var loaderNode = new Node(e, "CrossPrDataLoader", holder);
            var loader = loaderNode.AddComponent<CrossPrDataLoader>();
            // The same id makes AdArt.PromotedApps skip this game, so it is kept in one constant.
            loader.MY_APP_ID = MyAppId;

            var scroller = view.AddComponent<CrossPrScroller>();
            scroller.cellTemplate = new Template<CrossPrCell>(BuildCell);
            scroller.contentRoot = content;
            scroller.scrollEditor = layout;
            // Pictures are matched to apps by id. PromoPainter.AppIds is also the list AdArt
            // filters by, so an app without pictures there is left out of the simulated ads too.
            foreach (int id in PromoPainter.AppIds)
                scroller.listAppRes.Add(new AppRes { appId = id, bannerSprite = c.Sprite(SpriteNames.PromoBanner(id)), iconSprite = c.Sprite(SpriteNames.PromoIcon(id)) });
            // Called once the viewport, content and cell size are set; keep it after them.
            layout.SetupAll(true);

            var cross = holder.AddComponent<CrossPrController>();
            cross.fog = fog;
            cross.root = panel;
            cross.screenRect = holder;
            cross.closeBtn = close;
            cross.playGameBtn = play;
            cross.dataLoader = loader;
            cross.scroller = scroller;
            // Hidden last, when every part is connected. The holder stays active.
            panel.SetActive(false);
            return cross;
        }

        /// <summary>One app's card: its colour, banner, icon on its own colour, name and short text.</summary>
        static CrossPrCell BuildCell(Node parent)
        {
            // Everything that depends on the app starts empty or white here: no banner or icon
            // sprite, empty texts, white backgrounds. The cell's fields are the handles for
            // filling them in later.
            var c = GameContent.Shared;
            var card = parent.Child("AppCard", CardWidth, CardHeight);
            var cell = card.AddComponent<CrossPrCell>();
            var inner = card.Fill("Card", 14, 14, 14, 14);
            cell.bg = inner.Fill("Background").Picture(c.Sprite(SpriteNames.Panel), Color.White, ImageType.Sliced);
            // The banner is 480 by 240, twice as wide as high. The 14 margins leave the inner card
            // 512 wide, so 16 remains on each side, equal to the gap above.
            var bannerNode = inner.Pinned("Banner", new Vector2(0.5f, 1f), CardWidth - 60, (CardWidth - 60) / 2, 0, -16, new Vector2(0.5f, 1f));
            cell.banner = bannerNode.Picture(null);
            // Overlaps the banner on purpose of layout: the banner ends 30 above the inner card's
            // centre and this frame reaches 76, so it must be created after the banner to be drawn
            // over it.
            var iconFrame = inner.Child("IconFrame", 132, 132, -150, 10);
            iconFrame.Child("Shadow", 168, 168, 0, -6).Picture(c.Sprite(SpriteNames.SoftShadow), new Color(1, 1, 1, 0.6f), ImageType.Sliced);
            cell.iconBg = iconFrame.Fill("Back").Picture(c.Sprite(SpriteNames.Panel), Color.White, ImageType.Sliced);
            cell.iconBg.pixelsPerUnitMultiplier = 1.6f;
            cell.icon = iconFrame.Child("Icon", 108, 108).Picture(null);
            cell.icon.preserveAspect = true;
            // Spans -70 to 230 across, starting 14 to the right of the icon frame, and its top at
            // 18 stays under the banner. Long names shrink from 38, but not below 22.
            cell.title = inner.Child("Title", 300, 96, 80, -30).Label("", 38, Color.Black, bold: true, align: TextAnchor.MiddleLeft);
            cell.title.bestFit = true;
            cell.title.minSize = 22;
            cell.infoText = inner.Child("Info", CardWidth - 100, 120, 0, -150).Label("", 30, Color.Black);
            cell.infoText.bestFit = true;
            cell.infoText.minSize = 18;
            return cell;
        }
    }
}
