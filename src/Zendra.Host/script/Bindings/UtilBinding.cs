using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.Util for scripts.</summary>
internal static class UtilBinding
{
    public static void Register(LuaRegistration r) => r.Class<Util>(HostBindings.Module, "Util", c => c
        .New(() => new Util())
        .Static("Int", (object v) => Util.Int(v))
        .Static("Float", (object v) => Util.Float(v))
        .Static("Long", (object v) => Util.Long(v))
        .Raw("Random", Random, 2)
        .Static("Uid", (string s) => Util.Uid(s))
        .Static("GetTime", () => Util.GetTime())
        .Static("Child", (GameObject go, string path) => Util.Child(go, path))
        .Static("Child", (Transform t, string path) => Util.Child(t, path))
        .Static("Peer", (GameObject go, string name) => Util.Peer(go, name))
        .Static("Peer", (Transform t, string name) => Util.Peer(t, name))
        .Static("md5", (string s) => Util.md5(s))
        .Static("md5file", (string path) => Util.md5file(path))
        .Static("ClearChild", (GameObject go) => Util.ClearChild(go))
        .Static("ClearChild", (Transform t) => Util.ClearChild(t))
        .Static("ClearMemory", () => Util.ClearMemory())
        .Static("GetRelativePath", () => Util.GetRelativePath())
        .Static("GetFileText", (string path) => Util.GetFileText(path))
        .Static("AppContentPath", () => Util.AppContentPath())
        .Static("Log", (string s) => Util.Log(s))
        .Static("LogWarning", (string s) => Util.LogWarning(s))
        .Static("LogError", (string s) => Util.LogError(s))
        .Static("CheckRuntimeFile", () => Util.CheckRuntimeFile())
        .Raw("CallMethod", CallMethod)
        .Static("CheckEnvironment", () => Util.CheckEnvironment())
        .StaticProperty("DataPath", () => Util.DataPath)
        .StaticProperty("NetAvailable", () => Util.NetAvailable)
        .StaticProperty("IsWifi", () => Util.IsWifi));

    /// <summary>Integers when both ends are whole numbers (max exclusive), else floats (both inclusive).</summary>
    private static int Random(LuaCall call)
    {
        var min = call.Get<double>(1);
        var max = call.Get<double>(2);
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

    private static int CallMethod(LuaCall call)
    {
        var module = call.Get<string>(1);
        var func = call.Get<string>(2);
        return call.PushAll(Util.CallMethod(module, func, call.Rest(3)));
    }

    private static bool IsWhole(double value) => Math.Floor(value) == value && value >= int.MinValue && value <= int.MaxValue;
}
