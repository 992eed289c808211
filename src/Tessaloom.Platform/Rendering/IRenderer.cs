using System;
using System.Numerics;

namespace Loom
{
    /// <summary>One corner of a drawn triangle: screen pixels (y up from the bottom), texture coordinates 0..1, colour.</summary>
    public struct Vertex
    {
        public Vector2 position;
        public Vector2 uv;
        public Color color;

        public Vertex(Vector2 position, Vector2 uv, Color color)
        {
            this.position = position; this.uv = uv; this.color = color;
        }
    }

    public enum TextAlign { Left, Center, Right }

    /// <summary>
    /// What the engine asks of a drawing back end. The engine walks the node tree and hands over triangles
    /// (grouped by texture, so a back end can batch consecutive ones) and text lines. Positions are screen
    /// pixels with the origin at the bottom left.
    /// </summary>
    public interface IRenderer
    {
        void BeginFrame(int width, int height, Color clear);
        /// <summary>Triangles (3 vertices each) from one texture; grey fades the colours to grey (0..1).</summary>
        void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey);
        /// <summary>One line of text: baseline-independent, <paramref name="topLeft"/> is the line box's top-left corner.</summary>
        void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold);
        void PushClip(Rect screenRect);
        void PopClip();
        void EndFrame();
    }

    /// <summary>Text measurement, supplied by the back end that draws the text (or an estimate when headless).</summary>
    public interface IFontMetrics
    {
        float MeasureWidth(string text, float sizePixels, bool bold);
        /// <summary>Height of one line box at a size.</summary>
        float LineHeight(float sizePixels);
    }

    /// <summary>A fixed-advance estimate, used without a window.</summary>
    public sealed class EstimatedFontMetrics : IFontMetrics
    {
        public float MeasureWidth(string text, float sizePixels, bool bold) => (text?.Length ?? 0) * sizePixels * (bold ? 0.6f : 0.55f);
        public float LineHeight(float sizePixels) => sizePixels * 1.2f;
    }
}
