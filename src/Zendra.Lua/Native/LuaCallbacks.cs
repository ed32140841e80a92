using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zendra.Lua.Binding;

namespace Zendra.Lua.Native;

/// <summary>
/// The single native entry point of every host function. There is one copy per runtime kind
/// because the entry has to read its upvalue through that runtime's API before it knows anything.
/// </summary>
internal static unsafe class LuaCallbacks
{
    public static nint DispatchFor(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit
        ? (nint)(delegate* unmanaged[Cdecl]<nint, int>)&DispatchJit
        : (nint)(delegate* unmanaged[Cdecl]<nint, int>)&DispatchPuc;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchPuc(nint L) => Dispatch(LuaRuntimeSlots.Puc, L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchJit(nint L) => Dispatch(LuaRuntimeSlots.Jit, L);

    private static int Dispatch(LuaApi api, nint L)
    {
        try
        {
            return Run(api, L);
        }
        catch (Exception ex)
        {
            return Fail(api, L, ex);
        }
    }

    // Kept out of the try block: calls into native code made inside a protected region are not
    // inlined by the JIT, and this is the hot path of every host function.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Run(LuaApi api, nint L)
    {
        nint p = api.lua_touserdata(L, LuaMacros.lua_upvalueindex(1));
        return Unsafe.As<LuaCallable>(GCHandle.FromIntPtr(p).Target!).Invoke(L);
    }

    private static int Fail(LuaApi api, nint L, Exception ex)
    {
        try
        {
            nint p = api.lua_touserdata(L, LuaMacros.lua_upvalueindex(1));
            return p == 0 || GCHandle.FromIntPtr(p).Target is not LuaCallable callable ? 0 : callable.State.PushError(L, ex.Message);
        }
        catch
        {
            // Nothing may escape into native code.
            return 0;
        }
    }
}
