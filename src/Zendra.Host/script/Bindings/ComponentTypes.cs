using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Component types by the names scripts give them in GetComponent / AddComponent: the names the
/// engine's and the host's component type tables hold (the ones template files use), then any
/// other host component type by its class name.
/// </summary>
internal static class ComponentTypes
{
    /// <summary>The type named, or null when no component type has that name.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A dotted full name ("Zendra.Engine.UI.Text") is found by its last part.
        var shortName = name[(name.LastIndexOf('.') + 1)..];
        if ((EngineComponentTypes.Find(shortName) ?? HostComponents.Find(shortName)) is { } type)
        {
            return type;
        }

        return LuaHelper.GetType(name) is { } host && typeof(Component).IsAssignableFrom(host) ? host : null;
    }
}
