/*
 * Exposes the two ping classes to scripts through attributes, with only TesmoPing's pingResult
 * written by hand because its setter also releases the function it replaces.
 */
using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoPing and Zendra.TesmoPingSearch for scripts.</summary>
[LuaClass(typeof(TesmoPing), "TesmoPing", "StartPing", "ms", "address", Module = HostBindings.Module, Order = 315)]
[LuaClass(typeof(TesmoPingSearch), "TesmoPingSearch", "StartPing", "pingResult", "allPingList readonly", Module = HostBindings.Module, Order = 318,
    Delegates = [typeof(TesmoPingSearch.PingResult)])]
internal static partial class TesmoPingBinding
{
    // A new result function lets go of the one it replaces.
    static partial void Define(LuaClassBuilder<TesmoPing> c) => c
        .Property("pingResult", p => p.pingResult, (p, v) =>
        {
            // Assigning the same object again must not dispose it, or the property would keep a
            // released function.
            if (!ReferenceEquals(p.pingResult, v))
            {
                p.pingResult?.Dispose();
            }

            p.pingResult = v;
        });
}
