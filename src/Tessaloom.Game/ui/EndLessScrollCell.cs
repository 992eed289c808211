using Loom;

namespace KorvelUtils.UI
{
    /// <summary>One recycled row of an endless scroller; derived cells fill themselves for their row.</summary>
    public class EndLessScrollCell : Component
    {
        Node _rect;
        public int visibleIndex;

        protected override bool WantsUpdate => false;

        public Node mRect => _rect ??= node;

        public virtual void SetupVisibleIndex(int index) => visibleIndex = index;
    }
}
