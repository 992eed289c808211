/*
 * Resizes the window of a real game screen or menu and measures the screen rectangles of what is
 * drawn: all of it must lie inside the window, keep apart and follow the layout that the window's
 * shape calls for. Inside and Overlap compare rectangles with half a pixel of slack, and
 * BlockBounds measures a tray or held block by its cells. Drags and key presses after a resize
 * show that input still lands where things are drawn. A resize must be followed by frames before
 * anything is measured, so that the layout can take effect.
 */
using System;
using System.Linq;
using System.Numerics;
using Loom;
using Tessaloom.Game.Content.Screens;
using Tessaloom.Game.Board;
using Tessaloom.Game.Screens;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;
using Xunit;

namespace Tessaloom.Tests.Screens
{
    public class LandscapeTests
    {
        static Rect Bounds(Node n) => n.ScreenBounds();

        static bool Inside(Rect r, int w, int h) => r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

        /// <summary>
        /// Rectangles must share more than half a pixel on both axes to overlap, so touching edges
        /// pass. If a ends at x = 100, a b that starts at 99.7 is still apart from it, while one
        /// that starts at 99 overlaps on that axis.
        /// </summary>
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

        /// <summary>The cells a tray slot's block takes on screen (the slot's hit area is larger than its block).</summary>
        static Rect BlockBounds(Block b)
        {
            // Hidden cells are left out, as they would stretch the rectangle beyond the shape on
            // show. At least one cell must be active, because Min throws on an empty list.
            var cells = b.listCell.Where(c => c.node.ActiveInHierarchy).Select(c => c.node.ScreenBounds()).ToList();
            float x0 = cells.Min(r => r.xMin), y0 = cells.Min(r => r.yMin), x1 = cells.Max(r => r.xMax), y1 = cells.Max(r => r.yMax);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>
        /// The rows cover both sides of the switch: a 1000 x 1000 window keeps the tall layout,
        /// while 1280 x 1024, a ratio of 1.25, is already wide. The share is a lower bound: 0.75 of
        /// a 720 px window asks for a board at least 540 px high.
        /// </summary>
        [Theory]
        // window, wide?, the least share of the window's height the board takes
        [InlineData(540, 960, false, 0.4f)]
        [InlineData(360, 640, false, 0.4f)]
        [InlineData(1080, 2400, false, 0.3f)]
        [InlineData(1000, 1000, false, 0.4f)]
        [InlineData(1280, 1024, true, 0.5f)]
        [InlineData(1024, 768, true, 0.6f)]
        [InlineData(1280, 720, true, 0.75f)]
        [InlineData(1920, 1080, true, 0.75f)]
        [InlineData(2560, 1080, true, 0.75f)]
        [InlineData(3840, 1080, true, 0.75f)]
        public void TheWindowsShapeChoosesTheLayoutAndBoardTrayAndHudFitTheWindowApart(int w, int h, bool wide, float boardShare)
        {
            using var f = new GameScreenFixture();
            f.Host.Resize(w, h);
            f.SetTray(BlockMatrixData.B5_h, BlockMatrixData.B4_v, BlockMatrixData.B9);
            f.Host.StepSeconds(0.6);
            Assert.Equal(wide, ScreenShape.IsWide(f.Engine));
            // The shape rule and the layout in use are checked apart, so a resize the layout did
            // not follow fails here even when the rule answers correctly.
            Assert.Equal(wide, f.Flow.node.GetComponent<ShapeLayout>().Wide);

            var board = Bounds(f.Map.RootCell);
            Assert.True(Inside(board, w, h), "board " + board + " outside the window " + w + "x" + h);
            Assert.True(board.height >= boardShare * h, "board " + board.height + " px high in a window " + h + " high");
            Assert.True(Math.Abs(board.width - board.height) < 1f);

            var blocks = f.Tray.listBlocks.Select(BlockBounds).ToArray();
            // The high score is measured by its parent node, so whatever else sits in that node
            // has to fit as well.
            var hud = new[] { Bounds(f.Hud.pauseBtn.node), Bounds(f.Hud.curScore.node), Bounds(f.Hud.highScore.node.Parent) };
            for (int i = 0; i < 3; i++)
            {
                Assert.True(Inside(blocks[i], w, h), "tray block " + i + " " + blocks[i] + " outside the window");
                Assert.False(Overlap(blocks[i], board), "tray block " + i + " over the board");
                // With j below i, each pair of blocks is compared once and no block with itself.
                for (int j = 0; j < i; j++) Assert.False(Overlap(blocks[i], blocks[j]), "tray blocks " + j + " and " + i + " overlap");
                foreach (var r in hud) Assert.False(Overlap(blocks[i], r), "tray block " + i + " under the HUD");
            }
            foreach (var r in hud)
            {
                Assert.True(Inside(r, w, h), "HUD " + r + " outside the window");
                Assert.False(Overlap(r, board), "HUD " + r + " over the board " + board);
            }
            // the game's dialogs at their full size (they open from a dot), whole inside the window
            foreach (var panel in new[] { f.Hud.pauseDialog.rootTransform, f.Hud.gameOverDialog.rootTransform, f.Hud.saveMePopup.rootTransform })
            {
                // Bounds follow the node's scale, so at its opening size a panel would fit any
                // window. It goes back to 0.01 after measuring, so that it is not left full size
                // for the drags below.
                panel.localScale = Vector3.One;
                Assert.True(Inside(Bounds(panel), w, h), panel.name + " " + Bounds(panel) + " outside the window");
                panel.localScale = new Vector3(0.01f);
            }
            // wide: the tray is a column beside the board
            if (wide)
                for (int i = 0; i < 3; i++)
                {
                    Assert.True(blocks[i].xMin >= board.xMax);
                    // Neighbouring slots must be clear of each other vertically, in either
                    // direction, which rules out a row beside the board.
                    if (i > 0) Assert.True(blocks[i].yMax <= blocks[i - 1].yMin + 0.5f || blocks[i].yMin >= blocks[i - 1].yMax - 0.5f);
                }
            // tray blocks a pointer can take: a drag from each slot lands
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "........");
            // Singles replace the larger shapes so that each drag adds one cell. They go to
            // columns 0, 2 and 4 of row 7, where they neither collide nor complete a line, and
            // three cells remain to be counted.
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            for (int i = 0; i < 3; i++) f.DragSlotTo(i, 2 * i, 7);
            Assert.Equal(3, f.Cells());
        }

