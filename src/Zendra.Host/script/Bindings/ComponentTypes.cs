using Zendra.Engine.Physics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Component types by the names scripts give them in GetComponent / AddComponent: the engine's
/// UI and scene types by their short names, then the host's own types.
/// </summary>
internal static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_engine = new(StringComparer.Ordinal)
    {
        ["Transform"] = typeof(Transform),
        ["RectTransform"] = typeof(RectTransform),
        ["Canvas"] = typeof(Canvas),
        ["Graphic"] = typeof(Graphic),
        ["Text"] = typeof(Text),
        ["Image"] = typeof(Image),
        ["Selectable"] = typeof(Selectable),
        ["Button"] = typeof(Button),
        ["Slider"] = typeof(Slider),
        ["Toggle"] = typeof(Toggle),
        ["InputField"] = typeof(InputField),
        ["ScrollRect"] = typeof(ScrollRect),
        ["Camera"] = typeof(Camera),
        ["Renderer"] = typeof(Renderer),
        ["SpriteRenderer"] = typeof(SpriteRenderer),
        ["Rigidbody2D"] = typeof(Rigidbody2D),
        ["Collider2D"] = typeof(Collider2D),
        ["BoxCollider2D"] = typeof(BoxCollider2D),
        ["CircleCollider2D"] = typeof(CircleCollider2D),
        ["PolygonCollider2D"] = typeof(PolygonCollider2D),
        ["Collider"] = typeof(Collider),
        ["BoxCollider"] = typeof(BoxCollider),
        ["SphereCollider"] = typeof(SphereCollider),
        ["UiSkeleton"] = typeof(Zendra.Engine.Skeleton.UiSkeleton),
        ["WorldSkeleton"] = typeof(Zendra.Engine.Skeleton.WorldSkeleton),
    };

    /// <summary>The type named, or null when no component type has that name.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A dotted full name ("Zendra.Engine.UI.Text") is found by its last part.
        var shortName = name[(name.LastIndexOf('.') + 1)..];
        if (s_engine.TryGetValue(shortName, out var type))
        {
            return type;
        }

        return LuaHelper.GetType(name) is { } host && typeof(Component).IsAssignableFrom(host) ? host : null;
    }
}
