using Zendra.Engine.Diagnostics;
using Zendra.Host.Assets;
using Zendra.Host.Audio;
using Zendra.Host.Net;
using Zendra.Host.Script;
using Zendra.Host.Update;
using Zendra.Host.Web;

namespace Zendra.Host.Core;

/// <summary>
/// Creates the managers on the long-lived object. The order matters: adding a manager runs its
/// creation step at once, so the script VM exists before anything else and the update manager
/// decides how the game starts before the native-call manager is registered.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>Name of an optional scene object that gets the sample view.</summary>
    public const string GlobalGeneratorName = "GlobalGenerator";

    public override void Execute(IMessage message)
    {
        var world = HostRuntime.RequireWorld();
        var generator = world.Find(GlobalGeneratorName);
        generator?.AddComponent<AppView>();

        Log.Info("start");

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<HttpManager>(ManagerName.HttpManager);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<UpdateManager>(ManagerName.Update);
        facade.AddManager<LuaCallJavaObjManager>(ManagerName.LuaCall);
    }
}
