using Zendra.Engine.Diagnostics;
using Zendra.Host.Assets;
using Zendra.Host.Audio;
using Zendra.Host.Net;
using Zendra.Host.Script;
using Zendra.Host.Update;
using Zendra.Host.Web;
using Zendra.Lua;

namespace Zendra.Host.Core;

/// <summary>The scripts' way to the managers, by their registered names, and two callback helpers.</summary>
public static class LuaHelper
{
    /// <summary>The host type with this full name or, failing that, this simple name; null when there is none.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
        {
            return null;
        }

        var assembly = typeof(LuaHelper).Assembly;
        var type = assembly.GetType(classname, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        foreach (var candidate in assembly.GetExportedTypes())
        {
            if (candidate.Name == classname)
            {
                return candidate;
            }
        }

        return null;
    }

    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ThreadManager? GetThreadManager() => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);

    public static HttpManager? GetHttpManager() => AppFacade.Instance.GetManager<HttpManager>(ManagerName.HttpManager);

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public static LuaCallJavaObjManager? GetLuaCallManager() => AppFacade.Instance.GetManager<LuaCallJavaObjManager>(ManagerName.LuaCall);

    /// <summary>Calls the function (when set) with the bytes, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        func?.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the text and its length, then calls the function (when set) with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
