using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Base, Manager and View classes (what managers and views derive from).</summary>
internal static class ManagerBaseBinding
{
    public static void Register(LuaRegistration r) => r
        .Class<Base>(null, "Base", _ => { })
        .Class<Manager>(null, "Manager", _ => { })
        .Class<View>(null, "View", c => c.Instance("OnMessage", (View v, Message m) => v.OnMessage(m)));
}
