using System;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>A straight-alpha colour with float channels in 0..1, used while painting.</summary>
    internal readonly struct ColorF
    {
        public readonly float R, G, B, A;

        public ColorF(float r, float g, float b, float a = 1f)
        {
            R = r; G = g; B = b; A = a;
        }

        public static readonly ColorF White = new ColorF(1f, 1f, 1f);
        public static readonly ColorF Black = new ColorF(0f, 0f, 0f);
        public static readonly ColorF Clear = new ColorF(0f, 0f, 0f, 0f);

        /// <summary>From 0xRRGGBB, the way colours are written down in a palette.</summary>
        public static ColorF Hex(uint rgb, float a = 1f) =>
            new ColorF(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

        public static ColorF Grey(float v, float a = 1f) => new ColorF(v, v, v, a);

        public ColorF WithAlpha(float a) => new ColorF(R, G, B, a);

        /// <summary>Moves towards white, keeping alpha.</summary>
        public ColorF Lighter(float t) => Mix(this, new ColorF(1f, 1f, 1f, A), t);

        /// <summary>Moves towards black, keeping alpha.</summary>
        public ColorF Darker(float t) => new ColorF(R * (1f - t), G * (1f - t), B * (1f - t), A);

        /// <summary>Moves the colour part towards another colour, keeping this alpha.</summary>
        public ColorF Toward(ColorF other, float t) => Mix(this, other.WithAlpha(A), t);

        public static ColorF Mix(ColorF a, ColorF b, float t) => new ColorF(
            a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
