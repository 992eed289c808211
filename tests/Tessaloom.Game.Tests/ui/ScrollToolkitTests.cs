/*
 * Checks the scrolling components in a headless engine, with simulated pointer drags or direct
 * calls. Carousel builds a row or column that snaps to cells, Pages builds three pages with a
 * scrolling list inside the first, and EndlessList builds a long list that reuses a small pool of
 * cells. Each helper lays out its nodes, attaches the components and steps the engine before
 * handing over, so a test starts from a running view. The tests then move the content, step until
 * it has come to rest where that matters, and read positions, ids and reported cells.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using KorvelUtils.UI;
using Loom;
using Xunit;
using Tessaloom.Platform.Services;

namespace Tessaloom.Tests.UI
{
    /// <summary>
    /// A snapping row (or column) of cells in a headless engine of 1280 x 1024 pixels, one unit a pixel:
    /// the view at the screen centre, a stretched masked viewport, the content and its cells laid out by the
    /// layout support.
    /// </summary>
    sealed class Carousel : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = 1280, ScreenHeight = 1024 });
        public readonly Node Root, View, Viewport, Content;
        public readonly ScrollRectExtend Scroll;
        public readonly ScrollRectController Controller;
        public readonly ScrollRectEditorSupport Layout;
        public readonly Node Back, Next;
        public readonly List<int> Reached = new List<int>();
        public readonly List<int> Passed = new List<int>();
        public static readonly Vector2 Center = new Vector2(640, 512);

        /// <summary>
        /// viewSize is the length along the scroll direction; the other side of the view is 300.
        /// With build false the cells are not laid out through SetupAll, which suits a test that
        /// needs just the engine and a root.
        /// </summary>
        public Carousel(float viewSize, float cellSize, int cells, bool horizontal = true, bool page = false, bool build = true)
        {
            var e = Host.Engine;
            e.Log.WriteToConsole = false;
            Root = new Node(e, "root");
            View = new Node(e, "view", Root) { sizeDelta = horizontal ? new Vector2(viewSize, 300) : new Vector2(300, viewSize) };
            Viewport = new Node(e, "viewport", View);
            // Anchors at both corners with a zero sizeDelta make the viewport exactly as large as
            // the view, whichever direction is chosen.
            Viewport.SetAnchors(Vector2.Zero, Vector2.One);
            Viewport.sizeDelta = Vector2.Zero;
            Viewport.AddComponent<RectMask>();
            Viewport.AddComponent<Image>().color = Color.Clear;
            Content = new Node(e, "content", Viewport);
            for (int i = 0; i < cells; i++) new Node(e, "cell" + i, Content) { sizeDelta = new Vector2(cellSize, cellSize) };
            Scroll = View.AddComponent<ScrollRectExtend>();
            Scroll.content = Content;
            Scroll.viewport = Viewport;
            Scroll.horizontal = horizontal;
            Scroll.vertical = !horizontal;
            Controller = View.AddComponent<ScrollRectController>();
            Controller.mCellSize = new Vector2(cellSize, cellSize);
            Controller.isPage = page;
            Back = new Node(e, "back", Root);
            Next = new Node(e, "next", Root);
            Controller.mBackArrow = Back;
            Controller.mNextArrow = Next;
            // The listeners are added before the layout and the first step, so both lists may
            // already hold reports from the start. A test that checks a whole list clears it
            // first.
            Controller.AddReachCellListener(Reached.Add);
            Controller.AddReachRoundCellListener(Passed.Add);
            Layout = View.AddComponent<ScrollRectEditorSupport>();
            if (build) Layout.SetupAll(true);
            Host.Step();
        }

        public float X => Content.anchoredPosition.X;
        public float Y => Content.anchoredPosition.Y;

        /// <summary>
        /// Runs the engine for three seconds by default, to let a snap or the movement after a
        /// release finish before positions are read.
        /// </summary>
        public void Settle(double seconds = 3) => Host.StepSeconds(seconds);

        public void Dispose() => Host.Dispose();
    }

    public class ScrollRectControllerTests
    {
        /// <summary>
        /// The margin is the part of the view not covered by whole cells, counting at least one:
        /// 1080 - 4 * 240 = 120, and 200 - 240 = -40. The content is as wide as its cells plus the
        /// margin, but no narrower than the view: 5 * 240 + 120 = 1320. Half the margin comes
        /// before the first cell, so its centre is at 60 + 120 = 180.
        /// </summary>
        [Theory]
        // the usual case (cells narrower than the view), a viewport narrower than a cell, and one cell filling the view
        [InlineData(1080f, 240f, 5, 120f, 1320f, 180f, 4)]
        [InlineData(200f, 240f, 3, -40f, 680f, 100f, 2)]
        [InlineData(240f, 240f, 1, 0f, 240f, 120f, 0)]
        [InlineData(600f, 240f, 0, 120f, 600f, 0f, 1)]
        public void CellsAreLaidOutInARowThatFillsTheView(float view, float cell, int n, float margin, float contentWidth, float firstX, int maxId)
        {
            using var c = new Carousel(view, cell, n);
            Assert.Equal(margin, ScrollRectController.Margin(view, cell));
            Assert.Equal(contentWidth, c.Content.Size.X, 3);
            if (n > 0) Assert.Equal(firstX, c.Layout.GetChild(0).anchoredPosition.X, 3);
            // The values fit a count taken from the content's width. That is why the empty row
            // gives 1: (600 - 120) / 240 is 2 cells, less one.
            Assert.Equal(maxId, c.Controller.MaxId);
            // An index just past the last cell gives null and does not throw.
            Assert.Null(c.Layout.GetChild(n));
        }

        /// <summary>
        /// Four cells of 100 fill the view of 400, so there is no margin. Positions go negative
        /// downwards: the centre of cell 5 is at -(5 * 100 + 50) = -550.
        /// </summary>
        [Fact]
        public void AColumnIsLaidOutDownwardsFromTheTop()
        {
            using var c = new Carousel(400f, 100f, 6, horizontal: false);
            Assert.Equal(600f, c.Content.Size.Y, 3);
            Assert.Equal(-50f, c.Layout.GetChild(0).anchoredPosition.Y, 3);
            Assert.Equal(-550f, c.Layout.GetChild(5).anchoredPosition.Y, 3);
            Assert.Equal(5, c.Controller.MaxId);
        }

        /// <summary>
        /// The drag is given in cells. A later cell is reached by dragging left in a row and up in
        /// a column, so a column's content ends at a positive position and a row's at a negative
        /// one. For -1.7 the content is let go at -408 and comes to rest at -480, cell 2.
        /// </summary>
        [Theory]
        // a slow drag that ends between cells comes to rest on the nearest one, exactly aligned
        [InlineData(true, -1.3f, 1)]
        [InlineData(true, -1.7f, 2)]
        [InlineData(true, -3.4f, 3)]
        [InlineData(false, 1.6f, 2)]
        public void ADragEndsOnTheNearestCell(bool horizontal, float cells, int expected)
        {
            using var c = new Carousel(240f, 240f, 5, horizontal);
            var to = Carousel.Center + (horizontal ? new Vector2(cells * 240f, 0) : new Vector2(0, cells * 240f));
            // Spreading the drag over 300 steps keeps the speed at release low, so that the
            // resting cell follows from the distance and not from a throw.
            c.Host.Drag(Carousel.Center, to, steps: 300);
            c.Settle();
            Assert.Equal(expected, c.Controller.CurrentId);
            Assert.Equal(horizontal ? -expected * 240f : expected * 240f, horizontal ? c.X : c.Y, 3);
            Assert.Equal(expected, c.Reached[^1]);
            Assert.Equal(ScrollRectController.FocusState.IDLE, c.Controller.mState);
            Assert.Equal(Vector2.Zero, c.Scroll.velocity);
        }

        /// <summary>
        /// Requests beyond either end, such as next at cell 4 or to:9, leave the row where it is.
        /// The back arrow is hidden at cell 0 and the next arrow at cell 4, the last one.
        /// </summary>
        [Theory]
        // (start cell, request, cell reached, back arrow shown, next arrow shown)
        [InlineData(0, "next", 1, true, true)]
        [InlineData(3, "next", 4, true, false)]
        [InlineData(4, "next", 4, true, false)]
        [InlineData(1, "back", 0, false, true)]
        [InlineData(0, "back", 0, false, true)]
        [InlineData(0, "to:3", 3, true, true)]
        [InlineData(2, "to:9", 2, true, true)]
        [InlineData(2, "to:-1", 2, true, true)]
        public void BackNextAndAnyCellMoveTheRowAndTheArrowsFollow(int start, string request, int reached, bool back, bool next)
        {
            using var c = new Carousel(240f, 240f, 5);
            c.Controller.ScrollToCell(start);
            c.Settle();
            c.Controller.ScrollToCell(start); // at the cell already: only the arrows are brought up to date
            Assert.Equal(start, c.Controller.CurrentId);
            if (request == "next") c.Controller.ScrollNext();
            else if (request == "back") c.Controller.ScrollBack();
            else c.Controller.ScrollToCell(int.Parse(request.Substring(3)));
            // The prefix "to:" is three characters long, so what follows it, minus sign included,
            // was parsed as the cell id. The wait is the same for all requests, and one that is
            // refused must still leave the row aligned.
            c.Settle();
            Assert.Equal(reached, c.Controller.CurrentId);
            Assert.Equal(-reached * 240f, c.X, 3);
            Assert.Equal(back, c.Back.ActiveSelf);
            Assert.Equal(next, c.Next.ActiveSelf);
        }

        [Fact]
        public void PassingOverCellsTowardsATargetReportsOnlyTheTarget()
        {
            using var c = new Carousel(240f, 240f, 5);
            // Drops whatever was reported during the start, so that the list holds this movement
            // alone.
            c.Passed.Clear();
            c.Controller.ScrollToCell(4);
            c.Settle();
            Assert.Equal(new[] { 4 }, c.Passed);
            // With the target reached, the forced target is back at -1, which lets the drag below
            // report the cells it passes.
            Assert.Equal(-1, c.Controller.mForceTargetId);
            // without a target every cell passed close by is reported
            c.Passed.Clear();
            // The drag covers three cells, from 4 to 1. The report for cell 0 comes from the
            // movement that goes on after the release.
            c.Host.Drag(Carousel.Center, Carousel.Center + new Vector2(3 * 240f, 0), steps: 90);
            c.Settle();
            Assert.Equal(new[] { 3, 2, 1, 0 }, c.Passed);
        }

        /// <summary>
        /// The flick covers 60 of 240 units, a quarter of a cell, so resting on the nearest cell
        /// would lead back to where it began. Moving on by one cell is what page mode adds.
        /// </summary>
        [Theory]
        // in page mode a quick flick that stays inside its cell moves exactly one cell the way it went
        [InlineData(true, -60f, 1)]
        [InlineData(true, 60f, 0)]
        [InlineData(false, 60f, 1)]
        public void APageFlickMovesOneCell(bool horizontal, float distance, int expected)
        {
            using var c = new Carousel(240f, 240f, 5, horizontal, page: true);
            // A flick to the right goes to an earlier cell, and there is none before cell 0. The
            // row is therefore brought to cell 1 first, so that a move can be seen.
            if (distance > 0 && horizontal)
            {
                c.Controller.ScrollToCell(1);
                c.Settle();
                expected = 0;
            }
            var to = Carousel.Center + (horizontal ? new Vector2(distance, 0) : new Vector2(0, distance));
            c.Host.Drag(Carousel.Center, to, steps: 3);
            c.Settle();
            Assert.Equal(expected, c.Controller.CurrentId);
            Assert.Equal(horizontal ? -expected * 240f : expected * 240f, horizontal ? c.X : c.Y, 3);
        }

        [Fact]
        public void AViewSetToScrollBothWaysBecomesHorizontalWhenItStarts()
        {
            // The layout is not needed, as the test makes its own scroll views under the root. The
            // second view is set to vertical alone and must stay so, which shows that the
            // correction applies to the case with both directions set.
            using var c = new Carousel(240f, 240f, 3, build: false);
            var e = c.Host.Engine;
            var n = new Node(e, "both", c.Root);
            var s = n.AddComponent<ScrollRectExtend>();
            s.horizontal = true;
            s.vertical = true;
            var v = new Node(e, "vertical", c.Root).AddComponent<ScrollRectExtend>();
            v.horizontal = false;
            v.vertical = true;
            c.Host.Step(2);
            Assert.True(s.horizontal);
            Assert.False(s.vertical);
            Assert.False(v.horizontal);
            Assert.True(v.vertical);
        }
    }

    /// <summary>
    /// Horizontal (or vertical) pages of 400 x 400, three of them; page 0 holds a vertical list (or, for
    /// vertical pages, a horizontal one) of 400 x 1200 inside a masked viewport of its own.
    /// </summary>
    sealed class Pages : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = 1280, ScreenHeight = 1024 });
        public readonly PageRect Page;
        public readonly PageRectController Controller;
        public readonly ScrollRectController Snap;
        public readonly ScrollRect Inner;
        public readonly Node Content, InnerContent;
        public static readonly Vector2 Center = new Vector2(640, 512);

        /// <summary>
        /// With horizontalPages the pages run sideways and the inner list runs down; without it the
        /// two axes are swapped. withPageInfo decides whether the controller is told about the list
        /// inside page 0.
        /// </summary>
        public Pages(bool horizontalPages = true, bool withPageInfo = true)
        {
            var e = Host.Engine;
            e.Log.WriteToConsole = false;
            var root = new Node(e, "root");
            var view = new Node(e, "pages", root) { sizeDelta = new Vector2(400, 400) };
            var viewport = new Node(e, "viewport", view);
            viewport.SetAnchors(Vector2.Zero, Vector2.One);
            viewport.sizeDelta = Vector2.Zero;
            viewport.AddComponent<RectMask>();
            viewport.AddComponent<Image>().color = Color.Clear;
            Content = new Node(e, "content", viewport);
            var pages = new List<Node>();
            for (int i = 0; i < 3; i++) pages.Add(new Node(e, "page" + i, Content));
            Page = view.AddComponent<PageRect>();
            Page.content = Content;
            Page.viewport = viewport;
            Page.horizontal = horizontalPages;
            Page.vertical = !horizontalPages;
            Snap = view.AddComponent<ScrollRectController>();
            Snap.isPage = true;
            view.AddComponent<ScrollRectEditorSupport>();
            // The direction is set before the component is attached, so that it is already right
            // for whatever the component does on being attached.
            Controller = new PageRectController { isHorizontalPage = horizontalPages };
            view.AddComponent(Controller);
            // The pages get their size and places here, before the inner list is fitted into page
            // 0.
            Controller.SetupSize(new Vector2(400, 400), true);

            // the list inside page 0 scrolls across the page axis
            var listView = new Node(e, "list", pages[0]);
            listView.SetAnchors(Vector2.Zero, Vector2.One);
            listView.sizeDelta = Vector2.Zero;
            var listViewport = new Node(e, "listViewport", listView);
            listViewport.SetAnchors(Vector2.Zero, Vector2.One);
            listViewport.sizeDelta = Vector2.Zero;
            listViewport.pivot = new Vector2(0, 1);
            listViewport.AddComponent<RectMask>();
            InnerContent = new Node(e, "listContent", listViewport) { sizeDelta = horizontalPages ? new Vector2(400, 1200) : new Vector2(1200, 400) };
            // Anchor and pivot share the top left corner, so the unscrolled list sits at position
            // zero. Scrolling down makes Y positive, and scrolling to the right makes X negative.
            InnerContent.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            InnerContent.pivot = new Vector2(0, 1);
            Inner = listView.AddComponent<ScrollRect>();
            Inner.content = InnerContent;
            Inner.viewport = listViewport;
            Inner.horizontal = !horizontalPages;
            Inner.vertical = horizontalPages;
            // This entry ties the list to page 0. Without it the controller has no list to pass a
            // drag on to.
            if (withPageInfo)
                Controller.listPage.Add(new PageRectController.PageInfo { pageId = 0, listScrollRect = new List<ScrollRect> { Inner } });
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    public class PagedScrollTests
    {
        /// <summary>
        /// The movement is 150 on both axes, so this pins down the tie: equal parts go to the pages
        /// and not to the list.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ADiagonalDragAtFortyFiveDegreesMovesThePages(bool horizontalPages)
        {
            using var p = new Pages(horizontalPages);
            // a drag that starts outside the inner list reaches the pages directly; here the pages take the
            // whole drag because it runs along them as much as across
            var d = horizontalPages ? new Vector2(-150, 150) : new Vector2(150, 150);
            p.Host.PointerDown(Pages.Center); p.Host.Step();
            // The event is handed to the page directly, so the decision is tested apart from how
            // the engine finds the target of a drag.
            p.Page.OnBeginDrag(new PointerEventData { delta = d, position = Pages.Center + d, pressPosition = Pages.Center });
            Assert.Equal(PageRect.PageState.ScrollPages, p.Page.pageState);
            p.Host.PointerUp(Pages.Center); p.Host.Step();
        }

        /// <summary>
        /// The drag covers 170 of 400 units, less than half a page, in six steps, so the page turns
        /// because page mode takes it as a flick. The list and the cross axis must not have moved
        /// at all.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ADragAlongThePagesTurnsAPageAndTheListStays(bool horizontalPages)
        {
            using var p = new Pages(horizontalPages);
            var to = Pages.Center + (horizontalPages ? new Vector2(-170, 0) : new Vector2(0, 170));
            p.Host.Drag(Pages.Center, to, steps: 6);
            p.Host.StepSeconds(3);
            Assert.Equal(1, p.Snap.CurrentId);
            Assert.Equal(Vector2.Zero, p.InnerContent.anchoredPosition);
            var cross = horizontalPages ? p.Content.anchoredPosition.Y : p.Content.anchoredPosition.X;
            Assert.Equal(0f, cross, 3);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void ADragAcrossThePagesScrollsTheListInThePageInView(bool horizontalPages)
        {
            using var p = new Pages(horizontalPages);
            var start = p.Content.anchoredPosition;
            var to = Pages.Center + (horizontalPages ? new Vector2(0, 200) : new Vector2(-200, 0));
            p.Host.Drag(Pages.Center, to, steps: 10);
            // The sign is turned for a horizontal list, whose content moves left, so that a
            // positive number means forward in both cases.
            var inner = horizontalPages ? p.InnerContent.anchoredPosition.Y : -p.InnerContent.anchoredPosition.X;
            // The list is 1200 long in a view of 400 and can move 800, so the 200 pixel drag does
            // not reach its end. The check asks for more than 150 and not for the exact distance.
            Assert.True(inner > 150, "the list scrolled, got " + p.InnerContent.anchoredPosition);
            Assert.Equal(start, p.Content.anchoredPosition);
            Assert.Equal(PageRect.PageState.Idle, p.Page.pageState);
        }

        /// <summary>
        /// Pages and lists are handed the same event object. The part along the pages is set to
        /// zero for the list and put back afterwards, so that whoever reads the event next sees the
        /// full movement.
        /// </summary>
        [Fact]
        public void TheForwardedEventKeepsOnlyItsCrossAxisMovementAndGetsItsDeltaBack()
        {
            using var p = new Pages(true);
            var seen = new List<Vector2>();
            var spy = new Node(p.Host.Engine, "spy", p.Inner.node).AddComponent<DeltaSpy>();
            p.Controller.listPage[0].listScrollRect.Add(spy);
            // The list must be set before an event arrives, since the spy adds to it without a
            // null check.
            spy.Seen = seen;
            // The state is set by hand in place of a real drag; in this state a drag event is
            // passed on to the lists of the page in view.
            p.Page.pageState = PageRect.PageState.ScrollInsideCurrentPage;
            var e = new PointerEventData { delta = new Vector2(7, 30), position = Pages.Center };
            p.Page.OnDraggingListener.Invoke(e);
            Assert.Equal(new Vector2(0, 30), seen[0]);
            Assert.Equal(new Vector2(7, 30), e.delta);
        }

        /// <summary>
        /// Notes the delta as it is at the moment of the call; Vector2 is a value type, so the
        /// later restoring does not change what was noted. The base method is not called, so the
        /// spy does not scroll.
        /// </summary>
        sealed class DeltaSpy : ScrollRect
        {
            public List<Vector2> Seen;
            public override void OnDrag(PointerEventData e) => Seen.Add(e.delta);
        }

        [Fact]
        public void APageWithoutAnEntryBehavesAsAPageWithoutLists()
        {
            using var p = new Pages(true, withPageInfo: false);
            Assert.Empty(p.Controller.PageInView());
            p.Page.pageState = PageRect.PageState.Idle;
            // This movement runs straight across the pages, which would go to the list if page 0
            // had an entry. Without one the pages take the drag, and its end returns the state to
            // Idle.
            var e = new PointerEventData { delta = new Vector2(0, 40), position = Pages.Center, pressPosition = Pages.Center };
            p.Page.OnBeginDrag(e);
            Assert.Equal(PageRect.PageState.ScrollPages, p.Page.pageState);
            p.Page.OnEndDrag(e);
            Assert.Equal(PageRect.PageState.Idle, p.Page.pageState);
        }
    }

    /// <summary>An endless list of rows 100 high in a 400 high viewport; the cells count how often they were filled.</summary>
    sealed class EndlessList : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = 1280, ScreenHeight = 1024 });
        public readonly EndLessScroller Scroller;
        public readonly ScrollRect Scroll;
        public readonly Node Content;
        public readonly List<int> Filled = new List<int>();
        public readonly Template<EndLessScrollCell> Template;

        public EndlessList(int rows, float viewHeight = 400f)
        {
            var e = Host.Engine;
            e.Log.WriteToConsole = false;
            var root = new Node(e, "root");
            var view = new Node(e, "view", root) { sizeDelta = new Vector2(300, viewHeight) };
            var viewport = new Node(e, "viewport", view);
            viewport.SetAnchors(Vector2.Zero, Vector2.One);
            viewport.sizeDelta = Vector2.Zero;
            viewport.pivot = new Vector2(0, 1);
            viewport.AddComponent<RectMask>();
            viewport.AddComponent<Image>().color = Color.Clear;
            Content = new Node(e, "content", viewport) { sizeDelta = new Vector2(300, 0) };
            // The content is as wide as the viewport and hangs from its top edge, with its height
            // starting at zero. With the pivot at the top, a positive Y position is the distance
            // scrolled down.
            Content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            Content.pivot = new Vector2(0.5f, 1);
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Scroll.viewport = viewport;
            Scroll.horizontal = false;
            // The factory runs when the scroller needs a further cell, and Made tells how many
            // there have been. Tests use it to show that cells are used again.
            Template = new Template<EndLessScrollCell>(parent =>
            {
                var n = new Node(parent.Engine, "row", parent) { sizeDelta = new Vector2(300, 100) };
                n.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
                return n.AddComponent<EndLessScrollCell>();
            });
            Scroller = view.AddComponent<EndLessScroller>();
            Scroller.cellRoot = Content;
            Scroller.contentRoot = Content;
            Scroller.cellTemplate = Template;
            Scroller.scrollRect = Scroll;
            Scroller.cellHeight = 100;
            // The listener is added before the row count is set and before the first step, so
            // Filled also holds the very first filling.
            Scroller.AddUpdateCellListener(cell => Filled.Add(cell.visibleIndex));
            Scroller.nCell = rows;
            Host.Step(2);
        }

        /// <summary>
        /// Inactive cells in the pool show no row and are skipped. The result is sorted so that a
        /// test does not depend on which cell of the pool holds which row.
        /// </summary>
        public List<int> ShownRows()
        {
            var rows = new List<int>();
            foreach (var c in Scroller.poolCell) if (c.node.ActiveSelf) rows.Add(c.visibleIndex);
            rows.Sort();
            return rows;
        }

        public void Dispose() => Host.Dispose();
    }

    public class EndLessScrollerTests
    {
        [Fact]
        public void NoRowsMeansNoCells()
        {
            using var l = new EndlessList(0);
            Assert.Empty(l.Scroller.poolCell);
            Assert.Empty(l.Filled);
            Assert.Equal(0f, l.Content.Size.Y);
        }

        /// <summary>
        /// Three rows take 300 of the 600 units, so all are in view at once. Turning the wheel
        /// afterwards must not cause a fourth cell to be made.
        /// </summary>
        [Fact]
        public void AViewportTallerThanAllRowsFillsEveryRowOnce()
        {
            using var l = new EndlessList(3, viewHeight: 600f);
            Assert.Equal(new[] { 0, 1, 2 }, l.ShownRows());
            Assert.Equal(3, l.Filled.Count);
            l.Host.Scroll(new Vector2(640, 512), new Vector2(0, -3));
            l.Host.Step(30);
            Assert.Equal(3, l.Template.Made);
        }

        /// <summary>
        /// A quarter of a row is 25 units, so the range is offset - 25 to offset + 425. At 130 that
        /// is 105 to 555, rows 1 to 5; at 5000 it is 4975 to 5425, which touches six rows, 49 to
        /// 54. At 99600, the end of the list, the range goes past the last row and stops at 999.
        /// </summary>
        [Theory]
        // (content offset, rows that have cells): a quarter of a row is kept beyond each edge
        [InlineData(0f, new[] { 0, 1, 2, 3, 4 })]
        [InlineData(130f, new[] { 1, 2, 3, 4, 5 })]
        [InlineData(5000f, new[] { 49, 50, 51, 52, 53, 54 })]
        [InlineData(99600f, new[] { 995, 996, 997, 998, 999 })]
        public void OnlyTheRowsInAndNearTheViewportHaveCells(float offset, int[] rows)
        {
            using var l = new EndlessList(1000);
            l.Content.anchoredPosition = new Vector2(0, offset);
            l.Host.Step();
            Assert.Equal(rows, l.ShownRows());
            // A row's place follows from its index alone: row 49 has its centre at -(49 + 0.5) *
            // 100 = -4950, whichever cell shows it.
            foreach (var c in l.Scroller.poolCell)
                if (c.node.ActiveSelf) Assert.Equal(-(c.visibleIndex + 0.5f) * 100f, c.node.anchoredPosition.Y);
        }

        [Fact]
        public void AThousandRowsScrollByOnAFixedNumberOfCells()
        {
            using var l = new EndlessList(1000);
            int seen = 0;
            // The last offset possible is 1000 * 100 - 400 = 99600. Steps of 37 are shorter than a
            // row, so no row can be jumped over between two frames.
            for (float y = 0; y <= 99600f; y += 37f)
            {
                l.Content.anchoredPosition = new Vector2(0, y);
                l.Host.Step();
                seen = Math.Max(seen, l.Template.Made);
            }
            Assert.Equal(1000 * 100f, l.Content.Size.Y);
            // The range of 450 units touches at most six rows of 100, so six cells are enough for
            // the whole list.
            Assert.Equal(6, seen);
            Assert.Equal(6, l.Scroller.poolCell.Count);
            // every row was filled as it came in
            var filled = new HashSet<int>(l.Filled);
            Assert.Equal(1000, filled.Count);
        }

        [Fact]
        public void AResetFillsTheRowsInViewAgain()
        {
            using var l = new EndlessList(50);
            l.Filled.Clear();
            l.Host.Step(3);
            // Frames without movement must not fill rows again; otherwise the check after the
            // reset would prove nothing.
            Assert.Empty(l.Filled);
            l.Scroller.ResetScroll();
            l.Host.Step();
            // The reset takes effect by the next step and fills the five rows in view once each,
            // from the top down.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, l.Filled);
        }
    }
}
