using Zendra.Engine.Platform;
using Zendra.Host.Core;

namespace Zendra.Host.Web;

/// <summary>
/// The desktop's stand-in for the package's native bridge class: "CallFuction"(class, method,
/// "KEY-+-PARAM") calls the host-side handler registered under the class name with the method and
/// (PARAM, KEY); a text it returns goes back at once as the reply "KEY-+-TEXT" (not for key 0).
/// A handler may instead post its reply later, from any thread, with <see cref="Reply"/>.
/// </summary>
public static class DesktopNativeBridge
{
    public static void Register(NativeBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        bridge.Register(LuaCallJavaObjManager.BridgeClass, (method, args) =>
        {
            if (method != LuaCallJavaObjManager.BridgeMethod || args.Count != 3)
            {
                throw new MissingMethodException(LuaCallJavaObjManager.BridgeClass, method);
            }

            var message = args[2];
            var at = message.IndexOf(LuaCallJavaObjManager.Separator, StringComparison.Ordinal);
            var key = at < 0 ? "0" : message[..at];
            var param = at < 0 ? message : message[(at + LuaCallJavaObjManager.Separator.Length)..];
            var result = bridge.Call(args[0], args[1], param, key);
            if (result is not null && key != "0")
            {
                Reply(bridge, key, result);
            }

            return null;
        });
    }

    /// <summary>Posts a reply for a key to the scripts; it is delivered on the next frame.</summary>
    public static void Reply(NativeBridge bridge, string key, string payload)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        bridge.SendMessage(Facade.GameManagerObjectName, LuaCallJavaObjManager.ReplyMethod, key + LuaCallJavaObjManager.Separator + payload);
    }
}
