using Zendra.Engine.Platform;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The web fetcher's request (what ReadFileWWW hands back): a script waits until isDone, then
/// reads text, bytes or error; Dispose lets it go early.
/// </summary>
internal static class WebFetchBinding
{
    [LuaRegistrationStep(186)]
    public static void Register(LuaRegistration r) => r.Class<WebFetch>(null, "WebFetch", c => c
        .Instance("Dispose", f => f.Dispose())
        .Property("isDone", f => f.IsDone)
        .Property("text", f => f.Text)
        .Property("bytes", f => f.Bytes)
        .Property("error", f => f.Error)
        .Property("url", f => f.Url)
        .Property("statusCode", f => f.StatusCode)
        .Property("bytesDownloaded", f => f.BytesReceived));
}
