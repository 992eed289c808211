using System;
using System.Collections.Generic;
using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// A prepared texture kept packed until it goes up: unpacked strip by strip, every level comes back byte
    /// for byte as it was prepared, in whole rows, in order, and no strip is larger than the strip buffer.
    /// </summary>
    public class PackedTextureTests
    {
        [Theory]
        [InlineData(1, 1)]
        [InlineData(5, 3)]          // odd sizes: the chain halves down to 1 x 1 by rounding down
        [InlineData(2048, 130)]     // 64 rows of 2048 fill a strip: the first level comes in three strips
        [InlineData(300, 1000)]     // strips of 436 rows, the last one short
        public void EveryLevelUnpacksAsItWasPreparedInWholeRowsAndInOrder(int w, int h)
        {
            var img = new PixelImage(w, h);
            var random = new Random(w * 31 + h);
            random.NextBytes(img.Rgba);
            // a blank band, as an atlas page has below its last shelf
            for (int i = img.Rgba.Length / 2; i < img.Rgba.Length; i++) img.Rgba[i] = 0;
            var ready = TexturePixels.Prepare(img);
            var packed = PackedTexture.Pack(ready);

            var levels = new List<byte[]>();
            for (int l = 0; l < ready.Levels; l++) { var (lw, lh) = ready.SizeOf(l); levels.Add(new byte[lw * lh * 4]); }
            int nextLevel = 0, nextRow = 0;
            packed.Unpack((level, row, width, rows, rgba) =>
            {
                if (level != nextLevel) { Assert.Equal(nextLevel + 1, level); Assert.Equal(ready.SizeOf(nextLevel).h, nextRow); nextLevel = level; nextRow = 0; }
                Assert.Equal(nextRow, row);
                Assert.Equal(ready.SizeOf(level).w, width);
                Assert.Equal(width * rows * 4, rgba.Length);
                Assert.True(rgba.Length <= PackedTexture.StripBytes || rows == 1, "a strip of " + rgba.Length + " bytes");
                rgba.CopyTo(levels[level].AsSpan(row * width * 4));
                nextRow += rows;
            });
            Assert.Equal(ready.Levels - 1, nextLevel);
            Assert.Equal(ready.SizeOf(nextLevel).h, nextRow);

            Assert.True(ready.Level0.AsSpan().SequenceEqual(levels[0]), "level 0 differs");
            for (int l = 1; l < ready.Levels; l++)
                Assert.True(ready.Smaller.AsSpan(ready.OffsetOf(l), levels[l].Length).SequenceEqual(levels[l]), "level " + l + " differs");
            Assert.Equal(ready.Contiguous(), packed.Contiguous());
        }

        [Fact]
        public void AnAtlasLikePageTakesAFractionOfItsSizeWhilePacked()
        {
            // shelves of opaque pictures over the top third, the rest empty
            var img = new PixelImage(1024, 1024);
            for (int y = 0; y < 340; y++)
                for (int x = 0; x < 1024; x++)
                    if (x % 130 < 120) img.SetPixel(x, y, (byte)(x / 4), (byte)(y / 2), 200, 255);
            var ready = TexturePixels.Prepare(img);
            var packed = PackedTexture.Pack(ready);
            Assert.True(packed.PackedBytes < (ready.Level0.Length + ready.Smaller.Length) / 4, packed.PackedBytes + " bytes packed");
        }
    }
}
