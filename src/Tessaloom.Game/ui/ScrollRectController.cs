using System;
using System.Numerics;
using Loom;

namespace KorvelUtils.UI
{
    /// <summary>
    /// Turns a one-axis scroll view into a carousel of equal cells that always comes to rest with one cell
    /// aligned: after a drag the content coasts until it is slow and is then pulled onto the nearest cell;
    /// back, next and any cell can be asked for; the arrows show whether a previous or a next cell exists.
    /// </summary>
    public class ScrollRectController : Component
    {
        public const float Epsinol = 2.0f;
        public const float mRatioV = 15.0f;

        public enum FocusState
        {
            IDLE = 0,
            WAIT_V_SLOW = 1,
            UPDATE_FOCUS = 2,
        }

        public readonly Listeners<int> OnReachCell = new Listeners<int>();
        public readonly Listeners<int> OnReachRoundCell = new Listeners<int>();

        public FocusState mState = FocusState.IDLE;
        public ScrollRectExtend mScrollRect;
        public Node mBackArrow, mNextArrow;
        public Vector2 mCellSize = new Vector2(240, 320);
        public float roundCellSize = 0.25f;
        public bool isPage;
        public int mForceTargetId = -1;
        public int mIdPress;
        public int lastRoundCellId;

        protected override void Awake()
        {
            mScrollRect = GetComponent<ScrollRectExtend>();
            if (mScrollRect != null)
            {
                mScrollRect.AddBeginDragListener(OnBeginDrag);
                mScrollRect.AddEndDragListener(OnEndDrag);
            }
            OnReachCell.Add(UpdateArrow);
            lastRoundCellId = Mathf.RoundToInt(currentFloatId);
        }

        protected override void OnDestroy()
        {
            if (mScrollRect == null) return;
            mScrollRect.RemoveBeginDragListener(OnBeginDrag);
            mScrollRect.RemoveEndDragListener(OnEndDrag);
        }

        bool Horizontal => mScrollRect == null || mScrollRect.horizontal;

        /// <summary>The cell size on the scrolling axis.</summary>
        float C => Horizontal ? mCellSize.X : mCellSize.Y;

        /// <summary>The velocity threshold T: one cell per second.</summary>
        float T => C;

        float Speed => mScrollRect == null ? 0f : mScrollRect.velocity.Length();

        float P
        {
            get
            {
                var content = mScrollRect?.content;
                if (content == null) return 0f;
                return Horizontal ? content.anchoredPosition.X : content.anchoredPosition.Y;
            }
        }

        float Quotient
        {
            get
            {
                float c = C;
                if (c == 0f) return 0f;
                return Horizontal ? -P / c : P / c;
            }
        }

        public float currentFloatId => Mathf.Clamp(Quotient, 0f, MaxId);

        public int CurrentId => Mathf.Clamp(Mathf.RoundToInt(Quotient), 0, MaxId);

        public int MaxId
        {
            get
            {
                if (mScrollRect == null || mScrollRect.content == null) return 0;
                float c = C;
                if (c <= 0f) return 0;
                var view = mScrollRect.ViewRect.Size;
                float w = Horizontal ? view.X : view.Y;
                float m = Margin(w, c);
                var size = mScrollRect.content.Size;
                float l = Horizontal ? size.X : size.Y;
                return Math.Max(0, (int)Math.Truncate((l - m) / c + 0.1f) - 1);
            }
        }

        /// <summary>What is left of the viewport beside one cell, reduced to less than a cell; negative when the view is narrower.</summary>
        public static float Margin(float viewSize, float cellSize)
        {
            float m = viewSize - cellSize;
            if (m > 0) m %= cellSize;
            return m;
        }

        public Vector2 CellSize => mCellSize;

        public void SetupCellSize(Vector2 size) => mCellSize = size;

        public void AddReachCellListener(Action<int> listener) => OnReachCell.Add(listener);
        public void RemoveReachCellListener(Action<int> listener) => OnReachCell.Remove(listener);
        public void AddReachRoundCellListener(Action<int> listener) => OnReachRoundCell.Add(listener);
        public void RemoveReachRoundCellListener(Action<int> listener) => OnReachRoundCell.Remove(listener);

        /// <summary>The cell to settle on: the forced target while one is set and not reached, else the nearest.</summary>
        int NearestTarget()
        {
            int current = CurrentId;
            if (mForceTargetId >= 0)
            {
                if (current == mForceTargetId)
                {
                    mForceTargetId = -1;
                    return current;
                }
                return mForceTargetId;
            }
            return current;
        }

