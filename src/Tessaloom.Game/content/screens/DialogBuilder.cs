/*
 * Builds the pause, game over and confirmation dialogs as node trees and returns the component
 * that runs each one. Every builder first calls Frame for the shared fog, panel and title, then
 * adds its dialog component to the panel and stores the buttons, labels and sprites in that
 * component's fields. Click handlers are not attached here. The panels come back hidden, as does
 * the fog, so building a dialog does not open it.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>The game screen's dialogs: a fog over the whole screen and a panel with a title and buttons.</summary>
    public static class DialogBuilder
    {
        /// <summary>
        /// The fog is created before the panel under the same root, so it is drawn behind it. Its
        /// node is named after the dialog, for example "PauseDialogFog", so dialogs under one root
        /// need different names.
        /// </summary>
        static (Node fogNode, Image fog, Node panel) Frame(Node root, GameContent c, string name, float width, float height, string title)
        {
            var fogNode = root.Fill(name + "Fog");
            var fog = fogNode.Picture(c.Sprite(SpriteNames.White), Theme.Fog.WithAlpha(0f), raycast: true);
            fogNode.SetActive(false);
            var panel = root.Child(name, width, height);
            // a node's own picture is drawn before its children, so the shadow and the face are both children
            panel.Child("Shadow", width + 80, height + 80, 0, -14).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            // The face takes raycasts, so a press between the buttons lands on the panel rather
            // than on the fog behind it.
            panel.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.DialogPanel, ImageType.Sliced, raycast: true);
            var header = panel.Pinned("Title", new Vector2(0.5f, 1f), width - 60, 80, 0, -62, Ui.Middle);
            var t = header.Label(title, 54, Theme.TextLight, bold: true);
            t.shadowOffset = new Vector2(0, -4);
            // The header is 60 narrower than the panel, so a 560 panel leaves 500 for the title;
            // longer text shrinks from 54 to fit.
            t.bestFit = true;
            // Hidden before it is returned, so callers add their component and fill its fields
            // while the panel is inactive.
            panel.SetActive(false);
            return (fogNode, fog, panel);
        }

        /// <summary>
        /// Index 0 is the "on" icon and index 1 the "off" icon. The sound buttons are built showing
        /// index 0. Each call makes a new list, so dialogs do not share one.
        /// </summary>
        static List<Sprite> SoundSprites(GameContent c) => new List<Sprite> { c.Sprite(SpriteNames.IconSoundOn), c.Sprite(SpriteNames.IconSoundOff) };

        /// <summary>
        /// The three round buttons are 110 wide and 135 apart, which leaves gaps of 25. They span
        /// -190 to 190, inside the 560 panel, so a fourth at this spacing would need a new layout.
        /// </summary>
        public static PauseDialog BuildPause(Node root, GameContent c)
        {
            var (_, fog, panel) = Frame(root, c, "PauseDialog", 560, 620, "PAUSED");
            var d = panel.AddComponent<PauseDialog>();
            d.rootTransform = panel;
            d.fog = fog;
            d.resumeBtn = GameScreenBuilder.WideButton(panel.Child("Resume", 400, 110, 0, 110), c, "RESUME", Theme.ButtonGreen, SpriteNames.IconPlay);
            d.restartBtn = GameScreenBuilder.WideButton(panel.Child("Restart", 400, 110, 0, -20), c, "RESTART", Theme.ButtonOrange, SpriteNames.IconRestart);
            d.homeBtn = GameScreenBuilder.RoundButton(panel.Child("Home", 110, 110, -135, -175), c, SpriteNames.IconHome, Theme.ButtonOrange);
            d.patternsBtn = GameScreenBuilder.RoundButton(panel.Child("Patterns", 110, 110, 0, -175), c, SpriteNames.IconPatternsOff, Theme.ButtonGreen);
            // On comes first, as in SoundSprites, but this button is built showing the off icon,
            // which is index 1.
            d.patternsSprite = new List<Sprite> { c.Sprite(SpriteNames.IconPatternsOn), c.Sprite(SpriteNames.IconPatternsOff) };
            d.soundBtn = GameScreenBuilder.RoundButton(panel.Child("Sound", 110, 110, 135, -175), c, SpriteNames.IconSoundOn, Theme.ButtonBlue);
            d.soundSprite = SoundSprites(c);
            return d;
        }

        /// <summary>
        /// Builds the score, the best score, the buttons and the "new best" decorations. The badge
        /// and sparkles are made here but left hidden, and the dialog receives them through its
        /// fields.
        /// </summary>
        public static GameOverDialog BuildGameOver(Node root, GameContent c)
        {
            var (_, fog, panel) = Frame(root, c, "GameOverDialog", 600, 720, "GAME OVER");
            var d = panel.AddComponent<GameOverDialog>();
            d.rootTransform = panel;
            d.fog = fog;

            var scoreCaption = panel.Child("ScoreCaption", 500, 40, 0, 170);
            scoreCaption.Label("SCORE", 30, Theme.TextSoft, bold: true);
            // The 10 by 10 node serves as a position rather than a frame: the digits are centred
            // on it and may extend well past its size.
            var cur = panel.Child("Score", 10, 10, 0, 100).AddComponent<Number>();
            ScoreDigits.Setup(cur, c, 100, NumberAlignment.CENTER);
            cur.UpdateValue();
            d.curScore = cur;

            var bestRow = panel.Child("Best", 500, 60, 0, 10);
            bestRow.Child("Crown", 50, 50, -120, 0).Picture(c.Sprite(SpriteNames.IconCrown), Theme.Gold).preserveAspect = true;
            bestRow.Child("Caption", 140, 40, -30, 0).Label("BEST", 30, Theme.Gold, bold: true);
            var best = bestRow.Child("Number", 10, 10, 90, 0).AddComponent<Number>();
            ScoreDigits.Setup(best, c, 52, NumberAlignment.CENTER);
            best.UpdateValue();
            // Coloured after Setup and UpdateValue; keep this order. The current score above is
            // not recoloured.
            best.SetAllNumberColor(Theme.Gold);
            d.bestScore = best;

            d.replayBtn = GameScreenBuilder.WideButton(panel.Child("Replay", 420, 120, 0, -130), c, "PLAY AGAIN", Theme.ButtonGreen, SpriteNames.IconRestart);
            // Four buttons 100 wide stand 130 apart, at -195, -65, 65 and 195. The row spans -245
            // to 245 in a panel reaching 300 each way.
            d.homeBtn = GameScreenBuilder.RoundButton(panel.Child("Home", 100, 100, -195, -270), c, SpriteNames.IconHome, Theme.ButtonOrange);
            d.highScoreBtn = GameScreenBuilder.RoundButton(panel.Child("Leaderboard", 100, 100, -65, -270), c, SpriteNames.IconTrophy, Theme.Gold);
            d.shareBtn = GameScreenBuilder.RoundButton(panel.Child("Share", 100, 100, 65, -270), c, SpriteNames.IconShare, Theme.ButtonPink);
            d.soundBtn = GameScreenBuilder.RoundButton(panel.Child("Sound", 100, 100, 195, -270), c, SpriteNames.IconSoundOn, Theme.ButtonBlue);
            d.soundSprite = SoundSprites(c);

            // a sticker on the panel's top edge; the sparkles start under it and fly out
            for (int i = 0; i < 6; i++)
            {
                // The panel's top edge is at 360, so 392 puts the centre 32 above it, the same
                // point as the badge. The sparkles must be created before the badge to be drawn
                // under it.
                var sparkle = panel.Child("NewBestSparkle" + i, 70, 70, 0, 392);
                // Even numbers are gold and odd ones white, giving three of each.
                sparkle.Picture(c.Sprite(SpriteNames.FxStarFlare), i % 2 == 0 ? Theme.Gold : Color.White);
                sparkle.SetActive(false);
                d.newBestSparkles.Add(sparkle);
            }
            // At 96 high the badge spans 344 to 440 before its tilt, so its lowest 16 lie over the
            // panel's top edge.
            var badge = panel.Child("NewBest", 320, 96, 0, 392);
            badge.localEulerAngles = new Vector3(0, 0, -4f);
            badge.Child("Shadow", 380, 150, 0, -10).Picture(c.Sprite(SpriteNames.SoftShadow), Color.White, ImageType.Sliced);
            badge.Fill("Face").Picture(c.Sprite(SpriteNames.Button), Theme.ButtonPink, ImageType.Sliced);
            badge.Pinned("Crown", new Vector2(0f, 0.5f), 56, 56, 22, 4, new Vector2(0f, 0.5f)).Picture(c.Sprite(SpriteNames.IconCrown), Theme.Gold).preserveAspect = true;
            // The left margin of 80 clears the crown, which starts at 22 and is 56 wide, ending at
            // 78.
            var label = badge.Fill("Label", 80, 6, 20, 0).Label("NEW BEST!", 40, Color.White, bold: true);
            label.shadowOffset = new Vector2(0, -3);
            label.bestFit = true;
            badge.SetActive(false);
            d.newBestBadge = badge;
            d.newBestClip = c.Clip(SoundNames.NewBest);
            return d;
        }

        /// <summary>A question with two answers: the cancel button on the left, yes on the right.</summary>
        public static T BuildConfirm<T>(Node root, GameContent c, string name, string title, string message, string cancel, string yes, string icon)
            where T : ConfirmDialog, new()
        {
            // T only decides which component is added. The fields set below come from
            // ConfirmDialog, so a subclass needs no builder of its own, though any extra fields it
            // has are left for the caller to set.
            var (_, fog, panel) = Frame(root, c, name, 600, 540, title);
            var d = panel.AddComponent<T>();
            d.rootTransform = panel;
            d.fog = fog;
            var badge = panel.Child("Badge", 110, 110, 0, 120);
            badge.Picture(c.Sprite(SpriteNames.ButtonRound), Theme.Gold.WithAlpha(0.95f));
            // The icon argument is a sprite name looked up in the game's content, not a caption.
            badge.Child("Icon", 64, 64, 0, 3).Picture(c.Sprite(icon)).preserveAspect = true;
            var text = panel.Child("Message", 520, 100, 0, 0).Label(message, 32, Theme.TextLight);
            text.bestFit = true;
            // A long message shrinks from 32 but not below 20, so very long text may not fit the
            // 520 by 100 box.
            text.minSize = 20;
            // Each button is 240 wide and centred 135 from the middle, leaving a gap of 30 between
            // them and 45 to the panel's sides.
            d.cancelButton = GameScreenBuilder.WideButton(panel.Child("Cancel", 240, 104, -135, -165), c, cancel, Theme.ButtonMuted);
            d.yesButton = GameScreenBuilder.WideButton(panel.Child("Yes", 240, 104, 135, -165), c, yes, Theme.ButtonGreen);
            return d;
        }
    }
}
