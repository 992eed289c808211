/*
 * Adds drag listeners and a single-axis rule to the base scroll view. ScrollRectController and
 * PageRectController subscribe here to follow a drag, and PageRect overrides the handlers to split
 * drags between pages and their contents. Begin and end listeners run after the base handling, so
 * they see the view's updated state, such as the velocity ScrollRectController reads when a drag
 * ends.
 */
using System;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>A scroll view that keeps to one axis and tells listeners when a drag begins and ends.</summary>
    public class ScrollRectExtend : ScrollRect
    {
        public readonly Listeners<PointerEventData> OnBeginDragListener = new Listeners<PointerEventData>();
        /// <summary>
        /// Nothing in this class raises it; PageRect does, in place of moving its content, for a
        /// drag that runs across the pages.
        /// </summary>
        public readonly Listeners<PointerEventData> OnDraggingListener = new Listeners<PointerEventData>();
        public readonly Listeners<PointerEventData> OnEndDragListener = new Listeners<PointerEventData>();

        protected override void Start() => InitOrientation();

        /// <summary>Horizontal unless the view was set to scroll vertically only.</summary>
        public virtual void InitOrientation()
        {
            // Both switches on, or both off, resolve to horizontal; vertical alone is left
            // untouched. PageRect overrides this with an empty body to keep both switches.
            if (horizontal || !vertical)
            {
                horizontal = true;
                vertical = false;
            }
        }

        public virtual void AddBeginDragListener(Action<PointerEventData> listener) => OnBeginDragListener.Add(listener);
        public virtual void RemoveBeginDragListener(Action<PointerEventData> listener) => OnBeginDragListener.Remove(listener);
        public virtual void AddDraggingListener(Action<PointerEventData> listener) => OnDraggingListener.Add(listener);
        public virtual void RemoveDraggingListener(Action<PointerEventData> listener) => OnDraggingListener.Remove(listener);
        public virtual void AddEndDragListener(Action<PointerEventData> listener) => OnEndDragListener.Add(listener);
        public virtual void RemoveEndDragListener(Action<PointerEventData> listener) => OnEndDragListener.Remove(listener);

        public override void OnScroll(PointerEventData e) => base.OnScroll(e);

        public override void OnInitializePotentialDrag(PointerEventData e) => base.OnInitializePotentialDrag(e);

        public override void OnBeginDrag(PointerEventData e)
        {
            base.OnBeginDrag(e);
            // a drag handed on to the view above is that view's drag, not this one's
            if (!IsForwardingDrag) OnBeginDragListener.Invoke(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            // Read before the base call, so the choice rests on how the drag ran, whatever ending
            // it does to the flag.
            bool forwarded = IsForwardingDrag;
            base.OnEndDrag(e);
            if (!forwarded) OnEndDragListener.Invoke(e);
        }

        public override void OnDrag(PointerEventData e) => base.OnDrag(e);
    }
}
