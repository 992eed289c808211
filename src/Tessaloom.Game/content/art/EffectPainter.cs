/*
 * Paints small square pictures whose alpha carries the effect. Four of them go through Radiance,
 * which hands a per-pixel alpha function to Mask.FromFunction and fills the resulting mask with
 * plain white. Those functions take pixel centres and work outwards from the middle of their own
 * size constant, building the glow from Gauss, Ray and exponential terms. Shard takes the other
 * route: it measures a shape into a Field and paints it with a bevel.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>White burst overlays; the game tints them to the colour of the cells that burst.</summary>
    internal static class EffectPainter
    {
        private const int BubbleSize = 128, DotSize = 64, FlareSize = 128, ParticleSize = 32, ShardSize = 32;

        public static Canvas Bubble() => Radiance(BubbleSize, BubbleAt);
        public static Canvas LightDot() => Radiance(DotSize, LightDotAt);
        public static Canvas StarFlare() => Radiance(FlareSize, StarFlareAt);
        public static Canvas Particle() => Radiance(ParticleSize, ParticleAt);

        /// <summary>
        /// The size must be the constant that the alpha function centres itself on, or the glow
        /// lands off centre. The function may return more than 1, because Mask.FromFunction clamps
        /// each sample to 0..1.
        /// </summary>
        private static Canvas Radiance(int size, Func<float, float, float> alpha)
        {
            var canvas = new Canvas(size, size);
            canvas.Fill(Mask.FromFunction(size, size, alpha), ColorF.White);
            return canvas;
        }

        /// <summary>A soft round glow with a brighter ring at 70 % of the radius.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float BubbleAt(float x, float y)
        {
            const float c = BubbleSize * 0.5f;
            // Dividing by c - 1 makes r reach 1 at 63 pixels, one pixel short of the border. At r
            // = 0.7 the haze gives 0.11, the ring 0.85 and the rim almost nothing, so alpha peaks
            // near 0.96.
            float r = Distance(x - c, y - c) / (c - 1f);
            if (r >= 1f) return 0f;
            float haze = 0.22f * (1f - r * r);
            float ring = 0.85f * Gauss((r - 0.7f) / 0.11f);
            float rim = 0.25f * Gauss((r - 0.86f) / 0.06f);
            return (haze + ring + rim) * Geometry.Smoothstep(1f, 0.9f, r);
        }

        /// <summary>A small bright core with a wide halo.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float LightDotAt(float x, float y)
        {
            const float c = DotSize * 0.5f;
            float d = Distance(x - c, y - c);
            float core = Geometry.Smoothstep(7f, 3.5f, d);
            // The weights 0.75 and 0.25 add up to 1 at the centre, and taking the larger of core
            // and halo keeps the result within 0..1. Exponentials never reach zero, so the last
            // factor fades them out between 26 and 32 pixels.
            float halo = 0.75f * MathF.Exp(-d / 6.5f) + 0.25f * MathF.Exp(-d / 14f);
            return MathF.Max(core, halo) * Geometry.Smoothstep(c, c - 6f, d);
        }

        /// <summary>Four long thin rays with fainter short diagonals, over a small glow.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float StarFlareAt(float x, float y)
        {
            const float c = FlareSize * 0.5f, reach = c - 2f, diag = 0.70710678f;
            float dx = x - c, dy = y - c;
            float d = Distance(dx, dy);
            float v = Ray(dx, dy, reach, 1f) + Ray(dy, dx, reach, 1f);
            // Turns the offset by 45 degrees so that the same Ray function can draw the diagonals.
            float ux = (dx + dy) * diag, uy = (dy - dx) * diag;
            v += 0.45f * (Ray(ux, uy, reach * 0.55f, 0.7f) + Ray(uy, ux, reach * 0.55f, 0.7f));
            // At the exact centre the terms add up to 2 + 0.9 + 1 + 0.35 = 4.25, so the clamp in
            // Mask.FromFunction leaves a solid white heart.
            v += Gauss(d / 7f) + 0.35f * MathF.Exp(-d / 13f);
            return v * Geometry.Smoothstep(c, c - 4f, d);
        }

        /// <summary>A soft round spark with a hot centre.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float ParticleAt(float x, float y)
        {
            const float c = ParticleSize * 0.5f;
            float r = Distance(x - c, y - c) / (c - 1f);
            if (r >= 1f) return 0f;
            float falloff = (1f - r) * (1f - r);
            // The sum starts at 1.85, so the cap keeps the spark fully white out to about r =
            // 0.29.
            return MathF.Min(1f, 1.6f * falloff + 0.25f * Gauss(r / 0.6f)) * Geometry.Smoothstep(1f, 0.85f, r);
        }

        /// <summary>A tiny faceted chip, light where it faces up-left.</summary>
        public static Canvas Shard()
        {
            const float c = ShardSize * 0.5f;
            var canvas = new Canvas(ShardSize, ShardSize);
            Shape chip = new RoundBox(c, c, 9.5f, 9.5f, 3.5f).Rotated(18f, c, c);
            Field field = canvas.Measure(chip);
            var face = LinearGradient.Vertical(c - 10f, c + 10f, (0f, ColorF.White), (1f, ColorF.Grey(0.82f)));
            canvas.Fill(field.Coverage(), new BevelPaint(field, face, 5f, ColorF.White, 0.8f, ColorF.Grey(0.5f), 0.8f));
            canvas.Fill(new Capsule(c - 4f, c - 5f, c + 1f, c - 4f, 1.6f), ColorF.White, 0.9f);
            return canvas;
        }

        /// <summary>A ray along one axis that narrows and fades towards its tip.</summary>
        private static float Ray(float along, float across, float length, float width)
        {
            // The absolute value makes one call draw both opposite arms. Beyond the tip taper
            // would turn negative and its square would brighten again, hence the cut at t = 1.
            float t = MathF.Abs(along) / length;
            if (t >= 1f) return 0f;
            float taper = 1f - t;
            // Narrows from 2.8 times the width at the centre to 0.6 times at the tip, so the
            // divisor below stays above zero.
            float w = width * (0.6f + 2.2f * taper);
            return taper * taper * MathF.Exp(-(across * across) / (w * w));
        }

        private static float Gauss(float u) => MathF.Exp(-u * u);

        private static float Distance(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);
    }
}
