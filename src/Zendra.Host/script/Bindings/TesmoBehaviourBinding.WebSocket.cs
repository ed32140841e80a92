/*
 * Adds AddWebSocketConnect to the script class, declaring its first argument as a plain object and
 * forwarding both.
 */
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

internal static partial class TesmoBehaviourBinding
{
    static partial void AddWebSocketOperations(LuaClassBuilder<TesmoBehaviour> c) =>
        c.Static("AddWebSocketConnect", (object obj, string serverAddress) => TesmoBehaviour.AddWebSocketConnect(obj, serverAddress));
}