        /// <summary>
        /// On a scaled board, a held block drawn at another scale or offset would drift away from
        /// its hint, more at some cells than at others. That is why the block is walked over the
        /// whole board before it is let go.
        /// </summary>
        [Theory]
        [InlineData(1280, 720)]
        [InlineData(1920, 1080)]
        [InlineData(1024, 768)]
        public void InAWideWindowTheHeldBlockCoversItsHintAtEveryCellAndLandsThere(int w, int h)
        {
            using var f = new GameScreenFixture();
            f.Host.Resize(w, h);
            f.Host.StepSeconds(0.6);
            // A precondition: on a board at its normal scale the walk would say nothing about the
            // grown one.
            Assert.True(f.Map.node.localScale.X > 1.05f, "the board is not grown for the wide window");
            f.SetTray(BlockMatrixData.B4_i, null, null);
            f.Host.StepSeconds(0.6);
            int hinted = f.WalkHeldBlockOverTheBoard(3, w + "x" + h);
            // Guards against a walk that passes because hardly any hint was shown to compare with.
            Assert.True(hinted >= 16, "the hint showed at " + hinted + " cells only");
            // The walk leaves the block in hand. Letting it go over (2, 4) must add all four of
            // its cells.
            f.LetGoOn(2, 4);
            Assert.Equal(4, f.Cells());
        }

        [Theory]
        [InlineData(540, 960)]
        [InlineData(360, 640)]
        [InlineData(1280, 720)]
        [InlineData(1920, 1080)]
        [InlineData(1280, 1024)]
        [InlineData(3840, 1080)]
        public void TheMenuItsDialogsAndTheMoreGamesPanelFitTheWindowAndAWideOneSetsTitleBesidePlay(int w, int h)
        {
            using var m = new MenuFixture();
            m.Host.Resize(w, h);
            m.Host.Step(2);
            var menu = m.Menu;
            var title = menu.node.Find("Title");
            // The order gives the numbers in the failure messages: 0 to 5 are the buttons as
            // listed, 6 is the title and 7 is "Best".
            var controls = new[] { menu.classicBtn, menu.soundBtn, menu.patternsBtn, menu.rateBtn, menu.highscoreBtn, menu.moreGameBtn }
                .Select(b => Bounds(b.node)).Append(Bounds(title)).Append(Bounds(menu.node.Find("Best"))).ToArray();
            for (int i = 0; i < controls.Length; i++)
            {
                Assert.True(Inside(controls[i], w, h), "menu item " + i + " " + controls[i] + " outside the window " + w + "x" + h);
                for (int j = 0; j < i; j++) Assert.False(Overlap(controls[i], controls[j]), "menu items " + j + " and " + i + " overlap");
            }
            // The expected layout comes from the window's size alone. Screen y grows upwards, so
            // play is below the title when its top edge is no higher than the title's bottom edge.
            if (ScreenShape.IsWide(w, h)) Assert.True(Bounds(menu.classicBtn.node).xMin >= Bounds(title).xMax, "play is not beside the title");
            else Assert.True(Bounds(menu.classicBtn.node).yMax <= Bounds(title).yMin, "play is not below the title");

            // the dialogs and the app-wide more-games panel at their full size (a dialog opens from a dot), whole inside the window
            var app = GameManager.Instance.node.Root;
            // The last panel is looked up from the app's root because it belongs to the whole app
            // and not to the menu.
            var panels = new[] { menu.exitDialog.node, menu.rateGamePopup.node, menu.updateGamePopup.node, app.Find("CrossPromo").Find("Panel") };
            foreach (var p in panels)
            {
                // The scale is not put back: each panel is measured on its own, and the fixture is
                // dropped after the loop.
                p.localScale = Vector3.One;
                Assert.True(Inside(Bounds(p), w, h), p.name + " " + Bounds(p) + " outside the window " + w + "x" + h);
            }
        }

