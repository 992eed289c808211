/*
 * Plays turns with simulated pointer input and checks scores, board contents, sounds and effects.
 * A test lays out board and tray in a GameScreenFixture, then presses, drags and releases at
 * points computed from slots and cells, stepping frames by hand. Cells are given as column then
 * row; the last string passed to SetBoard is row 0, and mapCell is indexed by row first. Scores
 * holds the awards in order, so 9 then 30 means a placement followed by a line clear. Input
 * without a pointer id acts as a mouse, while ids 0 and 1 act as fingers.
 */
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Sound;
using Tessaloom.Game.Screens;

namespace Tessaloom.Tests.Screens
{
    /// <summary>Whole turns through the real game screen: pick, drag, release, placement, clearing, turn end.</summary>
    public class TurnTests
    {
        [Fact]
        public void APlacementThatCompletesNothingScoresItsCellsAtOnceAndEndsTheTurnLater()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B4_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            // Holds the block over the target without letting go, to show that hovering alone
            // scores nothing.
            f.Host.Drag(f.SlotPoint(0), f.FingerFor(2, 5), 6, release: false);
            Assert.Empty(f.Scores);
            f.Host.PointerUp(f.FingerFor(2, 5));
            f.Host.Step();
            Assert.Equal(new[] { 4 }, f.Scores);
            Assert.Equal(4, f.Cells());
            Assert.Equal(0, f.FinishedTurns);
            // The turn ends 0.2 s after the placing frame, which is 12 frames of 1/60 s. This runs
            // 11 of them and the single step below runs the twelfth, so the end is pinned to one
            // frame.
            f.Host.StepSeconds(0.2 - 1 / 60.0);
            Assert.Equal(0, f.FinishedTurns);
            f.Host.Step();
            Assert.Equal(1, f.FinishedTurns);
            Assert.Equal(MapController.MapState.Normal, f.Map.state);
            Assert.Equal(new[] { 4 }, f.Scores);
            Assert.Equal(0, f.Played(SoundNames.LineClear));
        }

        [Fact]
        public void ASquareOfNineCompletingTwoRowsScoresNineThenThirtyWithAShakeAndTheGoodBanner()
        {
            using var f = new GameScreenFixture();
            // rows 0 and 1 miss columns 2..4; a 3 x 3 square there completes both
            f.SetBoard("........", "........", "........", "........", "........", "........", "00...000", "00...000");
            f.SetTray(BlockMatrixData.B9, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            // Remembered so that the shake can be seen as any departure from it, and the board's
            // return checked afterwards.
            var rest = f.Map.RootCell.anchoredPosition;
            // The square is centred on column 3, row 1 and covers columns 2 to 4 of rows 0 to 2.
            // Rows 0 and 1 clear, and its top three cells stay behind on row 2.
            f.DragSlotTo(0, 3, 1);
            Assert.Equal(new[] { 9 }, f.Scores);
            bool shook = false;
            var banner = EffectManager.Instance.comboParticle[(int)Const.Score.Combo.Good];
            bool bannerShown = false;
            // Shake and banner are passing effects, so they are sampled on every frame until the
            // second award. The limit of 20 frames keeps a missing award from looping forever.
            for (int i = 0; i < 20 && f.Scores.Count < 2; i++)
            {
                f.Host.Step();
                shook |= f.Map.RootCell.anchoredPosition != rest;
                bannerShown |= banner.node.ActiveSelf;
            }
            Assert.Equal(new[] { 9, 30 }, f.Scores);
            Assert.True(shook, "the board shakes before the points are shown");
            Assert.True(banner.node.ActiveSelf || bannerShown);
            Assert.Equal(1, f.Played(SoundNames.ComboPlace));
            Assert.Equal(1, f.Played(SoundNames.LineClear));
            f.Host.StepSeconds(2);
            Assert.Equal(rest, f.Map.RootCell.anchoredPosition);
            Assert.Equal("......../......../......../......../......../..000.../......../........", f.Board());
            // One crush sound for each cleared cell: two rows of eight.
            Assert.Equal(16, f.Played(SoundNames.Crush));
            Assert.False(banner.node.ActiveSelf);
            Assert.False(EffectManager.Instance.scoreNumber.node.ActiveSelf);
        }

        [Fact]
        public void CrossingLinesBurstEachCellOnce()
        {
            using var f = new GameScreenFixture();
            // column 2 and row 5 complete through (2, 5)
            f.SetBoard("..1.....", "..1.....", "11.11111", "..1.....", "..1.....", "..1.....", "..1.....", "..1.....");
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.DragSlotTo(0, 2, 5);
            f.Host.StepSeconds(2);
            Assert.Equal(0, f.Cells());
            // Column and row have eight cells each and share the placed one, so 8 + 8 - 1 = 15
            // cells burst. A count of 16 would mean that the crossing cell burst twice.
            Assert.Equal(15, f.Played(SoundNames.Crush));
            // One point for the placed cell, then the same 30 that two parallel rows earn.
            Assert.Equal(new[] { 1, 30 }, f.Scores);
        }

        [Fact]
        public void HoveringWithinOneCellRecomputesNothingAndAPlaceWhereItDoesNotFitHidesTheHint()
        {
            using var f = new GameScreenFixture();
            // Row 0 lacks only column 7, so hovering there previews a completed line.
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "2222222.");
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.Host.PointerDown(f.SlotPoint(0)); f.Host.Step();
            f.Host.PointerMove(f.FingerFor(7, 0)); f.Host.Step();
            var hint = f.Map.hintBlock;
            Assert.True(hint.node.ActiveSelf);
            // The list's identity stands for the computation: if the hint were worked out again
            // with a new list, the reference would differ.
            var lines = f.Map.listNewCell;
            Assert.All(Enumerable.Range(0, 7), c => Assert.Equal(Const.Cell.Color.Green, f.Map.mapCell[0].a[c].hintColor)); // the held block's colour
            // A shift of 8 units on both axes moves the pointer but keeps the block over the same
            // cell.
            f.Host.PointerMove(f.FingerFor(7, 0) + new Vector2(8, 8)); f.Host.Step();
            Assert.Same(lines, f.Map.listNewCell); // same cell: nothing recomputed
            // over a filled cell: no hint, no tint
            f.Host.PointerMove(f.FingerFor(3, 0)); f.Host.Step();
            Assert.False(hint.node.ActiveSelf);
            // The preview is undone on all seven cells as soon as the block leaves the fitting
            // place, without waiting for the release.
            Assert.All(Enumerable.Range(0, 7), c => Assert.Equal(Const.Cell.Color.Blue_Sea, f.Map.mapCell[0].a[c].hintColor));
            f.Host.PointerUp(f.FingerFor(3, 0)); f.Host.Step();
            Assert.Empty(f.Scores);
            // A failed drop gives the block back: its slot is still active and its cells are
            // visible again.
            Assert.True(f.Tray.listBlocks[0].node.ActiveSelf);
            Assert.All(f.Tray.listBlocks[0].listCell, c => Assert.True(c.node.ActiveSelf));
        }

