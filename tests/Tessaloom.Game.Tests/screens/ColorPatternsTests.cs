/*
 * Checks that the setting stored under ColorPatterns.PATTERNS_KEY decides whether cells show plain
 * or marked sprites, both when a button flips it and when a new game starts from it.
 * AssertAllCells does the comparison by walking the cell pool and matching each visible cell's
 * sprite to its current colour. The PreferenceStore is created by the test and handed to the
 * fixtures, so it can be read directly and can carry the setting from the menu to a game.
 */
using System.Collections.Generic;
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content;
using Tessaloom.Game.Content.Art;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The colour-blind patterns setting on the game screen: stored, and drawn on every cell there is.</summary>
    public class ColorPatternsTests
    {
        /// <summary>
        /// The colour's numeric value indexes both name arrays, so they have to keep the same order
        /// as the enum.
        /// </summary>
        static Sprite Marked(Const.Cell.Color c) => GameContent.Shared.Sprite(SpriteNames.MarkedCells[(int)c]);
        static Sprite Plain(Const.Cell.Color c) => GameContent.Shared.Sprite(SpriteNames.Cells[(int)c]);

        /// <summary>Every cell shown on the board, in the tray and in the landing hint.</summary>
        static IEnumerable<Cell> ShownCells(GameScreenFixture f) =>
            CellGenerator.Instance.poolCell.Where(c => c.OnUse && c.node.ActiveInHierarchy);

        static void AssertAllCells(GameScreenFixture f, bool marked)
        {
            var shown = ShownCells(f).ToList();
            // Assert.All passes on an empty list, so without this check a screen showing no cells
            // would count as correct.
            Assert.NotEmpty(shown);
            // Compares by hintColor, not color, because a tinted cell shows the sprite of the
            // colour it is tinted in.
            Assert.All(shown, c => Assert.Same(marked ? Marked(c.hintColor) : Plain(c.hintColor), c.image.sprite));
        }

        [Fact]
        public void ThePauseDialogsButtonSwitchesEveryCellAndTheSettingIsStored()
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            using var f = new GameScreenFixture(prefs: prefs);
            // One cell of each colour from 0 to 5, so the switch is checked on all six sprites of
            // both sets.
            f.SetBoard("012345..", "........", "........", "........", "........", "........", "........", "........");
            AssertAllCells(f, marked: false);
            var pause = f.Hud.pauseDialog;
            pause.OpenDialog();
            f.Host.StepSeconds(0.3);
            Assert.Same(GameContent.Shared.Sprite(SpriteNames.IconPatternsOff), pause.patternsBtn.node.Find("Icon").GetComponent<Image>().sprite);
            f.Host.Tap(pause.patternsBtn.node);
            Assert.Equal(1, prefs.GetInt(ColorPatterns.PATTERNS_KEY));
            Assert.Same(GameContent.Shared.Sprite(SpriteNames.IconPatternsOn), pause.patternsBtn.node.Find("Icon").GetComponent<Image>().sprite);
            // Cells already on screen must change too, not just those generated after the switch.
            AssertAllCells(f, marked: true);
            f.Host.Tap(pause.patternsBtn.node);
            Assert.Equal(0, prefs.GetInt(ColorPatterns.PATTERNS_KEY));
            AssertAllCells(f, marked: false);
        }

        [Fact]
        public void TheMenusButtonShowsAndFlipsTheStoredSettingThatTheNextGameUses()
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(ColorPatterns.PATTERNS_KEY, 1);
            using var m = new MenuFixture(prefs);
            var icon = m.Menu.patternsBtn.node.Find("Icon").GetComponent<Image>();
            Assert.Same(GameContent.Shared.Sprite(SpriteNames.IconPatternsOn), icon.sprite);
            m.Host.Tap(m.Menu.patternsBtn.node);
            Assert.Equal(0, prefs.GetInt(ColorPatterns.PATTERNS_KEY));
            Assert.Same(GameContent.Shared.Sprite(SpriteNames.IconPatternsOff), icon.sprite);
            // Flips the setting back from 0 to 1. The menu's host is then disposed before the game
            // starts, so the store alone carries the value across.
            m.Host.Tap(m.Menu.patternsBtn.node);
            m.Host.Dispose();
            using var f = new GameScreenFixture(prefs: prefs);
            AssertAllCells(f, marked: true); // the new game's tray
        }

        [Fact]
        public void WithPatternsOnTheHintTheTintedLinesAndTheBurstCarryTheSymbols()
        {
            var prefs = new PreferenceStore(null, new Logger { WriteToConsole = false });
            prefs.SetInt(ColorPatterns.PATTERNS_KEY, 1);
            using var f = new GameScreenFixture(prefs: prefs);
            // the bottom row lacks its last cell; slot 0 (green) completes it
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "1234512.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B2_h, BlockMatrixData.B3_h);
            AssertAllCells(f, marked: true);

            // Keeping the finger down holds the block over its target, the state in which the
            // landing hint and the tinted row exist.
            f.Host.Drag(f.SlotPoint(0), f.FingerFor(7, 0), steps: 6, release: false);
            f.Host.Step(2);
            Assert.True(f.Map.hintBlock.node.ActiveSelf);
            // the row about to clear is tinted in the held colour, symbol and all
            var row = Enumerable.Range(0, 7).Select(c => f.Map.mapCell[0].a[c]).ToList();
            // The row was laid out in colours 1 2 3 4 5 1 2, so seven equal symbols can only come
            // from the tint.
            Assert.All(row, c => Assert.Same(Marked(Const.Cell.Color.Green), c.image.sprite));
            AssertAllCells(f, marked: true);

            f.Host.PointerUp(f.FingerFor(7, 0));
            f.Host.StepSeconds(0.25); // the burst is under way: the cells still show their symbols
            // The list was filled before the release, so it still reaches the bursting cells
            // whatever mapCell holds by now.
            Assert.All(row, c => Assert.Same(Marked(Const.Cell.Color.Green), c.image.sprite));
        }
    }
}
