using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI's plain event (a button's onClick): scripts add functions as listeners and remove them
/// all, which releases the functions.
/// </summary>
internal static class UiEventBinding
{
    public static void Register(LuaRegistration r) => r.Class<UiEvent>(null, "UiEvent", c => c
        .Instance("AddListener", (UiEvent e, LuaFunction f) => Add(e, f))
        .Instance("RemoveAllListeners", e => RemoveAll(e))
        .Instance("Invoke", e => e.Invoke())
        .Property("listenerCount", e => e.ListenerCount));

    private static void Add(UiEvent e, LuaFunction? f)
    {
        ArgumentNullException.ThrowIfNull(f, "listener");
        ScriptListeners.Add(e, f);
        e.AddListener(() => ScriptListeners.Call(f));
    }

    private static void RemoveAll(UiEvent e)
    {
        e.RemoveAllListeners();
        ScriptListeners.ReleaseAll(e);
    }
}