        [Fact]
        public void ATapWithoutMovingLandsWhenTheCellAboveTheFingerFitsAndAMouseClickPutsTheBlockBack()
        {
            // a finger: the cell 256 units above the tray slot is on the board's lowest row, and it fits
            using (var f = new GameScreenFixture())
            {
                f.SetTray(BlockMatrixData.B1_i, null, null);
                // Pointer id 0 makes this a finger, whose block is held above the touch point. A
                // press and release on the slot can therefore already be over the board.
                f.Host.Tap(f.SlotPoint(0), pointerId: 0);
                Assert.Equal(new[] { 1 }, f.Scores);
                Assert.Equal(1, f.Cells());
                Assert.False(f.Tray.listBlocks[0].node.ActiveSelf);
            }
            // a mouse: the block is held on the cursor, and a click without a drag places nothing
            using (var f = new GameScreenFixture())
            {
                f.SetTray(BlockMatrixData.B1_i, null, null);
                int notMatched = 0;
                // Counts releases that end without a placement; the click must report exactly one.
                f.Moving.AddPlaceNotMatchListener(() => notMatched++);
                f.Host.Tap(f.SlotPoint(0));
                Assert.Empty(f.Scores);
                Assert.Equal(0, f.Cells());
                Assert.Equal(1, notMatched); // let go without a placement
                Assert.Null(f.Moving.touchedBlock);
                Assert.True(f.Tray.listBlocks[0].node.ActiveSelf);
                Assert.All(f.Tray.listBlocks[0].listCell, c => Assert.True(c.node.ActiveSelf));
                Assert.False(f.Map.hintBlock.node.ActiveSelf);
                // The block drawn while dragging must be emptied on release, or its cells would
                // remain on screen beside the ones back in the tray.
                Assert.Empty(f.Moving.sampleBlock.listCell);
            }
        }

