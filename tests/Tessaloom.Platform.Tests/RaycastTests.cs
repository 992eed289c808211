/*
 * Tests hit testing and pointer events on a small fixed scene run by a headless host. UiFixture
 * builds the scene, HitNames asks the engine's event system what lies under a point, and
 * EventRecorder components write the events they hear into one shared list. Hit tests compare
 * names front to back; event tests compare the whole log, so an extra, missing or reordered event
 * fails them. Points are given as the screen centre (270, 480) plus an offset, to be read against
 * the sizes in the fixture's summary.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.Platform
{
    sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Shared by the recorders of a fixture, so the entries of different nodes keep their order
        /// in time. It has to be set before the first event arrives, as Box does.
        /// </summary>
        public List<string> Events;
        protected internal override bool WantsUpdate => false; // it only hears events
        /// <summary>
        /// An entry reads like "A:down#3": the node that handled the event, the event, and the
        /// pointer's id.
        /// </summary>
        void Add(string what, PointerEventData e) => Events.Add(node.name + ":" + what + "#" + e.pointerId);
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnScroll(PointerEventData e) => Add("scroll", e);
    }

    /// <summary>
    /// Screen 540 x 960, root centred at (270, 480), one unit = one pixel.
    /// A (200 x 200, centred, handles events) holds B (60 x 60 at (60, 60), no handler);
    /// C (100 x 100, centred, handles events) is drawn after A; D is inactive and covers everything;
    /// E (40 x 10 at (150, -200)) is turned 90 degrees and scaled 2, so it covers 20 x 80 pixels.
    /// </summary>
    sealed class UiFixture : System.IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost();
        public readonly List<string> Log = new List<string>();
        public Node Root, A, B, C, D, E;
        public static readonly Vector2 Center = new Vector2(270, 480);

        public UiFixture()
        {
            var e = Host.Engine;
            Root = new Node(e, "root");
            A = Box("A", Root, new Vector2(200, 200), Vector2.Zero, handles: true);
            B = Box("B", A, new Vector2(60, 60), new Vector2(60, 60), handles: false);
            C = Box("C", Root, new Vector2(100, 100), Vector2.Zero, handles: true);
            D = Box("D", Root, new Vector2(2000, 2000), Vector2.Zero, handles: true);
            // D would cover each tested point and has a handler, so if inactive nodes took part in
            // hit testing, nearly every expectation here would fail.
            D.SetActive(false);
            E = Box("E", Root, new Vector2(40, 10), new Vector2(150, -200), handles: true);
            E.localRotationZ = 90;
            E.localScale = new Vector3(2, 2, 1);
            Host.Step();
        }

        /// <summary>
        /// The Image gives the node something to hit. Without a recorder the node is still found by
        /// a raycast but handles no event, which is what B is for. Siblings made later are drawn
        /// later, so the order of calls matters.
        /// </summary>
        Node Box(string name, Node parent, Vector2 size, Vector2 pos, bool handles)
        {
            var n = new Node(Host.Engine, name, parent) { sizeDelta = size, anchoredPosition = pos };
            n.AddComponent<Image>();
            if (handles) n.AddComponent<EventRecorder>().Events = Log;
            return n;
        }

        /// <summary>
        /// Keeps the order RaycastAll returns, which the tests take to be front to back.
        /// </summary>
        public List<string> HitNames(Vector2 p)
        {
            var names = new List<string>();
            foreach (var h in Host.Engine.Events.RaycastAll(p)) names.Add(h.node.name);
            return names;
        }

        public void Dispose() => Host.Dispose();
    }

    public class RaycastTests
    {
        /// <summary>
        /// Offsets from the centre: A reaches 100 each way, C 50, and B runs from 30 to 90 on both
        /// axes. E, turned and scaled, reaches 10 on x and 40 on y from its own centre, so 35 up is
        /// a hit and 15 across is a miss, though 15 would be inside it without the turn.
        /// </summary>
        public static IEnumerable<object[]> Points => new[]
        {
            new object[] { "centre: C is drawn after A", new Vector2(270, 480), new[] { "C", "A" } },
            new object[] { "inside B, outside C", new Vector2(270 + 80, 480 + 80), new[] { "B", "A" } },
            new object[] { "inside A only", new Vector2(270 - 80, 480 + 80), new[] { "A" } },
            new object[] { "outside everything (D is inactive)", new Vector2(20, 20), new string[0] },
            new object[] { "E is long on y after the turn", new Vector2(270 + 150, 480 - 200 + 35), new[] { "E" } },
            new object[] { "E is narrow on x after the turn", new Vector2(270 + 150 + 15, 480 - 200), new string[0] },
        };

        [Theory]
        [MemberData(nameof(Points))]
        public void RaycastListsHitsFrontToBackInLocalSpace(string what, Vector2 point, string[] expected)
        {
            using var f = new UiFixture();
            Assert.True(expected.Length == f.HitNames(point).Count && string.Join(",", expected) == string.Join(",", f.HitNames(point)),
                what + ": got " + string.Join(",", f.HitNames(point)));
        }

        [Fact]
        public void ScaledParentMovesAndGrowsItsChildrensHitAreas()
        {
            using var f = new UiFixture();
            f.A.localScale = new Vector3(2, 2, 1);
            // B's centre was at +60: now +120, and 120 wide
            Assert.Equal(new[] { "B", "A" }, f.HitNames(new Vector2(270 + 170, 480 + 170)));
            // At +55 the point is just past C, which ends at +50, and just short of the scaled B,
            // which now runs from +60 to +180, so A alone is left.
            Assert.Equal(new[] { "A" }, f.HitNames(new Vector2(270 + 55, 480 + 55)));
        }

        [Fact]
        public void GroupsThatDoNotBlockAndHiddenGraphicsAreSkipped()
        {
            using var f = new UiFixture();
            f.C.AddComponent<CanvasGroup>().blocksRaycasts = false;
            // With C's group not blocking, the hit falls through to A behind it. B plays no part,
            // as it starts 30 units from the centre.
            Assert.Equal(new[] { "A" }, f.HitNames(UiFixture.Center));
            f.A.GetComponent<Image>().raycastTarget = false;
            Assert.Empty(f.HitNames(UiFixture.Center));
        }

        [Fact]
        public void AMaskClipsHitsOfItsSubtree()
        {
            using var f = new UiFixture();
            f.A.AddComponent<RectMask>();
            f.B.anchoredPosition = new Vector2(120, 0); // half outside A
            // The moved B runs from +90 to +150 and A ends at +100, so +95 is inside both. At +140
            // the point is on B but outside the masking A, and B must not be hit there.
            Assert.Equal(new[] { "B", "A" }, f.HitNames(new Vector2(270 + 95, 480)));
            Assert.Empty(f.HitNames(new Vector2(270 + 140, 480)));
        }

        [Fact]
        public void AMaskWithABarOverItsTopClipsAtTheBarsBottomWhileTheBarShows()
        {
            using var f = new UiFixture();
            var mask = f.A.AddComponent<RectMask>();
            // a bar over A's top 40 units (A spans y 380..580, B 510..570), with nothing to hit of its own
            var bar = new Node(f.Host.Engine, "bar", f.Root) { sizeDelta = new Vector2(200, 40), anchoredPosition = new Vector2(0, 80) };
            // The mask now ends at the bar's bottom edge, 60 above the centre, instead of at A's
            // top, 100 above it.
            mask.below = bar;
            // Both points are 60 to the right, on B but past C's edge at 50. Their heights, 75 and
            // 40, lie on either side of the bar's bottom edge at 60.
            var inBarOverB = new Vector2(270 + 60, 480 + 75);
            var belowBarOnB = new Vector2(270 + 60, 480 + 40);
            Assert.Empty(f.HitNames(inBarOverB));
            Assert.Equal(new[] { "B", "A" }, f.HitNames(belowBarOnB));
            bar.anchoredPosition = new Vector2(0, 120); // slid up, out of A
            Assert.Equal(new[] { "B", "A" }, f.HitNames(inBarOverB));
            bar.anchoredPosition = new Vector2(0, 80);
            bar.SetActive(false); // hidden: the whole of A again
            Assert.Equal(new[] { "B", "A" }, f.HitNames(inBarOverB));
        }

        /// <summary>
        /// The overlay has no parent, so it is a second tree beside the root, and its child covers
        /// the whole screen. It is created last, yet at -5 it comes behind the root's nodes;
        /// raising the order to 5 on the same canvas is enough to bring it in front.
        /// </summary>
        [Fact]
        public void HigherSortingOrderComesFirstWhateverTheCreationOrder()
        {
            using var f = new UiFixture();
            var overlay = new Node(f.Host.Engine, "overlay");
            overlay.AddComponent<Canvas>().sortingOrder = -5;
            var back = new Node(f.Host.Engine, "back", overlay) { sizeDelta = new Vector2(600, 1000) };
            back.AddComponent<Image>();
            Assert.Equal(new[] { "C", "A", "back" }, f.HitNames(UiFixture.Center));
            overlay.GetComponent<Canvas>().sortingOrder = 5;
            Assert.Equal(new[] { "back", "C", "A" }, f.HitNames(UiFixture.Center));
        }

        /// <summary>
        /// B is in front at this point but has no handler, so its parent A receives the whole
        /// sequence and no entry names B. The exit at the end belongs to a touch, which stops
        /// hovering once it is lifted.
        /// </summary>
        [Fact]
        public void APressBubblesToTheNearestHandlerAndATapClicks()
        {
            using var f = new UiFixture();
            f.Host.Tap(new Vector2(270 + 80, 480 + 80), pointerId: 3); // on B, handled by A
            Assert.Equal(new[] { "A:enter#3", "A:down#3", "A:up#3", "A:click#3", "A:exit#3" }, f.Log);
        }

        [Fact]
        public void DraggingPastTheThresholdBeginsADragAndCancelsTheClick()
        {
            using var f = new UiFixture();
            // The 30 pixels are covered in three steps of 10. The first already passes the
            // threshold and sends begin and drag together, hence three drags; at the release, up
            // comes before end and there is no click.
            f.Host.Drag(UiFixture.Center, UiFixture.Center + new Vector2(30, 0), steps: 3, pointerId: 0);
            Assert.Equal(new[] { "C:enter#0", "C:down#0", "C:begin#0", "C:drag#0", "C:drag#0", "C:drag#0", "C:up#0", "C:end#0", "C:exit#0" }, f.Log);
        }

        [Fact]
        public void SmallMovesBelowTheThresholdStillClick()
        {
            using var f = new UiFixture();
            // The move is 5 pixels long in all (4 across, 3 up), which stays under the threshold,
            // so no drag begins and the click goes through.
            f.Host.Drag(UiFixture.Center, UiFixture.Center + new Vector2(4, 3), steps: 2, pointerId: 0);
            Assert.Equal(new[] { "C:enter#0", "C:down#0", "C:up#0", "C:click#0", "C:exit#0" }, f.Log);
        }

        /// <summary>
        /// Hovering and dragging are tracked apart: A gets the enter once the pointer is over it,
        /// while the last drag, the up and the end still go to C, where the press began.
        /// </summary>
        [Fact]
        public void LeavingAHandlersAreaWhilePressedSendsExitAndTheDragKeepsItsTarget()
        {
            using var f = new UiFixture();
            f.Host.Drag(UiFixture.Center, UiFixture.Center + new Vector2(80, 0), steps: 2, pointerId: EventSystem.MousePointerId);
            // +40: still in C; +80: C left (A below it); the mouse keeps hovering A after the release
            Assert.Equal(new[] { "C:enter#-1", "C:down#-1", "C:begin#-1", "C:drag#-1", "C:exit#-1", "A:enter#-1", "C:drag#-1", "C:up#-1", "C:end#-1" }, f.Log);
        }

        /// <summary>
        /// The second press starts and ends while the first is held. Each pointer keeps its own
        /// target and gets its own click, and the releases are handled in the order they were made,
        /// not the order of the presses.
        /// </summary>
        [Fact]
        public void TwoPointersAreTrackedApart()
        {
            using var f = new UiFixture();
            f.Host.PointerDown(UiFixture.Center, 0);
            f.Host.PointerDown(new Vector2(270 - 80, 480 + 80), 1);
            f.Host.Step();
            f.Host.PointerUp(new Vector2(270 - 80, 480 + 80), 1);
            f.Host.PointerUp(UiFixture.Center, 0);
            f.Host.Step();
            Assert.Equal(new[] { "C:enter#0", "C:down#0", "A:enter#1", "A:down#1", "A:up#1", "A:click#1", "A:exit#1", "C:up#0", "C:click#0", "C:exit#0" }, f.Log);
        }
    }
}
