using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoWebSocket for scripts: sending, closing, reconnecting and the four callbacks.</summary>
internal static class TesmoWebSocketBinding
{
    [LuaRegistrationStep(314)]
    public static void Register(LuaRegistration r) => r.Class<TesmoWebSocket>(HostBindings.Module, "TesmoWebSocket", c => c
        .Instance("setServerAddress", (TesmoWebSocket w, string address, bool autoReconnect) => w.setServerAddress(address, autoReconnect))
        .Instance("close", w => w.close())
        .Instance("sendMessage", (TesmoWebSocket w, string message) => w.sendMessage(message))
        .Instance("reConnect", w => w.reConnect())
        .Property("ServerAdress", w => w.ServerAdress, (w, v) => w.ServerAdress = v)
        .Property("messageReceive", w => w.messageReceive, (w, v) => w.messageReceive = v)
        .Property("onClose", w => w.onClose, (w, v) => w.onClose = v)
        .Property("onError", w => w.onError, (w, v) => w.onError = v)
        .Property("onOpen", w => w.onOpen, (w, v) => w.onOpen = v)
        .Delegate<TesmoWebSocket.onEvent>("onEvent", f => () => f.Call())
        .Delegate<TesmoWebSocket.onMessage>("onMessage", f => text => f.Invoke<string, object?>(text)));
}
