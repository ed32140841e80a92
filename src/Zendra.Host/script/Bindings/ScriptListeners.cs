using System.Runtime.CompilerServices;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The script functions added to a UI event, kept per event so that removing the listeners also
/// releases the functions; they are also tied to the event's control, so destroying the control
/// releases them (see <see cref="ScriptOwners"/>).
/// </summary>
internal static class ScriptListeners
{
    private static readonly ConditionalWeakTable<object, List<LuaFunction>> s_added = [];

    /// <summary>Keeps the function with the event; it is released with the event's control (given, or the one the script read the event from).</summary>
    public static void Add(object uiEvent, LuaFunction function, object? control = null)
    {
        s_added.GetOrCreateValue(uiEvent).Add(function);
        function.State.Own(control ?? uiEvent, function);
    }

    /// <summary>Releases every script function added to the event.</summary>
    public static void ReleaseAll(object uiEvent)
    {
        if (!s_added.TryGetValue(uiEvent, out var functions))
        {
            return;
        }

        foreach (var function in functions)
        {
            function.Dispose();
        }

        functions.Clear();
    }

    /// <summary>A released function runs nothing: the control may fire after the script let it go.</summary>
    public static void Call(LuaFunction function, object? argument)
    {
        if (!function.IsDisposed)
        {
            function.Call(argument);
        }
    }

    public static void Call(LuaFunction function)
    {
        if (!function.IsDisposed)
        {
            function.Call();
        }
    }
}
