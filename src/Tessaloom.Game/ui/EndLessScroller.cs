/*
 * Shows a long list with few cells by turning the content's scroll position into a range of row
 * indexes. Each Update runs UpdateReuseList, which computes the range and passes it to
 * UpdateVisibleCells; that one frees the cells outside it and gives the uncovered rows to idle or
 * new cells through SetupCell. A cell's active flag is the only mark of whether it is in use, and
 * the last range is remembered to skip unchanged frames. Setting nCell resizes the content.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// A long vertical list of equal rows that keeps a cell only for the rows in and near the viewport:
    /// cells that leave are recycled for the rows that come in, and a listener fills each cell for its row.
    /// Cells are made only when no idle one exists and are never destroyed; a frame in which the visible
    /// range stays the same does nothing beyond computing it.
    /// </summary>
    public class EndLessScroller : Component
    {
        public readonly Listeners<EndLessScrollCell> OnUpdateCellListener = new Listeners<EndLessScrollCell>();
        public Node cellRoot;
        public Template<EndLessScrollCell> cellTemplate;
        public float cellHeight = 300;
        public Node contentRoot;
        public ScrollRect scrollRect;
        public float offsetTop, offsetBot;
        /// <summary>
        /// Extra margin at both ends of the viewport, as a fraction of a row, so a cell is in place
        /// shortly before its row scrolls in.
        /// </summary>
        public float thresholdCellOut = 0.25f;
        public int _nCell = 10;
        public List<EndLessScrollCell> poolCell = new List<EndLessScrollCell>();
        public int lastMinIdex = -1, lastMaxIdex = -1;

        /// <summary>
        /// Scratch list kept between calls so that a range change allocates no new one.
        /// </summary>
        readonly List<int> wanted = new List<int>();

        public int nCell
        {
            get => _nCell;
            set
            {
                _nCell = value;
                UpdateScrollSize();
            }
        }

        protected override void Update() => UpdateReuseList();

        /// <summary>The visible cells follow the content's position, which only moves in frames (a change brings one more).</summary>
        protected override double NextChangeIn => double.PositiveInfinity;

        public virtual void ResetScroll()
        {
            // A real range never starts below 0, so -1 cannot match it and the next update fills
            // the cells again even if the rows are the same.
            lastMinIdex = -1;
            lastMaxIdex = -1;
            if (contentRoot != null) contentRoot.anchoredPosition = new Vector2(contentRoot.anchoredPosition.X, 0);
            foreach (var cell in poolCell) cell.node.SetActive(false);
        }

        public virtual void AddUpdateCellListener(Action<EndLessScrollCell> listener) => OnUpdateCellListener.Add(listener);

        public virtual void RemoveUpdateCellListener(Action<EndLessScrollCell> listener) => OnUpdateCellListener.Remove(listener);

        public virtual void UpdateScrollSize()
        {
            if (contentRoot == null) return;
            // cellHeight and the offsets are plain fields, so call this again after changing one
            // of them.
            SetRectHeight(contentRoot, _nCell * cellHeight + offsetTop + offsetBot);
        }

        public virtual void UpdateReuseList()
        {
            if (contentRoot == null || scrollRect == null || cellHeight <= 0) return;
            float d = contentRoot.anchoredPosition.Y - offsetTop;
            float v = scrollRect.ViewRect.Size.Y;
            // With rows of 300, no top offset, a scroll of 600, a viewport of 900 and a margin of
            // 0.25, the first row is 1.75 cut to 1 and the last is 5.25 cut to 5. The clamps keep
            // both within 0 and _nCell - 1.
            int minIndex = Math.Max(0, (int)Math.Truncate(d / cellHeight - thresholdCellOut));
            int maxIndex = Math.Min((int)Math.Truncate((d + v) / cellHeight + thresholdCellOut), _nCell - 1);
            if (maxIndex >= minIndex) UpdateVisibleCells(minIndex, maxIndex);
        }

        public virtual void UpdateVisibleCells(int minIndex, int maxIndex)
        {
            if (minIndex == lastMinIdex && maxIndex == lastMaxIdex) return;
            wanted.Clear();
            for (int i = minIndex; i <= maxIndex; i++) wanted.Add(i);
            // Cells already showing a wanted row strike it off the list and stay untouched; the
            // others are switched off first so the loop below can reuse them. Going from rows 1–5
            // to 2–6 frees the cell of row 1 and leaves only row 6 to fill.
            for (int i = 0; i < poolCell.Count; i++)
            {
                var cell = poolCell[i];
                if (!cell.node.ActiveSelf) continue;
                if (!wanted.Remove(cell.visibleIndex)) cell.node.SetActive(false);
            }
            for (int i = 0; i < wanted.Count; i++) SetupCell(GetUnuseCell(), wanted[i]);
            lastMinIdex = minIndex;
            lastMaxIdex = maxIndex;
        }

        public virtual void SetupCell(EndLessScrollCell cell, int index)
        {
            // Index and position are set before the listeners run, so they can read visibleIndex
            // to know which row to fill.
            cell.SetupVisibleIndex(index);
            SetupCellPosition(cell.mRect, index);
            OnUpdateCellListener.Invoke(cell);
        }

        public virtual void SetupCellPosition(Node cellRect, int index)
        {
            var p = cellRect.anchoredPosition;
            // Content runs downward from its top, hence the minus; the half row puts the position
            // at the row's middle, so row 2 at height 300 without an offset sits at -750.
            cellRect.anchoredPosition = new Vector2(p.X, -offsetTop - (index + 0.5f) * cellHeight);
        }

        public virtual EndLessScrollCell GetUnuseCell()
        {
            for (int i = 0; i < poolCell.Count; i++)
            {
                var cell = poolCell[i];
                if (cell.node.ActiveSelf) continue;
                cell.node.SetActive(true);
                return cell;
            }
            return GenFreshCell();
        }

        public virtual EndLessScrollCell GenFreshCell()
        {
            var cell = cellTemplate.Instantiate(cellRoot);
            var n = cell.node;
            n.localEulerAngles = Vector3.Zero;
            n.localScale = Vector3.One;
            n.anchoredPosition = Vector2.Zero;
            // Joining the pool is what lets later range changes find, hide and reuse this cell.
            poolCell.Add(cell);
            return cell;
        }

        public virtual void SetRectHeight(Node rect, float height)
        {
            // Size minus sizeDelta is the part that does not come from sizeDelta, so it is taken
            // off the wanted height. A node 1000 high with a sizeDelta of 400 needs 2400 to become
            // 3000 high.
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, height - rect.Size.Y + rect.sizeDelta.Y);
        }
    }
}
