using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// A signed-distance shape in pixel coordinates (y down): negative inside, positive outside,
    /// roughly one unit per pixel so that anti-aliasing can be taken straight from the distance.
    /// </summary>
    internal abstract class Shape
    {
        public abstract float Distance(float x, float y);

        public Shape Or(Shape other) => new UnionShape(this, other);
        public Shape And(Shape other) => new IntersectionShape(this, other);
        public Shape Minus(Shape other) => new SubtractionShape(this, other);
        public Shape Rotated(float degrees, float cx, float cy) => new TransformedShape(this, Affine.Rotation(degrees, cx, cy));
        /// <summary>A hollow band of the given width around the edge of this shape.</summary>
        public Shape Outline(float width) => new OutlineShape(this, width);

        public static Shape Union(params Shape[] parts) => new UnionShape(parts);
    }

    internal sealed class OutlineShape : Shape
    {
        private readonly Shape _inner;
        private readonly float _half;
        public OutlineShape(Shape inner, float width) { _inner = inner; _half = width * 0.5f; }
        // The band lies just inside the original edge so outlines line up with fills of the same shape.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Abs(_inner.Distance(x, y) + _half) - _half;
    }

    internal sealed class UnionShape : Shape
    {
        private readonly Shape[] _parts;
        public UnionShape(params Shape[] parts)
        {
            if (parts == null || parts.Length == 0) throw new ArgumentException("a union needs at least one part", nameof(parts));
            _parts = parts;
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float d = _parts[0].Distance(x, y);
            for (int i = 1; i < _parts.Length; i++) d = MathF.Min(d, _parts[i].Distance(x, y));
            return d;
        }
    }

    internal sealed class IntersectionShape : Shape
    {
        private readonly Shape _a, _b;
        public IntersectionShape(Shape a, Shape b) { _a = a; _b = b; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Max(_a.Distance(x, y), _b.Distance(x, y));
    }

    internal sealed class SubtractionShape : Shape
    {
        private readonly Shape _a, _b;
        public SubtractionShape(Shape a, Shape b) { _a = a; _b = b; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y) => MathF.Max(_a.Distance(x, y), -_b.Distance(x, y));
    }

    /// <summary>
    /// A shape placed by a transform. Moves and turns keep distances exact; a slight slant changes them by
    /// a few percent, which only thins diagonal strokes the way an oblique pen does.
    /// </summary>
    internal sealed class TransformedShape : Shape
    {
        private readonly Shape _inner;
        private readonly Affine _toLocal;
        public TransformedShape(Shape inner, Affine placement) { _inner = inner; _toLocal = placement.Inverse(); }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            _toLocal.Apply(x, y, out float lx, out float ly);
            return _inner.Distance(lx, ly);
        }
    }
}
