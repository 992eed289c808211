/*
 * Gathers vertices between Begin and End and sends them on when the texture or grey amount
 * changes, when the buffer is full, or when something else must be drawn in between. The shape
 * methods work out screen corners and write them into a span from Reserve, which decides whether
 * the pending batch has to go out through Flush first. Text and clip changes go straight to the
 * renderer, so they flush beforehand to keep the draw order. Begin must come before any drawing,
 * because Flush discards the vertices while there is no renderer.
 */
using System;
using System.Numerics;

namespace Loom
{
    /// <summary>
    /// Collects one frame's drawing: triangles are gathered per texture and grey amount and handed to the
    /// renderer in as few calls as possible (one atlas gives one call for long runs of sprites).
    /// </summary>
    public sealed class DrawContext
    {
        readonly Engine engine;
        IRenderer renderer;
        /// <summary>
        /// Room for 3072 vertices, or 512 quads, reused from batch to batch; only the first count
        /// entries are pending.
        /// </summary>
        Vertex[] buffer = new Vertex[6 * 512];
        int count;
        /// <summary>
        /// Null means no batch is open, so the next Reserve with a texture starts a fresh one.
        /// </summary>
        Texture batchTexture;
        float batchGrey;

        public Texture WhiteTexture { get; }
        public Vector4 WhiteUv { get; }
        /// <summary>Calls made to the renderer in the last frame (triangle batches and text lines).</summary>
        public int DrawCalls { get; private set; }
        public int Triangles { get; private set; }
        /// <summary>
        /// Running totals of the frame in progress. End copies them to the public properties, so a
        /// reader in mid-frame still sees the numbers of the last finished frame.
        /// </summary>
        int callsThisFrame, trianglesThisFrame;

        internal DrawContext(Engine engine)
        {
            this.engine = engine;
            var px = new PixelImage(4, 4);
            for (int i = 0; i < px.Rgba.Length; i++) px.Rgba[i] = 255;
            WhiteTexture = new Texture(px);
            // On the 4 x 4 picture this spans pixels 1.5 to 2.5 on both axes, which keeps samples
            // away from the texture's edges.
            WhiteUv = new Vector4(0.375f, 0.375f, 0.625f, 0.625f);
        }

        public IFontMetrics Fonts => engine.Fonts;

        internal void Begin(IRenderer r)
        {
            renderer = r;
            count = 0;
            batchTexture = null;
            callsThisFrame = 0;
            trianglesThisFrame = 0;
        }

        internal void End()
        {
            // The last batch has to go out before the totals are copied and the renderer is
            // dropped, or its triangles would be neither drawn nor counted.
            Flush();
            DrawCalls = callsThisFrame;
            Triangles = trianglesThisFrame;
            renderer = null;
        }

        /// <summary>An axis-aligned local rectangle with texture coordinates (x0, y0 top, x1, y1 bottom), transformed to screen.</summary>
        public void Quad(Texture tex, float grey, Matrix3x2 m, Rect r, Vector4 uv, Color c)
        {
            var p0 = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
            var p1 = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
            var p2 = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            var p3 = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
            var span = Reserve(tex, grey, 6);
            // The yMin corners take uv.W, the bottom coordinate, because y grows upward on screen
            // while uv.Y is the top of the picture.
            var v0 = new Vertex(p0, new Vector2(uv.X, uv.W), c);
            var v1 = new Vertex(p1, new Vector2(uv.X, uv.Y), c);
            var v2 = new Vertex(p2, new Vector2(uv.Z, uv.Y), c);
            var v3 = new Vertex(p3, new Vector2(uv.Z, uv.W), c);
            // Both triangles share the diagonal v0 to v2 and run counter-clockwise with y up,
            // unless the matrix mirrors them.
            span[0] = v0; span[1] = v2; span[2] = v1;
            span[3] = v0; span[4] = v3; span[5] = v2;
        }

        /// <summary>A quad from four screen corners (bl, tl, tr, br) with the full uv rectangle.</summary>
        public void QuadCorners(Texture tex, float grey, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color c)
        {
            var span = Reserve(tex, grey, 6);
            var v0 = new Vertex(bl, new Vector2(uv.X, uv.W), c);
            var v1 = new Vertex(tl, new Vector2(uv.X, uv.Y), c);
            var v2 = new Vertex(tr, new Vector2(uv.Z, uv.Y), c);
            var v3 = new Vertex(br, new Vector2(uv.Z, uv.W), c);
            span[0] = v0; span[1] = v2; span[2] = v1;
            span[3] = v0; span[4] = v3; span[5] = v2;
        }

