using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI's events (a button's onClick, the value events of sliders, toggles and input fields):
/// scripts add functions as listeners and remove them all, which releases the functions.
/// </summary>
internal static class UiEventBinding
{
    public static void Register(LuaRegistration r) => r
        .Class<UiEvent>(null, "UiEvent", c => c
            .Instance("AddListener", (UiEvent e, LuaFunction f) => Add(e, f))
            .Instance("RemoveAllListeners", e => RemoveAll(e))
            .Instance("Invoke", e => e.Invoke())
            .Property("listenerCount", e => e.ListenerCount))
        .Class<UiEvent<float>>(null, "UiEventSingle", c => c
            .Instance("AddListener", (UiEvent<float> e, LuaFunction f) => Add(e, f))
            .Instance("RemoveAllListeners", e => RemoveAll(e))
            .Instance("Invoke", (UiEvent<float> e, float v) => e.Invoke(v))
            .Property("listenerCount", e => e.ListenerCount))
        .Class<UiEvent<bool>>(null, "UiEventBoolean", c => c
            .Instance("AddListener", (UiEvent<bool> e, LuaFunction f) => Add(e, f))
            .Instance("RemoveAllListeners", e => RemoveAll(e))
            .Instance("Invoke", (UiEvent<bool> e, bool v) => e.Invoke(v))
            .Property("listenerCount", e => e.ListenerCount))
        .Class<UiEvent<string>>(null, "UiEventString", c => c
            .Instance("AddListener", (UiEvent<string> e, LuaFunction f) => Add(e, f))
            .Instance("RemoveAllListeners", e => RemoveAll(e))
            .Instance("Invoke", (UiEvent<string> e, string v) => e.Invoke(v))
            .Property("listenerCount", e => e.ListenerCount));

    private static void Add(UiEvent e, LuaFunction? f)
    {
        ArgumentNullException.ThrowIfNull(f, "listener");
        ScriptListeners.Add(e, f);
        e.AddListener(() => ScriptListeners.Call(f));
    }

    private static void Add<T>(UiEvent<T> e, LuaFunction? f)
    {
        ArgumentNullException.ThrowIfNull(f, "listener");
        ScriptListeners.Add(e, f);
        e.AddListener(v => ScriptListeners.Call(f, v));
    }

    private static void RemoveAll(UiEvent e)
    {
        e.RemoveAllListeners();
        ScriptListeners.ReleaseAll(e);
    }

    private static void RemoveAll<T>(UiEvent<T> e)
    {
        e.RemoveAllListeners();
        ScriptListeners.ReleaseAll(e);
    }
}
