using System.Collections.Generic;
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
    /// The game screen's node tree: background, HUD, the board with its slots, cells and hint block, the tray
    /// of three slots, the dragged block, the effect layer, the drag area over board and tray, and the dialogs.
    /// The design is 720 wide; the board is 640 units (80 per cell), centred a little above the middle.
    /// </summary>
    public static class GameScreenBuilder
    {
        public const float BoardY = 60f;
        public const float TrayY = -470f;
        public static readonly float[] TrayX = { -230f, 0f, 230f };

        public static void Build(Engine e)
        {
            var c = GameContent.Shared;
            AppServices.Build(e);
            var root = ScreenRoot.Make(e, Const.Scene.S1_GameScreen);
            ScreenRoot.Background(root, c);

            var poolParking = PoolParking(root);
            var frame = BoardFrame(root, c);
            var generator = Tray(root);
            var trayNode = generator.node;
            var map = Board(root, c, out var sample);
            var boardNode = map.node;
            var cellPool = CellPool(poolParking, c);

            // effects over the board
            var fx = Effects(root, c, cellPool);
            var fxNode = fx.node;

            // HUD
            var hud = root.Fill("HUD");
            var gameUI = hud.AddComponent<GameUI>();
            BuildHud(gameUI, hud, c);

            // the drag area covers board and tray (everything below the HUD), above them so it gets the touches
            var dragArea = root.Fill("DragArea", top: 150);
            dragArea.HitArea();
            var rectDrag = dragArea.AddComponent<RectDrag>();
            var moving = boardNode.AddComponent<MovingBlock>();
            moving.rectDrag = rectDrag;
            moving.sampleBlock = sample;
            moving.pickBlockClip = c.Clip(SoundNames.Pick);
            moving.releaseBlockClip = c.Clip(SoundNames.Release);

            // keyboard play: rings around the held block on the board and around its tray slot
            var keys = boardNode.AddComponent<KeyboardPlay>();
            keys.movingBlock = moving;
            keys.tray = generator;
            keys.map = map;
            keys.touchArea = dragArea;
            keys.cursorRing = Ring(boardNode, "KeyboardCursor");
            keys.slotRing = Ring(trayNode, "KeyboardSlot");

            // the tutorial's hints, over the board and the tray (they take no touches)
            var tutorial = TutorialBuilder.Build(root, c, BoardY, TrayY, TrayX[0]);

            // dialogs, above everything of the screen
            gameUI.pauseDialog = DialogBuilder.BuildPause(root, c);
            gameUI.gameOverDialog = DialogBuilder.BuildGameOver(root, c);
            gameUI.saveMePopup = SaveMeBuilder.Build(root, c);

            GameScreenWide.Attach(root, frame, boardNode, fxNode, trayNode, dragArea,
                gameUI.curScore.node, gameUI.highScore.node.Parent, gameUI.pauseBtn.node, tutorial);

            var flow = root.AddComponent<GameScreenManager>();
            flow.gameUI = gameUI;
            flow.mapController = map;
            flow.movingBlock = moving;
            flow.blockGenerator = generator;
            flow.tutorial = tutorial;
            flow.keyboardPlay = keys;
        }

        /// <summary>The pool's node (first under the root, drawing nothing) and its hidden parking place for free cells.</summary>
        internal static Node PoolParking(Node root)
        {
            var pool = new Node(root.Engine, "CellPool", root);
            pool.SetActive(true);
            var poolParking = pool.Child("Parking", 0, 0);
            poolParking.SetActive(false);
            return poolParking;
        }

        /// <summary>The board's frame: its soft shadow, the panel and the 64 empty slots.</summary>
        internal static Node BoardFrame(Node root, GameContent c)
        {
            var frame = root.Child("BoardFrame", 700, 700, 0, BoardY);
            frame.Child("Shadow", 730, 730, 0, -12).Picture(c.Sprite(SpriteNames.SoftShadow), new Color(1, 1, 1, 0.6f), ImageType.Sliced);
            frame.Child("Panel", 680, 680).Picture(c.Sprite(SpriteNames.Panel), Theme.BoardPanel, ImageType.Sliced);
            var slots = frame.Child("Slots", 640, 640);
            for (int r = 0; r < 8; r++)
                for (int col = 0; col < 8; col++)
                {
                    var p = MapUtils.MatrixPosToLocalPos(col, r);
                    slots.Child("slot", 80, 80, p.X, p.Y).Picture(c.Sprite(SpriteNames.CellSlot), Theme.BoardSlot);
                }
            return frame;
        }

        /// <summary>The tray of three slots below the board, each with its (hidden) block.</summary>
        internal static BlockGenerator Tray(Node root)
        {
            var trayNode = root.Child("Tray", 720, 240, 0, TrayY);
            var generator = trayNode.AddComponent<BlockGenerator>();
            for (int i = 0; i < 3; i++)
            {
                var slot = trayNode.Child("Slot" + i, 620, 620, TrayX[i], 0);
                slot.localScale = new Vector3(BlockGenerator.TrayScale);
                slot.HitArea();
                slot.SetActive(false);
                generator.listBlocks.Add(slot.AddComponent<Block>());
            }
            return generator;
        }

        /// <summary>
        /// The board: its controller on an unscaled node directly under the root, the cells' parent, the landing
        /// hint and the block that is held (or, in a replay, flies in from the tray).
        /// </summary>
        internal static MapController Board(Node root, GameContent c, out Block held)
        {
            var boardNode = root.Child("Board", 640, 640, 0, BoardY);
            var rootCell = boardNode.Child("RootCell", 640, 640);
            var hintNode = rootCell.Child("Hint", 80, 80);
            var hintGroup = hintNode.AddComponent<CanvasGroup>();
            hintGroup.alpha = 0.45f;
            hintGroup.blocksRaycasts = false;
            var hint = hintNode.AddComponent<Block>();
            hintNode.SetActive(false);
            var map = boardNode.AddComponent<MapController>();
            map.RootCell = rootCell;
            map.hintBlock = hint;
            map.comboPlaceClip = c.Clip(SoundNames.ComboPlace);
            map.cleanRowColClip = c.Clip(SoundNames.LineClear);
            map.gameOverClip = c.Clip(SoundNames.GameOver);
            var sampleNode = boardNode.Child("Dragged", 80, 80);
            var sampleGroup = sampleNode.AddComponent<CanvasGroup>();
            sampleGroup.blocksRaycasts = false;
            held = sampleNode.AddComponent<Block>();
            return map;
        }

        /// <summary>The one pool of cells of a board, with the cells' pictures; it becomes the engine's pool.</summary>
        internal static CellGenerator CellPool(Node poolParking, GameContent c)
        {
            var cellPool = poolParking.Parent.AddComponent<CellGenerator>();
            cellPool.poolRoot = poolParking;
            for (int i = 0; i < Const.Cell.ColorCount; i++)
            {
                cellPool.cellSprites[i] = c.Sprite(SpriteNames.Cells[i]);
                cellPool.markedCellSprites[i] = c.Sprite(SpriteNames.MarkedCells[i]);
            }
            var cellMaterial = new Material("Cell");
            var crush = c.Clip(SoundNames.Crush);
            cellPool.cellTemplate = new Template<Cell>(parent => MakeCell(parent, c, cellMaterial, crush));
            return cellPool;
        }

        /// <summary>The effect layer over the board (bursts, score pop-up, combo banners), handed to the pool.</summary>
        internal static EffectManager Effects(Node root, GameContent c, CellGenerator cellPool)
        {
            var fxNode = root.Child("Effects", 640, 640, 0, BoardY);
            var fx = fxNode.AddComponent<EffectManager>();
            cellPool.effects = fx;
            BuildEffects(fx, fxNode, c);
            return fx;
        }

        static FocusFrame Ring(Node parent, string name)
        {
            var n = parent.Child(name, 80, 80);
            var ring = n.AddComponent<FocusFrame>();
            n.SetActive(false);
            return ring;
        }

        internal static Cell MakeCell(Node parent, GameContent c, Material material, AudioClip crush)
        {
            var n = new Node(parent.Engine, "Cell", parent) { sizeDelta = new Vector2(Const.Cell.Size, Const.Cell.Size) };
            var img = n.Picture(null);
            img.material = material;
            var cell = n.AddComponent<Cell>();
            cell.bubble = Overlay(n, "Bubble", 112, c.Sprite(SpriteNames.FxBubble));
            cell.lightPoint = Overlay(n, "LightPoint", 70, c.Sprite(SpriteNames.FxLightDot));
            cell.lightStar = Overlay(n, "LightStar", 150, c.Sprite(SpriteNames.FxStarFlare));
            cell.crushClip = crush;
            return cell;
        }

        static Image Overlay(Node cell, string name, float size, Sprite sprite)
        {
            var n = cell.Child(name, size, size);
            var img = n.Picture(sprite);
            n.SetActive(false);
            return img;
        }

        static void BuildEffects(EffectManager fx, Node fxNode, GameContent c)
        {
            fx.mColor = (Color[])Theme.CellTints.Clone();
            fx.mat = new Material[Const.Cell.ColorCount];
            for (int i = 0; i < fx.mat.Length; i++) fx.mat[i] = new Material("Burst " + i) { color = Theme.CellTints[i] };
            var spark = c.Sprite(SpriteNames.FxParticle);
            var shard = c.Sprite(SpriteNames.FxShard);
            fx.particleTemplate = new Template<ParticleEmitter>(parent =>
            {
                var n = new Node(parent.Engine, "Burst", parent) { sizeDelta = new Vector2(10, 10) };
                var ps = n.AddComponent<ParticleEmitter>();
                ps.sprite = shard;
                ps.burstCount = 10;
                ps.lifetimeMin = 0.35f; ps.lifetimeMax = 0.65f;
                ps.speedMin = 160f; ps.speedMax = 460f;
                ps.sizeMin = 12f; ps.sizeMax = 24f;
                ps.gravity = -1100f;
                return ps;
            });

            // banners, each with a burst of sparkles for its fade
            var banners = new[] { null, SpriteNames.BannerGood, SpriteNames.BannerCool, SpriteNames.BannerExellent };
            for (int k = 1; k < banners.Length; k++)
            {
                // small enough that a banner grown by its fade still has room to follow the clear sideways
                var b = fxNode.Child("Combo" + k, 420, 128);
                var img = b.Picture(c.Sprite(banners[k]));
                img.preserveAspect = true;
                var sparkle = b.Child("Sparkles", 10, 10).AddComponent<ParticleEmitter>();
                sparkle.sprite = spark;
                sparkle.burstCount = 26;
                sparkle.speedMin = 240; sparkle.speedMax = 620;
                sparkle.sizeMin = 14; sparkle.sizeMax = 30;
                sparkle.gravity = -500;
                sparkle.emitRadius = 120;
                sparkle.color = Theme.Gold;
                b.SetActive(false);
                fx.comboParticle[k] = img;
            }
            fx.comboAppear = c.Clip(SoundNames.ComboAppear);
            fx.designWidth = Theme.DesignMin.X;

            // the score pop-up: a glow layer behind the digits, the whole fading as one group
            var pop = fxNode.Child("ScorePopup", 10, 10);
            pop.AddComponent<CanvasGroup>();
            var glowNode = pop.Child("Glow", 10, 10);
            glowNode.localScale = new Vector3(1.3f);
            var glow = glowNode.AddComponent<Number>();
            ScoreDigits.Setup(glow, c, 72, NumberAlignment.CENTER, glow: true);
            glow.UpdateValue();
            glow.SetAllNumberColor(new Color(1f, 1f, 1f, 0.75f));
            var score = pop.AddComponent<Number>();
            ScoreDigits.Setup(score, c, 72, NumberAlignment.CENTER);
            score.UpdateValue();
            pop.SetActive(false);
            fx.scoreNumber = score;
            fx.scoreGlowNumber = glow;
        }

        static void BuildHud(GameUI gameUI, Node hud, GameContent c)
        {
            var top = new Vector2(0.5f, 1f);
            var score = hud.Pinned("Score", top, 10, 10, 0, -175, Ui.Middle).AddComponent<Number>();
            ScoreDigits.Setup(score, c, 96, NumberAlignment.CENTER);
            score.UpdateValue();
            gameUI.curScore = score;

            var best = hud.Pinned("Best", new Vector2(0f, 1f), 300, 70, 40, -70, new Vector2(0f, 0.5f));
            best.Pinned("Crown", new Vector2(0f, 0.5f), 56, 56, 0, 0, new Vector2(0f, 0.5f)).Picture(c.Sprite(SpriteNames.IconCrown), Theme.Gold).preserveAspect = true;
            var bestNumber = best.Pinned("Number", new Vector2(0f, 0.5f), 10, 10, 70, 0, Ui.Middle).AddComponent<Number>();
            ScoreDigits.Setup(bestNumber, c, 48, NumberAlignment.LEFT);
            bestNumber.UpdateValue();
            bestNumber.SetAllNumberColor(Theme.Gold);
            gameUI.highScore = bestNumber;

            var pause = RoundButton(hud.Pinned("Pause", new Vector2(1f, 1f), 96, 96, -40, -70, new Vector2(1f, 0.5f)), c, SpriteNames.IconPause, Theme.ButtonBlue);
            gameUI.pauseBtn = pause;
        }

        /// <summary>A round glossy button with a white icon, which clicks when pressed.</summary>
        public static Button RoundButton(Node n, GameContent c, string icon, Color color)
        {
            var img = n.Picture(c.Sprite(SpriteNames.ButtonRound), color, raycast: true);
            var iconNode = n.Child("Icon", n.sizeDelta.X * 0.56f, n.sizeDelta.Y * 0.56f, 0, n.sizeDelta.Y * 0.03f);
            iconNode.Picture(c.Sprite(icon)).preserveAspect = true;
            var b = n.AddComponent<Button>();
            b.targetGraphic = img;
            b.round = true;
            n.AddComponent<ButtonSound>().clickClip = c.Clip(SoundNames.Click);
            return b;
        }

        /// <summary>A wide rounded button with a label.</summary>
        public static Button WideButton(Node n, GameContent c, string label, Color color, string icon = null)
        {
            var img = n.Picture(c.Sprite(SpriteNames.Button), color, ImageType.Sliced, raycast: true);
            if (icon != null)
            {
                var i = n.Pinned("Icon", new Vector2(0f, 0.5f), n.sizeDelta.Y * 0.55f, n.sizeDelta.Y * 0.55f, 30, 3, new Vector2(0f, 0.5f));
                i.Picture(c.Sprite(icon)).preserveAspect = true;
            }
            var t = n.Fill("Label", icon != null ? n.sizeDelta.Y * 0.6f : 10, 6, 10, 0).Label(label, n.sizeDelta.Y * 0.4f, Color.White, bold: true);
            t.shadowOffset = new Vector2(0, -3);
            t.bestFit = true;
            var b = n.AddComponent<Button>();
            b.targetGraphic = img;
            n.AddComponent<ButtonSound>().clickClip = c.Clip(SoundNames.Click);
            return b;
        }
    }
}
