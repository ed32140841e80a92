using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaCallJavaObjManager for scripts; "callBackDict" reads as a table copy (key → function).</summary>
[LuaClass(typeof(LuaCallJavaObjManager), "LuaCallJavaObjManager", "CallJava", "clearAllFuction", "CallObjc", "onCallBackMessage",
    "callBackDict readonly", Module = HostBindings.Module, Order = 302)]
internal static partial class LuaCallJavaObjManagerBinding
{
}
