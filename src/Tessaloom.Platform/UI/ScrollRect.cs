using System;
using System.Numerics;

namespace Loom
{
    /// <summary>How far the content may move past the edges of the viewport.</summary>
    public enum ScrollMovementType
    {
        /// <summary>Anywhere.</summary>
        Unrestricted,
        /// <summary>Past the edges while dragged, with growing resistance; it springs back when let go.</summary>
        Elastic,
        /// <summary>Never past the edges.</summary>
        Clamped,
    }

    /// <summary>
    /// A scroll view: a content rectangle that moves inside a viewport rectangle, horizontally, vertically
    /// or both. A drag moves the content with the pointer; let go, it coasts on with its velocity and slows
    /// down (inertia, <see cref="decelerationRate"/> per second); past an edge it springs back
    /// (<see cref="elasticity"/> is the spring's smoothing time). The wheel moves it by
    /// <see cref="scrollSensitivity"/> units a notch (the wheel towards the player shows what comes next,
    /// on either axis). The viewport should carry a <see cref="RectMask"/> so the content is clipped to it.
    /// <para>
    /// A view that scrolls along one axis only hands a drag that starts mostly along the other axis to
    /// the nearest drag handler above it, whole (begin, every drag step, end), so a list inside the page of
    /// a paged view scrolls itself with a drag along its axis and lets a drag across it turn the page.
    /// </para>
    /// Nothing here allocates per frame.
    /// </summary>
    public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public Node content;
        /// <summary>The visible window; the view's own node when not set.</summary>
        public Node viewport;
        public bool horizontal = true;
        public bool vertical = true;
        public ScrollMovementType movementType = ScrollMovementType.Elastic;
        /// <summary>Smoothing time, in seconds, of the spring that pulls over-scrolled content back.</summary>
        public float elasticity = 0.1f;
        public bool inertia = true;
        /// <summary>The part of the velocity kept after one second of coasting.</summary>
        public float decelerationRate = 0.135f;
        /// <summary>Units the content moves for one notch of the wheel.</summary>
        public float scrollSensitivity = 60f;
        /// <summary>Hand drags that run mostly across a one-axis view to the drag handler above it.</summary>
        public bool forwardCrossAxisDrags = true;

        /// <summary>Told the normalised position whenever the content or the bounds moved (in the late update).</summary>
        public readonly Listeners<Vector2> onValueChanged = new Listeners<Vector2>();

        Vector2 velocityValue;
        bool dragging;
        bool scrolling;
        bool forwarding;
        Node forwardTarget;
        Vector2 pointerStartLocal;
        Vector2 contentStartPosition;
        Vector2 prevPosition;
        Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
        bool hasPrev;

        /// <summary>Content units per second; set by drags and coasting, and by controllers that steer the content.</summary>
        public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

        public bool IsDragging => dragging;

        /// <summary>A drag of this view is being handed to the drag handler above it.</summary>
        public bool IsForwardingDrag => forwarding;

        public Node ViewRect => viewport ?? node;

        /// <summary>Stops any coasting at once.</summary>
        public void StopMovement() => velocityValue = Vector2.Zero;

        // ---- pointer ---------------------------------------------------------------------------

        public virtual void OnInitializePotentialDrag(PointerEventData e)
        {
            velocityValue = Vector2.Zero;
        }

        public virtual void OnBeginDrag(PointerEventData e)
        {
            if (!IsActive()) return;
            if (forwardCrossAxisDrags && RunsAcross(e.position - e.pressPosition))
            {
                forwardTarget = ParentHandler<IBeginDragHandler>();
                if (forwardTarget != null)
                {
                    forwarding = true;
                    Forward(forwardTarget, e, Phase.Initialize);
                    Forward(forwardTarget, e, Phase.Begin);
                    return;
                }
            }
            UpdateBounds();
            // from where the press was, so the distance the pointer went before the drag began is not lost
            ScreenToView(e.pressPosition, out pointerStartLocal);
            contentStartPosition = content.anchoredPosition;
            dragging = true;
        }

        public virtual void OnDrag(PointerEventData e)
        {
            if (forwarding)
            {
                Forward(forwardTarget, e, Phase.Drag);
                return;
            }
            if (!dragging || !IsActive()) return;
            if (!ScreenToView(e.position, out var local)) return;
            UpdateBounds();
            var position = contentStartPosition + (local - pointerStartLocal);
            var offset = CalculateOffset(position - content.anchoredPosition);
            position += offset;
            if (movementType == ScrollMovementType.Elastic)
            {
                if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
                if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
            }
            SetContentAnchoredPosition(position);
        }

        public virtual void OnEndDrag(PointerEventData e)
        {
            if (forwarding)
            {
                var target = forwardTarget;
                forwarding = false;
                forwardTarget = null;
                Forward(target, e, Phase.End);
                return;
            }
            dragging = false;
        }