        [Fact]
        public void AMouseHoldsTheBlockOnTheCursorWithItsHintUnderIt()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B9, null, null);
            // Taken from the map's own geometry and not from FingerFor, so the test checks
            // directly that the block sits on the cursor with no offset.
            var over = f.Map.node.LocalToScreen(MapUtils.MatrixPosToLocalPos(4, 4));
            f.Host.Drag(f.SlotPoint(0), over, 6, release: false);
            Assert.Equal(over.X, f.Moving.sampleBlock.node.position.X, 1);
            Assert.Equal(over.Y, f.Moving.sampleBlock.node.position.Y, 1);
            Assert.True(f.Map.hintBlock.node.ActiveSelf);
            // The block was picked up at the slot's point, so the cell under the cursor is also
            // the one the square of nine is centred on.
            Assert.Equal(new System.Numerics.Vector2(4, 4), f.Map.matrixPos);
            f.Host.PointerUp(over); f.Host.Step();
            Assert.Equal(new[] { 9 }, f.Scores);
            Assert.NotNull(f.Map.mapCell[4].a[4]);
        }

        [Fact]
        public void ADimmedBlockCanBeDraggedButNeverLands()
        {
            using var f = new GameScreenFixture();
            f.SetBoard("00000000", "00000000", "00000000", "00000000", "00000000", "00000000", "00000000", "0000000.");
            f.SetTray(BlockMatrixData.B9, BlockMatrixData.B1_i, null);
            // Called by hand so that the slots are judged against the board just set; this is what
            // dims the block to half opacity.
            f.Tray.CheckBlockPlaceable(f.Map.mapCell);
            Assert.False(f.Tray.listBlocks[0].placeable);
            Assert.Equal(0.5f, f.Tray.listBlocks[0].listCell[0].image.color.a);
            int notMatched = 0;
            f.Moving.AddPlaceNotMatchListener(() => notMatched++);
            // Centred on (6, 1) the square would cover columns 5 to 7 of rows 0 to 2. That
            // includes the one free cell, but the other eight are filled.
            f.DragSlotTo(0, 6, 1);
            Assert.Equal(1, notMatched);
            Assert.Empty(f.Scores);
            Assert.True(f.Tray.listBlocks[0].node.ActiveSelf);
            Assert.Empty(f.Moving.sampleBlock.listCell);
        }

        [Fact]
        public void ASecondFingerIsIgnoredWhileABlockIsHeld()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, null);
            // Id 0 takes hold of the first block and stays in charge of the drag until it is
            // lifted.
            f.Host.PointerDown(f.SlotPoint(0), 0); f.Host.Step();
            f.Host.PointerMove(f.FingerFor(4, 4, 0), 0); f.Host.Step();
            f.Host.PointerDown(f.SlotPoint(1), 1); f.Host.Step();
            f.Host.PointerMove(f.FingerFor(0, 0, 1), 1); f.Host.Step();
            // The second finger lifts first, over an empty corner where its block would fit, so a
            // score here could come only from input that should be ignored.
            f.Host.PointerUp(f.FingerFor(0, 0, 1), 1); f.Host.Step();
            Assert.Empty(f.Scores);
            // The held block must still be the first finger's, neither swapped nor let go by the
            // other finger's release.
            Assert.Same(f.Tray.listBlocks[0], f.Moving.touchedBlock);
            f.Host.PointerUp(f.FingerFor(4, 4, 0), 0); f.Host.Step();
            Assert.Equal(new[] { 1 }, f.Scores);
            Assert.NotNull(f.Map.mapCell[4].a[4]);
            Assert.Null(f.Map.mapCell[0].a[0]);
        }

        [Fact]
        public void LeavingTheDragAreaLetsGoAsLiftingTheFingerWould()
        {
            using var f = new GameScreenFixture();
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.Host.PointerDown(f.SlotPoint(0)); f.Host.Step();
            f.Host.PointerMove(f.FingerFor(4, 4)); f.Host.Step();
            Assert.Empty(f.Scores);
            // Leaving the area ends the drag at once. The block lands on (4, 4), the cell it was
            // last held over, although the pointer is now elsewhere.
            f.Host.PointerMove(new Vector2(270, 955)); f.Host.Step(); // over the HUD strip at the top: outside the drag area
            Assert.Null(f.Moving.touchedBlock);
            Assert.Equal(new[] { 1 }, f.Scores);
            f.Host.PointerUp(new Vector2(270, 955)); f.Host.Step();
            // The real release comes after the drag has already ended and must not place or score
            // a second time.
            Assert.Equal(new[] { 1 }, f.Scores);
        }

        [Fact]
        public void APressOutsideEveryTrayBlockPicksNothing()
        {
            using var f = new GameScreenFixture();
            int starts = 0;
            // The start action is raised for a press anywhere in the drag area, before it matters
            // whether a block was hit, so one start with no touched block is the expected result.
            f.Moving.AddStartActionListener((_, _) => starts++);
            f.Host.Tap(f.FingerFor(3, 3));
            Assert.Equal(1, starts);
            Assert.Null(f.Moving.touchedBlock);
            Assert.Empty(f.Scores);
        }
    }
}
