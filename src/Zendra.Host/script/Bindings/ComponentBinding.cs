using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's component and behaviour base classes: their object, name and switch.</summary>
internal static class ComponentBinding
{
    public static void Register(LuaRegistration r) => r
        .Class<Component>(null, "Component", c => c
            .Property("gameObject", x => x.GameObject)
            .Property("transform", x => x.Transform)
            .Property("name", x => x.Name, (x, v) => x.Name = v)
            .Property("tag", x => x.Tag))
        .Class<Behaviour>(null, "Behaviour", c => c
            .Property("enabled", x => x.Enabled, (x, v) => x.Enabled = v)
            .Property("isActiveAndEnabled", x => x.IsActiveAndEnabled));
}
