using System;
using System.Collections.Generic;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// The centre line of a pen stroke: straight pieces and circular arcs, which are measured exactly.
    /// Elliptical arcs are flattened finely enough that the facets stay under a tenth of a pixel at the
    /// sizes we paint. Angles run clockwise on screen from the +x axis, because y points down.
    /// </summary>
    internal sealed class StrokePath
    {
        private const int PiecesPerTurn = 72;
        private readonly List<float> _lines = new List<float>(); // ax, ay, bx, by
        private readonly List<float> _arcs = new List<float>();  // cx, cy, r, from, to (degrees, from < to)

        public int SegmentCount => _lines.Count / 4;
        public int ArcCount => _arcs.Count / 5;

        public StrokePath Line(float ax, float ay, float bx, float by)
        {
            _lines.Add(ax); _lines.Add(ay); _lines.Add(bx); _lines.Add(by);
            return this;
        }

        /// <summary>Joins the points in order with straight pieces.</summary>
        public StrokePath Polyline(params float[] xy)
        {
            for (int i = 2; i + 1 < xy.Length; i += 2) Line(xy[i - 2], xy[i - 1], xy[i], xy[i + 1]);
            return this;
        }

        /// <summary>An arc from one angle to another in either direction (degrees; the sweep may reach 360).</summary>
        public StrokePath Arc(float cx, float cy, float rx, float ry, float fromDegrees, float toDegrees)
        {
            if (MathF.Abs(toDegrees - fromDegrees) > 360f) throw new ArgumentException("an arc sweeps at most a full turn", nameof(toDegrees));
            if (rx == ry)
            {
                _arcs.Add(cx); _arcs.Add(cy); _arcs.Add(rx);
                _arcs.Add(MathF.Min(fromDegrees, toDegrees)); _arcs.Add(MathF.Max(fromDegrees, toDegrees));
                return this;
            }
            Flatten(cx, cy, rx, ry, fromDegrees, toDegrees, Affine.Identity);
            return this;
        }

        public StrokePath Arc(float cx, float cy, float r, float fromDegrees, float toDegrees) => Arc(cx, cy, r, r, fromDegrees, toDegrees);

        public StrokePath Circle(float cx, float cy, float r) => Arc(cx, cy, r, r, 0f, 360f);

        private void Flatten(float cx, float cy, float rx, float ry, float fromDegrees, float toDegrees, Affine m)
        {
            float sweep = toDegrees - fromDegrees;
            int pieces = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 360f * PiecesPerTurn));
            float a0 = fromDegrees * MathF.PI / 180f, step = sweep * MathF.PI / 180f / pieces;
            m.Apply(cx + rx * MathF.Cos(a0), cy + ry * MathF.Sin(a0), out float px, out float py);
            for (int i = 1; i <= pieces; i++)
            {
                float a = a0 + step * i;
                m.Apply(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a), out float x, out float y);
                Line(px, py, x, y);
                px = x; py = y;
            }
        }

        /// <summary>
        /// A copy with every point mapped; the pen is applied afterwards, so its width stays even.
        /// Arcs stay exact under moves, turns and even scaling; any other map flattens them.
        /// </summary>
        public StrokePath Transformed(Affine m)
        {
            var copy = new StrokePath();
            for (int i = 0; i < _lines.Count; i += 4)
            {
                m.Apply(_lines[i], _lines[i + 1], out float ax, out float ay);
                m.Apply(_lines[i + 2], _lines[i + 3], out float bx, out float by);
                copy.Line(ax, ay, bx, by);
            }
            bool similar = MathF.Abs(m.A - m.D) < 1e-6f && MathF.Abs(m.B + m.C) < 1e-6f && (m.A != 0f || m.C != 0f);
            float scale = MathF.Sqrt(m.A * m.A + m.C * m.C);
            float turn = MathF.Atan2(m.C, m.A) * 180f / MathF.PI;
            for (int i = 0; i < _arcs.Count; i += 5)
            {
                if (similar)
                {
                    m.Apply(_arcs[i], _arcs[i + 1], out float cx, out float cy);
                    copy._arcs.Add(cx); copy._arcs.Add(cy); copy._arcs.Add(_arcs[i + 2] * scale);
                    copy._arcs.Add(_arcs[i + 3] + turn); copy._arcs.Add(_arcs[i + 4] + turn);
                }
                else
                {
                    copy.Flatten(_arcs[i], _arcs[i + 1], _arcs[i + 2], _arcs[i + 2], _arcs[i + 3], _arcs[i + 4], m);
                }
            }
            return copy;
        }

        public void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
            minX = minY = float.MaxValue; maxX = maxY = float.MinValue;
            for (int i = 0; i < _lines.Count; i += 2)
            {
                minX = MathF.Min(minX, _lines[i]); maxX = MathF.Max(maxX, _lines[i]);
                minY = MathF.Min(minY, _lines[i + 1]); maxY = MathF.Max(maxY, _lines[i + 1]);
            }
            for (int i = 0; i < _arcs.Count; i += 5)
            {
                ArcBounds(_arcs[i], _arcs[i + 1], _arcs[i + 2], _arcs[i + 3], _arcs[i + 4], out float x0, out float y0, out float x1, out float y1);
                minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1);
                minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
            }
            if (_lines.Count == 0 && _arcs.Count == 0) minX = minY = maxX = maxY = 0f;
        }

        /// <summary>Exact box of an arc: its ends plus every compass point it passes.</summary>
        internal static void ArcBounds(float cx, float cy, float r, float from, float to, out float minX, out float minY, out float maxX, out float maxY)
        {
            float a0 = from * MathF.PI / 180f, a1 = to * MathF.PI / 180f;
            float ax = cx + r * MathF.Cos(a0), ay = cy + r * MathF.Sin(a0);
            float bx = cx + r * MathF.Cos(a1), by = cy + r * MathF.Sin(a1);
            minX = MathF.Min(ax, bx); maxX = MathF.Max(ax, bx);
            minY = MathF.Min(ay, by); maxY = MathF.Max(ay, by);
            for (int k = (int)MathF.Ceiling(from / 90f); k * 90f <= to; k++)
            {
                switch (((k % 4) + 4) % 4)
                {
                    case 0: maxX = cx + r; break;
                    case 1: maxY = cy + r; break;
                    case 2: minX = cx - r; break;
                    default: minY = cy - r; break;
                }
            }
        }

        internal float[] Lines() => _lines.ToArray();
        internal float[] Arcs() => _arcs.ToArray();
    }
}
