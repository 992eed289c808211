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
    /// The replay's page over the leaderboard: the game screen's board, tray, cells and effect layer, made by
    /// the game screen's own builders, with a HUD of its own: the player's name, the moves shown, the score,
    /// a pause button at the top left and a close button at the top right. It takes every touch, so the list
    /// below stays still. In a wide window the board and the tray stand as on the wide game screen, the HUD
    /// in the column on their left.
    /// </summary>
    public static class ReplayScreen
    {
        public const string Name = "Replay";

        public static ReplayPlayer Open(Node parent, ReplayGame game, string shownName)
        {
            var c = GameContent.Shared;
            // the board makes a pool and an effect player of its own, which become the engine's while it is open
            var previousPool = CellGenerator.Instance;
            var previousEffects = EffectManager.Instance;

            var root = parent.Fill(Name);
            root.Fill("Background").Picture(c.Sprite(SpriteNames.BackgroundGradient), Theme.BackgroundTop, raycast: true);
            root.Fill("Pattern").Picture(c.Sprite(SpriteNames.BackgroundPattern), Theme.Pattern, ImageType.Tiled).pixelsPerUnitMultiplier = 1f;

            var parking = GameScreenBuilder.PoolParking(root);
            var frame = GameScreenBuilder.BoardFrame(root, c);
            var tray = GameScreenBuilder.Tray(root);
            var map = GameScreenBuilder.Board(root, c, out var flyer);
            var pool = GameScreenBuilder.CellPool(parking, c);
            var fx = GameScreenBuilder.Effects(root, c, pool);

            // the HUD
            var hud = root.Fill("HUD");
            var top = new Vector2(0.5f, 1f);
            var name = hud.Pinned("Name", top, 400, 56, 0, -52, Ui.Middle).Label(shownName ?? "", 40, Theme.TextLight, bold: true);
            name.singleLine = true;
            name.minSize = 24;
            name.shadowOffset = new Vector2(0, -3);
            var progress = hud.Pinned("Progress", top, 400, 34, 0, -98, Ui.Middle).Label("", 26, Theme.Gold, bold: true);
            progress.bestFit = true;
            progress.minSize = 18;
            var score = hud.Pinned("Score", top, 10, 10, 0, -175, Ui.Middle).AddComponent<Number>();
            ScoreDigits.Setup(score, c, 96, NumberAlignment.CENTER);
            score.UpdateValue();
            var pause = GameScreenBuilder.RoundButton(hud.Pinned("Pause", new Vector2(0f, 1f), 96, 96, 40, -70, new Vector2(0f, 0.5f)), c, SpriteNames.IconPause, Theme.ButtonBlue);
            var close = GameScreenBuilder.RoundButton(hud.Pinned("Close", new Vector2(1f, 1f), 96, 96, -40, -70, new Vector2(1f, 0.5f)), c, SpriteNames.IconClose, Theme.ButtonOrange);

            Wide(root, frame, map.node, fx.node, tray.node, name.node, progress.node, score.node);

            var player = root.AddComponent<ReplayPlayer>();
            player.map = map;
            player.tray = tray;
            player.flyer = flyer;
            player.score = score;
            player.nameText = name;
            player.progressText = progress;
            player.pauseButton = pause;
            player.closeButton = close;
            player.pauseIcon = pause.node.Find("Icon").GetComponent<Image>();
            player.pauseSprite = c.Sprite(SpriteNames.IconPause);
            player.resumeSprite = c.Sprite(SpriteNames.IconPlay);
            player.againSprite = c.Sprite(SpriteNames.IconRestart);
            player.pickClip = c.Clip(SoundNames.Pick);
            player.releaseClip = c.Clip(SoundNames.Release);
            player.previousPool = previousPool;
            player.previousEffects = previousEffects;
            player.watchAgain = () =>
            {
                player.Close();
                // the fresh board hands back what this one took over, not this board's own pool
                var next = Open(parent, game, shownName);
                next.previousPool = player.previousPool;
                next.previousEffects = player.previousEffects;
            };
            player.Play(game, shownName);
            return player;
        }

        /// <summary>The wide window's places: the board and the tray column of the wide game screen, the HUD's texts in the column on their left.</summary>
        static void Wide(Node root, Node frame, Node board, Node effects, Node tray, Node name, Node progress, Node score)
        {
            var layout = ShapeLayout.On(root);
            layout.Keep(frame, board, effects, tray, name, progress, score);
            foreach (var slot in tray.Children) layout.KeepPlace(slot);
            layout.WhenWide(size =>
            {
                var g = GameScreenWide.For(size);
                var scale = new Vector3(g.Scale, g.Scale, 1f);
                foreach (var n in new[] { frame, board, effects })
                {
                    n.anchoredPosition = g.Board;
                    n.localScale = scale;
                }
                tray.anchoredPosition = g.Tray;
                tray.sizeDelta = new Vector2(GameScreenWide.TrayWidth, 3f * g.SlotSpacing);
                tray.localScale = new Vector3(g.TrayScale, g.TrayScale, 1f);
                for (int i = 0; i < tray.Children.Count; i++)
                    tray.Children[i].anchoredPosition = new Vector2(0f, (1 - i) * g.SlotSpacing);
                Centre(name, new Vector2(g.HudX, 330f));
                name.sizeDelta = new Vector2(GameScreenWide.HudWidth - 40f, name.sizeDelta.Y);
                Centre(progress, new Vector2(g.HudX, 275f));
                Centre(score, new Vector2(g.HudX, 170f));
            });
        }

        static void Centre(Node n, Vector2 at)
        {
            n.SetAnchors(Ui.Middle, Ui.Middle);
            n.anchoredPosition = at;
        }
    }
}
