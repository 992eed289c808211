/*
 * Paints the combo words and the game's title as lettering with gradients, an outline and
 * sparkles. Both methods take the same path: PosterText.FitUnit finds a letter size for the room
 * given, Place lays the text out around a centre, Paint draws it, and Sparkle adds highlights at
 * spots measured from the finished layout. Banner gives all letters one gradient from a Scheme,
 * while Logo colours them one by one and first lays a row of small cells under the word.
 */
using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>Combo banners and the title logo.</summary>
    internal static class BannerPainter
    {
        public const int BannerWidth = 560, BannerHeight = 170;
        public const int LogoWidth = 960, LogoHeight = 280;

        internal readonly struct Scheme
        {
            public readonly ColorF Top, Middle, Bottom, Outline, Extrusion, Glow;
            /// <summary>
            /// Takes the colours as hex numbers in the order of the fields. They are all uint, so a
            /// swapped pair would compile.
            /// </summary>
            public Scheme(uint top, uint middle, uint bottom, uint outline, uint extrusion, uint glow)
            {
                Top = ColorF.Hex(top); Middle = ColorF.Hex(middle); Bottom = ColorF.Hex(bottom);
                Outline = ColorF.Hex(outline); Extrusion = ColorF.Hex(extrusion); Glow = ColorF.Hex(glow);
            }
        }

        public static readonly Scheme Good = new Scheme(0xF4FF9E, 0x8CE63C, 0x2EAA3E, 0x0D4A25, 0x062E17, 0xD8FF8A);
        public static readonly Scheme Cool = new Scheme(0xD6FBFF, 0x45CFFF, 0x1E6BF0, 0x0B2270, 0x061447, 0xA8EEFF);
        public static readonly Scheme Exellent = new Scheme(0xFFF9C4, 0xFFC933, 0xFF6A1F, 0x6E1A08, 0x420C03, 0xFFE58A);

        public static Canvas Banner(string text, Scheme scheme, int sparkles)
        {
            var canvas = new Canvas(BannerWidth, BannerHeight);
            // Offers the text 520 by 148 px of the 560 by 170 canvas, so that room is left around
            // the lettering.
            float unit = PosterText.FitUnit(text, BannerWidth - 40f, BannerHeight - 22f);
            float cx = BannerWidth * 0.5f, cy = BannerHeight * 0.5f;
            TextLayout layout = PosterText.Place(text, unit, cx, cy);
            var stops = new GradientStops((0f, scheme.Top), (0.5f, scheme.Middle), (1f, scheme.Bottom));
            // The callback is asked for a letter's gradient by index. It ignores the index here,
            // so the letters share one set of stops.
            PosterText.Paint(canvas, layout, _ => stops, scheme.Outline, scheme.Extrusion);

            float left = layout.Left, right = layout.Left + layout.InkWidth, top = layout.Top, bottom = top + layout.InkHeight;
            // sparkles sit on the corners of the lettering, the first and biggest at the top right
            var spots = new (float x, float y, float size)[]
            {
                (right + unit * 0.02f, top + unit * 0.02f, unit * 0.26f),
                (left + unit * 0.12f, bottom - unit * 0.06f, unit * 0.17f),
                (left + (right - left) * 0.42f, top - unit * 0.02f, unit * 0.14f),
                (right - unit * 0.3f, bottom + unit * 0.02f, unit * 0.12f),
            };
            // Takes the spots from the front of the list: 2 gives the top right and bottom left
            // ones, more than 4 still gives 4, and 0 or less gives none.
            for (int i = 0; i < Math.Min(sparkles, spots.Length); i++)
                PosterText.Sparkle(canvas, spots[i].x, spots[i].y, spots[i].size, scheme.Glow);
            return canvas;
        }

        /// <summary>The title: each letter in a cell colour, over a row of tumbling cells.</summary>
        public static Canvas Logo()
        {
            const string text = "Tessaloom";
            var canvas = new Canvas(LogoWidth, LogoHeight);
            // Indices into Palette.Cells. The row below reads exactly six entries, while the
            // letters wrap around them.
            int[] order = { 3, 5, 0, 1, 2, 4 }; // red, yellow, green, sky, sea, pink

            // a row of small cells under the word, each colour once, alternately tilted
            const int cellSize = 46;
            float rowY = LogoHeight - cellSize - 6f;
            // Centres the row: six steps of 52 px are 312 wide, but the last gap of 6 is not seen,
            // so half of it is added back: 480 - 156 + 3 = 327.
            float rowLeft = LogoWidth * 0.5f - 3f * (cellSize + 6f) + 3f;
            for (int i = 0; i < 6; i++)
            {
                // The canvas is 8 px bigger than the cell's place in the row, so it is drawn 4 px
                // further left and up to keep the same centre.
                Canvas cell = CellPainter.Cell(cellSize + 8, Palette.Cells[order[i]], (i % 2 == 0 ? -9f : 8f));
                canvas.Draw(cell, (int)(rowLeft + i * (cellSize + 6f)) - 4, (int)rowY - 4);
            }

            // The word is painted after the row, so it covers the cells where they meet. Its room
            // ends above them: 280 - 46 - 24 = 210 px high.
            float unit = PosterText.FitUnit(text, LogoWidth - 40f, LogoHeight - cellSize - 24f);
            TextLayout layout = PosterText.Place(text, unit, LogoWidth * 0.5f, (LogoHeight - cellSize) * 0.5f + 2f);
            PosterText.Paint(canvas, layout, i =>
            {
                // The title has nine letters for six colours, so the letter at index 6 starts
                // again with order[0].
                ColorF c = Palette.Cells[order[i % order.Length]];
                return new GradientStops((0f, c.Lighter(0.42f)), (0.45f, c.Lighter(0.1f)), (1f, c.Toward(Palette.Shadow, 0.16f)));
            }, Palette.Ink, Palette.Ink.Darker(0.45f));
            PosterText.Sparkle(canvas, layout.Left + layout.InkWidth + unit * 0.02f, layout.Top + unit * 0.04f, unit * 0.22f, ColorF.Hex(0xFFF2A8));
            PosterText.Sparkle(canvas, layout.Left + unit * 0.05f, layout.Top + unit * 0.06f, unit * 0.13f, ColorF.Hex(0xFFF2A8));
            return canvas;
        }
    }
}
