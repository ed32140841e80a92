using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Base, Manager and View classes (what managers and views derive from).</summary>
[LuaClass(typeof(Base), "Base", Order = 200)]
[LuaClass(typeof(Manager), "Manager", Order = 201)]
[LuaClass(typeof(View), "View", Order = 202)]
internal static partial class ManagerBaseBinding
{
    // Views take the host's own messages; scripts cannot make one, so they give its name and body.
    static partial void Define(LuaClassBuilder<View> c) => c
        .Instance("OnMessage", (View v, Message m) => v.OnMessage(m))
        .Instance("OnMessage", (View v, string name, object? body) => v.OnMessage(new Message(name, body)));
}
