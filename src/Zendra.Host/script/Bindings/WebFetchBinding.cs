using Zendra.Engine.Platform;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// The web fetcher's request (what ReadFileWWW hands back, or WebFetch.New(url[, form]) starts):
/// a script waits until isDone, then reads text, bytes, texture or error; Dispose lets it go early.
/// </summary>
[LuaClass(typeof(WebFetch), "WebFetch", "Dispose", "isDone=IsDone", "text=Text", "bytes=Bytes", "error=Error", "url=Url", "statusCode=StatusCode",
    "bytesDownloaded=BytesReceived", "texture=Texture", Order = 186)]
[LuaClass(typeof(WebForm), "WebForm", "New", "AddField", Order = 187)]
internal static partial class WebFetchBinding
{
    // A form makes the request a POST; without one it is a GET.
    static partial void Define(LuaClassBuilder<WebFetch> c) => c
        .New((string url) => Fetcher.Get(url))
        .New((string url, WebForm form) => Fetcher.Post(url, form));

    // A file part with no name gets the field's name, as a browser's form would send a blob.
    static partial void Define(LuaClassBuilder<WebForm> c) => c
        .Instance("AddBinaryData", (WebForm f, string field, byte[] data) => f.AddFile(field, data, field))
        .Instance("AddBinaryData", (WebForm f, string field, byte[] data, string fileName) => f.AddFile(field, data, fileName))
        .Instance("AddBinaryData", (WebForm f, string field, byte[] data, string fileName, string mimeType) => f.AddFile(field, data, fileName, mimeType));

    private static WebFetcher Fetcher => HostRuntime.RequireCurrent().Fetcher;
}