        public virtual void OnScroll(PointerEventData e)
        {
            if (!IsActive()) return;
            UpdateBounds();
            // the wheel towards the player (negative y) shows what comes next: further down, or further right
            var wheel = e.scrollDelta;
            Vector2 delta;
            if (vertical && !horizontal)
                delta = new Vector2(0f, MathF.Abs(wheel.X) > MathF.Abs(wheel.Y) ? wheel.X : -wheel.Y);
            else if (horizontal && !vertical)
                delta = new Vector2(MathF.Abs(wheel.Y) > MathF.Abs(wheel.X) ? wheel.Y : -wheel.X, 0f);
            else
                delta = new Vector2(-wheel.X, -wheel.Y);
            var position = content.anchoredPosition + delta * scrollSensitivity;
            if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            scrolling = true;
            SetContentAnchoredPosition(position);
            UpdateBounds();
        }

        bool IsActive() => isActiveAndEnabled && content != null;

        bool RunsAcross(Vector2 d)
        {
            if (horizontal == vertical) return false;
            return horizontal ? MathF.Abs(d.Y) > MathF.Abs(d.X) : MathF.Abs(d.X) > MathF.Abs(d.Y);
        }

        enum Phase { Initialize, Begin, Drag, End }

        Node ParentHandler<T>() where T : class, IEventSystemHandler =>
            node.Parent == null ? null : EventSystem.GetEventHandler<T>(node.Parent);

