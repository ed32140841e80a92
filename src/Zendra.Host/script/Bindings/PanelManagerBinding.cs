using Zendra.Host.Assets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.PanelManager for scripts.</summary>
[LuaClass(typeof(PanelManager), "PanelManager", "CreatePanel", Module = HostBindings.Module, Order = 271)]
internal static partial class PanelManagerBinding
{
    // The callback may be left out.
    static partial void Define(LuaClassBuilder<PanelManager> c) => c
        .Instance("CreatePanel", (PanelManager m, string name) => m.CreatePanel(name, null));
}
