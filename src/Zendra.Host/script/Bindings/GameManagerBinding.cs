using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.GameManager for scripts.</summary>
[LuaClass(typeof(GameManager), "GameManager", "Init", "OnResourceInited", "TickToMilliSec", Module = HostBindings.Module, Order = 260)]
internal static partial class GameManagerBinding
{
}
