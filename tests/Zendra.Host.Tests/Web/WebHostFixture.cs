using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Web;

/// <summary>
/// A started host (managers on the long-lived object, the real Lua VM) with a log recorder, for
/// scripts that use the web services. Frames are stepped with World.Step; background work gets a
/// bounded real-time wait between frames.
/// </summary>
public sealed class WebHostFixture : IDisposable
{
    public WebHostFixture(string game = "", string? trustedCaFile = null, TimeSpan? webSocketHandshakeTimeout = null)
    {
        Host = new HostFixture(trustedCaFile: trustedCaFile, webSocketHandshakeTimeout: webSocketHandshakeTimeout);
        Log = new LogRecorder();
        Host.WriteGame(game: game);
        AppFacade.Instance.StartUp();
    }

    public HostFixture Host { get; }

    public LogRecorder Log { get; }

    public LuaState Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;

    public object? Run(string code) => Lua.DoString(code) is { Length: > 0 } results ? results[0] : null;

    public object? Global(string name) => Lua.GetGlobal(name);

    public void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.World.Step(dt);
        }
    }

    /// <summary>Steps frames until the condition holds, giving background threads a moment between frames.</summary>
    public void StepUntil(Func<bool> condition, double dt = 1.0 / 60, double timeoutSeconds = 20) =>
        Wait.Until(condition, () => Host.World.Step(dt), "the web request", TimeSpan.FromSeconds(timeoutSeconds), () => "log: " + string.Join(" | ", Log.Messages.TakeLast(8)));

    /// <summary>Waits (bounded, real time) for background work without stepping a frame.</summary>
    public static void WaitFor(Func<bool> condition, double timeoutSeconds = 20) =>
        Wait.Until(condition, "background work", TimeSpan.FromSeconds(timeoutSeconds));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
