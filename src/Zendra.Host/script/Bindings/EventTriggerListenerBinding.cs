using Zendra.Engine.UI.Events;
using Zendra.Lua;
using L = Zendra.Host.UI.Widgets.EventTriggerListener;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global EventTriggerListener: Get, the event entries scripts may call, and one callback field per event.</summary>
[LuaClass(typeof(L), "EventTriggerListener", "Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnBeginDrag", "OnDrag",
    "OnEndDrag", "onClick", "onDown", "onEnter", "onExit", "onUp", "onSelect", "onUpdateSelect", "onBeginDrag", "onDrag", "onEndDrag", "onCollisionEnter",
    "onCollisionEnter2D", "onCollisionExit", "onCollisionExit2D", "onCollisionStay", "onCollisionStay2D", "onTriggerEnter", "onTriggerEnter2D",
    "onTriggerExit", "onTriggerExit2D", Order = 205,
    Delegates = [typeof(L.Collider2DDelegate), typeof(L.ColliderDelegate), typeof(L.Collision2DDelegate), typeof(L.CollisionDelegate), typeof(L.VoidDelegate),
        typeof(L.DragDelegate)])]
internal static partial class EventTriggerListenerBinding
{
    // Selection entries take a pointer event record, as the others do.
    static partial void Define(LuaClassBuilder<L> c) => c
        .Instance("OnSelect", (L l, PointerEventData? e) => l.OnSelect(e))
        .Instance("OnUpdateSelected", (L l, PointerEventData? e) => l.OnUpdateSelected(e));
}
