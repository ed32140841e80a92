using Zendra.Engine.Platform;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The web fetcher's request (what ReadFileWWW hands back): a script waits until isDone, then
/// reads text, bytes or error; Dispose lets it go early.
/// </summary>
[LuaClass(typeof(WebFetch), "WebFetch", "Dispose", "isDone=IsDone", "text=Text", "bytes=Bytes", "error=Error", "url=Url", "statusCode=StatusCode",
    "bytesDownloaded=BytesReceived", Order = 186)]
internal static partial class WebFetchBinding
{
}
