/*
 * Routes drags on a paged scroll to the lists inside the current page. Awake finds the sibling
 * components and gives the page view its axis, then Start subscribes to that view's events.
 * PageRect sets its drag state before raising the begin event, and Forward relays events only
 * while that state is ScrollInsideCurrentPage. The receiving lists come from listPage, matched
 * against the scroll controller's current cell. SetupSize is a separate path that resizes the
 * pages and lays them out again.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// The dispatcher of a paged scroll: while a drag runs across the page axis, it hands the drag's events,
    /// with only their cross-axis movement, to the scroll views inside the page in view.
    /// </summary>
    public class PageRectController : Component
    {
        public class PageInfo
        {
            /// <summary>
            /// Compared with the scroll controller's CurrentId, so ids count cells from 0.
            /// </summary>
            public int pageId;
            public List<ScrollRect> listScrollRect = new List<ScrollRect>();
        }

        public PageRect m_Page;
        public ScrollRectController m_ScrollController;
        public ScrollRectEditorSupport m_EditorSupport;
        public bool isHorizontalPage = true;
        public List<PageInfo> listPage = new List<PageInfo>();

        readonly List<ScrollRect> None = new List<ScrollRect>();

        protected override bool WantsUpdate => false;

        protected override void Awake()
        {
            m_Page ??= GetComponent<PageRect>();
            m_ScrollController ??= GetComponent<ScrollRectController>();
            m_EditorSupport ??= GetComponent<ScrollRectEditorSupport>();
            if (m_Page != null)
            {
                // PageRect classifies a drag by its own copy of this flag while Forward masks by
                // this one; if they differed, Forward would zero the axis the drag runs along.
                m_Page.isHorizontalPage = isHorizontalPage;
                // the pages hand cross-axis drags to their lists themselves
                m_Page.forwardCrossAxisDrags = false;
            }
        }

        protected override void Start()
        {
            if (m_Page == null) return;
            m_Page.AddBeginDragListener(OnBeginDrag);
            m_Page.AddDraggingListener(OnDragging);
            m_Page.AddEndDragListener(OnEndDrag);
            m_Page.AddInitializePotentialDragListener(OnInitializePotentialDrag);
            m_Page.AddScrollListener(OnScroll);
        }

        /// <summary>The scroll views inside the page in view; none when no entry describes it.</summary>
        public List<ScrollRect> PageInView()
        {
            // Without a controller the id is 0. The first matching entry wins, and its own list is
            // returned, not a copy.
            int id = m_ScrollController != null ? m_ScrollController.CurrentId : 0;
            for (int i = 0; i < listPage.Count; i++)
                if (listPage[i].pageId == id) return listPage[i].listScrollRect;
            return None;
        }

        /// <summary>
        /// Masks the shared event's delta for the calls, then restores it even if one throws. With
        /// horizontal pages a delta of (3, -12) reaches the lists as (0, -12).
        /// </summary>
        void Forward(PointerEventData e, Action<ScrollRect, PointerEventData> call)
        {
            if (m_Page == null || !m_Page.isScrollInsidePage) return;
            var saved = e.delta;
            e.delta = isHorizontalPage ? new Vector2(0, saved.Y) : new Vector2(saved.X, 0);
            try
            {
                var inner = PageInView();
                for (int i = 0; i < inner.Count; i++)
                    if (inner[i] != null && inner[i].isActiveAndEnabled) call(inner[i], e);
            }
            finally { e.delta = saved; }
        }

        void OnBeginDrag(PointerEventData e)
        {
            if (m_Page == null || !m_Page.isScrollInsidePage) return;
            Forward(e, static (s, ev) => s.OnBeginDrag(ev));
            // With no list to scroll, switching state during the begin event makes PageRect's
            // following OnDrag calls move the pages.
            if (PageInView().Count == 0) m_Page.pageState = PageRect.PageState.ScrollPages;
        }

        void OnDragging(PointerEventData e) => Forward(e, static (s, ev) => s.OnDrag(ev));
        /// <summary>
        /// PageRect returns to Idle only after its end listeners have run, so Forward still lets
        /// this event through.
        /// </summary>
        void OnEndDrag(PointerEventData e) => Forward(e, static (s, ev) => s.OnEndDrag(ev));
        void OnInitializePotentialDrag(PointerEventData e) => Forward(e, static (s, ev) => s.OnInitializePotentialDrag(ev));
        void OnScroll(PointerEventData e) => Forward(e, static (s, ev) => s.OnScroll(ev));

        public void SetupSize(Vector2 viewSize, bool resetContentPos)
        {
            node.sizeDelta = viewSize;
            // The cell size is stored first because Reposition reads it back through the
            // controller.
            m_ScrollController?.SetupCellSize(viewSize);
            if (m_EditorSupport == null) return;
            m_EditorSupport.SetupFitchChildSize(viewSize);
            m_EditorSupport.LoadChildPointer();
            m_EditorSupport.SetupAnchorPivot();
            m_EditorSupport.Reposition(resetContentPos);
        }
    }
}
