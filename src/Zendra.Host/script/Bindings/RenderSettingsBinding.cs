/*
 * Gives scripts two static tables, RenderSettings and QualitySettings, whose properties forward
 * straight to the running world's settings objects. Register runs once per registration and stores
 * only lambdas; these go through the Render and Quality getters, which find the world anew on each
 * access. No value is cached here, so a change made by the host shows up in the next script read.
 */
using Zendra.Engine.Rendering;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The globals RenderSettings (ambient light of lit materials, fog of the world renderers) and QualitySettings (vertical sync, anti-aliasing) of the running world.</summary>
internal static class RenderSettingsBinding
{
    [LuaRegistrationStep(189)]
    internal static void Register(LuaRegistration r)
    {
        // Fog mode crosses to Lua as an integer. A C# cast to an enum accepts any int, so
        // Enum.IsDefined tests the number first; an undefined one throws before the assignment and
        // the earlier mode stays.
        r.StaticClass(null, "RenderSettings", c => c
            .StaticProperty("ambientLight", () => Render.AmbientLight, v => Render.AmbientLight = v)
            .StaticProperty("fog", () => Render.Fog, v => Render.Fog = v)
            .StaticProperty("fogMode", () => (int)Render.FogMode, v => Render.FogMode = Enum.IsDefined((FogMode)v) ? (FogMode)v : throw new ArgumentOutOfRangeException(nameof(v), v, "a fog mode is FogMode.Linear, Exponential or ExponentialSquared"))
            .StaticProperty("fogColor", () => Render.FogColor, v => Render.FogColor = v)
            .StaticProperty("fogDensity", () => Render.FogDensity, v => Render.FogDensity = v)
            .StaticProperty("fogStartDistance", () => Render.FogStartDistance, v => Render.FogStartDistance = v)
            .StaticProperty("fogEndDistance", () => Render.FogEndDistance, v => Render.FogEndDistance = v));
        r.StaticClass(null, "QualitySettings", c => c
            .StaticProperty("vSyncCount", () => Quality.VSyncCount, v => Quality.VSyncCount = v)
            .StaticProperty("antiAliasing", () => Quality.AntiAliasing, v => Quality.AntiAliasing = v));
    }

    private static RenderSettings Render => HostRuntime.RequireWorld().RenderSettings;

    private static QualitySettings Quality => HostRuntime.RequireWorld().QualitySettings;
}