        /// <summary>A radial fill starting at the top and sweeping <paramref name="amount"/> of a full turn.</summary>
        public void RadialFill(Texture tex, float grey, Matrix3x2 m, Rect r, Vector4 uv, Color c, float amount, bool clockwise)
        {
            var center = r.center;
            float sweep = amount * MathF.PI * 2f;
            // Angles measured clockwise from straight up. Corner angles are inserted so each fan triangle
            // lies on one straight edge of the rectangle and the fill covers the sprite exactly.
            Span<float> corners = stackalloc float[4];
            float hw = r.width / 2, hh = r.height / 2;
            // The angle from straight up to the top right corner; the other three follow by
            // symmetry. A 200 x 100 rectangle gives atan2(100, 50), about 63.4 degrees, so the
            // corners lie at 63.4, 116.6, 243.4 and 296.6.
            float ca = MathF.Atan2(hw, hh);
            corners[0] = ca; corners[1] = MathF.PI - ca; corners[2] = MathF.PI + ca; corners[3] = 2 * MathF.PI - ca;
            const int Steps = 48;
            float step = 2 * MathF.PI / Steps;
            float a = 0f;
            var prev = EdgePoint(r, center, 0f, clockwise);
            int ci = 0;
            while (a < sweep)
            {
                // A step is 7.5 degrees and the last one is cut to end at the sweep. An amount of
                // zero or less never enters the loop and draws nothing.
                float next = MathF.Min(a + step, sweep);
                while (ci < 4 && corners[ci] <= a) ci++;
                // Corners at or behind a were skipped above, so next always lies beyond a and the
                // loop advances. In the 200 x 100 example the step from 60 to 67.5 degrees is cut
                // at 63.4, and the following one runs to 70.9.
                if (ci < 4 && corners[ci] < next) next = corners[ci];
                var p = EdgePoint(r, center, next, clockwise);
                Triangle(tex, grey, m, r, uv, c, center, prev, p);
                prev = p;
                a = next;
            }
        }

        static Vector2 EdgePoint(Rect r, Vector2 center, float angle, bool clockwise)
        {
            // Counter-clockwise only mirrors x, so the same corner angles serve both directions.
            float dx = MathF.Sin(angle) * (clockwise ? 1 : -1), dy = MathF.Cos(angle);
            float hw = r.width / 2, hh = r.height / 2;
            // The distance along the ray to the left or right side; a ray almost parallel to those
            // sides never reaches them, and the large value also avoids dividing by nearly zero.
            float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
            float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
            // The nearer side is where the ray leaves the rectangle. At 45 degrees in a 200 x 100
            // rectangle tx is about 141 and ty about 71, so the point is 50 right of and 50 above
            // the centre, on the top side.
            float t = MathF.Min(tx, ty);
            return new Vector2(center.X + dx * t, center.Y + dy * t);
        }

        void Triangle(Texture tex, float grey, Matrix3x2 m, Rect r, Vector4 uv, Color c, Vector2 a, Vector2 b, Vector2 d)
        {
            var span = Reserve(tex, grey, 3);
            span[0] = new Vertex(Vector2.Transform(a, m), Uv(r, uv, a), c);
            span[1] = new Vertex(Vector2.Transform(b, m), Uv(r, uv, b), c);
            span[2] = new Vertex(Vector2.Transform(d, m), Uv(r, uv, d), c);
        }

        static Vector2 Uv(Rect r, Vector4 uv, Vector2 p)
        {
            // The point's position as a fraction of the untransformed rectangle; callers must pass
            // local points, not screen ones. fy is 0 at the bottom, which maps to uv.W.
            float fx = (p.X - r.xMin) / r.width, fy = (p.Y - r.yMin) / r.height;
            return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W + (uv.Y - uv.W) * fy);
        }

        /// <summary>
        /// Hands out the next n vertices of the batch for this texture and grey. The caller must
        /// fill the whole span before the next Reserve or Flush, since count already includes it
        /// and a flush lets the space be used again.
        /// </summary>
        Span<Vertex> Reserve(Texture tex, float grey, int n)
        {
            if (tex != batchTexture || grey != batchGrey) { Flush(); batchTexture = tex; batchGrey = grey; }
            if (count + n > buffer.Length)
            {
                if (count > 0) Flush();
                // Growing needs no copy, because the flush above has already emptied the buffer.
                if (n > buffer.Length) buffer = new Vertex[n * 2];
                batchTexture = tex; batchGrey = grey;
            }
            var s = new Span<Vertex>(buffer, count, n);
            count += n;
            return s;
        }

        void Flush()
        {
            // Resetting count without a renderer drops the vertices, so they cannot leak into a
            // later frame.
            if (count == 0 || renderer == null) { count = 0; return; }
            renderer.DrawTriangles(batchTexture, new ReadOnlySpan<Vertex>(buffer, 0, count), batchGrey);
            callsThisFrame++;
            trianglesThisFrame += count / 3;
            count = 0;
        }

        public void Text(string line, Vector2 topLeftScreen, float sizePixels, float rotation, Color c, bool bold)
        {
            // Triangles queued earlier must reach the renderer first, or they would be drawn over
            // this line instead of under it.
            Flush();
            batchTexture = null;
            renderer?.DrawText(line, topLeftScreen, sizePixels, rotation, c, bold);
            callsThisFrame++;
        }

        /// <summary>
        /// Pending triangles belong to the clip in force when they were queued, so they go out
        /// before it changes. Clip changes are not counted as draw calls.
        /// </summary>
        public void PushClip(Rect screen) { Flush(); batchTexture = null; renderer?.PushClip(screen); }
        public void PopClip() { Flush(); batchTexture = null; renderer?.PopClip(); }
    }
}
