using System;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// A picture made ready for the GPU off the window's thread: alpha premultiplied (no dark fringes when
    /// filtering) and the whole mip chain, each level made from the four pixels under it exactly as the GPU's bilinear halving makes it, laid
    /// out one level after the other as raylib uploads them. The window's thread then only copies it up.
    /// </summary>
    public sealed class TexturePixels
    {
        public readonly int Width, Height, Levels;
        /// <summary>Every level's RGBA bytes, largest first.</summary>
        public readonly byte[] Data;

        TexturePixels(int width, int height, int levels, byte[] data) { Width = width; Height = height; Levels = levels; Data = data; }

        public static int LevelCount(int width, int height)
        {
            int levels = 1;
            while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
            return levels;
        }

        public static TexturePixels Prepare(PixelImage image, bool mipmaps = true)
        {
            int w = image.Width, h = image.Height;
            int levels = mipmaps ? LevelCount(w, h) : 1;
            long total = 0;
            for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
            var data = new byte[total];
            Premultiply(image.Rgba, data);
            int offset = 0;
            for (int l = 1, pw = w, ph = h; l < levels; l++)
            {
                int cw = Math.Max(1, pw / 2), ch = Math.Max(1, ph / 2);
                int next = offset + pw * ph * 4;
                Halve(data, offset, pw, ph, next, cw, ch);
                offset = next;
                pw = cw; ph = ch;
            }
            return new TexturePixels(w, h, levels, data);
        }

        /// <summary>The premultiplied colour of straight RGBA, rounded to the nearest value.</summary>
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

        static void Halve(byte[] data, int from, int pw, int ph, int to, int cw, int ch)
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
                        data[o + k] = (byte)((((data[a + k] + data[b + k] + 1) >> 1) + ((data[c + k] + data[d + k] + 1) >> 1) + 1) >> 1);
                }
            }
        }
    }
}
