using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoWebSocket for scripts: sending, closing, reconnecting and the four callbacks.</summary>
[LuaClass(typeof(TesmoWebSocket), "TesmoWebSocket", "setServerAddress", "close", "sendMessage", "reConnect", "ServerAdress", "messageReceive", "onClose",
    "onError", "onOpen", Module = HostBindings.Module, Order = 314, Delegates = [typeof(TesmoWebSocket.onEvent)])]
internal static partial class TesmoWebSocketBinding
{
    // A received message goes to the script function through the typed call.
    static partial void Define(LuaClassBuilder<TesmoWebSocket> c) => c
        .Delegate<TesmoWebSocket.onMessage>("onMessage", f => text => f.Invoke<string, object?>(text));
}
