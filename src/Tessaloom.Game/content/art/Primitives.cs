/*
 * Describes shapes by signed distance in pixels: negative inside, zero on the edge, positive
 * outside. Painting code builds a shape from coordinates and hands it to a canvas, which can
 * derive coverage from the distance. The capsule and the polygon both rest on the point-to-segment
 * helper in Geometry, which returns a squared distance, so they take the root themselves. The
 * shapes hold no state that changes after construction.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    internal sealed class Circle : Shape
    {
        private readonly float _cx, _cy, _r;
        public Circle(float cx, float cy, float r) { _cx = cx; _cy = cy; _r = r; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float dx = x - _cx, dy = y - _cy;
            return MathF.Sqrt(dx * dx + dy * dy) - _r;
        }
    }

    /// <summary>A box given by centre and half size, with rounded corners of the given radius.</summary>
    internal sealed class RoundBox : Shape
    {
        private readonly float _cx, _cy, _hw, _hh, _r;
        public RoundBox(float cx, float cy, float halfWidth, float halfHeight, float radius)
        {
            _cx = cx; _cy = cy; _hw = halfWidth; _hh = halfHeight;
            // Corners can't be rounder than the shorter side allows, so half sizes 30 and 5 with
            // radius 8 get radius 5, a bar with round ends.
            _r = MathF.Min(radius, MathF.Min(halfWidth, halfHeight));
        }

        public static RoundBox FromEdges(float left, float top, float right, float bottom, float radius) =>
            new RoundBox((left + right) * 0.5f, (top + bottom) * 0.5f, (right - left) * 0.5f, (bottom - top) * 0.5f, radius);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            // Measures from the box shrunk by the radius, then takes the radius off again. With
            // half sizes 10 and 6 and radius 2, a point 13 right of the centre has qx = 5 and qy =
            // -4, so the distance is 5 - 2 = 3. At the centre both are negative, the larger one
            // (-4) counts, and the result is -6.
            float qx = MathF.Abs(x - _cx) - _hw + _r;
            float qy = MathF.Abs(y - _cy) - _hh + _r;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
        }
    }

    /// <summary>A segment with round ends.</summary>
    internal sealed class Capsule : Shape
    {
        private readonly float _ax, _ay, _bx, _by, _r;
        public Capsule(float ax, float ay, float bx, float by, float radius) { _ax = ax; _ay = ay; _bx = bx; _by = by; _r = radius; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Sqrt(Geometry.SegmentDistanceSquared(x, y, _ax, _ay, _bx, _by)) - _r;
    }

    internal sealed class Ring : Shape
    {
        private readonly float _cx, _cy, _r, _half;
        /// <summary>A band between radius - width/2 and radius + width/2.</summary>
        public Ring(float cx, float cy, float radius, float width) { _cx = cx; _cy = cy; _r = radius; _half = width * 0.5f; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float dx = x - _cx, dy = y - _cy;
            // Folds the circle's distance around its line, so the hole counts as outside: with
            // radius 20 and width 6, a point 18 from the centre gives 2 - 3 = -1, and the centre
            // itself gives 17.
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - _r) - _half;
        }
    }

    /// <summary>An ellipse; the distance is an approximation that is exact on the edge, which is all anti-aliasing needs.</summary>
    internal sealed class Ellipse : Shape
    {
        private readonly float _cx, _cy, _rx, _ry;
        public Ellipse(float cx, float cy, float rx, float ry) { _cx = cx; _cy = cy; _rx = rx; _ry = ry; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float px = (x - _cx), py = (y - _cy);
            float ux = px / _rx, uy = py / _ry;
            // k0 is 1 on the edge, and dividing by k1 turns the scaled excess back into pixels.
            // With radii 20 and 10, the point 22 right of the centre has k0 = 1.1 and k1 = 0.055,
            // which gives 2.
            float k0 = MathF.Sqrt(ux * ux + uy * uy);
            float vx = px / (_rx * _rx), vy = py / (_ry * _ry);
            float k1 = MathF.Sqrt(vx * vx + vy * vy);
            // Near the centre k1 goes to zero and the division would fail, so the distance to the
            // nearest edge, the smaller radius, is used.
            if (k1 < 1e-6f) return -MathF.Min(_rx, _ry);
            return k0 * (k0 - 1f) / k1;
        }
    }

    /// <summary>A closed polygon (any winding, may be concave), optionally rounded outwards.</summary>
    internal sealed class Polygon : Shape
    {
        private readonly float[] _x, _y;
        private readonly float _round;

        public Polygon(float round, params float[] xy)
        {
            if (xy == null || xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("a polygon needs at least three points", nameof(xy));
            int n = xy.Length / 2;
            _x = new float[n]; _y = new float[n];
            for (int i = 0; i < n; i++) { _x[i] = xy[2 * i]; _y[i] = xy[2 * i + 1]; }
            _round = round;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float px, float py)
        {
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point. Squared distances are compared and one root is taken
            // after the loop. The crossing test skips level edges, since both ends are then on the
            // same side of py, so its division never meets a zero height.
            int n = _x.Length;
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                best = MathF.Min(best, Geometry.SegmentDistanceSquared(px, py, _x[j], _y[j], _x[i], _y[i]));
                // crossing test for the inside/outside sign
                if ((_y[i] > py) != (_y[j] > py) &&
                    px < (_x[j] - _x[i]) * (py - _y[i]) / (_y[j] - _y[i]) + _x[i])
                    inside = !inside;
            }
            float d = MathF.Sqrt(best);
            // Taking the rounding off moves the edge outwards, so a rounded polygon is larger than
            // its points by that many pixels.
            return (inside ? -d : d) - _round;
        }

        /// <summary>A star with the given number of points, the first pointing straight up.</summary>
        public static Polygon Star(float cx, float cy, int points, float outer, float inner, float round, float turnDegrees = 0f)
        {
            // Each point of the star needs an outer and an inner vertex with two coordinates each,
            // so 4 points take 16 numbers.
            var xy = new float[points * 4];
            for (int i = 0; i < points * 2; i++)
            {
                // With y down, -90 degrees points up and growing angles turn clockwise. For 4
                // points the step is 45 degrees, alternating outer and inner radius.
                float a = (turnDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
                float r = (i % 2 == 0) ? outer : inner;
                xy[2 * i] = cx + r * MathF.Cos(a);
                xy[2 * i + 1] = cy + r * MathF.Sin(a);
            }
            return new Polygon(round, xy);
        }
    }

    internal static class Geometry
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static float SegmentDistanceSquared(float px, float py, float ax, float ay, float bx, float by)
        {
            float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
            float len2 = bax * bax + bay * bay;
            // h is the position of the nearest point along the segment, held to 0..1 so that the
            // ends count as points. From (0, 0) to (10, 0), the point (13, 4) gives h = 1.3, held
            // to 1, and a result of 9 + 16 = 25. A segment of no length keeps h = 0 and measures
            // to its single point.
            float h = len2 > 0f ? (pax * bax + pay * bay) / len2 : 0f;
            if (h < 0f) h = 0f; else if (h > 1f) h = 1f;
            float dx = pax - bax * h, dy = pay - bay * h;
            return dx * dx + dy * dy;
        }

        /// <summary>
        /// Eases from 0 at e0 to 1 at e1 with a flat start and end, and stays at those values
        /// beyond them. The two edges must differ, because their difference is the divisor. From 0
        /// to 1, x = 0.25 gives 0.0625 * 2.5, about 0.156.
        /// </summary>
        public static float Smoothstep(float e0, float e1, float x)
        {
            float t = (x - e0) / (e1 - e0);
            if (t < 0f) t = 0f; else if (t > 1f) t = 1f;
            return t * t * (3f - 2f * t);
        }

        public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);
    }
}
