using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's scene object, as the scripts use it: create, find, name, components, destroy.</summary>
internal static class GameObjectBinding
{
    public static void Register(LuaRegistration r) => r.Class<GameObject>(null, "GameObject", c => c
        .New(() => HostRuntime.RequireWorld().CreateObject())
        .New((string name) => HostRuntime.RequireWorld().CreateObject(name))
        .Static("Find", (string name) => HostRuntime.RequireWorld().Find(name))
        .Static("Destroy", (GameObject go) => go.Destroy())
        .Static("Destroy", (Component component) => component.World.Destroy(component))
        .Static("DontDestroyOnLoad", (GameObject go) => go.World.DontDestroyOnLoad(go))
        .Instance("SetActive", (GameObject go, bool active) => go.SetActive(active))
        .Instance("AddComponent", (GameObject go, Type type) => go.AddComponent(type))
        .Instance("GetComponent", (GameObject go, Type type) => go.GetComponent(type))
        .Instance("AddComponent", (GameObject go, string typeName) => go.AddComponent(RequireType(typeName)))
        .Instance("GetComponent", (GameObject go, string typeName) => ComponentTypes.Find(typeName) is Type type ? go.GetComponent(type) : null)
        .Property("name", go => go.Name, (go, v) => go.Name = v)
        .Property("tag", go => go.Tag, (go, v) => go.Tag = v)
        .Property("layer", go => go.Layer, (go, v) => go.Layer = v)
        .Property("activeSelf", go => go.ActiveSelf)
        .Property("activeInHierarchy", go => go.ActiveInHierarchy)
        .Property("transform", go => go.Transform));

    private static Type RequireType(string typeName) =>
        ComponentTypes.Find(typeName) ?? throw new ArgumentException("AddComponent: no component type named \"" + typeName + "\"");
}
