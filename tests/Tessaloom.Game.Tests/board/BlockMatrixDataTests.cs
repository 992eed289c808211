/*
 * Checks the block shapes against fixed tables: the cell offsets each matrix yields, the order of
 * the enumeration, the spread of random picks and the bounds of a placed block. Most tests call
 * BlockMatrixData's static methods directly. The random test first creates an Engine with a fixed
 * seed, and the bounds test gets its blocks from a BoardFixture.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Game.Board;

namespace Tessaloom.Tests.Board
{
    public class BlockMatrixDataTests
    {
        /// <summary>
        /// Each string lists cells as "x,y" from the shape's origin, with y growing upwards. The
        /// order counts: B4_L gives column -1 from the top, "-1,0 -1,-1", and then columns 0 and 1.
        /// </summary>
        public static IEnumerable<object[]> Offsets => new[]
        {
            new object[] { BlockMatrixData.Type.B1_i, "0,0" },
            new object[] { BlockMatrixData.Type.B2_h, "0,0 1,0" },
            new object[] { BlockMatrixData.Type.B2_v, "0,0 0,-1" },
            new object[] { BlockMatrixData.Type.B3_h, "-1,0 0,0 1,0" },
            new object[] { BlockMatrixData.Type.B3_v, "0,1 0,0 0,-1" },
            new object[] { BlockMatrixData.Type.B3_TL, "0,0 0,-1 1,0" },
            new object[] { BlockMatrixData.Type.B4_i, "0,0 0,-1 1,0 1,-1" },
            new object[] { BlockMatrixData.Type.B4_L, "-1,0 -1,-1 0,-1 1,-1" },
            new object[] { BlockMatrixData.Type.B4_tri, "-1,0 0,1 0,0 1,0" },
            new object[] { BlockMatrixData.Type.B4_z, "-1,0 0,1 0,0 1,1" },
            new object[] { BlockMatrixData.Type.B4_v, "0,1 0,0 0,-1 0,-2" },
            new object[] { BlockMatrixData.Type.B5_a, "-1,1 0,1 1,1 1,0 1,-1" },
            new object[] { BlockMatrixData.Type.B5_h, "-2,0 -1,0 0,0 1,0 2,0" },
            new object[] { BlockMatrixData.Type.B9, "-1,1 -1,0 -1,-1 0,1 0,0 0,-1 1,1 1,0 1,-1" },
        };

        [Theory]
        [MemberData(nameof(Offsets))]
        public void EachShapeGivesItsOffsetsColumnByColumnTopDown(BlockMatrixData.Type type, string expected)
        {
            // Joining into one string makes the comparison cover order as well as content. The
            // casts turn the vector's float parts into the whole numbers of the table.
            var got = string.Join(" ", BlockMatrixData.MatrixToListCell(BlockMatrixData.Get(type)).Select(v => (int)v.X + "," + (int)v.Y));
            Assert.Equal(expected, got);
        }

        /// <summary>
        /// Same compares references, so Get must hand out the shared array itself and not an equal
        /// copy.
        /// </summary>
        [Fact]
        public void TheEnumerationNamesTheArraysInOrder()
        {
            Assert.Same(BlockMatrixData.B1_i, BlockMatrixData.Get(BlockMatrixData.Type.B1_i));
            Assert.Same(BlockMatrixData.B4_v, BlockMatrixData.Get(BlockMatrixData.Type.B4_v));
            Assert.Same(BlockMatrixData.B9, BlockMatrixData.Get(BlockMatrixData.Type.B9));
            Assert.Equal(14, BlockMatrixData.TypeCount);
            Assert.Equal(13, (int)BlockMatrixData.Type.B9);
        }

        /// <summary>
        /// The sizes are those of a 3 by 3 and a 5 by 5 matrix. With no cell set, the result is an
        /// empty list, not null.
        /// </summary>
        [Fact]
        public void AnAllZeroMatrixHasNoCells()
        {
            Assert.Empty(BlockMatrixData.MatrixToListCell(new int[9]));
            Assert.Empty(BlockMatrixData.MatrixToListCell(new int[25]));
        }

        [Fact]
        public void RandomShapesAreEvenAndAreTheCatalogueArraysThemselves()
        {
            using var e = new Engine(new EngineOptions { RandomSeed = 5 });
            // Arrays used as keys are compared by reference, so a copied shape would become a key
            // of its own and push the count above 14.
            var counts = new Dictionary<int[], int>();
            for (int i = 0; i < 28000; i++)
            {
                var d = BlockMatrixData.RandomData();
                counts[d] = counts.TryGetValue(d, out var n) ? n + 1 : 1;
            }
            Assert.Equal(14, counts.Count);
            // 28000 draws over 14 shapes average 2000 each, and the range allows 15 percent either
            // way.
            for (int t = 0; t < 14; t++) Assert.InRange(counts[BlockMatrixData.Get((BlockMatrixData.Type)t)], 1700, 2300);
        }

        [Fact]
        public void BoundsOfTheTallAndWideBarsSpanTheirOffsets()
        {
            using var f = new BoardFixture();
            var v = f.NewBlock(BlockMatrixData.B4_v);
            // Bounds include the outermost cells: B4_v runs from y 1 down to -2 in the single
            // column 0.
            Assert.Equal((0, 0, -2, 1), (v.minX, v.maxX, v.minY, v.maxY));
            var h = f.NewBlock(BlockMatrixData.B5_h);
            Assert.Equal((-2, 2, 0, 0), (h.minX, h.maxX, h.minY, h.maxY));
        }
    }
}
