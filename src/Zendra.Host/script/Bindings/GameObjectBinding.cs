/*
 * Gives scripts the scene object, with component types passed as strings and resolved through
 * ComponentTypes.Find. New, Find, FindWithTag and templates work in the world HostRuntime holds,
 * whereas copying, delayed destruction and DontDestroyOnLoad use the World of the object they are
 * given. Lookups treat an unknown type name as nothing found, but AddComponent raises an error for
 * it. Overloads without includeInactive pass false.
 */
using Zendra.Engine.Assets;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's scene object, as the scripts use it: create, find, copy or build from a template, name, components, destroy.</summary>
[LuaClass(typeof(GameObject), "GameObject", "SetActive", "CompareTag", "AddComponent", "GetComponent", "name=Name", "tag=Tag", "layer=Layer",
    "activeSelf=ActiveSelf", "activeInHierarchy=ActiveInHierarchy", "transform=Transform", Order = 20)]
internal static partial class GameObjectBinding
{
    // Objects are made in the running world; component types may also be named by script.
    static partial void Define(LuaClassBuilder<GameObject> c) => c
        .New(() => HostRuntime.RequireWorld().CreateObject())
        .New((string name) => HostRuntime.RequireWorld().CreateObject(name))
        .Static("Find", (string name) => HostRuntime.RequireWorld().Find(name))
        .Static("FindWithTag", (string tag) => HostRuntime.RequireWorld().FindWithTag(tag))
        .Static("Destroy", (GameObject go) => go.Destroy())
        .Static("Destroy", (Component component) => component.World.Destroy(component))
        .Static("Destroy", (GameObject go, float delaySeconds) => go.World.Destroy(go, delaySeconds))
        .Static("Destroy", (Component component, float delaySeconds) => component.World.Destroy(component, delaySeconds))
        .Static("DontDestroyOnLoad", (GameObject go) => go.World.DontDestroyOnLoad(go))
        .Static("Instantiate", (GameObject original) => original.World.Instantiate(original))
        .Static("Instantiate", (GameObject original, Transform? parent) => original.World.Instantiate(original, parent))
        .Static("Instantiate", (GameObject original, Transform? parent, bool worldPositionStays) => original.World.Instantiate(original, parent, worldPositionStays))
        .Static("Instantiate", (TemplateAsset template) => Build(template, null))
        .Static("Instantiate", (TemplateAsset template, Transform? parent) => Build(template, parent))
        .Instance("AddComponent", (GameObject go, string typeName) => go.AddComponent(RequireType(typeName)))
        .Instance("GetComponent", (GameObject go, string typeName) => ComponentTypes.Find(typeName) is Type type ? go.GetComponent(type) : null)
        .Instance("GetComponentInChildren", (GameObject go, string typeName) => InChildren(go, typeName, false))
        .Instance("GetComponentInChildren", (GameObject go, string typeName, bool includeInactive) => InChildren(go, typeName, includeInactive))
        .Instance("GetComponentsInChildren", (GameObject go, string typeName) => AllInChildren(go, typeName, false))
        .Instance("GetComponentsInChildren", (GameObject go, string typeName, bool includeInactive) => AllInChildren(go, typeName, includeInactive));

    /// <summary>
    /// Null means either that the name is no component type or that no child matched, so a script
    /// cannot tell a misspelt name from a missing component.
    /// </summary>
    private static Component? InChildren(GameObject go, string typeName, bool includeInactive) =>
        ComponentTypes.Find(typeName) is Type type ? go.GetComponentInChildren(type, includeInactive) : null;

    // An unknown type name finds nothing, as GetComponent does; the list comes back as a new table.
    private static List<Component> AllInChildren(GameObject go, string typeName, bool includeInactive)
    {
        // A new list per call keeps one result from being changed by a later search, and it is
        // also what an unknown name returns: an empty list, never null.
        var results = new List<Component>();
        // The name is resolved before the search because the engine call needs a Type; a null from
        // Find skips the search altogether.
        if (ComponentTypes.Find(typeName) is Type type)
        {
            // The engine method fills the list it is handed, so the list must exist before this
            // call and is returned afterwards.
            go.GetComponentsInChildren(type, results, includeInactive);
        }

        return results;
    }

    /// <summary>An object template (what TesmoUtils.getPrefabByName finds) built in the running world.</summary>
    private static GameObject Build(TemplateAsset template, Transform? parent) =>
        ObjectTemplate.Parse(template.Json, template.Path).Instantiate(HostRuntime.RequireWorld(), parent);

    /// <summary>
    /// Adding has no sensible empty result, so a failed lookup throws with the name in the message.
    /// A null or empty name ends here too, since Find returns null for both. With "Foo.Bar", Find
    /// tries "Bar" in the component tables, then the whole "Foo.Bar" through LuaHelper, and only
    /// after both fail does this throw.
    /// </summary>
    private static Type RequireType(string typeName) =>
        ComponentTypes.Find(typeName) ?? throw new ArgumentException("AddComponent: no component type named \"" + typeName + "\"");
}
