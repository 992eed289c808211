/*
 * Checks the scoring rules, the random colour draw and the empty board row in Const and Row with
 * fixed expectations. The scoring theories call pure functions, so they need no set-up, while the
 * colour test first creates an Engine whose seed makes the draw repeatable.
 */
using System.Linq;
using Loom;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    public class ConstTests
    {
        /// <summary>
        /// The score depends on the sum of columns and rows, n, as 5 * n * (n + 1): n = 3 gives 60
        /// and n = 6 gives 210. The grade follows the same sum.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 0, Const.Score.Combo.None)]
        [InlineData(1, 0, 10, Const.Score.Combo.None)]
        [InlineData(0, 1, 10, Const.Score.Combo.None)]
        [InlineData(1, 1, 30, Const.Score.Combo.Good)]
        [InlineData(0, 2, 30, Const.Score.Combo.Good)]
        [InlineData(2, 1, 60, Const.Score.Combo.Cool)]
        [InlineData(2, 2, 100, Const.Score.Combo.Exellent)]
        [InlineData(3, 2, 150, Const.Score.Combo.Exellent)]
        [InlineData(3, 3, 210, Const.Score.Combo.Exellent)]
        public void ClearScoreAndGradeDependOnTheNumberOfLines(int cols, int rows, int score, Const.Score.Combo grade)
        {
            Assert.Equal(score, Const.Score.ScoreClear(cols, rows));
            Assert.Equal(grade, Const.Score.ComboType(cols, rows));
        }

        [Theory]
        [InlineData(1, 1)]
        [InlineData(9, 9)]
        public void PlacingScoresOnePointPerCell(int cells, int points) => Assert.Equal(points, Const.Score.ScorePlace(cells));

        [Fact]
        public void RandomColourDrawsEachOfTheSixEvenlyAndNeverMore()
        {
            using var e = new Engine(new EngineOptions { RandomSeed = 11 });
            // Seven counters for six colours: a draw of value 6 lands in the last one, which must
            // stay at zero.
            var counts = new int[7];
            for (int i = 0; i < 60000; i++) counts[(int)Const.Cell.RandomColor()]++;
            Assert.Equal(0, counts[6]);
            // An even draw gives 60000 / 6 = 10000 per colour, and the range allows 10 percent
            // either way.
            Assert.All(counts.Take(6), c => Assert.InRange(c, 9000, 11000));
        }

        [Fact]
        public void ANewRowHasAnEmptySlotPerColumn()
        {
            var row = new Row(8);
            Assert.Equal(8, row.a.Count);
            Assert.All(row.a, Assert.Null);
        }
    }
}
