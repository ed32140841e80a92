using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The UI's value events (sliders: a number, toggles: a boolean, input fields: a string, scroll views: a position), one
/// class per value kind; listeners get the new value and are released when removed.
/// </summary>
[LuaClass(typeof(UiEvent<float>), "UiEventSingle", "Invoke", "listenerCount=ListenerCount", Order = 100)]
[LuaClass(typeof(UiEvent<bool>), "UiEventBoolean", "Invoke", "listenerCount=ListenerCount", Order = 101)]
[LuaClass(typeof(UiEvent<string>), "UiEventString", "Invoke", "listenerCount=ListenerCount", Order = 102)]
[LuaClass(typeof(UiEvent<System.Numerics.Vector2>), "UiEventVector2", "Invoke", "listenerCount=ListenerCount", Order = 103)]
internal static partial class UiValueEventBinding
{
    static partial void Define(LuaClassBuilder<UiEvent<float>> c) => Listeners(c);

    static partial void Define(LuaClassBuilder<UiEvent<bool>> c) => Listeners(c);

    static partial void Define(LuaClassBuilder<UiEvent<string>> c) => Listeners(c);

    static partial void Define(LuaClassBuilder<UiEvent<System.Numerics.Vector2>> c) => Listeners(c);

    // Script listeners are kept so that removing them releases the functions.
    private static void Listeners<T>(LuaClassBuilder<UiEvent<T>> c) => c
        .Instance("AddListener", (UiEvent<T> e, LuaFunction f) => Add(e, f))
        .Instance("RemoveAllListeners", e => RemoveAll(e));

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
