using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zendra.Lua.Native;

/// <summary>
/// The host's own "pb" module: its open function is a C function written here, one copy per
/// runtime kind, that builds the module table.
/// </summary>
internal static unsafe class PbModule
{
    public static nint OpenFunction(LuaNativeRuntime runtime)
    {
        if (runtime.Kind == LuaRuntimeKind.LuaJit)
        {
            return (nint)(delegate* unmanaged[Cdecl]<nint, int>)&luaopen_pb_jit;
        }

        return (nint)(delegate* unmanaged[Cdecl]<nint, int>)&luaopen_pb_puc;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int luaopen_pb_puc(nint L) => Open(LuaRuntimeSlots.Puc, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int luaopen_pb_jit(nint L) => Open(LuaRuntimeSlots.Jit, L);

    private static int Open(LuaApi api, nint L)
    {
        try
        {
            api.lua_createtable(L, 0, 2);
            api.lua_pushstring(L, "pb");
            api.lua_setfield(L, -2, "_NAME");
            api.lua_pushstring(L, "1.0");
            api.lua_setfield(L, -2, "_VERSION");
            return 1;
        }
        catch
        {
            return 0;
        }
    }
}
