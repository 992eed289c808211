using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// The mouse wheel over a snapping row of cells moves one cell per notch (a phone has no wheel: a row
    /// that only moved by the notch's distance would be left between two cells).
    /// </summary>
    public class ScrollWheelPager : Component, IScrollHandler
    {
        public ScrollRectController controller;

        protected override bool WantsUpdate => false;

        protected override void Awake() => controller ??= GetComponent<ScrollRectController>();

        public void OnScroll(PointerEventData e)
        {
            if (controller == null) return;
            var w = e.scrollDelta;
            float along = System.MathF.Abs(w.X) > System.MathF.Abs(w.Y) ? w.X : -w.Y;
            if (along == 0) return;
            // notches in quick succession add up: each moves on from the cell the row is already heading for
            int from = controller.mForceTargetId >= 0 ? controller.mForceTargetId : controller.CurrentId;
            int target = Mathf.Clamp(from + (along > 0 ? 1 : -1), 0, controller.MaxId);
            if (target != controller.CurrentId)
            {
                controller.ScrollToCell(target);
                return;
            }
            controller.mForceTargetId = target;
            if (controller.mState == ScrollRectController.FocusState.IDLE) controller.mState = ScrollRectController.FocusState.UPDATE_FOCUS;
        }
    }
}
