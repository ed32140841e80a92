using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The scroll view (PageView builds on it) and its scrollbars: what scrolls, where it is (0..1, 0 = left/bottom) and the change events.</summary>
[LuaClass(typeof(ScrollRect), "ScrollRect", "content=Content", "viewport=Viewport", "horizontal=Horizontal", "vertical=Vertical",
    "horizontalScrollbar=HorizontalScrollbar", "verticalScrollbar=VerticalScrollbar", "movementType=MovementType", "elasticity=Elasticity",
    "inertia=Inertia", "decelerationRate=DecelerationRate", "scrollSensitivity=ScrollSensitivity", "velocity=Velocity",
    "normalizedPosition=NormalizedPosition", "horizontalNormalizedPosition=HorizontalNormalizedPosition",
    "verticalNormalizedPosition=VerticalNormalizedPosition", "isDragging=IsDragging", "onValueChanged=OnValueChanged", "StopMovement", Order = 185)]
[LuaClass(typeof(Scrollbar), "Scrollbar", "value=Value", "size=Size", "numberOfSteps=NumberOfSteps", "direction=Direction", "handleRect=HandleRect",
    "onValueChanged=OnValueChanged", "SetValueWithoutNotify", Order = 184)]
internal static partial class ScrollBinding
{
}
