using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's component and behaviour base classes: their object, name and switch.</summary>
[LuaClass(typeof(Component), "Component", "gameObject=GameObject", "transform=Transform", "name=Name", "tag=Tag", Order = 10)]
[LuaClass(typeof(Behaviour), "Behaviour", "enabled=Enabled", "isActiveAndEnabled=IsActiveAndEnabled", Order = 11)]
internal static partial class ComponentBinding
{
}
