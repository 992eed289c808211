using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>Glossy board cells and the empty slot they sit in.</summary>
    internal static class CellPainter
    {
        public const int Size = 128;

        /// <summary>A glossy cell filling a square canvas of <paramref name="size"/> pixels, optionally turned.</summary>
        public static Canvas Cell(int size, ColorF color, float turnDegrees = 0f)
        {
            var canvas = new Canvas(size, size);
            float s = size / 128f, c = size * 0.5f;
            float margin = 2.5f * s, corner = 22f * s;
            Shape body = new RoundBox(c, c, c - margin, c - margin, corner);
            if (turnDegrees != 0f) body = body.Rotated(turnDegrees, c, c);
            Field field = canvas.Measure(body);

            // body: a gentle top-to-bottom gradient with a bevel that rounds the rim over
            var face = LinearGradient.Vertical(margin, size - margin,
                (0f, color.Lighter(0.14f)), (0.55f, color), (1f, color.Toward(Palette.Shadow, 0.2f)));
            var bevel = new BevelPaint(field, face, 13f * s, Palette.Light, 0.6f, Palette.Shadow, 0.5f);
            canvas.Fill(field.Coverage(), bevel);

            // a fine dark rim keeps neighbouring cells apart when they sit edge to edge
            canvas.Fill(field.Coverage().Minus(field.Coverage(-1.6f * s)), color.Toward(Palette.Shadow, 0.55f), 0.55f);

            // glossy band over the upper part, fading downwards
            Shape inner = new RoundBox(c, c, c - margin - 9f * s, c - margin - 9f * s, corner - 8f * s);
            Shape arch = new Ellipse(c, c - 62f * s, 112f * s, 64f * s);
            if (turnDegrees != 0f) { inner = inner.Rotated(turnDegrees, c, c); arch = arch.Rotated(turnDegrees, c, c); }
            Mask gloss = canvas.Cover(inner.And(arch), 0f, 1.6f);
            float top = margin + 9f * s, bottom = c;
            canvas.Fill(gloss, LinearGradient.Vertical(top, bottom,
                (0f, ColorF.White.WithAlpha(0.6f)), (1f, ColorF.White.WithAlpha(0.12f))));

            // a small bright glint in the top-left corner
            Shape glint = new Capsule(c - 38f * s, c - 44f * s, c - 22f * s, c - 47f * s, 4.2f * s);
            if (turnDegrees != 0f) glint = glint.Rotated(turnDegrees, c, c);
            canvas.Fill(canvas.Cover(glint, 0f, 1.4f), ColorF.White, 0.75f);
            return canvas;
        }

        /// <summary>
        /// A glossy cell carrying the symbol of its colour (dot, triangle, square, plus, star, hollow diamond, in
        /// colour index order): dark on light cells and white on dark ones, readable whatever colours the eye tells apart.
        /// </summary>
        public static Canvas MarkedCell(int size, int colorIndex)
        {
            var canvas = Cell(size, Palette.Cells[colorIndex]);
            float s = size / 128f, c = size * 0.5f;
            Field field = canvas.Measure(Symbol(colorIndex, c, c + 1f * s, SymbolRadius * s));
            bool dark = SymbolIsDark(colorIndex);
            canvas.Fill(field.Coverage(4f * s, 2f), dark ? ColorF.White : Palette.Ink, dark ? 0.45f : 0.6f);
            canvas.Fill(field.Coverage(), SymbolInk(colorIndex));
            return canvas;
        }

        /// <summary>Light cells (sky blue, green, pink, yellow) carry a dark symbol, dark ones (sea blue, red) a white one.</summary>
        public static bool SymbolIsDark(int colorIndex) => colorIndex != 2 && colorIndex != 3;

        public static ColorF SymbolInk(int colorIndex) => SymbolIsDark(colorIndex) ? Palette.Ink : ColorF.White;

        public const float SymbolRadius = 30f;

        /// <summary>The symbol of a cell colour, centred on (cx, cy) and inside a circle of radius r.</summary>
        public static Shape Symbol(int colorIndex, float cx, float cy, float r)
        {
            switch (colorIndex)
            {
                case 0: return new Circle(cx, cy, r * 0.5f);
                case 1:
                    // the centroid, not the box, on the centre
                    float dy = r * 0.16f;
                    return new Polygon(r * 0.1f, cx, cy - r + dy, cx + r * 0.98f, cy + r * 0.7f + dy, cx - r * 0.98f, cy + r * 0.7f + dy);
                case 2: return new RoundBox(cx, cy, r * 0.66f, r * 0.66f, r * 0.12f);
                case 3: return Shape.Union(new RoundBox(cx, cy, r * 0.92f, r * 0.3f, r * 0.1f), new RoundBox(cx, cy, r * 0.3f, r * 0.92f, r * 0.1f));
                case 4: return Polygon.Star(cx, cy + r * 0.06f, 5, r, r * 0.44f, r * 0.06f);
                // a hollow diamond: filled, it would cover most of what the plus covers
                default: return new Polygon(r * 0.08f, cx, cy - r * 0.92f, cx + r * 0.8f, cy, cx, cy + r * 0.92f, cx - r * 0.8f, cy).Outline(r * 0.34f);
            }
        }

        /// <summary>An empty board slot: a faint sunken square, darker at the top where its rim casts a shadow.</summary>
        public static Canvas Slot()
        {
            var canvas = new Canvas(Size, Size);
            float c = Size * 0.5f;
            Shape body = new RoundBox(c, c, c - 4f, c - 4f, 20f);
            Field field = canvas.Measure(body);
            canvas.Fill(field.Coverage(), ColorF.Black.WithAlpha(0.2f));
            // inner shadow: the body minus itself pushed down, softened
            Mask lip = field.Coverage().Minus(field.Coverage().Shifted(0, 6).Blurred(3f));
            canvas.Fill(lip, ColorF.Black.WithAlpha(0.4f));
            // a faint light edge along the bottom where the rim catches the light
            Mask rim = field.Coverage().Minus(field.Coverage().Shifted(0, -2));
            canvas.Fill(rim, ColorF.White.WithAlpha(0.12f));
            return canvas;
        }
    }
}
