/*
 * Resets the host's static state one class after another. HostFixture calls it before starting a
 * host and again after shutting the world down, so nothing carries over between tests. A host
 * class that gains static state needs its reset added here.
 */
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Net;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Core;

/// <summary>Puts every piece of the host's shared state back to its start value.</summary>
public static class HostState
{
    public static void Reset()
    {
        AppFacade.ResetShared();
        HostRuntime.ResetShared();
        AppConst.ResetShared();
        GameManager.ResetShared();
        LogFileManager.ResetShared();
        NetworkManager.ResetShared();
        ResourceManager.ResetShared();
        TesmoUtils.ResetShared();
        ThreadManager.ResetShared();
        UpdateManager.ResetShared();
        Host.Web.LuaCallJavaObjManager.ResetShared();
        Zendra.Host.UI.Toolkit.TesmoBehaviour.ResetShared();
    }
}
