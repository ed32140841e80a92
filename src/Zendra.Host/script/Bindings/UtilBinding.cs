/*
 * Exposes the host's Util helpers to scripts, mostly by listing names in the attribute and adding
 * by hand the ones that need argument handling. Child, Peer and ClearChild get one overload for
 * objects and one for transforms. Random and CallMethod work on the raw call: they test argument
 * types first, then push results and return a count, or return NoMatch.
 */
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.Util for scripts.</summary>
[LuaClass(typeof(Util), "Util", "New", "Int", "Float", "Long", "Uid", "GetTime", "md5", "md5file", "ClearMemory", "GetRelativePath", "GetFileText",
    "AppContentPath", "Log", "LogWarning", "LogError", "CheckRuntimeFile", "CheckEnvironment", "DataPath", "NetAvailable", "IsWifi",
    Module = HostBindings.Module, Order = 210)]
internal static partial class UtilBinding
{
    // Random picks integers or floats by its arguments; the lookups take objects or transforms only.
    static partial void Define(LuaClassBuilder<Util> c) => c
        .Raw("Random", Random, 2)
        .Static("Child", (GameObject go, string path) => Util.Child(go, path))
        .Static("Child", (Transform t, string path) => Util.Child(t, path))
        .Static("Peer", (GameObject go, string name) => Util.Peer(go, name))
        .Static("Peer", (Transform t, string name) => Util.Peer(t, name))
        .Static("ClearChild", (GameObject go) => Util.ClearChild(go))
        .Static("ClearChild", (Transform t) => Util.ClearChild(t))
        .Raw("CallMethod", CallMethod);

    /// <summary>Integers when both ends are whole numbers (max exclusive), else floats (both inclusive).</summary>
    private static int Random(LuaCall call)
    {
        if (!call.Is<double>(1) || !call.Is<double>(2))
        {
            return LuaCall.NoMatch;
        }

        var min = call.Get<double>(1);
        var max = call.Get<double>(2);
        // The values decide, not how the script wrote them: Random(1, 10) and Random(1.0, 10.0)
        // both draw integers, while Random(0, 1.5) draws a float.
        if (IsWhole(min) && IsWhole(max))
        {
            call.Push(Util.Random((int)min, (int)max));
        }
        else
        {
            call.Push(Util.Random((float)min, (float)max));
        }

        return 1;
    }

    /// <summary>
    /// Arguments from the third on are passed through to the script function, and its results go
    /// back to the caller.
    /// </summary>
    private static int CallMethod(LuaCall call)
    {
        if (!call.Is<string>(1) || !call.Is<string>(2))
        {
            return LuaCall.NoMatch;
        }

        var module = call.Get<string>(1);
        var func = call.Get<string>(2);
        return call.PushAll(Util.CallMethod(module, func, call.Rest(3)));
    }

    /// <summary>
    /// The range test keeps the int casts in Random from overflowing; infinities fail it, and NaN
    /// fails the equality, so both take the float path.
    /// </summary>
    private static bool IsWhole(double value) => Math.Floor(value) == value && value >= int.MinValue && value <= int.MaxValue;
}
