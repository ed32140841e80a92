using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's transform, as the scripts use it: the hierarchy and its lookups.</summary>
[LuaClass(typeof(Transform), "Transform", "Find", "GetChild", "SetParent", "GetSiblingIndex", "SetSiblingIndex", "parent=Parent", "childCount=ChildCount",
    "root=Root", Order = 30)]
internal static partial class TransformBinding
{
}
