using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>A shape's signed distance sampled at every pixel centre, so layers can reuse it cheaply.</summary>
    internal sealed class Field
    {
        public readonly int Width, Height;
        public readonly float[] D;

        private Field(int width, int height)
        {
            Width = width; Height = height;
            D = new float[width * height];
        }

        public static Field Of(int width, int height, Shape shape)
        {
            var f = new Field(width, height);
            float[] d = f.D;
            Rows.Run(width, height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                int o = y * width;
                float py = y + 0.5f;
                for (int x = 0; x < width; x++) d[o + x] = shape.Distance(x + 0.5f, py);
            });
            return f;
        }

        /// <summary>Distance at a pixel, clamped to the picture.</summary>
        public float At(int x, int y)
        {
            if (x < 0) x = 0; else if (x >= Width) x = Width - 1;
            if (y < 0) y = 0; else if (y >= Height) y = Height - 1;
            return D[y * Width + x];
        }

        /// <summary>
        /// Anti-aliased coverage of the shape grown by <paramref name="grow"/> pixels;
        /// <paramref name="softness"/> widens the edge ramp for deliberately soft edges.
        /// </summary>
        public Mask Coverage(float grow = 0f, float softness = 1f)
        {
            var m = new Mask(Width, Height);
            float inv = 1f / MathF.Max(softness, 1e-3f);
            float[] a = m.A, d = D;
            int w = Width;
            Rows.Run(Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                for (int i = y * w, end = i + w; i < end; i++)
                {
                    float c = 0.5f - (d[i] - grow) * inv;
                    a[i] = c <= 0f ? 0f : (c >= 1f ? 1f : c);
                }
            });
            return m;
        }
    }
}
