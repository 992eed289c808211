using System.Numerics;

namespace Loom
{
    /// <summary>The state of one pointer as the UI event handlers see it. Positions are screen pixels, y up.</summary>
    public sealed class PointerEventData
    {
        public int pointerId;
        public Vector2 position;
        public Vector2 delta;
        public Vector2 pressPosition;
        public Vector2 scrollDelta;
        public bool dragging;
        public bool eligibleForClick;
        public bool useDragThreshold = true;
        public Node pointerEnter;
        public Node pointerPress;
        public Node rawPointerPress;
        public Node pointerDrag;
        public Node hovered;
        public bool pressed;
        public int clickCount;
        public double clickTime;

        public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    }

    public interface IEventSystemHandler { }
    public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
    public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
    public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
    public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
    public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
    public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
    public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
    public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
    public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
    public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
    public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
    /// <summary>
    /// A control holding <see cref="EventSystem.KeyboardCapture"/> hears the keyboard first each frame, before
    /// any Update, and may take keys with <see cref="InputState.UseKeyDown"/>.
    /// </summary>
    public interface IKeyboardCaptureHandler : IEventSystemHandler { void OnCapturedKeys(InputState input); }

    /// <summary>
    /// A control the keyboard can reach (see <see cref="FocusNavigator"/>): Tab and the arrow keys move the
    /// focus to it, Enter or Space submit it.
    /// </summary>
    public interface IKeyboardFocusable
    {
        /// <summary>The node whose rectangle is the control (ring, ray cast, order).</summary>
        Node FocusNode { get; }
        /// <summary>Whether the control takes focus now (interactable, shown).</summary>
        bool CanTakeFocus { get; }
        /// <summary>Enter or Space on the focused control: what a click does.</summary>
        void OnFocusSubmit();
        /// <summary>The focus came to the control (true) or left it (false).</summary>
        void OnFocusChanged(bool focused);
    }

    /// <summary>One hit of a UI ray cast.</summary>
    public readonly struct RaycastResult
    {
        public readonly Node node;
        public readonly Graphic graphic;
        /// <summary>Draw order index: higher is drawn later, so nearer the player.</summary>
        public readonly int depth;

        public RaycastResult(Node node, Graphic graphic, int depth)
        {
            this.node = node; this.graphic = graphic; this.depth = depth;
        }
    }
}
