using System;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// The scroll view of a paged scroll: a drag that starts mostly along the page axis moves the pages (and
    /// only along that axis); one that starts mostly across it is left to the page in view, through the
    /// dragging listeners. Both scroll switches stay as they were set up.
    /// </summary>
    public class PageRect : ScrollRectExtend
    {
        public enum PageState
        {
            Idle = 0,
            ScrollInsideCurrentPage = 1,
            ScrollPages = 2,
        }

        public readonly Listeners<PointerEventData> OnInitializePotentialDragListener = new Listeners<PointerEventData>();
        public readonly Listeners<PointerEventData> OnScrollListener = new Listeners<PointerEventData>();
        public bool isHorizontalPage = true;
        public PageState m_state = PageState.Idle;

        public PageState pageState { get => m_state; set => m_state = value; }
        public bool isScrollInsidePage => m_state == PageState.ScrollInsideCurrentPage;

        public void AddInitializePotentialDragListener(Action<PointerEventData> listener) => OnInitializePotentialDragListener.Add(listener);
        public void AddScrollListener(Action<PointerEventData> listener) => OnScrollListener.Add(listener);

        public override void InitOrientation() { }

        bool RunsAlongPages(System.Numerics.Vector2 d) =>
            isHorizontalPage ? MathF.Abs(d.X) >= MathF.Abs(d.Y) : MathF.Abs(d.X) <= MathF.Abs(d.Y);

        public override void OnBeginDrag(PointerEventData e)
        {
            m_state = RunsAlongPages(e.delta) ? PageState.ScrollPages : PageState.ScrollInsideCurrentPage;
            base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (m_state == PageState.ScrollInsideCurrentPage)
            {
                OnDraggingListener.Invoke(e);
                return;
            }
            var before = CrossAxisStart();
            base.OnDrag(e);
            RestoreCrossAxis(before);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            base.OnEndDrag(e);
            m_state = PageState.Idle;
        }

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            if (m_state != PageState.ScrollInsideCurrentPage) base.OnInitializePotentialDrag(e);
            OnInitializePotentialDragListener.Invoke(e);
        }

        public override void OnScroll(PointerEventData e)
        {
            if (m_state != PageState.ScrollInsideCurrentPage)
            {
                var before = CrossAxisStart();
                base.OnScroll(e);
                RestoreCrossAxis(before);
            }
            OnScrollListener.Invoke(e);
        }

        System.Numerics.Vector2 CrossAxisStart() => content != null ? content.anchoredPosition : default;

        /// <summary>The pages move only along their axis: the cross-axis coordinate goes back to where it was.</summary>
        void RestoreCrossAxis(System.Numerics.Vector2 before)
        {
            if (content == null) return;
            var after = content.anchoredPosition;
            if (isHorizontalPage) after.Y = before.Y;
            else after.X = before.X;
            content.anchoredPosition = after;
        }
    }
}
