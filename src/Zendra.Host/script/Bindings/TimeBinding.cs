/*
 * Publishes the running world's frame clock to scripts as the global Time. Each property goes
 * through Clock on access, so values are read live and nothing is stored at registration.
 */
using Zendra.Engine.Loop;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Time: the running world's frame clock, in seconds.</summary>
internal static class TimeBinding
{
    /// <summary>
    /// The null module makes Time a global. Only timeScale, fixedDeltaTime and maximumDeltaTime are
    /// given setters; the others can only be read.
    /// </summary>
    [LuaRegistrationStep(53)]
    internal static void Register(LuaRegistration r) => r.StaticClass(null, "Time", c => c
        .StaticProperty("deltaTime", () => Clock.DeltaTime)
        .StaticProperty("unscaledDeltaTime", () => Clock.UnscaledDeltaTime)
        .StaticProperty("time", () => Clock.Time)
        .StaticProperty("unscaledTime", () => Clock.UnscaledTime)
        .StaticProperty("fixedTime", () => Clock.FixedTime)
        .StaticProperty("timeScale", () => Clock.TimeScale, v => Clock.TimeScale = v)
        .StaticProperty("fixedDeltaTime", () => Clock.FixedDeltaTime, v => Clock.FixedDeltaTime = v)
        .StaticProperty("maximumDeltaTime", () => Clock.MaximumDeltaTime, v => Clock.MaximumDeltaTime = v)
        .StaticProperty("frameCount", () => Clock.FrameCount)
        .StaticProperty("realtimeSinceStartup", () => Clock.RealtimeSinceStartup));

    /// <summary>
    /// Fetched anew for each access, so scripts follow whichever world is current at that moment.
    /// </summary>
    private static FrameTime Clock => HostRuntime.RequireWorld().Time;
}
