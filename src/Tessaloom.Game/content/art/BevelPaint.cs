using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Lights the rim of a shape as if its edge were rounded over: the band of <c>width</c> pixels inside
    /// the edge is lit where it faces the light (top-left) and shaded where it faces away.
    /// The slope is read from the distance field, so it follows any outline.
    /// </summary>
    internal sealed class BevelPaint : Paint
    {
        private readonly Field _field;
        private readonly Paint _face;
        private readonly float _width, _light, _shade;
        private readonly ColorF _lightColor, _shadeColor;
        private readonly float _lx, _ly;

        public BevelPaint(Field field, Paint face, float width, ColorF lightColor, float light, ColorF shadeColor, float shade,
            float lightX = -0.55f, float lightY = -0.83f)
        {
            _field = field; _face = face; _width = width;
            _lightColor = lightColor; _light = light;
            _shadeColor = shadeColor; _shade = shade;
            float len = MathF.Sqrt(lightX * lightX + lightY * lightY);
            _lx = lightX / len; _ly = lightY / len;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override ColorF At(float x, float y)
        {
            ColorF c = _face.At(x, y);
            int ix = (int)x, iy = (int)y;
            float d = _field.At(ix, iy);
            if (d <= -_width) return c;
            float gx = _field.At(ix + 1, iy) - _field.At(ix - 1, iy);
            float gy = _field.At(ix, iy + 1) - _field.At(ix, iy - 1);
            float len = MathF.Sqrt(gx * gx + gy * gy);
            if (len < 1e-5f) return c;
            // outward normal against the direction towards the light
            float facing = (gx * _lx + gy * _ly) / len;
            float u = Geometry.Clamp01(1f + d / _width); // 1 at the edge, 0 where the flat top starts
            float slope = u * u * (1.5f - 0.5f * u);
            if (facing > 0f) return c.Toward(_lightColor, Geometry.Clamp01(facing * slope * _light));
            return c.Toward(_shadeColor, Geometry.Clamp01(-facing * slope * _shade));
        }
    }
}
