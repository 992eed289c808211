/*
 * Blurs a plane of floats in place. Gaussian gets three box radii from BoxRadii, then for each one
 * runs a horizontal pass from the plane into a scratch buffer and a vertical pass back, so the
 * result ends up in the caller's array. Both passes slide a running sum along the axis, adding the
 * value that enters the window and dropping the one that leaves it. Rows and strips write to
 * separate parts of the target and can be worked on independently.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Separable blur of a single-channel plane: three running-sum box passes per axis approach a Gaussian
    /// at a cost that does not grow with the radius. Outside the plane counts as empty.
    /// </summary>
    internal static class Blur
    {
        public static void Gaussian(float[] plane, int width, int height, float sigma)
        {
            Span<int> radii = stackalloc int[3];
            BoxRadii(sigma, radii);
            // The passes need a second buffer: a sum still has to drop old source values that an
            // in-place pass would have overwritten.
            var scratch = new float[plane.Length];
            for (int pass = 0; pass < 3; pass++)
            {
                Horizontal(plane, scratch, width, height, radii[pass]);
                Vertical(scratch, plane, width, height, radii[pass]);
            }
        }

        private static void Horizontal(float[] src, float[] dst, int width, int height, int r) =>
            Rows.Run(width, height, (int y) => HorizontalRow(src, dst, width, y, r));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void HorizontalRow(float[] src, float[] dst, int width, int y, int r)
        {
            // Divides by the full window even where part of it lies outside, which makes the
            // outside count as zero: with r = 2 a row of ones gives 3/5 at x = 0.
            float inv = 1f / (2 * r + 1);
            int o = y * width;
            float sum = 0f;
            // Fills the window for x = 0, which reaches from 0 to r; there is nothing to its left.
            for (int i = 0; i <= r && i < width; i++) sum += src[o + i];
            for (int x = 0; x < width; x++)
            {
                dst[o + x] = sum * inv;
                // Moves the window on to x + 1. With r = 2 and x = 5 it holds 3 to 7, so 8 enters
                // and 3 leaves.
                int add = x + r + 1, drop = x - r;
                if (add < width) sum += src[o + add];
                if (drop >= 0) sum -= src[o + drop];
            }
        }

        // columns are cut into strips so wide pictures can share the work and each strip still reads rows in order
        private const int Strip = 64;

        /// <summary>
        /// Rounds the number of strips up, so a width of 130 gives 3, the last one only 2 columns
        /// wide. The product is taken as long so that it cannot overflow an int.
        /// </summary>
        private static void Vertical(float[] src, float[] dst, int width, int height, int r) =>
            Rows.Split((width + Strip - 1) / Strip, (long)width * height, (int strip) =>
                VerticalStrip(src, dst, width, height, strip * Strip, Math.Min(width, strip * Strip + Strip), r));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void VerticalStrip(float[] src, float[] dst, int width, int height, int x0, int x1, int r)
        {
            float inv = 1f / (2 * r + 1);
            Span<float> sum = stackalloc float[Strip];
            int n = x1 - x0;
            // The language does not promise that stackalloc memory starts at zero, and the sums
            // are built up with +=.
            sum.Clear();
            for (int y = 0; y <= r && y < height; y++)
            {
                int o = y * width + x0;
                for (int x = 0; x < n; x++) sum[x] += src[o + x];
            }
            // The same sliding window as in HorizontalRow, but with one sum per column, moved down
            // a whole row at a time.
            for (int y = 0; y < height; y++)
            {
                int o = y * width + x0;
                for (int x = 0; x < n; x++) dst[o + x] = sum[x] * inv;
                int add = y + r + 1, drop = y - r;
                if (add < height)
                {
                    int a = add * width + x0;
                    for (int x = 0; x < n; x++) sum[x] += src[a + x];
                }
                if (drop >= 0)
                {
                    int d = drop * width + x0;
                    for (int x = 0; x < n; x++) sum[x] -= src[d + x];
                }
            }
        }

        /// <summary>Radii of three box filters whose combined variance matches the Gaussian's.</summary>
        private static void BoxRadii(float sigma, Span<int> radii)
        {
            // Mixes two neighbouring odd widths, as a box needs a centre pixel. For sigma 4 the
            // ideal is 8.06, so wl = 7 and wu = 9; mIdeal is 1.5, which Round takes to the even 2,
            // and the radii are 3, 3 and 4. Sigma 0 gives three radii of 0, so nothing spreads.
            const int n = 3;
            float ideal = MathF.Sqrt(12f * sigma * sigma / n + 1f);
            int wl = (int)MathF.Floor(ideal);
            if (wl % 2 == 0) wl--;
            int wu = wl + 2;
            float mIdeal = (12f * sigma * sigma - n * wl * wl - 4f * n * wl - 3f * n) / (-4f * wl - 4f);
            int m = (int)MathF.Round(mIdeal);
            for (int i = 0; i < n; i++) radii[i] = ((i < m ? wl : wu) - 1) / 2;
        }
    }
}
