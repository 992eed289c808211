/*
 * Exercises the tray of three blocks: refilling, grabbing, the check for remaining moves and the
 * choice of the touched slot. Tests set the tray and board through GameScreenFixture, then either
 * drag with simulated input or call the tray directly. Slots are reused: a placed one is hidden
 * with its next block already inside, and all three reappear together after the third placement.
 * Being active therefore decides whether a slot counts, both for picking and for the no-move
 * check.
 */
using System;
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Services;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Screens
{
    public class TrayTests
    {
        [Fact]
        public void PlacedSlotsHideAndTheThirdPlacementShowsThreeNewBlocks()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            var slots = f.Tray.listBlocks;
            f.DragSlotTo(0, 0, 7);
            Assert.False(slots[0].node.ActiveSelf);
            Assert.NotEmpty(slots[0].listCell); // it already holds its next block
            f.DragSlotTo(1, 2, 7);
            Assert.False(slots[1].node.ActiveSelf);
            Assert.True(slots[2].node.ActiveSelf);
            f.DragSlotTo(2, 4, 7);
            Assert.All(slots, s => Assert.True(s.node.ActiveSelf));
            Assert.All(slots, s => Assert.True(s.placeable));
            // New blocks grow in, so their scale is compared only after the growth has had time to
            // finish.
            f.Host.StepSeconds(0.6);
            Assert.All(slots, s => Assert.Equal(BlockGenerator.TrayScale, s.node.localScale.X, 4));
        }

        // grabbed: the index of the tray block's cell the cursor takes it by (listCell[i] belongs to cellPos[i])
        [Theory]
        [InlineData("one cell", "B1_i", 0)]
        [InlineData("a square of four, by a cell right of and below its origin", "B4_i", 3)]
        [InlineData("an L whose origin is empty, by its far end", "B4_L", 3)]
        [InlineData("a bar of five, by its first cell", "B5_h", 0)]
        public void AMouseHoldsABlockByTheCellItGrabbedAndTheBlockSitsOnItsHintWhereverTheHintShows(string what, string shapeName, int grabbed)
        {
            using var f = new GameScreenFixture();
            // Attribute arguments must be constants, so the theory passes the field's name and
            // reflection fetches the array. The field has to be public and static.
            var shape = (int[])typeof(BlockMatrixData).GetField(shapeName).GetValue(null);
            f.SetTray(shape, null, null);
            f.Host.StepSeconds(0.6);
            int hinted = f.WalkHeldBlockOverTheBoard(grabbed, what);
            // Requires the hint at a quarter of the 64 cells or more; otherwise the walk could
            // pass without having compared anything.
            Assert.True(hinted >= 16, what + ": the hint showed at " + hinted + " cells only");
            f.LetGoOn(2, 4);
            // Non-zero entries of a shape are its cells, so the square of four must leave four
            // cells on the empty board.
            Assert.Equal(shape.Count(v => v != 0), f.Cells()); // and it lands where it was drawn
        }

        [Fact]
        public void TheCheckDimsWhatDoesNotFitAndSignalsOnlyWhenNothingFits()
        {
            using var f = new GameScreenFixture();
            int signals = 0;
            f.Tray.AddBlockNomoveListener(() => signals++);
            // Only a 2 x 2 gap is free, at columns 6 and 7 of rows 0 and 1. The square of four
            // fits there; the square of nine and the bar of five do not.
            f.SetBoard("00000000", "00000000", "00000000", "00000000", "00000000", "00000000", "000000..", "000000..");
            f.SetTray(BlockMatrixData.B9, BlockMatrixData.B4_i, BlockMatrixData.B5_h);
            f.Tray.CheckBlockPlaceable(f.Map.mapCell);
            Assert.Equal(new[] { false, true, false }, f.Tray.listBlocks.Select(b => b.placeable));
            Assert.False(f.Tray.blockNomove);
            Assert.Equal(0, signals);
            f.Tray.listBlocks[1].node.SetActive(false); // the only fitting one was placed
            // With the fitting slot hidden, only the two blocks that do not fit are left to judge,
            // and the signal is raised once.
            f.Tray.CheckBlockPlaceable(f.Map.mapCell);
            Assert.True(f.Tray.blockNomove);
            Assert.Equal(1, signals);
        }

        [Fact]
        public void OverlappingSlotsPickTheEarlierAndAHiddenSlotPicksNothing()
        {
            using var f = new GameScreenFixture();
            f.Host.StepSeconds(0.6); // the first blocks grow in
            var slots = f.Tray.listBlocks;
            slots[1].node.anchoredPosition = slots[0].node.anchoredPosition + new Vector2(30, 0);
            f.Host.Step();
            // This point lies inside both slots, so the answer depends on their order in
            // listBlocks and on which of them are active.
            var between = HeadlessHost.CenterOf(slots[0].node) + new Vector2(15, 0);
            Assert.Same(slots[0], f.Tray.GetTouchedBlock(between));
            slots[0].node.SetActive(false);
            Assert.Same(slots[1], f.Tray.GetTouchedBlock(between));
            slots[1].node.SetActive(false);
            Assert.Null(f.Tray.GetTouchedBlock(between));
        }

        [Theory]
        [InlineData(false, 0)]
        [InlineData(true, 1)]
        public void TheOKeyRaisesTheNoMoveSignalOnlyWithTheDeveloperKeys(bool debugKeys, int expected)
        {
            // Start is held back so that the developer options are registered before the screen
            // starts.
            using var f = new GameScreenFixture(start: false);
            if (debugKeys) f.Engine.Services.Register(new DeveloperOptions { DebugKeys = true });
            f.Start();
            int signals = 0;
            f.Tray.AddBlockNomoveListener(() => signals++);
            f.Host.PressKey(Key.O);
            Assert.Equal(expected, signals);
            // The key raises the signal alone; the tray's own no-move state stays as the last
            // check left it.
            Assert.False(f.Tray.blockNomove);
        }
    }
}
