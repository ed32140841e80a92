using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TimerManager: the timer service's controls.</summary>
[LuaClass(typeof(TimerManager), "TimerManager", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent",
    "Interval", Module = HostBindings.Module, Order = 275)]
internal static partial class TimerManagerBinding
{
}
