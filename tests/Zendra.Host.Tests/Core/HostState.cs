using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Script;

namespace Zendra.Host.Tests.Core;

/// <summary>Puts every piece of the host's shared state back to its start value.</summary>
public static class HostState
{
    public static void Reset()
    {
        AppFacade.ResetInstance();
        HostRuntime.Reset();
        AppConst.Reset();
        GameManager.ResetShared();
        LogFileManager.ResetShared();
        LuaBehaviour.ClickBinder = null;
    }
}
