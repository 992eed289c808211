using System;
using System.Collections.Generic;
using System.Numerics;

namespace Loom
{
    public enum PointerAction { Down, Move, Up, Scroll, Cancel }

    /// <summary>A raw pointer event queued by the host.</summary>
    public readonly struct PointerInput
    {
        public readonly PointerAction action;
        public readonly int pointerId;
        public readonly Vector2 position;
        public readonly Vector2 scroll;

        public PointerInput(PointerAction action, int pointerId, Vector2 position, Vector2 scroll = default)
        {
            this.action = action; this.pointerId = pointerId; this.position = position; this.scroll = scroll;
        }
    }

    /// <summary>
    /// Turns raw pointer events into UI events. A press goes to the nearest hit node's first ancestor (or
    /// itself) that handles pointer down; a drag begins once the pointer has moved past the drag threshold
    /// and goes to the first ancestor that handles drags; a release sends pointer up, then click (released
    /// over the pressed control and not dragged), drop and end drag. Enter and exit follow the hovered node:
    /// the mouse (id below 0) keeps hovering after a release, a touch exits when lifted.
    /// </summary>
    public sealed class EventSystem
    {
        public const int MousePointerId = -1;

        readonly Engine engine;
        readonly Dictionary<int, PointerEventData> pointers = new Dictionary<int, PointerEventData>();
        readonly List<PointerInput> queue = new List<PointerInput>();
        readonly List<PointerInput> processing = new List<PointerInput>();
        readonly List<RaycastResult> hits = new List<RaycastResult>();
        readonly List<Node> chainOld = new List<Node>();
        readonly List<Node> chainNew = new List<Node>();
        readonly object gate = new object();

        /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
        public float dragThreshold = 10f;

        /// <summary>
        /// Raised after a press has been dispatched, with the pointer (its raw press is the node hit, or
        /// null). Lets a control that holds the keyboard let go of it when the player clicks elsewhere.
        /// </summary>
        public event Action<PointerEventData> PointerPressed;

        /// <summary>The control that hears the keyboard first (see <see cref="IKeyboardCaptureHandler"/>); null for none.</summary>
        public IKeyboardCaptureHandler KeyboardCapture;

        internal EventSystem(Engine engine) { this.engine = engine; }

        public void Queue(PointerInput input) { lock (gate) queue.Add(input); }

        /// <summary>Every ray-cast target under a screen point, nearest first.</summary>
        public List<RaycastResult> RaycastAll(Vector2 screenPoint, List<RaycastResult> into = null)
        {
            into ??= new List<RaycastResult>();
            engine.Walker.Raycast(screenPoint, into);
            return into;
        }

        public bool IsPointerPressed(int id) => pointers.TryGetValue(id, out var p) && p.pressed;
        public PointerEventData GetPointer(int id) => pointers.TryGetValue(id, out var p) ? p : null;

        /// <summary>Pointer input waits for the next frame.</summary>
        internal bool HasQueued { get { lock (gate) return queue.Count > 0; } }
        /// <summary>The last frame handled pointer input (what it changed is drawn, and one more frame follows).</summary>
        internal bool HandledInput { get; private set; }

        internal void Process()
        {
            lock (gate)
            {
                processing.AddRange(queue);
                queue.Clear();
            }
            HandledInput = processing.Count > 0;
            for (int i = 0; i < processing.Count; i++)
            {
                try { Handle(processing[i]); }
                catch (Exception ex) { engine.ReportException(null, "pointer event", ex); }
            }
            processing.Clear();
            var capture = KeyboardCapture;
            if (capture is Component c && !c.isActiveAndEnabled) { KeyboardCapture = null; capture = null; }
            if (capture != null)
            {
                try { capture.OnCapturedKeys(engine.Input); }
                catch (Exception ex) { engine.ReportException(capture as Component, "keyboard", ex); }
            }
        }

        PointerEventData Pointer(int id)
        {
            if (!pointers.TryGetValue(id, out var p))
            {
                p = new PointerEventData { pointerId = id };
                pointers[id] = p;
            }
            return p;
        }

        Node TopHit(Vector2 pos)
        {
            engine.Walker.Raycast(pos, hits);
            return hits.Count > 0 ? hits[0].node : null;
        }

        void Handle(PointerInput input)
        {
            var p = Pointer(input.pointerId);
            if (input.pointerId == MousePointerId) engine.Input.mousePosition = input.position;
            switch (input.action)
            {
                case PointerAction.Down: Down(p, input.position); break;
                case PointerAction.Move: Move(p, input.position); break;
                case PointerAction.Up: Up(p, input.position, false); break;
                case PointerAction.Cancel: Up(p, input.position, true); break;
                case PointerAction.Scroll:
                    {
                        p.position = input.position;
                        p.scrollDelta = input.scroll;
                        var top = TopHit(input.position);
                        ExecuteHierarchy<IScrollHandler>(top, p, static (h, e) => h.OnScroll(e));
                        p.scrollDelta = Vector2.Zero;
                        break;
                    }
            }
        }

