using Loom;
using Xunit;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// The mip chain made on the CPU: every level down to one pixel, one after the other, each pixel from
    /// the four under it as the GPU's bilinear halving makes it (pairs rounded half up, then the pair of
    /// pairs), so the screen is the same pixel for pixel as with mipmaps the GPU makes.
    /// </summary>
    public class TexturePixelsTests
    {
        [Theory]
        [InlineData(1, 1, 1)]
        [InlineData(2, 2, 2)]
        [InlineData(2048, 1024, 12)]
        [InlineData(5, 3, 3)]
        public void TheChainGoesDownToOnePixel(int w, int h, int levels)
        {
            Assert.Equal(levels, TexturePixels.LevelCount(w, h));
            var p = TexturePixels.Prepare(new PixelImage(w, h));
            Assert.Equal(levels, p.Levels);
            long bytes = 0;
            for (int l = 0, lw = w, lh = h; l < levels; l++, lw = System.Math.Max(1, lw / 2), lh = System.Math.Max(1, lh / 2)) bytes += lw * lh * 4L;
            Assert.Equal(bytes, p.Level0.Length + p.Smaller.Length);
            Assert.Equal(bytes, p.Contiguous().Length);
        }

        // four opaque grey values in a 2 x 2 picture and the one pixel of the next level
        [Theory]
        [InlineData(0, 1, 0, 0, 1)]       // (0+1+1)>>1 = 1, (0+0+1)>>1 = 0, (1+0+1)>>1 = 1: halves round up
        [InlineData(1, 2, 3, 4, 3)]       // 2 and 4 -> 3
        [InlineData(0, 0, 0, 3, 1)]       // 0 and 2 -> 1 (the plain rounded mean would give 1 as well)
        [InlineData(0, 1, 1, 0, 1)]       // 1 and 1 -> 1 (the plain truncated mean gives 0)
        [InlineData(255, 255, 255, 254, 255)]
        public void EachLevelIsMadeAsTheGpuMakesIt(int a, int b, int c, int d, int expected)
        {
            var img = new PixelImage(2, 2);
            int[] v = { a, b, c, d };
            for (int i = 0; i < 4; i++) img.SetPixel(i % 2, i / 2, (byte)v[i], (byte)v[i], (byte)v[i], 255);
            var p = TexturePixels.Prepare(img);
            Assert.Equal(expected, p.Smaller[0]);
            Assert.Equal(255, p.Smaller[3]);
        }

        [Fact]
        public void ColoursArePremultipliedByTheirAlpha()
        {
            var img = new PixelImage(1, 1);
            img.SetPixel(0, 0, 255, 100, 0, 128);
            var p = TexturePixels.Prepare(img);
            Assert.Equal(new byte[] { 128, 50, 0, 128 }, p.Level0);
            Assert.Equal(new byte[] { 255, 100, 0, 128 }, img.Rgba); // a copy: the picture itself stays straight
            var inPlace = TexturePixels.Prepare(img, inPlace: true);
            Assert.Same(img.Rgba, inPlace.Level0);
            Assert.Equal(new byte[] { 128, 50, 0, 128 }, img.Rgba);
        }

        [Fact]
        public void EveryLevelSitsWhereItsOffsetSaysAndIsMadeFromTheOneAbove()
        {
            var img = new PixelImage(8, 4);
            for (int i = 0; i < img.Rgba.Length; i++) img.Rgba[i] = (byte)(i * 7 % 256);
            for (int i = 3; i < img.Rgba.Length; i += 4) img.Rgba[i] = 255;
            var p = TexturePixels.Prepare(img);
            Assert.Equal(4, p.Levels); // 8x4, 4x2, 2x1, 1x1
            Assert.Equal((2, 1), p.SizeOf(2));
            Assert.Equal(4 * 2 * 4, p.OffsetOf(2));
            Assert.Equal(4 * 2 * 4 + 2 * 1 * 4, p.OffsetOf(3));
            // the last level from the two pixels of the one above (its lone row stands for both rows)
            int o2 = p.OffsetOf(2), o3 = p.OffsetOf(3);
            int r = ((((p.Smaller[o2] + p.Smaller[o2 + 4] + 1) >> 1) + ((p.Smaller[o2] + p.Smaller[o2 + 4] + 1) >> 1) + 1) >> 1);
            Assert.Equal(r, p.Smaller[o3]);
        }
    }
}