        /// <summary>Calls the handlers of one kind on a node's components, as the event system would.</summary>
        void Forward(Node target, PointerEventData e, Phase phase)
        {
            if (target == null || !target.ActiveInHierarchy) return;
            var comps = target.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Initialize: if (c is IInitializePotentialDragHandler ip) ip.OnInitializePotentialDrag(e); break;
                        case Phase.Begin: if (c is IBeginDragHandler b) b.OnBeginDrag(e); break;
                        case Phase.Drag: if (c is IDragHandler d) d.OnDrag(e); break;
                        case Phase.End: if (c is IEndDragHandler en) en.OnEndDrag(e); break;
                    }
                }
                catch (Exception ex) { engine.ReportException(c, "forwarded drag", ex); }
            }
        }

        // ---- the frame -------------------------------------------------------------------------

        protected internal override void LateUpdate()
        {
            if (content == null) return;
            UpdateBounds();
            float dt = Time.unscaledDeltaTime;
            var offset = CalculateOffset(Vector2.Zero);
            if (dt > 0f)
            {
                if (!dragging && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
                {
                    var position = content.anchoredPosition;
                    position.X = Coast(position.X, offset.X, ref velocityValue.X, dt);
                    position.Y = Coast(position.Y, offset.Y, ref velocityValue.Y, dt);
                    if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
                    SetContentAnchoredPosition(position);
                }
                if (dragging && inertia)
                {
                    var now = (content.anchoredPosition - prevPosition) / dt;
                    velocityValue = Vector2.Lerp(velocityValue, now, MathF.Min(1f, dt * 10f));
                }
            }
            if (!hasPrev || !viewBounds.Equals(prevViewBounds) || !contentBounds.Equals(prevContentBounds) || content.anchoredPosition != prevPosition)
            {
                onValueChanged.Invoke(normalizedPosition);
                UpdatePrevData();
            }
            scrolling = false;
        }

        float Coast(float position, float offset, ref float speed, float dt)
        {
            if (movementType == ScrollMovementType.Elastic && offset != 0f)
            {
                float smoothTime = scrolling ? elasticity * 3f : elasticity;
                float next = SmoothDamp(position, position + offset, ref speed, smoothTime, dt);
                if (MathF.Abs(speed) < 1f) speed = 0f;
                return next;
            }
            if (inertia)
            {
                speed *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(speed) < 1f) speed = 0f;
                return position + speed * dt;
            }
            speed = 0f;
            return position;
        }

        /// <summary>Critically damped spring towards a target (the usual game-engine smooth damp).</summary>
        static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
        {
            smoothTime = MathF.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * dt;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float temp = (speed + omega * change) * dt;
            speed = (speed - omega * temp) * exp;
            float output = target + (change + temp) * exp;
            // never overshoot the target
            if (target - current > 0f == output > target)
            {
                output = target;
                speed = (output - target) / dt;
            }
            return output;
        }

        void UpdatePrevData()
        {
            prevPosition = content != null ? content.anchoredPosition : Vector2.Zero;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            hasPrev = true;
        }

        /// <summary>Moves the content, along the axes that scroll only.</summary>
        protected virtual void SetContentAnchoredPosition(Vector2 position)
        {
            var current = content.anchoredPosition;
            if (!horizontal) position.X = current.X;
            if (!vertical) position.Y = current.Y;
            if (position != current)
            {
                content.anchoredPosition = position;
                UpdateBounds();
            }
        }

        // ---- bounds and positions ----------------------------------------------------------------

        bool ScreenToView(Vector2 screen, out Vector2 local) => ViewRect.ScreenToLocal(screen, out local);

        /// <summary>The viewport's rectangle and the content's, both in the viewport's own space.</summary>
        protected void UpdateBounds()
        {
            var view = ViewRect;
            viewBounds = view.rect;
            if (content == null) { contentBounds = default; return; }
            var r = content.rect;
            var m = content.WorldMatrix;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            if (!Matrix3x2.Invert(view.WorldMatrix, out var inv)) { contentBounds = default; return; }
            var toView = m * inv;
            Corner(r.xMin, r.yMin); Corner(r.xMin, r.yMax); Corner(r.xMax, r.yMax); Corner(r.xMax, r.yMin);
            var size = new Vector2(x1 - x0, y1 - y0);
            var center = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
            // content smaller than the view counts as the view's size, placed by its pivot
            var excess = viewBounds.size - size;
            var pivot = content.pivot;
            if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.width; }
            if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.height; }
            contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);

            void Corner(float x, float y)
            {
                var p = Vector2.Transform(new Vector2(x, y), toView);
                if (p.X < x0) x0 = p.X;
                if (p.Y < y0) y0 = p.Y;
                if (p.X > x1) x1 = p.X;
                if (p.Y > y1) y1 = p.Y;
            }
        }

        /// <summary>How far the content (moved by <paramref name="delta"/>) must move to lie within the edges.</summary>
        protected Vector2 CalculateOffset(Vector2 delta)
        {
            var offset = Vector2.Zero;
            if (movementType == ScrollMovementType.Unrestricted) return offset;
            if (horizontal)
            {
                float min = contentBounds.xMin + delta.X, max = contentBounds.xMax + delta.X;
                float maxOffset = viewBounds.xMax - max, minOffset = viewBounds.xMin - min;
                if (minOffset < -0.001f) offset.X = minOffset;
                else if (maxOffset > 0.001f) offset.X = maxOffset;
            }
            if (vertical)
            {
                float min = contentBounds.yMin + delta.Y, max = contentBounds.yMax + delta.Y;
                float maxOffset = viewBounds.yMax - max, minOffset = viewBounds.yMin - min;
                if (maxOffset > 0.001f) offset.Y = maxOffset;
                else if (minOffset < -0.001f) offset.Y = minOffset;
            }
            return offset;
        }

        static float RubberDelta(float overStretching, float viewSize)
        {
            if (viewSize <= 0f) return 0f;
            return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
        }

        /// <summary>Where the content stands in its travel: 0 at the left / bottom end, 1 at the right / top end.</summary>
        public Vector2 normalizedPosition
        {
            get => new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition);
            set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
        }

        public float horizontalNormalizedPosition
        {
            get => GetNormalizedPosition(0);
            set => SetNormalizedPosition(value, 0);
        }

        public float verticalNormalizedPosition
        {
            get => GetNormalizedPosition(1);
            set => SetNormalizedPosition(value, 1);
        }

        float GetNormalizedPosition(int axis)
        {
            if (content == null) return 0f;
            UpdateBounds();
            float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
            float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
            float hidden = axis == 0 ? contentBounds.width - viewBounds.width : contentBounds.height - viewBounds.height;
            if (hidden <= 0.0001f) return viewMin > contentMin ? 1f : 0f;
            return (viewMin - contentMin) / hidden;
        }

        void SetNormalizedPosition(float value, int axis)
        {
            if (content == null) return;
            UpdateBounds();
            float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
            float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
            float hidden = axis == 0 ? contentBounds.width - viewBounds.width : contentBounds.height - viewBounds.height;
            float targetMin = viewMin - value * hidden;
            var anchored = content.anchoredPosition;
            float now = axis == 0 ? anchored.X : anchored.Y;
            float next = now + targetMin - contentMin;
            if (MathF.Abs(now - next) <= 0.01f) return;
            if (axis == 0) { anchored.X = next; velocityValue.X = 0; }
            else { anchored.Y = next; velocityValue.Y = 0; }
            content.anchoredPosition = anchored;
            UpdateBounds();
        }

        /// <summary>Busy while the content moves by itself or is dragged; still once it has come to rest.</summary>
        protected internal override double NextChangeIn => IsMoving ? 0 : double.PositiveInfinity;

        /// <summary>Whether the content moves by itself (coasting or springing back) or is being dragged.</summary>
        public bool IsMoving
        {
            get
            {
                if (content == null) return false;
                if (dragging || velocityValue != Vector2.Zero) return true;
                UpdateBounds();
                return CalculateOffset(Vector2.Zero) != Vector2.Zero;
            }
        }

        protected override void OnDisable()
        {
            dragging = false;
            forwarding = false;
            forwardTarget = null;
            velocityValue = Vector2.Zero;
        }
    }
}