        void Down(PointerEventData p, Vector2 pos)
        {
            if (p.pressed) Up(p, p.position, true);
            p.delta = pos - p.position;
            p.position = pos;
            var top = TopHit(pos);
            UpdateHover(p, top);
            p.pressed = true;
            p.eligibleForClick = true;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = pos;
            p.delta = Vector2.Zero;
            var pressed = ExecuteHierarchy<IPointerDownHandler>(top, p, static (h, e) => h.OnPointerDown(e));
            if (pressed == null) pressed = GetEventHandler<IPointerClickHandler>(top);
            p.pointerPress = pressed;
            p.rawPointerPress = top;
            p.pointerDrag = GetEventHandler<IDragHandler>(top);
            if (p.pointerDrag != null) Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
            PointerPressed?.Invoke(p);
        }

        void Move(PointerEventData p, Vector2 pos)
        {
            p.delta = pos - p.position;
            p.position = pos;
            if (!p.pressed && p.pointerId >= 0) return; // a touch only exists while it is down
            var top = TopHit(pos);
            UpdateHover(p, top);
            if (!p.pressed || p.pointerDrag == null) return;
            if (!p.dragging && p.IsPointerMoving())
            {
                bool past = !p.useDragThreshold || (pos - p.pressPosition).LengthSquared() >= dragThreshold * dragThreshold;
                if (past)
                {
                    Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
                    p.dragging = true;
                    p.eligibleForClick = false;
                    if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
                    {
                        Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
                        p.pointerPress = null;
                        p.rawPointerPress = null;
                    }
                }
            }
            if (p.dragging && p.pointerDrag != null && p.IsPointerMoving())
                Execute<IDragHandler>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
        }

        void Up(PointerEventData p, Vector2 pos, bool cancelled)
        {
            if (!p.pressed) return;
            p.delta = pos - p.position;
            p.position = pos;
            var top = TopHit(pos);
            if (p.pointerPress != null) Execute<IPointerUpHandler>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
            var clickHandler = GetEventHandler<IPointerClickHandler>(top);
            if (!cancelled && p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            {
                p.clickCount++;
                p.clickTime = engine.Time.unscaledTime;
                Execute<IPointerClickHandler>(p.pointerPress, p, static (h, e) => h.OnPointerClick(e));
            }
            if (!cancelled && p.pointerDrag != null && p.dragging)
                ExecuteHierarchy<IDropHandler>(top, p, static (h, e) => h.OnDrop(e));
            if (p.pointerDrag != null && p.dragging)
                Execute<IEndDragHandler>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e));
            p.pressed = false;
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
            p.pointerDrag = null;
            p.dragging = false;
            UpdateHover(p, p.pointerId >= 0 || cancelled ? null : top);
        }

        /// <summary>Sends exit to the nodes the pointer left and enter to those it entered (below their common ancestor).</summary>
        void UpdateHover(PointerEventData p, Node newHover)
        {
            var old = p.hovered;
            if (old != null && !old.IsAlive) old = null;
            if (old == newHover) { p.hovered = newHover; return; }
            chainOld.Clear();
            chainNew.Clear();
            for (var n = old; n != null; n = n.Parent) chainOld.Add(n);
            for (var n = newHover; n != null; n = n.Parent) chainNew.Add(n);
            Node common = null;
            foreach (var n in chainOld) if (chainNew.Contains(n)) { common = n; break; }
            p.hovered = newHover;
            p.pointerEnter = newHover;
            foreach (var n in chainOld)
            {
                if (n == common) break;
                Execute<IPointerExitHandler>(n, p, static (h, e) => h.OnPointerExit(e));
            }
            int stop = common == null ? chainNew.Count : chainNew.IndexOf(common);
            for (int i = stop - 1; i >= 0; i--)
                Execute<IPointerEnterHandler>(chainNew[i], p, static (h, e) => h.OnPointerEnter(e));
        }

        /// <summary>The node itself or its nearest ancestor with an active, enabled handler of that kind.</summary>
        public static Node GetEventHandler<T>(Node from) where T : class, IEventSystemHandler
        {
            for (var n = from; n != null; n = n.Parent)
                if (HasHandler<T>(n)) return n;
            return null;
        }

        static bool HasHandler<T>(Node n) where T : class
        {
            if (!n.ActiveInHierarchy) return false;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
            return false;
        }

        Node ExecuteHierarchy<T>(Node from, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
        {
            var target = GetEventHandler<T>(from);
            if (target != null) Execute(target, e, call);
            return target;
        }

        bool Execute<T>(Node target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
        {
            if (target == null || !target.ActiveInHierarchy) return false;
            var comps = target.Components;
            bool any = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i].isActiveAndEnabled)
                {
                    any = true;
                    try { call(h, e); }
                    catch (Exception ex) { engine.ReportException(comps[i], typeof(T).Name, ex); }
                }
            }
            return any;
        }
    }
}
