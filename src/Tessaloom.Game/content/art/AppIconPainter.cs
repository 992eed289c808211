/*
 * Paints a 192 px app icon in layers: a bevelled face, an emblem with a soft shadow, and a gloss
 * over the upper part. Icon does the compositing and takes the emblem from Emblem, which picks one
 * of five builders by index. The builders only combine shapes by union, intersection and
 * subtraction and touch no canvas, so one outline serves both the shadow and the inked mark.
 * Nothing is kept between calls.
 */
using System;

namespace Tessaloom.Content.Painting
{
    /// <summary>
    /// Icons of the maker's other apps, for the ads that promote them: a glossy rounded square in the app's
    /// icon colour with an emblem in its dark colour (a lantern, pebbles with a leaf, a flame, a lighthouse,
    /// a compass rose; the list repeats for further apps).
    /// </summary>
    internal static class AppIconPainter
    {
        public const int Size = 192;
        /// <summary>
        /// Must equal the number of emblems that Emblem can return, because Icon wraps its index by
        /// it.
        /// </summary>
        public const int EmblemCount = 5;
        /// <summary>
        /// Half the canvas, 96. The emblems place x relative to it but give most y values as plain
        /// pixels, so they fit only a Size of 192.
        /// </summary>
        private const float C = Size * 0.5f;

        public static Canvas Icon(int emblem, ColorF face, ColorF ink)
        {
            var canvas = new Canvas(Size, Size);
            const float margin = 4f, corner = 44f;
            Shape body = new RoundBox(C, C, C - margin, C - margin, corner);
            // Measured once and used twice: for the coverage of the face and for the slope that
            // the bevel reads near the edge.
            Field field = canvas.Measure(body);
            var shade = LinearGradient.Vertical(margin, Size - margin,
                (0f, face.Lighter(0.22f)), (0.6f, face), (1f, face.Darker(0.18f)));
            canvas.Fill(field.Coverage(), new BevelPaint(field, shade, 14f, ColorF.White, 0.45f, ColorF.Black, 0.35f));

            // The double remainder brings negative numbers into range too: 7 gives 2 (flame), and
            // -1 gives -1 + 5 = 4 (compass).
            Shape mark = Emblem(((emblem % EmblemCount) + EmblemCount) % EmblemCount);
            // a soft drop under the emblem, then the emblem itself
            canvas.Fill(canvas.Cover(mark).Shifted(0, 5).Blurred(4f), ColorF.Black, 0.25f);
            canvas.Fill(mark, ink);

            // the gloss over the upper half
            Shape arch = new Ellipse(C, C - 92f, 170f, 104f).And(new RoundBox(C, C, C - margin - 8f, C - margin - 8f, corner - 8f));
            // Painted last so that it also lies over the emblem. The inset box keeps it 8 px
            // inside the face, clear of the outer rim.
            canvas.Fill(canvas.Cover(arch, 0f, 1.6f), LinearGradient.Vertical(margin, C,
                (0f, ColorF.White.WithAlpha(0.45f)), (1f, ColorF.White.WithAlpha(0.05f))));
            return canvas;
        }

        private static Shape Emblem(int i)
        {
            switch (i)
            {
                case 0: return Lantern();
                case 1: return Pebbles();
                case 2: return Flame();
                case 3: return Lighthouse();
                // Index 4, the only value left once Icon has wrapped the number.
                default: return Compass();
            }
        }

        private static Shape Lantern()
        {
            Shape handle = new Ring(C, 52f, 16f, 7f).And(new RoundBox(C, 40f, 30f, 16f, 0f));
            Shape cap = RoundBox.FromEdges(C - 30f, 56f, C + 30f, 70f, 6f);
            Shape body = RoundBox.FromEdges(C - 36f, 66f, C + 36f, 140f, 22f);
            Shape window = new Ellipse(C, 103f, 18f, 24f);
            Shape foot = RoundBox.FromEdges(C - 26f, 136f, C + 26f, 150f, 6f);
            // The small ellipse is the light in the window. It joins after the window is cut out;
            // as part of the body it would be cut away with it.
            return Shape.Union(handle, cap, body.Minus(window), foot, new Ellipse(C, 108f, 7f, 12f));
        }

        private static Shape Pebbles()
        {
            Shape low = new Ellipse(C, 138f, 52f, 22f);
            Shape mid = new Ellipse(C - 6f, 108f, 38f, 18f);
            Shape top = new Ellipse(C + 4f, 83f, 26f, 14f);
            Shape gaps = Shape.Union(new Ellipse(C, 124f, 60f, 4f), new Ellipse(C, 95f, 50f, 3.5f));
            Shape leaf = new Ellipse(C + 34f, 52f, 26f, 11f).Rotated(-40f, C + 34f, 52f);
            Shape stem = new Capsule(C + 14f, 70f, C + 24f, 60f, 3f);
            // The gaps are cut from the three stones before the leaf and stem are added, so these
            // stay whole.
            return Shape.Union(low, mid, top).Minus(gaps).Or(leaf).Or(stem);
        }

        private static Shape Flame()
        {
            Shape outer = new Circle(C, 120f, 38f).Or(new Polygon(8f, C - 34f, 112f, C + 4f, 36f, C + 34f, 108f));
            Shape inner = new Circle(C + 2f, 128f, 17f).Or(new Polygon(4f, C - 14f, 124f, C + 6f, 82f, C + 17f, 122f));
            Shape clove = Shape.Union(new Circle(C - 50f, 146f, 7f), new Circle(C + 50f, 146f, 7f));
            return outer.Minus(inner).Or(clove);
        }

        private static Shape Lighthouse()
        {
            Shape tower = new Polygon(3f, C - 20f, 84f, C + 20f, 84f, C + 30f, 150f, C - 30f, 150f);
            // 80 px wide against a tower of at most 60, so the cut runs right across it. It is
            // taken from the tower alone.
            Shape stripe = RoundBox.FromEdges(C - 40f, 108f, C + 40f, 120f, 0f);
            Shape lamp = RoundBox.FromEdges(C - 16f, 58f, C + 16f, 84f, 4f);
            Shape roof = new Polygon(3f, C - 22f, 60f, C, 40f, C + 22f, 60f);
            Shape beams = Shape.Union(
                new Polygon(2f, C - 18f, 68f, C - 70f, 52f, C - 70f, 84f),
                new Polygon(2f, C + 18f, 68f, C + 70f, 52f, C + 70f, 84f));
            Shape sea = new Capsule(C - 58f, 156f, C + 58f, 156f, 6f);
            return Shape.Union(tower.Minus(stripe), lamp, roof, beams, sea);
        }

        private static Shape Compass()
        {
            Shape ring = new Ring(C, C, 62f, 9f);
            Shape star = Polygon.Star(C, C, 4, 54f, 14f, 2f);
            Shape small = Polygon.Star(C, C, 4, 30f, 9f, 1.5f, 45f);
            // The hole comes off after the union, so it goes through both stars.
            return Shape.Union(ring, star, small).Minus(new Circle(C, C, 6f));
        }
    }
}
