using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>White interface pieces for the game to tint: panels, buttons, rings, glows and backgrounds.</summary>
    internal static class UiPainter
    {
        public const int PanelSize = 128, PanelRadius = 36, PanelBorder = 40;
        public const int ButtonWidth = 128, ButtonHeight = 96, ButtonRadius = 36;
        public const int ButtonBorderSide = 40, ButtonBorderTop = 40, ButtonBorderBottom = 44;
        public const int ShadowSize = 128, ShadowBorder = 52;
        private const int GlowSize = 256, PatternSize = 256;

        public static Canvas White()
        {
            var canvas = new Canvas(8, 8);
            canvas.Fill(Mask.Full(8, 8), ColorF.White);
            return canvas;
        }

        public static Canvas Panel()
        {
            var canvas = new Canvas(PanelSize, PanelSize);
            canvas.Fill(PanelShape(), LinearGradient.Vertical(0f, PanelSize, (0f, ColorF.White), (1f, ColorF.Grey(0.93f))));
            return canvas;
        }

        public static Canvas PanelOutline()
        {
            var canvas = new Canvas(PanelSize, PanelSize);
            canvas.Fill(PanelShape().Outline(4f), ColorF.White);
            return canvas;
        }

        // the shape runs to the picture's edges so stretched panels keep crisp sides
        private static Shape PanelShape() => RoundBox.FromEdges(0f, 0f, PanelSize, PanelSize, PanelRadius);

        /// <summary>A raised button: a darker lip below, a bevelled face whose upper half is lighter.</summary>
        public static Canvas Button()
        {
            var canvas = new Canvas(ButtonWidth, ButtonHeight);
            const float lip = 6f;
            Shape body = RoundBox.FromEdges(0f, 0f, ButtonWidth, ButtonHeight, ButtonRadius);
            Shape face = RoundBox.FromEdges(0f, 0f, ButtonWidth, ButtonHeight - lip, ButtonRadius);
            PaintRaised(canvas, body, face, 0f, ButtonHeight - lip);
            return canvas;
        }

        public static Canvas ButtonRound()
        {
            const int size = 128;
            const float c = size * 0.5f, lip = 6f;
            var canvas = new Canvas(size, size);
            Shape body = new Circle(c, c, c - 1f);
            Shape face = new Circle(c, c - lip * 0.5f, c - 1f - lip * 0.5f);
            PaintRaised(canvas, body, face, 1f, size - 1f - lip);
            return canvas;
        }

        private static void PaintRaised(Canvas canvas, Shape body, Shape face, float top, float bottom)
        {
            canvas.Fill(body, ColorF.Grey(0.68f));
            Field field = canvas.Measure(face);
            float mid = (top + bottom) * 0.5f;
            var shade = LinearGradient.Vertical(top, bottom,
                (0f, ColorF.White), (0.45f, ColorF.Grey(0.96f)), (0.58f, ColorF.Grey(0.9f)), (1f, ColorF.Grey(0.85f)));
            canvas.Fill(field.Coverage(), new BevelPaint(field, shade, 8f, ColorF.White, 0.7f, ColorF.Grey(0.72f), 0.45f));
            // a soft sheen across the upper half
            canvas.Fill(field.Coverage(-5f).FadedBetween(mid + 4f, mid - 6f), ColorF.White, 0.4f);
        }

        /// <summary>A blurred rounded rectangle of black, to lay under panels and the board.</summary>
        public static Canvas SoftShadow()
        {
            var canvas = new Canvas(ShadowSize, ShadowSize);
            // the border must hold the corner plus the blur's reach, or stretched middles would show the corner's fade
            const float inset = 20f, corner = 12f, blur = 7f;
            Mask m = canvas.Cover(RoundBox.FromEdges(inset, inset, ShadowSize - inset, ShadowSize - inset, corner)).Blurred(blur);
            canvas.Fill(m, ColorF.Black, 0.6f);
            return canvas;
        }

        /// <summary>A ring whose width is 14 % of its radius, for a radial countdown.</summary>
        public static Canvas Ring()
        {
            const int size = 256;
            const float c = size * 0.5f, outer = c - 2f, width = outer * 0.14f;
            var canvas = new Canvas(size, size);
            canvas.Fill(new Ring(c, c, outer - width * 0.5f, width), ColorF.White);
            return canvas;
        }

        public static Canvas RingThin()
        {
            const int size = 128;
            const float c = size * 0.5f, outer = c - 2f, width = 4f;
            var canvas = new Canvas(size, size);
            canvas.Fill(new Ring(c, c, outer - width * 0.5f, width), ColorF.White);
            return canvas;
        }

        public static Canvas Glow()
        {
            var canvas = new Canvas(GlowSize, GlowSize);
            canvas.Fill(Mask.FromFunction(GlowSize, GlowSize, GlowAt), ColorF.White);
            return canvas;
        }

        // flat-topped so the centre does not come to a bright point, and exactly zero at the rim
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float GlowAt(float x, float y)
        {
            const float c = GlowSize * 0.5f;
            float dx = x - c, dy = y - c;
            float r2 = (dx * dx + dy * dy) / ((c - 1f) * (c - 1f));
            if (r2 >= 1f) return 0f;
            float f = 1f - r2;
            return f * f * f * (0.55f + 0.45f * MathF.Exp(-r2 * 6f));
        }

        /// <summary>A vertical white-to-grey gradient, eased so the middle does not band when stretched.</summary>
        public static Canvas BackgroundGradient()
        {
            var canvas = new Canvas(8, 256);
            canvas.Fill(Mask.Full(8, 256),
                LinearGradient.Vertical(0f, 256f, (0f, ColorF.White), (0.5f, ColorF.Grey(0.86f)), (1f, ColorF.Grey(0.66f))));
            return canvas;
        }

        /// <summary>
        /// Faint rounded squares on a diagonal lattice, brighter and dimmer in alternate diagonal bands.
        /// Every period divides the picture size and the lattice wraps around, so the tile repeats seamlessly.
        /// </summary>
        public static Canvas BackgroundPattern()
        {
            var canvas = new Canvas(PatternSize, PatternSize);
            canvas.Fill(Mask.FromFunction(PatternSize, PatternSize, PatternAt), ColorF.White);
            return canvas;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float PatternAt(float x, float y)
        {
            const float period = 64f, half = period * 0.5f, band = PatternSize / 2f;
            float a = Square(Wrap(x, period), Wrap(y, period), 10f, 4f);
            float b = Square(Wrap(x - half, period), Wrap(y - half, period), 10f, 4f);
            float cover = Geometry.Clamp01(0.5f - MathF.Min(a, b));
            float bands = 0.7f + 0.3f * MathF.Cos((x + y) * (2f * MathF.PI / band));
            return cover * 0.075f * bands;
        }

        private static float Wrap(float v, float period)
        {
            float m = v % period;
            if (m < 0f) m += period;
            return m - period * 0.5f;
        }

        private static float Square(float x, float y, float half, float radius)
        {
            float qx = MathF.Abs(x) - half + radius, qy = MathF.Abs(y) - half + radius;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }
    }
}
