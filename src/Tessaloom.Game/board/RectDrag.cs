/*
 * Relays the pointer events of one node to whoever subscribed, so that the dragging logic can live
 * in another component. MovingBlock registers its handlers in its Start through the Add methods;
 * from then on each engine callback unpacks the event data and invokes the matching list. No state
 * about the pointer is kept here, so telling several pointers apart is left to the listeners,
 * which get the pointer id.
 */
using System;
using System.Numerics;
using Loom;

namespace Tessaloom.Game.Board;

/// <summary>Forwards its node's pointer and drag events, with the pointer's id and screen position, to listener lists.</summary>
public class RectDrag : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerExitHandler
{
    public readonly Listeners<int, Vector2> OnPointerDownListener = new Listeners<int, Vector2>();
    public readonly Listeners<int, Vector2> OnBeginDragListener = new Listeners<int, Vector2>();
    public readonly Listeners<int, Vector2> OnDraggingListener = new Listeners<int, Vector2>();
    /// <summary>
    /// The three ending lists pass only the id: MovingBlock lets go at the last position it
    /// followed, and one handler there serves all three, ignoring those that come after the block
    /// is released.
    /// </summary>
    public readonly Listeners<int> OnFinishDragListener = new Listeners<int>();
    public readonly Listeners<int> OnPointerUpListener = new Listeners<int>();
    public readonly Listeners<int> OnPointerExitListener = new Listeners<int>();

    protected override bool WantsUpdate => false;

    public void AddPointerDownListener(Action<int, Vector2> l) => OnPointerDownListener.Add(l);
    public void AddBeginDragListener(Action<int, Vector2> l) => OnBeginDragListener.Add(l);
    public void AddDraggingListener(Action<int, Vector2> l) => OnDraggingListener.Add(l);
    public void AddFinishDragListener(Action<int> l) => OnFinishDragListener.Add(l);
    public void AddPointerUpListener(Action<int> l) => OnPointerUpListener.Add(l);
    public void AddPointerExitListener(Action<int> l) => OnPointerExitListener.Add(l);

    /// <summary>
    /// Positions go on in screen units, unconverted; MovingBlock does the scaling to board units
    /// itself.
    /// </summary>
    public void OnPointerDown(PointerEventData e) { if (OnPointerDownListener.Count > 0) OnPointerDownListener.Invoke(e.pointerId, e.position); }
    public void OnBeginDrag(PointerEventData e) { if (OnBeginDragListener.Count > 0) OnBeginDragListener.Invoke(e.pointerId, e.position); }
    public void OnDrag(PointerEventData e) { if (OnDraggingListener.Count > 0) OnDraggingListener.Invoke(e.pointerId, e.position); }
    public void OnEndDrag(PointerEventData e) { if (OnFinishDragListener.Count > 0) OnFinishDragListener.Invoke(e.pointerId); }
    public void OnPointerUp(PointerEventData e) { if (OnPointerUpListener.Count > 0) OnPointerUpListener.Invoke(e.pointerId); }
    public void OnPointerExit(PointerEventData e) { if (OnPointerExitListener.Count > 0) OnPointerExitListener.Invoke(e.pointerId); }
}
