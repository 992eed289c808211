/*
 * Holds colours as four floats and blends them, either directly or along a list of timed keys.
 * Text goes through one parser, which unpacks the hex digits into bytes and divides them by 255.
 * Constructors and operators store results as they come, so keeping channels in 0..1 is up to the
 * caller. Gradient finds the two keys around a position and leaves the mixing to Color.Lerp, which
 * clamps its factor.
 */
using System;
using System.Globalization;

namespace Loom
{
    /// <summary>A colour with float channels in 0..1 and straight alpha.</summary>
    public struct Color : IEquatable<Color>
    {
        public float r, g, b, a;

        public Color(float r, float g, float b, float a = 1f)
        {
            this.r = r; this.g = g; this.b = b; this.a = a;
        }

        public static Color White => new Color(1, 1, 1, 1);
        public static Color Black => new Color(0, 0, 0, 1);
        public static Color Clear => new Color(0, 0, 0, 0);
        public static Color Blue => new Color(0, 0, 1, 1);

        public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new Color(r / 255f, g / 255f, b / 255f, a / 255f);

        /// <summary>"#RRGGBB" or "#RRGGBBAA" (leading # optional); used by screen data.</summary>
        public static Color Hex(string hex)
        {
            // The # is added because the parser insists on it; a null string throws here, before
            // any parsing.
            if (!TryParseHtml(hex.StartsWith("#", StringComparison.Ordinal) ? hex : "#" + hex, out var c))
                throw new FormatException("not a colour: " + hex);
            return c;
        }

        /// <summary>Parses an HTML colour: #RGB, #RGBA, #RRGGBB or #RRGGBBAA.</summary>
        public static bool TryParseHtml(string text, out Color color)
        {
            // On every failure the caller gets this default, transparent black.
            color = default;
            if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
            string h = text.Substring(1);
            if (h.Length == 3 || h.Length == 4)
            {
                var expanded = new char[h.Length * 2];
                // Short forms double each digit, so #F80 becomes FF8800.
                for (int i = 0; i < h.Length; i++) { expanded[2 * i] = h[i]; expanded[2 * i + 1] = h[i]; }
                h = new string(expanded);
            }
            if (h.Length != 6 && h.Length != 8) return false;
            // AllowHexSpecifier admits no sign, blanks or 0x prefix, so only hex digits pass.
            if (!uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits carry no alpha; shifting makes room for an opaque one, so FF8800 becomes
            // FF8800FF and both lengths unpack alike below.
            if (h.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        public Color WithAlpha(float alpha) => new Color(r, g, b, alpha);

        public static Color Lerp(Color x, Color y, float t)
        {
            t = Mathf.Clamp01(t);
            return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
        }

        public static Color operator *(Color x, Color y) => new Color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

        public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
        public override bool Equals(object obj) => obj is Color c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(r, g, b, a);
        public static bool operator ==(Color x, Color y) => x.Equals(y);
        public static bool operator !=(Color x, Color y) => !x.Equals(y);
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
    }

    /// <summary>Colour keys over 0..1, evaluated linearly (a countdown ring runs through one).</summary>
    public sealed class Gradient
    {
        /// <summary>
        /// Must be in ascending time order, since Evaluate stops at the first key not before t.
        /// </summary>
        public (float time, Color color)[] keys;

        public Gradient(params (float time, Color color)[] keys)
        {
            this.keys = keys ?? Array.Empty<(float, Color)>();
        }

        /// <summary>
        /// Outside the keys the end colours hold. With keys at 0, 0.5 and 1, t = 0.75 lies in the
        /// last pair and mixes it by 0.25 / 0.5 = 0.5. Two keys at the same time make a hard step.
        /// </summary>
        public Color Evaluate(float t)
        {
            if (keys.Length == 0) return Color.White;
            if (t <= keys[0].time) return keys[0].color;
            for (int i = 1; i < keys.Length; i++)
            {
                if (t <= keys[i].time)
                {
                    float span = keys[i].time - keys[i - 1].time;
                    float f = span <= 0 ? 1 : (t - keys[i - 1].time) / span;
                    return Color.Lerp(keys[i - 1].color, keys[i].color, f);
                }
            }
            return keys[keys.Length - 1].color;
        }
    }
}
