using Zendra.Engine.Scene;
using Zendra.Host.Assets;
using Zendra.Host.Audio;
using Zendra.Host.Net;
using Zendra.Host.Script;
using Zendra.Host.Update;

namespace Zendra.Host.Core;

/// <summary>
/// Common base of managers and script-facing views: finds the other managers by name and
/// keeps what it found (an empty slot is looked up again on the next use).
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? _facade;
    private LuaManager? _luaMgr;
    private ResourceManager? _resMgr;
    private NetworkManager? _netMgr;
    private SoundManager? _soundMgr;
    private TimerManager? _timerMgr;
    private ThreadManager? _threadMgr;

    protected AppFacade facade => _facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => _luaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => _resMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected NetworkManager? NetManager => _netMgr ??= facade.GetManager<NetworkManager>(ManagerName.Network);

    protected SoundManager? SoundManager => _soundMgr ??= facade.GetManager<SoundManager>(ManagerName.Sound);

    protected TimerManager? TimerManager => _timerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => _threadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);

    /// <summary>Registers the view for the names; an absent or empty list does nothing.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        Core.Controller.Instance.RegisterViewCommand(view, [.. messages]);
    }

    /// <summary>Removes the names from the view's registration; an absent or empty list does nothing.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        Core.Controller.Instance.RemoveViewCommand(view, [.. messages]);
    }
}
