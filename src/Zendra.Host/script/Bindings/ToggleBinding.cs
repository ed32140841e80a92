using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI toggle: whether it is on, the check mark it shows then, and its value-changed event.</summary>
internal static class ToggleBinding
{
    public static void Register(LuaRegistration r) => r.Class<Toggle>(null, "Toggle", c => c
        .Property("isOn", t => t.IsOn, (t, v) => t.IsOn = v)
        .Property("graphic", t => t.Graphic, (t, v) => t.Graphic = v)
        .Property("onValueChanged", t => t.OnValueChanged));
}
