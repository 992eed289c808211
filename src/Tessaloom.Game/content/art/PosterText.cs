using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// The bold "game title" lettering shared by the combo banners and the logo: a soft drop shadow,
    /// a solid extrusion, a thick outline, a bright gradient fill and a gloss over the upper half.
    /// Sizes are fractions of the font unit so every size looks the same.
    /// </summary>
    internal static class PosterText
    {
        public const float Pen = 0.25f;
        public const float Tracking = 0.07f;
        public const float OutlineUnits = 0.11f;
        public const float ExtrudeUnits = 0.08f;
        public const float Slant = 0.1f;

        /// <summary>Height of the whole lettering (outline and extrusion included) in font units.</summary>
        public const float HeightUnits = 1f + Pen + 2f * OutlineUnits + ExtrudeUnits;

        public static float WidthUnits(string text) =>
            TextLayout.MeasureUnits(text, Pen, Tracking) + 2f * OutlineUnits + Slant * (1f + Pen);

        /// <summary>The largest unit at which the text fits a box.</summary>
        public static float FitUnit(string text, float width, float height) =>
            MathF.Min(width / WidthUnits(text), height / HeightUnits);

        /// <summary>Sets the text centred on (cx, cy) at the given unit.</summary>
        public static TextLayout Place(string text, float unit, float cx, float cy)
        {
            float inkW = TextLayout.MeasureUnits(text, Pen, Tracking) * unit;
            float inkH = (1f + Pen) * unit;
            // the slant pushes the top to the right; centre what the eye sees, and leave room for the extrusion below
            float left = cx - inkW * 0.5f - Slant * (1f + Pen) * unit * 0.5f;
            float top = cy - inkH * 0.5f - ExtrudeUnits * unit * 0.5f;
            return TextLayout.Set(text, unit, Pen, Tracking, left, top, Slant);
        }

        /// <param name="fill">the fill gradient (top to bottom of the letters) for each glyph</param>
        public static void Paint(Canvas canvas, TextLayout text, Func<int, GradientStops> fill, ColorF outline, ColorF extrusion)
        {
            float u = text.Unit;
            float outlinePx = OutlineUnits * u;
            int extrude = (int)MathF.Round(ExtrudeUnits * u);
            Field field = canvas.Measure(text.ToShape(outlinePx + 2f));
            Mask outer = field.Coverage(outlinePx);
            Mask solid = outer.ExtrudedDown(extrude);

            canvas.Fill(solid.Shifted(0, (int)(0.05f * u)).Blurred(0.05f * u), ColorF.Black, 0.38f);
            canvas.Fill(solid, extrusion);
            float top = text.Top, bottom = text.Top + text.InkHeight;
            canvas.Fill(outer, LinearGradient.Vertical(top - outlinePx, bottom + outlinePx,
                (0f, outline.Lighter(0.12f)), (1f, outline)));

            var stops = new GradientStops[text.Glyphs.Length];
            for (int i = 0; i < stops.Length; i++) stops[i] = fill(i);
            canvas.Fill(field.Coverage(), new GlyphGradient(text, stops, top, bottom));

            // gloss: the upper half of each stroke, a little inside the edge
            float mid = top + text.InkHeight * 0.52f;
            Mask gloss = field.Coverage(-text.Pen * 0.2f).FadedBetween(mid + 2f, mid - 2f);
            canvas.Fill(gloss, LinearGradient.Vertical(top, mid, (0f, ColorF.White.WithAlpha(0.55f)), (1f, ColorF.White.WithAlpha(0.18f))));
        }

        /// <summary>A four-point sparkle with a soft glow, for dressing lettering.</summary>
        public static void Sparkle(Canvas canvas, float cx, float cy, float size, ColorF glow)
        {
            // painted on a small canvas of its own: a full-size mask per sparkle would cost more than the lettering
            int extent = (int)MathF.Ceiling(size * 1.25f) + 2;
            int left = (int)MathF.Floor(cx) - extent, top = (int)MathF.Floor(cy) - extent;
            var spark = new Canvas(2 * extent + 1, 2 * extent + 1);
            float lx = cx - left, ly = cy - top, inv = 1f / size;
            spark.Fill(Mask.FromFunction(spark.Width, spark.Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
            {
                float dx = (x - lx) * inv, dy = (y - ly) * inv;
                float d2 = dx * dx + dy * dy;
                return d2 > 1.5f ? 0f : 0.55f * MathF.Exp(-d2 * 5f) * (1f - d2 / 1.5f);
            }), glow);
            spark.Fill(Polygon.Star(lx, ly, 4, size, size * 0.22f, size * 0.04f), ColorF.White);
            canvas.Draw(spark, left, top);
        }

        /// <summary>Vertical gradient per glyph: the glyph a pixel belongs to picks the stops.</summary>
        private sealed class GlyphGradient : Paint
        {
            private readonly TextLayout _text;
            private readonly GradientStops[] _stops;
            private readonly float _top, _inv;

            public GlyphGradient(TextLayout text, GradientStops[] stops, float top, float bottom)
            {
                _text = text; _stops = stops; _top = top; _inv = 1f / (bottom - top);
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public override ColorF At(float x, float y) => _stops[_text.GlyphAt(x, y)].At((y - _top) * _inv);
        }
    }
}
