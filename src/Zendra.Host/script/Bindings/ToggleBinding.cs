using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI toggle: whether it is on, the check mark it shows then, and its value-changed event.</summary>
[LuaClass(typeof(Toggle), "Toggle", "isOn=IsOn", "graphic=Graphic", "onValueChanged=OnValueChanged", Order = 170)]
internal static partial class ToggleBinding
{
}
