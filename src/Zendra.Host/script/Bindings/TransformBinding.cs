using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's transform, as the scripts use it: the hierarchy and its lookups.</summary>
internal static class TransformBinding
{
    public static void Register(LuaRegistration r) => r.Class<Transform>(null, "Transform", c => c
        .Instance("Find", (Transform t, string path) => t.Find(path))
        .Instance("GetChild", (Transform t, int index) => t.GetChild(index))
        .Instance("SetParent", (Transform t, Transform? parent) => t.SetParent(parent, true))
        .Instance("SetParent", (Transform t, Transform? parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
        .Instance("GetSiblingIndex", t => t.GetSiblingIndex())
        .Instance("SetSiblingIndex", (Transform t, int index) => t.SetSiblingIndex(index))
        .Property("parent", t => t.Parent, (t, v) => t.SetParent(v, true))
        .Property("childCount", t => t.ChildCount)
        .Property("root", t => t.Root));
}
