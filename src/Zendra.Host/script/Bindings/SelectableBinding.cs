using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>What every control has: whether it takes input, and the graphic it tints when pressed.</summary>
[LuaClass(typeof(Selectable), "Selectable", "interactable=Interactable", "targetGraphic=TargetGraphic", "colors=Colors", "IsInteractable", "Select",
    Order = 140)]
internal static partial class SelectableBinding
{
}
