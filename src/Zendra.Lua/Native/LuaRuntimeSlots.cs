namespace Zendra.Lua.Native;

/// <summary>
/// The API of each loaded runtime kind, for entry points called from native code: such an entry
/// has one copy per kind and must find its API before it knows anything else.
/// </summary>
internal static class LuaRuntimeSlots
{
    private static LuaApi? s_puc;
    private static LuaApi? s_jit;

    public static LuaApi Puc => s_puc!;

    public static LuaApi Jit => s_jit!;

    public static void Attach(LuaNativeRuntime runtime)
    {
        if (runtime.Kind == LuaRuntimeKind.LuaJit)
        {
            s_jit = runtime.Api;
        }
        else
        {
            s_puc = runtime.Api;
        }
    }
}
