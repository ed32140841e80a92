using Zendra.Host.Update;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.ThreadManager for scripts, and the work items and notifications they build (after the other host classes).</summary>
[LuaClass(typeof(ThreadManager), "ThreadManager", "AddEvent", Module = HostBindings.Module, Order = 277)]
[LuaClass(typeof(ThreadEvent), "ThreadEvent", "New", "Key", "evParams", Module = HostBindings.Module, Order = 331)]
[LuaClass(typeof(NotiData), "NotiData", "evName", "evParam", Module = HostBindings.Module, Order = 332)]
internal static partial class ThreadManagerBinding
{
    // A script listener runs on the frame loop (the worker notifies from its own thread); removing
    // takes the same function back and releases it.
    static partial void Define(LuaClassBuilder<ThreadManager> c) => c
        .Instance("addListener", (ThreadManager m, LuaFunction f) => m.addListener(ScriptNotiListeners.Add(m, f)))
        .Instance("removeListener", (ThreadManager m, LuaFunction f) =>
        {
            if (ScriptNotiListeners.Remove(m, f) is { } listener)
            {
                m.removeListener(listener);
            }
        });

    static partial void Define(LuaClassBuilder<ThreadEvent> c) => c
        .Instance("AddParam", (ThreadEvent e, object? value) => e.evParams.Add(value));

    static partial void Define(LuaClassBuilder<NotiData> c) => c
        .New((string name, object? param) => new NotiData(name, param));
}
