using System;
using System.Runtime.CompilerServices;

namespace Tessaloom.Game.Content.Art
{
    /// <summary>
    /// Paths drawn with a round pen. Straight pieces are kept in short runs, each with its bounding box, arcs
    /// each have their own box, and every path has a box around all of it: a pixel only measures pieces that
    /// could beat the nearest one found so far. Text is many paths, so this is what keeps lettering fast.
    /// Distances further than <c>reach</c> outside the ink are reported as <c>reach</c>, which is plenty
    /// for outlines, shadows and glows and keeps far pixels cheap.
    /// </summary>
    internal sealed class StrokeShape : Shape
    {
        private const int RunLength = 8;
        private readonly float[] _lines;      // ax, ay, bx, by
        private readonly float[] _runBoxes;   // minX, minY, maxX, maxY
        private readonly int[] _runStart;     // first line of each run; one extra entry closes the last run
        private readonly float[] _arcs;       // cx, cy, r, mid x, mid y, sin(half sweep), cos(half sweep)
        private readonly float[] _arcBoxes;
        private readonly float[] _pathBoxes;
        private readonly int[] _pathRuns;     // first run of each path, plus a closing entry
        private readonly int[] _pathArcs;     // first arc of each path, plus a closing entry
        private readonly float _half;
        private readonly float _reach;

        private const int ArcStride = 7;

        public StrokeShape(float penWidth, float reach, params StrokePath[] paths)
        {
            if (paths == null || paths.Length == 0) throw new ArgumentException("a stroke needs at least one path", nameof(paths));
            _half = penWidth * 0.5f;
            _reach = reach;
            int lines = 0, runs = 0, arcs = 0;
            foreach (StrokePath p in paths)
            {
                lines += p.SegmentCount;
                runs += (p.SegmentCount + RunLength - 1) / RunLength;
                arcs += p.ArcCount;
            }
            _lines = new float[lines * 4];
            _runBoxes = new float[runs * 4];
            _runStart = new int[runs + 1];
            _arcs = new float[arcs * ArcStride];
            _arcBoxes = new float[arcs * 4];
            _pathBoxes = new float[paths.Length * 4];
            _pathRuns = new int[paths.Length + 1];
            _pathArcs = new int[paths.Length + 1];
            int line = 0, run = 0, arc = 0;
            for (int p = 0; p < paths.Length; p++)
            {
                float[] coords = paths[p].Lines();
                Array.Copy(coords, 0, _lines, line * 4, coords.Length);
                _pathRuns[p] = run;
                int n = coords.Length / 4;
                for (int first = 0; first < n; first += RunLength)
                {
                    _runStart[run] = line + first;
                    LineBox(_lines, (line + first) * 4, Math.Min(RunLength, n - first), _runBoxes, run * 4);
                    run++;
                }
                line += n;

                _pathArcs[p] = arc;
                float[] a = paths[p].Arcs();
                for (int i = 0; i < a.Length; i += 5, arc++)
                {
                    float cx = a[i], cy = a[i + 1], r = a[i + 2], from = a[i + 3], to = a[i + 4];
                    float mid = (from + to) * 0.5f * MathF.PI / 180f;
                    float half = MathF.Min((to - from) * 0.5f, 180f) * MathF.PI / 180f;
                    int o = arc * ArcStride;
                    _arcs[o] = cx; _arcs[o + 1] = cy; _arcs[o + 2] = r;
                    _arcs[o + 3] = MathF.Cos(mid); _arcs[o + 4] = MathF.Sin(mid);
                    _arcs[o + 5] = MathF.Sin(half); _arcs[o + 6] = MathF.Cos(half);
                    StrokePath.ArcBounds(cx, cy, r, from, to, out _arcBoxes[arc * 4], out _arcBoxes[arc * 4 + 1], out _arcBoxes[arc * 4 + 2], out _arcBoxes[arc * 4 + 3]);
                }
                paths[p].Bounds(out _pathBoxes[p * 4], out _pathBoxes[p * 4 + 1], out _pathBoxes[p * 4 + 2], out _pathBoxes[p * 4 + 3]);
            }
            _runStart[runs] = lines;
            _pathRuns[paths.Length] = runs;
            _pathArcs[paths.Length] = arcs;
        }

        private static void LineBox(float[] s, int offset, int count, float[] box, int at)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < count; i++)
            {
                int o = offset + i * 4;
                minX = MathF.Min(minX, MathF.Min(s[o], s[o + 2])); maxX = MathF.Max(maxX, MathF.Max(s[o], s[o + 2]));
                minY = MathF.Min(minY, MathF.Min(s[o + 1], s[o + 3])); maxY = MathF.Max(maxY, MathF.Max(s[o + 1], s[o + 3]));
            }
            box[at] = minX; box[at + 1] = minY; box[at + 2] = maxX; box[at + 3] = maxY;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float BoxDistanceSquared(float[] b, int i, float x, float y)
        {
            float dx = MathF.Max(MathF.Max(b[i] - x, x - b[i + 2]), 0f);
            float dy = MathF.Max(MathF.Max(b[i + 1] - y, y - b[i + 3]), 0f);
            return dx * dx + dy * dy;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(float x, float y)
        {
            float limit = _reach + _half;
            float best = limit * limit;
            float[] s = _lines, a = _arcs;
            for (int p = 0; p + 1 < _pathRuns.Length; p++)
            {
                if (!(BoxDistanceSquared(_pathBoxes, p * 4, x, y) < best)) continue;
                for (int k = _pathArcs[p]; k < _pathArcs[p + 1]; k++)
                {
                    if (!(BoxDistanceSquared(_arcBoxes, k * 4, x, y) < best)) continue;
                    int o = k * ArcStride;
                    float px = x - a[o], py = y - a[o + 1], r = a[o + 2];
                    // in the arc's own frame: along its middle direction, and across it (mirrored)
                    float along = px * a[o + 3] + py * a[o + 4];
                    float across = MathF.Abs(py * a[o + 3] - px * a[o + 4]);
                    float d2;
                    if (a[o + 6] * across > a[o + 5] * along)
                    {
                        float ex = across - a[o + 5] * r, ey = along - a[o + 6] * r;
                        d2 = ex * ex + ey * ey;
                    }
                    else
                    {
                        float ring = MathF.Sqrt(px * px + py * py) - r;
                        d2 = ring * ring;
                    }
                    if (d2 < best) best = d2;
                }
                for (int run = _pathRuns[p]; run < _pathRuns[p + 1]; run++)
                {
                    if (!(BoxDistanceSquared(_runBoxes, run * 4, x, y) < best)) continue;
                    int end = _runStart[run + 1] * 4;
                    for (int i = _runStart[run] * 4; i < end; i += 4)
                    {
                        float d2 = Geometry.SegmentDistanceSquared(x, y, s[i], s[i + 1], s[i + 2], s[i + 3]);
                        if (d2 < best) best = d2;
                    }
                }
            }
            return MathF.Sqrt(best) - _half;
        }
    }
}
