/*
 * Records a frame's draw calls as a list of commands plus one shared vertex array, so that it can
 * be compared with the frame before and played back later. BeginFrame swaps the two buffers and
 * empties the one to be filled, the drawing methods append to it, and EndFrame compares both and
 * sets SameAsLast. Replay then sends the newest recording to another renderer. It reads the buffer
 * the next BeginFrame swaps away, so it belongs between EndFrame and that call.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace Tessaloom.Desktop
{
    /// <summary>
    /// The engine's drawing of one frame, kept instead of drawn: triangles, texts and clips in order. When
    /// a frame turns out exactly like the one before (a timed sequence woke up and changed nothing you can
    /// see), the window need not draw and show it again; otherwise it is replayed into the real renderer.
    /// Buffers are kept from frame to frame, so recording allocates nothing once they have grown.
    /// </summary>
    public sealed class RecordedFrame : IRenderer
    {
        enum Kind : byte { Triangles, Text, PushClip, PopClip }

        /// <summary>
        /// One recorded call. The kind decides which fields mean anything; the others keep their
        /// defaults and are not compared.
        /// </summary>
        struct Command
        {
            public Kind kind;
            public Texture texture;
            /// <summary>
            /// A range in the buffer's vertex array, kept as indices because that array is replaced
            /// when it grows.
            /// </summary>
            public int start, count;
            public float grey;
            public string text;
            public Vector2 position;
            public float size, rotation;
            public Color color;
            public bool bold;
            public Rect clip;
        }

        sealed class Buffers
        {
            public readonly List<Command> commands = new List<Command>();
            public Vertex[] vertices = new Vertex[1024];
            public int vertexCount;
            public int width, height;
            public Color clear;
            /// <summary>
            /// False until the buffer has held a frame. The first EndFrame therefore finds nothing
            /// to compare with and reports a difference, even for an empty frame.
            /// </summary>
            public bool any;

            /// <summary>
            /// Resets the counts but keeps the list's capacity and the vertex array; old vertices
            /// past vertexCount are stale and must not be read.
            /// </summary>
            public void Clear() { commands.Clear(); vertexCount = 0; any = true; }
        }

        Buffers current = new Buffers(), previous = new Buffers { any = false };

        /// <summary>After <see cref="EndFrame"/>: the frame is exactly the one before it (nothing to draw anew).</summary>
        public bool SameAsLast { get; private set; }

        public void BeginFrame(int width, int height, Color clear)
        {
            (current, previous) = (previous, current);
            current.Clear();
            current.width = width; current.height = height; current.clear = clear;
        }

        public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey)
        {
            // Grows to double the size or to what is needed, whichever is more: with 1000 of 1024
            // used, adding 100 gives 2048, adding 3000 gives 4000.
            if (current.vertexCount + vertices.Length > current.vertices.Length)
                Array.Resize(ref current.vertices, Math.Max(current.vertices.Length * 2, current.vertexCount + vertices.Length));
            // Copied because a span is only lent for the call, while Replay and the next frame's
            // comparison read the vertices later.
            vertices.CopyTo(current.vertices.AsSpan(current.vertexCount));
            current.commands.Add(new Command { kind = Kind.Triangles, texture = texture, start = current.vertexCount, count = vertices.Length, grey = grey });
            current.vertexCount += vertices.Length;
        }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold) =>
            current.commands.Add(new Command { kind = Kind.Text, text = text, position = topLeft, size = sizePixels, rotation = rotationDegrees, color = color, bold = bold });

        public void PushClip(Rect screenRect) => current.commands.Add(new Command { kind = Kind.PushClip, clip = screenRect });
        public void PopClip() => current.commands.Add(new Command { kind = Kind.PopClip });

        public void EndFrame() => SameAsLast = Same(current, previous);

        /// <summary>
        /// Compares the cheap things first: frame settings, counts, commands, and the vertices
        /// last. Order matters too, so the same calls in another order make a different frame.
        /// </summary>
        static bool Same(Buffers a, Buffers b)
        {
            if (!b.any || a.width != b.width || a.height != b.height || !a.clear.Equals(b.clear)) return false;
            // Equal counts let the loops below index both buffers with one i.
            if (a.commands.Count != b.commands.Count || a.vertexCount != b.vertexCount) return false;
            for (int i = 0; i < a.commands.Count; i++)
            {
                var x = a.commands[i];
                var y = b.commands[i];
                if (x.kind != y.kind) return false;
                switch (x.kind)
                {
                    case Kind.Triangles:
                        // Textures match by identity, not by their pixels. The vertices behind the
                        // range are compared after the loop.
                        if (!ReferenceEquals(x.texture, y.texture) || x.start != y.start || x.count != y.count || x.grey != y.grey) return false;
                        break;
                    case Kind.Text:
                        if (!string.Equals(x.text, y.text, StringComparison.Ordinal) || x.position != y.position || x.size != y.size
                            || x.rotation != y.rotation || !x.color.Equals(y.color) || x.bold != y.bold) return false;
                        break;
                    case Kind.PushClip:
                        if (!x.clip.Equals(y.clip)) return false;
                        break;
                }
            }
            var va = a.vertices.AsSpan(0, a.vertexCount);
            var vb = b.vertices.AsSpan(0, b.vertexCount);
            for (int i = 0; i < va.Length; i++)
            {
                if (va[i].position != vb[i].position || va[i].uv != vb[i].uv || !va[i].color.Equals(vb[i].color)) return false;
            }
            return true;
        }

        /// <summary>Draws the recorded frame into a renderer.</summary>
        public void Replay(IRenderer target)
        {
            // Only reads the recording, so the same frame can be replayed again until the next
            // BeginFrame.
            var f = current;
            target.BeginFrame(f.width, f.height, f.clear);
            foreach (var c in f.commands)
            {
                switch (c.kind)
                {
                    case Kind.Triangles: target.DrawTriangles(c.texture, f.vertices.AsSpan(c.start, c.count), c.grey); break;
                    case Kind.Text: target.DrawText(c.text, c.position, c.size, c.rotation, c.color, c.bold); break;
                    case Kind.PushClip: target.PushClip(c.clip); break;
                    case Kind.PopClip: target.PopClip(); break;
                }
            }
            target.EndFrame();
        }
    }
}