        [Fact]
        public void InAWideWindowTheKeyboardPicksFromTheTrayColumnAndPlacesOnTheGrownBoard()
        {
            using var f = new GameScreenFixture();
            f.Host.Resize(1920, 1080);
            f.Host.StepSeconds(0.6);
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "........");
            // Only the middle slot gets a block, so D2 has to map to the middle of the column.
            f.SetTray(null, BlockMatrixData.B2_h, null);
            f.Host.Step();
            var block = BlockBounds(f.Tray.listBlocks[1]);
            Assert.True(block.xMin >= Bounds(f.Map.RootCell).xMax, "the tray is not beside the board");
            f.Host.PressKey(Key.D2);
            var keys = f.Flow.keyboardPlay;
            Assert.True(f.Moving.HeldByKeyboard);
            // the ring around the tray slot frames that slot's block in the column
            var ring = Bounds(keys.slotRing.node);
            // Centre and width have to match within a pixel; the ring's height is not compared.
            Assert.True(Vector2.Distance(ring.center, block.center) < 1f && Math.Abs(ring.width - block.width) < 1f, "ring " + ring + ", block " + block);
            f.Host.PressKey(Key.Right);
            // The ring is compared with the block as drawn, so the move by one cell gets time to
            // finish on screen.
            f.Host.StepSeconds(0.15);
            // and the ring on the board frames the two board cells of the held block where it is drawn
            var held = BlockBounds(f.Moving.sampleBlock);
            var cursor = Bounds(keys.cursorRing.node);
            float pitch = Bounds(f.Map.RootCell).width / 8f;
            // B2_h covers two cells side by side, so the ring should be two pitches wide and one
            // high, a pitch being an eighth of the board's width.
            Assert.True(Vector2.Distance(cursor.center, held.center) < 1f && Math.Abs(cursor.width - 2f * pitch) < 1f && Math.Abs(cursor.height - pitch) < 1f,
                "ring " + cursor + " around a block drawn at " + held);
            f.Host.PressKey(Key.Enter);
            f.Host.StepSeconds(0.3);
            Assert.Equal(2, f.Cells());
            // One placement gives one score, 2 for its two cells; a second entry would mean that
            // something else had scored.
            Assert.Equal(new[] { 2 }, f.Scores);
        }

        [Fact]
        public void AResizeSwitchesTheLayoutLiveKeepsTheGameAndTallComesBackExactly()
        {
            using var f = new GameScreenFixture();
            f.Host.StepSeconds(0.6);
            Node[] watched = { f.Map.node, f.Tray.node, f.Tray.listBlocks[0].node, f.Hud.pauseBtn.node, f.Hud.curScore.node, f.Hud.highScore.node, f.Moving.rectDrag.node };
            // Taken before any move or resize, as the reference for the comparison at the end.
            var tall = watched.Select(Bounds).ToArray();

            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B2_h, null);
            f.DragSlotTo(0, 0, 0);
            // Board and score are kept from before the resize, to show that a layout switch moves
            // nodes without touching the game.
            string board = f.Board();
            int score = f.Hud.curScore.numberValue;
            Assert.Equal(1, f.Cells());

            f.Host.Resize(1280, 720);
            f.Host.StepSeconds(0.6);
            Assert.True(f.Flow.node.GetComponent<ShapeLayout>().Wide);
            Assert.True(Bounds(f.Map.RootCell).height > 0.75f * 720);
            Assert.Equal(board, f.Board());
            Assert.Equal(score, f.Hud.curScore.numberValue);
            // Slot 0 was placed from before the resize; the switch must not bring its block back.
            Assert.False(f.Tray.listBlocks[0].node.ActiveSelf);
            // the cells on the board moved with it: the placed one is drawn on its board slot
            var cell = f.Map.mapCell[0].a[0].node;
            // The stored board could be right while the cell is drawn at its old place, so the
            // drawn centre is compared with the position computed from the board's node.
            Assert.True(Vector2.Distance(HeadlessHost.CenterOf(cell), f.Map.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(0, 0))) < 0.5f);
            // A drag in the new layout adds the two cells of B2_h to the one already there, which
            // makes three.
            f.DragSlotTo(1, 3, 3);
            Assert.Equal(3, f.Cells());

            f.Host.Resize(540, 960);
            f.Host.StepSeconds(0.6);
            Assert.False(f.Flow.node.GetComponent<ShapeLayout>().Wide);
            f.SetTray(BlockMatrixData.B1_i, null, null); // the slot that was placed from shows again where it was
            // Compared without tolerance: a rounding error or a leftover offset from the trip
            // through the wide layout fails here, as it could add up over repeated resizes.
            for (int i = 0; i < watched.Length; i++)
                Assert.Equal(tall[i], Bounds(watched[i]));
            Assert.Equal(3, f.Cells());
        }
    }
}
