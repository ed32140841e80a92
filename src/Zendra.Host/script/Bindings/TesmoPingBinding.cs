using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TesmoPing and Zendra.TesmoPingSearch for scripts.</summary>
internal static class TesmoPingBinding
{
    [LuaRegistrationStep(315)]
    public static void RegisterPing(LuaRegistration r) => r.Class<TesmoPing>(HostBindings.Module, "TesmoPing", c => c
        .Instance("StartPing", (TesmoPing p, string address) => p.StartPing(address))
        .Property("ms", p => p.ms, (p, v) => p.ms = v)
        .Property("address", p => p.address, (p, v) => p.address = v)
        .Property("pingResult", p => p.pingResult, (p, v) =>
        {
            if (!ReferenceEquals(p.pingResult, v))
            {
                p.pingResult?.Dispose();
            }

            p.pingResult = v;
        }));

    [LuaRegistrationStep(318)]
    public static void RegisterSearch(LuaRegistration r) => r.Class<TesmoPingSearch>(HostBindings.Module, "TesmoPingSearch", c => c
        .Instance("StartPing", (TesmoPingSearch s, LuaTable addresses, int pingTimes, int waitTime) => s.StartPing(Strings(addresses), pingTimes, waitTime))
        .Property("pingResult", s => s.pingResult, (s, v) => s.pingResult = v)
        .Property("allPingList", s => s.allPingList)
        .Delegate<TesmoPingSearch.PingResult>("PingResult", f => (index, ms) => f.Call(index, ms)));

    private static string[] Strings(LuaTable table)
    {
        var result = new string[table.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = table[i + 1]?.ToString() ?? "";
        }

        return result;
    }
}
