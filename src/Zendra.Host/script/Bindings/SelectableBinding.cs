using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>What every control has: whether it takes input.</summary>
internal static class SelectableBinding
{
    public static void Register(LuaRegistration r) => r.Class<Selectable>(null, "Selectable", c => c
        .Property("interactable", s => s.Interactable, (s, v) => s.Interactable = v));
}
