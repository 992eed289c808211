/*
 * Builds each icon from shapes in pixel coordinates and fills it white on a fresh square canvas.
 * Most icons join their pieces, or cut one from another, and pass the single resulting shape to
 * Paint. Stroke turns a path into such a shape, so lines and solid pieces combine freely. Patterns
 * fills its canvas itself, because its switched-off state needs two opacities.
 */
using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// White interface icons on 128 px, bold and rounded. Line icons share one pen width and filled ones the
    /// same corner rounding, so a row of them reads as one set.
    /// </summary>
    internal static class IconPainter
    {
        /// <summary>
        /// Many coordinates below are literals laid out for 128 pixels, so changing this value
        /// alone moves or crops icons instead of scaling them.
        /// </summary>
        public const int Size = 128;
        private const float Pen = 14f;
        private const float Round = 5f;
        private const float C = Size * 0.5f;

        private static Canvas Paint(Shape shape)
        {
            var canvas = new Canvas(Size, Size);
            canvas.Fill(shape, ColorF.White);
            return canvas;
        }

        private static Shape Stroke(StrokePath path, float pen = Pen) => new StrokeShape(pen, 4f, path);

        public static Canvas Pause() => Paint(Shape.Union(
            new RoundBox(C - 16f, C, 9f, 32f, 6f), new RoundBox(C + 16f, C, 9f, 32f, 6f)));

        // the triangle's centroid, not its box, sits on the centre: that is what looks centred
        public static Canvas Play() => Paint(new Polygon(Round, 48f, 34f, 48f, 94f, 96f, 64f));

        private static Shape Speaker() =>
            new Polygon(Round, 24f, 50f, 42f, 50f, 64f, 30f, 64f, 98f, 42f, 78f, 24f, 78f);

        /// <summary>
        /// Angle 0 points right and positive angles turn downwards, so both waves open
        /// symmetrically about the speaker's middle line at y = 64.
        /// </summary>
        public static Canvas SoundOn() => Paint(Shape.Union(Speaker(),
            Stroke(new StrokePath().Arc(66f, 64f, 17f, -48f, 48f)),
            Stroke(new StrokePath().Arc(66f, 64f, 35f, -50f, 50f))));

        /// <summary>Four of the cell symbols in a square; switched off, they are faint and struck through.</summary>
        public static Canvas Patterns(bool on)
        {
            Shape symbols = Shape.Union(CellPainter.Symbol(0, 40f, 40f, 20f), CellPainter.Symbol(1, 88f, 40f, 20f),
                CellPainter.Symbol(2, 40f, 88f, 20f), CellPainter.Symbol(3, 88f, 88f, 20f));
            var canvas = new Canvas(Size, Size);
            if (on)
            {
                canvas.Fill(symbols, ColorF.White);
                return canvas;
            }
            Shape slash = Stroke(new StrokePath().Line(24f, 104f, 104f, 24f), 12f);
            // The symbols lose a channel 28 wide along the same line as the slash, which is 12
            // wide, leaving (28 - 12) / 2 = 8 clear pixels on each side. The slash has a fill of
            // its own to stay at full opacity.
            canvas.Fill(symbols.Minus(Stroke(new StrokePath().Line(24f, 104f, 104f, 24f), 28f)), ColorF.White, 0.5f);
            canvas.Fill(slash, ColorF.White);
            return canvas;
        }

        public static Canvas SoundOff() => Paint(Shape.Union(Speaker(),
            Stroke(new StrokePath().Line(80f, 52f, 104f, 76f).Line(104f, 52f, 80f, 76f))));

        public static Canvas Home()
        {
            Shape roof = Stroke(new StrokePath().Polyline(22f, 64f, 64f, 24f, 106f, 64f));
            // The door runs down to y = 112, past the wall's lower edge at 104, so its rounded
            // lower corners fall outside and the opening has a square foot.
            Shape house = RoundBox.FromEdges(36f, 56f, 92f, 104f, 8f).Minus(RoundBox.FromEdges(56f, 76f, 72f, 112f, 5f));
            return Paint(roof.Or(house));
        }

        public static Canvas Restart()
        {
            const float cx = C, cy = C + 2f, r = 34f, end = 250f;
            // Sweeps 285 degrees clockwise from -35 to 250, leaving a gap of 75 degrees at the top
            // for the arrowhead.
            Shape arc = Stroke(new StrokePath().Arc(cx, cy, r, -35f, end));
            // The arrowhead is derived from the same end angle as the arc, so the two stay
            // attached when it changes. At 250 degrees the arc ends near (52.4, 34.0), travelling
            // right and slightly up.
            float a = end * MathF.PI / 180f;
            float px = cx + r * MathF.Cos(a), py = cy + r * MathF.Sin(a);
            float tx = -MathF.Sin(a), ty = MathF.Cos(a); // direction of travel
            float nx = MathF.Cos(a), ny = MathF.Sin(a);  // outwards
            // The triangle's base is 32 pixels across the stroke and set 2 pixels back into the
            // arc, so no seam shows. Its tip lies 20 pixels ahead.
            Shape head = new Polygon(3f,
                px + nx * 16f - tx * 2f, py + ny * 16f - ty * 2f,
                px + tx * 20f, py + ty * 20f,
                px - nx * 16f - tx * 2f, py - ny * 16f - ty * 2f);
            return Paint(arc.Or(head));
        }

        public static Canvas Trophy()
        {
            // The second box keeps only the part of the circle below y = 40. Circle and upper box
            // are both 52 wide, so the straight sides run into the round bowl, which ends at y =
            // 72.
            Shape cup = RoundBox.FromEdges(38f, 22f, 90f, 50f, 5f).Or(new Circle(C, 46f, 26f).And(RoundBox.FromEdges(30f, 40f, 98f, 80f, 0f)));
            Shape handles = Stroke(new StrokePath().Arc(38f, 42f, 13f, 90f, 270f).Arc(90f, 42f, 13f, -90f, 90f), 10f);
            // Starts at y = 66 inside the bowl and ends at 92 inside the foot, so the three pieces
            // join.
            Shape stem = RoundBox.FromEdges(57f, 66f, 71f, 92f, 3f);
            Shape foot = RoundBox.FromEdges(40f, 88f, 88f, 104f, 6f);
            Shape star = Polygon.Star(C, 44f, 5, 11f, 4.6f, 1f);
            // The star is cut after the union, so it stays an opening whichever piece lies behind
            // it.
            return Paint(Shape.Union(cup, handles, stem, foot).Minus(star));
        }

        public static Canvas Share()
        {
            // The ends lie a few pixels from the node centres, well within their radius of 15, so
            // the discs hide them.
            Shape links = Stroke(new StrokePath().Line(42f, 64f, 88f, 38f).Line(42f, 64f, 88f, 90f), 11f);
            Shape nodes = Shape.Union(new Circle(88f, 36f, 15f), new Circle(40f, 64f, 15f), new Circle(88f, 92f, 15f));
            return Paint(links.Or(nodes));
        }

        // the star's box centre sits on the middle; its points make it look lower otherwise
        public static Canvas Star() => Paint(Polygon.Star(C, C + 4.5f, 5, 44f, 19f, 5f));

        public static Canvas Close() => Paint(Stroke(new StrokePath().Line(40f, 40f, 88f, 88f).Line(88f, 40f, 40f, 88f), 16f));

        /// <summary>
        /// Four tiles of 31 pixels with gaps of 10 span 28..100, which centres the block on 64.
        /// </summary>
        public static Canvas More() => Paint(Shape.Union(
            RoundBox.FromEdges(28f, 28f, 59f, 59f, 9f), RoundBox.FromEdges(69f, 28f, 100f, 59f, 9f),
            RoundBox.FromEdges(28f, 69f, 59f, 100f, 9f), RoundBox.FromEdges(69f, 69f, 100f, 100f, 9f)));

        /// <summary>A film camera: a rounded body with the lens hood to the right.</summary>
        public static Canvas Video()
        {
            Shape body = RoundBox.FromEdges(20f, 38f, 82f, 90f, 12f);
            Shape hood = new Polygon(4f, 86f, 58f, 106f, 44f, 106f, 84f, 86f, 70f);
            return Paint(body.Or(hood));
        }

        public static Canvas Crown()
        {
            Shape band = new Polygon(Round, 26f, 46f, 45f, 66f, 64f, 36f, 83f, 66f, 102f, 46f, 96f, 86f, 32f, 86f);
            // Each ball's centre is 5 to 6 pixels from a peak of the band, less than its radius of
            // 8, so it covers the point and joins on.
            Shape tips = Shape.Union(new Circle(25f, 41f, 8f), new Circle(C, 30f, 8f), new Circle(103f, 41f, 8f));
            Shape base_ = RoundBox.FromEdges(32f, 92f, 96f, 104f, 5f);
            return Paint(Shape.Union(band, tips, base_));
        }

        /// <summary>A pencil pointing down-left: eraser, body and sharpened tip, drawn along x and turned.</summary>
        public static Canvas Edit()
        {
            Shape eraser = RoundBox.FromEdges(14f, C - 13f, 32f, C + 13f, 6f);
            Shape body = RoundBox.FromEdges(38f, C - 13f, 86f, C + 13f, 3f);
            Shape tip = new Polygon(3f, 92f, C - 12f, 112f, C, 92f, C + 12f);
            // Turning by 135 degrees about the centre carries the tip from (112, 64) to about (30,
            // 98). The gaps between the pieces turn along with them.
            return Paint(Shape.Union(eraser, body, tip).Rotated(135f, C, C));
        }

        public static Canvas ArrowLeft() => Paint(Stroke(new StrokePath().Line(36f, C, 96f, C).Polyline(64f, 36f, 36f, C, 64f, 92f)));

        /// <summary>
        /// Mirrors ArrowLeft about x = 64 (36 becomes 92 and 96 becomes 32), so a change to one
        /// needs the same change in the other.
        /// </summary>
        public static Canvas ArrowRight() => Paint(Stroke(new StrokePath().Line(32f, C, 92f, C).Polyline(64f, 36f, 92f, C, 64f, 92f)));

        public static Canvas Check() => Paint(Stroke(new StrokePath().Polyline(30f, 66f, 54f, 90f, 100f, 40f), 16f));
    }
}
