using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.HttpManager for scripts: GET and form POST with a time-out in milliseconds.</summary>
internal static class HttpManagerBinding
{
    [LuaRegistrationStep(312)]
    public static void Register(LuaRegistration r) => r.Class<HttpManager>(HostBindings.Module, "HttpManager", c => c
        .Instance("httpGetData", (HttpManager m, string url, LuaFunction f, int timeOut) => m.httpGetData(url, f, timeOut))
        .Instance("httpPostData", (HttpManager m, string url, LuaTable table, LuaFunction f, int timeOut) => m.httpPostData(url, table, f, timeOut)));
}
