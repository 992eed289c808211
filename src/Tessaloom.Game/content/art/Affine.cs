using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>A 2D affine map: x' = A x + B y + Tx, y' = C x + D y + Ty.</summary>
    internal readonly struct Affine
    {
        public readonly float A, B, C, D, Tx, Ty;

        public Affine(float a, float b, float c, float d, float tx, float ty)
        {
            A = a; B = b; C = c; D = d; Tx = tx; Ty = ty;
        }

        public static readonly Affine Identity = new Affine(1f, 0f, 0f, 1f, 0f, 0f);

        public static Affine Translation(float dx, float dy) => new Affine(1f, 0f, 0f, 1f, dx, dy);
        public static Affine Scale(float s) => new Affine(s, 0f, 0f, s, 0f, 0f);

        /// <summary>Clockwise on screen (y down) by the given degrees around a centre.</summary>
        public static Affine Rotation(float degrees, float cx, float cy)
        {
            float r = degrees * MathF.PI / 180f;
            float c = MathF.Cos(r), s = MathF.Sin(r);
            return new Affine(c, -s, s, c, cx - c * cx + s * cy, cy - s * cx - c * cy);
        }

        /// <summary>Leans the shape right going up, pivoting on the line y = baseline.</summary>
        public static Affine Slant(float amount, float baseline) => new Affine(1f, -amount, 0f, 1f, amount * baseline, 0f);

        /// <summary>Applies <paramref name="first"/> and then this map.</summary>
        public Affine After(Affine first) => new Affine(
            A * first.A + B * first.C, A * first.B + B * first.D,
            C * first.A + D * first.C, C * first.B + D * first.D,
            A * first.Tx + B * first.Ty + Tx, C * first.Tx + D * first.Ty + Ty);

        public void Apply(float x, float y, out float ox, out float oy)
        {
            ox = A * x + B * y + Tx;
            oy = C * x + D * y + Ty;
        }

        public Affine Inverse()
        {
            float det = A * D - B * C;
            if (MathF.Abs(det) < 1e-12f) throw new InvalidOperationException("the transform cannot be inverted");
            float ia = D / det, ib = -B / det, ic = -C / det, id = A / det;
            return new Affine(ia, ib, ic, id, -(ia * Tx + ib * Ty), -(ic * Tx + id * Ty));
        }
    }
}
