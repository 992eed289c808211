/*
 * Runs the board's save-me clearing, its game-over sequence and the reuse of pooled cells on a
 * headless game screen. Each test builds a GameScreenFixture, sets up a board or tray, starts one
 * sequence and moves time on with Host.Step or Host.StepSeconds. Checks just before and just after
 * an expected moment pin its timing, so the waits belong to what is tested. SetBoard takes the top
 * row first, so the last string is row 0 of mapCell, and DragSlotTo takes slot, column, row.
 */
using System.Collections.Generic;
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Board;
using Tessaloom.Game.Content.Sound;

namespace Tessaloom.Tests.Screens
{
    /// <summary>The board's save-me clearing and game-over sequence, timed frame by frame (1/60 s).</summary>
    public class BoardSequenceTests
    {
        /// <summary>
        /// The full board shows what is cleared; the empty one shows that the sequence still plays
        /// its sounds and ends the turn when there is no cell to burst.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void TheSaveMeSquareClearsAFiveByFiveAreaAndEndsTheTurnWithoutPoints(bool full)
        {
            using var f = new GameScreenFixture(seed: 9);
            if (full) f.SetBoard("33333333", "33333333", "33333333", "33333333", "33333333", "33333333", "33333333", "33333333");
            else f.SetBoard("........", "........", "........", "........", "........", "........", "........", "........");
            f.Map.ProcessSaveMe();
            Assert.Equal(MapController.MapState.Cleaning, f.Map.state);
            // This reaches 0.9 s, when the turn must still be open; the next 0.25 s reaches 1.15
            // s, by when it must have ended exactly once.
            f.Host.StepSeconds(0.25 + 3 * 0.2 + 0.05);
            Assert.Equal(0, f.FinishedTurns);
            f.Host.StepSeconds(0.25);
            Assert.Equal(1, f.FinishedTurns);
            f.Host.StepSeconds(1);
            Assert.Equal(MapController.MapState.Normal, f.Map.state);
            Assert.Empty(f.Scores);
            Assert.Equal(1, f.Played(SoundNames.ComboPlace));
            Assert.Equal(1, f.Played(SoundNames.LineClear));
            if (full)
            {
                Assert.Equal(64 - 25, f.Cells());
                // the cleared square is one of rows 1..5 or 2..6 by columns 1..5 or 2..6
                var empty = new List<(int r, int c)>();
                for (int r = 0; r < 8; r++) for (int c = 0; c < 8; c++) if (f.Map.mapCell[r].a[c] == null) empty.Add((r, c));
                // Min throws on an empty list; the count of 39 remaining cells checked above rules
                // that out.
                int r0 = empty.Min(e => e.r), c0 = empty.Min(e => e.c);
                Assert.InRange(r0, 1, 2);
                Assert.InRange(c0, 1, 2);
                // Exactly 25 squares are empty and each lies within 5 rows and 5 columns of the
                // corner, so together they can only be one complete square without holes.
                Assert.All(empty, e => Assert.True(e.r - r0 < 5 && e.c - c0 < 5));
                Assert.Equal(25, f.Played(SoundNames.Crush));
            }
            else Assert.Equal(0, f.Cells());
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(12)]
        public void GameOverGreysEveryCellThenReportsASecondLater(int cells)
        {
            using var f = new GameScreenFixture(seed: 4);
            var rows = Enumerable.Repeat("........", 8).ToArray();
            // Fills from the bottom row up, each pass rewriting its row one cell longer: 12 cells
            // give a full row 0 and four cells in row 1.
            for (int i = 0; i < cells; i++) rows[7 - i / 8] = new string('4', i % 8 + 1).PadRight(8, '.');
            f.SetBoard(rows);
            Assert.Equal(cells, f.Cells());
            int reported = 0;
            f.Map.AddGameOverListener(() => reported++);
            int start = f.Engine.Time.frameCount;
            f.Map.ChangeToGameOver();
            f.Host.Step(2);
            Assert.Equal(MapController.MapState.GameOver, f.Map.state);
            Assert.Equal(1, f.Played(SoundNames.GameOver));
            // the grey spreads over 0.8 x (n - 1) / n s, then the sequence rests a second
            double spread = cells <= 1 ? 0 : 0.8 * (cells - 1) / cells;
            // The two frames stepped above count as well, so this stops about 0.017 s before the
            // report is due. With 12 cells the spread is 0.733 s, the report is due at 1.733 s,
            // and the checks fall at about 1.717 and 1.817 s.
            f.Host.StepSeconds(spread + 1 - 0.05);
            Assert.Equal(0, reported);
            f.Host.StepSeconds(0.1);
            Assert.Equal(1, reported);
            // At the report each cell must have begun to grey but need not have finished; full
            // grey is demanded only a second later.
            foreach (var row in f.Map.mapCell)
                foreach (var c in row.a)
                    if (c != null) Assert.InRange(c.image.material.GetFloat(Material.EffectAmount), 0.01f, 1f);
            f.Host.StepSeconds(1);
            foreach (var row in f.Map.mapCell)
                foreach (var c in row.a)
                    if (c != null) Assert.Equal(1f, c.image.material.GetFloat(Material.EffectAmount));
            // every cell has a material of its own: the pool's spare cells stay in colour
            var spare = CellGenerator.Instance.poolCell.FirstOrDefault(c => !c.OnUse);
            if (spare?.image.material != null) Assert.Equal(0f, spare.image.material.GetFloat(Material.EffectAmount));
        }

