/*
 * Turns a pixel position into a colour, so a flat colour and a gradient can be used alike. A
 * linear gradient projects the point onto its axis to get a position t, and its stops turn t into
 * a colour. The order of the stops is checked once, when they are built, and the lookup relies on
 * it.
 */
using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>What colour a layer has at a point (pixel coordinates, y down).</summary>
    internal abstract class Paint
    {
        public abstract ColorF At(float x, float y);

        public static implicit operator Paint(ColorF c) => new SolidPaint(c);
    }

    internal sealed class SolidPaint : Paint
    {
        private readonly ColorF _color;
        public SolidPaint(ColorF color) { _color = color; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override ColorF At(float x, float y) => _color;
    }

    /// <summary>Colour stops along 0..1, evaluated with linear interpolation and clamped at the ends.</summary>
    internal sealed class GradientStops
    {
        private readonly float[] _at;
        private readonly ColorF[] _colors;

        public GradientStops(params (float at, ColorF color)[] stops)
        {
            if (stops == null || stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
            _at = new float[stops.Length];
            _colors = new ColorF[stops.Length];
            for (int i = 0; i < stops.Length; i++)
            {
                // Equal neighbours pass and make a hard edge: with stops at 0, 0.5, 0.5 and 1, t =
                // 0.5 gives the second colour and a t just above it starts from the third.
                if (i > 0 && stops[i].at < stops[i - 1].at) throw new ArgumentException("gradient stops must be in order", nameof(stops));
                _at[i] = stops[i].at;
                _colors[i] = stops[i].color;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ColorF At(float t)
        {
            if (t <= _at[0]) return _colors[0];
            int last = _at.Length - 1;
            if (t >= _at[last]) return _colors[last];
            // The clamps above leave t strictly between the first and last stop, so this walk ends
            // inside the array, at the first stop not below t.
            int i = 1;
            while (_at[i] < t) i++;
            float span = _at[i] - _at[i - 1];
            float u = span > 0f ? (t - _at[i - 1]) / span : 1f;
            return ColorF.Mix(_colors[i - 1], _colors[i], u);
        }
    }

    internal sealed class LinearGradient : Paint
    {
        private readonly float _x0, _y0, _dx, _dy;
        private readonly GradientStops _stops;

        public LinearGradient(float x0, float y0, float x1, float y1, GradientStops stops)
        {
            _x0 = x0; _y0 = y0;
            float len2 = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
            // When both ends coincide the direction is zero, so dividing by 1 gives t = 0
            // everywhere instead of NaN.
            if (len2 <= 0f) len2 = 1f;
            // Dividing by the squared length makes the dot product in At run from 0 to 1 along the
            // axis: Vertical(8, 248) at y = 128 gives 120 / 240 = 0.5.
            _dx = (x1 - x0) / len2; _dy = (y1 - y0) / len2;
            _stops = stops;
        }

        public static LinearGradient Vertical(float top, float bottom, params (float at, ColorF color)[] stops) =>
            new LinearGradient(0f, top, 0f, bottom, new GradientStops(stops));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override ColorF At(float x, float y) => _stops.At((x - _x0) * _dx + (y - _y0) * _dy);
    }
}
