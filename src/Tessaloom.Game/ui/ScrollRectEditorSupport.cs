/*
 * Arranges a scroll view's children so that child i sits where ScrollRectController expects cell
 * i. The work runs in steps: LoadChildPointer fills listChild, SetupAnchorPivot fixes the
 * reference points, and Reposition sizes the content and places the children. The later steps work
 * on listChild as last loaded, so it must be reloaded after children are added or removed.
 * SetupAll runs these steps but leaves child sizes alone; SetupFitchChildSize sets those.
 */
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>Lays the content's children out as a row or column of equal cells and sizes the content to hold them.</summary>
    public class ScrollRectEditorSupport : Component
    {
        public List<Node> listChild = new List<Node>();
        /// <summary>
        /// Reposition computes cell centres, so a pivot of (0.5, 0.5) centres each child in its
        /// cell; another value shifts them all.
        /// </summary>
        public Vector2 childPivot = new Vector2(0.5f, 0.5f);

        ScrollRectExtend _scrollRect;
        ScrollRectController _controller;

        protected override bool WantsUpdate => false;

        ScrollRectExtend scrollRect => _scrollRect ??= GetComponent<ScrollRectExtend>();
        ScrollRectController controller => _controller ??= GetComponent<ScrollRectController>();

        /// <summary>
        /// Horizontal wins when both switches are on or both are off, the same rule as
        /// ScrollRectExtend.InitOrientation.
        /// </summary>
        public bool IsHorizontal() => scrollRect.horizontal || !scrollRect.vertical;

        public void SetupAll(bool resetContentPos)
        {
            LoadChildPointer();
            SetupAnchorPivot();
            Reposition(resetContentPos);
        }

        public void SetupFitchChildSize(Vector2 size)
        {
            LoadChildPointer();
            foreach (var child in listChild) child.sizeDelta = size;
        }

        /// <summary>
        /// Child order becomes cell order. Without content the list ends up empty.
        /// </summary>
        public void LoadChildPointer()
        {
            listChild.Clear();
            var content = scrollRect.content;
            if (content == null) return;
            for (int i = 0; i < content.ChildCount; i++) listChild.Add(content.GetChild(i));
        }

        public void SetupAnchorPivot()
        {
            var view = scrollRect;
            view.node.SetAnchors(ConstPivot.Center, ConstPivot.Center);
            view.node.pivot = ConstPivot.Center;
            var viewport = view.ViewRect;
            // The view can serve as its own viewport; stretching it then would undo the centre
            // anchors just set.
            if (viewport != view.node)
            {
                viewport.SetAnchors(Vector2.Zero, Vector2.One);
                viewport.pivot = ConstPivot.TopLeft;
            }
            var content = view.content;
            if (content == null) return;
            var anchor = IsHorizontal() ? ConstPivot.Left : ConstPivot.Top;
            content.SetAnchors(anchor, anchor);
            content.pivot = anchor;
            foreach (var child in listChild)
            {
                child.SetAnchors(anchor, anchor);
                child.pivot = childPivot;
            }
        }

        public void Reposition(bool resetContentPos)
        {
            var content = scrollRect.content;
            if (content == null) return;
            // Zero offset brings cell 0 into its resting place.
            if (resetContentPos) content.anchoredPosition = Vector2.Zero;
            var view = scrollRect.ViewRect.Size;
            int n = listChild.Count;
            if (n == 0)
            {
                content.sizeDelta = view;
                return;
            }
            var cell = controller != null ? controller.CellSize : new Vector2(240, 320);
            if (IsHorizontal())
            {
                // The margin must be the one MaxId subtracts, or the cell count goes wrong. A view
                // of 1000 with cells of 240 gives 760 % 240 = 40; three cells make the content 760
                // wide, with centres at 140, 380 and 620. A view of 200 gives -40, which puts the
                // first centre at 100, mid-view.
                float c = cell.X, m = ScrollRectController.Margin(view.X, c);
                content.sizeDelta = new Vector2(m + n * c, view.Y);
                for (int i = 0; i < n; i++) listChild[i].anchoredPosition = new Vector2(m / 2 + (i + 0.5f) * c, 0);
            }
            else
            {
                float c = cell.Y, m = ScrollRectController.Margin(view.Y, c);
                content.sizeDelta = new Vector2(view.X, m + n * c);
                // Offsets are negative because the cells run downwards from the top anchor.
                for (int i = 0; i < n; i++) listChild[i].anchoredPosition = new Vector2(0, -m / 2 - (i + 0.5f) * c);
            }
        }

        public Node GetChild(int index) => index >= 0 && index < listChild.Count ? listChild[index] : null;

        /// <summary>
        /// Null without a controller, or when the current id has no loaded child.
        /// </summary>
        public Node GetCurrentSelectedChild() => controller == null ? null : GetChild(controller.CurrentId);
    }
}