        [Fact]
        public void GameOverDuringAClearWaitsForTheClearToEnd()
        {
            using var f = new GameScreenFixture();
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "0000000.");
            f.SetTray(BlockMatrixData.B1_i, null, null);
            f.DragSlotTo(0, 7, 0);
            Assert.Equal(MapController.MapState.Cleaning, f.Map.state);
            f.Map.ChangeToGameOver();
            // Limits the wait to 300 frames, 5 s, so a clear that never ends fails the test
            // instead of hanging it.
            int guard = 0;
            while (guard++ < 300)
            {
                f.Host.Step();
                // Must come before the sound check, because in the frame that leaves Cleaning the
                // game-over sound has already played.
                if (f.Map.state != MapController.MapState.Cleaning) break;
                Assert.Equal(0, f.Played(SoundNames.GameOver));
            }
            // the game-over sequence goes on in the very frame the clear ends
            Assert.Equal(MapController.MapState.GameOver, f.Map.state);
            Assert.Equal(0, f.Cells());
            Assert.Equal(1, f.Played(SoundNames.GameOver));
        }

        [Fact]
        public void RebuildingABlockHandsItsOldCellsBackAndFreedCellsAreReusedFirst()
        {
            using var f = new GameScreenFixture();
            var pool = CellGenerator.Instance;
            int inUse() => pool.poolCell.Count(c => c.OnUse);
            var slot = f.Tray.listBlocks[0];
            slot.SetData(BlockMatrixData.B9, Const.Cell.Color.Red);
            int before = inUse();
            slot.SetData(BlockMatrixData.B2_h, Const.Cell.Color.Red);
            // The nine cells of the square go back and two are taken for the new block, so seven
            // fewer are in use.
            Assert.Equal(before - 7, inUse());
            int made = pool.poolCell.Count;
            var firstFree = pool.poolCell.First(c => !c.OnUse);
            Assert.Same(firstFree, pool.GenCell());
            Assert.Equal(made, pool.poolCell.Count);
            var detached = slot.DetachCell(f.Map.RootCell);
            Assert.Equal(2, detached.Count);
            Assert.Empty(slot.listCell);
            int free = pool.poolCell.Count(c => !c.OnUse);
            // The slot no longer lists the detached cells, so clearing it must not free cells that
            // now belong to the board.
            slot.ClearCell();
            Assert.Equal(free, pool.poolCell.Count(c => !c.OnUse));
        }

        [Fact]
        public void CellsOfClearedLinesAreReusedBeforeAnyNewCellIsMade()
        {
            using var f = new GameScreenFixture();
            f.SetBoard("........", "........", "........", "........", "........", "........", "........", "0000000.");
            f.SetTray(BlockMatrixData.B1_i, BlockMatrixData.B1_i, BlockMatrixData.B1_i);
            f.DragSlotTo(0, 7, 0);
            f.Host.StepSeconds(1.5);
            int made = CellGenerator.Instance.poolCell.Count;
            // The cleared row freed eight cells, seven laid out and one dropped, so six requests
            // must not make the pool grow.
            for (int i = 0; i < 6; i++) CellGenerator.Instance.GenCell(Const.Cell.Color.Red, f.Map.RootCell);
            Assert.Equal(made, CellGenerator.Instance.poolCell.Count);
        }
    }
}
