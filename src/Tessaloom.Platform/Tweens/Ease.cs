/*
 * Turns a tween's linear progress into an eased fraction. Tween.Apply calls Easing.Evaluate with
 * the tween's ease on each advance short of the end and passes the result to the change action; at
 * the end it uses exactly 1 without calling here. Evaluate depends on its arguments alone and
 * keeps no state.
 */
using System;

namespace Loom
{
    public enum Ease
    {
        /// <summary>Use the default ease (OutQuad).</summary>
        Unset = 0,
        Linear,
        InQuad, OutQuad, InOutQuad,
        InCubic, OutCubic, InOutCubic,
        InSine, OutSine, InOutSine,
        InBack, OutBack, InOutBack,
    }

    /// <summary>The standard easing curves over t in 0..1.</summary>
    public static class Easing
    {
        public const Ease Default = Ease.OutQuad;
        /// <summary>
        /// Sets how far the Back curves overshoot. InBack at t = 0.5 gives 0.25 * (1.35079 -
        /// 1.70158), about -0.088, so change actions must cope with fractions outside 0..1.
        /// </summary>
        const float BackS = 1.70158f;
        const float BackS2 = BackS * 1.525f;

        public static float Evaluate(Ease ease, float t)
        {
            switch (ease == Ease.Unset ? Default : ease)
            {
                case Ease.Linear: return t;
                case Ease.InQuad: return t * t;
                case Ease.OutQuad: return -t * (t - 2f);
                case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
                case Ease.InCubic: return t * t * t;
                case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
                case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
                case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
                case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
                case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
                case Ease.InBack: return t * t * ((BackS + 1f) * t - BackS);
                case Ease.OutBack: { float u = t - 1f; return u * u * ((BackS + 1f) * u + BackS) + 1f; }
                case Ease.InOutBack:
                    {
                        // Doubling t gives each half its own unit range; both formulas yield 0.5
                        // at u = 1, so the curve has no jump.
                        float u = t * 2f;
                        if (u < 1f) return 0.5f * (u * u * ((BackS2 + 1f) * u - BackS2));
                        u -= 2f;
                        return 0.5f * (u * u * ((BackS2 + 1f) * u + BackS2) + 2f);
                    }
                // An undefined enum value plays as linear instead of throwing.
                default: return t;
            }
        }
    }
}
