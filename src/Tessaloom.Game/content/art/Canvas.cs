/*
 * Holds a picture as floats and builds it up layer by layer. Shapes become masks through Cover,
 * Fill blends a paint through a mask, Draw blends in another canvas, and ToImage converts the
 * result to bytes. Later calls lie on top of earlier ones, so their order decides the picture.
 * Colours are multiplied by alpha while they are in the buffer, and ToImage divides it out again.
 */
using System;
using System.Runtime.CompilerServices;
using Loom;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>A picture being painted: premultiplied float RGBA, layers composited "over" what is there.</summary>
    internal sealed class Canvas
    {
        public readonly int Width, Height;
        private readonly float[] _px;

        public Canvas(int width, int height)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs a positive size");
            Width = width; Height = height;
            // A new array is zeroed, so the canvas starts out fully transparent.
            _px = new float[width * height * 4];
        }

        public Mask Cover(Shape shape, float grow = 0f, float softness = 1f) => Mask.Of(Width, Height, shape, grow, softness);
        public Field Measure(Shape shape) => Field.Of(Width, Height, shape);

        public void Fill(Shape shape, Paint paint, float opacity = 1f) => Fill(Cover(shape), paint, opacity);

        public void Fill(Mask mask, Paint paint, float opacity = 1f)
        {
            // The mask is read with the canvas's own pixel index, so another width would shear the
            // picture and a smaller mask could run out of values.
            if (mask.Width != Width || mask.Height != Height) throw new ArgumentException("mask size differs from the canvas", nameof(mask));
            float[] cov = mask.A, px = _px;
            int w = Width;
            Rows.Run(Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                // Paints are sampled at pixel centres, hence the half added to x and y.
                float py = y + 0.5f;
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    float c = cov[i];
                    // Skipped before the paint is asked for its colour, so empty parts of the mask
                    // cost little.
                    if (c <= 0f) continue;
                    ColorF col = paint.At(x + 0.5f, py);
                    // The paint's colour is not yet multiplied by alpha, so that happens here.
                    // White at a = 0.5 over opaque black gives 1 * 0.5 + 0 * 0.5 = 0.5 in each
                    // colour, and alpha 0.5 + 1 * 0.5 = 1.
                    float a = col.A * c * opacity;
                    if (a <= 0f) continue;
                    float keep = 1f - a;
                    int p = i * 4;
                    px[p] = col.R * a + px[p] * keep;
                    px[p + 1] = col.G * a + px[p + 1] * keep;
                    px[p + 2] = col.B * a + px[p + 2] * keep;
                    px[p + 3] = a + px[p + 3] * keep;
                }
            });
        }

        /// <summary>Composites another canvas with its top-left corner at (left, top).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Draw(Canvas src, int left, int top)
        {
            for (int sy = 0; sy < src.Height; sy++)
            {
                int y = top + sy;
                // Parts that fall outside are cut off, so left and top may be negative or reach
                // past the edge.
                if (y < 0 || y >= Height) continue;
                for (int sx = 0; sx < src.Width; sx++)
                {
                    int x = left + sx;
                    if (x < 0 || x >= Width) continue;
                    int s = (sy * src.Width + sx) * 4, d = (y * Width + x) * 4;
                    float a = src._px[s + 3];
                    if (a <= 0f) continue;
                    float keep = 1f - a;
                    // The source is already multiplied by its alpha, so it is added as it is;
                    // multiplying again would darken soft edges.
                    _px[d] = src._px[s] + _px[d] * keep;
                    _px[d + 1] = src._px[s + 1] + _px[d + 1] * keep;
                    _px[d + 2] = src._px[s + 2] + _px[d + 2] * keep;
                    _px[d + 3] = a + _px[d + 3] * keep;
                }
            }
        }

        public PixelImage ToImage()
        {
            var img = new PixelImage(Width, Height);
            byte[] o = img.Rgba;
            float[] px = _px;
            int w = Width;
            Rows.Run(Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
            {
                for (int p = y * w * 4, end = p + w * 4; p < end; p += 4)
                {
                    float a = px[p + 3];
                    // Such an alpha would round to byte 0 anyway (255 / 512 + 0.5 is just under
                    // 1), and leaving here also avoids dividing by zero below.
                    if (a <= 1f / 512f) continue; // stays fully transparent black
                    float inv = 1f / a;
                    // Divides alpha out again: 0.25 stored at alpha 0.5 is a colour of 0.5,
                    // written as 128.
                    o[p] = ToByte(px[p] * inv);
                    o[p + 1] = ToByte(px[p + 1] * inv);
                    o[p + 2] = ToByte(px[p + 2] * inv);
                    o[p + 3] = ToByte(a);
                }
            });
            return img;
        }

        private static byte ToByte(float v)
        {
            // Adding a half rounds to the nearest step. The clamp below matters because a bare
            // cast to byte would wrap, turning 256 into 0.
            int b = (int)(v * 255f + 0.5f);
            return (byte)(b < 0 ? 0 : (b > 255 ? 255 : b));
        }
    }
}
