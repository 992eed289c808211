using System.Collections.Generic;
using System.Numerics;
using Korvel.Playfab;
using KorvelUtils.UI;
using Loom;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The leaderboard screen's node tree: a full-screen page over whatever screen is open, with the title and
    /// close button, a bar with the tab drop-down and the name button (it slides away under the title while
    /// the list scrolls on, and back when it scrolls back), the list (three medal rows, then the recycled rows)
    /// in a masked scroll view, the loading text, and the player's own cell at the bottom. It survives screen
    /// changes; the leaderboard component makes it on its first opening.
    /// </summary>
    public static class LeaderboardScreen
    {
        public const string Name = "Leaderboard";
        /// <summary>Above every screen and its dialogs, below the fade cover of screen changes.</summary>
        public const int SortingOrder = 600;
        public const float TitleHeight = 130f, BarHeight = 100f, PlayerCellHeight = 150f;
        public const float MedalRowHeight = 112f, NormalRowHeight = 96f;
        /// <summary>Room kept free at the bottom edge for an ad banner strip.</summary>
        public const float BannerRoom = 110f;
        public static readonly string[] TabLabels = { "TODAY", "THIS WEEK", "ALL TIME" };

        /// <summary>A template of its own for every user (a template counts what it made).</summary>
        public static Template<PlayfabLeaderboardUI> Template => new Template<PlayfabLeaderboardUI>(_ => Build());

        static readonly Color RowColor = new Color(1f, 1f, 1f, 0.06f);
        static readonly Color Silver = Color.Hex("#D8E1F0");
        static readonly Color Bronze = Color.Hex("#E39A5B");

        static PlayfabLeaderboardUI Build()
        {
            var c = GameContent.Shared;
            var e = Engine.Current;
            var root = ScreenRoot.Scaled(e, Name, SortingOrder);
            root.SurviveScreenChanges();
            root.SetActive(false);

            // the page: it takes every touch, so the screen below stays still
            var bg = root.Fill("Background");
            bg.Picture(c.Sprite(SpriteNames.BackgroundGradient), Theme.BackgroundTop, raycast: true);
            root.Fill("Pattern").Picture(c.Sprite(SpriteNames.BackgroundPattern), Theme.Pattern, ImageType.Tiled).pixelsPerUnitMultiplier = 1f;

            // the list
            var view = root.Fill("List", 0, BannerRoom + PlayerCellHeight + 40f, 0, TitleHeight);
            view.HitArea();
            var mask = view.AddComponent<RectMask>();
            var scroll = view.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.vertical = true;
            scroll.viewport = view;
            var content = new Node(e, "Content", view);
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, 600f);
            content.anchoredPosition = Vector2.Zero;
            scroll.content = content;

            var body = new Node(e, "Body", content);
            body.anchorMin = new Vector2(0f, 1f);
            body.anchorMax = new Vector2(1f, 1f);
            body.pivot = new Vector2(0.5f, 1f);
            body.sizeDelta = new Vector2(-40f, 400f);
            body.anchoredPosition = new Vector2(0f, -(BarHeight + 10f));
            var bodyImage = body.Picture(c.Sprite(SpriteNames.Panel), Theme.BoardPanel, ImageType.Sliced);

            var scroller = root.AddComponent<PlayfabLeaderboardScroller>();
            scroller.scrollRect = scroll;
            scroller.contentRoot = content;
            scroller.bodyBackground = bodyImage;
            var medalColours = new[] { Theme.Gold, Silver, Bronze };
            for (int i = 0; i < 3; i++)
            {
                var cell = MedalCell(body, c, i, medalColours[i]);
                cell.node.SetActive(false);
                scroller.topThreeCells[i] = cell;
            }
            var normalRoot = new Node(e, "Rows", body);
            normalRoot.anchorMin = new Vector2(0f, 1f);
            normalRoot.anchorMax = new Vector2(1f, 1f);
            normalRoot.pivot = new Vector2(0.5f, 1f);
            normalRoot.sizeDelta = new Vector2(0f, 10f);
            normalRoot.anchoredPosition = new Vector2(0f, -(16f + 3f * MedalRowHeight + 8f));
            scroller.normalCellRoot = normalRoot;
            scroller.normalCellHeight = NormalRowHeight;
            scroller.cellTemplate = new Template<PlayfabLeaderboardUICell>(parent => NormalCell(parent, c));

            // the bar with the tabs and the name button: drawn over the list, under the title
            // (the scroller moves the bar's y between 0, its place under the title, and 100 units above it)
            var barPlace = root.Pinned("SettingBarPlace", new Vector2(0.5f, 1f), 720f, BarHeight, 0f, -TitleHeight, new Vector2(0.5f, 1f));
            var bar = barPlace.Child("SettingBar", 720f, BarHeight);
            mask.below = bar; // no row shows through the bar, wherever it has slid
            bar.Fill("Back").Picture(c.Sprite(SpriteNames.White), Theme.BackgroundTop.WithAlpha(0.92f), raycast: true);
            var dropNode = bar.Child("Tabs", 380f, 76f, -140f, 0f);
            var dropFace = dropNode.Picture(c.Sprite(SpriteNames.Button), Theme.ButtonBlue, ImageType.Sliced, raycast: true);
            dropFace.pixelsPerUnitMultiplier = 1.3f;
            var caption = dropNode.Fill("Caption", 24f, 4f, 64f, 0f).Label(TabLabels[0], 32f, Color.White, bold: true, align: TextAnchor.MiddleLeft);
            caption.shadowOffset = new Vector2(0f, -2f);
            var arrow = dropNode.Pinned("Arrow", new Vector2(1f, 0.5f), 34f, 34f, -30f, 2f, Ui.Middle);
            arrow.Picture(c.Sprite(SpriteNames.IconArrowRight)).preserveAspect = true;
            arrow.localEulerAngles = new Vector3(0f, 0f, -90f);
            var drop = dropNode.AddComponent<Dropdown>();
            drop.captionText = caption;
            drop.options.AddRange(TabLabels);
            drop.listSprite = c.Sprite(SpriteNames.Panel);
            drop.listColor = Theme.DialogPanel;
            drop.itemSprite = c.Sprite(SpriteNames.Button);
            drop.itemHeight = 76f;
            drop.fontSize = 30f;
            drop.highlightColor = new Color(1f, 1f, 1f, 0.16f);
            drop.selectedTextColor = Theme.Gold;
            drop.RefreshShownValue();
            var edit = GameScreenBuilder.WideButton(bar.Child("EditName", 250f, 76f, 200f, 0f), c, "NAME", Theme.ButtonOrange, SpriteNames.IconEdit);

            // the title, over the bar when the bar slides up
            var title = root.Pinned("Title", new Vector2(0.5f, 1f), 720f, TitleHeight, 0f, 0f, new Vector2(0.5f, 1f));
            title.Fill("Back").Picture(c.Sprite(SpriteNames.BackgroundGradient), Theme.BackgroundTop, raycast: true);
            title.Child("Trophy", 64f, 64f, -230f, 14f).Picture(c.Sprite(SpriteNames.IconTrophy), Theme.Gold).preserveAspect = true;
            var heading = title.Child("Heading", 400f, 64f, 20f, 14f).Label("LEADERBOARD", 48f, Theme.TextLight, bold: true);
            heading.shadowOffset = new Vector2(0f, -4f);
            heading.bestFit = true;
            var resets = title.Child("Resets", 470f, 36f, 20f, -38f).Label("", 26f, Theme.Gold, bold: true);
            resets.bestFit = true;
            resets.minSize = 18;
            var close = GameScreenBuilder.RoundButton(title.Pinned("Close", new Vector2(1f, 0.5f), 88f, 88f, -30f, -4f, new Vector2(1f, 0.5f)), c, SpriteNames.IconClose, Theme.ButtonOrange);

            // the loading text, just above the player's cell
            var loadingNode = root.Pinned("Loading", new Vector2(0.5f, 0f), 400f, 50f, 0f, BannerRoom + PlayerCellHeight + 50f, Ui.Middle);
            var loadingText = loadingNode.Label("Loading", 30f, Theme.TextSoft, bold: true);
            var loading = loadingNode.AddComponent<PlayfabLeaderboardLoading>();
            loading.loadingText = loadingText;
            loading.listString = new List<string> { "Loading", "Loading .", "Loading . .", "Loading . . ." };
            loadingNode.SetActive(false);
            scroller.loadingText = loadingNode;
            scroller.settingBar = bar;

            // what an empty board says, in place of the list
            var noteNode = root.Pinned("EmptyNote", new Vector2(0.5f, 1f), 600f, 140f, 0f, -(TitleHeight + BarHeight + 60f), new Vector2(0.5f, 1f));
            var note = noteNode.Label(PlayfabLeaderboardUI.EmptyNotes[0], 36f, Theme.TextSoft, bold: true);
            note.bestFit = true;
            note.minSize = 20;
            noteNode.SetActive(false);

            // the player's own cell
            var mine = root.Pinned("PlayerCell", new Vector2(0.5f, 0f), 680f, PlayerCellHeight - 20f, 0f, BannerRoom + 20f, new Vector2(0.5f, 0f));
            mine.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.DialogPanel, ImageType.Sliced);
            mine.Fill("Rim", 3, 3, 3, 3).Picture(c.Sprite(SpriteNames.PanelOutline), Theme.Gold.WithAlpha(0.8f), ImageType.Sliced);
            var playerCell = mine.AddComponent<PlayfabLeaderboardUICell>();
            playerCell.positionText = mine.Pinned("Position", new Vector2(0f, 0.5f), 140f, 80f, 20f, 0f, new Vector2(0f, 0.5f)).Label("***", 44f, Theme.Gold, bold: true);
            playerCell.positionText.bestFit = true;
            playerCell.nameText = mine.Pinned("Name", new Vector2(0f, 0.5f), 230f, 60f, 170f, 0f, new Vector2(0f, 0.5f)).Label("YOU", 36f, Theme.TextLight, bold: true, align: TextAnchor.MiddleLeft);
            OneLineName(playerCell.nameText, 24f);
            playerCell.scoreText = mine.Pinned("Score", new Vector2(1f, 0.5f), 260f, 70f, -30f, 0f, new Vector2(1f, 0.5f)).Label("0", 44f, Theme.TextLight, bold: true, align: TextAnchor.MiddleRight);
            playerCell.scoreText.bestFit = true;
            playerCell.watchButton = WatchButton(mine, c, -20f);
            playerCell.watchRoom = 90f;

            // a wide window: the list is a column as wide as the title and the bar, in the middle
            ShapeLayout.On(root).Keep(view).WhenWide(_ =>
            {
                view.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
                view.sizeDelta = new Vector2(720f, view.sizeDelta.Y);
            });

            var ui = root.AddComponent<PlayfabLeaderboardUI>();
            ui.dropDown = drop;
            ui.resetText = resets;
            ui.noteText = note;
            ui.scroller = scroller;
            ui.playerCell = playerCell;
            ui.closeButton = close;
            ui.editNameButton = edit;
            ui.typeNameUITemplate = NameDialog.Template;
            ui.typeNameUIParent = root;
            ui.watchReplay = (answer, shownName) =>
            {
                if (!ReplayGame.TryRead(answer, out var game, out string problem)) return problem;
                ReplayScreen.Open(root, game, shownName);
                return null;
            };
            var noticeIcon = c.Sprite(SpriteNames.IconPlay);
            ui.notice = text =>
            {
                var toast = e.FindComponent<ShareNotice>();
                if (toast != null) toast.Say(text, noticeIcon, Theme.ButtonGreen);
            };
            return ui;
        }

        /// <summary>A name stays on one line: drawn smaller down to a readable size, then cut with an ellipsis.</summary>
        static void OneLineName(Text name, float smallest)
        {
            name.singleLine = true;
            name.minSize = smallest;
        }

        static PlayfabLeaderboardUICell MedalCell(Node body, GameContent c, int rank, Color medal)
        {
            var n = body.Pinned("Medal" + (rank + 1), new Vector2(0.5f, 1f), 640f, MedalRowHeight - 8f, 0f, -16f - rank * MedalRowHeight, new Vector2(0.5f, 1f));
            n.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), medal.WithAlpha(0.18f), ImageType.Sliced);
            var crown = n.Pinned("Crown", new Vector2(0f, 0.5f), 76f, 76f, 24f, 4f, new Vector2(0f, 0.5f));
            crown.Picture(c.Sprite(SpriteNames.IconCrown), medal).preserveAspect = true;
            var cell = n.AddComponent<PlayfabLeaderboardUICell>();
            cell.isMedal = true;
            cell.m_CellRect = n;
            cell.positionText = crown.Child("Rank", 40f, 40f, 0f, -10f).Label((rank + 1).ToString(), 26f, Theme.DialogPanel, bold: true);
            // the name reaches the score's box: a long name uses the row's width before it is drawn smaller or cut
            cell.nameText = n.Pinned("Name", new Vector2(0f, 0.5f), 320f, 60f, 120f, 0f, new Vector2(0f, 0.5f)).Label("", 36f, Theme.TextLight, bold: true, align: TextAnchor.MiddleLeft);
            OneLineName(cell.nameText, 22f);
            cell.scoreText = n.Pinned("Score", new Vector2(1f, 0.5f), 180f, 60f, -28f, 0f, new Vector2(1f, 0.5f)).Label("", 38f, medal, bold: true, align: TextAnchor.MiddleRight);
            cell.scoreText.bestFit = true;
            cell.watchButton = WatchButton(n, c, -18f);
            return cell;
        }

        /// <summary>The round play button at a row's right end, hidden until the row's entry has a game to watch.</summary>
        static Button WatchButton(Node row, GameContent c, float x)
        {
            var n = row.Pinned("Watch", new Vector2(1f, 0.5f), 72f, 72f, x, 0f, new Vector2(1f, 0.5f));
            var button = GameScreenBuilder.RoundButton(n, c, SpriteNames.IconPlay, Theme.ButtonGreen);
            n.SetActive(false);
            return button;
        }

        static PlayfabLeaderboardUICell NormalCell(Node parent, GameContent c)
        {
            var n = new Node(parent.Engine, "Row", parent);
            n.anchorMin = new Vector2(0f, 1f);
            n.anchorMax = new Vector2(0f, 1f);
            n.pivot = new Vector2(0f, 1f);
            n.sizeDelta = new Vector2(640f, NormalRowHeight - 8f);
            n.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), RowColor, ImageType.Sliced);
            var cell = n.AddComponent<PlayfabLeaderboardUICell>();
            cell.m_CellRect = n;
            cell.positionText = n.Pinned("Position", new Vector2(0f, 0.5f), 90f, 50f, 20f, 0f, new Vector2(0f, 0.5f)).Label("", 32f, Theme.TextSoft, bold: true);
            cell.positionText.bestFit = true;
            cell.nameText = n.Pinned("Name", new Vector2(0f, 0.5f), 330f, 50f, 120f, 0f, new Vector2(0f, 0.5f)).Label("", 32f, Theme.TextLight, align: TextAnchor.MiddleLeft);
            OneLineName(cell.nameText, 22f);
            cell.scoreText = n.Pinned("Score", new Vector2(1f, 0.5f), 170f, 50f, -24f, 0f, new Vector2(1f, 0.5f)).Label("", 32f, Theme.TextLight, bold: true, align: TextAnchor.MiddleRight);
            cell.scoreText.bestFit = true;
            return cell;
        }
    }
}
