/*
 * Paints one fixed picture of a hand from overlapping capsules and rounded boxes placed in pixel
 * coordinates. The union of all the pieces comes first, as a soft shadow and a thick ink contour.
 * Part then paints the pieces one by one over it, and the nail and glint go on last.
 */
using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>The tutorial's cartoon hand: index finger up, the other fingers curled, a cuff at the wrist.</summary>
    internal static class HandPainter
    {
        public const int Width = 160, Height = 200;
        /// <summary>
        /// Ink grows the whole silhouette and Crease a single piece. Crease must stay the smaller
        /// one, so that along the outer contour it disappears into the ink of the same colour.
        /// </summary>
        private const float Ink = 5.5f, Crease = 2.6f;

        private static readonly ColorF SkinTop = ColorF.Hex(0xFFE3C8);
        private static readonly ColorF SkinBottom = ColorF.Hex(0xF6B890);
        private static readonly ColorF SkinShade = ColorF.Hex(0xD07F5C);
        private static readonly ColorF Outline = ColorF.Hex(0x5A2E22);
        private static readonly ColorF Cuff = ColorF.Hex(0x7FD3FF);

        public static Canvas Hand()
        {
            var canvas = new Canvas(Width, Height);
            Shape index = new Capsule(74f, 24f, 74f, 104f, 15f);
            Shape palm = RoundBox.FromEdges(52f, 92f, 128f, 170f, 24f);
            Shape thumb = new Capsule(62f, 150f, 47f, 119f, 13.5f);
            Shape middle = new Capsule(88f, 104f, 118f, 104f, 13.5f);
            Shape ring = new Capsule(90f, 127f, 120f, 127f, 12.5f);
            Shape little = new Capsule(92f, 148f, 116f, 148f, 11f);
            Shape cuff = RoundBox.FromEdges(58f, 164f, 126f, 190f, 8f);
            Shape all = Shape.Union(index, palm, thumb, middle, ring, little, cuff);

            Field silhouette = canvas.Measure(all);
            canvas.Fill(silhouette.Coverage(Ink).Shifted(6, 7).Blurred(5f), ColorF.Black, 0.28f);
            canvas.Fill(silhouette.Coverage(Ink), Outline);

            // One gradient in picture coordinates serves every skin piece, so neighbouring pieces
            // have the same base tone at the same height.
            var skin = LinearGradient.Vertical(10f, 180f, (0f, SkinTop), (1f, SkinBottom));
            // back to front; each part's crease line separates it from what it covers
            Part(canvas, cuff, LinearGradient.Vertical(164f, 190f, (0f, Cuff.Lighter(0.35f)), (1f, Cuff.Toward(Palette.Shadow, 0.15f))), Cuff.Toward(Palette.Shadow, 0.5f));
            Part(canvas, palm, skin, SkinShade);
            Part(canvas, thumb, skin, SkinShade);
            Part(canvas, little, skin, SkinShade);
            Part(canvas, ring, skin, SkinShade);
            Part(canvas, middle, skin, SkinShade);
            // The index finger reaches x = 89 and the middle finger starts at x = 74.5, so
            // painting the index last lets it cover that inner end.
            Part(canvas, index, skin, SkinShade);

            // fingernail and a glint on the fingertip
            canvas.Fill(RoundBox.FromEdges(67f, 16f, 81f, 31f, 6f), ColorF.Hex(0xFFF1E8), 0.85f);
            canvas.Fill(canvas.Cover(new Capsule(66f, 40f, 66f, 70f, 3f), 0f, 1.5f), ColorF.White, 0.45f);
            return canvas;
        }

        private static void Part(Canvas canvas, Shape shape, Paint fill, ColorF shade)
        {
            // One measured field gives the crease, the fill and the bevel, so their edges line up.
            // The dark band reaches 2.6 pixels past the piece and overpaints whatever was painted
            // before it.
            Field f = canvas.Measure(shape);
            canvas.Fill(f.Coverage(Crease), Outline);
            canvas.Fill(f.Coverage(), new BevelPaint(f, fill, 9f, ColorF.White, 0.35f, shade, 0.55f));
        }
    }
}
