/*
 * Stands in for a drawing back end by tallying calls and triangles and, on request, keeping the
 * texts and vertices it is given. BeginFrame clears the tallies and lists, so they describe the
 * latest frame, while Frames keeps growing. Pushes and pops of clips are checked for balance, and
 * a mismatch throws.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    /// <summary>A renderer without a window: counts what would be drawn and keeps the text lines.</summary>
    public sealed class RecordingRenderer : IRenderer
    {
        public int Calls;
        public int Triangles;
        public int Frames;
        public readonly List<(string text, Vector2 topLeft, float size, Color color)> Texts = new List<(string, Vector2, float, Color)>();
        public bool KeepTexts;
        /// <summary>The vertices of the last frame's triangles, kept only while <see cref="KeepVertices"/> is set.</summary>
        public readonly List<Vertex> Vertices = new List<Vertex>();
        public bool KeepVertices;
        int clipDepth;

        public void BeginFrame(int width, int height, Color clear)
        {
            Calls = 0;
            Triangles = 0;
            Texts.Clear();
            Vertices.Clear();
        }

        public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
        {
            Calls++;
            Triangles += vertices.Length / 3;
            // The vertices are copied out because the span is only valid during the call;
            // DrawContext reuses its buffer for the next batch.
            if (KeepVertices) foreach (var v in vertices) Vertices.Add(v);
        }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold)
        {
            Calls++;
            if (KeepTexts) Texts.Add((text, topLeft, sizePixels, color));
        }

        public void PushClip(Rect screenRect) => clipDepth++;
        public void PopClip() { if (clipDepth == 0) throw new InvalidOperationException("clip popped more often than pushed"); clipDepth--; }

        public void EndFrame()
        {
            // Checked before the count, so a frame that ends with an open clip is not added to
            // Frames.
            if (clipDepth != 0) throw new InvalidOperationException("clips left pushed at the end of a frame");
            Frames++;
        }
    }
}
