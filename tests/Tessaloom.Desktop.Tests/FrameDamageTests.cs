using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Loom;
using Tessaloom.Desktop;
using Xunit;

namespace Tessaloom.Tests.Desktop
{
    /// <summary>
    /// Where a frame differs from the last one drawn. Redrawing only the boxes found must give the picture a
    /// whole redraw gives: checked against a small model of drawing (each item paints the pixels its shape
    /// touches, within its clip, over what lies beneath, in order) for many random changes of a frame.
    /// </summary>
    public class FrameDamageTests
    {
        const int W = 240, H = 240;
        static readonly Texture Atlas = new Texture(new PixelImage(4, 4)), Other = new Texture(new PixelImage(4, 4));

        /// <summary>A shape of a frame: a quad (two triangles) or a text line, perhaps clipped.</summary>
        public sealed record Shape(float X, float Y, float Size, int Colour, Texture Texture, string Text, Rect? Clip)
        {
            public bool IsText => Text != null;
        }

        public sealed class Frame
        {
            public int Width = W, Height = H;
            public Color Clear = Color.Black;
            public List<Shape> Shapes = new List<Shape>();

            public Frame Copy() => new Frame { Width = Width, Height = Height, Clear = Clear, Shapes = new List<Shape>(Shapes) };

            public void Draw(IRenderer r)
            {
                r.BeginFrame(Width, Height, Clear);
                foreach (var s in Shapes)
                {
                    if (s.Clip is Rect c) r.PushClip(c);
                    if (s.IsText) r.DrawText(s.Text, new Vector2(s.X, s.Y), s.Size, 0f, ColourOf(s.Colour), false);
                    else r.DrawTriangles(s.Texture, QuadOf(s), 0f);
                    if (s.Clip != null) r.PopClip();
                }
                r.EndFrame();
            }
        }

        static Color ColourOf(int i) => new Color((i % 7) / 7f, (i % 5) / 5f, (i % 3) / 3f, 1f);

        static Vertex[] QuadOf(Shape s)
        {
            var c = ColourOf(s.Colour);
            Vertex V(float x, float y) => new Vertex(new Vector2(x, y), Vector2.Zero, c);
            float x0 = s.X, y0 = s.Y, x1 = s.X + s.Size, y1 = s.Y + s.Size;
            return new[] { V(x0, y0), V(x1, y1), V(x0, y1), V(x0, y0), V(x1, y0), V(x1, y1) };
        }

        /// <summary>
        /// Text as wide as the damage is told: half its size a character ("W" wider), about a line high under its
        /// top; each character drawn in its advance and a little beyond it, as glyphs overhang.
        /// </summary>
        static float Measure(string text, float size, bool bold)
        {
            float w = 0;
            foreach (char c in text) w += Advance(c, size);
            return w;
        }

        static float Advance(char c, float size) => c == 'W' ? size * 0.8f : size * 0.5f;

        /// <summary>
        /// The model of drawing: a pixel's value folds in every triangle and text line that touches it (its
        /// bounds), in order, within the clip's whole pixels. With <see cref="Only"/> it paints that box alone
        /// (its clear included) over what it holds, as the canvas redraws a box.
        /// </summary>
        sealed class Painter : IRenderer
        {
            public long[] Pixels;
            public PixelBox? Only;
            int width, height;
            readonly Stack<Rect> clips = new Stack<Rect>();

            public void BeginFrame(int w, int h, Color clear)
            {
                width = w; height = h;
                Pixels ??= new long[w * h];
                Fill(0, 0, w, h, clear.GetHashCode(), replace: true);
            }

            public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> v, float grey)
            {
                for (int i = 0; i + 2 < v.Length; i += 3)
                {
                    float x0 = MathF.Min(v[i].position.X, MathF.Min(v[i + 1].position.X, v[i + 2].position.X));
                    float x1 = MathF.Max(v[i].position.X, MathF.Max(v[i + 1].position.X, v[i + 2].position.X));
                    float y0 = MathF.Min(v[i].position.Y, MathF.Min(v[i + 1].position.Y, v[i + 2].position.Y));
                    float y1 = MathF.Max(v[i].position.Y, MathF.Max(v[i + 1].position.Y, v[i + 2].position.Y));
                    Paint(x0, y0, x1, y1, HashCode.Combine(texture.Id, v[i].position, v[i + 1].position, v[i + 2].position, v[i].color));
                }
            }

