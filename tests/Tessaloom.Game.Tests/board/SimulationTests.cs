/*
 * Checks the 64-bit board rules against slower, plainly written ones, then the game simulator and
 * its report. A board is one ulong in which the slot (column, row) is bit row * 8 + column. Shape
 * fits are compared with FitsByCells on random boards, and completed lines with masks rebuilt from
 * the expected rows and columns. The simulator tests depend on seeds: GameSeed turns a base seed
 * and a game number into the seed of one game, so games can be replayed in any order. The report
 * tests use small hand-made results.
 */
using Tessaloom.Rules;
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    /// <summary>The bit rules the board, the tray and the simulation share, and the simulation built on them.</summary>
    public class SimulationTests
    {
        public static IEnumerable<object[]> ShapeTypes() => Enumerable.Range(0, BlockMatrixData.TypeCount).Select(t => new object[] { t });

        /// <summary>Cell by cell, as the rules read: every cell on the board and free.</summary>
        static bool FitsByCells(List<Vector2> cells, ulong board, int x, int y)
        {
            foreach (var p in cells)
            {
                // Shape cells are offsets from the origin and may be negative, so the sums can
                // leave the board on either side. The bounds must be tested before the shift
                // below, as C# takes only the low six bits of the shift count and an outside slot
                // would alias another bit.
                int c = x + (int)p.X, r = y + (int)p.Y;
                if (c < 0 || c > 7 || r < 0 || r > 7) return false;
                if ((board & (1UL << (r * 8 + c))) != 0) return false;
            }
            return true;
        }

        [Theory]
        [MemberData(nameof(ShapeTypes))]
        public void ShapeBitsAgreeWithTheCellsOnRandomBoards(int type)
        {
            var cells = BlockMatrixData.MatrixToListCell(BlockMatrixData.Get((BlockMatrixData.Type)type));
            var shape = BlockShape.Of(cells);
            // Seeding with the type number gives each shape its own boards and makes a failure
            // repeatable.
            var rng = new Random(type);
            for (int n = 0; n < 300; n++)
            {
                // sparse to dense boards, so that shapes both fit and do not
                ulong board = 0;
                // Rises from 0 for an empty board to 299 / 300 for a nearly full one.
                double density = n / 300.0;
                for (int i = 0; i < 64; i++) if (rng.NextDouble() < density) board |= 1UL << i;
                bool anywhere = false;
                // Goes three slots beyond the board on each side, so origins off the board are
                // compared as well.
                for (int x = -3; x <= 10; x++)
                    for (int y = -3; y <= 10; y++)
                    {
                        bool expected = FitsByCells(cells, board, x, y);
                        Assert.Equal(expected, shape.Fits(board, x, y));
                        anywhere |= expected;
                    }
                // FitsAnywhere must equal the OR over the single positions just tried, so it can
                // neither miss a fit nor invent one.
                Assert.Equal(anywhere, shape.FitsAnywhere(board));
            }
        }

        [Theory]
        // board given as filled (col,row) lines; placed cells; expected row and column bits
        [InlineData("row0", "0,0", 0b1, 0)]
        [InlineData("row0", "", 0, 0)]                        // a full line without a placed cell is not a clear
        [InlineData("row3 col5", "5,3", 0b1000, 0b100000)]   // a cross of a row and a column through one cell
        [InlineData("row7 col0", "7,7", 0b10000000, 0)]      // the top row, placed at its far end
        [InlineData("col7", "7,0", 0, 0b10000000)]
        public void CompletedLinesAreFullAndHoldAPlacedCell(string lines, string placedCells, int rows, int cols)
        {
            ulong board = 0;
            // Both words have three letters, so l[3] is the line digit: "row3" gives row 3 and
            // "col5" gives column 5.
            foreach (var l in lines.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                board |= l.StartsWith("row") ? BoardBits.RowMask(l[3] - '0') : BoardBits.ColumnMask(l[3] - '0');
            ulong placed = 0;
            // Text such as "5,3" is column 5, row 3. Dropping empty entries makes "" mean that no
            // cell was placed.
            foreach (var p in placedCells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                placed |= BoardBits.Bit(p[0] - '0', p[2] - '0');
            // The first argument must already contain the placed cells. The second only tells
            // which full lines count as new.
            ulong cleared = BoardBits.CompletedLines(board | placed, placed, out int r, out int c);
            Assert.Equal(rows, r);
            Assert.Equal(cols, c);
            ulong expected = 0;
            for (int i = 0; i < 8; i++)
            {
                // The shift binds tighter than the &, so this tests bit i. For the cross, row 3
                // and column 5 join into 8 + 8 - 1 = 15 bits, with the shared slot counted once.
                if ((rows & 1 << i) != 0) expected |= BoardBits.RowMask(i);
                if ((cols & 1 << i) != 0) expected |= BoardBits.ColumnMask(i);
            }
            Assert.Equal(expected, cleared);
        }

        [Fact]
        public void AHoleOnARowEndIsNotJoinedToTheOtherEndOfTheNextRow()
        {
            // every slot filled but (7,0) and (0,1): side by side in bit order, far apart on the board
            ulong board = BoardBits.Full & ~BoardBits.Bit(7, 0) & ~BoardBits.Bit(0, 1);
            // These are bits 7 and 8. A neighbour test that shifts by one without masking the edge
            // columns would treat them as touching and report no lone holes.
            Assert.Equal(BoardBits.Bit(7, 0) | BoardBits.Bit(0, 1), BoardBits.IsolatedHoles(board));
            // two holes one above the other are no lone holes
            board = BoardBits.Full & ~BoardBits.Bit(3, 3) & ~BoardBits.Bit(3, 4);
            Assert.Equal(0UL, BoardBits.IsolatedHoles(board));
        }

        /// <summary>
        /// The start is given as row, then column, while Bit takes the column first. Start (2, 2)
        /// covers rows and columns 2 to 6.
        /// </summary>
        [Theory]
        [InlineData(1, 1, 0)]
        [InlineData(2, 2, 3)]
        public void TheSaveMeSquareIsFiveByFive(int iStart, int jStart, int index)
        {
            ulong square = BoardBits.SaveMeSquare(iStart, jStart);
            Assert.Equal(25, BitOperations.PopCount(square));
            // With exactly 25 bits set, two opposite corners pin the square's place on the board.
            Assert.True((square & BoardBits.Bit(jStart, iStart)) != 0 && (square & BoardBits.Bit(jStart + 4, iStart + 4)) != 0);
            Assert.Equal(index, BoardBits.SaveMeSquareIndex(iStart, jStart));
        }

        [Theory]
        [InlineData(SimulationPolicy.Greedy)]
        [InlineData(SimulationPolicy.Random)]
        public void ASeedPlaysTheSameGamesWhicheverSimulatorPlaysThem(SimulationPolicy policy)
        {
            // Two separate simulators, each reused for 40 games: anything left over from an
            // earlier game would make the results differ.
            var a = new GameSimulator();
            var b = new GameSimulator();
            var first = Enumerable.Range(0, 40).Select(i => a.Play(GameSimulator.GameSeed(5, i), policy)).ToArray();
            // the other simulator plays them backwards, as another thread would interleave them
            var second = Enumerable.Range(0, 40).Reverse().Select(i => b.Play(GameSimulator.GameSeed(5, i), policy)).Reverse().ToArray();
            Assert.Equal(first, second);
            var otherSeed = Enumerable.Range(0, 40).Select(i => a.Play(GameSimulator.GameSeed(6, i), policy)).ToArray();
            Assert.NotEqual(first.Select(g => g.score), otherSeed.Select(g => g.score));
            Assert.All(first, g =>
            {
                // A block has at least one cell and a placed cell scores one point, so the score
                // can't be below the number of turns.
                Assert.True(g.turns > 0 && g.score >= g.turns, "each turn scores at least its cells");
                Assert.InRange(g.saveMeSquare, 0, 3);
            });
        }

        [Fact]
        public void GreedyOutscoresRandomPlay()
        {
            var sim = new GameSimulator();
            // Both policies play the same 200 game seeds, so the comparison does not depend on one
            // policy getting luckier seeds.
            double Mean(SimulationPolicy p) => Enumerable.Range(0, 200).Average(i => sim.Play(GameSimulator.GameSeed(1, i), p).score);
            Assert.True(Mean(SimulationPolicy.Greedy) > 1.5 * Mean(SimulationPolicy.Random));
        }

        /// <summary>
        /// Nearest rank takes the value at position p / 100 * n, rounded up and counted from 1,
        /// without interpolation. For n = 4 and p = 99 that is 3.96, so the fourth value. The input
        /// must be sorted already.
        /// </summary>
        [Theory]
        [InlineData(new[] { 5 }, 50, 5)]
        [InlineData(new[] { 1, 2, 3, 4 }, 50, 2)]
        [InlineData(new[] { 1, 2, 3, 4 }, 99, 4)]
        [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 10, 1)]
        [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
        public void PercentilesAreNearestRank(int[] sorted, int p, int expected)
        {
            Assert.Equal(expected, SimulationReport.Percentile(sorted, p));
        }

        [Fact]
        public void TheReportCountsCombosAndSquares()
        {
            // The scores are out of order on purpose: the middle entry is 30, but the median of
            // 10, 20 and 30 is 20, so the report has to sort them.
            var games = new[]
            {
                new SimulatedGame { score = 10, turns = 4, clearsGood = 1, saveMeSquare = 2, savedByMe = true },
                new SimulatedGame { score = 30, turns = 8, clearsNone = 2, clearsExellent = 1, saveMeSquare = 2 },
                new SimulatedGame { score = 20, turns = 6, saveMeSquare = 0 },
            };
            var r = SimulationReport.Of(games);
            Assert.Equal(20, r.MeanScore);
            Assert.Equal(20, r.MedianScore);
            Assert.Equal((8, 30), (r.LongestTurns, r.LongestScore));
            // The order is none, good, cool, excellent, summed over the games. The squares below
            // are counted per index: index 2 occurs twice and index 0 once.
            Assert.Equal(new long[] { 2, 1, 0, 1 }, r.Clears);
            Assert.Equal(new[] { 1, 0, 2, 0 }, r.SaveMeSquares);
            Assert.Equal(1, r.SavedGames);
        }
    }
}
