/*
 * Turns the engine's event interfaces into plain delegate fields, so that code can react to one
 * object's input and physics without a behaviour of its own. Callers obtain the component through
 * Get and then assign the fields; the handler methods invoke the matching field and do nothing
 * while it is null. Because Get hands back a listener that is already present, everyone who asks
 * for the same object shares one set of fields. Pointer and selection callbacks receive the
 * listener's own object, physics callbacks just what the engine passed in.
 */
using System.Numerics;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// Forwards its object's pointer, selection, drag, trigger and collision notifications to one
/// callback each. Drag and down callbacks get the pointer's absolute screen position (pixels,
/// origin bottom left), not a movement. The listener never releases the functions behind its
/// callbacks itself.
/// </summary>
[ComponentType("EventTriggerListener")]
public sealed class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    ICollisionHandler, ICollision2DHandler, ITriggerHandler, ITrigger2DHandler
{
    /// <summary>
    /// The argument is the listener's own object, so one function can serve several objects and
    /// tell them apart.
    /// </summary>
    public delegate void VoidDelegate(GameObject go);

    public delegate void DragDelegate(GameObject go, Vector2 position);

    public delegate void CollisionDelegate(Collision collision);

    public delegate void Collision2DDelegate(Collision2D collision);

    public delegate void ColliderDelegate(Collider other);

    public delegate void Collider2DDelegate(Collider2D other);

#pragma warning disable CA1051 // the scripts assign these fields by name
    /// <summary>
    /// Each slot is one delegate: plain assignment replaces the earlier callback, while += chains
    /// another behind it. A slot left null drops its event silently.
    /// </summary>
    public VoidDelegate? onClick;
    public DragDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public DragDelegate? onBeginDrag;
    public DragDelegate? onDrag;
    public VoidDelegate? onEndDrag;
    public CollisionDelegate? onCollisionEnter;
    public Collision2DDelegate? onCollisionEnter2D;
    public CollisionDelegate? onCollisionExit;
    public Collision2DDelegate? onCollisionExit2D;
    public CollisionDelegate? onCollisionStay;
    public Collision2DDelegate? onCollisionStay2D;
    public ColliderDelegate? onTriggerEnter;
    public Collider2DDelegate? onTriggerEnter2D;
    public ColliderDelegate? onTriggerExit;
    public Collider2DDelegate? onTriggerExit2D;
#pragma warning restore CA1051

    /// <summary>The listener already on go, or a new one attached to it.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // A component is added only when the lookup finds none, so repeated calls for one object
        // return the same listener and leave callbacks assigned earlier in place.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData? eventData) => onClick?.Invoke(GameObject);

    /// <summary>
    /// Down, begin-drag and drag pass a position; up and end-drag do not, so a callback that needs
    /// the release point has to keep the last one it got from onDrag.
    /// </summary>
    public void OnPointerDown(PointerEventData? eventData) => onDown?.Invoke(GameObject, Position(eventData));

    public void OnPointerEnter(PointerEventData? eventData) => onEnter?.Invoke(GameObject);

    public void OnPointerExit(PointerEventData? eventData) => onExit?.Invoke(GameObject);

    public void OnPointerUp(PointerEventData? eventData) => onUp?.Invoke(GameObject);

    public void OnSelect(BaseEventData? eventData) => onSelect?.Invoke(GameObject);

    public void OnUpdateSelected(BaseEventData? eventData) => onUpdateSelect?.Invoke(GameObject);

    public void OnBeginDrag(PointerEventData? eventData) => onBeginDrag?.Invoke(GameObject, Position(eventData));

    public void OnDrag(PointerEventData? eventData) => onDrag?.Invoke(GameObject, Position(eventData));

    public void OnEndDrag(PointerEventData? eventData) => onEndDrag?.Invoke(GameObject);

    /// <summary>
    /// From here on the engine's collision or collider is handed on unchanged, without the
    /// listener's own object beside it.
    /// </summary>
    public void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);

    public void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);

    public void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter2D?.Invoke(collision);

    public void OnCollisionStay2D(Collision2D collision) => onCollisionStay2D?.Invoke(collision);

    public void OnCollisionExit2D(Collision2D collision) => onCollisionExit2D?.Invoke(collision);

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    /// <summary>Trigger-stay is not forwarded.</summary>
    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(other);

    /// <summary>Trigger-stay is not forwarded.</summary>
    public void OnTriggerStay2D(Collider2D other)
    {
    }

    public void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(other);

    /// <summary>
    /// A missing event yields (0, 0) instead of an exception, which a callback cannot tell from a
    /// real pointer in the bottom left corner.
    /// </summary>
    private static Vector2 Position(PointerEventData? eventData) => eventData?.Position ?? Vector2.Zero;
}
