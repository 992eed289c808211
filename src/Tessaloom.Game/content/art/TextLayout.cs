using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Sets a line of stroke-font text in pixels: glyphs side by side, each advancing by its skeleton
    /// width plus the pen and a little tracking. The ink box (pen included, before any slant) starts at
    /// (left, top).
    /// </summary>
    internal sealed class TextLayout
    {
        /// <summary>Upright glyph skeletons in pixels; the slant is applied to the whole shape.</summary>
        public readonly StrokePath[] Glyphs;
        /// <summary>Left and right of each glyph's ink along x, on the baseline (for per-letter colouring).</summary>
        public readonly float[] InkLeft, InkRight;
        public readonly float Unit, Pen, Left, Top, InkWidth, InkHeight, Slant;

        private TextLayout(StrokePath[] glyphs, float[] inkLeft, float[] inkRight, float unit, float pen, float left, float top, float width, float height, float slant)
        {
            Glyphs = glyphs; InkLeft = inkLeft; InkRight = inkRight; Unit = unit; Pen = pen;
            Left = left; Top = top; InkWidth = width; InkHeight = height; Slant = slant;
        }

        public float Baseline => Top + Pen * 0.5f + Unit;

        /// <summary>Ink width in font units for a pen and tracking given in font units.</summary>
        public static float MeasureUnits(string text, float pen, float tracking)
        {
            if (string.IsNullOrEmpty(text)) throw new ArgumentException("nothing to set", nameof(text));
            float w = 0f;
            for (int i = 0; i < text.Length; i++) w += StrokeFont.Width(text[i]) + pen + (i > 0 ? tracking : 0f);
            return w;
        }

        /// <param name="unit">pixels per font unit</param>
        /// <param name="pen">pen width in font units</param>
        /// <param name="tracking">extra space between glyphs in font units</param>
        /// <param name="slant">lean to the right per pixel of height above the baseline</param>
        public static TextLayout Set(string text, float unit, float pen, float tracking, float left, float top, float slant = 0f)
        {
            float width = MeasureUnits(text, pen, tracking) * unit;
            float penPx = pen * unit;
            var glyphs = new StrokePath[text.Length];
            var inkLeft = new float[text.Length];
            var inkRight = new float[text.Length];
            float x = left;
            int count = 0;
            for (int i = 0; i < text.Length; i++)
            {
                if (i > 0) x += tracking * unit;
                float w = StrokeFont.Width(text[i]) * unit;
                StrokePath g = StrokeFont.Glyph(text[i]);
                if (g != null)
                {
                    glyphs[count] = g.Transformed(Affine.Translation(x + penPx * 0.5f, top + penPx * 0.5f).After(Affine.Scale(unit)));
                    inkLeft[count] = x;
                    inkRight[count] = x + w + penPx;
                    count++;
                }
                x += w + penPx;
            }
            Array.Resize(ref glyphs, count);
            Array.Resize(ref inkLeft, count);
            Array.Resize(ref inkRight, count);
            return new TextLayout(glyphs, inkLeft, inkRight, unit, penPx, left, top, width, penPx + unit, slant);
        }

        /// <summary>The inked text as a distance shape; <paramref name="reach"/> bounds how far outside it is measured.</summary>
        public Shape ToShape(float reach)
        {
            Shape upright = new StrokeShape(Pen, reach, Glyphs);
            // slanting the pen along with the letters is what an oblique face does
            return Slant == 0f ? upright : new TransformedShape(upright, Affine.Slant(Slant, Baseline));
        }

        /// <summary>Which glyph a pixel belongs to, undoing the slant so tall letters stay in one colour.</summary>
        public int GlyphAt(float x, float y)
        {
            float ux = x + Slant * (y - Baseline);
            int best = 0;
            float bestGap = float.MaxValue;
            for (int i = 0; i < InkLeft.Length; i++)
            {
                float gap = MathF.Max(InkLeft[i] - ux, ux - InkRight[i]);
                if (gap < bestGap) { bestGap = gap; best = i; }
            }
            return best;
        }
    }
}
