/*
 * Builds the node tree of the save-me offer once, under the given root, and hands it back through
 * a SaveMePopup component. Build creates each part with the Ui helpers and stores the ones that
 * change later in the popup's fields, so those fields are the link between this layout and the
 * popup. Hidden puts a part into its small, inactive starting state. Nothing here shows or
 * animates a part.
 */
using System.Numerics;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The save-me offer's node tree: a fog over the screen and a panel with the score reached, a crushed
    /// cell inside the countdown ring, the video button and the refusal. Everything but the holder starts
    /// hidden, the parts that grow in at a small scale.
    /// </summary>
    public static class SaveMeBuilder
    {
        const float StartScale = 0.4f;

        public static SaveMePopup Build(Node root, GameContent c)
        {
            var holder = root.Fill("SaveMe");
            var popup = holder.AddComponent<SaveMePopup>();

            var fogNode = holder.Fill("SaveMeFog");
            // Fully transparent but a raycast target: once active, the fog catches touches across
            // the whole holder whatever its alpha.
            popup.fog = fogNode.Picture(c.Sprite(SpriteNames.White), Theme.Fog.WithAlpha(0f), raycast: true);
            fogNode.SetActive(false);

            var panel = holder.Child("SaveMePanel", 600, 820, 0, 20);
            panel.Child("Shadow", 680, 900, 0, -14).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            panel.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.DialogPanel, ImageType.Sliced, raycast: true);
            // Switched off without Hidden, so the panel keeps its full scale. Activating it does
            // not reveal the parts that were hidden one by one.
            panel.SetActive(false);
            popup.rootTransform = panel;

            // Anchored to the panel's top edge but pivoted at its own middle, so -66 places the
            // title's centre; at 80 high, its top lies 26 units below the edge.
            var title = panel.Pinned("Title", new Vector2(0.5f, 1f), 540, 80, 0, -66, Ui.Middle);
            var t = title.Label("KEEP PLAYING?", 52, Theme.TextLight, bold: true);
            t.shadowOffset = new Vector2(0, -4);
            t.bestFit = true;
            Hidden(title);
            popup.title = title;

            var score = panel.Child("Score", 10, 10, 0, 240).AddComponent<Number>();
            ScoreDigits.Setup(score, c, 84, NumberAlignment.CENTER);
            score.UpdateValue();
            Hidden(score.node);
            popup.scoreNumber = score;

            // the ring empties over the countdown; a faint full ring behind it shows the whole
            var ringHolder = panel.Child("Countdown", 280, 280, 0, 30);
            ringHolder.Fill("Track").Picture(c.Sprite(SpriteNames.Ring), Color.White.WithAlpha(0.15f));
            var ring = ringHolder.Fill("Ring").Picture(c.Sprite(SpriteNames.Ring), Theme.ButtonGreen.WithAlpha(0f), ImageType.Filled);
            ring.fillMethod = FillMethod.Radial360;
            ring.fillAmount = 1f;
            popup.countDownRing = ring;
            popup.countDownColor = new Gradient((0f, Theme.ButtonGreen), (0.55f, Theme.Gold), (1f, Color.Hex("#FF5A5A")));
            // Only the moving ring is hidden; the faint track and the cell icon stay active and
            // appear together with the panel.
            Hidden(ring.node);
            var cellNode = ringHolder.Child("CellIcon", 120, 120);
            var cell = GameScreenBuilder.MakeCell(cellNode, c, new Material("Cell"), null);
            cell.SetColor(Const.Cell.Color.Red, c.Sprite(SpriteNames.Cells[(int)Const.Cell.Color.Red]));
            cell.hintColor = Const.Cell.Color.Red;
            cell.node.sizeDelta = new Vector2(120, 120);
            popup.cellIcon = cell;

            var video = GameScreenBuilder.WideButton(panel.Child("Video", 440, 124, 0, -200), c, "CONTINUE", Theme.ButtonGreen, SpriteNames.IconVideo);
            // Relies on WideButton naming its icon child "Icon". The bubble scales that child,
            // leaving the button's own scale free to start at StartScale.
            var icon = video.node.Find("Icon");
            var bubble = video.node.AddComponent<BubbleButton>();
            bubble.target = icon;
            bubble.scaleRange = new Vector2(1f, 1.12f);
            Hidden(video.node);
            popup.rewardedVideoBtn = video;

            var noNode = panel.Child("NoThanks", 300, 70, 0, -320);
            var noLabel = noNode.Label("No, thanks", 34, Theme.TextSoft, bold: true);
            // The text is the node's only graphic, so it has to catch the touches for the button.
            noLabel.raycastTarget = true;
            var no = noNode.AddComponent<Button>();
            no.targetGraphic = noLabel;
            noNode.AddComponent<ButtonSound>().clickClip = c.Clip(SoundNames.Click);
            Hidden(noNode);
            popup.nothanksBtn = no;
            return popup;
        }

        static void Hidden(Node n)
        {
            // Activating the node does not undo this scale: the 440 by 124 video button would show
            // at 176 by 49.6 until it is scaled up to 1.
            n.localScale = new Vector3(StartScale);
            n.SetActive(false);
        }
    }
}
