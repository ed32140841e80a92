using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.TimerManager: the timer service's controls.</summary>
internal static class TimerManagerBinding
{
    [LuaRegistrationStep(275)]
    public static void Register(LuaRegistration r) => r.Class<TimerManager>(HostBindings.Module, "TimerManager", c => c
        .Instance("StartTimer", (TimerManager m, float value) => m.StartTimer(value))
        .Instance("StopTimer", m => m.StopTimer())
        .Instance("AddTimerEvent", (TimerManager m, TimerInfo info) => m.AddTimerEvent(info))
        .Instance("RemoveTimerEvent", (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info))
        .Instance("StopTimerEvent", (TimerManager m, TimerInfo info) => m.StopTimerEvent(info))
        .Instance("ResumeTimerEvent", (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info))
        .Property("Interval", m => m.Interval, (m, v) => m.Interval = v));
}
