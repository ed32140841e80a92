using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI button: scripts listen on onClick.</summary>
internal static class ButtonBinding
{
    public static void Register(LuaRegistration r) => r.Class<Button>(null, "Button", c => c
        .Property("onClick", b => b.OnClick));
}
