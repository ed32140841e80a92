using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.GameManager for scripts.</summary>
internal static class GameManagerBinding
{
    public static void Register(LuaRegistration r) => r.Class<GameManager>(HostBindings.Module, "GameManager", c => c
        .Instance("Init", m => m.Init())
        .Instance("OnResourceInited", m => m.OnResourceInited())
        .Static("TickToMilliSec", (long ticks) => GameManager.TickToMilliSec(ticks)));
}
