using Zendra.Engine.Scene;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Zendra.TesmoBehaviour for scripts: its slots, its cache limits and its static operations.
/// Operations of other themes (web sockets, skeletons, lines and meshes) join through the
/// partial methods below, each implemented in a file of its own.
/// </summary>
internal static partial class TesmoBehaviourBinding
{
    [LuaRegistrationStep(305)]
    public static void Register(LuaRegistration r) => r.Class<TesmoBehaviour>(HostBindings.Module, "TesmoBehaviour", c =>
    {
        Events(c);
        Scene(c);
        Images(c);
        Objects(c);
        Files(c);
        AddWebSocketOperations(c);
        AddSkeletonOperations(c);
        AddLineAndMeshOperations(c);
        c.Property("updateFuc", b => b.updateFuc, (b, v) => b.updateFuc = v)
            .Property("noFixUpdateFuc", b => b.noFixUpdateFuc, (b, v) => b.noFixUpdateFuc = v)
            .Property("startFuc", b => b.startFuc, (b, v) => b.startFuc = v)
            .Property("awakeFuc", b => b.awakeFuc, (b, v) => b.awakeFuc = v)
            .Property("onDestroyFuc", b => b.onDestroyFuc, (b, v) => b.onDestroyFuc = v)
            .Property("onClickFuc", b => b.onClickFuc, (b, v) => b.onClickFuc = v)
            .StaticProperty("cacheImageLength", () => TesmoBehaviour.cacheImageLength, v => TesmoBehaviour.cacheImageLength = v)
            .StaticProperty("readFromFile", () => TesmoBehaviour.readFromFile, v => TesmoBehaviour.readFromFile = v)
            .Delegate<TesmoBehaviour.LuaFucBack>("LuaFucBack", f => () => f.Call());
    });

    static partial void AddWebSocketOperations(LuaClassBuilder<TesmoBehaviour> c);

    static partial void AddSkeletonOperations(LuaClassBuilder<TesmoBehaviour> c);

    static partial void AddLineAndMeshOperations(LuaClassBuilder<TesmoBehaviour> c);

    private static void Events(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("AddClick", (GameObject? go, LuaFunction? f) => TesmoBehaviour.AddClick(go, f))
        .Static("RemoveClick", (GameObject? go) => TesmoBehaviour.RemoveClick(go))
        .Instance("ClearClick", b => b.ClearClick())
        .Static("AddButtonEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddButtonEvent(go, f))
        .Static("AddSliderEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddSliderEvent(go, f))
        .Static("AddToggleEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddToggleEvent(go, f))
        .Static("OnInputFieldEditEnd", (GameObject go, LuaFunction f) => TesmoBehaviour.OnInputFieldEditEnd(go, f))
        .Static("AddApplicationPause", (GameObject go, LuaFunction f) => TesmoBehaviour.AddApplicationPause(go, f))
        .Static("AddApplicationFocus", (GameObject go, LuaFunction f) => TesmoBehaviour.AddApplicationFocus(go, f));

    private static void Scene(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("QuickGetChild", (GameObject go, string name) => TesmoBehaviour.QuickGetChild(go, name))
        .Static("FindChild", (GameObject? go, string name) => TesmoBehaviour.FindChild(go, name))
        .Static("RemoveAllGameObject", TesmoBehaviour.RemoveAllGameObject)
        .Static("RemoveAllChildInGameObject", (GameObject go) => TesmoBehaviour.RemoveAllChildInGameObject(go))
        .Static("startObjectCache", TesmoBehaviour.startObjectCache)
        .Static("stopObjectCache", TesmoBehaviour.stopObjectCache)
        .Static("clearCache", TesmoBehaviour.clearCache)
        .Static("RemoveFromBackUp", (object? o) => TesmoBehaviour.RemoveFromBackUp(o))
        .Static("StopAllCo", TesmoBehaviour.StopAllCo)
        .Static("haveCheckUI", (float x, float y) => TesmoBehaviour.haveCheckUI(x, y))
        .Static("GetServerAddress", TesmoBehaviour.GetServerAddress);

    private static void Images(LuaClassBuilder<TesmoBehaviour> c)
    {
    }

    private static void Objects(LuaClassBuilder<TesmoBehaviour> c)
    {
    }

    private static void Files(LuaClassBuilder<TesmoBehaviour> c)
    {
    }
}
