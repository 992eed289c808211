using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Score digits: a white fill (the game tints it) with a darker outline painted in, so the tint colours the
    /// fill and the outline stays a darker shade of it. Each picture is as wide as the glyph's advance.
    /// </summary>
    internal static class DigitPainter
    {
        public const int Height = 112;
        private const float Pen = 0.27f;          // font units
        private const float Outline = 5f;        // pixels
        private const float Side = 1f;           // bearing each side, pixels
        private const float GlowSpread = 3f, GlowBlur = 7f;
        /// <summary>Room around a digit's glow picture for the halo to fade out in (three blur radii).</summary>
        public const int GlowMargin = 22;

        private static float Unit => (Height - 2f * (Outline + 1f)) / (1f + Pen);

        /// <summary>The digit and its glow, painted from one distance field.</summary>
        public static (Canvas digit, Canvas glow) Paint(char c)
        {
            float unit = Unit;
            string glyph = c.ToString();
            float inkWidth = TextLayout.MeasureUnits(glyph, Pen, 0f) * unit;
            int width = (int)MathF.Ceiling(inkWidth + 2f * (Outline + Side));
            float left = (width - inkWidth) * 0.5f;
            TextLayout text = TextLayout.Set(glyph, unit, Pen, 0f, left, Outline + 1f);
            var digit = new Canvas(width, Height);
            Field field = digit.Measure(text.ToShape(Outline + 4f));

            digit.Fill(field.Coverage(Outline), ColorF.Grey(0.24f));
            float top = text.Top, bottom = text.Top + text.InkHeight;
            digit.Fill(field.Coverage(), LinearGradient.Vertical(top, bottom,
                (0f, ColorF.White), (0.55f, ColorF.Grey(0.97f)), (1f, ColorF.Grey(0.84f))));
            // a thin sheen along the upper inside of the strokes
            digit.Fill(field.Coverage(-text.Pen * 0.28f).FadedBetween(top + text.InkHeight * 0.5f, top), ColorF.White, 0.5f);

            // The halo gets a margin of its own to spread and fade out in, so it never shows a hard border:
            // the same digit, GlowMargin pixels in from every side of a larger picture.
            var glow = new Canvas(width + 2 * GlowMargin, Height + 2 * GlowMargin);
            TextLayout haloText = TextLayout.Set(glyph, unit, Pen, 0f, left + GlowMargin, Outline + 1f + GlowMargin);
            Field halo = glow.Measure(haloText.ToShape(Outline + 4f));
            glow.Fill(halo.Coverage(GlowSpread).Blurred(GlowBlur).FadedAtEdges(GlowMargin * 0.5f), ColorF.White);
            return (digit, glow);
        }
    }
}
