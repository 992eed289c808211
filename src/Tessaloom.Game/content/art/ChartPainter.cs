using System;
using System.Collections.Generic;
using Loom;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// A bar chart in the game's own paint: a histogram of values (scores of simulated games) over equal
    /// bins, with the bins' lower bounds under the bars and the tallest bar's count beside the axis.
    /// </summary>
    public static class ChartPainter
    {
        const float Pen = 0.24f, LabelUnit = 16f;

        /// <summary>Paints the histogram of <paramref name="values"/> in <paramref name="bins"/> equal bins from 0 to the largest value.</summary>
        public static PixelImage Histogram(IReadOnlyList<int> values, int bins, int width = 960, int height = 540)
        {
            if (bins < 1) throw new ArgumentOutOfRangeException(nameof(bins));
            int max = 0;
            foreach (int v in values) if (v > max) max = v;
            int binWidth = Math.Max(1, (int)Math.Ceiling((max + 1) / (double)bins));
            var counts = new int[bins];
            foreach (int v in values) counts[Math.Min(bins - 1, Math.Max(0, v) / binWidth)]++;
            int top = 1;
            foreach (int c in counts) if (c > top) top = c;

            var canvas = new Canvas(width, height);
            canvas.Fill(RoundBox.FromEdges(0, 0, width, height, 28f), LinearGradient.Vertical(0, height,
                (0f, ColorF.Hex(0x2B2F7A)), (1f, ColorF.Hex(0x15173F))));

            float left = 84f, right = width - 52f, plotTop = 44f, baseline = height - 64f;
            float slot = (right - left) / bins, gap = MathF.Max(1f, slot * 0.14f);
            var bars = new List<Shape>();
            for (int i = 0; i < bins; i++)
            {
                if (counts[i] == 0) continue;
                float h = MathF.Max(3f, (baseline - plotTop) * counts[i] / top);
                bars.Add(RoundBox.FromEdges(left + i * slot + gap * 0.5f, baseline - h, left + (i + 1) * slot - gap * 0.5f, baseline, MathF.Min(6f, slot * 0.3f)));
            }
            if (bars.Count > 0)
            {
                Shape all = Shape.Union(bars.ToArray());
                canvas.Fill(canvas.Cover(all, 3f, 6f), Palette.Shadow, 0.45f);
                canvas.Fill(all, LinearGradient.Vertical(plotTop, baseline,
                    (0f, Palette.Cells[5]), (0.5f, Palette.Cells[0]), (1f, Palette.Cells[1].Darker(0.2f))));
            }
            canvas.Fill(RoundBox.FromEdges(left - 6f, baseline, right, baseline + 3f, 1.5f), Palette.Light, 0.8f);
            canvas.Fill(RoundBox.FromEdges(left - 6f, plotTop, left - 3f, baseline + 3f, 1.5f), Palette.Light, 0.8f);

            // lower bounds of every few bins under the axis, the tallest count at the top of it
            int every = Math.Max(1, (int)MathF.Ceiling(bins / 8f));
            for (int i = 0; i <= bins; i += every)
                Label(canvas, (i * binWidth).ToString(), left + i * slot, baseline + 14f, centred: true);
            Label(canvas, top.ToString(), left - 12f - TextLayout.MeasureUnits(top.ToString(), Pen, 0.08f) * LabelUnit, plotTop - 8f, centred: false);
            Label(canvas, "0", left - 12f - TextLayout.MeasureUnits("0", Pen, 0.08f) * LabelUnit, baseline - LabelUnit, centred: false);
            return canvas.ToImage();
        }

        static void Label(Canvas canvas, string text, float x, float top, bool centred)
        {
            float w = TextLayout.MeasureUnits(text, Pen, 0.08f) * LabelUnit;
            var layout = TextLayout.Set(text, LabelUnit, Pen, 0.08f, centred ? x - w * 0.5f : x, top);
            canvas.Fill(layout.ToShape(4f), Palette.Light);
        }
    }
}
