using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaBehaviour for scripts; its callback slots take script functions.</summary>
[LuaClass(typeof(LuaBehaviour), "LuaBehaviour", "AddClick", "RemoveClick", "ClearClick", "updateFuc", "startFuc", "awakeFuc", "onClickFuc",
    Module = HostBindings.Module, Order = 250, Delegates = [typeof(LuaBehaviour.LuaFucBack)])]
internal static partial class LuaBehaviourBinding
{
}
