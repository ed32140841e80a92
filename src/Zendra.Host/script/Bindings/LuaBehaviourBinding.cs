using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaBehaviour for scripts; its callback slots take script functions.</summary>
internal static class LuaBehaviourBinding
{
    public static void Register(LuaRegistration r) => r.Class<LuaBehaviour>(HostBindings.Module, "LuaBehaviour", c => c
        .Instance("AddClick", (LuaBehaviour b, GameObject go, LuaFunction f) => b.AddClick(go, f))
        .Instance("RemoveClick", (LuaBehaviour b, GameObject go) => b.RemoveClick(go))
        .Instance("ClearClick", b => b.ClearClick())
        .Property("updateFuc", b => b.updateFuc, (b, v) => b.updateFuc = v)
        .Property("startFuc", b => b.startFuc, (b, v) => b.startFuc = v)
        .Property("awakeFuc", b => b.awakeFuc, (b, v) => b.awakeFuc = v)
        .Property("onClickFuc", b => b.onClickFuc, (b, v) => b.onClickFuc = v)
        .Delegate<LuaBehaviour.LuaFucBack>("LuaFucBack", f => () => f.Call()));
}
