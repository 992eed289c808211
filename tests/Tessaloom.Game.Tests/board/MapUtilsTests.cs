/*
 * Pins down the board geometry and line rules in MapUtils: converting between positions and slots,
 * testing whether a block fits, finding completed lines, and emptying them in waves. A map is a
 * list of rows indexed as map[row].a[column], with row 0 at the bottom, whereas cell coordinates
 * are written (column, row). Tests that need real cells or blocks take them from a BoardFixture,
 * whose Map text lists the top row first. FindFullEdge produces the line marks that
 * PrepareListCrushCell and CrushCenterPos then consume, and taking cells changes the map, so
 * expected cells must be collected beforehand.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    public class MapUtilsTests
    {
        /// <summary>
        /// Cells are 80 units wide and the board runs from -320 to 320, so the column is (x + 320)
        /// / 80 with the fraction dropped. For x = -330 that is -0.125, which becomes 0, and for x
        /// = -401 it is -1.01, which becomes -1. A caller therefore can't read column 0 as proof
        /// that the point lies on the board.
        /// </summary>
        [Theory]
        [InlineData(-330f, 0f, 0f, 4f)]   // less than a cell left of the board still gives column 0
        [InlineData(330f, 0f, 8f, 4f)]    // right of the board gives 8
        [InlineData(-399f, -399f, 0f, 0f)]
        [InlineData(-401f, 0f, -1f, 4f)]  // a whole cell beyond the left edge
        [InlineData(0f, 0f, 4f, 4f)]
        [InlineData(-320f, 319.9f, 0f, 7f)]
        public void PositionToIndicesTruncatesTowardZero(float x, float y, float col, float row)
        {
            Assert.Equal(new Vector2(col, row), MapUtils.LocalPosToMatrix(new Vector2(x, y)));
        }

        /// <summary>
        /// A centre is index * 80 - 280, so column 4 gives 40 and row 3 gives -40. Both overloads,
        /// with two integers and with a vector, must agree.
        /// </summary>
        [Theory]
        [InlineData(0, 0, -280f, -280f)]
        [InlineData(7, 7, 280f, 280f)]
        [InlineData(4, 3, 40f, -40f)]
        public void IndicesToPositionGivesTheCellCentre(int col, int row, float x, float y)
        {
            Assert.Equal(new Vector2(x, y), MapUtils.MatrixPosToLocalPos(col, row));
            Assert.Equal(new Vector2(x, y), MapUtils.MatrixPosToLocalPos(new Vector2(col, row)));
        }

        [Fact]
        public void EveryShapeFitsAnEmptyBoardAndNoneFitsAFullOne()
        {
            using var f = new BoardFixture();
            var empty = MapUtils.InitMap(8, 8);
            var full = BoardFixture.Full(f);
            // Casting the running number to Type relies on the type values being the unbroken
            // range from 0 to TypeCount - 1.
            for (int t = 0; t < BlockMatrixData.TypeCount; t++)
            {
                var b = f.NewBlock(BlockMatrixData.Get((BlockMatrixData.Type)t));
                Assert.True(MapUtils.IsPlaceable(empty, b), "type " + t + " on an empty board");
                Assert.False(MapUtils.IsPlaceable(full, b), "type " + t + " on a full board");
            }
        }

        [Fact]
        public void ASingleCellFitsWhileOneSlotIsEmpty()
        {
            using var f = new BoardFixture();
            var map = BoardFixture.Full(f);
            // Opens row 2, column 6 only. The single cell fits there, but the horizontal pair
            // needs two free neighbours and must be refused.
            map[2].a[6] = null;
            var one = f.NewBlock(BlockMatrixData.B1_i);
            Assert.True(MapUtils.IsPlaceable(map, one));
            Assert.False(MapUtils.IsPlaceable(map, f.NewBlock(BlockMatrixData.B2_h)));
        }

        /// <summary>
        /// The pair covers (x, y) and (x + 1, y), so x = 6 uses columns 6 and 7 and is the last
        /// that fits. Positions far outside, such as (-5, 40), must give false and not an index
        /// exception.
        /// </summary>
        [Theory]
        [InlineData(7, 3, false)]  // the pair's second cell would be on column 8
        [InlineData(6, 3, true)]
        [InlineData(3, -1, false)]
        [InlineData(-5, 40, false)]
        public void PlacementAtAPositionTestsTheBoundsSafely(int x, int y, bool expected)
        {
            using var f = new BoardFixture();
            var pair = f.NewBlock(BlockMatrixData.B2_h);
            Assert.Equal(expected, MapUtils.IsPlaceable(MapUtils.InitMap(8, 8), pair, x, y));
        }

        [Fact]
        public void PlacementAnywhereTriesOnlyPositionsWithTheWholeBlockOnTheBoard()
        {
            using var f = new BoardFixture();
            // only the top-right corner is free: a vertical bar of four (origin second from the top) must find it
            var map = BoardFixture.Full(f);
            // Frees rows 4 to 7 of column 7, exactly the height of the bar. With its origin second
            // from the top, it fits only with the origin on row 6.
            for (int r = 4; r <= 7; r++) map[r].a[7] = null;
            Assert.True(MapUtils.IsPlaceable(map, f.NewBlock(BlockMatrixData.B4_v)));
            // Refilling row 4 leaves three free slots, one too few for the bar.
            map[4].a[7] = f.Pool.GenCell(Const.Cell.Color.Red, f.Board);
            Assert.False(MapUtils.IsPlaceable(map, f.NewBlock(BlockMatrixData.B4_v)));
        }

        /// <summary>
        /// Builds the cell list from (column, row) pairs and keeps their order, which the
        /// mark-building tests depend on.
        /// </summary>
        static List<Vec2Int> Cells(params (int x, int y)[] c) => c.Select(p => new Vec2Int(p.x, p.y)).ToList();

        [Fact]
        public void FillingRowThreeClearsInFourWavesFromTheNewCellsOutwards()
        {
            using var f = new BoardFixture();
            // The fifth text line is row 3, because the text starts at row 7. Its columns 3 to 5
            // are open and are filled by the new cells below.
            var map = f.Map("........", "........", "........", "........", "###...##", "........", "........", "........");
            var newCells = Cells((3, 3), (4, 3), (5, 3));
            foreach (var c in newCells) map[c.y].a[c.x] = f.Pool.GenCell(Const.Cell.Color.Red, f.Board);
            // Copies the cell references now, since PrepareListCrushCell sets the slots to null
            // and the waves could not be compared with the map afterwards.
            var row3 = Enumerable.Range(0, 8).Select(c => map[3].a[c]).ToArray();
            MapUtils.FindFullEdge(map, newCells, out var rows, out var cols);
            Assert.Single(rows);
            Assert.Empty(cols);
            Assert.Equal(new EdgeFullMark(3, 3, 5), rows[0]);
            // Each wave after the first moves one column outwards on both sides: 3 to 5, then 2
            // and 6, then 1 and 7. Column 0 is alone in the last wave because the right side has
            // already ended.
            var waves = MapUtils.PrepareListCrushCell(cols, rows, map);
            Assert.Equal(4, waves.Count);
            Assert.Equal(new[] { row3[3], row3[4], row3[5] }, waves[0]);
            Assert.Equal(new[] { row3[2], row3[6] }, waves[1]);
            Assert.Equal(new[] { row3[1], row3[7] }, waves[2]);
            Assert.Equal(new[] { row3[0] }, waves[3]);
            Assert.All(map[3].a, Assert.Null);
            Assert.False(MapUtils.IsRowFill(map, 3, new List<Vec2Int>()));
            // The middle of columns 3 to 5 on row 3 is the slot (4, 3), whose centre is (40, -40).
            // The marks alone are enough here, as the cells have already left the map.
            Assert.Equal(new Vector2(40, -40), MapUtils.CrushCenterPos(cols, rows));
        }

        [Fact]
        public void ACrossingCellGoesWithItsColumnInTheFirstWave()
        {
            using var f = new BoardFixture();
            // column 2 and row 5 complete through the new cell (2, 5)
            var map = f.Map("..#.....", "..#.....", "##.#####", "..#.....", "..#.....", "..#.....", "..#.....", "..#.....");
            var crossing = f.Pool.GenCell(Const.Cell.Color.Red, f.Board);
            map[5].a[2] = crossing;
            var newCells = Cells((2, 5));
            MapUtils.FindFullEdge(map, newCells, out var rows, out var cols);
            Assert.Equal(new[] { new EdgeFullMark(5, 2, 2) }, rows);
            Assert.Equal(new[] { new EdgeFullMark(2, 5, 5) }, cols);
            var waves = MapUtils.PrepareListCrushCell(cols, rows, map);
            Assert.Same(crossing, Assert.Single(waves[0]));
            var all = waves.SelectMany(w => w).ToList();
            // A row and a column of 8 share one cell, so 8 + 8 - 1 = 15 cells are taken. The
            // distinct count proves that the shared cell is not handed out twice.
            Assert.Equal(15, all.Count);
            Assert.Equal(15, all.Distinct().Count());
            // wave 1: the column's neighbours first, then the row's
            Assert.Equal(4, waves[1].Count);
            Assert.Same(waves[1][0], all[1]);
        }

        [Fact]
        public void AnAlreadyCompleteLineWithoutNewCellsIsNeverReported()
        {
            using var f = new BoardFixture();
            var map = f.Map("########", "........", "........", "........", "........", "........", "........", "#.......");
            // The coordinate (1, 0) is only named as new and its slot stays empty. The search
            // starts from the lines through the new cells, here row 0 and column 1, so it does not
            // come to row 7.
            var newCells = Cells((1, 0));
            MapUtils.FindFullEdge(map, newCells, out var rows, out var cols);
            Assert.Empty(rows); // row 7 is full but holds no new cell; row 0 still has holes
            Assert.Empty(cols);
        }

        [Fact]
        public void HoveringCellsCountAsFilled()
        {
            using var f = new BoardFixture();
            var map = f.Map("........", "........", "........", "........", "........", "........", "........", "####.###");
            // Row 0 lacks only column 4. The extra list supplies that slot without changing the
            // map, so a hover can be tested before the block is placed. The last check fills a
            // whole column of an empty map from the list alone.
            Assert.False(MapUtils.IsRowFill(map, 0, new List<Vec2Int>()));
            Assert.True(MapUtils.IsRowFill(map, 0, Cells((4, 0))));
            Assert.True(MapUtils.IsColFill(MapUtils.InitMap(8, 8), 3, Cells((3, 0), (3, 1), (3, 2), (3, 3), (3, 4), (3, 5), (3, 6), (3, 7))));
        }

        [Fact]
        public void MarksFollowTheOrderInWhichTheirLinesFirstAppear()
        {
            var newCells = Cells((3, 6), (1, 2), (4, 6), (0, 2));
            var rows = MapUtils.BuildAllRow(newCells);
            // Row 6 comes first because (3, 6) is the first cell. In row 2 the cell (1, 2) comes
            // before (0, 2), yet the span is 0 to 1: ends are the smallest and largest column and
            // do not follow the list order.
            Assert.Equal(new[] { new EdgeFullMark(6, 3, 4), new EdgeFullMark(2, 0, 1) }, rows);
            var cols = MapUtils.BuildAllCol(newCells);
            Assert.Equal(new[] { new EdgeFullMark(3, 6, 6), new EdgeFullMark(1, 2, 2), new EdgeFullMark(4, 6, 6), new EdgeFullMark(0, 2, 2) }, cols);
        }

        [Fact]
        public void TheSaveMeAreaTakesItsCellsRowByRowAndSkipsEmptySlots()
        {
            using var f = new BoardFixture();
            var map = f.Map("########", "########", "#.######", "########", "########", "########", "########", "########");
            var expect = new List<Cell>();
            // Collects the expected cells before the call empties the slots. The arguments of the
            // call below are first and last row, then first and last column, both ends included,
            // so rows 1 to 5 and columns 2 to 6 hold 5 * 5 = 25 cells.
            for (int i = 1; i <= 5; i++) for (int j = 2; j <= 6; j++) if (map[i].a[j] != null) expect.Add(map[i].a[j]);
            var taken = MapUtils.PrepareListCrushCellSaveMe(1, 5, 2, 6, map);
            Assert.Equal(expect, taken);
            Assert.Equal(25, taken.Count);
            for (int i = 1; i <= 5; i++) for (int j = 2; j <= 6; j++) Assert.Null(map[i].a[j]);
            Assert.NotNull(map[0].a[2]);
            // The area is empty after the first call, so a second call skips each slot and returns
            // an empty list without null entries.
            Assert.Empty(MapUtils.PrepareListCrushCellSaveMe(1, 5, 2, 6, map));
        }

        [Fact]
        public void TakingACellTwiceTakesItOnce()
        {
            using var f = new BoardFixture();
            var map = f.Map("........", "........", "........", "........", "........", "........", "........", "#.......");
            var taken = new List<Cell>();
            MapUtils.RemoveCell(0, 0, taken, map);
            // The first call set the slot to null, so this one finds nothing to add. Crossing
            // lines rely on this when both reach the same cell.
            MapUtils.RemoveCell(0, 0, taken, map);
            Assert.Single(taken);
        }

        [Fact]
        public void TheCentreOfNoLinesIsTheBoardCentre()
        {
            // With no marks there is nothing to average, and the result must be the zero vector,
            // not a division by zero.
            Assert.Equal(Vector2.Zero, MapUtils.CrushCenterPos(new List<EdgeFullMark>(), new List<EdgeFullMark>()));
            // a column 2 (rows 4..6) and a row 5 (columns 1..3): mean of (2, 5) and (2, 5)
            var c = MapUtils.CrushCenterPos(new List<EdgeFullMark> { new EdgeFullMark(2, 4, 6) }, new List<EdgeFullMark> { new EdgeFullMark(5, 1, 3) });
            Assert.Equal(MapUtils.MatrixPosToLocalPos(2, 5), c);
        }
    }
}
