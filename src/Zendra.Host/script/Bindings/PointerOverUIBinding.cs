using System.Numerics;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI hit test for scripts: IPointerOverUI.Instance and its three queries (the hit list comes
/// back as a Lua array, topmost first), each hit's object, and the pointer event record that the
/// listener entries take.
/// </summary>
internal static class PointerOverUIBinding
{
    [LuaRegistrationStep(46)]
    public static void Register(LuaRegistration r) => r
        .Class<IPointerOverUI>(null, "IPointerOverUI", c => c
            .StaticProperty("Instance", () => IPointerOverUI.Instance)
            .Instance("getPointerOverUiObject", (IPointerOverUI p, float x, float y) => p.getPointerOverUiObject(x, y))
            .Instance("IsPointerOverUIObject", (IPointerOverUI p, Canvas canvas, Vector2 position) => p.IsPointerOverUIObject(canvas, position))
            .Instance("IsPointerOverUIObject", p => p.IsPointerOverUIObject()))
        .Class<RaycastResult>(null, "RaycastResult", c => c
            .Property("gameObject", h => h.GameObject)
            .Property("depth", h => h.Depth)
            .Property("index", h => h.Index)
            .Property("screenPosition", h => h.ScreenPosition)
            .Property("isValid", h => h.IsValid))
        .Class<PointerEventData>(null, "PointerEventData", c => c
            .Property("position", e => e.Position, (e, v) => e.Position = v)
            .Property("delta", e => e.Delta)
            .Property("pressPosition", e => e.PressPosition)
            .Property("pointerId", e => e.PointerId)
            .Property("pointerEnter", e => e.PointerEnter)
            .Property("pointerPress", e => e.PointerPress)
            .Property("dragging", e => e.Dragging));
}
