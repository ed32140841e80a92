/*
 * Publishes screen facts and the sleep time-out to Lua as static properties, looked up on each
 * access so that a resize shows in the next read. Size and time-out come from the running world,
 * dpi from the application, so each needs its own host object to be present.
 */
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Screen (size in pixels, dots per inch, sleep time-out) and the SleepTimeout values.</summary>
internal static class ScreenBinding
{
    [LuaRegistrationStep(54)]
    internal static void Register(LuaRegistration r)
    {
        // Only sleepTimeout has a setter; it writes to the world's Time, the same place the getter
        // reads.
        r.StaticClass(null, "Screen", c => c
            .StaticProperty("width", () => HostRuntime.RequireWorld().ScreenWidth)
            .StaticProperty("height", () => HostRuntime.RequireWorld().ScreenHeight)
            .StaticProperty("dpi", () => HostRuntime.RequireApplication().Dpi)
            .StaticProperty("sleepTimeout", () => HostRuntime.RequireWorld().Time.SleepTimeout, v => HostRuntime.RequireWorld().Time.SleepTimeout = v));
        r.StaticClass(null, "SleepTimeout", c => c
            .StaticProperty("NeverSleep", () => FrameTime.NeverSleep)
            .StaticProperty("SystemSetting", () => FrameTime.SystemSetting));
    }
}
