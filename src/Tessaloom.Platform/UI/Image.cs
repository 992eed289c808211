/*
 * Emit turns a node's rectangle and an optional sprite into quads on the DrawContext. It first
 * settles alpha, grey amount, texture and texture coordinates, then hands them to one helper
 * chosen by type. Rectangles are in the node's local space with y up, and the world matrix goes
 * along with them, while texture v grows downwards, so the helpers pair the top of a quad with the
 * smaller v. Nothing is kept between calls, so a changed field shows at the next Emit.
 */
using System;
using System.Numerics;

namespace Loom
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>
    /// Draws a sprite over the node's rectangle: stretched (or fitted when preserving aspect), 9-sliced,
    /// tiled, or filled (horizontally, vertically, or radially from the top, clockwise).
    /// Without a sprite it draws a plain coloured rectangle.
    /// </summary>
    public sealed class Image : Graphic
    {
        public Sprite sprite;
        public ImageType type = ImageType.Simple;
        /// <summary>
        /// Read through FitAspect only: it has no effect on tiled images, on sliced ones whose
        /// sprite has a border, or without a sprite.
        /// </summary>
        public bool preserveAspect;
        public FillMethod fillMethod = FillMethod.Radial360;
        /// <summary>
        /// Stored as given and clamped to 0..1 only while drawing.
        /// </summary>
        public float fillAmount = 1f;
        public bool fillClockwise = true;
        /// <summary>Border and tile sizes are the sprite's pixels divided by this.</summary>
        public float pixelsPerUnitMultiplier = 1f;

        /// <summary>
        /// Does nothing without a sprite. It writes sizeDelta, which equals the final size only
        /// when the anchors coincide on that axis; between spread anchors it is added to their
        /// span.
        /// </summary>
        public void SetNativeSize()
        {
            if (sprite != null) node.sizeDelta = sprite.size / pixelsPerUnitMultiplier;
        }

        internal override void Emit(DrawContext ctx, float groupAlpha)
        {
            var c = color;
            c.a *= groupAlpha;
            if (c.a <= 0.0005f) return;
            var r = node.rect;
            if (r.width <= 0 || r.height <= 0) return;
            var m = node.WorldMatrix;
            float grey = material != null ? Mathf.Clamp01(material.GetFloat(Material.EffectAmount)) : 0f;
            var tex = sprite != null ? sprite.texture : ctx.WhiteTexture;
            var uv = sprite != null ? UvRect(sprite) : ctx.WhiteUv;
            // This return comes before the switch, so without a sprite type and fillAmount are
            // ignored and the whole rectangle is painted. The helpers below rely on it to use
            // sprite unchecked.
            if (sprite == null) { ctx.Quad(tex, grey, m, r, uv, c); return; }

            switch (type)
            {
                // A sliced image whose sprite has no border fails this guard and falls to default,
                // drawn as one quad that honours preserveAspect.
                case ImageType.Sliced when sprite.HasBorder:
                    EmitSliced(ctx, tex, grey, m, r, c);
                    break;
                case ImageType.Tiled:
                    EmitTiled(ctx, tex, grey, m, r, uv, c);
                    break;
                case ImageType.Filled:
                    EmitFilled(ctx, tex, grey, m, FitAspect(r), uv, c);
                    break;
                default:
                    ctx.Quad(tex, grey, m, FitAspect(r), uv, c);
                    break;
            }
        }

        Rect FitAspect(Rect r)
        {
            if (!preserveAspect || sprite == null || sprite.height <= 0) return r;
            float aspect = sprite.width / sprite.height;
            float w = r.width, h = r.height;
            // The rectangle is wider than the sprite, so height limits the size and the spare
            // width is split evenly. A square sprite in a 200 by 100 rectangle becomes 100 by 100,
            // moved 50 to the right.
            if (w / h > aspect) { float nw = h * aspect; return new Rect(r.x + (w - nw) * 0.5f, r.y, nw, h); }
            float nh = w / aspect;
            return new Rect(r.x, r.y + (h - nh) * 0.5f, w, nh);
        }

        /// <summary>Texture coordinates of a sprite: x0, y0 (top), x1, y1 (bottom).</summary>
        internal static Vector4 UvRect(Sprite s)
        {
            float tw = s.texture.Width, th = s.texture.Height;
            return new Vector4(s.rect.X / tw, s.rect.Y / th, (s.rect.X + s.rect.Width) / tw, (s.rect.Y + s.rect.Height) / th);
        }

        void EmitSliced(DrawContext ctx, Texture tex, float grey, Matrix3x2 m, Rect r, Color c)
        {
            var b = sprite.border / Math.Max(0.0001f, pixelsPerUnitMultiplier); // left, bottom, right, top
            float sx = 1f, sy = 1f;
            // Opposite borders too big for the rectangle shrink together so they never overlap:
            // borders of 20 and 20 in a width of 30 give sx 0.75, so 15 each and an empty middle,
            // which the loop skips.
            if (b.X + b.Z > r.width) sx = r.width / (b.X + b.Z);
            if (b.Y + b.W > r.height) sy = r.height / (b.Y + b.W);
            float l = b.X * sx, rr = b.Z * sx, bo = b.Y * sy, t = b.W * sy;
            Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - rr, r.xMax };
            Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
            float tw = tex.Width, th = tex.Height;
            var sr = sprite.rect;
            // Texture cuts use the unscaled border in sprite pixels, so a shrunken corner still
            // shows its whole artwork, squeezed rather than cropped.
            Span<float> us = stackalloc float[] { sr.X / tw, (sr.X + sprite.border.X) / tw, (sr.X + sr.Width - sprite.border.Z) / tw, (sr.X + sr.Width) / tw };
            // v runs downwards in the texture, y upwards on screen
            Span<float> vs = stackalloc float[] { (sr.Y + sr.Height) / th, (sr.Y + sr.Height - sprite.border.Y) / th, (sr.Y + sprite.border.W) / th, sr.Y / th };
            for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                float w = xs[xi + 1] - xs[xi], h = ys[yi + 1] - ys[yi];
                if (w <= 0 || h <= 0) continue;
                ctx.Quad(tex, grey, m, new Rect(xs[xi], ys[yi], w, h), new Vector4(us[xi], vs[yi + 1], us[xi + 1], vs[yi]), c);
            }
        }

        void EmitTiled(DrawContext ctx, Texture tex, float grey, Matrix3x2 m, Rect r, Vector4 uv, Color c)
        {
            float tileW = sprite.width / Math.Max(0.0001f, pixelsPerUnitMultiplier);
            float tileH = sprite.height / Math.Max(0.0001f, pixelsPerUnitMultiplier);
            if (tileW <= 0 || tileH <= 0) return;
            int nx = (int)MathF.Ceiling(r.width / tileW), ny = (int)MathF.Ceiling(r.height / tileH);
            // Caps the quads per image: 64 by 64 tiles are still drawn, more become one stretched
            // quad. The long product keeps large counts from overflowing past the test.
            if ((long)nx * ny > 4096) { ctx.Quad(tex, grey, m, r, uv, c); return; }
            for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                float x0 = r.xMin + i * tileW, y0 = r.yMin + j * tileH;
                float w = MathF.Min(tileW, r.xMax - x0), h = MathF.Min(tileH, r.yMax - y0);
                // keep the tile's top-left aligned with the sprite's top-left
                float fu = w / tileW, fv = h / tileH;
                // Tiles are laid from the bottom left, and one cut short at the right or top edge
                // keeps the sprite's left and bottom part at unchanged scale.
                var tuv = new Vector4(uv.X, uv.W - (uv.W - uv.Y) * fv, uv.X + (uv.Z - uv.X) * fu, uv.W);
                ctx.Quad(tex, grey, m, new Rect(x0, y0, w, h), tuv, c);
            }
        }

        void EmitFilled(DrawContext ctx, Texture tex, float grey, Matrix3x2 m, Rect r, Vector4 uv, Color c)
        {
            float f = Mathf.Clamp01(fillAmount);
            if (f <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                ctx.Quad(tex, grey, m, new Rect(r.x, r.y, r.width * f, r.height), new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * f, uv.W), c);
                return;
            }
            if (fillMethod == FillMethod.Vertical)
            {
                // Fills from the bottom up, cutting v by the same fraction so the picture is
                // revealed, not squashed: with v from 0.2 to 0.6 and f 0.25, the quad shows 0.5 to
                // 0.6.
                ctx.Quad(tex, grey, m, new Rect(r.x, r.y, r.width, r.height * f), new Vector4(uv.X, uv.W - (uv.W - uv.Y) * f, uv.Z, uv.W), c);
                return;
            }
            if (f >= 1f) { ctx.Quad(tex, grey, m, r, uv, c); return; }
            ctx.RadialFill(tex, grey, m, r, uv, c, f, fillClockwise);
        }
    }
}