            public void DrawText(string text, Vector2 at, float size, float rotation, Color color, bool bold)
            {
                // a glyph's pixels are its own: where it stands, what it is, its face
                float x = at.X, over = 0.2f * size;
                foreach (char c in text)
                {
                    float advance = Advance(c, size);
                    if (c != ' ') Paint(x - over, at.Y - 1.2f * size, x + advance + over, at.Y, HashCode.Combine(c, x, at.Y, size, color));
                    x += advance;
                }
            }

            public void PushClip(Rect r) => clips.Push(clips.Count > 0 ? Rect.Intersect(clips.Peek(), r) : r);
            public void PopClip() => clips.Pop();
            public void EndFrame() { }

            void Paint(float x0, float y0, float x1, float y1, long id)
            {
                if (clips.Count > 0)
                {
                    var c = clips.Peek();
                    x0 = MathF.Max(x0, MathF.Floor(c.xMin)); x1 = MathF.Min(x1, MathF.Ceiling(c.xMax));
                    y0 = MathF.Max(y0, MathF.Floor(c.yMin)); y1 = MathF.Min(y1, MathF.Ceiling(c.yMax));
                }
                Fill((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1), id, replace: false);
            }

            void Fill(int x0, int y0, int x1, int y1, long id, bool replace)
            {
                var area = PixelBox.Intersect(new PixelBox(x0, y0, x1, y1), Only ?? new PixelBox(0, 0, width, height));
                area = PixelBox.Intersect(area, new PixelBox(0, 0, width, height));
                for (int y = area.Y0; y < area.Y1; y++)
                    for (int x = area.X0; x < area.X1; x++)
                    {
                        ref long p = ref Pixels[y * width + x];
                        p = replace ? id : p * 1_000_003 + id;
                    }
            }
        }

        static long[] Paint(Frame f)
        {
            var painter = new Painter();
            f.Draw(painter);
            return painter.Pixels;
        }

        static Shape RandomShape(Random r)
        {
            Rect? clip = r.Next(5) == 0 ? new Rect(r.Next(0, 120) + 0.5f, r.Next(0, 120), 80.25f, 90) : null;
            if (r.Next(6) == 0) return new Shape(r.Next(0, 200) + 0.3f, r.Next(20, 240), 12, r.Next(50), null, "T" + r.Next(1000), clip);
            return new Shape(r.Next(-10, 230) + (float)r.NextDouble(), r.Next(-10, 230) + (float)r.NextDouble(), r.Next(2, 30), r.Next(50), r.Next(4) == 0 ? Other : Atlas, null, clip);
        }

        static void Change(Frame f, Random r)
        {
            int n = f.Shapes.Count, i = r.Next(Math.Max(1, n));
            switch (r.Next(9))
            {
                case 0 when n > 0: f.Shapes[i] = f.Shapes[i] with { X = f.Shapes[i].X + r.Next(1, 6) }; break;
                case 1 when n > 0: f.Shapes[i] = f.Shapes[i] with { Colour = f.Shapes[i].Colour + 1 }; break;
                case 2 when n > 0: f.Shapes.RemoveAt(i); break;
                case 3: f.Shapes.Insert(r.Next(n + 1), RandomShape(r)); break;
                case 4 when n > 1 && i + 1 < n: (f.Shapes[i], f.Shapes[i + 1]) = (f.Shapes[i + 1], f.Shapes[i]); break;
                case 5 when n > 0 && f.Shapes[i].IsText: f.Shapes[i] = f.Shapes[i] with { Text = f.Shapes[i].Text + "0" }; break;
                case 6 when n > 0: f.Shapes[i] = f.Shapes[i] with { Clip = f.Shapes[i].Clip == null ? new Rect(10, 10, 100, 100) : null }; break;
                case 7 when n > 2:
                    // a shape moved to the end (drawn over the others now)
                    var s = f.Shapes[i]; f.Shapes.RemoveAt(i); f.Shapes.Add(s); break;
                case 8 when n > 0 && f.Shapes[i].IsText:
                    // a character changed in place, for one of the same advance or not
                    var t = f.Shapes[i].Text.ToCharArray();
                    t[r.Next(t.Length)] = "0123456789W "[r.Next(12)];
                    f.Shapes[i] = f.Shapes[i] with { Text = new string(t) };
                    break;
            }
        }

