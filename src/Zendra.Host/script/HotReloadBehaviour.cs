using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.Script;

/// <summary>
/// Drives the hot reload of a game run from its source folder: each frame the scripts saved since
/// the last one are reloaded; F5 reloads every changed script and asks for the images and
/// templates to be reloaded too (<see cref="ReloadAll"/>).
/// </summary>
public sealed class HotReloadBehaviour : Behaviour
{
    public const KeyCode ReloadKey = KeyCode.F5;

    public ScriptReloader? Reloader { get; set; }

    /// <summary>What F5 does: every changed script, then the images and templates.</summary>
    public void ReloadAll()
    {
        var scripts = Reloader?.ReloadChanged() ?? 0;
        try
        {
            HostRuntime.Current?.Options.RebuildAssets?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("F5: the assets could not be laid out again: " + e.Message);
            return;
        }

        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.ReloadFromDisk();
        Log.Phase($"F5: {scripts} script(s) reloaded; images and templates are read again when next loaded");
        RetryFailedStart(scripts);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ReloadKey))
        {
            ReloadAll();
            return;
        }

        RetryFailedStart(Reloader?.ApplyPending() ?? 0);
    }

    /// <summary>A start that failed (a script error at start-up) runs again once a saved script reloads without error.</summary>
    private static void RetryFailedStart(int reloaded)
    {
        if (reloaded > 0 && !GameManager.initialize && HostRuntime.Current?.StartFailure is not null)
        {
            AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.RetryStart();
        }
    }

    protected override void OnDestroy()
    {
        Reloader?.Dispose();
        Reloader = null;
    }
}