        void OnBeginDrag(PointerEventData e)
        {
            mState = FocusState.IDLE;
            mIdPress = NearestTarget();
        }

        void OnEndDrag(PointerEventData e)
        {
            if (isPage)
            {
                EndPageDrag();
                return;
            }
            mState = Speed > T ? FocusState.WAIT_V_SLOW : FocusState.UPDATE_FOCUS;
        }

        void EndPageDrag()
        {
            if (Speed <= 0.5f * T)
            {
                mState = FocusState.UPDATE_FOCUS;
                return;
            }
            mState = FocusState.IDLE;
            int a = NearestTarget();
            if (a != mIdPress)
            {
                mForceTargetId = a;
                mState = FocusState.UPDATE_FOCUS;
                KickMove(true);
                return;
            }
            // A flick within the cell it started on moves one cell the way it went. Along a vertical axis a
            // rising content shows the next cell, so the sign is that axis's own.
            var v = mScrollRect.velocity;
            float along = Horizontal ? v.X : -v.Y;
            if (along > 0)
            {
                mScrollRect.velocity = Vector2.Zero;
                ScrollBack();
            }
            else if (along < 0)
            {
                mScrollRect.velocity = Vector2.Zero;
                ScrollNext();
            }
        }

        /// <summary>Busy while it snaps or waits for the content to slow down; the rest follows the content's moves.</summary>
        protected override double NextChangeIn => mState != FocusState.IDLE ? 0 : double.PositiveInfinity;

        protected override void Update()
        {
            if (mScrollRect == null || mScrollRect.content == null) return;
            if (mState == FocusState.UPDATE_FOCUS) SnapStep();
            else if (mState == FocusState.WAIT_V_SLOW && Speed < T) mState = FocusState.UPDATE_FOCUS;
            ReportPassedCell();
        }

        void SnapStep()
        {
            var content = mScrollRect.content;
            var local = content.localPosition;
            float x = Horizontal ? local.X : local.Y;
            int t = NearestTarget();
            float g = Horizontal ? -t * C : t * C;
            if (MathF.Abs(g - x) < 0.01f * T)
            {
                Stop(t);
                content.localPosition = Horizontal ? new Vector3(g, local.Y, local.Z) : new Vector3(local.X, g, local.Z);
                return;
            }
            float v = mRatioV * (g - x);
            mScrollRect.velocity = Horizontal ? new Vector2(v, 0f) : new Vector2(0f, v);
            KickMove(Horizontal ? g - x < 0 : g - x > 0);
        }

        void ReportPassedCell()
        {
            float f = currentFloatId;
            int r = Mathf.RoundToInt(f);
            if (r == lastRoundCellId || MathF.Abs(r - f) >= roundCellSize) return;
            if (mForceTargetId >= 0 && r != mForceTargetId) return;
            lastRoundCellId = r;
            OnReachRoundCell.Invoke(r);
        }

        void Stop(int id)
        {
            mState = FocusState.IDLE;
            OnReachCell.Invoke(id);
            if (mScrollRect != null) mScrollRect.velocity = Vector2.Zero;
        }

        void UpdateArrow(int id)
        {
            mBackArrow?.SetActive(id > 0);
            mNextArrow?.SetActive(id < MaxId);
        }

        /// <summary>Nudges the content two units towards the next cell (or back), so a snap starts moving at once.</summary>
        public void KickMove(bool isKickToNext)
        {
            var content = mScrollRect?.content;
            if (content == null) return;
            var p = content.anchoredPosition;
            if (Horizontal) p.X += isKickToNext ? -Epsinol : Epsinol;
            else p.Y += isKickToNext ? Epsinol : -Epsinol;
            content.anchoredPosition = p;
        }

        public void ScrollBack()
        {
            int current = CurrentId;
            if (current <= 0) return;
            mForceTargetId = current - 1;
            if (mState != FocusState.IDLE) return;
            mState = FocusState.UPDATE_FOCUS;
            KickMove(false);
        }

        public void ScrollNext()
        {
            int current = CurrentId;
            if (current >= MaxId) return;
            mForceTargetId = current + 1;
            if (mState != FocusState.IDLE) return;
            mState = FocusState.UPDATE_FOCUS;
            KickMove(true);
        }

        public void ScrollToCell(int targetId)
        {
            int current = CurrentId;
            if (targetId == current)
            {
                UpdateArrow(targetId);
                return;
            }
            if (targetId < 0 || targetId > MaxId) return;
            mForceTargetId = targetId;
            if (mState != FocusState.IDLE) return;
            mState = FocusState.UPDATE_FOCUS;
            KickMove(current < targetId);
        }
    }
}
