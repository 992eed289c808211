/*
 * Rectangles for two spaces: a float one with its geometry tests, and a whole-number one that only
 * carries its values. Rect stores a corner and a size and computes its other edges on each read,
 * so changing x or y moves it without resizing. Nothing rejects a negative size.
 */
using System;
using System.Globalization;
using System.Numerics;

namespace Loom
{
    /// <summary>An axis-aligned rectangle: x, y is the bottom-left corner (y grows upwards).</summary>
    public struct Rect : IEquatable<Rect>
    {
        public float x, y, width, height;

        public Rect(float x, float y, float width, float height)
        {
            this.x = x; this.y = y; this.width = width; this.height = height;
        }

        public float xMin => x;
        public float yMin => y;
        public float xMax => x + width;
        public float yMax => y + height;
        public Vector2 min => new Vector2(x, y);
        public Vector2 max => new Vector2(x + width, y + height);
        public Vector2 size => new Vector2(width, height);
        public Vector2 center => new Vector2(x + width / 2, y + height / 2);

        /// <summary>
        /// All four edges count as inside, so a point on an edge shared by two rectangles is in
        /// both.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

        /// <summary>
        /// Rectangles that don't overlap give zero size rather than a negative one: spans 0..10 and
        /// 20..30 yield x0 = 20, x1 = 10 and width 0. Check the size for emptiness, because
        /// Contains can still accept a point on such a result.
        /// </summary>
        public static Rect Intersect(Rect a, Rect b)
        {
            float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
            float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
        public override bool Equals(object obj) => obj is Rect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(x, y, width, height);
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
    }

    /// <summary>A rectangle of whole pixels, x, y the top-left corner (texture space).</summary>
    public readonly struct PixelRect
    {
        /// <summary>
        /// Fixed once constructed; a changed region needs a new value.
        /// </summary>
        public readonly int X, Y, Width, Height;
        public PixelRect(int x, int y, int width, int height) { X = x; Y = y; Width = width; Height = height; }
        public override string ToString() => $"[{X},{Y} {Width}x{Height}]";
    }
}
