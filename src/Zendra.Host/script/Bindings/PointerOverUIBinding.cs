using Zendra.Engine.UI.Events;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI hit test for scripts: IPointerOverUI.Instance and its three queries (the hit list comes
/// back as a Lua array, topmost first), each hit's object, and the pointer event record that the
/// listener entries take.
/// </summary>
[LuaClass(typeof(IPointerOverUI), "IPointerOverUI", "Instance", "getPointerOverUiObject", "IsPointerOverUIObject", Order = 46)]
[LuaClass(typeof(RaycastResult), "RaycastResult", "gameObject=GameObject", "depth=Depth", "index=Index", "screenPosition=ScreenPosition", "isValid=IsValid",
    Order = 46)]
[LuaClass(typeof(PointerEventData), "PointerEventData", "position=Position", "delta=Delta readonly", "pressPosition=PressPosition readonly",
    "pointerId=PointerId readonly", "pointerEnter=PointerEnter readonly", "pointerPress=PointerPress readonly", "dragging=Dragging readonly", Order = 46)]
internal static partial class PointerOverUIBinding
{
}
