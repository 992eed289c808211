using System;
using Loom;

namespace Loom
{
    /// <summary>
    /// A picture made ready for the GPU off the window's thread: alpha premultiplied (no dark fringes when
    /// filtering) and the whole mip chain, each level made from the four pixels under it exactly as the
    /// GPU's bilinear halving makes it. The first level and the smaller ones are kept apart, so a picture
    /// the caller gives up can be premultiplied where it lies instead of copied.
    /// </summary>
    public sealed class TexturePixels
    {
        public readonly int Width, Height, Levels;
        /// <summary>The first level's RGBA bytes.</summary>
        public readonly byte[] Level0;
        /// <summary>Every smaller level's RGBA bytes, one after the other, largest first.</summary>
        public readonly byte[] Smaller;

        TexturePixels(int width, int height, int levels, byte[] level0, byte[] smaller)
        {
            Width = width; Height = height; Levels = levels; Level0 = level0; Smaller = smaller;
        }

        public static int LevelCount(int width, int height)
        {
            int levels = 1;
            while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
            return levels;
        }

        /// <summary>The size of level l (0 the picture itself).</summary>
        public (int w, int h) SizeOf(int level)
        {
            int w = Width, h = Height;
            for (int l = 0; l < level; l++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
            return (w, h);
        }

        /// <summary>Where level l (1 or more) starts in <see cref="Smaller"/>.</summary>
        public int OffsetOf(int level)
        {
            int offset = 0;
            for (int l = 1; l < level; l++) { var (w, h) = SizeOf(l); offset += w * h * 4; }
            return offset;
        }

        /// <param name="inPlace">premultiply the image's own pixels (the caller no longer needs them straight) instead of a copy</param>
        public static TexturePixels Prepare(PixelImage image, bool mipmaps = true, bool inPlace = false)
        {
            int w = image.Width, h = image.Height;
            int levels = mipmaps ? LevelCount(w, h) : 1;
            var level0 = inPlace ? image.Rgba : new byte[image.Rgba.Length];
            Premultiply(image.Rgba, level0);
            long smallerBytes = 0;
            for (int l = 1, lw = w, lh = h; l < levels; l++) { lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2); smallerBytes += (long)lw * lh * 4; }
            var smaller = new byte[smallerBytes];
            var prepared = new TexturePixels(w, h, levels, level0, smaller);
            byte[] from = level0;
            int fromOffset = 0, pw = w, ph = h;
            for (int l = 1; l < levels; l++)
            {
                var (cw, ch) = prepared.SizeOf(l);
                int to = prepared.OffsetOf(l);
                Halve(from, fromOffset, pw, ph, smaller, to, cw, ch);
                from = smaller; fromOffset = to; pw = cw; ph = ch;
            }
            return prepared;
        }

        /// <summary>Every level one after the other, as raylib uploads a picture with its mipmaps.</summary>
        public byte[] Contiguous()
        {
            var all = new byte[Level0.Length + Smaller.Length];
            Level0.CopyTo(all, 0);
            Smaller.CopyTo(all, Level0.Length);
            return all;
        }

        /// <summary>The premultiplied colour of straight RGBA, rounded to the nearest value (src and dst may be the same).</summary>
        internal static void Premultiply(byte[] src, byte[] dst)
        {
            for (int i = 0; i < src.Length; i += 4)
            {
                int a = src[i + 3];
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }

        static void Halve(byte[] src, int from, int pw, int ph, byte[] dst, int to, int cw, int ch)
        {
            for (int y = 0; y < ch; y++)
            {
                int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                for (int x = 0; x < cw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    int a = from + (y0 * pw + x0) * 4, b = from + (y0 * pw + x1) * 4, c = from + (y1 * pw + x0) * 4, d = from + (y1 * pw + x1) * 4;
                    int o = to + (y * cw + x) * 4;
                    // each row pair averaged first, then the two results, each rounded half up: the GPU's own
                    // mipmaps (bilinear halving) come out the same, so the screen does not change by a pixel
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((((src[a + k] + src[b + k] + 1) >> 1) + ((src[c + k] + src[d + k] + 1) >> 1) + 1) >> 1);
                }
            }
        }
    }
}
