using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.HttpManager for scripts: GET and form POST with a time-out in milliseconds.</summary>
[LuaClass(typeof(HttpManager), "HttpManager", "httpGetData", "httpPostData", Module = HostBindings.Module, Order = 312)]
internal static partial class HttpManagerBinding
{
}
