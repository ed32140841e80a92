using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;
using Zendra.Lua;
using L = Zendra.Host.UI.Widgets.EventTriggerListener;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global EventTriggerListener: Get, the event entries scripts may call, and one callback field per event.</summary>
internal static class EventTriggerListenerBinding
{
    [LuaRegistrationStep(205)]
    public static void Register(LuaRegistration r) => r.Class<L>(null, "EventTriggerListener", c => c
        .Static("Get", (GameObject go) => L.Get(go))
        .Instance("OnPointerClick", (L l, PointerEventData? e) => l.OnPointerClick(e))
        .Instance("OnPointerDown", (L l, PointerEventData? e) => l.OnPointerDown(e))
        .Instance("OnPointerEnter", (L l, PointerEventData? e) => l.OnPointerEnter(e))
        .Instance("OnPointerExit", (L l, PointerEventData? e) => l.OnPointerExit(e))
        .Instance("OnPointerUp", (L l, PointerEventData? e) => l.OnPointerUp(e))
        .Instance("OnSelect", (L l, PointerEventData? e) => l.OnSelect(e))
        .Instance("OnUpdateSelected", (L l, PointerEventData? e) => l.OnUpdateSelected(e))
        .Instance("OnBeginDrag", (L l, PointerEventData? e) => l.OnBeginDrag(e))
        .Instance("OnDrag", (L l, PointerEventData? e) => l.OnDrag(e))
        .Instance("OnEndDrag", (L l, PointerEventData? e) => l.OnEndDrag(e))
        .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
        .Property("onDown", l => l.onDown, (l, v) => l.onDown = v)
        .Property("onEnter", l => l.onEnter, (l, v) => l.onEnter = v)
        .Property("onExit", l => l.onExit, (l, v) => l.onExit = v)
        .Property("onUp", l => l.onUp, (l, v) => l.onUp = v)
        .Property("onSelect", l => l.onSelect, (l, v) => l.onSelect = v)
        .Property("onUpdateSelect", l => l.onUpdateSelect, (l, v) => l.onUpdateSelect = v)
        .Property("onBeginDrag", l => l.onBeginDrag, (l, v) => l.onBeginDrag = v)
        .Property("onDrag", l => l.onDrag, (l, v) => l.onDrag = v)
        .Property("onEndDrag", l => l.onEndDrag, (l, v) => l.onEndDrag = v)
        .Property("onCollisionEnter", l => l.onCollisionEnter, (l, v) => l.onCollisionEnter = v)
        .Property("onCollisionEnter2D", l => l.onCollisionEnter2D, (l, v) => l.onCollisionEnter2D = v)
        .Property("onCollisionExit", l => l.onCollisionExit, (l, v) => l.onCollisionExit = v)
        .Property("onCollisionExit2D", l => l.onCollisionExit2D, (l, v) => l.onCollisionExit2D = v)
        .Property("onCollisionStay", l => l.onCollisionStay, (l, v) => l.onCollisionStay = v)
        .Property("onCollisionStay2D", l => l.onCollisionStay2D, (l, v) => l.onCollisionStay2D = v)
        .Property("onTriggerEnter", l => l.onTriggerEnter, (l, v) => l.onTriggerEnter = v)
        .Property("onTriggerEnter2D", l => l.onTriggerEnter2D, (l, v) => l.onTriggerEnter2D = v)
        .Property("onTriggerExit", l => l.onTriggerExit, (l, v) => l.onTriggerExit = v)
        .Property("onTriggerExit2D", l => l.onTriggerExit2D, (l, v) => l.onTriggerExit2D = v)
        .Delegate<L.Collider2DDelegate>("Collider2DDelegate", f => other => f.Call(other))
        .Delegate<L.ColliderDelegate>("ColliderDelegate", f => other => f.Call(other))
        .Delegate<L.Collision2DDelegate>("Collision2DDelegate", f => collision => f.Call(collision))
        .Delegate<L.CollisionDelegate>("CollisionDelegate", f => collision => f.Call(collision))
        .Delegate<L.VoidDelegate>("VoidDelegate", f => go => f.Call(go))
        .Delegate<L.DragDelegate>("DragDelegate", f => (go, position) => f.Call(go, position)));
}
