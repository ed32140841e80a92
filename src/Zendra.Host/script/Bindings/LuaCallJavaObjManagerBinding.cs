using Zendra.Host.Core;
using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.LuaCallJavaObjManager for scripts; "callBackDict" reads as a table copy (key → function).</summary>
internal static class LuaCallJavaObjManagerBinding
{
    [LuaRegistrationStep(302)]
    public static void Register(LuaRegistration r) => r.Class<LuaCallJavaObjManager>(HostBindings.Module, "LuaCallJavaObjManager", c => c
        .Static("CallJava", (string className, string method, string param, LuaFunction callback) => LuaCallJavaObjManager.CallJava(className, method, param, callback))
        .Static("clearAllFuction", () => LuaCallJavaObjManager.clearAllFuction())
        .Static("CallObjc", (string className, string method, string param, LuaFunction callback) => LuaCallJavaObjManager.CallObjc(className, method, param, callback))
        .Instance("onCallBackMessage", (LuaCallJavaObjManager m, string data) => m.onCallBackMessage(data))
        .StaticProperty("callBackDict", CallBacks));

    private static LuaTable? CallBacks()
    {
        var table = LuaHelper.GetLuaManager()?.lua?.NewTable();
        if (table is not null)
        {
            foreach (var (key, function) in LuaCallJavaObjManager.callBackDict)
            {
                table[key] = function;
            }
        }

        return table;
    }
}
