using Zendra.DevServer.Web;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;

namespace Zendra.Desktop;

/// <summary>
/// The HTTP echo, leaderboard and WebSocket endpoints run inside the program on a free loopback
/// port. Scripts learn the address through the native bridge: the class
/// "com.zendra.desktop.DevServers" answers "webServer" with the base URL.
/// </summary>
public sealed class EmbeddedWebServer : IDisposable
{
    public const string NativeClass = "com.zendra.desktop.DevServers";

    public const string WebServerMethod = "webServer";

    private EmbeddedWebServer(WebEchoServer server)
    {
        Server = server;
    }

    public WebEchoServer Server { get; }

    public static EmbeddedWebServer Start()
    {
        var server = new WebEchoServer();
        server.Start();
        Log.Phase("zendra: web server for this run: " + server.BaseUrl + " (HTTP echo, leaderboard, WebSocket echo and chat)");
        return new EmbeddedWebServer(server);
    }

    /// <summary>Answers the scripts' question for the web server's address; "" when the program runs none.</summary>
    public static void RegisterNative(NativeBridge bridge, EmbeddedWebServer? server)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        bridge.Register(NativeClass, (method, _) => method == WebServerMethod ? server?.Server.BaseUrl ?? "" : null);
    }

    public void Dispose()
    {
        try
        {
            Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Warning("web server: stopping failed: " + e.InnerException?.Message);
        }
    }
}
