using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI button: scripts listen on onClick.</summary>
[LuaClass(typeof(Button), "Button", "onClick=OnClick", Order = 150)]
internal static partial class ButtonBinding
{
}
