using System;
using System.Numerics;
using Loom;
using Tessaloom.Desktop;
using Tessaloom.Platform.Services;

namespace Tessaloom.Bench
{
    /// <summary>
    /// A window's frames drawn as the game draws them: recorded, then drawn by the canvas that redraws only
    /// what changed since the frame before. Handed to an engine's frame as its renderer.
    /// </summary>
    sealed class WindowFrames : IRenderer, IDisposable
    {
        readonly RecordedFrame recorded = new RecordedFrame();
        readonly FrameCanvas canvas;

        public WindowFrames(RaylibRenderer renderer, RaylibFonts fonts, Logger log) { canvas = new FrameCanvas(renderer, fonts, log); }

        /// <summary>Shows the frame drawn as the game does (its boxes copied to the window, or the buffers swapped).</summary>
        public bool Show() => canvas.Show();

        /// <summary>The last frame changed something (drawn whole or in part).</summary>
        public bool Changed() => canvas.LastPixels > 0;

        public string Summary() =>
            $"frames drawn whole {canvas.WholeFrames}, in part {canvas.PartFrames}, unchanged {canvas.UnchangedFrames}; " +
            $"pixels drawn {canvas.PixelsDrawn / (double)Math.Max(1, canvas.WholeFrames + canvas.PartFrames + canvas.UnchangedFrames):F0} a frame on average";

        public void BeginFrame(int width, int height, Color clear) => recorded.BeginFrame(width, height, clear);
        public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices, float grey) => recorded.DrawTriangles(texture, vertices, grey);
        public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold) =>
            recorded.DrawText(text, topLeft, sizePixels, rotationDegrees, color, bold);
        public void PushClip(Rect screenRect) => recorded.PushClip(screenRect);
        public void PopClip() => recorded.PopClip();
        /// <summary>The recorded frame is drawn.</summary>
        public void EndFrame()
        {
            recorded.EndFrame();
            canvas.Draw(recorded);
        }

        public void Dispose() => canvas.Dispose();
    }
}
