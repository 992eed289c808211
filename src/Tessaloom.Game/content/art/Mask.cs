using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>Per-pixel coverage in 0..1: what a layer covers before it gets a colour.</summary>
    internal sealed class Mask
    {
        public readonly int Width, Height;
        public readonly float[] A;

        public Mask(int width, int height)
        {
            Width = width; Height = height;
            A = new float[width * height];
        }

        public static Mask Of(int width, int height, Shape shape, float grow = 0f, float softness = 1f) =>
            Field.Of(width, height, shape).Coverage(grow, softness);

        /// <summary>Coverage given directly as a function of the pixel centre (glows, rays, patterns).</summary>
        public static Mask FromFunction(int width, int height, Func<float, float, float> coverage)
        {
            var m = new Mask(width, height);
            float[] a = m.A;
            Rows.Run(width, height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                for (int x = 0; x < width; x++) a[y * width + x] = Geometry.Clamp01(coverage(x + 0.5f, y + 0.5f));
            });
            return m;
        }

        private Mask Copy()
        {
            var m = new Mask(Width, Height);
            Array.Copy(A, m.A, A.Length);
            return m;
        }

        /// <summary>Coverage moved by whole pixels; what comes in from outside is empty.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Mask Shifted(int dx, int dy)
        {
            var m = new Mask(Width, Height);
            for (int y = 0; y < Height; y++)
            {
                int sy = y - dy;
                if (sy < 0 || sy >= Height) continue;
                for (int x = 0; x < Width; x++)
                {
                    int sx = x - dx;
                    if (sx >= 0 && sx < Width) m.A[y * Width + x] = A[sy * Width + sx];
                }
            }
            return m;
        }

        /// <summary>The union of this mask moved down by 0..<paramref name="depth"/> pixels: a solid extrusion.</summary>
        public Mask ExtrudedDown(int depth)
        {
            var m = Copy();
            float[] dst = m.A, src = A;
            int w = Width;
            Rows.Run(Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                int o = y * w;
                for (int k = 1; k <= depth && k <= y; k++)
                {
                    int from = (y - k) * w;
                    for (int x = 0; x < w; x++) dst[o + x] = MathF.Max(dst[o + x], src[from + x]);
                }
            });
            return m;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Mask Minus(Mask other)
        {
            var m = Copy();
            for (int i = 0; i < A.Length; i++) m.A[i] *= 1f - other.A[i];
            return m;
        }

        /// <summary>A mask covering everything.</summary>
        public static Mask Full(int width, int height)
        {
            var m = new Mask(width, height);
            Array.Fill(m.A, 1f);
            return m;
        }

        /// <summary>Fades coverage smoothly from none at <paramref name="fromY"/> to full at <paramref name="toY"/> (either order).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Mask FadedBetween(float fromY, float toY)
        {
            var m = Copy();
            for (int y = 0; y < Height; y++)
            {
                float w = Geometry.Smoothstep(fromY, toY, y + 0.5f);
                for (int x = 0; x < Width; x++) m.A[y * Width + x] *= w;
            }
            return m;
        }

        /// <summary>Fades coverage to nothing over <paramref name="margin"/> pixels at every edge, so blurs never end in a hard border.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Mask FadedAtEdges(float margin)
        {
            var m = Copy();
            for (int y = 0; y < Height; y++)
            {
                float wy = Geometry.Smoothstep(0f, margin, MathF.Min(y + 0.5f, Height - y - 0.5f));
                for (int x = 0; x < Width; x++)
                    m.A[y * Width + x] *= wy * Geometry.Smoothstep(0f, margin, MathF.Min(x + 0.5f, Width - x - 0.5f));
            }
            return m;
        }

        /// <summary>A Gaussian-looking blur made of three box passes each way.</summary>
        public Mask Blurred(float sigma)
        {
            var m = Copy();
            if (sigma > 0.2f) Blur.Gaussian(m.A, Width, Height, sigma);
            return m;
        }
    }
}
