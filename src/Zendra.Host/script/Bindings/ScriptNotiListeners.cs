using System.Runtime.CompilerServices;
using Zendra.Host.Update;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The script functions listening to a worker, each with the listener made for it, so that removing finds it by the same function.</summary>
internal static class ScriptNotiListeners
{
    private static readonly ConditionalWeakTable<ThreadManager, List<(LuaFunction Function, Action<NotiData> Listener)>> s_added = [];

    public static Action<NotiData> Add(ThreadManager manager, LuaFunction function)
    {
        Action<NotiData> listener = data => manager.RunOnFrame(() => ScriptListeners.Call(function, data));
        s_added.GetOrCreateValue(manager).Add((function, listener));
        function.State.Own(manager, function);
        return listener;
    }

    /// <summary>The first listener made for this function, forgotten and its function released; null when none.</summary>
    public static Action<NotiData>? Remove(ThreadManager manager, LuaFunction function)
    {
        if (!s_added.TryGetValue(manager, out var added))
        {
            function.Dispose();
            return null;
        }

        int i = added.FindIndex(a => a.Function.SameValue(function));
        function.Dispose();
        if (i < 0)
        {
            return null;
        }

        var (held, listener) = added[i];
        added.RemoveAt(i);
        held.Dispose();
        return listener;
    }
}
