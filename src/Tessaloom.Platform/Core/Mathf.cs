/*
 * Float helpers for clamping, interpolation and tolerant comparison, plus conversions between two-
 * and three-component vectors. All are pure functions without state, and both Lerp overloads rely
 * on Clamp01 to stay between their end points.
 */
using System;
using System.Numerics;

namespace Loom
{
    public static class Mathf
    {
        public const float PI = MathF.PI;
        public const float Deg2Rad = MathF.PI / 180f;
        public const float Rad2Deg = 180f / MathF.PI;

        public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
        public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);
        public static float Clamp01(float v) => v < 0 ? 0 : (v > 1 ? 1 : v);
        public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
        /// <summary>
        /// Without the clamp, t = 1.5 between 0 and 10 gives 15.
        /// </summary>
        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

        /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
        public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

        /// <summary>
        /// The tolerance grows with the larger magnitude: about 0.001 near 1000, but never under
        /// 1e-6, so values near zero can still match.
        /// </summary>
        public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

        public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));

        public static Vector2 Xy(this Vector3 v) => new Vector2(v.X, v.Y);
        public static Vector3 WithZ(this Vector2 v, float z) => new Vector3(v.X, v.Y, z);
    }
}
