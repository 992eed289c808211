/*
 * Checks that a RecordedFrame tells a changed frame from a repeated one and can play its recording
 * into another renderer. Scene draws one small frame from its public fields, and Changes supplies
 * actions that alter one field apiece. The theory draws a scene four times into the same recorder,
 * with the change between the second and third. The replay test compares the recording with the
 * same scene drawn straight into a RecordingRenderer.
 */
using System;
using System.Numerics;
using Loom;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>
    /// A frame that looks exactly like the last is not drawn again: the recording tells, for any difference
    /// at all (a colour, a text, a clip, a texture, the window's size), and replays the frame unchanged.
    /// </summary>
    public class RecordedFrameTests
    {
        /// <summary>
        /// Both textures are built alike, so swapping them changes which texture is drawn and not
        /// its size.
        /// </summary>
        static readonly Texture Atlas = new Texture(new PixelImage(4, 4)), Other = new Texture(new PixelImage(4, 4));

        public sealed class Scene
        {
            public Color Tint = Color.White;
            public string Label = "SCORE";
            public Texture Texture = Atlas;
            public float X;
            public int Width = 540;
            public bool Clip;

            public void Draw(IRenderer r)
            {
                r.BeginFrame(Width, 960, Color.Black);
                if (Clip) r.PushClip(new Rect(0, 0, 100, 100));
                // The array is new at each draw, so two unchanged frames can match only by the
                // values of their vertices, not by the array's identity.
                var v = new Vertex[] { new Vertex(new Vector2(X, 0), Vector2.Zero, Tint), new Vertex(new Vector2(10, 0), Vector2.UnitX, Tint), new Vertex(new Vector2(0, 10), Vector2.UnitY, Tint) };
                r.DrawTriangles(Texture, v, 0f);
                r.DrawText(Label, new Vector2(5, 900), 30f, 0f, Color.White, true);
                if (Clip) r.PopClip();
                r.EndFrame();
            }
        }

        public static TheoryData<string, Action<Scene>> Changes => new TheoryData<string, Action<Scene>>
        {
            { "a colour", s => s.Tint = new Color(1f, 0.5f, 0.5f, 1f) },
            { "a text", s => s.Label = "SCORE 1" },
            { "a texture", s => s.Texture = Other },
            { "a position", s => s.X = 0.25f },
            { "the window's size", s => s.Width = 600 },
            { "a clip", s => s.Clip = true },
        };

        [Theory]
        [MemberData(nameof(Changes))]
        public void AnyDifferenceIsDrawnAndTheSameFrameAgainIsNot(string what, Action<Scene> change)
        {
            var rec = new RecordedFrame();
            var scene = new Scene();
            scene.Draw(rec);
            Assert.False(rec.SameAsLast); // nothing before it
            scene.Draw(rec);
            Assert.True(rec.SameAsLast);
            change(scene);
            scene.Draw(rec);
            Assert.False(rec.SameAsLast, what);
            scene.Draw(rec);
            Assert.True(rec.SameAsLast, what + ", twice");
        }

        [Fact]
        public void AReplayDrawsWhatWasRecorded()
        {
            var rec = new RecordedFrame();
            // With the clip on, the replay has to carry the push and the pop as well as the
            // triangles and the text.
            var scene = new Scene { Clip = true };
            scene.Draw(rec);
            var direct = new RecordingRenderer { KeepTexts = true };
            scene.Draw(direct);
            var replayed = new RecordingRenderer { KeepTexts = true };
            rec.Replay(replayed);
            Assert.Equal(direct.Calls, replayed.Calls);
            Assert.Equal(direct.Triangles, replayed.Triangles);
            Assert.Equal(direct.Texts, replayed.Texts);
        }
    }
}
