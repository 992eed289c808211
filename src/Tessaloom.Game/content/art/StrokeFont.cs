/*
 * Builds the centre lines of a small set of characters from straight pieces and arcs, and reports
 * how wide each one is. Glyph makes a new StrokePath on every call, draws the character and moves
 * it so its leftmost point sits at x = 0; Width calls Glyph and reads the rightmost point. Neither
 * includes the pen, so TextLayout adds it when it advances from letter to letter. A space is the
 * one character with a width but no path.
 */
using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// A chunky geometric stroke font: each glyph is the centre line of a round pen in font units,
    /// where capitals and digits run from 0 (top) to 1 (baseline) and lowercase from the x-line at 0.30.
    /// Glyphs start at x = 0; their skeleton width is the rightmost point.
    /// </summary>
    internal static class StrokeFont
    {
        /// <summary>The skeleton of one glyph, or null for a space.</summary>
        public static StrokePath Glyph(char c)
        {
            var p = new StrokePath();
            switch (c)
            {
                case '0':
                    // Angles grow clockwise on screen, so 180 to 360 passes 270 at the top and 0
                    // to 180 passes 90 at the bottom, capping the two sides.
                    p.Line(0f, 0.3f, 0f, 0.7f).Line(0.6f, 0.3f, 0.6f, 0.7f)
                     .Arc(0.3f, 0.3f, 0.3f, 180f, 360f).Arc(0.3f, 0.7f, 0.3f, 0f, 180f);
                    break;
                case '1':
                    p.Line(0.28f, 0f, 0.28f, 1f).Line(0.28f, 0f, 0f, 0.2f);
                    break;
                case '2':
                    p.Arc(0.3f, 0.3f, 0.3f, 190f, 400f);
                    // The arc ends at 400 degrees, which is 40 past a full turn; the diagonal
                    // starts at that same point, about (0.53, 0.49), so the stroke has no gap.
                    p.Line(0.3f + 0.3f * MathF.Cos(40f * MathF.PI / 180f), 0.3f + 0.3f * MathF.Sin(40f * MathF.PI / 180f), 0f, 1f)
                     .Line(0f, 1f, 0.62f, 1f);
                    break;
                case '3':
                    // The bowls meet at (0.3, 0.46): the upper one ends at 450 degrees, its lowest
                    // point, and the lower one starts at 270, its highest.
                    p.Arc(0.3f, 0.23f, 0.23f, 200f, 450f).Arc(0.3f, 0.73f, 0.27f, 270f, 520f).Line(0.16f, 0.46f, 0.3f, 0.46f);
                    break;
                case '4':
                    p.Line(0.46f, 0f, 0.46f, 1f).Line(0.46f, 0f, 0f, 0.68f).Line(0f, 0.68f, 0.64f, 0.68f);
                    break;
                case '5':
                    p.Line(0.56f, 0f, 0.06f, 0f).Line(0.06f, 0f, 0.045f, 0.47f)
                     .Line(0.045f, 0.47f, 0.056f, 0.499f).Arc(0.3f, 0.69f, 0.31f, 218f, 520f);
                    break;
                case '6':
                    // The stem touches the circle as a tangent at (0.054, 0.528), which makes the
                    // join smooth; moving either end alone would put a kink there.
                    p.Circle(0.3f, 0.7f, 0.3f).Line(0.054f, 0.528f, 0.424f, 0f);
                    break;
                case '7':
                    p.Line(0f, 0f, 0.6f, 0f).Line(0.6f, 0f, 0.18f, 1f);
                    break;
                case '8':
                    p.Arc(0.31f, 0.23f, 0.26f, 0.23f, 0f, 360f).Arc(0.31f, 0.73f, 0.31f, 0.27f, 0f, 360f);
                    break;
                case '9':
                    // The 6 turned by half a turn about (0.3, 0.5), so a change to one needs the
                    // mirrored change in the other.
                    p.Circle(0.3f, 0.3f, 0.3f).Line(0.546f, 0.472f, 0.176f, 1f);
                    break;
                case ',':
                    p.Line(0.1f, 0.82f, 0f, 1f);
                    break;
                case 'C':
                    // Unequal radii make StrokePath flatten this arc into lines. The opening spans
                    // 84 degrees around the right side, so the width is about 0.82, not 0.94.
                    p.Arc(0.47f, 0.5f, 0.47f, 0.5f, 42f, 318f);
                    break;
                case 'E':
                    p.Line(0f, 0f, 0f, 1f).Line(0f, 0f, 0.56f, 0f).Line(0f, 0.5f, 0.48f, 0.5f).Line(0f, 1f, 0.56f, 1f);
                    break;
                case 'G':
                    p.Arc(0.49f, 0.5f, 0.49f, 0.5f, 0f, 318f).Line(0.98f, 0.5f, 0.58f, 0.5f);
                    break;
                case 'T':
                    p.Line(0f, 0f, 0.76f, 0f).Line(0.38f, 0f, 0.38f, 1f);
                    break;
                case 'a':
                    p.Circle(0.35f, 0.65f, 0.35f).Line(0.7f, 0.3f, 0.7f, 1f);
                    break;
                case 'c':
                    p.Arc(0.35f, 0.65f, 0.35f, 42f, 318f);
                    break;
                case 'd':
                    p.Circle(0.35f, 0.65f, 0.35f).Line(0.7f, 0f, 0.7f, 1f);
                    break;
                case 'e':
                    p.Arc(0.35f, 0.65f, 0.35f, 38f, 360f).Line(0f, 0.65f, 0.7f, 0.65f);
                    break;
                case 'l':
                    // A single upright has width 0, so only the pen and tracking move the text
                    // past it.
                    p.Line(0f, 0f, 0f, 1f);
                    break;
                case 'm':
                    p.Line(0f, 0.3f, 0f, 1f).Arc(0.26f, 0.56f, 0.26f, 180f, 360f).Line(0.52f, 0.56f, 0.52f, 1f)
                     .Arc(0.78f, 0.56f, 0.26f, 180f, 360f).Line(1.04f, 0.56f, 1.04f, 1f);
                    break;
                case 'n':
                    p.Line(0f, 0.3f, 0f, 1f).Arc(0.3f, 0.6f, 0.3f, 180f, 360f).Line(0.6f, 0.6f, 0.6f, 1f);
                    break;
                case 'o':
                    p.Circle(0.35f, 0.65f, 0.35f);
                    break;
                case 's':
                    // The upper arc runs backwards from 330 to 90 degrees and the lower one
                    // forwards from -90, so both pass through (0.28, 0.65).
                    p.Arc(0.28f, 0.475f, 0.28f, 0.175f, 330f, 90f).Arc(0.28f, 0.825f, 0.28f, 0.175f, -90f, 150f);
                    break;
                case 't':
                    p.Line(0.2f, 0.04f, 0.2f, 0.8f).Arc(0.42f, 0.8f, 0.22f, 0.2f, 180f, 90f).Line(0.42f, 1f, 0.5f, 1f)
                     .Line(0f, 0.3f, 0.5f, 0.3f);
                    break;
                case 'x':
                    p.Line(0f, 0.3f, 0.6f, 1f).Line(0.6f, 0.3f, 0f, 1f);
                    break;
                case ' ':
                    // Null tells callers to advance without drawing.
                    return null;
                default:
                    throw new ArgumentException($"the stroke font has no glyph for '{c}'", nameof(c));
            }
            p.Bounds(out float minX, out _, out _, out _);
            // Some skeletons start right of zero: the 3 begins near 0.046 and is moved left by
            // that much, so its width becomes about 0.524 instead of 0.57.
            return minX == 0f ? p : p.Transformed(Affine.Translation(-minX, 0f));
        }

        /// <summary>Skeleton width of a glyph in font units (a space is as wide as a narrow letter).</summary>
        public static float Width(char c)
        {
            StrokePath p = Glyph(c);
            if (p == null) return 0.3f;
            // The right edge equals the width only because Glyph has already put the left edge at
            // 0.
            p.Bounds(out _, out _, out float maxX, out _);
            return maxX;
        }
    }
}