        [Fact]
        public void RedrawingTheBoxesGivesThePictureOfAWholeRedraw()
        {
            var r = new Random(7);
            int partial = 0, checkedPixels = 0;
            for (int run = 0; run < 400; run++)
            {
                var damage = new FrameDamage(Measure);
                var before = new Frame();
                for (int i = 0; i < r.Next(5, 60); i++) before.Shapes.Add(RandomShape(r));
                before.Draw(damage);
                Assert.True(damage.Whole); // nothing kept yet
                damage.Drawn();
                var after = before.Copy();
                for (int c = r.Next(0, 4); c > 0; c--) Change(after, r);
                after.Draw(damage);
                if (damage.Whole) continue;
                partial++;
                var old = Paint(before);
                var now = Paint(after);
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        if (damage.Boxes.Any(b => b.Contains(x, y))) continue;
                        checkedPixels++;
                        if (old[y * W + x] != now[y * W + x])
                            Assert.Fail($"run {run}: pixel {x},{y} changed outside the boxes {string.Join(" ", damage.Boxes)}");
                    }
                // the boxes drawn over the old picture, each with only what touches it, give the new one
                var canvas = new Painter { Pixels = (long[])old.Clone() };
                foreach (var box in damage.Boxes)
                {
                    canvas.Only = box;
                    after.Draw(damage.Within(canvas, box));
                }
                for (int i = 0; i < now.Length; i++)
                    if (canvas.Pixels[i] != now[i]) Assert.Fail($"run {run}: pixel {i % W},{i / W} redrawn in its box differs from a whole redraw");
                Assert.True(damage.Boxes.Count <= FrameDamage.MaxBoxes);
                Assert.True(damage.Boxes.All(b => !b.IsEmpty && b.X0 >= 0 && b.Y0 >= 0 && b.X1 <= W && b.Y1 <= H), string.Join(" ", damage.Boxes));
            }
            // most changes are small: the check looked at the pixels kept
            Assert.True(partial > 200, partial + " of 400 changes drawn in part");
            Assert.True(checkedPixels > 0);
        }

        public static TheoryData<string, Action<Frame>, bool> Cases => new TheoryData<string, Action<Frame>, bool>
        {
            { "nothing", f => { }, false },
            { "the window's size", f => f.Width = W + 10, true },
            { "the clear colour", f => f.Clear = Color.White, true },
            { "most of the screen", f => f.Shapes.Add(new Shape(0, 0, 200, 1, Atlas, null, null)), true },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void WhatMakesTheWholeFrameNew(string what, Action<Frame> change, bool whole)
        {
            var damage = new FrameDamage(Measure);
            var f = new Frame();
            f.Shapes.Add(new Shape(10, 10, 20, 1, Atlas, null, null));
            f.Shapes.Add(new Shape(5, 200, 16, 2, null, "SCORE", null));
            f.Draw(damage);
            damage.Drawn();
            change(f);
            f.Draw(damage);
            Assert.True(damage.Whole == whole, what);
            if (!whole) Assert.Empty(damage.Boxes);
        }

        [Fact]
        public void AMovedBlockAndATickedCountdownMarkOnlyTheirOwnPixels()
        {
            var damage = new FrameDamage(Measure);
            var f = new Frame();
            f.Shapes.Add(new Shape(0, 0, 239, 1, Atlas, null, null));            // the background
            for (int i = 0; i < 8; i++) f.Shapes.Add(new Shape(20 + i * 25, 20, 20, 2 + i, Atlas, null, null)); // the board
            f.Shapes.Add(new Shape(40, 120, 30, 9, Atlas, null, null));          // the block held
            f.Shapes.Add(new Shape(20, 230, 10, 3, null, "RESETS IN 02:10", new Rect(0, 200, 240, 40)));
            f.Draw(damage);
            damage.Drawn();

            f.Shapes[9] = f.Shapes[9] with { X = 44 };
            f.Shapes[10] = f.Shapes[10] with { Text = "RESETS IN 02:09" };
            f.Draw(damage);

            Assert.False(damage.Whole);
            bool Marked(int x, int y) => damage.Boxes.Any(b => b.Contains(x, y));
            Assert.True(Marked(41, 121) && Marked(73, 149), "the block's old and new pixels");
            // "RESETS IN 02:" stands where it stood: only the two digits that changed (at 85 and 90) are drawn again
            Assert.True(Marked(86, 225) && Marked(94, 225), "the countdown's changed digits");
            Assert.False(Marked(25, 225) || Marked(60, 225), "the countdown's unchanged start");
            Assert.False(Marked(200, 30), "a board cell far from both");
            Assert.False(Marked(120, 180), "the background between them");
            Assert.True(damage.PixelsToDraw < W * H / 4, damage.PixelsToDraw + " pixels to draw");
            Assert.All(damage.Boxes, b => Assert.True(b.Y1 <= 240 && b.Y0 >= 0));
        }

        public static TheoryData<string, string, float, bool> TextCases => new TheoryData<string, string, float, bool>
        {
            // what the line becomes, where it stands, whether only its changed characters are drawn again
            { "its last digit", "TODAY 05:03:13", 40, true },
            { "its first letter", "RODAY 05:03:12", 40, true },
            { "two digits", "TODAY 05:04:13", 40, true },
            { "digits side by side and one further", "TODAY 05:10:11", 40, true },
            { "a space for a digit", "TODAY 05:03: 2", 40, true },
            { "a character of another advance", "TODAY 05:03:W2", 40, false },
            { "another length", "TODAY 5:03:12", 40, false },
            { "another place", "TODAY 05:03:13", 41, false },
            { "a second line", "TODAY 05:03\n12", 40, false },
            { "a character drawn with the one before", "TODAY 05:03:1\u0301", 40, false },
        };

        /// <summary>
        /// A line changed in place ("TODAY 05:03:12" at 40, 100 before): the characters that changed for ones of the
        /// same advance are drawn again, each with room for overhanging glyphs, and the rest of the line is not; any
        /// other change marks the line's whole box, before and after.
        /// </summary>
        [Theory]
        [MemberData(nameof(TextCases))]
        public void ALineChangedInPlaceMarksOnlyItsChangedCharacters(string what, string text, float x, bool inPart)
        {
            var damage = new FrameDamage(Measure);
            var f = new Frame();
            f.Shapes.Add(new Shape(0, 0, 239, 1, Atlas, null, null));
            f.Shapes.Add(new Shape(40, 100, 10, 3, null, "TODAY 05:03:12", null));
            f.Draw(damage);
            damage.Drawn();
            var before = Paint(f);
            f.Shapes[1] = f.Shapes[1] with { Text = text, X = x };
            f.Draw(damage);
            Assert.False(damage.Whole, what);
            // a character's middle (each is 5 wide, the line 14 long)
            bool Marked(int i) => damage.Boxes.Any(b => b.Contains((int)(40 + i * 5 + 2.5f), 95));
            if (inPart)
            {
                for (int i = 0; i < text.Length; i++)
                    if (text[i] != "TODAY 05:03:12"[i]) Assert.True(Marked(i), what + ": character " + i);
                Assert.False(Marked(text[0] == 'T' ? 0 : 13), what + ": the line's other end");
                Assert.True(damage.PixelsToDraw < 2000, what + ": " + damage.PixelsToDraw + " pixels");
            }
            else Assert.True(Marked(0) && Marked(13) && damage.PixelsToDraw > 3000, what + ": the whole line, " + damage.PixelsToDraw + " pixels");
            // whichever way, the boxes redrawn over the old picture give the new one
            var canvas = new Painter { Pixels = before };
            foreach (var box in damage.Boxes)
            {
                canvas.Only = box;
                f.Draw(damage.Within(canvas, box));
            }
            Assert.Equal(Paint(f), canvas.Pixels);
        }

        [Fact]
        public void AFrameAfterTheKeptPictureIsForgottenIsWhole()
        {
            var damage = new FrameDamage(Measure);
            var f = new Frame();
            f.Shapes.Add(new Shape(10, 10, 20, 1, Atlas, null, null));
            f.Draw(damage);
            damage.Drawn();
            damage.Forget();
            f.Draw(damage);
            Assert.True(damage.Whole);
        }
    }
}
