/*
 * Runs UI components, input and node layout on a headless host, with no window or GPU. Most tests
 * take a host and a root node from Screen, build a small tree under it, and then either drive it
 * with taps, drags, scrolls and time steps or render it once. Where the drawn result matters, a
 * small IRenderer stands in for the screen and records only what the test needs: TriangleArea sums
 * the covered area, AlphaProbe collects vertex alphas.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    public class UiComponentTests
    {
        /// <summary>
        /// The caller owns the returned host and has to dispose it, which the tests do with a using
        /// declaration right after the call.
        /// </summary>
        static (HeadlessHost host, Node root) Screen()
        {
            var host = new HeadlessHost();
            var root = new Node(host.Engine, "root");
            return (host, root);
        }

        [Fact]
        public void AButtonClicksOnlyWhileItAndEveryGroupAboveItAreInteractable()
        {
            var (host, root) = Screen();
            using var _ = host;
            var panel = new Node(host.Engine, "panel", root) { sizeDelta = new Vector2(300, 300) };
            // The group sits on the parent, so the later steps can block the button from above
            // while its own interactable flag stays true.
            var group = panel.AddComponent<CanvasGroup>();
            var n = new Node(host.Engine, "button", panel) { sizeDelta = new Vector2(100, 60) };
            var img = n.AddComponent<Image>();
            var b = n.AddComponent<Button>();
            int clicks = 0;
            b.onClick.Add(() => clicks++);
            host.Step();
            host.Tap(n);
            Assert.Equal(1, clicks);
            b.interactable = false;
            host.Tap(n);
            Assert.Equal(1, clicks);
            // The disabled state also shows: the button tints the Image on its own node, and the
            // last assertion checks that the tint goes back to white once clicks are allowed
            // again.
            Assert.Equal(b.disabledColor, img.color);
            b.interactable = true;
            group.interactable = false;
            host.Tap(n);
            Assert.Equal(1, clicks);
            group.interactable = true;
            // The button is 100 wide, so a release 90 to the right of its centre lies 40 past its
            // edge, though still inside the 300 wide panel. The press began on the button, so this
            // shows that the release position counts too.
            host.Drag(HeadlessHost.CenterOf(n), HeadlessHost.CenterOf(n) + new Vector2(90, 0), 2);
            Assert.Equal(1, clicks); // let go beside the button: no click
            host.Tap(n);
            Assert.Equal(2, clicks);
            Assert.Equal(Color.White, img.color);
        }

        sealed class ScrollProbe : Component, IScrollHandler
        {
            public Vector2 Last;
            public void OnScroll(PointerEventData e) => Last = e.scrollDelta;
        }

        [Fact]
        public void ScrollGoesToTheNearestScrollHandler()
        {
            var (host, root) = Screen();
            using var _ = host;
            var list = new Node(host.Engine, "list", root) { sizeDelta = new Vector2(300, 300) };
            // The probe is on the list, while the pointer is over the item, which has an Image but
            // no scroll handler. The event must therefore climb from the item to its parent.
            var probe = list.AddComponent<ScrollProbe>();
            var item = new Node(host.Engine, "item", list) { sizeDelta = new Vector2(100, 100) };
            item.AddComponent<Image>();
            host.Step();
            host.Scroll(HeadlessHost.CenterOf(item), new Vector2(0, -3));
            host.Step();
            Assert.Equal(new Vector2(0, -3), probe.Last);
        }

        [Fact]
        public void KeysAreDownOnlyInTheFrameTheyWentDown()
        {
            using var host = new HeadlessHost();
            var input = host.Engine.Input;
            // Queued input takes effect at the next Step, so the state read before that step is
            // still the old one.
            input.QueueKey(Key.O, true);
            Assert.False(input.GetKeyDown(Key.O));
            host.Step();
            Assert.True(input.GetKeyDown(Key.O));
            Assert.True(input.GetKey(Key.O));
            host.Step();
            Assert.False(input.GetKeyDown(Key.O));
            Assert.True(input.GetKey(Key.O));
            // A repeat makes GetKeyDown true again for one frame although the key was never
            // released, so code reading GetKeyDown also reacts to a held key's repeats.
            input.QueueRepeat(Key.O);
            host.Step();
            Assert.True(input.GetKeyDown(Key.O));
            // Three different events go into one frame, and none may push out another: the
            // release, the Escape press that BackKeyDown reports, and the text, whose non-ASCII
            // letter must arrive intact.
            input.QueueKey(Key.O, false);
            input.QueueKey(Key.Escape, true);
            input.QueueText("hé");
            host.Step();
            Assert.True(input.GetKeyUp(Key.O));
            Assert.True(input.BackKeyDown);
            Assert.Equal("hé", input.inputString);
            host.Step();
            Assert.Equal("", input.inputString);
        }

        sealed class TriangleArea : IRenderer
        {
            /// <summary>
            /// Reset by BeginFrame, so it holds the total of the latest frame only.
            /// </summary>
            public double Area;
            public void BeginFrame(int width, int height, Color clear) => Area = 0;
            public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> v, float grey)
            {
                // A triangle's area is half the cross product of two of its edges. The absolute
                // value makes the winding irrelevant, but overlapping triangles count twice, so
                // the total equals the covered area only when the mesh does not overlap itself.
                for (int i = 0; i + 2 < v.Length; i += 3)
                {
                    var a = v[i].position; var b = v[i + 1].position; var c = v[i + 2].position;
                    Area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
                }
            }
            public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold) { }
            public void PushClip(Rect screenRect) { }
            public void PopClip() { }
            public void EndFrame() { }
        }

        // The fill sweeps an angle from the top, clockwise; over a square, a quarter turn covers a quarter and
        // 0.8 of a turn covers three quarters plus the triangle from the left edge up by tan(18°) of the half side.
        [Theory]
        [InlineData(0f, 0.0)]
        [InlineData(0.25f, 0.25)]
        [InlineData(0.5f, 0.5)]
        [InlineData(0.8f, 0.790615)]
        [InlineData(1f, 1.0)]
        public void ARadialFillCoversItsShareOfTheRectangle(float amount, double share)
        {
            var (host, root) = Screen();
            using var _ = host;
            var n = new Node(host.Engine, "ring", root) { sizeDelta = new Vector2(200, 200) };
            var img = n.AddComponent<Image>();
            img.sprite = new Sprite("s", new Texture(new PixelImage(8, 8)), new PixelRect(0, 0, 8, 8));
            img.type = ImageType.Filled;
            img.fillAmount = amount;
            var r = new TriangleArea();
            host.Engine.Render(r);
            // The tolerance is a whole square pixel after rounding. For 0.8 the angle is 288°, 18°
            // past three quarters; the extra triangle is tan(18°) / 8 = 0.0406 of the square,
            // about 31625 of 40000 in total.
            Assert.Equal(200.0 * 200.0 * share, r.Area, 0);
        }

        [Fact]
        public void TextWrapsOnWordsAndBestFitShrinksUntilItFits()
        {
            var (host, root) = Screen();
            using var _ = host;
            var n = new Node(host.Engine, "label", root) { sizeDelta = new Vector2(150, 40) };
            var t = n.AddComponent<Text>();
            t.fontSize = 20; // 11 px per character with the headless estimate
            t.text = "one two three four";
            // A width of 150 holds 13 characters at 11 px. "one two three" is exactly 13 (143 px),
            // and adding " four" would make 198, so the last word wraps. Lines is read without a
            // step, so layout must follow the properties at once.
            Assert.Equal(new[] { "one two three", "four" }, t.Lines);
            t.bestFit = true;
            t.minSize = 8;
            Assert.True(t.UsedFontSize < 20);
            Assert.True(t.UsedFontSize >= 8);
            float lineH = new EstimatedFontMetrics().LineHeight(t.UsedFontSize);
            // The height is worked out again from the same metrics at the size chosen, with the
            // line count at that size, as shrinking can change the wrapping. Half a pixel of slack
            // is allowed over the box height of 40.
            Assert.True(t.Lines.Count * lineH <= 40.5f);
        }

        [Fact]
        public void AnEmitterIsStoppedOnceItsLastParticleDied()
        {
            var (host, root) = Screen();
            using var _ = host;
            var ps = new Node(host.Engine, "fx", root).AddComponent<ParticleEmitter>();
            Assert.True(ps.isStopped);
            ps.Play();
            Assert.True(ps.isPlaying);
            // The burst appears within Play itself, before any frame has run.
            Assert.Equal(ps.burstCount, ps.particleCount);
            // Waiting slightly longer than the longest lifetime ensures that the last particle of
            // the burst has died, whatever lifetimes were drawn.
            host.StepSeconds(ps.lifetimeMax + 0.05);
            Assert.True(ps.isStopped);
            ps.ratePerSecond = 60;
            ps.loop = true;
            ps.Play();
            host.StepSeconds(1);
            Assert.True(ps.isEmitting);
            // Stop ends emission but leaves the living particles alone. The emitter therefore
            // still counts as playing here and becomes stopped only after they have died.
            ps.Stop();
            Assert.False(ps.isEmitting);
            Assert.True(ps.isPlaying);
            host.StepSeconds(ps.lifetimeMax + 0.05);
            Assert.True(ps.isStopped);
        }

        [Fact]
        public void ReParentingKeepsTheOnScreenPlaceRotationAndScale()
        {
            var (host, root) = Screen();
            using var _ = host;
            // The two parents differ in position, rotation, scale and anchors, so keeping the
            // place means converting every part. Relative to b the child needs a scale of 2 / 0.5
            // = 4 and a rotation of 30 + 10 + 45 = 85 degrees. Both scales are uniform in the
            // plane; uneven ones combined with rotation could shear the rectangle, which no local
            // rotation and scale can reproduce.
            var a = new Node(host.Engine, "a", root) { anchoredPosition = new Vector2(50, -20), localScale = new Vector3(2, 2, 1), localRotationZ = 30 };
            var b = new Node(host.Engine, "b", root) { anchoredPosition = new Vector2(-100, 80), localScale = new Vector3(0.5f, 0.5f, 1), localRotationZ = -45 };
            b.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            var child = new Node(host.Engine, "child", a) { anchoredPosition = new Vector2(30, 10), sizeDelta = new Vector2(40, 20), localRotationZ = 10 };
            Span<Vector2> before = stackalloc Vector2[4];
            Span<Vector2> after = stackalloc Vector2[4];
            // Comparing the four corners checks position, rotation and size together, without
            // relying on how the local values are stored.
            child.GetWorldCorners(before);
            child.SetParent(b, true);
            child.GetWorldCorners(after);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(before[i].X, after[i].X, 3);
                Assert.Equal(before[i].Y, after[i].Y, 3);
            }
            var local = child.anchoredPosition;
            child.SetParent(a, false); // without keeping: the local values stay, so it moves on screen
            Assert.Equal(local, child.anchoredPosition);
            child.GetWorldCorners(after);
            Assert.NotEqual(before[0], after[0]);
        }

        [Fact]
        public void AnOpacityGroupMultipliesTheAlphaBelowIt()
        {
            var (host, root) = Screen();
            using var _ = host;
            var panel = new Node(host.Engine, "panel", root) { sizeDelta = new Vector2(100, 100) };
            panel.AddComponent<CanvasGroup>().alpha = 0.5f;
            var item = new Node(host.Engine, "item", panel) { sizeDelta = new Vector2(50, 50) };
            item.AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);
            var seen = new List<float>();
            host.Engine.Render(new AlphaProbe(seen));
            // 0.5 from the group times 0.5 from the image colour gives 0.25, which is exact in
            // binary. The single entry also shows that the panel, having only a CanvasGroup, draws
            // nothing.
            Assert.Equal(new[] { 0.25f }, seen);
        }

        sealed class AlphaProbe : IRenderer
        {
            /// <summary>
            /// Shared with the test, which reads it after rendering. It is not cleared between
            /// frames, so a second Render with the same list would append to it.
            /// </summary>
            readonly List<float> seen;
            public AlphaProbe(List<float> seen) { this.seen = seen; }
            public void BeginFrame(int width, int height, Color clear) { }
            /// <summary>
            /// Six vertices make one quad of two triangles, so this takes one alpha per quad, from
            /// its first vertex.
            /// </summary>
            public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> v, float grey) { for (int i = 0; i < v.Length; i += 6) seen.Add(v[i].color.a); }
            public void DrawText(string text, Vector2 topLeft, float sizePixels, float rotationDegrees, Color color, bool bold) { }
            public void PushClip(Rect screenRect) { }
            public void PopClip() { }
            public void EndFrame() { }
        }
    }
}
