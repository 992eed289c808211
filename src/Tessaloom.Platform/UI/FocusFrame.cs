using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// A keyboard-focus ring: a light frame with a dark edge around a node's rectangle on screen, a few pixels
    /// outside it. Its thickness is in screen pixels whatever the node's scale, so a ring around a scaled-down
    /// control looks like one around a full-size one. It takes no pointer events.
    /// </summary>
    public sealed class FocusFrame : Graphic
    {
        public static readonly Color RingColor = new Color(1f, 0.93f, 0.35f, 1f);
        public static readonly Color EdgeColor = new Color(0.08f, 0.06f, 0.18f, 0.85f);

        /// <summary>Pixels between the rectangle and the inside of the ring.</summary>
        public float outset = 4f;
        /// <summary>Pixels of the light ring (the dark edge adds one pixel on each side).</summary>
        public float thickness = 4f;

        protected override void Awake()
        {
            raycastTarget = false;
            color = RingColor;
        }

        internal override bool HitTest(Vector2 screenPoint) => false;

        internal override void Emit(DrawContext ctx, float groupAlpha)
        {
            float alpha = color.a * groupAlpha;
            if (alpha > 0.0005f) Paint(ctx, node.ScreenBounds(), outset, thickness, color.WithAlpha(alpha), EdgeColor.WithAlpha(EdgeColor.a * groupAlpha));
        }

        /// <summary>Draws a ring around a screen rectangle (y up): the edge, then the light ring on it.</summary>
        public static void Paint(DrawContext ctx, Rect screen, float outset, float thickness, Color ring, Color edge)
        {
            var outer = Grow(screen, outset + thickness + 1f);
            var inner = Grow(screen, outset - 1f);
            Frame(ctx, outer, inner, edge);
            Frame(ctx, Grow(screen, outset + thickness), Grow(screen, outset), ring);
        }

        /// <summary>Draws a circular ring around the circle a screen rectangle holds: the edge, then the light ring on it.</summary>
        public static void PaintRound(DrawContext ctx, Rect screen, float outset, float thickness, Color ring, Color edge)
        {
            var centre = screen.center;
            float radius = Math.Min(screen.width, screen.height) / 2f;
            Band(ctx, centre, radius + outset - 1f, radius + outset + thickness + 1f, edge);
            Band(ctx, centre, radius + outset, radius + outset + thickness, ring);
        }

        /// <summary>The band between two circles, as a ring of quads fine enough that its edge looks round.</summary>
        static void Band(DrawContext ctx, Vector2 centre, float inner, float outer, Color c)
        {
            int segments = Math.Clamp((int)(outer * 0.6f), 24, 96);
            var tex = ctx.WhiteTexture;
            var uv = ctx.WhiteUv;
            var a0 = new Vector2(1f, 0f);
            for (int i = 1; i <= segments; i++)
            {
                float t = i * MathF.Tau / segments;
                var a1 = new Vector2(MathF.Cos(t), MathF.Sin(t));
                ctx.QuadCorners(tex, 0f, centre + a0 * inner, centre + a0 * outer, centre + a1 * outer, centre + a1 * inner, uv, c);
                a0 = a1;
            }
        }

        static Rect Grow(Rect r, float by) => new Rect(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

        /// <summary>The band between two nested rectangles, as four bars.</summary>
        static void Frame(DrawContext ctx, Rect outer, Rect inner, Color c)
        {
            var tex = ctx.WhiteTexture;
            var uv = ctx.WhiteUv;
            var m = Matrix3x2.Identity;
            ctx.Quad(tex, 0f, m, new Rect(outer.xMin, inner.yMax, outer.width, outer.yMax - inner.yMax), uv, c);
            ctx.Quad(tex, 0f, m, new Rect(outer.xMin, outer.yMin, outer.width, inner.yMin - outer.yMin), uv, c);
            ctx.Quad(tex, 0f, m, new Rect(outer.xMin, inner.yMin, inner.xMin - outer.xMin, inner.height), uv, c);
            ctx.Quad(tex, 0f, m, new Rect(inner.xMax, inner.yMin, outer.xMax - inner.xMax, inner.height), uv, c);
        }
    }
}
