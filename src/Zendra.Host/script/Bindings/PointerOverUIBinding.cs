using Zendra.Engine.UI.Events;
using Zendra.Host.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI hit test for scripts: IPointerOverUI.Instance and its three queries (the hit list comes
/// back as a Lua array, topmost first), each hit's object, and the pointer event record that the
/// listener and drag entries take. Scripts make a record with PointerEventData.New() (it belongs
/// to the scene's event system) to drive those entries themselves.
/// </summary>
[LuaClass(typeof(IPointerOverUI), "IPointerOverUI", "Instance", "getPointerOverUiObject", "IsPointerOverUIObject", Order = 46)]
[LuaClass(typeof(RaycastResult), "RaycastResult", "gameObject=GameObject", "depth=Depth", "index=Index", "screenPosition=ScreenPosition", "isValid=IsValid",
    Order = 46)]
[LuaClass(typeof(PointerEventData), "PointerEventData", "position=Position", "delta=Delta", "pressPosition=PressPosition",
    "pointerId=PointerId", "pointerEnter=PointerEnter", "pointerPress=PointerPress", "dragging=Dragging", "scrollDelta=ScrollDelta",
    "clickCount=ClickCount", "used=Used", "Use", Order = 46)]
internal static partial class PointerOverUIBinding
{
    static partial void Define(LuaClassBuilder<PointerEventData> c) => c
        .New(() => new PointerEventData(CurrentEventSystem()));

    private static EventSystem CurrentEventSystem() =>
        EventSystem.GetCurrent(HostRuntime.RequireWorld())
        ?? throw new InvalidOperationException("PointerEventData.New needs an enabled EventSystem in the scene");
}
