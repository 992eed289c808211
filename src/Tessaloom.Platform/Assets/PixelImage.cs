using System;

namespace Loom
{
    /// <summary>
    /// A CPU-side RGBA picture, 8 bits per channel, straight (not premultiplied) alpha,
    /// rows stored top row first. Sprites are painted into these and then packed into atlases.
    /// </summary>
    public sealed class PixelImage
    {
        public readonly int Width;
        public readonly int Height;
        /// <summary>Width * Height * 4 bytes: r, g, b, a for each pixel, row by row from the top.</summary>
        public readonly byte[] Rgba;

        public PixelImage(int width, int height)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
            Width = width;
            Height = height;
            Rgba = new byte[width * height * 4];
        }

        public PixelImage(int width, int height, byte[] rgba)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
            if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
            Width = width;
            Height = height;
            Rgba = rgba;
        }

        public int IndexOf(int x, int y) => (y * Width + x) * 4;

        public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
        {
            int i = IndexOf(x, y);
            Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
        }

        public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
        {
            int i = IndexOf(x, y);
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
