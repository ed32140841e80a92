using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>What every control has: whether it takes input, and the graphic it tints when pressed.</summary>
internal static class SelectableBinding
{
    public static void Register(LuaRegistration r) => r.Class<Selectable>(null, "Selectable", c => c
        .Property("interactable", s => s.Interactable, (s, v) => s.Interactable = v)
        .Property("targetGraphic", s => s.TargetGraphic, (s, v) => s.TargetGraphic = v));
}
