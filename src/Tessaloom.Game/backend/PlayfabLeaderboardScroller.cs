/*
 * Shows a leaderboard of any length with a small pool of cells. SetupData takes the list, ends the
 * waiting state, refreshes the cells, resizes the content and works out which entries are near the
 * view; OnScrollChanged repeats that last step as the list moves. Indexes 0 to 2 belong to the
 * medal cells, and the pool serves index 3 onwards. A cell is free exactly when its node is
 * inactive, so activating and hiding nodes is also the pool's bookkeeping.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Loom;
using Loom.Backend;

namespace Korvel.Playfab
{
    /// <summary>
    /// The long list of the leaderboard screen: three medal cells for the first entries, then normal cells
    /// that exist only for the entries near the visible part of the list and are reused as it scrolls. It tells
    /// its listener when the list is scrolled to its end, and shows the loading text until data comes.
    /// </summary>
    public class PlayfabLeaderboardScroller : Component
    {
        public enum ScrollerState
        {
            Normal = 0,
            WaitingData = 1,
        }

        public readonly Listeners OnReachBottomListener = new Listeners();
        public Node loadingText;
        public Node settingBar;
        public Template<PlayfabLeaderboardUICell> cellTemplate;
        public ScrollRect scrollRect;
        public PlayfabLeaderboardUICell[] topThreeCells = new PlayfabLeaderboardUICell[3];
        public Node contentRoot;
        public Image bodyBackground;
        public Node normalCellRoot;
        public List<PlayfabLeaderboardUICell> listCell = new List<PlayfabLeaderboardUICell>();
        public Vector2 normalCellStartPos = new Vector2(20, 0);
        public float normalCellHeight = 96f;
        public float marginUI = 32f;
        public int paddingView = 96;
        public Vector2 lastScrollValue = Vector2.Zero;
        public Vector2 lastContentPos = Vector2.Zero;
        public List<PlayerLeaderboardEntry> mData = new List<PlayerLeaderboardEntry>();
        /// <summary>
        /// Index range last laid out by ShowRange. The initial 0 to 0 never equals a real range,
        /// which starts at 3 or later, so the first layout is not skipped.
        /// </summary>
        public int inview_minId;
        public int inview_maxId;
        ScrollerState m_State = ScrollerState.WaitingData;
        readonly List<int> wanted = new List<int>();

        protected override bool WantsUpdate => false;

        /// <summary>
        /// Setting the state also switches the loading text, so changes go through here rather than
        /// the field. The field's initial WaitingData does not, and leaves the text as the scene
        /// has it.
        /// </summary>
        public ScrollerState curState
        {
            get => m_State;
            set
            {
                m_State = value;
                if (loadingText != null) loadingText.SetActive(value == ScrollerState.WaitingData);
            }
        }

        public bool isWaitingData => m_State == ScrollerState.WaitingData;

        public void AddReachBottomListener(Action listener) => OnReachBottomListener.Add(listener);
        public void RemoveReachBottomListener(Action listener) => OnReachBottomListener.Remove(listener);

        protected override void Start()
        {
            if (scrollRect != null) scrollRect.onValueChanged.Add(OnScrollChanged);
        }

        /// <summary>
        /// Replaces the whole list, so a caller that loaded a further page passes the earlier
        /// entries as well. The list is kept by reference and read again on scrolling; null counts
        /// as empty.
        /// </summary>
        public void SetupData(List<PlayerLeaderboardEntry> list)
        {
            mData = list ?? new List<PlayerLeaderboardEntry>();
            curState = ScrollerState.Normal;
            UpdateData();
        }

        /// <summary>
        /// Back to the top of the list, as at the screen's start: an opening must not count as reaching the end
        /// of the list shown when it was closed.
        /// </summary>
        public void ScrollToTop()
        {
            // Leftover momentum would otherwise carry the list away from the top again.
            scrollRect?.StopMovement();
            contentRoot.anchoredPosition = new Vector2(contentRoot.anchoredPosition.X, 0f);
            lastScrollValue = Vector2.Zero;
            lastContentPos = new Vector2(contentRoot.anchoredPosition.X, 0f);
            if (settingBar != null) settingBar.anchoredPosition = new Vector2(settingBar.anchoredPosition.X, 0f);
        }

        public void OnRequestDataError()
        {
            // Ends the wait without touching the entries, so that reaching the end can be reported
            // again.
            if (m_State == ScrollerState.WaitingData) curState = ScrollerState.Normal;
        }

        void UpdateData()
        {
            for (int i = 0; i < 3; i++)
            {
                var cell = topThreeCells[i];
                if (cell == null) continue;
                bool has = i < mData.Count;
                cell.node.SetActive(has);
                if (has) cell.SetupData(mData[i]);
            }
            // Cells are matched to the new list by the entry's Position, so a cell keeps its place
            // and receives the fresh values; one whose position is gone is hidden and becomes
            // free.
            foreach (var cell in listCell)
            {
                var shown = cell.data != null ? FindByPosition(cell.data.Position) : null;
                if (shown != null)
                {
                    cell.node.SetActive(true);
                    cell.SetupData(shown);
                }
                else
                {
                    cell.node.SetActive(false);
                }
            }
            UpdateSize();
            UpdateVisibleRange();
        }

        PlayerLeaderboardEntry FindByPosition(int position)
        {
            foreach (var e in mData) if (e.Position == position) return e;
            return null;
        }

        void UpdateSize()
        {
            // Height for the entries below the medal cells. With 20 entries of height 96 that is
            // 17 * 96 = 1632, plus the normal root's offset and the margin; three entries or fewer
            // add nothing.
            float h = Math.Abs(normalCellRoot.anchoredPosition.Y) + marginUI + Math.Max(0, mData.Count - 3) * normalCellHeight + normalCellStartPos.Y;
            var body = bodyBackground.node;
            body.sizeDelta = new Vector2(body.sizeDelta.X, h);
            contentRoot.sizeDelta = new Vector2(contentRoot.sizeDelta.X, h + Math.Abs(body.anchoredPosition.Y));
        }

        void UpdateVisibleRange()
        {
            // How far the view's top has moved past the start of the normal cells; negative while
            // the medal cells are still in view.
            float a = normalCellRoot.anchoredPosition.Y + bodyBackground.node.anchoredPosition.Y + contentRoot.anchoredPosition.Y;
            float v = scrollRect.ViewRect.Size.Y;
            float hh = normalCellHeight, d = paddingView;
            // The half cells in 2.5 and 3.5 reach to a cell's edges, and the padding adds one more
            // cell's height on both sides by default. With a = 960, a view of 960 and both height
            // and padding 96, the first index is 1104 / 96 = 11.5, rounded up to 12, and the last
            // is 2352 / 96 = 24.5, cut to 24.
            int minId = Math.Max(3, (int)Math.Ceiling((a + 2.5f * hh - d) / hh));
            int maxId = Math.Min((int)((a + 3.5f * hh + v + d) / hh), mData.Count - 1);
            if (minId <= maxId) ShowRange(minId, maxId);
        }

        void ShowRange(int minId, int maxId)
        {
            if (minId == inview_minId && maxId == inview_maxId) return;
            wanted.Clear();
            for (int i = minId; i <= maxId && i < mData.Count; i++) wanted.Add(i);
            // First pass: a cell already showing a wanted entry stays and strikes it from the
            // list, and the others are hidden. It must finish before FreeCell is called, which
            // takes hidden cells. Going from 3..12 to 5..14, the cells of 3 and 4 are released
            // here and reused for 13 and 14.
            foreach (var cell in listCell)
            {
                int at = cell.data == null ? -1 : WantedIndexOf(cell.data.Position);
                if (at >= 0)
                {
                    cell.node.SetActive(true);
                    wanted.RemoveAt(at);
                }
                else cell.node.SetActive(false);
            }
            foreach (int i in wanted)
            {
                var cell = FreeCell();
                cell.SetupData(mData[i]);
                var n = cell.cellRect;
                // Only the vertical place changes: index 3 sits at the start position, and index
                // 10 lies 7 * 96 = 672 below it.
                n.anchoredPosition = new Vector2(n.anchoredPosition.X, normalCellStartPos.Y - (i - 3) * normalCellHeight);
            }
            inview_minId = minId;
            inview_maxId = maxId;
        }

        int WantedIndexOf(int position)
        {
            for (int k = 0; k < wanted.Count; k++) if (mData[wanted[k]].Position == position) return k;
            return -1;
        }

        /// <summary>
        /// Returns the cell already active, so the next call in the same loop cannot hand it out
        /// again. A new one is made only when no hidden cell is left, and it is kept in the pool
        /// from then on.
        /// </summary>
        PlayfabLeaderboardUICell FreeCell()
        {
            foreach (var c in listCell)
            {
                if (!c.node.ActiveSelf)
                {
                    c.node.SetActive(true);
                    return c;
                }
            }
            var fresh = cellTemplate.Instantiate(normalCellRoot);
            var n = fresh.node;
            n.localEulerAngles = Vector3.Zero;
            n.localScale = Vector3.One;
            n.anchoredPosition = normalCellStartPos;
            listCell.Add(fresh);
            return fresh;
        }

        void OnScrollChanged(Vector2 position)
        {
            // True only on the step that crosses the end, not while resting there: 0.2 to 0
            // counts, 0 to 0 does not, and 0 to -0.05 counts again as a pull beyond the end.
            bool reachedEnd = (position.Y <= 0 && lastScrollValue.Y > 0) || (position.Y < 0 && lastScrollValue.Y >= 0);
            if (reachedEnd && OnReachBottomListener.Count > 0 && m_State != ScrollerState.WaitingData)
            {
                // waiting first: a listener that answers at once (nothing more to load) ends the wait itself
                curState = ScrollerState.WaitingData;
                OnReachBottomListener.Invoke();
            }
            lastScrollValue = position;
            UpdateVisibleRange();
            if (settingBar != null)
            {
                var content = contentRoot.anchoredPosition;
                var bar = settingBar.anchoredPosition;
                // The bar follows the scroll by the same distance, within 0 to 100, and never
                // beyond the content's own offset. Scrolling from 0 to 150 moves it to 100;
                // scrolling back to 110 brings it to 60 at once, and at the top it is back at 0.
                float y = Math.Clamp(Math.Min(bar.Y + (content.Y - lastContentPos.Y), content.Y), 0f, 100f);
                settingBar.anchoredPosition = new Vector2(bar.X, y);
                lastContentPos = content;
            }
        }
    }
}
