using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

    /// <summary>
    /// A text label laid out in the node's rectangle: word wrap, alignment, optional best fit (shrinks
    /// the size until the text fits), outline and drop shadow. Sizes are in local units. With
    /// <see cref="singleLine"/> the text stays on one line: it shrinks down to <see cref="minSize"/> to fit
    /// the width, and what is still too wide there is cut, with an ellipsis. Lines are drawn in their visual
    /// order (right-to-left runs reversed, Arabic letters joined; see <see cref="BidiText"/>).
    /// </summary>
    public sealed class Text : Graphic
    {
        string textValue = "";
        public float fontSize = 32f;
        public bool bold;
        public TextAnchor alignment = TextAnchor.MiddleCenter;
        public bool wrap = true;
        public bool bestFit;
        /// <summary>One line, the largest size down to <see cref="minSize"/> that fits the width, then cut with an ellipsis (names typed by people).</summary>
        public bool singleLine;
        public float minSize = 12f;
        public float lineSpacing = 1f;
        public Color outlineColor = new Color(0, 0, 0, 0.6f);
        public float outlineWidth;
        public Color shadowColor = new Color(0, 0, 0, 0.35f);
        public Vector2 shadowOffset;

        // Layout cache: the lines are rebuilt only when an input changes.
        readonly List<string> lines = new List<string>();
        // the lines as drawn, left to right
        readonly List<string> shown = new List<string>();
        string layoutText;
        float layoutSize = -1, layoutWidth = -1, layoutHeight = -1, layoutMin = -1;
        bool layoutBold, layoutWrap, layoutBest, layoutSingle;
        IFontMetrics layoutMetrics;
        float usedSize;

        public Text() { raycastTarget = false; }

        public string text
        {
            get => textValue;
            set => textValue = value ?? "";
        }

        /// <summary>The size actually used after best fit (in local units), as of the last layout.</summary>
        public float UsedFontSize { get { Layout(engine.Fonts); return usedSize; } }
        /// <summary>The laid-out lines in reading (typing) order.</summary>
        public IReadOnlyList<string> Lines { get { Layout(engine.Fonts); return lines; } }
        /// <summary>The laid-out lines as drawn, left to right.</summary>
        public IReadOnlyList<string> ShownLines { get { Layout(engine.Fonts); return shown; } }

        /// <summary>What a cut line ends with.</summary>
        public const string Ellipsis = "\u2026";

        /// <summary>Width of the widest laid-out line, in local units.</summary>
        public float PreferredWidth
        {
            get
            {
                var f = engine.Fonts;
                Layout(f);
                float w = 0;
                foreach (var l in shown) w = MathF.Max(w, f.MeasureWidth(l, usedSize, bold));
                return w;
            }
        }

        void Layout(IFontMetrics metrics)
        {
            var r = node.rect;
            if (layoutText == textValue && layoutSize == fontSize && layoutWidth == r.width && layoutHeight == r.height
                && layoutBold == bold && layoutWrap == wrap && layoutBest == bestFit && layoutMin == minSize && layoutSingle == singleLine
                && layoutMetrics == metrics)
                return;
            layoutText = textValue; layoutSize = fontSize; layoutWidth = r.width; layoutHeight = r.height;
            layoutBold = bold; layoutWrap = wrap; layoutBest = bestFit; layoutMin = minSize; layoutSingle = singleLine; layoutMetrics = metrics;

            if (singleLine)
            {
                LayOneLine(metrics, r);
                return;
            }
            float size = fontSize;
            Break(metrics, size, r.width);
            if (bestFit)
            {
                while (size > minSize && !Fits(metrics, size, r))
                {
                    size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
                    Break(metrics, size, r.width);
                }
            }
            usedSize = size;
            Show();
        }

        void Show()
        {
            shown.Clear();
            foreach (var l in lines) shown.Add(BidiText.ToVisual(l));
        }

        float Width(IFontMetrics metrics, string line, float size) => metrics.MeasureWidth(BidiText.ToVisual(line), size, bold);

        /// <summary>One line: the largest size from fontSize down to minSize at which it fits; cut with an ellipsis if none does.</summary>
        void LayOneLine(IFontMetrics metrics, Rect r)
        {
            lines.Clear();
            string line = textValue.IndexOf('\n') < 0 ? textValue : textValue.Replace('\n', ' ');
            float size = fontSize;
            bool Fits1(float sz) => Width(metrics, line, sz) <= r.width + 0.5f && metrics.LineHeight(sz) <= r.height + 0.5f;
            while (size > minSize && !Fits1(size)) size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
            usedSize = size;
            if (Width(metrics, line, size) > r.width + 0.5f) line = Cut(metrics, line, size, r.width + 0.5f);
            lines.Add(line);
            Show();
        }

        /// <summary>The longest start of the line (whole characters, spaces at its end dropped) that fits with the ellipsis after it.</summary>
        string Cut(IFontMetrics metrics, string line, float size, float room)
        {
            var ends = new List<int>();
            for (int at = 0; at < line.Length;)
            {
                int len = System.Globalization.StringInfo.GetNextTextElementLength(line, at);
                at += Math.Max(1, len);
                ends.Add(at);
            }
            // the widths grow with the length: search for the last end that fits
            int lo = 0, hi = ends.Count - 1;
            string best = Ellipsis;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                string candidate = line.Substring(0, ends[mid]).TrimEnd() + Ellipsis;
                if (Width(metrics, candidate, size) <= room) { best = candidate; lo = mid + 1; }
                else hi = mid - 1;
            }
            return best;
        }

        bool Fits(IFontMetrics metrics, float size, Rect r)
        {
            float h = lines.Count * metrics.LineHeight(size) * lineSpacing;
            if (h > r.height + 0.5f) return false;
            foreach (var l in lines) if (Width(metrics, l, size) > r.width + 0.5f) return false;
            return true;
        }

        void Break(IFontMetrics metrics, float size, float width)
        {
            lines.Clear();
            // One line that fits is the text itself: labels that change often (scores, ranks) lay out without allocating.
            if (textValue.IndexOf('\n') < 0 && (!wrap || Width(metrics, textValue, size) <= width))
            {
                lines.Add(textValue);
                return;
            }
            foreach (var paragraph in textValue.Split('\n'))
            {
                if (!wrap || Width(metrics, paragraph, size) <= width)
                {
                    lines.Add(paragraph);
                    continue;
                }
                var words = paragraph.Split(' ');
                string current = "";
                foreach (var w in words)
                {
                    string candidate = current.Length == 0 ? w : current + " " + w;
                    if (current.Length > 0 && Width(metrics, candidate, size) > width)
                    {
                        lines.Add(current);
                        current = w;
                    }
                    else current = candidate;
                }
                lines.Add(current);
            }
        }

        internal override void Emit(DrawContext ctx, float groupAlpha)
        {
            if (textValue.Length == 0) return;
            var c = color;
            c.a *= groupAlpha;
            if (c.a <= 0.0005f) return;
            var metrics = ctx.Fonts;
            Layout(metrics);
            var r = node.rect;
            var m = node.WorldMatrix;
            var scale = node.WorldScale;
            if (scale.Y <= 1e-5f) return;
            float rotation = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
            float lineH = metrics.LineHeight(usedSize) * lineSpacing;
            float total = lines.Count * lineH;
            int row = (int)alignment / 3, col = (int)alignment % 3;
            float top = row == 0 ? r.yMax : row == 1 ? r.center.Y + total / 2 : r.yMin + total;
            float px = usedSize * scale.Y;
            for (int i = 0; i < shown.Count; i++)
            {
                var line = shown[i];
                if (line.Length == 0) continue;
                float w = metrics.MeasureWidth(line, usedSize, bold);
                float x = col == 0 ? r.xMin : col == 1 ? r.center.X - w / 2 : r.xMax - w;
                float y = top - i * lineH - (lineH - metrics.LineHeight(usedSize)) / 2;
                var at = Vector2.Transform(new Vector2(x, y), m);
                if (shadowOffset != Vector2.Zero && shadowColor.a > 0)
                {
                    var sc = shadowColor; sc.a *= c.a;
                    ctx.Text(line, Vector2.Transform(new Vector2(x + shadowOffset.X, y + shadowOffset.Y), m), px, rotation, sc, bold);
                }
                if (outlineWidth > 0 && outlineColor.a > 0)
                {
                    var oc = outlineColor; oc.a *= c.a;
                    float o = outlineWidth;
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.PI / 4;
                        ctx.Text(line, Vector2.Transform(new Vector2(x + MathF.Cos(ang) * o, y + MathF.Sin(ang) * o), m), px, rotation, oc, bold);
                    }
                }
                ctx.Text(line, at, px, rotation, c, bold);
            }
        }
    }
}
