/*
 * Drives a ScrollRect with simulated drags, releases and wheel turns and checks where its content
 * ends up. ScrollFixture builds the node tree and runs one frame before a test acts. The tests
 * move the pointer from the view's centre, step the host so that coasting and spring-back can run,
 * and read the content's position through Pos. ParentEvents, filled by a recorder on the parent
 * node, shows which drags the view passed upwards.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    /// <summary>
    /// Screen 540 x 960, one unit = one pixel, the root centred at (270, 480). A scroll view of 300 x 400 at
    /// the centre: a stretched, masked viewport and a content of 300 x 1000 pinned to the viewport's top left
    /// (so it starts at rest with its top at the top of the view). A recorder above the view hears what is
    /// handed to the parent.
    /// </summary>
    sealed class ScrollFixture : System.IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost();
        public readonly Node Parent, View, Viewport, Content;
        public readonly ScrollRect Scroll;
        public readonly List<string> ParentEvents = new List<string>();
        public static readonly Vector2 Center = new Vector2(270, 480);

        public ScrollFixture(bool horizontal = false, bool vertical = true, ScrollMovementType movement = ScrollMovementType.Elastic)
        {
            var e = Host.Engine;
            var root = new Node(e, "root");
            Parent = new Node(e, "parent", root) { sizeDelta = new Vector2(540, 960) };
            // The recorder writes into the fixture's own list, so tests can read or filter
            // ParentEvents without looking up the component.
            Parent.AddComponent<EventRecorder>().Events = ParentEvents;
            View = new Node(e, "view", Parent) { sizeDelta = new Vector2(300, 400) };
            Viewport = new Node(e, "viewport", View);
            Viewport.SetAnchors(Vector2.Zero, Vector2.One);
            Viewport.sizeDelta = Vector2.Zero;
            Viewport.pivot = new Vector2(0, 1);
            Viewport.AddComponent<RectMask>();
            // Neither the view nor the content has a picture of its own, so this transparent one
            // gives the pointer something to hit inside the viewport.
            Viewport.AddComponent<Image>().color = Color.Clear;
            // The content is longer than the 300 x 400 viewport along the scrolling axis: 1000 -
            // 400 = 600 units of travel for a vertical view, 1000 - 300 = 700 for a horizontal
            // one. With both axes on it stays 300 wide, which leaves no sideways travel unless the
            // test widens it.
            Content = new Node(e, "content", Viewport) { sizeDelta = horizontal && !vertical ? new Vector2(1000, 400) : new Vector2(300, 1000) };
            Content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            Content.pivot = new Vector2(0, 1);
            Scroll = View.AddComponent<ScrollRect>();
            Scroll.viewport = Viewport;
            Scroll.content = Content;
            Scroll.horizontal = horizontal;
            Scroll.vertical = vertical;
            Scroll.movementType = movement;
            Host.Step();
        }

        /// <summary>
        /// Y points up and the content hangs from its top left corner, so scrolling towards the end
        /// of a vertical list raises Y from 0 to 600, and scrolling to the right takes X below 0.
        /// </summary>
        public Vector2 Pos => Content.anchoredPosition;

        public void Dispose() => Host.Dispose();
    }

    public class ScrollRectTests
    {
        [Theory]
        // a drag moves the content with the pointer on the axes that scroll
        [InlineData(false, true, 0f, 100f, 0f, 100f)]
        [InlineData(false, true, 40f, 100f, 0f, 100f)]
        [InlineData(true, false, -100f, 0f, -100f, 0f)]
        [InlineData(true, true, -60f, 80f, -60f, 80f)]
        public void ADragMovesTheContentWithThePointerAlongItsAxes(bool horizontal, bool vertical, float dx, float dy, float ex, float ey)
        {
            using var f = new ScrollFixture(horizontal, vertical);
            // The fixture's content is exactly as wide as the viewport in this case. At 1000 wide
            // it has room to follow the 60 pixels to the left without meeting the edge.
            if (horizontal && vertical) f.Content.sizeDelta = new Vector2(1000, 1000);
            // The pointer stays down while the position is compared, because a release would start
            // the coasting and the exact match would no longer hold.
            f.Host.Drag(ScrollFixture.Center, ScrollFixture.Center + new Vector2(dx, dy), steps: 10, release: false);
            Assert.Equal(new Vector2(ex, ey), f.Pos);
            f.Host.PointerUp(ScrollFixture.Center + new Vector2(dx, dy));
        }

        [Fact]
        public void LetGoItCoastsOnAndSlowsDownToAStop()
        {
            using var f = new ScrollFixture();
            // 200 pixels in 4 steps is 50 a step, fast enough to leave a clear velocity and still
            // well inside the 600 units of travel.
            f.Host.Drag(ScrollFixture.Center, ScrollFixture.Center + new Vector2(0, 200), steps: 4);
            float atRelease = f.Pos.Y;
            Assert.True(f.Scroll.velocity.Y > 100, "a quick drag leaves a velocity, got " + f.Scroll.velocity);
            f.Host.Step(10);
            float later = f.Pos.Y;
            Assert.True(later > atRelease + 10, "it coasts on");
            float v1 = f.Scroll.velocity.Y;
            f.Host.Step(10);
            Assert.True(f.Scroll.velocity.Y < v1, "and slows down");
            f.Host.StepSeconds(6);
            // The velocity has to reach exactly zero and not merely become small, otherwise the
            // view would count as moving for ever.
            Assert.Equal(Vector2.Zero, f.Scroll.velocity);
            Assert.False(f.Scroll.IsMoving);
            // 600 is the 1000 high content less the 400 high viewport, its position at the end of
            // the list; the extra hundredth allows for float rounding.
            Assert.InRange(f.Pos.Y, 0f, 600.01f);
        }

        [Theory]
        [InlineData(ScrollMovementType.Elastic)]
        [InlineData(ScrollMovementType.Clamped)]
        [InlineData(ScrollMovementType.Unrestricted)]
        public void PastTheEdgeTheContentResistsAndSpringsBackOrStops(ScrollMovementType movement)
        {
            using var f = new ScrollFixture(movement: movement);
            // pulling the top of the list downwards, past its start
            f.Host.Drag(ScrollFixture.Center, ScrollFixture.Center + new Vector2(0, -150), steps: 10, release: false);
            float pulled = f.Pos.Y;
            switch (movement)
            {
                case ScrollMovementType.Elastic: Assert.InRange(pulled, -139f, -1f); break; // less than the pointer went
                case ScrollMovementType.Clamped: Assert.Equal(0f, pulled, 3); break;
                case ScrollMovementType.Unrestricted: Assert.Equal(-150f, pulled, 3); break;
            }
            f.Host.PointerUp(ScrollFixture.Center + new Vector2(0, -150));
            f.Host.StepSeconds(2);
            // Two seconds are enough for the elastic view to return to its start, and the clamped
            // one never left it. The unrestricted view has no edge to return to, so it stays far
            // below zero.
            if (movement == ScrollMovementType.Unrestricted) Assert.True(f.Pos.Y < -100);
            else Assert.Equal(0f, f.Pos.Y, 2);
        }

        /// <summary>
        /// A notch is worth 60 units. A view that scrolls sideways answers the ordinary wheel as
        /// well as a sideways one: (0, -1) and (1, 0) both move its content by -60.
        /// </summary>
        [Theory]
        // one notch towards the player shows what comes next, one away what came before
        [InlineData(false, true, 0f, -1f, 0f, 60f)]
        [InlineData(false, true, 0f, -2f, 0f, 120f)]
        [InlineData(true, false, 0f, -1f, -60f, 0f)]
        [InlineData(true, false, 1f, 0f, -60f, 0f)]
        public void TheWheelMovesTheContentANotchAtATime(bool horizontal, bool vertical, float wx, float wy, float ex, float ey)
        {
            using var f = new ScrollFixture(horizontal, vertical);
            if (horizontal) f.Content.anchoredPosition = new Vector2(-200, 0); // room to go both ways
            else f.Content.anchoredPosition = new Vector2(0, 200);
            f.Host.Step();
            var before = f.Pos;
            f.Host.Scroll(ScrollFixture.Center, new Vector2(wx, wy));
            f.Host.Step();
            Assert.Equal(before + new Vector2(ex, ey), f.Pos);
        }

        /// <summary>
        /// The value is 1 - y / 600: at y = 300 half of the travel is used up, which gives 0.5, and
        /// at the end of the list it is 0.
        /// </summary>
        [Theory]
        [InlineData(0f, 1f)]
        [InlineData(300f, 0.5f)]
        [InlineData(600f, 0f)]
        public void TheNormalisedPositionRunsFromTheTopToTheBottom(float y, float normalised)
        {
            using var f = new ScrollFixture();
            f.Content.anchoredPosition = new Vector2(0, y);
            Assert.Equal(normalised, f.Scroll.verticalNormalizedPosition, 3);
            // Going back to the top first means that the setter itself has to bring the content to
            // y; the position left by the first half of the test would otherwise satisfy the last
            // check.
            f.Content.anchoredPosition = Vector2.Zero;
            f.Scroll.verticalNormalizedPosition = normalised;
            Assert.Equal(y, f.Pos.Y, 2);
        }

        [Fact]
        public void ValueChangesAreToldOnceTheContentMoved()
        {
            using var f = new ScrollFixture();
            var heard = new List<Vector2>();
            f.Scroll.onValueChanged.Add(heard.Add);
            // Frames without movement must stay silent, and that includes the starting position,
            // which is not reported as a change.
            f.Host.Step(3);
            Assert.Empty(heard);
            f.Scroll.verticalNormalizedPosition = 0.5f;
            f.Host.Step();
            Assert.Single(heard);
            Assert.Equal(0.5f, heard[0].Y, 3);
        }

        [Theory]
        // a vertical list hands a sideways drag to the handler above it, and keeps a drag along its axis
        [InlineData(120f, 10f, true)]
        [InlineData(10f, 120f, false)]
        public void AOneAxisViewHandsADragAcrossItsAxisToItsParent(float dx, float dy, bool handed)
        {
            using var f = new ScrollFixture();
            f.Host.Drag(ScrollFixture.Center, ScrollFixture.Center + new Vector2(dx, dy), steps: 6);
            // The recorder may also hold events that are no part of a drag. Dropping them makes
            // the first and last entries meaningful as the begin and the end.
            f.ParentEvents.RemoveAll(x => !(x.Contains(":begin") || x.Contains(":drag") || x.Contains(":end")));
            if (handed)
            {
                // The pointer also rose 10 pixels, yet the list must not follow: the whole drag
                // belongs to one handler, chosen by its main direction.
                Assert.Equal(0f, f.Pos.Y);
                Assert.Equal("parent:begin#-1", f.ParentEvents[0]);
                Assert.Contains("parent:drag#-1", f.ParentEvents);
                Assert.Equal("parent:end#-1", f.ParentEvents[^1]);
            }
            else
            {
                Assert.True(f.Pos.Y > 50);
                Assert.Empty(f.ParentEvents);
            }
        }

        [Fact]
        public void TheMaskClipsHitsToTheViewport()
        {
            using var f = new ScrollFixture();
            var item = new Node(f.Host.Engine, "item", f.Content) { sizeDelta = new Vector2(300, 100) };
            item.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            item.pivot = new Vector2(0, 1);
            // The item covers 450 to 550 below the content's top. Its centre is at screen height
            // 680 - 500 = 180, still on the screen, so it is the mask and not the window's edge
            // that must keep it from being hit.
            item.anchoredPosition = new Vector2(0, -450); // below the 400 high viewport
            item.AddComponent<Image>();
            f.Host.Step();
            var hits = f.Host.Engine.Events.RaycastAll(item.LocalToScreen(item.rect.center));
            Assert.DoesNotContain(hits, h => h.node == item);
            // Raised by 200, the item lies 250 to 350 below the viewport's top, wholly inside the
            // mask.
            f.Content.anchoredPosition = new Vector2(0, 200);
            f.Host.Step();
            // The point is worked out again because the item moved with its content; the earlier
            // point would test a different place.
            hits = f.Host.Engine.Events.RaycastAll(item.LocalToScreen(item.rect.center));
            Assert.Contains(hits, h => h.node == item);
        }
    }
}
