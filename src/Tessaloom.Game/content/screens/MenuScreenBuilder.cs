/*
 * Builds the start menu's nodes in code and wires them to a MenuManager. One pass creates the
 * root, hangs the visuals under it, and stores the buttons, sprite lists, version label and
 * dialogs in the manager's fields, which are its links to this tree. Positions set while building
 * are the ordinary layout; a ShapeLayout callback moves four blocks into two columns when the
 * window is wide.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Quenbrook.UI;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Art;
using Tessaloom.Game.Screens;

namespace Tessaloom.Game.Content.Screens
{
    /// <summary>
    /// The menu's node tree: the title, the best score, the big play button, a row of round buttons (sound,
    /// rate, leaderboard, more games), the version label, and the exit, rate and update dialogs.
    /// </summary>
    public static class MenuScreenBuilder
    {
        /// <summary>
        /// GameContent.Shared has to be set before this call, because the sprites used here are
        /// looked up through it.
        /// </summary>
        public static void Build(Engine e)
        {
            var c = GameContent.Shared;
            AppServices.Build(e);
            var root = ScreenRoot.Make(e, Const.Scene.S0_Menu);
            ScreenRoot.Background(root, c);
            // The manager is added first and its fields are filled over the rest of the method, so
            // code that runs on adding it would find them still unset.
            var menu = root.AddComponent<MenuManager>();

            var title = root.Child("Title", 640, 190, 0, 330);
            title.Picture(c.Sprite(SpriteNames.TitleLogo)).preserveAspect = true;

            var best = root.Child("Best", 460, 120, 0, 150);
            best.Child("Shadow", 500, 160, 0, -8).Picture(c.Sprite(SpriteNames.SoftShadow), new Color(1, 1, 1, 0.5f), ImageType.Sliced);
            best.Fill("Face").Picture(c.Sprite(SpriteNames.Panel), Theme.BoardPanel, ImageType.Sliced);
            best.Child("Caption", 300, 36, 0, 30).Label("BEST SCORE", 28, Theme.TextSoft, bold: true);
            best.Child("Crown", 48, 48, -150, -18).Picture(c.Sprite(SpriteNames.IconCrown), Theme.Gold).preserveAspect = true;
            var number = best.Child("Number", 10, 10, 10, -18).AddComponent<Number>();
            ScoreDigits.Setup(number, c, 52, NumberAlignment.CENTER);
            // The best score is read once, during building. The menu gets no reference to this
            // number, so a later record shows when the tree is built again.
            number.numberValue = DataManager.GetHighScrore();
            number.UpdateValue();
            number.SetAllNumberColor(Theme.Gold);

            menu.classicBtn = GameScreenBuilder.WideButton(root.Child("Play", 460, 150, 0, -60), c, "PLAY", Theme.ButtonGreen, SpriteNames.IconPlay);

            var row = root.Child("Buttons", 680, 140, 0, -270);
            // Centres sit 128 apart for buttons 110 wide, leaving gaps of 18; the outer edges
            // reach 311 either side, within the row's 340.
            float[] xs = { -256, -128, 0, 128, 256 };
            menu.soundBtn = GameScreenBuilder.RoundButton(row.Child("Sound", 110, 110, xs[0], 0), c, SpriteNames.IconSoundOn, Theme.ButtonBlue);
            // Index 0 is the "on" picture and index 1 the "off" one; the patterns list keeps the
            // same order.
            menu.soundSprite = new List<Sprite> { c.Sprite(SpriteNames.IconSoundOn), c.Sprite(SpriteNames.IconSoundOff) };
            menu.patternsBtn = GameScreenBuilder.RoundButton(row.Child("Patterns", 110, 110, xs[1], 0), c, SpriteNames.IconPatternsOff, Theme.ButtonGreen);
            menu.patternsSprite = new List<Sprite> { c.Sprite(SpriteNames.IconPatternsOn), c.Sprite(SpriteNames.IconPatternsOff) };
            menu.rateBtn = GameScreenBuilder.RoundButton(row.Child("Rate", 110, 110, xs[2], 0), c, SpriteNames.IconStar, Theme.ButtonOrange);
            menu.highscoreBtn = GameScreenBuilder.RoundButton(row.Child("Leaderboard", 110, 110, xs[3], 0), c, SpriteNames.IconTrophy, Theme.Gold);
            menu.moreGameBtn = GameScreenBuilder.RoundButton(row.Child("MoreGames", 110, 110, xs[4], 0), c, SpriteNames.IconMore, Theme.ButtonPink);
            string[] captions = { "SOUND", "PATTERNS", "RATE", "RANKS", "MORE" };
            // Captions pair with buttons through the shared index into xs, so both must keep the
            // same order, and xs needs an entry for each caption.
            for (int i = 0; i < captions.Length; i++)
            {
                var caption = row.Child("Caption" + i, 126, 34, xs[i], -82).Label(captions[i], 22, Theme.TextSoft, bold: true);
                caption.bestFit = true;
                caption.minSize = 16;
            }

            // a wide window: the title and the best score on the left, play and the buttons on the right
            var play = menu.classicBtn.node;
            ShapeLayout.On(root).Keep(title, best, play, row).WhenWide(size =>
            {
                // A quarter of the width centres each column in its half: 1600 gives 400. From
                // 2240 upwards the offset stays at 560, so the columns don't drift further apart.
                float side = System.Math.Min(size.X / 4f, 560f);
                title.anchoredPosition = new Vector2(-side, 150);
                best.anchoredPosition = new Vector2(-side, -110);
                play.anchoredPosition = new Vector2(side, 110);
                row.anchoredPosition = new Vector2(side, -130);
            });

            // Pinned to the bottom centre, the label follows that edge and needs no place in the
            // wide layout.
            var version = root.Pinned("Version", new Vector2(0.5f, 0f), 300, 40, 0, 36);
            menu.versionText = version.Label("", 24, Theme.TextSoft.WithAlpha(0.8f));

            menu.exitDialog = DialogBuilder.BuildConfirm<ExitDialog>(root, c, "ExitDialog", "QUIT?", "Leave Tessaloom for now?", "NO", "YES", SpriteNames.IconClose);
            menu.rateGamePopup = DialogBuilder.BuildConfirm<RateGamePopup>(root, c, "RateGamePopup", "ENJOYING IT?",
                "Tell others what you think: rate Tessaloom in the store.", "LATER", "RATE", SpriteNames.IconStar);
            menu.updateGamePopup = DialogBuilder.BuildConfirm<UpdateGamePopup>(root, c, "UpdateGamePopup", "NEW VERSION",
                "A new version of Tessaloom is out.", "LATER", "UPDATE", SpriteNames.IconRestart);
        }
    }
}
