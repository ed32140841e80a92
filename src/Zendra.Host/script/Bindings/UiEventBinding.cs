using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI's plain event (a button's onClick): scripts add functions as listeners and remove them
/// all, which releases the functions.
/// </summary>
[LuaClass(typeof(UiEvent), "UiEvent", "Invoke", "listenerCount=ListenerCount", Order = 90)]
internal static partial class UiEventBinding
{
    // Script listeners are kept so that removing them releases the functions.
    static partial void Define(LuaClassBuilder<UiEvent> c) => c
        .Instance("AddListener", (UiEvent e, LuaFunction f) => Add(e, f))
        .Instance("RemoveAllListeners", e => RemoveAll(e));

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
