using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.PanelManager for scripts.</summary>
internal static class PanelManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<PanelManager>(HostBindings.Module, "PanelManager", c => c
        .Instance("CreatePanel", (PanelManager m, string name, LuaFunction func) => m.CreatePanel(name, func))
        .Instance("CreatePanel", (PanelManager m, string name) => m.CreatePanel(name, null)));
}
