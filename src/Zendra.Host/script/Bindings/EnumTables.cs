/*
 * Turns C# enums into script tables, one static class per enum with a getter per member. Register
 * lists the enums and Add fills each table by walking its values.
 */
using Zendra.Engine.Backends;
using Zendra.Engine.Physics;
using Zendra.Engine.Platform;
using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's enumerations scripts compare with (KeyCode.Space, TouchPhase.Began...): read-only tables of numbers.</summary>
internal static class EnumTables
{
    [LuaRegistrationStep(55)]
    internal static void Register(LuaRegistration r)
    {
        Add<KeyCode>(r, "KeyCode");
        Add<TouchPhase>(r, "TouchPhase");
        Add<NetworkReachability>(r, "NetworkReachability");
        Add<PlatformKind>(r, "PlatformKind");
        Add<LightType>(r, "LightType");
        Add<FogMode>(r, "FogMode");
        Add<ForceMode2D>(r, "ForceMode2D");
        Add<ForceMode>(r, "ForceMode");
    }

    private static void Add<T>(LuaRegistration r, string name)
        where T : struct, Enum =>
        r.StaticClass(null, name, c =>
        {
            foreach (var value in Enum.GetValues<T>())
            {
                // Convert.ToInt32 throws on a value outside the int range, so an enum listed in
                // Register must fit in int.
                var number = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
                // The number is computed once here, and each getter captures its own copy because
                // the variable is declared inside the loop.
                c.StaticProperty(value.ToString(), () => number);
            }
        });
}
