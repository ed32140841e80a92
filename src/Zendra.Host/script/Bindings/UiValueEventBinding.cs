using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI's value events (sliders: a number, toggles: a boolean, input fields: a string), one
/// class per value kind; listeners get the new value and are released when removed.
/// </summary>
internal static class UiValueEventBinding
{
    public static void Register(LuaRegistration r)
    {
        Register<float>(r, "UiEventSingle");
        Register<bool>(r, "UiEventBoolean");
        Register<string>(r, "UiEventString");
    }

    private static void Register<T>(LuaRegistration r, string name) => r.Class<UiEvent<T>>(null, name, c => c
        .Instance("AddListener", (UiEvent<T> e, LuaFunction f) => Add(e, f))
        .Instance("RemoveAllListeners", e => RemoveAll(e))
        .Instance("Invoke", (UiEvent<T> e, T v) => e.Invoke(v))
        .Property("listenerCount", e => e.ListenerCount));

    private static void Add<T>(UiEvent<T> e, LuaFunction? f)
    {
        ArgumentNullException.ThrowIfNull(f, "listener");
        ScriptListeners.Add(e, f);
        e.AddListener(v => ScriptListeners.Call(f, v));
    }

    private static void RemoveAll<T>(UiEvent<T> e)
    {
        e.RemoveAllListeners();
        ScriptListeners.ReleaseAll(e);
    }
}
